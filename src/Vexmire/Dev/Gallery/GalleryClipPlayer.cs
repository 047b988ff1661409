using Vexmire.Engine.Content.Art;
using Vexmire.Engine.Core;
using Vexmire.Engine.Rendering;

namespace Vexmire.Dev.Gallery;

/// <summary>Plays a sprite clip on its object's <see cref="SpriteRenderer"/> in real time. A clip that holds its
/// last frame (a death, an explosion) plays again after a rest, so it never sits finished on the page.</summary>
public sealed class GalleryClipPlayer : Component, IUpdate
{
    public SpriteClip? clip;

    /// <summary>The clip's frames, resolved once; a frame the catalog lacks is skipped.</summary>
    public Sprite?[] frames = [];

    /// <summary>Seconds a held clip rests on its last frame before it plays again.</summary>
    public float restSeconds = 1f;

    private float _time;
    private SpriteRenderer? _renderer;

    /// <summary>Starts the clip over from its first frame.</summary>
    public void Restart() => _time = 0f;

    public void OnUpdate()
    {
        if (clip is null || frames.Length == 0 || clip.Fps <= 0f)
        {
            return;
        }

        _time += Time.UnscaledDeltaTime;
        if (!clip.Loop && _time > clip.Duration + restSeconds)
        {
            _time = 0f;
        }

        int index = (int)(_time * clip.Fps);
        index = clip.Loop ? index % frames.Length : Math.Min(index, frames.Length - 1);
        _renderer ??= GetComponent<SpriteRenderer>();
        if (_renderer is not null && frames[index] is { } sprite)
        {
            _renderer.Sprite = sprite;
        }
    }
}
