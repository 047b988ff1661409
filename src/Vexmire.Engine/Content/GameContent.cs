using Vexmire.Engine.Content.Scenes;
using Vexmire.Engine.Core;

namespace Vexmire.Engine.Content;

/// <summary>Everything loaded from a content folder: the project settings, the asset catalog, the templates and
/// the scenes, with every error found on the way.</summary>
public sealed class GameContent
{
    private readonly Dictionary<string, ObjectPlan> _templatePlans = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ScenePlan> _scenes = new(StringComparer.Ordinal);
    private readonly List<ContentException> _errors;

    private readonly ComponentTypes _componentTypes;

    internal GameContent(string root, ProjectSettings project, AssetCatalog catalog, ComponentTypes componentTypes, List<ContentException> errors)
    {
        Root = root;
        Project = project;
        Catalog = catalog;
        _componentTypes = componentTypes;
        _errors = errors;
    }

    public string Root { get; }

    public ProjectSettings Project { get; }

    public AssetCatalog Catalog { get; }

    public IReadOnlyList<ContentException> Errors => _errors;

    public IEnumerable<string> SceneNames => _scenes.Keys;

    /// <summary>A builder for the named scene, or null when there is no such scene file.</summary>
    public Action<World>? SceneBuilder(string name) => _scenes.TryGetValue(name, out var scene) ? scene.Build : null;

    /// <summary>Hooks the content into a world: its scene manager builds the scenes by name from now on, and its
    /// assets are the ones the world's code looks up by name.</summary>
    public void Attach(World world)
    {
        world.Scenes.Source = SceneBuilder;
        world.Assets = Catalog;
    }

    // Templates built from themselves: reported once and then treated as missing, so that neither the reference
    // check nor a build follows the cycle (three self-instances per level is 3^16 objects at the depth limit).
    private readonly HashSet<string> _cyclic = new(StringComparer.Ordinal);

    internal ObjectPlan? TemplatePlan(string name) => _cyclic.Contains(name) ? null : _templatePlans.GetValueOrDefault(name);

    /// <summary>The template and scene files of a content folder, each read and parsed with its own errors.</summary>
    internal sealed record ParsedFiles(string[] TemplatePaths, ParsedFile[] Templates, string[] ScenePaths, ParsedFile[] Scenes);

    internal readonly record struct ParsedFile(string File, System.Text.Json.Nodes.JsonObject? Node, List<ContentException> Errors);

    /// <summary>Reads and parses every template and scene file under <paramref name="root"/>: the files know
    /// nothing of the assets until they are bound, so this runs while the assets load.</summary>
    internal static ParsedFiles ParseTemplatesAndScenes(string root)
    {
        string templatesDir = Path.Combine(root, "templates");
        string scenesDir = Path.Combine(root, "scenes");
        string[] templates = Directory.Exists(templatesDir)
            ? [.. Directory.EnumerateFiles(templatesDir, "*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal)]
            : [];
        string[] scenes = Directory.Exists(scenesDir) ? [.. Directory.EnumerateFiles(scenesDir, "*.json").Order(StringComparer.Ordinal)] : [];
        return new ParsedFiles(templates, ParseAll(templates, "a template is one object"), scenes, ParseAll(scenes, "a scene is an object with \"objects\""));
    }

    internal void LoadTemplatesAndScenes(ParsedFiles files)
    {
        var binders = new List<(Binder Binder, string File, Func<HashSet<string>>? Paths)>();
        string templatesDir = Path.Combine(Root, "templates");
        for (int i = 0; i < files.TemplatePaths.Length; i++)
        {
            string name = Path.ChangeExtension(Path.GetRelativePath(templatesDir, files.TemplatePaths[i]), null).Replace('\\', '/');
            var (file, node, fileErrors) = files.Templates[i];
            var binder = new Binder(Catalog, file, _errors, Project) { ComponentTypes = _componentTypes };
            _errors.AddRange(fileErrors);
            if (node is null)
            {
                continue;
            }

            var plan = ObjectPlan.Parse(node, "$", binder, Project, requireName: false);
            _templatePlans[name] = plan;
            Catalog.Templates[name] = MakeTemplate(name, plan, file);
            binders.Add((binder, file, () =>
            {
                var paths = new HashSet<string>(StringComparer.Ordinal) { ".", string.Empty };
                plan.CollectPaths(string.Empty, paths, TemplatePlan);
                return paths;
            }
            ));
        }

        for (int i = 0; i < files.ScenePaths.Length; i++)
        {
            string name = Path.GetFileNameWithoutExtension(files.ScenePaths[i]);
            var (file, node, fileErrors) = files.Scenes[i];
            var binder = new Binder(Catalog, file, _errors, Project) { ComponentTypes = _componentTypes };
            _errors.AddRange(fileErrors);
            if (node is null)
            {
                continue;
            }

            var scene = ScenePlan.Parse(node, name, file, binder, this);
            _scenes[name] = scene;
            binders.Add((binder, file, scene.Paths));
        }

        foreach (var name in Project.Scenes)
        {
            if (!_scenes.ContainsKey(name))
            {
                // Scenes may also be made in code (registered on the world), so this is not an error here;
                // the game's own check names the scenes it expects from files.
                continue;
            }
        }

        var acyclic = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (name, plan) in _templatePlans)
        {
            if (HasCycle(name, plan, [], acyclic))
            {
                _cyclic.Add(name);
                Catalog.Templates.Remove(name);
                _errors.Add(new ContentException($"templates/{name}.json", "$", "the template is built from itself"));
            }
        }

        // References are checked once everything is read, since files may refer to each other in any order.
        foreach (var (binder, file, paths) in binders)
        {
            foreach (var (name, where) in binder.TemplateRefs)
            {
                if (!_templatePlans.ContainsKey(name))
                {
                    _errors.Add(new ContentException(file, where, $"no template '{name}'{Suggest.DidYouMean(name, _templatePlans.Keys)}"));
                }
            }

            if (paths is null)
            {
                continue;
            }

            var known = paths();
            foreach (var (path, where) in binder.ObjectRefs)
            {
                if (!known.Contains(path))
                {
                    _errors.Add(new ContentException(file, where, $"no object '{path}' here{Suggest.DidYouMean(path, known.Where(k => k.Length > 1))}"));
                }
            }
        }

    }

    /// <summary>Reads and parses every file of <paramref name="paths"/> at once, each with its own errors, in the
    /// order given: parsing is most of a load's time, and the files know nothing of each other until they are
    /// bound, which stays in order on the loading thread.</summary>
    private static ParsedFile[] ParseAll(string[] paths, string what)
    {
        var parsed = new ParsedFile[paths.Length];
        Parallel.For(0, paths.Length, i =>
        {
            string file = ContentLoader.Relative(paths[i]);
            var errors = new List<ContentException>();
            parsed[i] = new ParsedFile(file, ContentLoader.ParseObject(paths[i], file, errors, what), errors);
        });
        return parsed;
    }

    private bool HasCycle(string name, ObjectPlan plan, HashSet<string> visiting, HashSet<string> acyclic)
    {
        if (acyclic.Contains(name))
        {
            // Known to end: templates shared by many others are walked once, not once per path to them.
            return false;
        }

        if (!visiting.Add(name))
        {
            return true;
        }

        bool cycle = Walk(plan).Any(t => _templatePlans.GetValueOrDefault(t) is { } s && HasCycle(t, s, visiting, acyclic));
        visiting.Remove(name);
        if (!cycle)
        {
            acyclic.Add(name);
        }

        return cycle;
    }

    private static IEnumerable<string> Walk(ObjectPlan plan)
    {
        if (plan.TemplateName is not null)
        {
            yield return plan.TemplateName;
        }

        foreach (var child in plan.Children)
        {
            foreach (var t in Walk(child))
            {
                yield return t;
            }
        }

        // Children added by overrides are built like any other.
        foreach (var (_, patch) in plan.Overrides)
        {
            foreach (var child in patch.Children)
            {
                foreach (var t in Walk(child))
                {
                    yield return t;
                }
            }
        }
    }

    private Template MakeTemplate(string name, ObjectPlan plan, string file) => new(name, root =>
    {
        var pending = new PlanBuilder.Pending();
        PlanBuilder.Build(plan, root, new TemplateScope(root), pending, TemplatePlan, file);
        PlanBuilder.Assign(pending);
    })
    {
        Position = plan.Position ?? default,
        Rotation = plan.Rotation ?? System.Numerics.Quaternion.Identity,
    };
}
