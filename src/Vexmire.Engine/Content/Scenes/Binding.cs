/*
 * Turns the JSON values of a content file into delegates that make member values for each new
 * instance. Work is split in two: Compile checks a value against the member's type at load and
 * reports mistakes, and the returned factory runs later, once per instance, with a scope that
 * finds that instance's objects. Nested data and lists recurse through Compile, with reflection
 * supplying the settable members by name. Template names and object paths can't be checked while
 * files are still being read, so they are only recorded, and GameContent.LoadTemplatesAndScenes
 * checks them once everything is parsed. A binder serves one file, while the reflection cache is
 * shared by all binders.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json.Nodes;
using Vexmire.Engine.Core;
using Vexmire.Engine.Rendering;

namespace Vexmire.Engine.Content.Scenes;

/// <summary>Resolves <c>{"ref": ...}</c> paths while an instance is being wired up.</summary>
internal interface IRefScope
{
    /// <summary>
    /// A null result is allowed: the reference then sets its member to null.
    /// </summary>
    SceneObject? Resolve(string path);
}

/// <summary>Makes a field's value for one instance; values are made fresh per instance, so no two instances
/// share an array.</summary>
internal delegate object? ValueFactory(IRefScope scope);

/// <summary>A settable member of a component: a public field or a public property with a setter.</summary>
internal sealed class Member
{
    /// <summary>
    /// Exactly one of the two is set: Of, the only caller of the constructor, passes a field or a
    /// property and null for the other. Name, Type and Set rely on that when they fall through to
    /// the property.
    /// </summary>
    private readonly FieldInfo? _field;
    private readonly PropertyInfo? _property;

    private Member(FieldInfo? field, PropertyInfo? property)
    {
        _field = field;
        _property = property;
    }

    public string Name => _field?.Name ?? _property!.Name;

    public Type Type => _field?.FieldType ?? _property!.PropertyType;

    public void Set(object target, object? value)
    {
        if (_field is not null)
        {
            _field.SetValue(target, value);
        }
        else
        {
            _property!.SetValue(target, value);
        }
    }

    /// <summary>
    /// Shared by all binders and guarded by its own lock. A type's map is stored only when complete
    /// and isn't changed afterwards, so callers can go on reading it outside the lock.
    /// </summary>
    private static readonly Dictionary<Type, Dictionary<string, Member>> Cache = [];

    /// <summary>
    /// Collects the members by reflection on the first request for a type and returns the cached
    /// map after that. Names are compared by case, so "Speed" in JSON does not find a field called
    /// speed.
    /// </summary>
    public static IReadOnlyDictionary<string, Member> Of(Type type)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(type, out var members))
            {
                return members;
            }

            members = new Dictionary<string, Member>(StringComparer.Ordinal);
            foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public))
            {
                // Readonly fields belong to the constructor, so content can't name them.
                if (!f.IsInitOnly)
                {
                    members[f.Name] = new Member(f, null);
                }
            }

            foreach (var p in type.GetProperties(BindingFlags.Instance | BindingFlags.Public))
            {
                // Indexers are left out because Set passes no index, and a field already listed
                // under the same name wins. Setters declared on EngineObject itself are hidden
                // from content, while those its subclasses declare stay available. An init-only
                // property counts as settable, since its setter is public and reflection can call
                // it.
                if (p.SetMethod is { IsPublic: true } && p.GetIndexParameters().Length == 0 && !members.ContainsKey(p.Name)
                    && p.DeclaringType != typeof(EngineObject))
                {
                    members[p.Name] = new Member(null, p);
                }
            }

            Cache[type] = members;
            return members;
        }
    }
}

/// <summary>
/// Turns a JSON value into a factory for a member of a given type, checking it at load: numbers, booleans,
/// strings, enums by name, vectors as arrays, rotations in degrees, colours as "#RRGGBB(AA)", arrays and lists,
/// nested plain data, references to objects and components (<c>{"ref": "Canvas/PointsText"}</c>), templates
/// (<c>{"template": "Bullets/Rocket"}</c>) and named assets (<c>{"sprite": ...}</c>, <c>{"clip": ...}</c>, ...).
/// </summary>
internal sealed class Binder(AssetCatalog catalog, string file, List<ContentException> errors, ProjectSettings? project = null)
{
    /// <summary>
    /// These keys only mark an object as an asset reference and word its errors. The lookup itself
    /// goes by the member's type, so the key does not choose which kind of asset is searched.
    /// </summary>
    private static readonly string[] AssetKeys = ["sprite", "clip", "animator", "font", "asset", "material"];

    /// <summary>The component types this content may name.</summary>
    public required ComponentTypes ComponentTypes { get; init; }

    /// <summary>Template names referenced, checked once every template is loaded.</summary>
    public List<(string Name, string Where)> TemplateRefs { get; } = [];

    /// <summary>Object paths referenced, checked against the scene or template tree.</summary>
    public List<(string Path, string Where)> ObjectRefs { get; } = [];

    /// <summary>Where every mistake in this file is reported, worded like the other content readers word it.</summary>
    public ContentJson Json { get; } = new(file, errors);

    public void Error(string where, string problem) => Json.Error(where, problem);

    /// <summary>A renderer on a sorting layer the project does not list draws with the first layer, under
    /// everything it was meant to cover, so a misspelt name is a content error rather than a quiet fallback.</summary>
    public void CheckSortingLayer(string layer, string where)
    {
        // Without a project, the layers of the default settings are the ones checked.
        var layers = (project ?? ProjectSettings.Default).SortingLayers;
        if (!layers.Contains(layer))
        {
            Json.NoSuch(where, "sorting layer", layer, layers, "in the project");
        }
    }

    /// <summary>
    /// Returns null when the value was refused, by which time the error has been reported. That
    /// differs from a factory that yields null, which is a valid JSON null. Catching the refusal
    /// here, at each nested value, lets the siblings of a bad value still be checked in the same
    /// load.
    /// </summary>
    public ValueFactory? Compile(JsonNode? node, Type type, string where)
    {
        try
        {
            return CompileCore(node, type, where);
        }
        catch (BindException e)
        {
            // A list with bad items has had each one reported at its own path, so reporting the
            // list as well would repeat the mistake.
            if (!e.Reported)
            {
                Error(where, e.Message);
            }

            return null;
        }
    }

    /// <summary>
    /// Tries the types in a fixed order: exact simple types first, then reference objects, then
    /// lists, and plain data last. Plain data has to come late because it takes nearly any JSON
    /// object and would swallow references. Simple values are converted and boxed once here, and
    /// every instance can share the box because setting a member copies the value out.
    /// </summary>
    private ValueFactory CompileCore(JsonNode? node, Type type, string where)
    {
        var underlying = Nullable.GetUnderlyingType(type);
        if (node is null)
        {
            // Null suits reference types and nullable values: an int? becomes empty, while an int
            // reports "null is not a whole number".
            if (type.IsValueType && underlying is null)
            {
                throw new BindException($"null is not a {Describe(type)}");
            }

            return static _ => null;
        }

        // Reflection accepts a boxed int for an int? member, so from here on a nullable type is
        // treated as the type it wraps.
        type = underlying ?? type;

        if (type == typeof(bool))
        {
            bool b = node is JsonValue v && v.TryGetValue(out bool x) ? x : throw Wrong(node, type);
            object boxed = b;
            return _ => boxed;
        }

        if (type == typeof(int) || type == typeof(long) || type == typeof(short) || type == typeof(byte))
        {
            if (node is JsonValue whole && whole.TryGetValue(out long exact))
            {
                // Read as an integer where the text is one: a double would round a long past 2^53.
                try
                {
                    // ChangeType checks the range: 300 for a byte throws, and becomes an "out of
                    // range" error.
                    object boxedExact = Convert.ChangeType(exact, type, CultureInfo.InvariantCulture);
                    return _ => boxedExact;
                }
                catch (OverflowException)
                {
                    throw new BindException($"{Text(node)} is out of range for {Describe(type)}");
                }
            }

            // Whole numbers written another way, such as 3.0, are not read as a long and arrive
            // here: 3.0 becomes 3, and 2.5 is refused.
            double d = Number(node, type);
            // This must come before the conversion, because ChangeType rounds instead of refusing:
            // 2.6 would become 3.
            if (d != Math.Floor(d))
            {
                throw new BindException($"{Text(node)} is not a whole number");
            }

            object boxed;
            try
            {
                boxed = Convert.ChangeType(d, type, CultureInfo.InvariantCulture);
            }
            catch (OverflowException)
            {
                throw new BindException($"{Text(node)} is out of range for {Describe(type)}");
            }

            return _ => boxed;
        }

        if (type == typeof(float) || type == typeof(double))
        {
            double d = Number(node, type);
            if (type == typeof(float) && !float.IsFinite((float)d))
            {
                // 1e300 would quietly become infinity in a float field.
                throw new BindException($"{Text(node)} is out of range for {Describe(type)}");
            }

            // The cast to object keeps the float boxed as a float. Without it both branches would
            // widen to double, and reflection refuses to put a boxed double into a float field.
            object boxed = type == typeof(float) ? (object)(float)d : d;
            return _ => boxed;
        }

        if (type == typeof(string))
        {
            string s = node is JsonValue v && v.TryGetValue(out string? x) ? x : throw Wrong(node, type);
            return _ => s;
        }

        if (type.IsEnum)
        {
            // TryParse also accepts digits and comma-separated names, so IsDefined is needed to
            // turn away text like "99" when no member has that value. A comma list passes only
            // when the combination is itself a defined value, even for a flags enum.
            object value = node is JsonValue v && v.TryGetValue(out string? name)
                ? (Enum.TryParse(type, name, ignoreCase: false, out var parsed) && Enum.IsDefined(type, parsed!)
                    ? parsed!
                    : throw new BindException($"'{name}' is not a {type.Name}{Suggest.DidYouMean(name, Enum.GetNames(type))}"))
                : EnumByNumber(node, type);
            return _ => value;
        }

        if (type == typeof(Vector2) || type == typeof(Vector3))
        {
            // A Vector3 may leave out z: [1, 2] gives (1, 2, 0). A Vector2 takes exactly two
            // numbers.
            var parts = Floats(node, type, 2, type == typeof(Vector2) ? 2 : 3);
            object boxed = type == typeof(Vector2) ? new Vector2(parts[0], parts[1]) : new Vector3(parts[0], parts[1], parts.Length > 2 ? parts[2] : 0f);
            return _ => boxed;
        }

        if (type == typeof(Quaternion))
        {
            // An array is the four components x, y, z, w. Anything else must be a single number,
            // the angle about Z.
            object boxed = node is JsonArray ? Quat(Floats(node, type, 4, 4)) : Mathf.RotationZ((float)Number(node, type));
            return _ => boxed;
        }

        if (type == typeof(Physics.LayerMask) && node is JsonArray layerNames)
        {
            // Masks read as the layers they let through: "obstacleMask": ["Walls", "Shield"].
            var layers = project ?? ProjectSettings.Default;
            // Each name sets the bit of its layer index: layers 3 and 5 give 8 | 32 = 40. Naming a
            // layer twice changes nothing, and an empty list gives 0.
            int mask = 0;
            for (int i = 0; i < layerNames.Count; i++)
            {
                string name = layerNames[i] is JsonValue lv && lv.TryGetValue(out string? ln) ? ln : throw new BindException($"item {i} is not a layer name");
                int index = layers.LayerIndex(name);
                if (index < 0)
                {
                    throw new BindException($"no layer '{name}' in the project{Suggest.DidYouMean(name, layers.LayerNames.Where(n => n.Length > 0))}");
                }

                mask |= 1 << index;
            }

            object boxed = new Physics.LayerMask(mask);
            return _ => boxed;
        }

        if (type == typeof(Physics.LayerMask) && node is JsonValue)
        {
            // A single number is taken as the mask's bits, so 40 means the same as naming layers 3
            // and 5.
            object boxed = new Physics.LayerMask((int)Number(node, typeof(int)));
            return _ => boxed;
        }

        if (type == typeof(Color))
        {
            object boxed = ParseColor(node);
            return _ => boxed;
        }

        // A "ref" key makes the object a reference however many keys it has, while template and
        // asset references must have a single key. An object that matches none of them falls
        // through to the list and plain data cases below.
        if (node is JsonObject obj && obj.Count >= 1 && !IsDataWithMember(type, obj))
        {
            if (obj.TryGetPropertyValue("ref", out var refNode))
            {
                return CompileRef(obj, refNode, type, where);
            }

            if (obj.Count == 1 && obj.TryGetPropertyValue("template", out var templateNode))
            {
                if (!typeof(Template).IsAssignableFrom(type))
                {
                    throw new BindException($"a template reference does not fit a {Describe(type)}");
                }

                string name = Name(templateNode, "template");
                TemplateRefs.Add((name, where));
                // Looked up when the instance is made, since the template's file may not have been
                // read yet. The member is null if the name is unknown or the template was removed
                // for being built from itself.
                return _ => catalog.Templates.GetValueOrDefault(name);
            }

            var key = obj.Count == 1 ? AssetKeys.FirstOrDefault(obj.ContainsKey) : null;
            if (key is not null)
            {
                string name = Name(obj[key], key);
                if (catalog.KnowsType(type))
                {
                    // A known asset type is looked up at load, so a missing name is an error
                    // before anything is built. Each instance then receives this same asset
                    // object, not a copy.
                    var asset = catalog.Get(type, name) ?? throw new BindException($"no {key} '{name}'{Suggest.DidYouMean(name, catalog.Names(type))}");
                    if (!type.IsInstanceOfType(asset))
                    {
                        throw new BindException($"{key} '{name}' is a {asset.GetType().Name}, not a {Describe(type)}");
                    }

                    return _ => asset;
                }

                // No loader for this kind of asset runs in this process (a headless check without audio, say):
                // the field stays empty, and the name is still recorded for whoever registers the kind later.
                return _ => catalog.Get(type, name);
            }
        }

        if (type.IsArray)
        {
            var element = type.GetElementType()!;
            var items = Items(node, type, where, element);
            // The items are compiled once, but the array is created on each call, so changing one
            // instance's array leaves the others alone.
            return scope =>
            {
                var array = Array.CreateInstance(element, items.Length);
                for (int i = 0; i < items.Length; i++)
                {
                    array.SetValue(items[i](scope), i);
                }

                return array;
            };
        }

        // Only List<T> itself matches, not its interfaces or other collections.
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var element = type.GetGenericArguments()[0];
            var items = Items(node, type, where, element);
            return scope =>
            {
                var list = (IList)Activator.CreateInstance(type)!;
                foreach (var item in items)
                {
                    list.Add(item(scope));
                }

                return list;
            };
        }

        // The && parts bind before the ||. Classes need a public parameterless constructor and
        // must not be engine objects. Structs get their own clause because reflection usually
        // finds no such constructor on them, though CreateInstance can still make one.
        if (node is JsonObject data && !typeof(EngineObject).IsAssignableFrom(type) && type.GetConstructor(Type.EmptyTypes) is not null || (node is JsonObject && type.IsValueType))
        {
            return CompileData((JsonObject)node, type, where);
        }

        throw Wrong(node, type);
    }

    /// <summary>
    /// Checks the shape and types of a reference at load, and leaves finding the object to the
    /// factory. A path that leads nowhere is not noticed here but when ObjectRefs is checked.
    /// </summary>
    private ValueFactory CompileRef(JsonObject obj, JsonNode? refNode, Type type, string where)
    {
        string path = Name(refNode, "ref");
        Type? componentType = null;
        if (obj.TryGetPropertyValue("component", out var componentNode))
        {
            string typeName = Name(componentNode, "component");
            componentType = ComponentTypes.Find(typeName, out var problem) ?? throw new BindException(problem!);
        }

        // Refusing other keys catches a misspelt "component", which would otherwise be ignored and
        // leave the member's own type in force.
        foreach (var (k, _) in obj)
        {
            if (k is not "ref" and not "component")
            {
                throw new BindException($"unknown key '{k}' in a reference (it takes 'ref' and 'component')");
            }
        }

        bool wantsObject = type == typeof(SceneObject) || type == typeof(object);
        bool wantsTransform = type == typeof(Transform);
        // Without a "component" key the member's type is the component to look for. It stays null
        // for SceneObject, object and Transform members, which are filled without a component
        // lookup.
        componentType ??= !wantsObject && !wantsTransform ? type : null;
        if (componentType is not null && !type.IsAssignableFrom(componentType))
        {
            throw new BindException($"component {componentType.Name} does not fit a {Describe(type)}");
        }

        // Interfaces are let through because a component may implement them, and GetComponent is
        // then asked for the interface.
        if (componentType is not null && !typeof(Component).IsAssignableFrom(componentType) && !componentType.IsInterface)
        {
            throw new BindException($"a reference does not fit a {Describe(type)}");
        }

        // Recorded only once the types fit, so a reference already refused does not produce a
        // second error about its path.
        ObjectRefs.Add((path, where));
        return scope =>
        {
            var target = scope.Resolve(path);
            if (target is null)
            {
                return null;
            }

            if (wantsObject)
            {
                return target;
            }

            if (wantsTransform)
            {
                return target.Transform;
            }

            var component = target.GetComponent(componentType!);
            // This turns up only when an instance is wired, after the content errors have been
            // gathered, so it is logged as a warning and the member is set to null.
            if (component is null)
            {
                Log.Warning($"{file} {where}: '{path}' has no {componentType!.Name}");
            }

            return component;
        };
    }

    /// <summary>
    /// Unknown keys and refused values are reported and skipped, and a factory is still returned,
    /// so one pass finds every mistake in the object. Members the JSON does not name keep what the
    /// constructor gave them.
    /// </summary>
    private ValueFactory CompileData(JsonObject node, Type type, string where)
    {
        var members = Member.Of(type);
        var setters = new List<(Member Member, ValueFactory Value)>();
        foreach (var (key, value) in node)
        {
            // Paths grow as the values nest: key "count" under "$.waves[2]" is reported at
            // "$.waves[2].count".
            string path = $"{where}.{key}";
            if (!members.TryGetValue(key, out var member))
            {
                Json.NoField(path, key, type.Name, members.Keys);
                continue;
            }

            var factory = Compile(value, member.Type, path);
            if (factory is not null)
            {
                setters.Add((member, factory));
            }
        }

        return scope =>
        {
            // Kept as object so that a struct stays in one box: reflection writes into that box,
            // whereas setting members on an unboxed copy would lose the values. Members are set in
            // the order of the JSON keys.
            var instance = Activator.CreateInstance(type)!;
            foreach (var (member, value) in setters)
            {
                member.Set(instance, value(scope));
            }

            return instance;
        };
    }

    /// <summary>
    /// Compiles every item even after one fails, so that [1, "a", "b"] for an int[] reports both
    /// items 1 and 2. The list is then refused as a whole.
    /// </summary>
    private ValueFactory[] Items(JsonNode node, Type type, string where, Type element)
    {
        if (node is not JsonArray array)
        {
            throw Wrong(node, type);
        }

        var items = new ValueFactory[array.Count];
        bool failed = false;
        for (int i = 0; i < array.Count; i++)
        {
            var f = Compile(array[i], element, $"{where}[{i}]");
            failed |= f is null;
            items[i] = f ?? (static _ => null);
        }

        return failed ? throw new BindException("has errors in its items") { Reported = true } : items;
    }

    /// <summary>True when <paramref name="type"/> is plain data with a member named like the object's only key: a
    /// <c>{"clip": "shot"}</c> for a class with a <c>clip</c> field is that field, not an asset reference.</summary>
    private bool IsDataWithMember(Type type, JsonObject obj) =>
        obj.Count == 1 && !typeof(EngineObject).IsAssignableFrom(type) && !typeof(Template).IsAssignableFrom(type)
        && type.GetConstructor(Type.EmptyTypes) is not null && !catalog.KnowsType(type)
        && Member.Of(type).ContainsKey(obj.First().Key);

    private static object EnumByNumber(JsonNode node, Type type)
    {
        // Enums by number are checked like names: whole, and one of the enum's values (any mix for flags).
        double d = Number(node, type);
        // The range test keeps the cast to int below exact. Numbers outside int are refused
        // whatever the enum's underlying type.
        if (d != Math.Floor(d) || d < int.MinValue || d > int.MaxValue)
        {
            throw new BindException($"{Text(node)} is not a {type.Name}");
        }

        var value = Enum.ToObject(type, (int)d);
        // With members 1, 2 and 4, the number 5 is not a defined value: a flags enum accepts it as
        // 1 | 4, a plain enum refuses it.
        if (!Enum.IsDefined(type, value) && !type.IsDefined(typeof(FlagsAttribute), inherit: false))
        {
            throw new BindException($"{Text(node)} is not a {type.Name} (it has {string.Join(", ", Enum.GetNames(type))})");
        }

        return value;
    }

    /// <summary>
    /// Quoted numbers are refused, as is text like 1e999 that reads as infinity. The type only
    /// words the error, so a null inside a Vector2 reads "null is not a Vector2".
    /// </summary>
    private static double Number(JsonNode? node, Type type) =>
        node is JsonValue v && v.TryGetValue(out double d) && double.IsFinite(d) ? d : throw Wrong(node, type);

    /// <summary>
    /// Takes between min and max numbers and returns as many as were given, so callers test the
    /// length to fill in an optional last one.
    /// </summary>
    private static float[] Floats(JsonNode node, Type type, int min, int max)
    {
        if (node is not JsonArray array || array.Count < min || array.Count > max)
        {
            throw new BindException($"{Text(node)} is not a {Describe(type)} ([x, y{(max > 2 ? ", z" : string.Empty)}])");
        }

        var parts = new float[array.Count];
        for (int i = 0; i < parts.Length; i++)
        {
            parts[i] = (float)Number(array[i], type);
            // Number only proves the double finite: 1e300 passes there and becomes infinity in the
            // cast.
            if (!float.IsFinite(parts[i]))
            {
                throw new BindException($"{Text(array[i])} is out of range for {Describe(type)}");
            }
        }

        return parts;
    }

    /// <summary>
    /// Normalizing lets content give rough components: [0, 0, 1, 1] becomes about (0, 0, 0.707,
    /// 0.707), a quarter turn about Z.
    /// </summary>
    private static Quaternion Quat(float[] q) => Quaternion.Normalize(new Quaternion(q[0], q[1], q[2], q[3]));

    /// <summary>
    /// Takes hex text or an array of three or four channels. Alpha defaults to 1, so [1, 0, 0] is
    /// opaque red.
    /// </summary>
    private static Color ParseColor(JsonNode node)
    {
        if (node is JsonValue v && v.TryGetValue(out string? hex))
        {
            return Color.TryParseHex(hex, out var c) ? c : throw new BindException($"'{hex}' is not a colour (\"#RRGGBB\" or \"#RRGGBBAA\")");
        }

        var parts = Floats(node, typeof(Color), 3, 4);
        // Catches channels written on a 0 to 255 scale, such as [255, 0, 0].
        if (parts.Any(p => p < 0f || p > 1f))
        {
            throw new BindException("colour channels go from 0 to 1");
        }

        return new Color(parts[0], parts[1], parts[2], parts.Length > 3 ? parts[3] : 1f);
    }

    /// <summary>
    /// An empty string is refused like a missing or non-text name.
    /// </summary>
    private static string Name(JsonNode? node, string key) =>
        node is JsonValue v && v.TryGetValue(out string? s) && s.Length > 0 ? s : throw new BindException($"'{key}' wants a name");

    private static BindException Wrong(JsonNode? node, Type type) => new($"{Text(node)} is not a {Describe(type)}");

    private static string Text(JsonNode? node)
    {
        // A null inside an array ([1, null]) reaches here as a null node.
        string s = node?.ToJsonString() ?? "null";
        // Long values are cut so that a whole object or list does not flood the message: at most
        // 40 characters and the ellipsis.
        return s.Length > 40 ? s[..40] + "…" : s;
    }

    /// <summary>
    /// Words types for error messages, recursing into arrays: float[] is "list of number". Types
    /// without a case show their runtime name, so a long reads "Int64".
    /// </summary>
    internal static string Describe(Type type) => type switch
    {
        _ when type == typeof(int) => "whole number",
        _ when type == typeof(float) || type == typeof(double) => "number",
        _ when type == typeof(bool) => "true/false",
        _ when type == typeof(string) => "string",
        _ when type.IsArray => $"list of {Describe(type.GetElementType()!)}",
        _ => type.Name,
    };

    /// <summary>
    /// Carries a refusal from any depth of the helpers up to the nearest Compile, which knows the
    /// path to report it at. It does not leave this class.
    /// </summary>
    private sealed class BindException(string message) : Exception(message)
    {
        /// <summary>
        /// True when the cause has already been added to the errors, so Compile returns null
        /// without reporting again.
        /// </summary>
        public bool Reported { get; init; }
    }
}
