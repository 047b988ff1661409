using Vexmire.Engine.Core;

namespace Vexmire.Engine.Physics;

/// <summary>
/// A set of layers, one bit per layer (bit 8 is layer 8); -1 is every layer. Converts to and from <c>int</c>, so a
/// field of this type reads like the masks the queries take. The name helpers read the current world's project
/// settings (the built-in defaults outside any world).
/// </summary>
public struct LayerMask(int value)
{
    /// <summary>Every layer.</summary>
    public const int All = -1;

    public int Value { get; set; } = value;

    public static implicit operator int(LayerMask mask) => mask.Value;

    public static implicit operator LayerMask(int value) => new(value);

    /// <summary>The mask of the named layers; unknown names are skipped.</summary>
    public static int GetMask(params string[] names)
    {
        int mask = 0;
        foreach (var name in names)
        {
            int layer = NameToLayer(name);
            if (layer >= 0)
            {
                mask |= 1 << layer;
            }
        }

        return mask;
    }

    /// <summary>The index of the named layer, or -1 when no layer has that name.</summary>
    public static int NameToLayer(string name) => string.IsNullOrEmpty(name) ? -1 : Settings.LayerIndex(name);

    /// <summary>The name of layer <paramref name="layer"/>; empty for an unnamed or out-of-range layer.</summary>
    public static string LayerToName(int layer) =>
        layer is >= 0 and < ProjectSettings.LayerCount ? Settings.LayerNames[layer] : string.Empty;

    /// <summary>Whether <paramref name="layer"/> is in <paramref name="mask"/>.</summary>
    public static bool Contains(int mask, int layer) => layer is >= 0 and < ProjectSettings.LayerCount && (mask & (1 << layer)) != 0;

    private static ProjectSettings Settings => World.CurrentOrNull?.Project ?? ProjectSettings.Default;

    public override readonly string ToString() => $"LayerMask(0x{Value:X8})";
}
