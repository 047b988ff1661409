using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Vexmire.Engine.Core;

/// <summary>
/// Copies a live object tree for <see cref="World.Instantiate(SceneObject, System.Numerics.Vector3, System.Numerics.Quaternion, Transform?)"/>.
/// Each component is copied field by field; fields, arrays and lists that point into the copied tree are pointed
/// at the copies, everything else (templates, sprites, objects elsewhere in the scene) is shared.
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

        foreach (var child in source.Transform.Children)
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
            switch (value)
            {
                case null:
                    break;
                case EngineObject or Transform:
                    if (map.TryGetValue(value, out var mapped))
                    {
                        field.SetValue(copy, mapped);
                    }

                    break;
                case Array array when IsReferenceElement(array.GetType().GetElementType()!):
                    var newArray = (Array)array.Clone();
                    for (int i = 0; i < newArray.Length; i++)
                    {
                        if (newArray.GetValue(i) is { } item && map.TryGetValue(item, out var m))
                        {
                            newArray.SetValue(m, i);
                        }
                    }

                    field.SetValue(copy, newArray);
                    break;
                case Array array:
                    field.SetValue(copy, array.Clone());
                    break;
                case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
                    var newList = (IList)Activator.CreateInstance(value.GetType())!;
                    foreach (var item in list)
                    {
                        newList.Add(item is not null && map.TryGetValue(item, out var m) ? m : item);
                    }

                    field.SetValue(copy, newList);
                    break;
            }
        }
    }

    private static bool IsReferenceElement(Type t) => typeof(EngineObject).IsAssignableFrom(t) || t == typeof(Transform) || t == typeof(object);

    private static FieldInfo[] FieldsOf(Type type) => Fields.GetOrAdd(type, static t =>
    {
        var list = new List<FieldInfo>();
        for (var x = t; x is not null && x != typeof(Component); x = x.BaseType)
        {
            list.AddRange(x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                .Where(f => !f.IsInitOnly && !f.FieldType.IsValueType && f.FieldType != typeof(string)));
        }

        return [.. list];
    });
}
