using Vexmire.Engine.Core;
using Vexmire.Engine.Platform;
using Vexmire.Engine.Rendering;
using Vexmire.Engine.UI;

namespace Vexmire.UI.Frontend;

/// <summary>
/// Gives a UI text the CJK look when "Chinese" is 1: the CJK font, bold, at the size where its glyphs are drawn
/// whole, single-spaced. Read once when the text starts; a language change reloads the scene, so it starts again.
/// </summary>
public sealed class TextFont : Component, IStartsOnce
{
    /// <summary>The size of the CJK look. Our font's ideograms are drawn on a 16-pixel grid: at 16 on the 640×360
    /// canvas each is drawn pixel for pixel (smaller, strokes merge), and it still fits the buttons the Latin texts
    /// fit.</summary>
    public const float CjkFontSize = 16f;

    /// <summary>The font for Chinese, Japanese and Korean.</summary>
    public Font? chineseFont;

    /// <remarks>Runs before the text's first frame, after the texts' own starts of that frame or before them:
    /// either way it only sets the look, never the words.</remarks>
    public void OnStart()
    {
        if (!UsesCjkLook() || GetComponent<Text>() is not { } text)
        {
            return;
        }

        text.Font = chineseFont ?? text.Font;
        text.Style = FontStyle.Bold;
        text.FontSize = CjkFontSize;
        text.LineSpacing = 1f;
        transform.LocalScale = System.Numerics.Vector3.One;
    }

    /// <summary>Whether the key "Chinese" is there with 1. The key is first brought in line with the player's
    /// language: the texts of a first start begin before the language panel ever does (it is hidden until opened).</summary>
    public static bool UsesCjkLook()
    {
        LanguageManager.SyncChineseKey();
        return Preferences.HasKey(LanguageManager.ChineseKey) && Preferences.GetInt(LanguageManager.ChineseKey) == 1;
    }
}
