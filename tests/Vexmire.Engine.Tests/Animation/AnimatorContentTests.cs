/*
 * Tests how animator controllers are read from JSON: what a valid text turns into, and how
 * mistakes in a bad one are reported. Most tests hand AnimatorController.Parse a JSON string with
 * a file name, a controller name and a source of sprites, then check the controller or the
 * ContentException entries. When the caller passes an error list, a bad controller comes back as
 * null and its mistakes land in the list; without a list, the failure is thrown. Two tests go
 * through AnimatorLibrary.LoadDirectory instead, one on a temporary folder it writes itself and
 * one on the game's own content folder.
 */
using Vexmire.Engine.Animation;
using Vexmire.Engine.Content;
using Vexmire.Engine.Content.Art;

namespace Vexmire.Engine.Tests.Animation;

public sealed class AnimatorContentTests
{
    // A small, valid controller; each bad case below breaks one thing in it.
    private const string Good = """
        {
          "defaultState": "Idle",
          "parameters": { "Speed": "float", "isDead": { "type": "bool", "default": false }, "didDie": "trigger", "ammo": { "type": "int", "default": 3 } },
          "states": {
            "Idle": { "frames": ["hero/idle_0"], "loop": true,
                      "transitions": [ { "to": "Walk", "conditions": [ { "parameter": "Speed", "mode": "greater", "value": 0.1 } ] } ] },
            "Walk": { "frames": ["hero/walk_0", "hero/walk_1"], "fps": 8, "loop": true,
                      "events": [ { "normalizedTime": 0.5, "call": "Dust" } ],
                      "tracks": [ { "path": "Shadow", "property": "alpha", "keys": [ { "time": 0, "value": 1 } ] } ],
                      "transitions": [ { "to": "Idle", "conditions": [ { "parameter": "Speed", "mode": "less", "value": 0.1 } ] } ] },
            "Die": { "length": 0.5, "transitions": [ { "to": "Dead", "exitTime": 1, "duration": 0 } ] },
            "Dead": { "frames": ["hero/dead_0"] }
          },
          "anyState": [ { "to": "Die", "conditions": [ { "parameter": "didDie" } ] } ]
        }
        """;

    /// <summary>
    /// Covers the frames that Good names and no more, so an unknown sprite error in a test can come
    /// only from that test's own JSON. The tests share this dictionary and only read it.
    /// </summary>
    private static readonly Dictionary<string, Rendering.Sprite> Sprites =
        AnimationRig.Sprites("hero/idle_0", "hero/walk_0", "hero/walk_1", "hero/dead_0");

    [Fact]
    public void AGoodControllerLoadsWithItsLengthsAndEvents()
    {
        // Walk has two frames at 8 fps, so it lasts 2 / 8 = 0.25 s, and its event at
        // normalizedTime 0.5 is kept in seconds as 0.5 * 0.25 = 0.125. No error list is passed, so
        // a mistake in Good would show up here as an exception.
        var c = AnimatorController.Parse(Good, "animators/hero.json", "hero", Sprites);
        Assert.Equal("Idle", c.DefaultState.Name);
        var walk = c.FindState("Walk")!;
        Assert.Equal(0.25f, walk.Length, 5);
        Assert.Same(Sprites["hero/walk_1"], walk.Frames[1]);
        Assert.Equal(0.125f, walk.Events[0].Time, 5);
        Assert.Equal(3, c.Parameters[c.IndexOfParameter("ammo")].DefaultInt);
        Assert.Equal("Dead", c.FindState("Die")!.Transitions[0].DestinationName);
    }

    /// <summary>
    /// Each row holds a text to find in Good, its replacement, the JSON path the error must name
    /// and the start of its message. Some edits are wrong only in their context: turning
    /// normalizedTime into time makes 0.5 mean seconds, which is past Walk's 0.25 s. The last row
    /// adds a state whose name has a space and quotes, so its path uses brackets and escaped quotes
    /// instead of a dot.
    /// </summary>
    [Theory]
    [InlineData("\"to\": \"Walk\"", "\"to\": \"Wallk\"", "$.states.Idle.transitions[0].to", "no state 'Wallk' (did you mean 'Walk'?)")]
    [InlineData("\"defaultState\": \"Idle\"", "\"defaultState\": \"Idl\"", "$.defaultState", "no state 'Idl' (did you mean 'Idle'?)")]
    [InlineData("{ \"parameter\": \"didDie\" }", "{ \"parameter\": \"didDye\" }", "$.anyState[0].conditions[0].parameter", "no parameter 'didDye' (did you mean 'didDie'?)")]
    [InlineData("\"hero/walk_1\"", "\"hero/wlak_1\"", "$.states.Walk.frames[1]", "no sprite 'hero/wlak_1' (did you mean 'hero/walk_1'?)")]
    [InlineData("\"fps\": 8", "\"fps\": \"8\"", "$.states.Walk.fps", "expected a number, found the string \"8\"")]
    [InlineData("\"fps\": 8", "\"fpss\": 8", "$.states.Walk.fpss", "no field 'fpss' on a state (did you mean 'fps'?)")]
    [InlineData("\"hero/idle_0\"], \"loop\": true", "\"hero/idle_0\"], \"loop\": 1", "$.states.Idle.loop", "expected true or false, found the number 1")]
    [InlineData("\"mode\": \"greater\"", "\"mode\": \"true\"", "$.states.Idle.transitions[0].conditions[0].mode", "mode 'true' does not apply to a float parameter 'Speed'")]
    [InlineData("\"mode\": \"greater\"", "\"mode\": \"greatr\"", "$.states.Idle.transitions[0].conditions[0].mode", "unknown mode 'greatr'")]
    [InlineData("\"greater\", \"value\": 0.1", "\"greater\", \"value\": \"fast\"", "$.states.Idle.transitions[0].conditions[0].value", "expected a number, found the string \"fast\"")]
    [InlineData("\"type\": \"int\", \"default\": 3", "\"type\": \"int\", \"default\": 3.5", "$.parameters.ammo.default", "expected a whole number, found the number 3.5")]
    [InlineData("\"type\": \"int\"", "\"type\": \"integer\"", "$.parameters.ammo.type", "unknown parameter type 'integer'")]
    [InlineData("\"property\": \"alpha\"", "\"property\": \"alpa\"", "$.states.Walk.tracks[0].property", "unknown property 'alpa'")]
    [InlineData("{ \"time\": 0, \"value\": 1 }", "{ \"time\": 0, \"value\": [1, 2] }", "$.states.Walk.tracks[0].keys[0].value", "expected a number, found an array")]
    [InlineData("{ \"time\": 0, \"value\": 1 }", "{ \"time\": 0.3, \"value\": 1 }", "$.states.Walk.tracks[0].keys", "a key at 0.3 s is after the end of the state (0.25 s)")]
    [InlineData("\"normalizedTime\": 0.5", "\"time\": 0.5", "$.states.Walk.events[0].time", "0.5 s is outside the state (0 to 0.25 s)")]
    [InlineData("\"call\": \"Dust\"", "\"call\": 5", "$.states.Walk.events[0].call", "expected a string, found the number 5")]
    [InlineData("\"duration\": 0", "\"duration\": 0.25", "$.states.Die.transitions[0].duration", "transitions switch instantly: the duration must be 0")]
    [InlineData("\"exitTime\": 1, ", "", "$.states.Die.transitions[0]", "a transition needs conditions or an exit time")]
    [InlineData("\"states\": {", "\"stats\": {", "$.stats", "no field 'stats' on an animator controller (did you mean 'states'?)")]
    [InlineData("\"Dead\": { \"frames\"", "\"Hit 'Flash'\": { \"length\": -1 }, \"Dead\": { \"frames\"", "$.states['Hit \\'Flash\\''].length", "the length cannot be negative")]
    public void ABrokenControllerIsRejectedNamingFilePathAndField(string find, string replace, string where, string problem)
    {
        // Without this check, a row whose text no longer occurs in Good would parse the valid
        // controller and fail below with a misleading message.
        Assert.Contains(find, Good, StringComparison.Ordinal);
        // Replace changes every match, so the text to find should occur once in Good if the row is
        // to break one thing.
        string json = Good.Replace(find, replace, StringComparison.Ordinal);
        var errors = new List<ContentException>();
        var controller = AnimatorController.Parse(json, "animators/hero.json", "hero", Sprites, errors);
        Assert.Null(controller);
        // Only errors at the expected path are counted: there must be exactly one, while the same
        // edit may cause further errors elsewhere.
        var error = Assert.Single(errors, e => e.Where == where);
        Assert.Equal("animators/hero.json", error.File);
        // Only the start is compared, so a message may go on after the expected text.
        Assert.StartsWith(problem, error.Problem, StringComparison.Ordinal);
        Assert.StartsWith($"animators/hero.json {where}: ", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void BrokenJsonNamesItsLine()
    {
        // The stray comma sits on the third line of this text, counting from 1. JSON that cannot
        // be read has no path to name, so the line takes its place in Where.
        var e = Assert.Throws<ContentException>(() => AnimatorController.Parse("{\n  \"states\": {\n    \"Idle\": { , }\n  }\n}", "animators/x.json", "x"));
        Assert.Equal("line 3", e.Where);
        Assert.StartsWith("not valid JSON", e.Problem, StringComparison.Ordinal);
    }

    [Fact]
    public void LoadingAFolderRegistersTheGoodAndListsEveryMistakeOfTheBad()
    {
        // The random part of the name keeps test runs on the same machine out of each other's
        // folders.
        string root = Path.Combine(Path.GetTempPath(), "vexmire-anim-" + Guid.NewGuid().ToString("N"));
        string dir = Path.Combine(root, "animators");
        Directory.CreateDirectory(Path.Combine(dir, "ui"));
        try
        {
            File.WriteAllText(Path.Combine(dir, "hero.json"), Good);
            // Lies one folder deeper, so that its registered name must carry the subfolder:
            // ui/panel, with a forward slash and no extension.
            File.WriteAllText(Path.Combine(dir, "ui", "panel.json"), """{ "states": { "PauseBtnMoveDown": { "length": 0.3 }, "PauseBtnMoveUp": { "length": 0.3 } } }""");
            // Three separate mistakes in one file: no state B, a negative fps and no parameter
            // nope. Loading must go on after the first one to list them all.
            File.WriteAllText(Path.Combine(dir, "broken.json"), """
                { "states": { "A": { "transitions": [ { "to": "B", "exitTime": 1 } ], "fps": -1 } },
                  "anyState": [ { "to": "A", "conditions": [ { "parameter": "nope" } ] } ] }
                """);

            // The sprites have to be in the catalog before the folder is loaded, because hero.json
            // is checked against them.
            var catalog = new AssetCatalog();
            foreach (var (name, sprite) in Sprites)
            {
                catalog.Sprites[name] = sprite;
            }

            var errors = new List<ContentException>();
            int loaded = AnimatorLibrary.LoadDirectory(dir, catalog, errors);

            // Counts hero and ui/panel; the broken file adds errors but not to the count.
            Assert.Equal(2, loaded);
            Assert.Equal(["hero", "ui/panel"], catalog.Names<AnimatorController>().Order(StringComparer.Ordinal));
            Assert.NotNull(catalog.Get<AnimatorController>("ui/panel")!.FindState("PauseBtnMoveUp"));
            // Both sides are in ordinal order, so the test does not depend on the order in which
            // the mistakes are found.
            Assert.Equal(
                ["$.anyState[0].conditions[0].parameter", "$.states.A.fps", "$.states.A.transitions[0].to"],
                errors.Select(e => e.Where).Order(StringComparer.Ordinal));
            Assert.All(errors, e => Assert.Equal("animators/broken.json", e.File));
            Assert.Null(catalog.Get<AnimatorController>("broken"));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>
    /// A null path marks the row that must load. In the last row the frames array is empty, yet
    /// giving it beside a clip is still an error.
    /// </summary>
    [Theory]
    [InlineData("""{ "states": { "Walk": { "clip": "hero/walk" } } }""", null, null)]
    [InlineData("""{ "states": { "Walk": { "clip": "hero/wakl" } } }""", "$.states.Walk.clip", "no sprite clip 'hero/wakl' (did you mean 'hero/walk'?)")]
    [InlineData("""{ "states": { "Walk": { "clip": "hero/walk", "frames": [] } } }""", "$.states.Walk.clip", "give 'clip' or 'frames', not both")]
    public void AStateMayPlayASpriteClip(string json, string? where, string? problem)
    {
        var catalog = new AssetCatalog();
        foreach (var (name, sprite) in Sprites)
        {
            catalog.Sprites[name] = sprite;
        }

        // Three frames at 6 fps give the 0.5 s expected below. The JSON sets neither fps nor loop,
        // so the state must take both from the clip. The first sprite comes back as the third
        // frame, which shows that repeats are kept.
        catalog.Add("hero/walk", new SpriteClip("hero/walk", ["hero/walk_0", "hero/walk_1", "hero/walk_0"], 6f, true));
        var errors = new List<ContentException>();
        var controller = AnimatorController.Parse(json, "animators/hero.json", "hero", catalog, errors);
        if (where is null)
        {
            Assert.Empty(errors);
            var walk = controller!.FindState("Walk")!;
            Assert.True(walk.Loop);
            Assert.Equal(0.5f, walk.Length, 5);
            Assert.Equal([Sprites["hero/walk_0"], Sprites["hero/walk_1"], Sprites["hero/walk_0"]], walk.Frames);
        }
        else
        {
            // Unlike the check by path above, this allows no other error at all.
            var error = Assert.Single(errors);
            Assert.Equal(where, error.Where);
            Assert.Equal(problem, error.Problem);
        }
    }

    [Fact]
    public void TheGamesOwnControllersLoad()
    {
        string? dir = AppContext.BaseDirectory;
        // Climbs from the test's output folder to the one that holds the solution file.
        // GetDirectoryName gives null above the root, which ends the loop when there is no such
        // folder.
        while (dir is not null && !File.Exists(Path.Combine(dir, "Vexmire.slnx")))
        {
            dir = Path.GetDirectoryName(dir);
        }

        Assert.NotNull(dir);
        string animators = Path.Combine(dir, "content", "animators");
        var catalog = new AssetCatalog();

        // With the real sprites loaded, frame and clip names are checked too.
        StandardAssets.LoadSprites(Path.Combine(dir, "content"), catalog, []);
        var errors = new List<ContentException>();
        int loaded = AnimatorLibrary.LoadDirectory(animators, catalog, errors);
        // Comparing the messages rather than a count makes a failure print what is wrong with the
        // content.
        Assert.Empty(errors.Select(e => e.Message));
        // A folder without controllers would also give no errors, so at least one must have
        // loaded.
        Assert.True(loaded > 0);
    }
}
