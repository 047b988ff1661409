using System.Reflection;
using Vexmire.Engine.Core;

namespace Vexmire.Engine.Content.Scenes;

/// <summary>
/// The component types content may name, by their short name ("Enemy", "SpriteRenderer"): every concrete
/// <see cref="Component"/> in the engine and in the assemblies the game registers.
/// </summary>
public sealed class ComponentTypes
{
    private readonly Dictionary<string, Type> _byName = new(StringComparer.Ordinal);
    private readonly HashSet<string> _ambiguous = new(StringComparer.Ordinal);

    public ComponentTypes(params Assembly[] assemblies)
    {
        foreach (var assembly in assemblies.Append(typeof(Component).Assembly).Distinct())
        {
            foreach (var type in SafeTypes(assembly))
            {
                if (type.IsAbstract || !typeof(Component).IsAssignableFrom(type) || type.GetConstructor(Type.EmptyTypes) is null)
                {
                    continue;
                }

                if (_byName.TryGetValue(type.Name, out var existing) && existing != type)
                {
                    _ambiguous.Add(type.Name);
                }

                _byName[type.Name] = type;
                _byName[type.FullName!] = type;
            }
        }
    }

    public IEnumerable<string> Names => _byName.Keys.Where(k => !k.Contains('.'));

    /// <summary>The type named <paramref name="name"/>, or null with the reason in <paramref name="problem"/>.</summary>
    public Type? Find(string name, out string? problem)
    {
        problem = null;
        if (_ambiguous.Contains(name))
        {
            problem = $"component name '{name}' is ambiguous; use the full name";
            return null;
        }

        if (_byName.TryGetValue(name, out var type))
        {
            return type;
        }

        problem = $"no component type '{name}'{Suggest.DidYouMean(name, Names)}";
        return null;
    }

    private static IEnumerable<Type> SafeTypes(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            return e.Types.Where(t => t is not null)!;
        }
    }
}
