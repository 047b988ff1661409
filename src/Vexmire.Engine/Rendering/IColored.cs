using Vexmire.Engine.Core;

namespace Vexmire.Engine.Rendering;

/// <summary>Something drawn with a tint colour (sprites, texts, UI images) that animations can fade and tint.</summary>
public interface IColored
{
    Color Color { get; set; }
}
