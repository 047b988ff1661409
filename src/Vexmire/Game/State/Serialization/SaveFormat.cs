using System.Diagnostics.CodeAnalysis;

namespace Vexmire.Game.State.Serialization;

/// <summary>
/// The byte layout of the save files, in memory: a record to the exact bytes of its file and back. File handling
/// (atomic replace, rejected files, logging) lives in <see cref="SaveFiles"/>.
/// </summary>
public static class SaveFormat
{
    /// <summary>The bytes of a file holding <paramref name="data"/>. The reserved <see cref="PlayerData.spareFlag"/> is always written as false.</summary>
    public static byte[] Write(PlayerData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        return SaveWriter.Write(SaveLayouts.PlayerData, data);
    }

    /// <summary>The bytes of a file holding <paramref name="data"/>.</summary>
    public static byte[] Write(PlayerData_Multiplayer data)
    {
        ArgumentNullException.ThrowIfNull(data);
        return SaveWriter.Write(SaveLayouts.Multiplayer, data);
    }

    /// <summary>
    /// Parses a whole file. On success <paramref name="data"/> is a new record and <paramref name="error"/> is null;
    /// otherwise <paramref name="data"/> is null and <paramref name="error"/> says what is wrong and where. Never throws.
    /// </summary>
    public static bool TryRead(ReadOnlySpan<byte> bytes, [NotNullWhen(true)] out PlayerData? data, [NotNullWhen(false)] out string? error) =>
        TryRead(SaveLayouts.PlayerData, bytes, out data, out error);

    /// <inheritdoc cref="TryRead(ReadOnlySpan{byte}, out PlayerData?, out string?)"/>
    public static bool TryRead(ReadOnlySpan<byte> bytes, [NotNullWhen(true)] out PlayerData_Multiplayer? data, [NotNullWhen(false)] out string? error) =>
        TryRead(SaveLayouts.Multiplayer, bytes, out data, out error);

    internal static bool TryRead<T>(SaveLayout<T> layout, ReadOnlySpan<byte> bytes, [NotNullWhen(true)] out T? data, [NotNullWhen(false)] out string? error)
        where T : class
    {
        try
        {
            data = SaveReader.Read(layout, bytes);
            error = null;
            return true;
        }
        catch (SaveFormatException e)
        {
            data = null;
            error = e.Message;
            return false;
        }
    }
}
