using Vexmire.Engine.Core;

namespace Vexmire.Engine.Rendering;

/// <summary>
/// The graphics quality level of the current world: 0 draws everything, higher levels let the drawing layer
/// skip what is only decoration (particles first). Headless worlds keep the value and draw nothing.
/// </summary>
public static class QualitySettings
{
    private static readonly WorldLocal<Holder> Slot = new();

    /// <summary>The quality level, 0 by default.</summary>
    public static int Level
    {
        get => Slot.Value?.Level ?? 0;
        set => (Slot.Value ??= new Holder()).Level = Math.Max(0, value);
    }

    private sealed class Holder
    {
        public int Level { get; set; }
    }
}
