using Vexmire.Engine.Animation;
using Vexmire.Engine.Core;

namespace Vexmire.Dev.Gallery;

/// <summary>Keeps an animator on show: a default state that plays once (an effect, a door opening) starts over
/// after a rest, and <see cref="Restart"/> replays it on demand.</summary>
public sealed class GalleryAnimatorReplay : Component, IUpdate
{
    /// <summary>Seconds a finished state rests before it plays again.</summary>
    public float restSeconds = 1f;

    private Animator? _animator;

    /// <summary>Starts the controller over in its default state.</summary>
    public void Restart()
    {
        _animator ??= GetComponent<Animator>();
        if (_animator?.Controller is { } controller)
        {
            _animator.Play(controller.DefaultState.Name, 0f);
        }
    }

    public void OnUpdate()
    {
        _animator ??= GetComponent<Animator>();
        if (_animator?.CurrentState is not { Loop: false, Length: > 0f } state)
        {
            return;
        }

        if (_animator.StateTime > state.Length + restSeconds)
        {
            Restart();
        }
    }
}
