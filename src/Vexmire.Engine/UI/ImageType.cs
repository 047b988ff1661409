namespace Vexmire.Engine.UI;

/// <summary>How an <see cref="Image"/> covers its rectangle.</summary>
public enum ImageType
{
    /// <summary>The whole sprite, stretched over the rectangle.</summary>
    Simple,

    /// <summary>Only <see cref="Image.FillAmount"/> of it, by <see cref="Image.FillMethod"/> (bars, cooldown rings).</summary>
    Filled,
}
