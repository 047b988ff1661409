using Vexmire.Engine.Core;
using Vexmire.Engine.Rendering;

namespace Vexmire.UI.Hud;

/// <summary>The short green text of a first-aid kit or a heal, with the health it gave.</summary>
public sealed class FirstAidPointText : Component, IStartsOnce
{
    public const float MinLife = 0.4f;
    public const float MaxLife = 0.7f;

    public TextMesh? textComponent;

    /// <remarks>Runs before the text's first frame, after the spawner has written its text.</remarks>
    public void OnStart() => textComponent = FloatingText.Float(this, Random.Range(MinLife, MaxLife));
}
