/*
 * Checks how JSON templates and scenes are bound to typed component fields, and how mistakes in
 * them are reported. Tests write small files into a temp project, load it through ContentLoader,
 * and look at the collected errors. Where the built objects matter, a HeadlessHost supplies a
 * world to create them in. For scenes the order counts: load the content, create the host with the
 * loaded project, attach the content to its world, then load the scene by name. A second class
 * covers an asset loader that throws.
 */
using System.Numerics;
using Vexmire.Engine.Content;
using Vexmire.Engine.Content.Scenes;
using Vexmire.Engine.Core;
using Vexmire.Engine.Platform;

namespace Vexmire.Engine.Tests.Content;

/// <summary>Plain data nested in a component, bound field by field.</summary>
public sealed class Loadout
{
    /// <summary>
    /// JSON keys are matched against these field names, and an unknown key such as dmg is an error,
    /// so a rename here must be repeated in the fixtures.
    /// </summary>
    public string clip = string.Empty;
    public int damage;
    /// <summary>
    /// The type refers to itself so that binding can be tested more than one level deep. It stays
    /// null when the JSON does not mention it.
    /// </summary>
    public Loadout? spare;
}

/// <summary>Component types the binder fixtures name.</summary>
public sealed class Armory : Component
{
    /// <summary>
    /// One field for each kind of value the tests bind: nested data, an enum, whole and fractional
    /// numbers, a reference to a scene object, and vectors of two sizes.
    /// </summary>
    public Loadout? loadout;
    public Mood mood;
    public long big;
    public float speed;
    public SceneObject? target;
    public Vector2 aim;
    public Vector3 offset;
}

/// <summary>
/// A missing scene file adds no error: Arena is listed in the project but some tests never write
/// it, and their checks for a single error or none rely on that.
/// </summary>
public sealed class BinderTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "vexmire-binder-" + Guid.NewGuid().ToString("N")[..8]);

    /// <summary>
    /// Component types are looked up in this test assembly, which is how the name Armory in the
    /// JSON finds the class above.
    /// </summary>
    private readonly ContentLoader _loader = new(new ComponentTypes(typeof(Armory).Assembly));

    public BinderTests()
    {
        Directory.CreateDirectory(Path.Combine(_root, "scenes"));
        Directory.CreateDirectory(Path.Combine(_root, "templates"));
        // A scene is loaded by the name listed here, and its file is scenes/Arena.json.
        File.WriteAllText(Path.Combine(_root, "project.json"), """{ "scenes": ["Arena"] }""");
    }

    public void Dispose() => Directory.Delete(_root, recursive: true);

    private void Write(string relative, string json) => File.WriteAllText(Path.Combine(_root, relative), json);

    /// <summary>
    /// Each template holds one mistake and must give exactly one error. Numbers too large for their
    /// type are refused and not clamped: 1e300 exceeds a float (about 3.4e38) and 1e30 a long
    /// (about 9.2e18). An enum given as a number must be one of its defined values, so 7 fails. A
    /// repeated key is reported at the object that holds it, not at the field.
    /// </summary>
    [Theory]
    [InlineData("""{ "position": [1, null] }""", "$.position", "is not a")]
    [InlineData("""{ "scale": [1, "two"] }""", "$.scale", "is not a")]
    [InlineData("""{ "components": { "Armory": { "speed": 1e300 } } }""", "$.components.Armory.speed", "out of range")]
    [InlineData("""{ "components": { "Armory": { "big": 1e30 } } }""", "$.components.Armory.big", "out of range")]
    [InlineData("""{ "components": { "Armory": { "mood": 7 } } }""", "$.components.Armory.mood", "7 is not a Mood")]
    [InlineData("""{ "components": { "Armory": { "mood": 1.5 } } }""", "$.components.Armory.mood", "1.5 is not a Mood")]
    [InlineData("""{ "components": { "Armory": { "mood": 1e20 } } }""", "$.components.Armory.mood", "is not a Mood")]
    [InlineData("""{ "components": { "Armory": { "mood": true } } }""", "$.components.Armory.mood", "true is not a Mood")]
    [InlineData("""{ "components": { "Armory": { "loadout": { "damage": "lots" } } } }""", "$.components.Armory.loadout.damage", "\"lots\" is not a whole number")]
    [InlineData("""{ "components": { "Armory": { "loadout": { "spare": { "dmg": 1 } } } } }""", "$.components.Armory.loadout.spare.dmg", "no field 'dmg' on Loadout")]
    [InlineData("""{ "components": { "Armory": { "loadout": [1] } } }""", "$.components.Armory.loadout", "is not a Loadout")]
    [InlineData("""{ "components": { "Armory": { "speed": 1, "speed": 2 } } }""", "$.components.Armory", "a key appears twice")]
    [InlineData("""{ "components": { "Armory": { "target": { "ref": 5 } } } }""", "$.components.Armory.target", "'ref' wants a name")]
    [InlineData("""{ "components": { "Armory": { "aim": [1, 2, 3] } } }""", "$.components.Armory.aim", "is not a")]
    [InlineData("""{ "components": { "Armory": { "aim": [1] } } }""", "$.components.Armory.aim", "is not a")]
    [InlineData("""{ "components": { "Armory": { "offset": [1, 2, 3, 4] } } }""", "$.components.Armory.offset", "is not a")]
    public void WrongValuesAreContentErrorsNeverCrashes(string template, string where, string problem)
    {
        Write("templates/Depot.json", template);
        var content = _loader.Load(_root);
        var error = Assert.Single(content.Errors);
        Assert.EndsWith("templates/Depot.json", error.File.Replace('\\', '/'));
        // Only the beginning has to match, so the error may point deeper than the given path, for
        // instance at one element of a vector.
        Assert.StartsWith(where, error.Where);
        Assert.Contains(problem, error.Problem);
    }

    /// <summary>
    /// The valid counterpart of the theory above. 4000000000123 does not fit an int, so it proves
    /// that the long is read at full width. A Vector3 accepts two numbers and takes z as 0, whereas
    /// a Vector2 with three is an error.
    /// </summary>
    [Fact]
    public void NestedDataEnumsByNumberAndWideIntegersBind()
    {
        Write("templates/Depot.json", """
            { "components": { "Armory": { "mood": 1, "big": 4000000000123, "aim": [0.5, -2], "offset": [3, 4],
                "loadout": { "clip": "shot_pistol", "damage": 3, "spare": { "clip": "shot_rocket" } } } } }
            """);
        var content = _loader.Load(_root);
        Assert.Empty(content.Errors);
        using var host = new HeadlessHost();
        var a = host.World.Instantiate(content.Catalog.Templates["Depot"]).GetComponent<Armory>()!;
        // The second instance is there to show that nested data is built per object. If both
        // shared one Loadout, a change to one object's damage would show up in the other.
        var b = host.World.Instantiate(content.Catalog.Templates["Depot"]).GetComponent<Armory>()!;
        Assert.Equal(Mood.angry, a.mood);
        Assert.Equal(4000000000123L, a.big);
        Assert.Equal(new Vector2(0.5f, -2f), a.aim);
        Assert.Equal(new Vector3(3f, 4f, 0f), a.offset);
        Assert.Equal("shot_pistol", a.loadout!.clip);
        Assert.Equal(3, a.loadout.damage);
        Assert.Equal("shot_rocket", a.loadout.spare!.clip);
        Assert.NotSame(a.loadout, b.loadout);
    }

    /// <summary>
    /// Covers a template that contains itself directly (Hydra) and two that contain each other
    /// (Head and Neck). Three errors are expected, Hydra is missing from the catalog, and the scene
    /// that names the templates still loads.
    /// </summary>
    [Fact]
    public void TemplatesBuiltFromThemselvesAreLeftOutWithoutBlowingUp()
    {
        // Three self-instances per level would be 3^16 objects if the cycle were followed to the depth limit.
        Write("templates/Hydra.json", """{ "children": [ { "template": "Hydra" }, { "template": "Hydra" }, { "template": "Hydra" } ] }""");
        Write("templates/Head.json", """{ "children": [ { "template": "Neck" } ] }""");
        Write("templates/Neck.json", """{ "children": [ { "template": "Head" } ] }""");
        Write("scenes/Arena.json", """{ "objects": [ { "template": "Hydra" }, { "template": "Head" } ] }""");
        var content = _loader.Load(_root);
        Assert.Equal(3, content.Errors.Count(e => e.Problem.Contains("built from itself")));
        Assert.False(content.Catalog.Templates.ContainsKey("Hydra"));

        // The project goes into the world options because it carries the scene list, and the
        // catalog arrives with Attach, so both steps come before LoadNow.
        using var host = new HeadlessHost(new WorldOptions { Project = content.Project });
        content.Attach(host.World);
        Assert.True(host.World.Scenes.LoadNow("Arena"));
        // A loose upper bound: it allows for whatever placeholders the scene keeps, but not for an
        // expanded cycle.
        Assert.True(host.World.ObjectCount < 10);
    }

    /// <summary>
    /// The key under overrides picks the child by name, and the value may change that child but not
    /// replace it. The error points at the template key itself, so an author sees which part of the
    /// override is refused.
    /// </summary>
    [Fact]
    public void AnOverrideCannotSwapATemplate()
    {
        Write("templates/Turret.json", """{ "children": [ { "name": "Barrel" } ] }""");
        Write("templates/Tank.json", """{ "template": "Turret", "overrides": { "Barrel": { "template": "Turret" } } }""");
        var content = _loader.Load(_root);
        var error = Assert.Single(content.Errors);
        Assert.Equal("$.overrides.Barrel.template", error.Where);
        Assert.Contains("an override changes an object, it cannot give it a template", error.Problem);
    }

    /// <summary>
    /// References are paths of object names. The child of Tank has no name of its own and goes by
    /// its template's, Turret, both in the override key and in the path. Barrel comes from a
    /// template two levels down and Flag is added by the scene's override, so references can
    /// resolve only once templates and overrides have been applied.
    /// </summary>
    [Fact]
    public void SceneReachesIntoTemplateInstancesAndTheirOverrides()
    {
        Write("templates/Turret.json", """{ "children": [ { "name": "Barrel" } ] }""");
        Write("templates/Tank.json", """{ "children": [ { "template": "Turret" } ] }""");
        Write("scenes/Arena.json", """
            { "objects": [
                { "name": "Boss", "template": "Tank",
                  "overrides": { "Turret": { "children": [ { "name": "Flag" } ] } } },
                { "name": "Spotter", "components": { "Armory": { "target": { "ref": "Boss/Turret/Barrel" } } } },
                { "name": "Fan", "components": { "Armory": { "target": { "ref": "Boss/Turret/Flag" } } } }
            ] }
            """);
        var content = _loader.Load(_root);
        Assert.Empty(content.Errors);
        using var host = new HeadlessHost(new WorldOptions { Project = content.Project });
        content.Attach(host.World);
        host.World.Scenes.LoadNow("Arena");
        // Compares identity, since the field must hold the very object in the scene and not an
        // equal copy.
        Assert.Same(host.World.Find("Boss/Turret/Barrel"), host.World.Find("Spotter")!.GetComponent<Armory>()!.target);
        Assert.Same(host.World.Find("Boss/Turret/Flag"), host.World.Find("Fan")!.GetComponent<Armory>()!.target);
    }
}

/// <summary>
/// Kept apart from the tests above because it needs no component types, only a bare project and a
/// loader that fails.
/// </summary>
public sealed class BrokenLoaderTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "vexmire-loader-" + Guid.NewGuid().ToString("N")[..8]);

    public BrokenLoaderTests()
    {
        Directory.CreateDirectory(_root);
        File.WriteAllText(Path.Combine(_root, "project.json"), "{}");
    }

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>
    /// An exception from an asset loader must not escape Load. It becomes an entry in Errors, and
    /// its message has to survive so the cause can be found.
    /// </summary>
    [Fact]
    public void ABrokenAssetLoaderIsAnErrorNotACrash()
    {
        var loader = new ContentLoader(new ComponentTypes());
        loader.AssetLoaders.Add((_, _, _) => throw new IOException("disk on fire"));
        var content = loader.Load(_root);
        Assert.Contains(content.Errors, e => e.Problem.Contains("disk on fire"));
    }
}
