using System.Diagnostics.CodeAnalysis;
using Vexmire.Engine.Core;
using Vexmire.Engine.Platform;
using Vexmire.Game.State.Serialization;

namespace Vexmire.Game.State;

/// <summary>
/// Reading and writing the save files. Nothing here throws for a bad file or a failing disk: a load that fails
/// leaves the caller's state as if the file were missing, and a save that fails leaves the previous file as it was.
/// Each failure is one log line naming the file and the reason.
/// </summary>
public static class SaveFiles
{
    /// <summary>Suffix added to a file that could not be read as a save, when it is moved out of the way.</summary>
    public const string RejectedSuffix = DataFile.RejectedSuffix;

    /// <summary>Larger files are rejected unread; anything but a regular file is too (see <see cref="DataFile"/>).</summary>
    public const int MaxFileBytes = DataFile.MaxBytes;

    /// <summary>The path of <paramref name="fileName"/> (one of <see cref="SaveFileNames"/>) in <paramref name="dataFolder"/>.</summary>
    public static string PathIn(string dataFolder, string fileName) => Path.Combine(dataFolder, fileName);

    /// <summary>Writes <paramref name="data"/> to <paramref name="path"/>, replacing the file in one step. False (and logged) on failure.</summary>
    public static bool Save(string path, PlayerData data) => Write(path, SaveFormat.Write(data));

    /// <inheritdoc cref="Save(string, PlayerData)"/>
    public static bool Save(string path, PlayerData_Multiplayer data) => Write(path, SaveFormat.Write(data));

    /// <summary>
    /// Reads the record in <paramref name="path"/>. False when the file is missing (silently) or cannot be used
    /// (logged; a malformed file is renamed with <see cref="RejectedSuffix"/> so it is kept but not read again).
    /// </summary>
    public static bool TryLoad(string path, [NotNullWhen(true)] out PlayerData? data) => TryLoad(SaveLayouts.PlayerData, path, out data);

    /// <inheritdoc cref="TryLoad(string, out PlayerData?)"/>
    public static bool TryLoad(string path, [NotNullWhen(true)] out PlayerData_Multiplayer? data) => TryLoad(SaveLayouts.Multiplayer, path, out data);

    /// <summary>Deletes <paramref name="path"/> if it exists. False (and logged) only when a file is there and stays.</summary>
    public static bool Delete(string path)
    {
        try
        {
            File.Delete(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"save file {path}: cannot delete it: {e.Message}");
            return false;
        }
    }

    private static bool Write(string path, byte[] bytes)
    {
        if (AtomicFile.TryWrite(path, bytes, out string? error))
        {
            return true;
        }

        Log.Error($"save file {path}: cannot write it, the previous file is kept: {error}");
        return false;
    }

    private static bool TryLoad<T>(SaveLayout<T> layout, string path, [NotNullWhen(true)] out T? data)
        where T : class
    {
        data = null;
        switch (DataFile.TryRead(path, out byte[] bytes, out string? reason, MaxFileBytes))
        {
            case DataFileRead.Missing:
                return false;
            case DataFileRead.Unreadable:
                // Unreadable is not the same as malformed: the file may be fine once the disk or permissions are, so it stays.
                Log.Warning($"save file {path}: cannot read it, keeping the current state: {reason}");
                return false;
            case DataFileRead.Rejected:
                Reject(path, reason!);
                return false;
        }

        try
        {
            if (SaveFormat.TryRead(layout, bytes, out data, out reason))
            {
                return true;
            }
        }
        catch (Exception e)
        {
            // The reader is meant never to throw (the mutation tests hold it to that). Should a fault slip through,
            // a bad save must still not take the game down, and the file is kept aside for whoever looks into it.
            data = null;
            reason = $"the reader failed: {e.GetType().Name}: {e.Message}";
        }

        Reject(path, reason);
        return false;
    }

    private static void Reject(string path, string reason)
    {
        string aside = path + RejectedSuffix;
        if (DataFile.SetAside(path) is { } failed)
        {
            Log.Warning($"save file {path} is not readable as a save ({reason}); kept the current state but could not move it aside: {failed}");
        }
        else
        {
            Log.Warning($"save file {path} is not readable as a save ({reason}); moved it to {aside} and kept the current state");
        }
    }
}
