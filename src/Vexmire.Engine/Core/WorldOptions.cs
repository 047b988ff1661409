using Vexmire.Engine.Platform;

namespace Vexmire.Engine.Core;

/// <summary>How to make a <see cref="World"/>.</summary>
public sealed class WorldOptions
{
    /// <summary>The seed of the world's random generator (<c>--seed</c>).</summary>
    public ulong Seed { get; init; } = 1;

    /// <summary>The data and cache folders; a temporary pair, deleted with the world, when not given.</summary>
    public WorldPaths? Paths { get; init; }

    /// <summary>Layers, tags, scenes and physics settings; <see cref="ProjectSettings.Default"/> when not given.</summary>
    public ProjectSettings? Project { get; init; }

    /// <summary>The machine; a headless stand-in when not given.</summary>
    public IPlatform? Platform { get; init; }
}
