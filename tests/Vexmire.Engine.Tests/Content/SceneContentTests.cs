/*
 * Writes small content folders to disk, loads them with ContentLoader and checks either the
 * reported errors or the objects built from them. The constructor lays down the folders and a
 * project.json; a test adds its template and scene files with Write before it calls Load. Tests
 * that need live objects create a HeadlessHost and instantiate templates straight from the
 * catalog, or attach the content to the world and load the scene "Arena" by name. Grunt is the
 * component that the fixtures fill, with one field for each kind of value under test.
 */
using System.Globalization;
using System.Numerics;
using Vexmire.Engine.Content;
using Vexmire.Engine.Content.Scenes;
using Vexmire.Engine.Core;
using Vexmire.Engine.Platform;

namespace Vexmire.Engine.Tests.Content;

/// <summary>
/// The JSON gives a mood by member name, as in "angry", so renaming a member breaks the fixtures.
/// </summary>
public enum Mood
{
    calm,
    angry,
}

/// <summary>Component types the fixtures name.</summary>
public sealed class Grunt : Component, IStartsOnce
{
    /// <summary>
    /// The default differs from the 30, 99 and 5 in the fixtures, so a value that was never read
    /// from JSON cannot pass as one that was.
    /// </summary>
    public int healthPoints = 10;
    public float moveSpeed;
    public Mood mood;
    public Vector2 offset;
    public int[] waves = [];
    public Template? bullet;
    public Transform? muzzle;
    public Grunt? buddy;
    public List<SceneObject> targets = [];
    public Vexmire.Engine.Physics.LayerMask obstacleMask;

    /// <summary>
    /// Keeps the health seen at the moment of OnStart. A test can thus tell that scene values were
    /// in place before the component started, which healthPoints alone would not show.
    /// </summary>
    public int HealthAtStart { get; private set; }

    public void OnStart() => HealthAtStart = healthPoints;
}

public sealed class SceneContentTests : IDisposable
{
    /// <summary>
    /// Eight hex digits of a GUID keep test instances apart; the folder itself appears only when
    /// the constructor creates its subfolders.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "vexmire-content-" + Guid.NewGuid().ToString("N")[..8]);

    /// <summary>
    /// Component names in JSON are looked up among the types of this test assembly, which is how
    /// "Grunt" is found.
    /// </summary>
    private readonly ContentLoader _loader = new(new ComponentTypes(typeof(Grunt).Assembly));

    public SceneContentTests()
    {
        // CreateDirectory also makes missing parents, so _root exists by the time project.json is
        // written into it.
        Directory.CreateDirectory(Path.Combine(_root, "scenes"));
        Directory.CreateDirectory(Path.Combine(_root, "templates", "Enemies"));
        // The key "9" is the layer's number, which later tests expect as Layer 9 and as bit 9 of a
        // mask. Arena is listed although several tests write no Arena.json and still expect an
        // empty error list, so a listed scene without a file is not an error at load.
        File.WriteAllText(Path.Combine(_root, "project.json"), """
            { "scenes": ["Arena"], "tags": ["Enemy"], "layers": { "9": "Enemy" } }
            """);
    }

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>
    /// The target folder must exist already; the constructor makes scenes, templates and
    /// templates/Enemies.
    /// </summary>
    private void Write(string relative, string json) => File.WriteAllText(Path.Combine(_root, relative), json);

    /// <summary>
    /// Each row holds a whole template with one mistake, the start of the error's path and a
    /// fragment of its message. An error inside an array points at the element, as waves[1] does,
    /// while a vector of the wrong length is reported on the field as a whole.
    /// </summary>
    [Theory]
    [InlineData("""{ "components": { "Grunt": { "healthPonts": 3 } } }""", "$.components.Grunt.healthPonts", "no field 'healthPonts' on Grunt (did you mean 'healthPoints'?)")]
    [InlineData("""{ "components": { "Grnt": {} } }""", "$.components.Grnt", "no component type 'Grnt' (did you mean 'Grunt'?)")]
    [InlineData("""{ "components": { "Grunt": { "healthPoints": 2.5 } } }""", "$.components.Grunt.healthPoints", "2.5 is not a whole number")]
    [InlineData("""{ "components": { "Grunt": { "mood": "furious" } } }""", "$.components.Grunt.mood", "'furious' is not a Mood")]
    [InlineData("""{ "components": { "Grunt": { "offset": [1] } } }""", "$.components.Grunt.offset", "is not a Vector2")]
    [InlineData("""{ "components": { "Grunt": { "offset": [1, 2, 3] } } }""", "$.components.Grunt.offset", "[1,2,3] is not a Vector2 ([x, y])")]
    [InlineData("""{ "components": { "Grunt": { "waves": [1, "x"] } } }""", "$.components.Grunt.waves[1]", "\"x\" is not a whole number")]
    [InlineData("""{ "components": { "Grunt": { "bullet": { "template": "Nope" } } } }""", "$.components.Grunt.bullet", "no template 'Nope'")]
    [InlineData("""{ "components": { "Grunt": { "muzzle": { "ref": "Gun/Muzle" } } }, "children": [ { "name": "Gun", "children": [ { "name": "Muzzle" } ] } ] }""", "$.components.Grunt.muzzle", "no object 'Gun/Muzle' here (did you mean 'Gun/Muzzle'?)")]
    [InlineData("""{ "tag": "Enemmy" }""", "$.tag", "no tag 'Enemmy' in the project (did you mean 'Enemy'?)")]
    [InlineData("""{ "layer": "Player" }""", "$.layer", "no layer 'Player' in the project")]
    [InlineData("""{ "compnents": {} }""", "$.compnents", "unknown key 'compnents' (did you mean 'components'?)")]
    [InlineData("""{ "components": { "Grunt": { "obstacleMask": ["Enemmy"] } } }""", "$.components.Grunt.obstacleMask", "no layer 'Enemmy' in the project (did you mean 'Enemy'?)")]
    [InlineData("""{ "components": { "Grunt": { "healthPoints": 1, } """, "", "not valid JSON")]
    public void TyposNameTheFileThePathAndTheField(string template, string where, string problem)
    {
        Write("templates/Enemies/Grunt.json", template);
        var content = _loader.Load(_root);
        // One typo must give exactly one error, with no follow-up errors from the same cause.
        var error = Assert.Single(content.Errors);
        Assert.EndsWith("templates/Enemies/Grunt.json", error.File.Replace('\\', '/'));
        // Only the start is compared, so the row with broken JSON, whose expected path is empty,
        // accepts any path.
        Assert.StartsWith(where, error.Where);
        Assert.Contains(problem, error.Problem);
    }

    [Fact]
    public void SceneBuildsTemplatesWithOverridesAndReferences()
    {
        // The muzzle reference is a path from the template's own root, so each instance must find
        // its own Gun/Muzzle.
        Write("templates/Enemies/Grunt.json", """
            {
              "tag": "Enemy", "layer": "Enemy",
              "components": { "Grunt": { "healthPoints": 30, "moveSpeed": 1.5, "muzzle": { "ref": "Gun/Muzzle" }, "waves": [1, 2] } },
              "children": [ { "name": "Gun", "children": [ { "name": "Muzzle", "position": [0.5, 0] } ] } ]
            }
            """);
        // Boss refers to Minion, which comes later in the list, so references cannot be settled
        // while the objects are read one by one. "Boss/Gun" starts at a top-level object of the
        // scene, whereas the override key "Gun/Muzzle" starts at the instance.
        Write("scenes/Arena.json", """
            {
              "objects": [
                { "name": "Boss", "template": "Enemies/Grunt", "position": [3, 4],
                  "components": { "Grunt": { "healthPoints": 99, "mood": "angry", "buddy": { "ref": "Minion" }, "targets": [ { "ref": "Minion" }, { "ref": "Boss/Gun" } ] } },
                  "overrides": { "Gun/Muzzle": { "position": [1, 0] } } },
                { "name": "Minion", "template": "Enemies/Grunt", "position": [-2, 0] }
              ]
            }
            """);
        var content = _loader.Load(_root);
        Assert.Empty(content.Errors);

        using var host = new HeadlessHost(new WorldOptions { Project = content.Project });
        content.Attach(host.World);
        Assert.True(host.World.Scenes.LoadNow("Arena"));
        // OnStart has to run before HealthAtStart means anything, and one frame is enough for
        // that.
        host.RunFrames(1);

        var boss = host.World.Find("Boss")!.GetComponent<Grunt>()!;
        var minion = host.World.Find("Minion")!.GetComponent<Grunt>()!;
        Assert.Equal(99, boss.HealthAtStart);
        // The scene overrides healthPoints but not moveSpeed, so the template's 1.5 must survive
        // beside the new 99.
        Assert.Equal(1.5f, boss.moveSpeed);
        Assert.Equal(Mood.angry, boss.mood);
        Assert.Equal(30, minion.healthPoints);
        Assert.Same(minion, boss.buddy);
        Assert.Equal(["Minion", "Gun"], boss.targets.Select(t => t.Name));
        Assert.Same(boss.transform.Find("Gun/Muzzle"), boss.muzzle);
        Assert.Same(minion.transform.Find("Gun/Muzzle"), minion.muzzle);
        // Gun has no position of its own, so the muzzle is the instance position plus its local
        // offset: 3 + 1 = 4 for Boss, with the override, and -2 + 0.5 = -1.5 for Minion, with the
        // template's value.
        Assert.Equal(new Vector3(4, 4, 0), boss.muzzle!.Position);
        Assert.Equal(new Vector3(-1.5f, 0, 0), minion.muzzle!.Position);
        Assert.Equal("Enemy", boss.Tag);
        Assert.Equal(9, boss.gameObject.Layer);
        // Each instance owns its arrays.
        boss.waves[0] = 42;
        Assert.Equal(1, minion.waves[0]);
    }

    /// <summary>
    /// Each row pairs an object with the expected root of the innermost template instance around
    /// it. Gun and Muzzle are parts of the Grunt template placed as Kit, so Muzzle leads to Kit and
    /// not on to Store or Deck. Shelf is a plain part of Store, and Crate, which has no template,
    /// is its own root.
    /// </summary>
    [Theory]
    [InlineData("Deck", "Deck")]
    [InlineData("Deck/Store", "Deck/Store")]
    [InlineData("Deck/Store/Kit", "Deck/Store/Kit")]
    [InlineData("Deck/Store/Kit/Gun/Muzzle", "Deck/Store/Kit")]
    [InlineData("Deck/Store/Shelf", "Deck/Store")]
    [InlineData("Deck/Store/Shelf/Loose", "Deck/Store")]
    [InlineData("Crate", "Crate")]
    public void AnObjectKnowsTheRootOfItsOwnTemplateInstance(string path, string root)
    {
        Write("templates/Enemies/Grunt.json", """
            { "children": [ { "name": "Gun", "children": [ { "name": "Muzzle" } ] } ] }
            """);
        Write("templates/Store.json", """
            { "children": [ { "name": "Kit", "template": "Enemies/Grunt" }, { "name": "Shelf" } ] }
            """);
        Write("templates/Deck.json", """{ "children": [ { "name": "Store", "template": "Store" } ] }""");
        Write("scenes/Arena.json", """
            { "objects": [ { "name": "Deck", "template": "Deck" }, { "name": "Crate" } ] }
            """);
        var content = _loader.Load(_root);
        Assert.Empty(content.Errors);
        using var host = new HeadlessHost(new WorldOptions { Project = content.Project });
        content.Attach(host.World);
        Assert.True(host.World.Scenes.LoadNow("Arena"));
        host.RunFrames(1);
        // An object made in code under an instance belongs to that instance, like the instance's own parts.
        var shelf = Find(host.World, "Deck/Store/Shelf");
        // Must come before the lookups below, since the "Deck/Store/Shelf/Loose" row searches for
        // this child.
        shelf.CreateChild("Loose");

        Assert.Same(Find(host.World, root), Find(host.World, path).InstanceRoot);
        // A template instantiated under Crate starts an instance of its own, so its muzzle must
        // lead to the spawned object and not to Crate.
        var spawned = host.World.Instantiate(content.Catalog.Templates["Enemies/Grunt"], Find(host.World, "Crate").Transform);
        Assert.Same(spawned, spawned.Transform.Find("Gun/Muzzle")!.SceneObject.InstanceRoot);
    }

    /// <summary>
    /// Splits a path at its first slash: the world finds the top object and that object's transform
    /// finds the rest. "Deck/Store/Kit" becomes "Deck" and "Store/Kit". A missing object ends the
    /// test with a null reference.
    /// </summary>
    private static SceneObject Find(World world, string path)
    {
        int slash = path.IndexOf('/');
        var top = world.Find(slash < 0 ? path : path[..slash])!;
        return slash < 0 ? top : top.Transform.Find(path[(slash + 1)..])!.SceneObject;
    }

    [Fact]
    public void LayerMasksReadAsLayerNames()
    {
        Write("templates/Enemies/Grunt.json", """{ "components": { "Grunt": { "obstacleMask": ["Enemy", "Default"] } } }""");
        var content = _loader.Load(_root);
        Assert.Empty(content.Errors);
        using var host = new HeadlessHost(new WorldOptions { Project = content.Project });
        var grunt = host.World.Instantiate(content.Catalog.Templates["Enemies/Grunt"]).GetComponent<Grunt>()!;
        // Enemy is layer 9 and gives 1 << 9 = 512; Default is layer 0 and gives 1, so the mask is
        // 513. Default needs no entry in project.json.
        Assert.Equal((1 << 9) | 1, grunt.obstacleMask.Value);
    }

    [Fact]
    public void TemplatesInstantiateAtRunTime()
    {
        Write("templates/Enemies/Grunt.json", """{ "components": { "Grunt": { "healthPoints": 5 } } }""");
        Write("templates/Spawner.json", """{ "components": { "Grunt": { "bullet": { "template": "Enemies/Grunt" } } } }""");
        var content = _loader.Load(_root);
        Assert.Empty(content.Errors);
        using var host = new HeadlessHost(new WorldOptions { Project = content.Project });
        // Instantiating from the catalog needs neither Attach nor a loaded scene.
        var spawner = host.World.Instantiate(content.Catalog.Templates["Spawner"]).GetComponent<Grunt>()!;
        var spawned = host.World.Instantiate(spawner.bullet!, new Vector3(1, 1, 0), Quaternion.Identity);
        // The object is named after the last part of the template key, so "Enemies/Grunt" gives
        // "Grunt".
        Assert.Equal("Grunt", spawned.Name);
        Assert.Equal(5, spawned.GetComponent<Grunt>()!.healthPoints);
    }

    [Fact]
    public void TemplateBuiltFromItselfIsAnError()
    {
        // Expanding this template would never end, so the loader has to notice the cycle and
        // report it.
        Write("templates/Enemies/Grunt.json", """{ "children": [ { "template": "Enemies/Grunt" } ] }""");
        var content = _loader.Load(_root);
        Assert.Contains(content.Errors, e => e.Problem.Contains("built from itself"));
    }

    [Fact]
    public void LoadsUnderACommaDecimalCulture()
    {
        var culture = CultureInfo.CurrentCulture;
        try
        {
            // German number format uses a comma for decimals and a dot for grouping, so a
            // culture-bound parse would read "2.75" as 275.
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
            Write("templates/Enemies/Grunt.json", """{ "components": { "Grunt": { "moveSpeed": 2.75, "offset": [0.5, -1.25] } } }""");
            var content = _loader.Load(_root);
            Assert.Empty(content.Errors);
            using var host = new HeadlessHost();
            var grunt = host.World.Instantiate(content.Catalog.Templates["Enemies/Grunt"]).GetComponent<Grunt>()!;
            Assert.Equal(2.75f, grunt.moveSpeed);
            Assert.Equal(new Vector2(0.5f, -1.25f), grunt.offset);
        }
        finally
        {
            // Restored even when an assert throws, so that code running later on this thread does
            // not inherit the German format.
            CultureInfo.CurrentCulture = culture;
        }
    }
}
