/*
 * Tests the Animator component at run time: states, transitions, parameters, events and tracks.
 * Each test builds its objects in a HeadlessHost, most of them through AnimationRig.Make, then
 * alternates between calls on the animator and RunFrames, which moves time on by FrameTime per
 * frame. Results are read from the animator itself, from the components its tracks drive, or from
 * the EventRecorder that notes which events were called. Expected values therefore follow from
 * frame count times frame time, and changing either in a test means working out its numbers again.
 */
using System.Numerics;
using Vexmire.Engine.Animation;
using Vexmire.Engine.Core;
using Vexmire.Engine.Platform;
using Vexmire.Engine.Rendering;

namespace Vexmire.Engine.Tests.Animation;

public sealed class AnimatorTests
{
    /// <summary>
    /// Walk lasts 4 / 10 = 0.4 s and Hit 0.3 s, figures that the tests below count on. Both Speed
    /// conditions use 0.1 and are strict, so a Speed of exactly 0.1 leaves either state where it
    /// is.
    /// </summary>
    private const string Walker = """
        {
          "defaultState": "Idle",
          "parameters": { "Speed": "float", "didDie": "trigger", "isDead": "bool" },
          "states": {
            "Idle": { "frames": ["hero/idle_0"], "loop": true,
                      "transitions": [ { "to": "Walk", "conditions": [ { "parameter": "Speed", "mode": "greater", "value": 0.1 } ] } ] },
            "Walk": { "frames": ["hero/walk_0", "hero/walk_1", "hero/walk_2", "hero/walk_3"], "fps": 10, "loop": true,
                      "transitions": [ { "to": "Idle", "conditions": [ { "parameter": "Speed", "mode": "less", "value": 0.1 } ] } ] },
            "Hit": { "length": 0.3, "transitions": [ { "to": "Idle", "exitTime": 1 } ] },
            "Dead": { "frames": ["hero/dead_0"] }
          },
          "anyState": [
            { "to": "Hit", "conditions": [ { "parameter": "didDie" } ] }
          ]
        }
        """;

    private static readonly Dictionary<string, Sprite> HeroSprites =
        AnimationRig.Sprites("hero/idle_0", "hero/walk_0", "hero/walk_1", "hero/walk_2", "hero/walk_3", "hero/dead_0");

    [Fact]
    public void PlayingTheStateThatPlaysDoesNotRestartIt()
    {
        // A frame of 0.1 s equals one picture of Walk at 10 fps, so each host frame shows the next
        // sprite.
        using var host = new HeadlessHost { FrameTime = 0.1f };
        var animator = AnimationRig.Make(host, Walker, sprites: HeroSprites);
        var renderer = animator.GetComponent<SpriteRenderer>()!;
        // Without a Speed above 0.1, Walk's own transition would send the animator back to Idle.
        animator.SetFloat("Speed", 1f);
        animator.Play("Walk");
        var seen = new List<string>();
        for (int i = 0; i < 6; i++)
        {
            host.RunFrames(1);
            seen.Add(renderer.Sprite!.Name);

            // Game code asks for the state every frame; the walk cycle must go on.
            animator.Play("Walk");
        }

        // The first entry is walk_1 because the sprite is read after the first 0.1 s has passed.
        // After six frames the time is 0.6 s, or 0.6 / 0.4 = 1.5 passes: NormalizedTime goes on
        // counting past 1 in a looping state.
        Assert.Equal(["hero/walk_1", "hero/walk_2", "hero/walk_3", "hero/walk_0", "hero/walk_1", "hero/walk_2"], seen);
        Assert.True(animator.NormalizedTime > 1.4f);

        // An explicit time does restart it.
        animator.Play("Walk", 0f);
        Assert.Equal(0f, animator.NormalizedTime);
        Assert.Equal("Walk", animator.CurrentStateName);
    }

    [Fact]
    public void ATriggerTakesItsTransitionOnceAndIsConsumed()
    {
        using var host = new HeadlessHost { FrameTime = 0.1f };
        var animator = AnimationRig.Make(host, Walker, sprites: HeroSprites);
        host.RunFrames(2);
        Assert.True(animator.IsInState("Idle"));

        animator.SetTrigger("didDie");
        // A trigger that is set but not yet used reads as true through GetBool, which is how the
        // test tells a waiting trigger from a consumed one.
        Assert.True(animator.GetBool("didDie"));
        host.RunFrames(1);
        Assert.True(animator.IsInState("Hit"));
        Assert.False(animator.GetBool("didDie"));

        // Hit lasts 0.3 s and returns to Idle at its end; with the trigger consumed nothing sends it back.
        var states = new List<string>();
        for (int i = 0; i < 8; i++)
        {
            host.RunFrames(1);
            states.Add(animator.CurrentStateName!);
        }

        // Hit was entered in the frame before this loop, so the loop sees it at 0.1 and 0.2 s, and
        // the third frame reaches 0.3 s and leaves.
        Assert.Equal(["Hit", "Hit", "Idle", "Idle", "Idle", "Idle", "Idle", "Idle"], states);

        // Any-state transitions do not restart the state they lead to, so a trigger set while in it waits.
        animator.SetTrigger("didDie");
        host.RunFrames(1);
        Assert.True(animator.IsInState("Hit"));
        animator.SetTrigger("didDie");
        host.RunFrames(1);
        Assert.True(animator.IsInState("Hit"));
        Assert.True(animator.GetBool("didDie"));
        // Left set, the trigger would send the animator into Hit again as soon as it was back in
        // Idle.
        animator.ResetTrigger("didDie");
        host.RunFrames(5);
        Assert.True(animator.IsInState("Idle"));
    }

    /// <summary>
    /// Thresholds and values are texts because they are pasted into JSON or parsed by type. Bool
    /// rows have no threshold, as the mode alone says which value passes. Rows where value and
    /// threshold are equal show that greater and less are strict: 0.5 is not greater than 0.5.
    /// </summary>
    [Theory]
    [InlineData("float", "greater", "0.5", "0.6", true)]
    [InlineData("float", "greater", "0.5", "0.5", false)]
    [InlineData("float", "less", "0.5", "0.4", true)]
    [InlineData("float", "less", "0.5", "0.5", false)]
    [InlineData("int", "equals", "3", "3", true)]
    [InlineData("int", "equals", "3", "4", false)]
    [InlineData("int", "notEqual", "3", "4", true)]
    [InlineData("int", "notEqual", "3", "3", false)]
    [InlineData("int", "greater", "3", "4", true)]
    [InlineData("int", "greater", "3", "3", false)]
    [InlineData("int", "less", "3", "2", true)]
    [InlineData("int", "less", "3", "3", false)]
    [InlineData("bool", "true", null, "true", true)]
    [InlineData("bool", "true", null, "false", false)]
    [InlineData("bool", "false", null, "false", true)]
    [InlineData("bool", "false", null, "true", false)]
    public void ConditionsCompareTheirParameter(string type, string mode, string? threshold, string value, bool moves)
    {
        // A bool condition gets no value field at all, rather than an empty one.
        string valueField = threshold is null ? "" : $", \"value\": {threshold}";
        // The default must not pass the test, or the animator would leave before the value is set.
        string defaultValue = mode switch
        {
            "true" => "false",
            "false" => "true",
            "less" => "100",
            "notEqual" => threshold!,
            _ => "-100",
        };
        // With two dollar signs only doubled braces insert a value, so the single braces of the
        // JSON stay as they are.
        string json = $$"""
            {
              "parameters": { "p": { "type": "{{type}}", "default": {{defaultValue}} } },
              "states": {
                "From": { "length": 1, "loop": true, "transitions": [ { "to": "To", "conditions": [ { "parameter": "p", "mode": "{{mode}}"{{valueField}} } ] } ] },
                "To": { "length": 1 }
              }
            }
            """;
        using var host = new HeadlessHost();
        var animator = AnimationRig.Make(host, json);
        // Proves that the default does not pass the condition. From loops and has no exit time, so
        // only the condition can end it.
        host.RunFrames(2);
        Assert.True(animator.IsInState("From"));

        switch (type)
        {
            case "float":
                // The invariant culture keeps 0.6 readable on machines that write decimals with a
                // comma.
                animator.SetFloat("p", float.Parse(value, System.Globalization.CultureInfo.InvariantCulture));
                break;
            case "int":
                animator.SetInteger("p", int.Parse(value, System.Globalization.CultureInfo.InvariantCulture));
                break;
            default:
                animator.SetBool("p", bool.Parse(value));
                break;
        }

        host.RunFrames(1);
        Assert.Equal(moves ? "To" : "From", animator.CurrentStateName);
    }

    /// <summary>
    /// Once has only an exit time, while Cycle needs both its exit time and its condition.
    /// </summary>
    [Fact]
    public void ExitTimesWaitForTheirPointInThePass()
    {
        const string json = """
            {
              "parameters": { "go": "bool" },
              "states": {
                "Once": { "length": 0.45, "transitions": [ { "to": "Cycle", "exitTime": 1 } ] },
                "Cycle": { "length": 1, "loop": true,
                           "transitions": [ { "to": "After", "exitTime": 0.5, "conditions": [ { "parameter": "go" } ] } ] },
                "After": { "length": 1 }
              }
            }
            """;
        using var host = new HeadlessHost { FrameTime = 0.1f };
        var animator = AnimationRig.Make(host, json);
        // Four frames reach 0.4 s, short of Once's 0.45 s; the fifth reaches 0.5 s and passes its
        // end.
        host.RunFrames(4);
        Assert.True(animator.IsInState("Once"));
        host.RunFrames(1);
        Assert.True(animator.IsInState("Cycle"));

        // The condition turns true after this pass's exit point (0.7 > 0.5): the transition waits for the next pass.
        host.RunFrames(7);
        animator.SetBool("go", true);
        var states = new List<string>();
        for (int i = 0; i < 9; i++)
        {
            host.RunFrames(1);
            states.Add(animator.CurrentStateName!);
        }

        // Cycle time 0.8, 0.9, 1.0, 1.1, 1.2, 1.3, 1.4, 1.5 (the second pass's exit point).
        Assert.Equal(["Cycle", "Cycle", "Cycle", "Cycle", "Cycle", "Cycle", "Cycle", "After", "After"], states);
    }

    /// <summary>
    /// Loop has events at the start, the middle and the very end of a pass, the places where a wrap
    /// could drop or double one. Hold has the same ends but does not loop.
    /// </summary>
    private const string Ticker = """
        {
          "states": {
            "Loop": { "length": 0.4, "loop": true, "events": [
                { "time": 0, "call": "A" },
                { "time": 0.2, "call": "B" },
                { "normalizedTime": 1, "call": "C" } ] },
            "Hold": { "length": 0.4, "events": [ { "time": 0, "call": "A" }, { "time": 0.4, "call": "C" } ] }
          }
        }
        """;

    /// <summary>
    /// Frame time, speed and frame count multiply to 0.9 s in each row, for example 0.25 * 3.6 * 1.
    /// That covers two full passes and 0.1 s of a third, so A is due at 0, 0.4 and 0.8, B at 0.2
    /// and 0.6, and C at 0.4 and 0.8.
    /// </summary>
    [Theory]
    [InlineData(0.15f, 1f, 6)] // small steps, crossing two wraps
    [InlineData(0.25f, 3.6f, 1)] // one step over two and a quarter passes
    [InlineData(0.05f, 1f, 18)] // many small steps
    public void EventsFireOncePerPassAcrossWrapsAndLargeSteps(float frameTime, float speed, int frames)
    {
        // Each case ends at 0.9 s: passes start at 0, 0.4 and 0.8.
        using var host = new HeadlessHost { FrameTime = frameTime };
        var animator = AnimationRig.Make(host, Ticker);
        animator.Speed = speed;
        host.RunFrames(frames);
        var events = animator.Events();
        Assert.Equal(3, events.Count("A"));
        Assert.Equal(2, events.Count("B"));
        Assert.Equal(2, events.Count("C"));
        // The order matters where passes meet: at 0.4 s the C that ends one pass comes before the
        // A that starts the next, even when one step covers both.
        Assert.Equal(["A", "B", "C", "A", "B", "C", "A"], events.Calls);
    }

    [Fact]
    public void AHoldStateFiresItsEventsOnceAndAgainOnlyWhenReplayed()
    {
        // Steps of 0.15 s go from 0.3 to 0.45, so the event at 0.4 s must fire by being passed,
        // not by being hit exactly.
        using var host = new HeadlessHost { FrameTime = 0.15f };
        var animator = AnimationRig.Make(host, Ticker);
        animator.Play("Hold");
        host.RunFrames(20);
        Assert.Equal(["A", "C"], animator.Events().Calls);

        // Hold has run out but is still the current state, so playing it by name alone changes
        // nothing and its events stay silent. Only the explicit time further down starts it over.
        animator.Play("Hold");
        host.RunFrames(5);
        Assert.Equal(["A", "C"], animator.Events().Calls);

        animator.Play("Hold", 0f);
        host.RunFrames(5);
        Assert.Equal(["A", "C", "A", "C"], animator.Events().Calls);
    }

    [Fact]
    public void EventsPassTheirArgumentAndAPlayInsideOneEndsTheOldStatesEvents()
    {
        const string json = """
            {
              "states": {
                "Idle": { "length": 1, "loop": true },
                "Attack": { "length": 0.5, "events": [
                    { "time": 0.1, "call": "Damage", "int": 7 },
                    { "time": 0.1, "call": "Slow", "float": 0.5 },
                    { "time": 0.1, "call": "Say", "string": "ouch" },
                    { "time": 0.2, "call": "GoIdle" },
                    { "time": 0.3, "call": "A" } ] }
              }
            }
            """;
        // The first step of 0.25 s covers the events at 0.1 and 0.2 s, and the three at 0.1 fire
        // in the order they are listed. GoIdle then switches to Idle in the middle of that step,
        // so the event at 0.3 s, due in the second step, never comes.
        using var host = new HeadlessHost { FrameTime = 0.25f };
        var animator = AnimationRig.Make(host, json);
        animator.Play("Attack");
        host.RunFrames(3);
        Assert.Equal(["Damage 7", "Slow 0.5", "Say ouch"], animator.Events().Calls);
        Assert.True(animator.IsInState("Idle"));
    }

    [Fact]
    public void ARealTimeAnimatorRunsAtTimeScaleZeroAndAGameTimeOneWaits()
    {
        const string json = """{ "states": { "FadeIn": { "length": 1 } } }""";
        using var host = new HeadlessHost { FrameTime = 0.1f };
        var menu = AnimationRig.Make(host, json, "Menu");
        menu.UpdateMode = AnimatorUpdateMode.RealTime;
        // Keeps its default update mode, which follows the game's time scale.
        var game = AnimationRig.Make(host, json, "Game");
        host.World.Time.TimeScale = 0f;
        host.RunFrames(5);
        Assert.Equal(0.5f, menu.NormalizedTime, 3);
        Assert.Equal(0f, game.NormalizedTime);

        host.World.Time.TimeScale = 1f;
        host.RunFrames(2);
        // The menu has run for all seven frames, 0.7 s, and the game object only for the two after
        // the time scale went back to 1.
        Assert.Equal(0.7f, menu.NormalizedTime, 3);
        Assert.Equal(0.2f, game.NormalizedTime, 3);
    }

    [Fact]
    public void TracksDriveOffsetScaleColourAlphaActiveAndFill()
    {
        // Paths start at the animator's own object, and a track without one drives that object
        // itself. Bar/Fill reaches a child of a child.
        const string json = """
            {
              "states": {
                "Show": { "length": 1, "tracks": [
                  { "property": "position", "keys": [ { "time": 0, "value": [0, 0] }, { "time": 1, "value": [0, 2] } ] },
                  { "property": "alpha", "keys": [ { "time": 0, "value": 0 }, { "time": 1, "value": 1 } ] },
                  { "path": "Bar", "property": "color", "interpolation": "step", "keys": [ { "time": 0, "value": "#FF0000" }, { "time": 0.5, "value": [0, 0, 1, 0.5] } ] },
                  { "path": "Bar", "property": "scale", "keys": [ { "time": 0, "value": [1, 1] }, { "time": 1, "value": [3, 0.5] } ] },
                  { "path": "Bar/Fill", "property": "fill", "keys": [ { "time": 0, "value": 0 }, { "time": 1, "value": 1 } ] },
                  { "path": "Glow", "property": "active", "keys": [ { "time": 0, "value": false }, { "time": 0.6, "value": true } ] } ] },
                "Hide": { "length": 1, "tracks": [
                  { "property": "position", "keys": [ { "time": 0, "value": [0, 2] }, { "time": 1, "value": [0, 0] } ] } ] }
              }
            }
            """;
        using var host = new HeadlessHost { FrameTime = 0.1f };
        var animator = AnimationRig.Make(host, json, "Panel");
        var panel = animator.gameObject;
        // A position track adds to where the object stands, so this is the base that the offsets
        // below are added to.
        panel.Transform.LocalPosition = new Vector3(10, 20, 0);
        var bar = panel.CreateChild("Bar");
        var barSprite = bar.AddComponent<SpriteRenderer>();
        var gauge = bar.CreateChild("Fill").AddComponent<Gauge>();
        var glow = panel.CreateChild("Glow");
        var own = panel.GetComponent<SpriteRenderer>()!;

        // At 0.5 s the linear tracks are halfway: the offset is (0, 1), so y is 20 + 1 = 21, and
        // Bar's scale is (2, 0.75). The step colour does not blend but switches whole at its key
        // at 0.5 s, and Glow waits for its key at 0.6 s.
        host.RunFrames(5);
        Assert.Equal(new Vector3(10, 21, 0), panel.Transform.LocalPosition, new Vec3Near());
        Assert.Equal(0.5f, own.Color.A, 3);
        Assert.Equal(new Color(0, 0, 1, 0.5f), barSprite.Color);
        Assert.Equal(2f, bar.Transform.LocalScale.X, 3);
        Assert.Equal(0.75f, bar.Transform.LocalScale.Y, 3);
        Assert.Equal(0.5f, gauge.FillAmount, 3);
        Assert.False(glow.ActiveSelf);

        // Game code moves the panel meanwhile: the offset adds to that move instead of undoing it.
        panel.Transform.LocalPosition += new Vector3(5, 0, 0);
        host.RunFrames(5);
        Assert.Equal(new Vector3(15, 22, 0), panel.Transform.LocalPosition, new Vec3Near());
        Assert.True(glow.ActiveSelf);
        Assert.Equal(1f, gauge.FillAmount, 3);

        // The next state's offset starts where the last one ended, so the panel does not jump.
        animator.Play("Hide");
        host.RunFrames(1);
        // Hide is 0.1 s in, so its offset is 2 - 0.2 = 1.8 on a base of 20. The 5 that game code
        // added to x is still there.
        Assert.Equal(new Vector3(15, 21.8f, 0), panel.Transform.LocalPosition, new Vec3Near());
        // Runs well past Hide's 1 s. The state does not loop, so it holds its last key and the
        // panel rests at its base height.
        host.RunFrames(20);
        Assert.Equal(new Vector3(15, 20, 0), panel.Transform.LocalPosition, new Vec3Near());
    }

    [Fact]
    public void UnknownNamesAreWarnedAboutOnceAndChangeNothing()
    {
        using var host = new HeadlessHost();
        var warnings = new List<string>();
        // Other tests may log at the same time, so the sink is limited to this thread, and the
        // check below also picks out messages that quote this object's name.
        using var sink = Log.AddSink((level, message) =>
        {
            if (level == LogLevel.Warning)
            {
                lock (warnings)
                {
                    warnings.Add(message);
                }
            }
        }, thisThreadOnly: true);
        var animator = AnimationRig.Make(host, Walker, "Unlucky", HeroSprites);
        for (int i = 0; i < 3; i++)
        {
            animator.Play("Wlak");
            animator.SetFloat("Sped", 1f);
            // Speed exists but is a float, so the call is refused and the value stays 0, as
            // checked after the loop.
            animator.SetBool("Speed", true);
            animator.SetTrigger(Animator.StringToHash("nothing"));
            Assert.Equal(0f, animator.GetFloat("Sped"));
            host.RunFrames(1);
        }

        Assert.True(animator.IsInState("Idle"));
        Assert.Equal(0f, animator.GetFloat("Speed"));
        List<string> mine;
        lock (warnings)
        {
            mine = warnings.Where(w => w.Contains("'Unlucky'", StringComparison.Ordinal)).ToList();
        }

        // One warning each for the state Wlak, the parameter Sped, Speed used as a bool and the
        // unknown hash. Three rounds do not repeat them, and GetFloat on Sped adds none to the one
        // from SetFloat.
        Assert.Equal(4, mine.Count);
        Assert.Contains(mine, w => w.Contains("no state 'Wlak'", StringComparison.Ordinal));
        Assert.Contains(mine, w => w.Contains("no parameter 'Sped'", StringComparison.Ordinal));
        Assert.Contains(mine, w => w.Contains("'Speed'", StringComparison.Ordinal) && w.Contains("not a bool", StringComparison.Ordinal));
    }

    [Fact]
    public void ParametersAreReachableByNameAndByHash()
    {
        using var host = new HeadlessHost();
        var animator = AnimationRig.Make(host, Walker, sprites: HeroSprites);
        // Set by hash and read by name, so both must lead to the same parameter.
        int speed = Animator.StringToHash("Speed");
        animator.SetFloat(speed, 2f);
        Assert.Equal(2f, animator.GetFloat("Speed"));
        host.RunFrames(1);
        Assert.True(animator.IsInState("Walk"));
        // Play takes effect at once; no frame has to run before the state can be read.
        animator.Play(Animator.StringToHash("Dead"));
        Assert.True(animator.IsInState("Dead"));
    }

    /// <summary>
    /// Without KeepStateOnDisable both the state and the parameters start over, so Speed is back at
    /// 0; with it, both survive.
    /// </summary>
    [Theory]
    [InlineData(false, "Idle", 0f)]
    [InlineData(true, "Walk", 2f)]
    public void SwitchingAnAnimatorBackOnStartsItOverUnlessItKeepsItsState(bool keep, string expectedState, float expectedSpeed)
    {
        using var host = new HeadlessHost();
        var animator = AnimationRig.Make(host, Walker, sprites: HeroSprites);
        animator.KeepStateOnDisable = keep;
        animator.SetFloat("Speed", 2f);
        host.RunFrames(2);
        Assert.True(animator.IsInState("Walk"));

        animator.gameObject.SetActive(false);
        host.RunFrames(2);
        animator.gameObject.SetActive(true);
        // Checked before another frame runs, so this is what switching on leaves behind and not
        // the result of a transition.
        Assert.Equal(expectedState, animator.CurrentStateName);
        Assert.Equal(expectedSpeed, animator.GetFloat("Speed"));
    }

    [Fact]
    public void AnimatorsOfACopiedObjectAnimateTheCopy()
    {
        const string json = """
            { "states": { "Grow": { "length": 1, "tracks": [
                { "path": "Bar", "property": "scale", "keys": [ { "time": 0, "value": [0, 1] }, { "time": 1, "value": [1, 1] } ] } ] } } }
            """;
        using var host = new HeadlessHost { FrameTime = 0.1f };
        var original = AnimationRig.Make(host, json, "Original");
        var originalBar = original.gameObject.CreateChild("Bar");
        host.RunFrames(3);
        // Copied at 0.3 s. The copy goes on from there, so two more frames bring both to 0.5; a
        // copy that started over would be at 0.2.
        var copy = host.World.Instantiate(original.gameObject, Vector3.Zero, Quaternion.Identity);
        var copyBar = copy.Transform.Find("Bar")!.SceneObject;
        host.RunFrames(2);
        Assert.Equal(0.5f, originalBar.Transform.LocalScale.X, 3);
        // A copy still bound to the original's Bar would leave its own Bar short of 0.5.
        Assert.Equal(0.5f, copyBar.Transform.LocalScale.X, 3);
        Assert.Equal(0.5f, copy.GetComponent<Animator>()!.NormalizedTime, 3);
    }

    [Fact]
    public void SteadyStateTicksDoNotAllocate()
    {
        // The first 30 frames let one-off allocations happen before counting starts. The counter
        // covers only the current thread.
        static long AllocatedOverFrames(HeadlessHost host)
        {
            host.RunFrames(30);
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.RunFrames(300);
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }

        // Running frames may allocate by itself, so an almost empty world is measured first and
        // subtracted.
        using var empty = new HeadlessHost();
        empty.World.CreateObject("Nothing");
        long baseline = AllocatedOverFrames(empty);

        using var busy = new HeadlessHost();
        // Gives each tick sprite, track and transition work to do. Speed stays at its default,
        // below 5, so the condition is tested but never passes and Walk loops throughout.
        var panel = """
            { "parameters": { "Speed": "float" },
              "states": { "Walk": { "frames": ["hero/walk_0", "hero/walk_1", "hero/walk_2", "hero/walk_3"], "fps": 10, "loop": true,
                "tracks": [ { "property": "alpha", "keys": [ { "time": 0, "value": 0 }, { "time": 0.4, "value": 1 } ] },
                            { "property": "position", "keys": [ { "time": 0, "value": [0, 0] }, { "time": 0.4, "value": [1, 0] } ] } ],
                "transitions": [ { "to": "Walk2", "exitTime": 1, "conditions": [ { "parameter": "Speed", "mode": "greater", "value": 5 } ] } ] },
                "Walk2": { "length": 1 } } }
            """;
        // Parsed once and shared by the 100 animators, which also shows that a controller can
        // serve several objects at a time.
        var controller = AnimationRig.Controller(panel, HeroSprites);
        for (int i = 0; i < 100; i++)
        {
            var obj = busy.World.CreateObject("Walker");
            obj.AddComponent<SpriteRenderer>();
            obj.AddComponent<Animator>().Controller = controller;
        }

        long animated = AllocatedOverFrames(busy);
        // 30,000 animator ticks: one allocation per tick would be at least 24 bytes each, 720 KB. A few kilobytes
        // of one-off work on this thread (a shared cache growing while other tests run beside this one) is noise,
        // so the bound is one byte a tick.
        Assert.True(animated - baseline < 30_000, $"100 animators allocated {animated - baseline} bytes over 300 frames");
    }

    /// <summary>
    /// Compares positions with a small tolerance, since adding up frame times as floats seldom
    /// lands exactly on values such as 21.8.
    /// </summary>
    private sealed class Vec3Near : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-3f;

        /// <summary>
        /// Vectors that count as equal must have equal hash codes, and with a tolerance only a
        /// constant ensures that.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
