/*
 * Turns the JSON of one scene or template object into a plan that can be built repeatedly.
 * ObjectPlan.Parse walks the keys, calls itself for children and override patches, hands each
 * component entry to ComponentPlan.Parse, and turns values into results or factories through the
 * binder. Mistakes go to the binder and reading carries on, so a plan that comes back may be
 * incomplete and the binder's errors decide whether it is usable. Template names are only recorded
 * while parsing; CollectPaths follows them through a lookup function, so the templates must be
 * available by then.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Vexmire.Engine.Core;
using Vexmire.Engine.Rendering;

namespace Vexmire.Engine.Content.Scenes;

/// <summary>One object of a scene or template file, checked and ready to build any number of times.</summary>
internal sealed class ObjectPlan
{
    public required string File { get; init; }

    /// <summary>
    /// The place in the JSON, such as "$.objects[0].children[2]", kept so that messages logged
    /// while building can still point at it.
    /// </summary>
    public required string Where { get; init; }

    /// <summary>
    /// Null when the file gives no usable name. A root or child is then named after the last part
    /// of its template's name, and a patch leaves the name of its target alone.
    /// </summary>
    public string? Name { get; set; }

    public string? Tag { get; set; }

    /// <summary>
    /// The index found in the project, not the name written in the file. An unknown name is
    /// reported and leaves this null, so no negative index reaches the builder.
    /// </summary>
    public int? Layer { get; set; }

    /// <summary>
    /// Null means "not written", which differs from false: a patch without "active" does not wake
    /// an object that its template switched off. The transform values below follow the same rule.
    /// </summary>
    public bool? Active { get; set; }

    public Vector3? Position { get; set; }

    public Quaternion? Rotation { get; set; }

    public Vector3? Scale { get; set; }

    /// <summary>The template this object starts from, when it is an instance with overrides.</summary>
    public string? TemplateName { get; set; }

    public List<ComponentPlan> Components { get; } = [];

    public List<ObjectPlan> Children { get; } = [];

    /// <summary>Changes to objects inside the template, by path from this object ("Gun/Muzzle").</summary>
    public List<(string Path, ObjectPlan Patch)> Overrides { get; } = [];

    /// <summary>
    /// Used for the report on an unknown key. The switch in Parse decides what is accepted, so a
    /// new key has to be added in both places.
    /// </summary>
    private static readonly string[] Keys = ["name", "tag", "layer", "active", "position", "rotation", "scale", "template", "components", "children", "overrides"];

    /// <summary>Reads an object, reporting every mistake into the binder's error list.</summary>
    public static ObjectPlan Parse(JsonObject node, string where, Binder binder, ProjectSettings project, bool requireName)
    {
        var plan = new ObjectPlan { File = string.Empty, Where = where };
        foreach (var (key, value) in node)
        {
            string at = $"{where}.{key}";
            switch (key)
            {
                case "name":
                    plan.Name = Str(value, at, binder);
                    break;
                case "tag":
                    plan.Tag = Str(value, at, binder);
                    // An unknown tag is reported but stays in the plan, unlike an unknown layer,
                    // which has no index to store.
                    if (plan.Tag is not null && !project.Tags.Contains(plan.Tag))
                    {
                        binder.Json.NoSuch(at, "tag", plan.Tag, project.Tags, "in the project");
                    }

                    break;
                case "layer":
                    string? layer = Str(value, at, binder);
                    if (layer is not null)
                    {
                        int index = project.LayerIndex(layer);
                        if (index < 0)
                        {
                            // Layer slots without a name are left out of the names offered in the
                            // message.
                            binder.Json.NoSuch(at, "layer", layer, project.LayerNames.Where(n => n.Length > 0), "in the project");
                        }
                        else
                        {
                            plan.Layer = index;
                        }
                    }

                    break;
                case "active":
                    // Compile gives a factory, run at once because a plain value needs no objects
                    // to refer to. If there is no factory, or its result is not a bool, the
                    // property stays null.
                    plan.Active = binder.Compile(value, typeof(bool), at)?.Invoke(NoScope.Instance) as bool?;
                    break;
                case "position":
                    plan.Position = binder.Compile(value, typeof(Vector3), at)?.Invoke(NoScope.Instance) as Vector3?;
                    break;
                case "rotation":
                    plan.Rotation = binder.Compile(value, typeof(Quaternion), at)?.Invoke(NoScope.Instance) as Quaternion?;
                    break;
                case "scale":
                    var scale = binder.Compile(value, typeof(Vector3), at)?.Invoke(NoScope.Instance) as Vector3?;
                    // A two-number scale gets a Z of 1, whatever the binder filled in: [2, 3]
                    // becomes (2, 3, 1), so depth keeps its size. A value in any other form keeps
                    // the Z it was compiled with.
                    if (scale is { } s && value is JsonArray { Count: 2 })
                    {
                        scale = s with { Z = 1f };
                    }

                    plan.Scale = scale;
                    break;
                case "template":
                    plan.TemplateName = Str(value, at, binder);
                    if (plan.TemplateName is not null)
                    {
                        // The name is not looked up here, only noted with its place, so an object
                        // may name a template whose plan does not exist yet.
                        binder.TemplateRefs.Add((plan.TemplateName, at));
                    }

                    break;
                case "components":
                    if (value is not JsonObject components)
                    {
                        binder.Error(at, "wants an object of components by type name");
                        // This leaves the switch, not the loop, so the object's remaining keys are
                        // still read and checked.
                        break;
                    }

                    foreach (var (typeKey, fields) in components)
                    {
                        var component = ComponentPlan.Parse(typeKey, fields, $"{at}.{typeKey}", binder);
                        // Null means the entry was refused and already reported. The other
                        // components are kept.
                        if (component is not null)
                        {
                            plan.Components.Add(component);
                        }
                    }

                    break;
                case "children":
                    if (value is not JsonArray children)
                    {
                        binder.Error(at, "wants a list of objects");
                        break;
                    }

                    for (int i = 0; i < children.Count; i++)
                    {
                        if (children[i] is JsonObject child)
                        {
                            // A child is a new object and needs a name or a template, while a
                            // patch further down is found by its path and needs neither.
                            plan.Children.Add(Parse(child, $"{at}[{i}]", binder, project, requireName: true));
                        }
                        else
                        {
                            binder.Error($"{at}[{i}]", "wants an object");
                        }
                    }

                    break;
                case "overrides":
                    if (value is not JsonObject overrides)
                    {
                        binder.Error(at, "wants an object of patches by child path");
                        break;
                    }

                    foreach (var (path, patch) in overrides)
                    {
                        if (patch is JsonObject p)
                        {
                            var parsed = Parse(p, $"{at}.{path}", binder, project, requireName: false);
                            if (parsed.TemplateName is not null)
                            {
                                // A patch is applied to an object that already exists; its "template" would be
                                // ignored when built, so it is refused here rather than silently dropped.
                                binder.Error($"{at}.{path}.template", "an override changes an object, it cannot give it a template (put the instance among \"children\")");
                            }

                            // The patch is kept even after the error above, which does no harm to
                            // the build because PlanBuilder.Apply does not read a patch's own
                            // TemplateName.
                            plan.Overrides.Add((path, parsed));
                        }
                        else
                        {
                            binder.Error($"{at}.{path}", "wants an object");
                        }
                    }

                    break;
                default:
                    binder.Json.UnknownKey(at, key, Keys);
                    break;
            }
        }

        // This waits until the loop is over because keys come in any order. A "name" that was
        // written but empty also ends up null, so it gets this message as well as the one from
        // Str.
        if (requireName && plan.Name is null && plan.TemplateName is null)
        {
            binder.Error(where, "an object needs a 'name' (or a 'template' to take it from)");
        }

        // Also left until the end, as "overrides" may stand before "template" in the file. An
        // empty "overrides" object adds no patches and passes.
        if (plan.Overrides.Count > 0 && plan.TemplateName is null)
        {
            binder.Error($"{where}.overrides", "overrides need a 'template' to patch");
        }

        return plan;
    }

    /// <summary>
    /// Gives the string, or null after reporting one error. JSON null, a number and an empty string
    /// all count as mistakes, so callers can read null as "already reported".
    /// </summary>
    private static string? Str(JsonNode? value, string at, Binder binder)
    {
        if (value is JsonValue v && v.TryGetValue(out string? s) && s.Length > 0)
        {
            return s;
        }

        binder.Error(at, "wants a non-empty string");
        return null;
    }

    /// <summary>The names of the objects this plan makes, by path below it, for checking references.</summary>
    public void CollectPaths(string prefix, HashSet<string> into, Func<string, ObjectPlan?> templates, int depth = 0)
    {
        // Stops the walk when a template contains itself, which would otherwise recurse without
        // end. Steps into children and steps into templates both count towards the limit, and
        // paths below it are left out without a message.
        if (depth > 32)
        {
            return;
        }

        // The instance stands in for the template's root, so that root adds no name and its
        // children are listed straight under the prefix. A template that cannot be found is passed
        // over here.
        if (TemplateName is not null && templates(TemplateName) is { } templatePlan)
        {
            templatePlan.CollectChildPaths(prefix, into, templates, depth + 1);
        }

        CollectChildPaths(prefix, into, templates, depth);

        // Children added by overrides are there to be referred to as well.
        foreach (var (path, patch) in Overrides)
        {
            // For an instance at "Player" with a patch at "Gun/Muzzle" that adds a child "Flash",
            // the prefix becomes "Player/Gun/Muzzle" and the path added is
            // "Player/Gun/Muzzle/Flash".
            patch.CollectChildPaths(prefix.Length == 0 ? path : $"{prefix}/{path}", into, templates, depth + 1);
        }
    }

    private void CollectChildPaths(string prefix, HashSet<string> into, Func<string, ObjectPlan?> templates, int depth)
    {
        foreach (var child in Children)
        {
            // Must follow the builder's naming, own name first and then the template's last part,
            // or good references would be reported as broken. The "?" is for a child with neither,
            // which Parse has already reported.
            string name = child.Name ?? (child.TemplateName is { } t ? LeafName(t) : "?");
            string path = prefix.Length == 0 ? name : $"{prefix}/{name}";
            into.Add(path);
            child.CollectPaths(path, into, templates, depth + 1);
        }
    }

    /// <summary>
    /// "enemies/Grunt" gives "Grunt", and a name without a slash comes back whole. Plans and the
    /// builder share this, so default names agree.
    /// </summary>
    internal static string LeafName(string templateName)
    {
        int slash = templateName.LastIndexOf('/');
        return slash < 0 ? templateName : templateName[(slash + 1)..];
    }

    /// <summary>
    /// The scope for values needed while parsing, when no scene object exists: every path resolves
    /// to null.
    /// </summary>
    private sealed class NoScope : IRefScope
    {
        public static readonly NoScope Instance = new();

        public SceneObject? Resolve(string path) => null;
    }
}

/// <summary>One component of an object plan: its type and the values for its members.</summary>
internal sealed class ComponentPlan
{
    public required Type Type { get; init; }

    /// <summary>Which component of this type on the object: 0 for "Enemy", 1 for "Enemy#2".</summary>
    public int Index { get; init; }

    /// <summary>
    /// Factories, not finished values: one plan may be built many times, and each build resolves
    /// references against its own objects.
    /// </summary>
    public List<(Member Member, ValueFactory Value)> Values { get; } = [];

    /// <summary>
    /// Returns null when the component as a whole is unusable. A single bad field is only left out,
    /// so the remaining fields are still checked.
    /// </summary>
    public static ComponentPlan? Parse(string key, JsonNode? fields, string where, Binder binder)
    {
        string typeName = key;
        int index = 0;
        int hash = key.IndexOf('#');
        // "Enemy#2" splits into the type "Enemy" and the number 2, stored as index 1. A key that
        // starts with '#' is not split, so it goes to the type lookup whole and is reported there.
        if (hash > 0)
        {
            typeName = key[..hash];
            if (!int.TryParse(key[(hash + 1)..], out int n) || n < 1)
            {
                binder.Error(where, $"'{key}': after '#' comes the component's number, 2 or more");
                return null;
            }

            index = n - 1;
        }

        var type = binder.ComponentTypes.Find(typeName, out var problem);
        if (type is null)
        {
            // Find fills in the problem on each path that returns null, which is why the
            // null-forgiving mark holds.
            binder.Error(where, problem!);
            return null;
        }

        var plan = new ComponentPlan { Type = type, Index = index };
        if (fields is not JsonObject obj)
        {
            // null too: a component left at its defaults is written {}, and a null here is more often a value
            // that lost its object in an edit than a wish for the defaults.
            binder.Error(where, $"wants an object of field values ({{}} for none), not {ContentJson.Describe(fields)}");
            return null;
        }

        var members = Member.Of(type);
        foreach (var (name, value) in obj)
        {
            string at = $"{where}.{name}";
            if (!members.TryGetValue(name, out var member))
            {
                binder.Json.NoField(at, name, type.Name, members.Keys);
                continue;
            }

            // Compiled against the member's declared type. Without a factory the field is left out
            // of the plan, and the build does not touch it.
            var factory = binder.Compile(value, member.Type, at);
            if (factory is not null)
            {
                plan.Values.Add((member, factory));
                // A sorting layer is a plain string, so compiling it cannot reveal an unknown
                // name. Renderer types therefore get this extra check when the value is a literal
                // string; the field stays in the plan either way.
                if (member.Name == nameof(Renderer.SortingLayer) && typeof(Renderer).IsAssignableFrom(type) && value is JsonValue v
                    && v.TryGetValue(out string? layer))
                {
                    binder.CheckSortingLayer(layer, at);
                }
            }
        }

        return plan;
    }
}
