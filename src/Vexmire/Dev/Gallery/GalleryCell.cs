using System.Numerics;

namespace Vexmire.Dev.Gallery;

/// <summary>Where an item sits on its page, in pixels from the page's top-left corner (y down).</summary>
/// <param name="Item">The item shown.</param>
/// <param name="Box">The top-left corner of the item's box.</param>
/// <param name="LabelCentre">The top centre of its label.</param>
public readonly record struct GalleryCell(GalleryItem Item, Vector2 Box, Vector2 LabelCentre);
