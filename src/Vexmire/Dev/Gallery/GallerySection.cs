namespace Vexmire.Dev.Gallery;

/// <summary>The gallery's sections, in page order.</summary>
public enum GallerySection
{
    Sprites,
    Clips,
    Animators,
    Sounds,
}
