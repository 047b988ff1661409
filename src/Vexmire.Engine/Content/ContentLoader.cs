using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Vexmire.Engine.Content.Scenes;
using Vexmire.Engine.Core;

namespace Vexmire.Engine.Content;

/// <summary>A loader of one asset kind: it reads its files under the content root into the catalog and adds
/// what is wrong with them to the errors.</summary>
public delegate void AssetLoader(string root, AssetCatalog catalog, List<ContentException> errors);

/// <summary>
/// Loads the content folder: <c>project.json</c>, every asset kind a loader is registered for, every template
/// and every scene, checking them all at load and collecting every error (which <c>--check-content</c> lists).
/// </summary>
/// <remarks>The game holds one loader and each test builds its own, so the component types content may name,
/// the cache and the asset kinds are never a process-wide setting that one world changes under another.</remarks>
public sealed class ContentLoader
{
    private static readonly JsonDocumentOptions JsonOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>A loader of templates and scenes naming <paramref name="componentTypes"/>, with no asset kinds
    /// until some are added to <see cref="AssetLoaders"/>.</summary>
    public ContentLoader(ComponentTypes componentTypes, string? cacheFolder = null)
    {
        ArgumentNullException.ThrowIfNull(componentTypes);
        ComponentTypes = componentTypes;
        CacheFolder = cacheFolder;
    }

    /// <summary>The component types content may name.</summary>
    public ComponentTypes ComponentTypes { get; }

    /// <summary>A folder where loaders may keep what is slow to make from content (rendered sounds), keyed by the
    /// content itself so a changed file is never served stale. Null: no disk cache.</summary>
    public string? CacheFolder { get; }

    /// <summary>Null (the default) renders every sound before <see cref="Load"/> returns, so a check or a test sees
    /// every render error; otherwise the sounds render in the background while the game runs, these first.</summary>
    public Sound.BackgroundRender? BackgroundSounds { get; set; }

    /// <summary>Loaders of asset kinds (sprites, sounds, animators, fonts), run in order (but <see cref="RunFirst"/>) before templates and
    /// scenes so that those can refer to what they load.</summary>
    public List<AssetLoader> AssetLoaders { get; } = [];

    /// <summary>Where a run's start is timed: each asset kind, then the templates and scenes, end a phase of it.
    /// Null: not timed.</summary>
    public StartupProfile? Profile { get; set; }

    /// <summary>A loader with the engine's own asset kinds (<see cref="StandardAssets"/>) in their order.</summary>
    public static ContentLoader WithStandardAssets(ComponentTypes componentTypes, string? cacheFolder = null)
    {
        var loader = new ContentLoader(componentTypes, cacheFolder);
        loader.AssetLoaders.AddRange(StandardAssets.Loaders(loader));
        loader.RunFirst = loader.AssetLoaders[StandardAssets.SoundsIndex];
        return loader;
    }

    /// <summary>Loads everything under <paramref name="root"/>. Errors do not stop the load: a broken file is
    /// left out and named in <see cref="GameContent.Errors"/>.</summary>
    public GameContent Load(string root)
    {
        var errors = new List<ContentException>();
        // The template and scene files are read and parsed meanwhile: only binding them needs the assets.
        var files = Task.Run(() => GameContent.ParseTemplatesAndScenes(root));
        var project = LoadProject(Path.Combine(root, "project.json"), errors);
        Profile?.Mark("content: project");
        var catalog = new AssetCatalog();
        // Each kind's errors are listed in the loaders' order, whichever ran first.
        var found = new List<ContentException>[AssetLoaders.Count];
        foreach (int i in RunOrder())
        {
            var loader = AssetLoaders[i];
            found[i] = [];
            try
            {
                loader(root, catalog, found[i]);
            }
            catch (ContentException e)
            {
                found[i].Add(e);
            }
            catch (Exception e)
            {
                // A loader that breaks on a bad file must not take the whole load down with it: the rest of the
                // content still loads, and the check lists what went wrong.
                found[i].Add(new ContentException(Relative(root), string.Empty, $"an asset loader failed: {e.GetType().Name}: {e.Message}"));
            }

            Profile?.Mark($"content: {PhaseName(loader)}");
        }

        foreach (var list in found)
        {
            errors.AddRange(list);
        }

        var content = new GameContent(root, project, catalog, ComponentTypes, errors);
        var parsed = files.GetAwaiter().GetResult();
        Profile?.Mark("content: templates and scenes parsed");
        content.LoadTemplatesAndScenes(parsed);
        Profile?.Mark("content: templates and scenes bound");
        return content;
    }

    /// <summary>An asset kind that needs no other and is the slowest to get ready (the sounds, which render on
    /// worker threads once read): it runs before the others, so its work starts as early as it can. Null runs
    /// the loaders in their order.</summary>
    internal AssetLoader? RunFirst { get; set; }

    private IEnumerable<int> RunOrder()
    {
        int first = RunFirst is null ? -1 : AssetLoaders.IndexOf(RunFirst);
        if (first >= 0)
        {
            yield return first;
        }

        for (int i = 0; i < AssetLoaders.Count; i++)
        {
            if (i != first)
            {
                yield return i;
            }
        }
    }

    /// <summary>A loader's method name for the start's profile; a local function's own name rather than the one the
    /// compiler gives it.</summary>
    internal static string PhaseName(AssetLoader loader)
    {
        string name = loader.Method.Name;
        int local = name.IndexOf("g__", StringComparison.Ordinal);
        if (local < 0)
        {
            return name;
        }

        int end = name.IndexOf('|', local);
        return end < 0 ? name[(local + 3)..] : name[(local + 3)..end];
    }

    /// <summary>Reads <c>project.json</c>; a missing file gives the defaults.</summary>
    public static ProjectSettings LoadProject(string path, List<ContentException> errors)
    {
        var project = new ProjectSettings();
        if (!File.Exists(path))
        {
            errors.Add(new ContentException(path, string.Empty, "the project file is missing"));
            return project;
        }

        string file = Relative(path);
        if (ParseObject(path, file, errors, "the project file is one object of settings") is not { } root)
        {
            return project;
        }

        // The scene lists are checked against "scenes" once the whole file is read, so the keys may come in any order.
        var sceneLists = new List<(string At, List<string> Names, HashSet<string> Into)>();
        foreach (var (key, value) in root)
        {
            string at = $"$.{key}";
            try
            {
                switch (key)
                {
                    case "scenes":
                        project.Scenes.AddRange(Strings(value, at, file));
                        break;
                    case "tags":
                        project.Tags.UnionWith(Strings(value, at, file));
                        break;
                    case "campaignLevels":
                        sceneLists.Add((at, Strings(value, at, file), project.CampaignLevels));
                        break;
                    case "devScenes":
                        sceneLists.Add((at, Strings(value, at, file), project.DevScenes));
                        break;
                    case "plannedScenes":
                        sceneLists.Add((at, Strings(value, at, file), project.PlannedScenes));
                        break;
                    case "sortingLayers":
                        project.SortingLayers.Clear();
                        project.SortingLayers.AddRange(Strings(value, at, file));
                        break;
                    case "layers":
                        if (value is not JsonObject layers)
                        {
                            throw new ContentException(file, at, "wants an object of layer names by index (\"8\": \"Player\")");
                        }

                        foreach (var (index, name) in layers)
                        {
                            if (!int.TryParse(index, NumberStyles.None, CultureInfo.InvariantCulture, out int i) || i >= ProjectSettings.LayerCount)
                            {
                                throw new ContentException(file, $"{at}.{index}", "a layer index goes from 0 to 31");
                            }

                            project.LayerNames[i] = Str(name, $"{at}.{index}", file);
                        }

                        break;
                    case "ignoreCollisions":
                        if (value is not JsonArray pairs)
                        {
                            throw new ContentException(file, at, "wants a list of [layer, layer] pairs");
                        }

                        for (int i = 0; i < pairs.Count; i++)
                        {
                            var pair = Strings(pairs[i], $"{at}[{i}]", file);
                            if (pair.Count != 2)
                            {
                                throw new ContentException(file, $"{at}[{i}]", "wants two layer names");
                            }

                            int a = project.LayerIndex(pair[0]), b = project.LayerIndex(pair[1]);
                            if (a < 0 || b < 0)
                            {
                                throw new ContentException(file, $"{at}[{i}]", $"no layer '{(a < 0 ? pair[0] : pair[1])}'");
                            }

                            project.SetLayersCollide(a, b, false);
                        }

                        break;
                    case "pixelsPerUnit":
                        project.PixelsPerUnit = Positive(value, at, file);
                        break;
                    case "fixedDeltaTime":
                        project.FixedDeltaTime = Positive(value, at, file);
                        break;
                    case "referenceResolution":
                        var r = Strings(value, at, file, numbers: true);
                        if (r.Count != 2)
                        {
                            throw new ContentException(file, at, "wants [width, height]");
                        }

                        project.ReferenceResolution = new Vector2(float.Parse(r[0], CultureInfo.InvariantCulture), float.Parse(r[1], CultureInfo.InvariantCulture));
                        break;
                    default:
                        throw new ContentException(file, at, $"unknown key '{key}'");
                }
            }
            catch (ContentException e)
            {
                errors.Add(e);
            }
        }

        foreach (var (at, names, into) in sceneLists)
        {
            AddSceneNames(project, file, at, names, into, errors);
        }

        foreach (var both in project.CampaignLevels.Intersect(project.DevScenes))
        {
            errors.Add(new ContentException(file, "$.devScenes", $"'{both}' is a campaign level and a developer scene at once; a scene is one or the other"));
        }

        return project;
    }

    /// <summary>A misspelt name here would quietly leave a level unsaved, or let a test scene overwrite the
    /// player's campaign, so every name must be one of the project's scenes.</summary>
    private static void AddSceneNames(ProjectSettings project, string file, string at, List<string> names, HashSet<string> into, List<ContentException> errors)
    {
        for (int i = 0; i < names.Count; i++)
        {
            string name = names[i];
            if (!project.Scenes.Contains(name))
            {
                errors.Add(new ContentException(file, $"{at}[{i}]", $"no scene '{name}' in $.scenes{Suggest.DidYouMean(name, project.Scenes)}"));
            }
            else if (!into.Add(name))
            {
                errors.Add(new ContentException(file, $"{at}[{i}]", $"'{name}' is listed twice"));
            }
        }
    }

    internal static JsonNode? ParseFile(string path, string file, List<ContentException> errors)
    {
        try
        {
            if (ContentJson.Utf8Text(File.ReadAllBytes(path), file, errors) is not { } text)
            {
                return null;
            }

            var node = JsonNode.Parse(text.Span, documentOptions: JsonOptions);
            return CheckKeys(node, "$", file, errors) ? node : null;
        }
        catch (JsonException e)
        {
            errors.Add(new ContentException(file, ContentJson.LineOf(e), ContentJson.NotValidJson(e)));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            errors.Add(new ContentException(file, string.Empty, $"cannot read: {e.Message}"));
        }

        return null;
    }

    /// <summary>Parses a file that holds one object; anything else there (<c>null</c>, a list) is reported as
    /// not being <paramref name="what"/>, so a file that parses is never left out without a word.</summary>
    internal static JsonObject? ParseObject(string path, string file, List<ContentException> errors, string what)
    {
        int before = errors.Count;
        var node = ParseFile(path, file, errors);
        if (node is JsonObject obj)
        {
            return obj;
        }

        if (errors.Count == before)
        {
            errors.Add(new ContentException(file, "$", $"{what}, not {ContentJson.Describe(node)}"));
        }

        return null;
    }

    /// <summary>Walks the tree once so that what the parser lets through but reading would throw on is reported
    /// here: a key written twice in one object (the JSON objects index their keys on first use and throw an
    /// ArgumentException), and a string or key whose escapes make half a character (reading it throws an
    /// InvalidOperationException).</summary>
    private static bool CheckKeys(JsonNode? node, string at, string file, List<ContentException> errors)
    {
        switch (node)
        {
            case JsonObject obj:
                List<KeyValuePair<string, JsonNode?>> members;
                try
                {
                    members = [.. obj];
                }
                catch (ArgumentException e)
                {
                    errors.Add(new ContentException(file, at, $"a key appears twice in one object ({e.Message})"));
                    return false;
                }
                catch (InvalidOperationException)
                {
                    errors.Add(new ContentException(file, at, ContentJson.HalfACharacter));
                    return false;
                }

                foreach (var (key, value) in members)
                {
                    if (!CheckKeys(value, $"{at}.{key}", file, errors))
                    {
                        return false;
                    }
                }

                return true;
            case JsonArray array:
                for (int i = 0; i < array.Count; i++)
                {
                    if (!CheckKeys(array[i], $"{at}[{i}]", file, errors))
                    {
                        return false;
                    }
                }

                return true;
            case JsonValue value when value.GetValueKind() == JsonValueKind.String:
                try
                {
                    _ = value.GetValue<string>();
                    return true;
                }
                catch (InvalidOperationException)
                {
                    errors.Add(new ContentException(file, at, ContentJson.HalfACharacter));
                    return false;
                }

            default:
                return true;
        }
    }

    /// <summary>A path for messages: relative to the working folder when inside it.</summary>
    internal static string Relative(string path)
    {
        string full = Path.GetFullPath(path);
        string rel = Path.GetRelativePath(Environment.CurrentDirectory, full);
        return rel.StartsWith("..", StringComparison.Ordinal) ? full : rel.Replace('\\', '/');
    }

    private static List<string> Strings(JsonNode? node, string at, string file, bool numbers = false)
    {
        if (node is not JsonArray array)
        {
            throw new ContentException(file, at, "wants a list");
        }

        var result = new List<string>();
        for (int i = 0; i < array.Count; i++)
        {
            if (array[i] is JsonValue v && (v.TryGetValue(out string? s) || (numbers && v.TryGetValue(out double d) && (s = d.ToString(CultureInfo.InvariantCulture)) is not null)))
            {
                result.Add(s!);
            }
            else
            {
                throw new ContentException(file, $"{at}[{i}]", numbers ? "wants a number" : "wants a string");
            }
        }

        return result;
    }

    private static string Str(JsonNode? node, string at, string file) =>
        node is JsonValue v && v.TryGetValue(out string? s) ? s : throw new ContentException(file, at, "wants a string");

    private static float Positive(JsonNode? node, string at, string file) =>
        node is JsonValue v && v.TryGetValue(out double d) && d > 0 ? (float)d : throw new ContentException(file, at, "wants a number above 0");
}
