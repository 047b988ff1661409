namespace Vexmire.Engine.Content;

/// <summary>A plain text resource (a language table, say), by the name the catalog knows it under.</summary>
public sealed class TextAsset(string name, string text)
{
    /// <summary>The catalog name, e.g. "localization/English".</summary>
    public string Name { get; } = name;

    /// <summary>The whole text, decoded from UTF-8.</summary>
    public string Text { get; } = text;

    public override string ToString() => Name;
}
