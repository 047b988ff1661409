using System.Numerics;

namespace Vexmire.Dev.Gallery;

/// <summary>One screenful of the gallery: a sheet's frames or clips, a run of controllers, or the sound board.</summary>
public sealed class GalleryPage
{
    public GalleryPage(GallerySection section, string title, string summary, IReadOnlyList<GalleryCell> cells, int zoom = 1)
    {
        Zoom = zoom;
        Section = section;
        Title = title;
        Summary = summary;
        Cells = cells;
    }

    public GallerySection Section { get; }

    /// <summary>The sheet's name, or the section's with its part ("animators 2/8").</summary>
    public string Title { get; }

    /// <summary>What the page holds ("8 frames", "3 clips").</summary>
    public string Summary { get; }

    public IReadOnlyList<GalleryCell> Cells { get; }

    /// <summary>How many screen pixels each art pixel takes on this page (labels keep their size).</summary>
    public int Zoom { get; }

    /// <summary>The page's top-left corner in the world, in pixels (y up), set when the pages are laid side by side.</summary>
    public Vector2 Origin { get; internal set; }
}
