namespace Vexmire.Engine.Core;

/// <summary>
/// A world's scenes: what is loaded, and loading by name or build index. A load asked for during a frame
/// happens at the end of that frame: the outgoing scene's objects are destroyed (all but the survivors), then
/// the new scene is built.
/// </summary>
public sealed class SceneManager(World world)
{
    private readonly Dictionary<string, Action<World>> _builders = new(StringComparer.Ordinal);
    private string? _pending;

    /// <summary>Builds scenes that are not registered in code; the content loader fills this in.</summary>
    public Func<string, Action<World>?>? Source { get; set; }

    /// <summary>The name of the loaded scene, empty before the first load.</summary>
    public string ActiveSceneName { get; private set; } = string.Empty;

    /// <summary>The build index of the loaded scene, -1 when it is not in the build order.</summary>
    public int ActiveSceneIndex { get; private set; } = -1;

    /// <summary>The number of scenes in the build order.</summary>
    public int SceneCount => world.Project.Scenes.Count;

    /// <summary>Raised after a scene has been built, with its name.</summary>
    public event Action<string>? Loaded;

    /// <summary>Registers a scene built in code (tests, the sandbox).</summary>
    public void Register(string name, Action<World> build) => _builders[name] = build;

    /// <summary>Asks for <paramref name="name"/> to be loaded at the end of this frame.</summary>
    public void Load(string name) => _pending = name;

    /// <summary>Asks for the scene at <paramref name="buildIndex"/> to be loaded at the end of this frame.</summary>
    public void Load(int buildIndex)
    {
        var scenes = world.Project.Scenes;
        if (buildIndex < 0 || buildIndex >= scenes.Count)
        {
            Log.Error($"scenes: no scene at build index {buildIndex} (there are {scenes.Count})");
            return;
        }

        _pending = scenes[buildIndex];
    }

    /// <summary>The build index of a scene name, or -1.</summary>
    public int IndexOf(string name) => world.Project.Scenes.IndexOf(name);

    public bool Exists(string name) => _builders.ContainsKey(name) || Source?.Invoke(name) is not null;

    /// <summary>Loads a scene now, outside the frame: for the host's first scene and for tests.</summary>
    public bool LoadNow(string name)
    {
        _pending = name;
        return ApplyPendingLoad();
    }

    internal bool ApplyPendingLoad()
    {
        if (_pending is null)
        {
            return false;
        }

        string name = _pending;
        _pending = null;
        var build = _builders.GetValueOrDefault(name) ?? Source?.Invoke(name);
        if (build is null)
        {
            Log.Error($"scenes: no scene named '{name}'");
            return false;
        }

        using var scope = world.MakeCurrent();
        world.DestroySceneObjects();
        ActiveSceneName = name;
        ActiveSceneIndex = IndexOf(name);
        // Logged before the build, so what the scene's objects log while they are made reads under its name.
        Log.Info(ActiveSceneIndex >= 0 ? $"scenes: loading '{name}' (build index {ActiveSceneIndex})" : $"scenes: loading '{name}'");
        try
        {
            build(world);
        }
        catch (Exception e)
        {
            Log.Error($"scenes: building '{name}' failed: {e}");
        }


        Loaded?.Invoke(name);
        return true;
    }
}
