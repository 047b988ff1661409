/*
 * Runs a world in a headless host and checks when objects and their components are created,
 * enabled, started, updated, disabled and destroyed. The tests attach Probe components, whose
 * callbacks append "label:event" strings to a journal list, and then compare the order of those
 * strings. Assertions placed before RunFrames or RunSeconds pin down what happens at once, and
 * those after it what was held back for a frame. A probe writes nothing while its Journal is null,
 * so the moment a test assigns the journal decides which events it can see.
 */
using System.Numerics;
using Vexmire.Engine.Core;
using Vexmire.Engine.Platform;

namespace Vexmire.Engine.Tests.Core;

public sealed class LifecycleTests
{
    [Fact]
    public void InstantiateThenSetFieldsThenStart()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        // The journal is assigned while the template builds the object, so it is in place before
        // Instantiate triggers created and enabled. Assigned after Instantiate, it would miss
        // both.
        var template = new Template("Thing", root => root.AddComponent<Probe>().Journal = journal);

        var obj = host.World.Instantiate(template, new Vector3(1, 2, 0), Quaternion.Identity);
        var probe = obj.GetComponent<Probe>()!;
        // Written after Instantiate has returned but before any frame. The probe copies Speed in
        // its start callback, so the copy changes from -1 to 7 only if start waits for the frame.
        probe.Speed = 7;
        Assert.Equal(["probe:created", "probe:enabled"], journal);

        host.RunFrames(1);
        Assert.Equal(7, probe.SpeedSeenAtStart);
        Assert.Equal("probe:start", journal[2]);
        Assert.Equal(new Vector3(1, 2, 0), obj.Transform.Position);
    }

    [Fact]
    public void ObjectCreatedInsideUpdateWaitsForTheNextPhase()
    {
        using var host = new HeadlessHost();
        var world = host.World;
        var journal = new List<string>();
        // This probe gets no Journal, so the list holds only the "spawned" marker and entries
        // written by b.
        var spawner = world.CreateObject("spawner").AddComponent<Probe>();
        spawner.Label = "a";
        bool spawned = false;
        spawner.OnUpdateAction = () =>
        {
            // The action runs in both frames; without this guard the second one would create
            // another b and mix its entries with the first one's.
            if (spawned)
            {
                return;
            }

            spawned = true;
            var child = world.CreateObject("late").AddComponent<Probe>();
            child.Label = "b";
            child.Journal = journal;
            journal.Add("spawned");
        };

        host.RunFrames(2);

        // b must not update in the frame it was made (a's update was still running); it starts before the
        // next phase and updates in the next frame.
        int spawnedAt = journal.IndexOf("spawned");
        // IndexOf gives -1 for a missing entry. Without this check Take(0) would be empty and the
        // next assertion would pass without testing anything.
        Assert.True(spawnedAt >= 0);
        Assert.DoesNotContain("b:update", journal.Take(spawnedAt + 1));
        int start = journal.IndexOf("b:start");
        int update = journal.IndexOf("b:update");
        // A missing start or update also has index -1 and fails one of the comparisons; the joined
        // journal then becomes the failure message.
        Assert.True(start > spawnedAt && update > start, string.Join(", ", journal));
    }

    [Fact]
    public void InactiveObjectIsCreatedOnFirstActivation()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        var template = new Template("Hidden", root =>
        {
            // Deactivated before the component is added, so the probe never belongs to an active
            // object while the template is being built.
            root.SetActive(false);
            root.AddComponent<Probe>().Journal = journal;
        });

        var obj = host.World.Instantiate(template);
        host.RunFrames(2);
        Assert.Empty(journal);

        obj.SetActive(true);
        host.RunFrames(1);
        // Only the first three entries are compared, because the same frame may go on to write
        // step and update entries.
        Assert.Equal(["probe:created", "probe:enabled", "probe:start"], journal.Take(3));
    }

    [Fact]
    public void DestroyedObjectReadsAsMissingAndIsTornDownAtFrameEnd()
    {
        using var host = new HeadlessHost();
        var world = host.World;
        var journal = new List<string>();
        var obj = world.CreateObject("victim");
        var probe = obj.AddComponent<Probe>();
        probe.Journal = journal;
        var child = obj.CreateChild("child");
        host.RunFrames(1);
        // Drops what the first frame wrote, so that everything found below comes from the
        // destruction.
        journal.Clear();

        using (world.MakeCurrent())
        {
            world.Destroy(obj);
        }

        Assert.False(obj.IsAlive);
        // The child was not passed to Destroy; it goes because its parent does.
        Assert.False(child.IsAlive);
        // Both variables still hold references, so these checks pass only through the engine's own
        // == and bool conversion, which report a destroyed object as missing.
        Assert.True(obj == null);
        Assert.True(probe == null);
        Assert.False(probe);
        Assert.Null(world.FindObjectOfType<Probe>());
        Assert.Null(world.Find("victim"));
        // The object already reads as gone, yet its disabled and destroyed callbacks have not run;
        // they wait for the next frame.
        Assert.Empty(journal);

        host.RunFrames(1);
        Assert.Equal(["probe:disabled", "probe:destroyed"], journal);
        // Compares by reference, since == would treat the destroyed object as null.
        Assert.DoesNotContain(world.Roots, r => ReferenceEquals(r, obj));
    }

    [Fact]
    public void DestroyAfterDelayUsesGameTime()
    {
        using var host = new HeadlessHost();
        var world = host.World;
        var obj = world.CreateObject("temp");
        world.Destroy(obj, 0.5f);
        // Game time adds up as 0.4 s, then nothing during the second spent at scale 0, then 0.2 s:
        // 0.6 s in total, past the 0.5 s delay only at the last step.
        host.RunSeconds(0.4f);
        Assert.True(obj.IsAlive);
        world.Time.TimeScale = 0f;
        host.RunSeconds(1f);
        Assert.True(obj.IsAlive);
        world.Time.TimeScale = 1f;
        host.RunSeconds(0.2f);
        Assert.False(obj.IsAlive);
    }

    [Fact]
    public void ExceptionInCallbackIsLoggedWithObjectNameAndFrameGoesOn()
    {
        using var host = new HeadlessHost();
        var world = host.World;
        var lines = new List<string>();
        using var sink = Log.AddSink((level, message) =>
        {
            if (level == LogLevel.Error)
            {
                lock (lines)
                {
                    lines.Add(message);
                }
            }
        }, thisThreadOnly: true);
        var bad = world.CreateObject("Faulty").AddComponent<Probe>();
        bad.OnUpdateAction = () => throw new InvalidOperationException("boom");
        var good = world.CreateObject("Fine").AddComponent<Probe>();
        var journal = new List<string>();
        good.Journal = journal;

        host.RunFrames(3);

        // Faulty throws in its update in each of the three frames, so three updates of Fine show
        // that an exception stops neither the other object nor the later frames.
        Assert.Equal(3, journal.Count(j => j == "probe:update"));
        lock (lines)
        {
            Assert.Contains(lines, l => l.Contains("'Faulty'") && l.Contains("boom"));
        }
    }

    [Fact]
    public void DeactivatingAParentDisablesChildrenAndReactivatingEnablesThem()
    {
        using var host = new HeadlessHost();
        var world = host.World;
        var journal = new List<string>();
        var parent = world.CreateObject("parent");
        var child = parent.CreateChild("child");
        var probe = child.AddComponent<Probe>();
        probe.Journal = journal;
        host.RunFrames(1);
        journal.Clear();

        parent.SetActive(false);
        Assert.False(child.ActiveInHierarchy);
        // ActiveSelf is the child's own flag, which the parent leaves alone; ActiveInHierarchy
        // also takes the parent into account.
        Assert.True(child.ActiveSelf);
        host.RunFrames(2);
        parent.SetActive(true);
        host.RunFrames(1);

        // Physics steps are filtered out because they are not what is tested here. The two
        // inactive frames add no update, and reactivation brings enabled but no second start.
        Assert.Equal(["probe:disabled", "probe:enabled", "probe:update"], journal.Where(j => j != "probe:step"));
    }
}
