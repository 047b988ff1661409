using System.Numerics;

namespace Vexmire.Engine.Core;

/// <summary>
/// The project-wide settings from <c>content/project.json</c>: scenes in build order, tags, the 32 layers and
/// which of them collide, sorting layers in draw order, pixels per unit, the reference resolution and the
/// physics step; and which scenes are campaign levels and which are developer scenes, the two facts that decide
/// who may touch the player's save files.
/// </summary>
public sealed class ProjectSettings
{
    public const int LayerCount = 32;

    private readonly uint[] _collides = new uint[LayerCount];

    public ProjectSettings()
    {
        Array.Fill(_collides, uint.MaxValue);
        LayerNames[0] = "Default";
        LayerNames[1] = "TransparentFX";
        LayerNames[2] = "Ignore Raycast";
        LayerNames[4] = "Water";
        LayerNames[5] = "UI";
    }

    /// <summary>The settings used when no project file is loaded: the built-in layers, everything collides.</summary>
    public static ProjectSettings Default { get; } = new();

    /// <summary>Scene names by build index.</summary>
    public List<string> Scenes { get; } = [];

    /// <summary>
    /// The levels of the campaign: a level start there records the level and writes the saves, and a run started
    /// directly in one reads the saves first, as the menu would have.
    /// </summary>
    public HashSet<string> CampaignLevels { get; } = [];

    /// <summary>
    /// Scenes for trying things out (a sandbox, an art gallery, a weapon range). A game state made in one of them
    /// is a stand-in: it never writes or deletes the player's save files.
    /// </summary>
    public HashSet<string> DevScenes { get; } = [];

    /// <summary>
    /// Scenes of the build order whose files are still to be made. The content check names them as a reminder;
    /// any other scene of the build order that nothing builds is an error, so a lost or misnamed scene file
    /// cannot hide among the ones not made yet.
    /// </summary>
    public HashSet<string> PlannedScenes { get; } = [];

    public HashSet<string> Tags { get; } = ["Untagged"];

    /// <summary>Layer names by index; unnamed layers are empty.</summary>
    public string[] LayerNames { get; } = Enumerable.Repeat(string.Empty, LayerCount).ToArray();

    /// <summary>Sorting layers from back to front; "Default" unless the project says otherwise.</summary>
    public List<string> SortingLayers { get; } = ["Default"];

    public float PixelsPerUnit { get; set; } = 16f;

    public Vector2 ReferenceResolution { get; set; } = new(480, 270);

    public float FixedDeltaTime { get; set; } = 0.02f;

    public bool IsCampaignLevel(string scene) => CampaignLevels.Contains(scene);

    public bool IsDevScene(string scene) => DevScenes.Contains(scene);

    /// <summary>The index of a named layer, or -1.</summary>
    public int LayerIndex(string name) => Array.IndexOf(LayerNames, name);

    /// <summary>The draw order of a sorting layer (0 at the back); unknown names draw with the first layer.</summary>
    public int SortingLayerOrder(string name)
    {
        int i = SortingLayers.IndexOf(name);
        return i < 0 ? 0 : i;
    }

    public bool LayersCollide(int a, int b) => (_collides[a] & (1u << b)) != 0;

    /// <summary>Sets whether layers <paramref name="a"/> and <paramref name="b"/> touch, both ways.</summary>
    public void SetLayersCollide(int a, int b, bool collide)
    {
        if (collide)
        {
            _collides[a] |= 1u << b;
            _collides[b] |= 1u << a;
        }
        else
        {
            _collides[a] &= ~(1u << b);
            _collides[b] &= ~(1u << a);
        }
    }

    /// <summary>The mask of layers that layer <paramref name="layer"/> touches.</summary>
    public uint CollisionMask(int layer) => _collides[layer];
}
