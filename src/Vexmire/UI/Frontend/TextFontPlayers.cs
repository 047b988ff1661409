using Vexmire.Engine.Core;
using Vexmire.Engine.Rendering;

namespace Vexmire.UI.Frontend;

/// <summary>
/// Gives a world text (the speech bubbles) the CJK look when "Chinese" is 1: bold, with more room between lines,
/// since ideograms stacked tight run together. The size stays the bubble's own: a bubble is sized for its words.
/// </summary>
public sealed class TextFontPlayers : Component, IStartsOnce
{
    /// <summary>The bubbles' CJK line spacing.</summary>
    public const float CjkLineSpacing = 1.3f;

    /// <remarks>Runs before the bubble's first frame.</remarks>
    public void OnStart()
    {
        if (!TextFont.UsesCjkLook() || GetComponent<TextMesh>() is not { } text)
        {
            return;
        }

        text.Style = FontStyle.Bold;
        text.LineSpacing = CjkLineSpacing;
        transform.LocalScale = System.Numerics.Vector3.One;
    }
}
