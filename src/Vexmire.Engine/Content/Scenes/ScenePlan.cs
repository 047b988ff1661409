/*
 * Holds one parsed scene and builds it into a world. Parse reads the root keys, sending "objects"
 * to ObjectPlan and other known keys to the parsers in Sections, which give back build actions.
 * Paths lists the names references may use, without building anything. Build creates the objects,
 * runs the section actions, assigns the fields and only then brings the roots to life, in that
 * order. It makes fresh lists each time, so one plan can be built repeatedly.
 */
using System.Text.Json.Nodes;
using Vexmire.Engine.Core;

namespace Vexmire.Engine.Content.Scenes;

/// <summary>A scene file: its root objects and, optionally, a tile map.</summary>
internal sealed class ScenePlan
{
    private readonly List<ObjectPlan> _objects = [];
    private readonly GameContent _content;
    private readonly string _file;

    private ScenePlan(string name, string file, GameContent content)
    {
        Name = name;
        _file = file;
        _content = content;
    }

    public string Name { get; }

    /// <summary>Extra builders for scene sections other than "objects" (the tile map), by key.</summary>
    internal static Dictionary<string, Func<JsonNode?, string, Binder, GameContent, Action<World, List<SceneObject>>?>> Sections { get; } = new(StringComparer.Ordinal)
    {
        ["tilemap"] = TileMapSection.Parse,
    };

    /// <summary>
    /// Kept in file order; they run after the scene's own objects have been created.
    /// </summary>
    private readonly List<Action<World, List<SceneObject>>> _sections = [];

    public static ScenePlan Parse(JsonObject root, string name, string file, Binder binder, GameContent content)
    {
        var scene = new ScenePlan(name, file, content);
        foreach (var (key, value) in root)
        {
            // Tested before Sections, so an entry registered there under "objects" would not be
            // reached.
            if (key == "objects")
            {
                if (value is not JsonArray objects)
                {
                    binder.Error("$.objects", "wants a list of objects");
                    continue;
                }

                for (int i = 0; i < objects.Count; i++)
                {
                    if (objects[i] is JsonObject obj)
                    {
                        scene._objects.Add(ObjectPlan.Parse(obj, $"$.objects[{i}]", binder, content.Project, requireName: true));
                    }
                    else
                    {
                        binder.Error($"$.objects[{i}]", "wants an object");
                    }
                }
            }
            else if (Sections.TryGetValue(key, out var section))
            {
                var build = section(value, $"$.{key}", binder, content);
                // Null means the section has nothing to build, as when the tile map parser has
                // reported an error and given up.
                if (build is not null)
                {
                    scene._sections.Add(build);
                }
            }
            else
            {
                // "objects" is handled apart from Sections, so it is added here to be among the
                // known keys in the message.
                binder.Json.UnknownKey($"$.{key}", key, Sections.Keys.Append("objects"));
            }
        }

        return scene;
    }

    /// <summary>The object paths of the scene, for checking references.</summary>
    public HashSet<string> Paths()
    {
        // Ordinal, so references must match names in case as well. Objects that share a path take
        // one entry.
        var paths = new HashSet<string>(StringComparer.Ordinal);
        foreach (var obj in _objects)
        {
            // The same default name as in Build, so a checked reference finds its object. The "?"
            // only covers an object that Parse has already reported for having no name.
            string rootName = obj.Name ?? ObjectPlan.LeafName(obj.TemplateName ?? "?");
            paths.Add(rootName);
            obj.CollectPaths(rootName, paths, _content.TemplatePlan);
        }

        return paths;
    }

    /// <summary>Builds the scene into <paramref name="world"/>: every object first, then every field, then all
    /// of them come alive together.</summary>
    public void Build(World world)
    {
        var roots = new List<SceneObject>();
        var pending = new PlanBuilder.Pending();
        // The scope holds this very list, still empty here and filled below. Handing it a copy
        // would leave references with no roots to search.
        var scope = new SceneScope(roots);
        foreach (var plan in _objects)
        {
            var root = world.CreatePending(plan.Name ?? ObjectPlan.LeafName(plan.TemplateName ?? "Object"));
            roots.Add(root);
            PlanBuilder.Build(plan, root, scope, pending, _content.TemplatePlan, _file);
        }

        foreach (var section in _sections)
        {
            // Sections add their own roots to the same list, as the tile map does, so this must
            // come before the fields are assigned and the roots brought to life.
            section(world, roots);
        }

        // Needs every object in place, and has to come before BringAll so that components come
        // alive with their fields already set.
        PlanBuilder.Assign(pending);
        world.BringAll(roots);
    }
}
