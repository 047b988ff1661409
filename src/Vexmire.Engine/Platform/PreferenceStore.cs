using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Vexmire.Engine.Core;

namespace Vexmire.Engine.Platform;

/// <summary>
/// Small typed values by key (int, float, string), kept in one JSON file in the data folder. Changes are held in
/// memory until <see cref="Save"/> (and at quit); the file is replaced atomically, so a crash mid-write leaves
/// the previous file whole.
/// </summary>
public sealed class PreferenceStore
{
    public const string FileName = "preferences.json";

    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);
    private readonly string _path;
    private bool _dirty;

    public PreferenceStore(string dataFolder)
    {
        _path = Path.Combine(dataFolder, FileName);
        Load();
    }

    public bool HasKey(string key) => _values.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0) => _values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) => _values.TryGetValue(key, out var v) && v is float f ? f : defaultValue;

    public string GetString(string key, string defaultValue = "") => _values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;

    public void SetInt(string key, int value) => Set(key, value);

    public void SetFloat(string key, float value) => Set(key, value);

    public void SetString(string key, string value) => Set(key, value);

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

        var root = new JsonObject();
        foreach (var (key, value) in _values.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            root[key] = value switch
            {
                int i => new JsonObject { ["int"] = i },
                float f => new JsonObject { ["float"] = f },
                string s => new JsonObject { ["string"] = s },
                _ => null,
            };
        }

        var bytes = JsonSerializer.SerializeToUtf8Bytes(root, new JsonSerializerOptions { WriteIndented = true });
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
        if (!File.Exists(_path))
        {
            return;
        }

        try
        {
            var root = JsonNode.Parse(File.ReadAllBytes(_path)) as JsonObject ?? throw new JsonException("not an object");
            foreach (var (key, node) in root)
            {
                if (node is not JsonObject typed || typed.Count != 1)
                {
                    throw new JsonException($"'{key}' is not one typed value");
                }

                var (type, value) = typed.First();
                _values[key] = type switch
                {
                    "int" => value!.GetValue<int>(),
                    "float" => value!.GetValue<float>(),
                    "string" => value!.GetValue<string>(),
                    _ => throw new JsonException($"'{key}' has unknown type '{type}'"),
                };
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or IOException)
        {
            // Nothing is lost: the unreadable file is kept beside the fresh one for a look.
            _values.Clear();
            string aside = _path + ".bad";
            Log.Warning($"preferences: {_path} is unreadable ({e.Message}); starting from defaults, the file is kept as {aside}");
            try
            {
                File.Move(_path, aside, overwrite: true);
            }
            catch (IOException)
            {
            }
        }
    }

    public override string ToString() => string.Join(", ", _values.Select(p => string.Create(CultureInfo.InvariantCulture, $"{p.Key}={p.Value}")));
}
