using Vexmire.Engine.Core;
using Vexmire.Engine.Rendering;

namespace Vexmire.Engine.Content;

/// <summary>
/// The loaded content, by kind and name: what references in scenes and templates (<c>{"sprite": "hero/walk_0"}</c>,
/// <c>{"clip": "shot_pistol"}</c>, <c>{"template": "Bullets/Rocket"}</c>, ...) resolve to. Each subsystem that
/// loads a kind of asset registers it here; the scene loader only looks names up.
/// </summary>
public sealed class AssetCatalog
{
    private readonly Dictionary<Type, Dictionary<string, object>> _byType = [];

    public Dictionary<string, Template> Templates { get; } = new(StringComparer.Ordinal);

    public Dictionary<string, Sprite> Sprites { get; } = new(StringComparer.Ordinal);

    /// <summary>Registers an asset of any other kind (clips, animator controllers, fonts) under its name.</summary>
    public void Add<T>(string name, T asset) where T : class
    {
        if (!_byType.TryGetValue(typeof(T), out var map))
        {
            _byType[typeof(T)] = map = new Dictionary<string, object>(StringComparer.Ordinal);
        }

        map[name] = asset;
    }

    public T? Get<T>(string name) where T : class =>
        _byType.TryGetValue(typeof(T), out var map) && map.TryGetValue(name, out var asset) ? (T)asset : null;

    /// <summary>The asset of type <paramref name="type"/> (or a type assignable to it) named <paramref name="name"/>.</summary>
    public object? Get(Type type, string name)
    {
        if (type == typeof(Sprite))
        {
            return Sprites.GetValueOrDefault(name);
        }

        if (type == typeof(Template))
        {
            return Templates.GetValueOrDefault(name);
        }

        if (_byType.TryGetValue(type, out var exact) && exact.TryGetValue(name, out var found))
        {
            return found;
        }

        foreach (var (t, map) in _byType)
        {
            if (type.IsAssignableFrom(t) && map.TryGetValue(name, out var asset))
            {
                return asset;
            }
        }

        return null;
    }

    /// <summary>Whether any asset kind is registered for <paramref name="type"/> (so a missing name is an error,
    /// not a kind nobody loads in this process).</summary>
    public bool KnowsType(Type type) => type == typeof(Sprite) || type == typeof(Template) || _byType.Keys.Any(type.IsAssignableFrom);

    public IEnumerable<string> Names(Type type)
    {
        if (type == typeof(Sprite))
        {
            return Sprites.Keys;
        }

        if (type == typeof(Template))
        {
            return Templates.Keys;
        }

        return _byType.Where(p => type.IsAssignableFrom(p.Key)).SelectMany(p => p.Value.Keys);
    }

    public IEnumerable<string> Names<T>() where T : class =>
        _byType.TryGetValue(typeof(T), out var map) ? map.Keys : [];
}
