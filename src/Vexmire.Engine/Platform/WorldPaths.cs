namespace Vexmire.Engine.Platform;

/// <summary>The persistent data folder (saves, preferences, logs, screenshots) and the temporary cache folder.</summary>
public sealed class WorldPaths : IDisposable
{
    private readonly bool _deleteOnDispose;

    /// <summary>Makes both folders if need be; throws when either cannot be made.</summary>
    public WorldPaths(string dataFolder, string cacheFolder, bool deleteOnDispose = false)
        : this(Path.GetFullPath(dataFolder), Path.GetFullPath(cacheFolder), deleteOnDispose, writable: true, hasCache: true)
    {
        Directory.CreateDirectory(DataFolder);
        Directory.CreateDirectory(CacheFolder);
    }

    private WorldPaths(string dataFolder, string cacheFolder, bool deleteOnDispose, bool writable, bool hasCache)
    {
        DataFolder = dataFolder;
        CacheFolder = cacheFolder;
        _deleteOnDispose = deleteOnDispose;
        Writable = writable;
        HasCache = hasCache;
    }

    public string DataFolder { get; }

    public string CacheFolder { get; }

    /// <summary>False when the data folder exists but cannot be written: the game then runs without saving
    /// anything (saves, preferences, logs), and says so once at start-up.</summary>
    public bool Writable { get; }

    /// <summary>Whether <see cref="CacheFolder"/> exists and can be written; without it the content is simply
    /// built afresh each run.</summary>
    public bool HasCache { get; }

    /// <summary>
    /// <see cref="ForUser"/> for the game's start-up, which must not end on an exception whatever
    /// <paramref name="dataDir"/> names (a file, a folder under a file, a read-only mount, nothing at all). Null with
    /// <paramref name="error"/> when the data folder cannot be made; a folder that exists but cannot be written
    /// gives paths that are not <see cref="Writable"/>, with <paramref name="warning"/> saying why.
    /// </summary>
    public static WorldPaths? TryForUser(string? dataDir, out string? error, out string? warning)
    {
        warning = null;
        if (dataDir is not null && string.IsNullOrWhiteSpace(dataDir))
        {
            error = "the data folder given is empty; name a folder";
            return null;
        }

        string data;
        string cache;
        try
        {
            (data, cache) = FoldersFor(dataDir);
            data = Path.GetFullPath(data);
            cache = Path.GetFullPath(cache);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or IOException or System.Security.SecurityException)
        {
            error = $"'{dataDir}' cannot be a data folder: {e.Message}";
            return null;
        }

        if (TryMake(data) is { } cannotMake)
        {
            error = $"cannot make the data folder {data}: {cannotMake}";
            return null;
        }

        error = null;
        if (TryWriteIn(data) is { } cannotWrite)
        {
            warning = $"the data folder {data} cannot be written ({cannotWrite}); playing on without saving anything";
            // A cache under the data folder is as read-only as it is; one elsewhere is still worth a try.
            bool cacheApart = !cache.StartsWith(data + Path.DirectorySeparatorChar, StringComparison.Ordinal);
            return new WorldPaths(data, cache, deleteOnDispose: false, writable: false, hasCache: cacheApart && TryMake(cache) is null && TryWriteIn(cache) is null);
        }

        return new WorldPaths(data, cache, deleteOnDispose: false, writable: true, hasCache: TryMake(cache) is null);
    }

    /// <summary>The folders of an installed game: <paramref name="dataDir"/> when given (<c>--data-dir</c>),
    /// else <c>$XDG_DATA_HOME/Vexmire</c> or <c>~/.local/share/Vexmire</c>; the cache under
    /// <c>$XDG_CACHE_HOME</c> or <c>~/.cache</c>.</summary>
    public static WorldPaths ForUser(string? dataDir)
    {
        var (data, cache) = FoldersFor(dataDir);
        return new WorldPaths(data, cache);
    }

    private static (string Data, string Cache) FoldersFor(string? dataDir)
    {
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        string data = dataDir ?? Path.Combine(XdgBase("XDG_DATA_HOME", Path.Combine(home, ".local", "share")), "Vexmire");
        string cache = dataDir is null
            ? Path.Combine(XdgBase("XDG_CACHE_HOME", Path.Combine(home, ".cache")), "Vexmire")
            : Path.Combine(data, "cache");
        return (data, cache);
    }

    /// <summary>Null when <paramref name="folder"/> exists or was made, else why not.</summary>
    private static string? TryMake(string folder)
    {
        // The system's words for a file in the way ("already exists", "could not find a part of the path") do
        // not name it; the first file on the way does.
        for (string? step = folder; step is not null; step = Path.GetDirectoryName(step))
        {
            if (File.Exists(step))
            {
                return $"{step} is a file, not a folder";
            }
        }

        try
        {
            Directory.CreateDirectory(folder);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return e.Message;
        }
    }

    /// <summary>Null when <paramref name="folder"/> exists (or was made) and a file can be made in it, else why not.</summary>
    public static string? WhyNotWritable(string folder) => TryMake(folder) ?? TryWriteIn(folder);

    /// <summary>Null when a file can be made in <paramref name="folder"/>: permissions alone do not tell (a
    /// read-only mount, a full disk, an administrator's root), so a small file is made and removed.</summary>
    private static string? TryWriteIn(string folder)
    {
        string probe = Path.Combine(folder, $".write-check-{Environment.ProcessId}-{Guid.NewGuid():N}");
        try
        {
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 1, FileOptions.DeleteOnClose))
            {
            }

            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The system's message names the probe, which is nobody's business; the folder is what was tried.
            return e.Message.Replace(probe, folder, StringComparison.Ordinal);
        }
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
