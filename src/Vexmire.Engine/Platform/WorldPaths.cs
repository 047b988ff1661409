namespace Vexmire.Engine.Platform;

/// <summary>The persistent data folder (saves, preferences, logs, screenshots) and the temporary cache folder.</summary>
public sealed class WorldPaths : IDisposable
{
    private readonly bool _deleteOnDispose;

    public WorldPaths(string dataFolder, string cacheFolder, bool deleteOnDispose = false)
    {
        DataFolder = Path.GetFullPath(dataFolder);
        CacheFolder = Path.GetFullPath(cacheFolder);
        _deleteOnDispose = deleteOnDispose;
        Directory.CreateDirectory(DataFolder);
        Directory.CreateDirectory(CacheFolder);
    }

    public string DataFolder { get; }

    public string CacheFolder { get; }

    /// <summary>The folders of an installed game: <paramref name="dataDir"/> when given (<c>--data-dir</c>),
    /// else <c>$XDG_DATA_HOME/Vexmire</c> or <c>~/.local/share/Vexmire</c>; the cache under
    /// <c>$XDG_CACHE_HOME</c> or <c>~/.cache</c>.</summary>
    public static WorldPaths ForUser(string? dataDir)
    {
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        string data = dataDir ?? Path.Combine(XdgBase("XDG_DATA_HOME", Path.Combine(home, ".local", "share")), "Vexmire");
        string cache = dataDir is null
            ? Path.Combine(XdgBase("XDG_CACHE_HOME", Path.Combine(home, ".cache")), "Vexmire")
            : Path.Combine(data, "cache");
        return new WorldPaths(data, cache);
    }

    /// <summary>A fresh pair of folders under the system's temp folder, deleted when disposed: for tests.</summary>
    public static WorldPaths Temporary()
    {
        string root = Path.Combine(Path.GetTempPath(), "vexmire-" + Guid.NewGuid().ToString("N")[..12]);
        return new WorldPaths(Path.Combine(root, "data"), Path.Combine(root, "cache"), deleteOnDispose: true);
    }

    public void Dispose()
    {
        if (!_deleteOnDispose)
        {
            return;
        }

        try
        {
            var root = Directory.GetParent(DataFolder)!.FullName;
            if (Directory.Exists(root))
            {
                Directory.Delete(root, recursive: true);
            }
        }
        catch (IOException)
        {
        }
    }

    private static string XdgBase(string variable, string fallback)
    {
        string? value = Environment.GetEnvironmentVariable(variable);
        // The XDG rules say a relative path in these variables is invalid and must be ignored.
        return !string.IsNullOrEmpty(value) && Path.IsPathRooted(value) ? value : fallback;
    }
}
