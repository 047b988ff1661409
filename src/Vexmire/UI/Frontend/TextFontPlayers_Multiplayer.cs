using Vexmire.Engine.Core;
using Vexmire.Engine.Rendering;
using Vexmire.Engine.UI;

namespace Vexmire.UI.Frontend;

/// <summary>
/// Gives a text of an online match (a speech bubble over a character, or a line of the match's screens) the CJK
/// look when "Chinese" is 1: the CJK font, bold, at the size where its glyphs are drawn whole, single-spaced,
/// unscaled. A remark or chat message written later keeps the look: only the words change.
/// </summary>
public sealed class TextFontPlayers_Multiplayer : Component, IStartsOnce
{
    /// <summary>The font for Chinese, Japanese and Korean; the text's own when unset (ours covers them).</summary>
    public Font? chineseFont;

    /// <remarks>Runs before the text's first frame.</remarks>
    public void OnStart()
    {
        if (!TextFont.UsesCjkLook())
        {
            return;
        }

        if (GetComponent<Text>() is { } text)
        {
            text.Font = chineseFont ?? text.Font;
            text.Style = FontStyle.Bold;
            text.FontSize = TextFont.CjkFontSize;
            text.LineSpacing = 1f;
        }
        else if (GetComponent<TextMesh>() is { } mesh)
        {
            mesh.Font = chineseFont ?? mesh.Font;
            mesh.Style = FontStyle.Bold;
            mesh.FontSize = TextFont.CjkFontSize;
            mesh.LineSpacing = 1f;
        }
        else
        {
            return;
        }

        transform.LocalScale = System.Numerics.Vector3.One;
    }
}
