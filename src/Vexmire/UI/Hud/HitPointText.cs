using Vexmire.Engine.Core;
using Vexmire.Engine.Rendering;

namespace Vexmire.UI.Hud;

/// <summary>The damage or points text that rises over a hit creature. Whoever spawns it writes the text ("-12",
/// "+30 P") into the text mesh among its children; this gives it its layer and its life.</summary>
public sealed class HitPointText : Component, IStartsOnce
{
    public TextMesh? textComponent;

    /// <summary>The shortest life, in seconds.</summary>
    public float minDestroyTime = 0.6f;

    /// <summary>The longest life, in seconds.</summary>
    public float maxDestroyTime = 0.8f;

    /// <remarks>Runs before the text's first frame, after the spawner has written its text.</remarks>
    public void OnStart() => textComponent = FloatingText.Float(this, Random.Range(minDestroyTime, maxDestroyTime));
}
