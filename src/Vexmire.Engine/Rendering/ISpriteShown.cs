namespace Vexmire.Engine.Rendering;

/// <summary>Something that shows one sprite at a time, which an animator's sprite frames can drive: a world
/// sprite renderer, or a UI image (a character preview in a menu).</summary>
public interface ISpriteShown
{
    /// <summary>The sprite on show.</summary>
    Sprite? Sprite { get; set; }
}
