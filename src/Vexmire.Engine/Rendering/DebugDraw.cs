using Vexmire.Engine.Core;

namespace Vexmire.Engine.Rendering;

/// <summary>
/// Hooks for the debug overlay (F3): subsystems add their shapes, drawn over the world in the camera's picture
/// pixels. Physics adds its collider outlines here.
/// </summary>
public static class DebugDraw
{
    private static readonly List<Action<World, Camera, DrawList>> Layers = [];

    /// <summary>Adds a layer of debug shapes; it is called for each world drawn with the overlay on.</summary>
    public static void AddWorldLayer(Action<World, Camera, DrawList> layer)
    {
        lock (Layers)
        {
            if (!Layers.Contains(layer))
            {
                Layers.Add(layer);
            }
        }
    }

    /// <summary>Builds every layer's shapes for <paramref name="world"/>.</summary>
    public static void BuildWorld(World world, Camera camera, DrawList list)
    {
        Action<World, Camera, DrawList>[] layers;
        lock (Layers)
        {
            layers = [.. Layers];
        }

        using var scope = world.MakeCurrent();
        foreach (var layer in layers)
        {
            try
            {
                layer(world, camera, list);
            }
            catch (Exception e)
            {
                Log.Error($"debug overlay: a layer failed: {e.Message}");
            }
        }
    }
}
