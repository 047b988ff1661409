using System.Diagnostics.CodeAnalysis;

namespace Vexmire.Engine.Content.Art;

/// <summary>
/// Frames packed onto a few large pages, so that drawing many sprites needs only a few textures.
/// Made by <see cref="AtlasPacker"/>; the renderer uploads <see cref="Pages"/> and draws sub-rectangles.
/// </summary>
public sealed class Atlas
{
    private readonly Dictionary<string, AtlasRegion> _regions;

    internal Atlas(PixelImage[] pages, Dictionary<string, AtlasRegion> regions)
    {
        Pages = pages;
        _regions = regions;
    }

    /// <summary>The page images, each at most the packer's page size.</summary>
    public PixelImage[] Pages { get; }

    /// <summary>Every packed frame by its full name ("hero/walk_0"). Frames with identical pixels share a rectangle.</summary>
    public IReadOnlyDictionary<string, AtlasRegion> Regions => _regions;

    public bool TryGetRegion(string frameName, [MaybeNullWhen(false)] out AtlasRegion region) => _regions.TryGetValue(frameName, out region);

    /// <summary>The region of a frame; throws <see cref="KeyNotFoundException"/> naming it when it is not in the atlas.</summary>
    public AtlasRegion this[string frameName] =>
        _regions.TryGetValue(frameName, out var region) ? region : throw new KeyNotFoundException($"no frame '{frameName}' in the atlas");
}
