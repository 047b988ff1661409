using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Vexmire.Engine.Core;

/// <summary>
/// Copies a live object tree for <see cref="World.Instantiate(SceneObject, System.Numerics.Vector3, System.Numerics.Quaternion, Transform?)"/>.
/// Each component is copied field by field; fields that point into the copied tree are pointed at the copies;
/// arrays, lists, sets and dictionaries are copied (their items remapped the same way); everything else
/// (templates, sprites, objects elsewhere in the scene, plain data objects) is shared.
/// </summary>
internal static class ObjectCloner
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> Fields = new();

    public static SceneObject Clone(World world, SceneObject original)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var root = CopyTree(world, original, null, map);
        foreach (var (from, to) in map)
        {
            if (to is Component copy)
            {
                Remap(copy, map);
            }
        }

        return root;
    }

    private static SceneObject CopyTree(World world, SceneObject source, SceneObject? parent, Dictionary<object, object> map)
    {
        var copy = parent is null ? new SceneObject(world, source.Name, live: false) : parent.CreateChild(source.Name);
        copy.Tag = source.Tag;
        copy.Layer = source.Layer;
        copy.TemplateName = source.TemplateName;
        copy.SetActiveSelfRaw(source.ActiveSelf);
        copy.Transform.LocalPosition = source.Transform.LocalPosition;
        copy.Transform.LocalRotation = source.Transform.LocalRotation;
        copy.Transform.LocalScale = source.Transform.LocalScale;
        map[source] = copy;
        map[source.Transform] = copy.Transform;
        foreach (var c in source.ComponentList)
        {
            if (!c.IsAlive)
            {
                continue;
            }

            var cloned = c.CloneForInstantiate();
            map[c] = cloned;
            copy.Attach(cloned);
        }

        foreach (var child in source.Transform.ChildList)
        {
            if (child.SceneObject.IsAlive)
            {
                CopyTree(world, child.SceneObject, copy, map);
            }
        }

        return copy;
    }

    private static void Remap(Component copy, Dictionary<object, object> map)
    {
        foreach (var field in FieldsOf(copy.GetType()))
        {
            var value = field.GetValue(copy);
            var replaced = Copy(value, map);
            if (!ReferenceEquals(replaced, value))
            {
                field.SetValue(copy, replaced);
            }
        }
    }

    /// <summary>The value a copied field holds: a part of the copied tree becomes its copy; an array, list, set or
    /// dictionary becomes a fresh one (so the copy never writes into its original's), its items remapped.</summary>
    private static object? Copy(object? value, Dictionary<object, object> map)
    {
        switch (value)
        {
            case null:
                return null;
            case EngineObject or Transform:
                return map.TryGetValue(value, out var mapped) ? mapped : value;
            case Array array:
                var newArray = (Array)array.Clone();
                if (!array.GetType().GetElementType()!.IsValueType)
                {
                    // Any reference element may be a part of the tree: an interface-typed array of components too.
                    for (int i = 0; i < newArray.Length; i++)
                    {
                        if (newArray.GetValue(i) is { } item && map.TryGetValue(item, out var m))
                        {
                            newArray.SetValue(m, i);
                        }
                    }
                }

                return newArray;
        }

        var type = value.GetType();
        if (!type.IsGenericType)
        {
            return value;
        }

        var definition = type.GetGenericTypeDefinition();
        if (definition == typeof(List<>))
        {
            var list = (IList)value;
            var newList = (IList)Activator.CreateInstance(type, list.Count)!;
            foreach (var item in list)
            {
                newList.Add(Mapped(item, map));
            }

            return newList;
        }

        if (definition == typeof(HashSet<>))
        {
            // Same comparer as the original, so a set keyed by name still compares the same way.
            var comparer = type.GetProperty(nameof(HashSet<int>.Comparer))!.GetValue(value);
            var newSet = Activator.CreateInstance(type, comparer)!;
            var add = type.GetMethod(nameof(HashSet<int>.Add))!;
            foreach (var item in (IEnumerable)value)
            {
                add.Invoke(newSet, [Mapped(item, map)]);
            }

            return newSet;
        }

        if (definition == typeof(Dictionary<,>))
        {
            var comparer = type.GetProperty(nameof(Dictionary<int, int>.Comparer))!.GetValue(value);
            var newDictionary = (IDictionary)Activator.CreateInstance(type, comparer)!;
            foreach (DictionaryEntry entry in (IDictionary)value)
            {
                newDictionary[Mapped(entry.Key, map)!] = Mapped(entry.Value, map);
            }

            return newDictionary;
        }

        return value;
    }

    private static object? Mapped(object? item, Dictionary<object, object> map) =>
        item is not null && map.TryGetValue(item, out var m) ? m : item;

    private static FieldInfo[] FieldsOf(Type type) => Fields.GetOrAdd(type, static t =>
    {
        var list = new List<FieldInfo>();
        for (var x = t; x is not null && x != typeof(Component); x = x.BaseType)
        {
            list.AddRange(x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                // Read-only fields too (and the hidden ones behind get-only properties): a readonly list is
                // still a mutable list, and sharing it would make a copy write into its original's.
                .Where(f => !f.FieldType.IsValueType && f.FieldType != typeof(string)));
        }

        return [.. list];
    });
}
