namespace Vexmire.Engine.Rendering;

/// <summary>
/// A font asset: a name content refers to (<c>{"font": "unifont"}</c>) and a file under the content folder. The
/// drawing layer loads it with every codepoint of the language tables.
/// </summary>
public sealed class Font
{
    public Font(string name, string relativePath, int baseSize = 16)
    {
        Name = name;
        RelativePath = relativePath;
        BaseSize = baseSize;
    }

    /// <summary>GNU Unifont, the game's one font: 16 pixels tall, every script the game speaks.</summary>
    public static Font Default { get; } = new("unifont", "fonts/unifont.otf");

    public string Name { get; }

    /// <summary>The font file, relative to the content folder.</summary>
    public string RelativePath { get; }

    /// <summary>The pixel size the font was designed at; whole multiples of it draw sharpest.</summary>
    public int BaseSize { get; }

    public override string ToString() => $"Font '{Name}'";
}
