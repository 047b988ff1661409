using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Vexmire.Engine.Core;

namespace Vexmire.Engine.Platform;

/// <summary>
/// Small typed values by key (int, float, string), kept in one JSON file in the data folder. Changes are held in
/// memory until <see cref="Save"/> (and at quit); the file is replaced atomically, so a crash mid-write leaves
/// the previous file whole. A file that is not a regular file, or is far too large, is set aside unread.
/// </summary>
public sealed class PreferenceStore
{
    public const string FileName = "preferences.json";


    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);
    private readonly string _path;
    private readonly bool _writable;
    private bool _dirty;

    /// <param name="dataFolder">The folder of the file.</param>
    /// <param name="writable">False for a data folder that cannot be written: the values live in memory only and
    /// the file is never touched.</param>
    public PreferenceStore(string dataFolder, bool writable = true)
    {
        _path = Path.Combine(dataFolder, FileName);
        _writable = writable;
        Load();
    }

    public bool HasKey(string key) => _values.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0) => _values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) => _values.TryGetValue(key, out var v) && v is float f ? f : defaultValue;

    public string GetString(string key, string defaultValue = "") => _values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;

    public void SetInt(string key, int value) => Set(key, value);

    public void SetFloat(string key, float value) => Set(key, value);

    /// <remarks>A null value is kept as the empty string: a null in the file would make it unreadable.</remarks>
    public void SetString(string key, string value) => Set(key, value ?? string.Empty);

    public void DeleteKey(string key) => _dirty |= _values.Remove(key);

    public void DeleteAll()
    {
        _dirty |= _values.Count > 0;
        _values.Clear();
    }

    /// <summary>Writes the file if anything changed. Returns false (and logs) when the write failed; the
    /// values stay in memory and the previous file stays as it was.</summary>
    public bool Save()
    {
        if (!_dirty)
        {
            return true;
        }

        if (!_writable)
        {
            // Said once at start-up; the values stay in memory for this run.
            return false;
        }

        var root = new JsonObject();
        foreach (var (key, value) in _values.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            root[key] = value switch
            {
                int i => new JsonObject { ["int"] = i },
                // JSON has no NaN or infinity; they are written as their names and read back the same.
                float f when !float.IsFinite(f) => new JsonObject { ["float"] = f.ToString(CultureInfo.InvariantCulture) },
                float f => new JsonObject { ["float"] = f },
                string s => new JsonObject { ["string"] = s },
                _ => null,
            };
        }

        // Written by the node itself: the serializer would first build its reflection-made converters, a
        // good part of a first start, for a tree it only hands back to the node to write.
        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            root.WriteTo(writer);
        }

        var bytes = buffer.WrittenSpan.ToArray();
        if (!AtomicFile.Write(_path, bytes))
        {
            return false;
        }

        _dirty = false;
        return true;
    }

    private void Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        _values[key] = value;
        _dirty = true;
    }

    private void Load()
    {
        string aside = _path + DataFile.RejectedSuffix;
        switch (DataFile.TryRead(_path, out byte[] bytes, out string? reason))
        {
            case DataFileRead.Missing:
                return;
            case DataFileRead.Unreadable:
                // It may read fine once the disk or the permissions are; nothing is moved.
                Log.Warning($"preferences: cannot read {_path} ({reason}); starting from defaults");
                return;
            case DataFileRead.Rejected:
                SetAside($"{_path} is not a preferences file ({reason})");
                return;
        }

        try
        {
            // A document rather than nodes: a key written twice is read (the last one wins) instead of throwing.
            using var document = JsonDocument.Parse(bytes);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw new JsonException("not an object");
            }

            var bad = new List<string>();
            foreach (var entry in document.RootElement.EnumerateObject())
            {
                if (TryRead(entry.Value, out var value))
                {
                    _values[entry.Name] = value;
                }
                else
                {
                    bad.Add(entry.Name);
                }
            }

            if (bad.Count > 0)
            {
                // One bad value costs only itself: the rest is kept, and the file as it was is kept aside.
                KeepCopy(bytes, bad, aside);
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            _values.Clear();
            SetAside($"{_path} is unreadable ({e.Message})");
        }
    }

    private void KeepCopy(byte[] bytes, List<string> bad, string aside)
    {
        string which = string.Join(", ", bad);
        if (!_writable)
        {
            Log.Warning($"preferences: {_path} has unreadable values ({which}); they start from defaults");
            return;
        }

        try
        {
            File.WriteAllBytes(aside, bytes);
            Log.Warning($"preferences: {_path} has unreadable values ({which}); they start from defaults, the file is kept as {aside}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"preferences: {_path} has unreadable values ({which}); they start from defaults, and no copy could be kept: {e.Message}");
        }
    }

    /// <summary>Moves the file out of the way: nothing is lost, the unreadable file is kept beside the fresh one for a look.</summary>
    private void SetAside(string what)
    {
        string aside = _path + DataFile.RejectedSuffix;
        if (!_writable)
        {
            Log.Warning($"preferences: {what}; starting from defaults");
        }
        else if (DataFile.SetAside(_path) is { } failed)
        {
            Log.Warning($"preferences: {what}; starting from defaults, and it could not be moved aside: {failed}");
        }
        else
        {
            Log.Warning($"preferences: {what}; starting from defaults, the file is kept as {aside}");
        }
    }

    /// <summary>One typed value, <c>{"int": 3}</c>, <c>{"float": 0.5}</c> or <c>{"string": "x"}</c>.</summary>
    private static bool TryRead(JsonElement typed, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out object? value)
    {
        value = null;
        if (typed.ValueKind != JsonValueKind.Object)
        {
            return false;
        }

        int count = 0;
        foreach (var part in typed.EnumerateObject())
        {
            count++;
            var v = part.Value;
            value = part.Name switch
            {
                "int" when v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i) => i,
                "float" when v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out float f) && float.IsFinite(f) => f,
                "float" when v.ValueKind == JsonValueKind.String && float.TryParse(v.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out float named) => named,
                "string" when v.ValueKind == JsonValueKind.String => v.GetString(),
                _ => null,
            };
        }

        return count == 1 && value is not null;
    }

    public override string ToString() => string.Join(", ", _values.Select(p => string.Create(CultureInfo.InvariantCulture, $"{p.Key}={p.Value}")));
}
