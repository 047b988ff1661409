/*
 * Checks the order and number of lifecycle callbacks when objects are changed from inside those
 * callbacks. Hook runs a delegate supplied by the test at a chosen point, while Probe and Echo
 * write "label:event" lines to a journal that the test compares. HeadlessHost drives the frames in
 * between, since start and update entries need a frame to run. Other tests follow
 * World.ObjectCount through creation, copying, reparenting, destruction and scene loads.
 */
using System.Numerics;
using Vexmire.Engine.Core;
using Vexmire.Engine.Platform;

namespace Vexmire.Engine.Tests.Core;

public sealed class LifecycleEdgeTests
{
    [Fact]
    public void ReactivatingFromInsideOnDisabledLeavesEveryComponentEnabled()
    {
        using var host = new HeadlessHost();
        var obj = host.World.CreateObject("o");
        var journal = new List<string>();
        // Hook is added before the probes so that its callback reactivates the object while the
        // deactivation is still working through the components.
        var first = obj.AddComponent<Hook>();
        var a = obj.AddComponent<Probe>();
        var b = obj.AddComponent<Probe>();
        a.Label = "a";
        b.Label = "b";
        a.Journal = b.Journal = journal;
        // Without this flag the final SetActive(false) would be undone as well, and the closing
        // check of a plain deactivation could not hold.
        bool once = false;
        first.WhenDisabled = () =>
        {
            if (!once)
            {
                once = true;
                obj.SetActive(true);
            }
        };
        host.RunFrames(1);
        // Drops the entries from creation and the first frame, so the counts below cover only the
        // nested toggle.
        journal.Clear();

        obj.SetActive(false);

        Assert.True(obj.ActiveInHierarchy);
        host.RunFrames(1);
        // Both probes end enabled and updating, and neither is told it was disabled without being re-enabled.
        Assert.Equal(journal.Count(j => j == "a:disabled"), journal.Count(j => j == "a:enabled"));
        Assert.Equal(journal.Count(j => j == "b:disabled"), journal.Count(j => j == "b:enabled"));
        Assert.Contains("a:update", journal);
        Assert.Contains("b:update", journal);
        journal.Clear();
        // The hook has used up its one reactivation, so each probe must report disabled exactly
        // once, in the order they were added.
        obj.SetActive(false);
        Assert.Equal(["a:disabled", "b:disabled"], journal);
    }

    [Fact]
    public void DeactivatingAndDestroyingFromInsideCreatedAndEnabled()
    {
        using var host = new HeadlessHost();
        var world = host.World;
        var journal = new List<string>();
        var hide = new Template("Hide", root =>
        {
            // The hook comes before the probe, so the root is already inactive when the probe's
            // turn comes. The probe's created call must then wait for activation.
            root.AddComponent<Hook>().WhenCreated = () => root.SetActive(false);
            root.AddComponent<Probe>().Journal = journal;
        });
        var kill = new Template("Kill", root =>
        {
            // Destroys the root in the middle of enabling. The test leaves open whether "k" was
            // created or enabled, but it must not reach start or update.
            root.AddComponent<Hook>().WhenEnabled = () => world.Destroy(root);
            var p = root.AddComponent<Probe>();
            p.Label = "k";
            p.Journal = journal;
        });

        var hidden = world.Instantiate(hide);
        var killed = world.Instantiate(kill);
        host.RunFrames(2);

        Assert.False(hidden.ActiveInHierarchy);
        // Both templates share one journal, so the prefix separates the hidden object's entries
        // from those labelled "k".
        Assert.DoesNotContain(journal, j => j.StartsWith("probe:", StringComparison.Ordinal));
        Assert.False(killed.IsAlive);
        Assert.DoesNotContain("k:start", journal);
        Assert.DoesNotContain("k:update", journal);
        // An inactive object still counts and a destroyed one does not, which leaves only the
        // hidden root.
        Assert.Equal(1, world.ObjectCount);

        hidden.SetActive(true);
        host.RunFrames(1);
        // Physics step entries are filtered out so that they cannot shift the sequence, and
        // Take(4) ignores whatever follows the first update.
        Assert.Equal(["probe:created", "probe:enabled", "probe:start", "probe:update"], journal.Where(j => j.StartsWith("probe:", StringComparison.Ordinal) && j != "probe:step").Take(4));
    }

    [Fact]
    public void ComponentAddedInsideOnCreatedWaitsForTheWholeTreeToBeCreated()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        var template = new Template("Squad", root =>
        {
            var hook = root.AddComponent<Hook>();
            hook.Journal = journal;
            // Echo finds the journal through the Hook on the same object, so the journal must be
            // set before this callback runs. Echo is created at once, ahead of the member, but its
            // enable waits until the member has been created too.
            hook.WhenCreated = () => root.AddComponent<Echo>();
            var sibling = root.CreateChild("member").AddComponent<Probe>();
            sibling.Label = "member";
            sibling.Journal = journal;
        });

        host.World.Instantiate(template);

        // Every creation of the batch comes before any enable, the added component's included.
        Assert.Equal(["echo:created", "member:created", "echo:enabled", "member:enabled"], journal);
    }

    [Fact]
    public void ComponentAddedToADestroyedObjectNeverRuns()
    {
        using var host = new HeadlessHost();
        var world = host.World;
        var obj = world.CreateObject("gone");
        world.Destroy(obj);
        var journal = new List<string>();
        // Adding to a destroyed object still returns a component, but one that is not alive and
        // gets no callbacks in later frames.
        var late = obj.AddComponent<Probe>();
        late.Journal = journal;
        host.RunFrames(3);
        Assert.False(late.IsAlive);
        Assert.Empty(journal);
    }

    [Fact]
    public void ComponentAddedInsideACallbackGetsItsOwnCallbacks()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        var obj = host.World.CreateObject("o");
        var hook = obj.AddComponent<Hook>();
        Probe? added = null;
        hook.WhenUpdated = () =>
        {
            if (added is null)
            {
                added = obj.AddComponent<Probe>();
                // The journal is attached only after AddComponent returns. Created and enabled
                // have run by then, which is why the first entry is start.
                added.Journal = journal;
            }
        };
        host.RunFrames(3);
        Assert.True(added!.IsActiveAndEnabled);
        Assert.Equal("probe:start", journal[0]);
        // The probe is added during the first of three frames and gets updates only in the second
        // and third.
        Assert.Equal(2, journal.Count(j => j == "probe:update"));
    }

    [Fact]
    public void InstantiateUnderAnInactiveParentWaitsForIt()
    {
        using var host = new HeadlessHost();
        var world = host.World;
        var journal = new List<string>();
        var parent = world.CreateObject("parent");
        parent.SetActive(false);
        var template = new Template("T", root => root.AddComponent<Probe>().Journal = journal);
        var obj = world.Instantiate(template, Vector3.Zero, Quaternion.Identity, parent.Transform);
        host.RunFrames(1);
        // Under an inactive parent even the created callback is held back, not just enable and
        // update.
        Assert.Empty(journal);
        Assert.False(obj.ActiveInHierarchy);

        // Moved to an active parent, it comes alive there.
        var other = world.CreateObject("other");
        obj.Transform.SetParent(other.Transform);
        Assert.True(obj.ActiveInHierarchy);
        // Both callbacks arrive inside SetParent, with no frame run in between.
        Assert.Equal(["probe:created", "probe:enabled"], journal);
        obj.Transform.SetParent(parent.Transform);
        // Moving back under the inactive parent adds a disable; the component is not created a
        // second time.
        Assert.Equal(["probe:created", "probe:enabled", "probe:disabled"], journal);
        Assert.Equal(3, world.ObjectCount);
    }

    [Fact]
    public void ChildAlreadyInactiveStaysQuietWhenItsParentToggles()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        var parent = host.World.CreateObject("parent");
        var child = parent.CreateChild("child");
        child.AddComponent<Probe>().Journal = journal;
        host.RunFrames(1);
        // Clears the child's own active flag. Toggling the parent must leave that flag alone, so
        // the child stays inactive when the parent returns.
        child.SetActive(false);
        journal.Clear();

        parent.SetActive(false);
        parent.SetActive(true);
        host.RunFrames(1);
        Assert.Empty(journal);
        Assert.False(child.ActiveInHierarchy);
    }

    [Fact]
    public void ObjectsMadeUnderADyingObjectDieWithIt()
    {
        using var host = new HeadlessHost();
        var world = host.World;
        var obj = world.CreateObject("ship");
        obj.CreateChild("engine");
        var hook = obj.AddComponent<Hook>();
        SceneObject? debris = null;
        SceneObject? moved = null;
        var bystander = world.CreateObject("bystander");
        var trail = obj.CreateChild("trail");
        var journal = new List<string>();
        trail.AddComponent<Probe>().Journal = journal;
        // Runs during the teardown and changes the tree three ways: it adds a new child, pulls in
        // an outside object and moves a doomed child out. All three objects must still be
        // destroyed.
        hook.WhenDestroyed = () =>
        {
            debris = obj.CreateChild("debris");
            bystander.Transform.SetParent(obj.Transform);
            moved = bystander;

            // Detaching a child that is going anyway must not leave it behind half torn down.
            trail.Transform.SetParent(null);
        };
        // Counts ship, engine, trail and bystander; debris does not exist yet.
        Assert.Equal(4, world.ObjectCount);

        world.Destroy(obj);
        host.RunFrames(1);

        Assert.NotNull(debris);
        Assert.False(debris!.IsAlive);
        Assert.False(moved!.IsAlive);
        Assert.Equal(0, world.ObjectCount);
        Assert.Empty(world.Roots);
        // The detached trail must be told of its destruction exactly once: not skipped because it
        // left the tree, nor told again as a root.
        Assert.Equal(1, journal.Count(j => j == "probe:destroyed"));
    }

    [Fact]
    public void ObjectCountFollowsEveryWayObjectsComeAndGo()
    {
        using var host = new HeadlessHost();
        var world = host.World;
        var template = new Template("Tank", root =>
        {
            root.CreateChild("turret").CreateChild("barrel");
            root.AddComponent<Probe>();
        });

        var a = world.CreateObject("a");
        a.CreateChild("a1");
        Assert.Equal(2, world.ObjectCount);

        var tank = world.Instantiate(template);
        // The tank adds three objects, root, turret and barrel, taking the count from 2 to 5; the
        // copy below adds three more, making 8.
        Assert.Equal(5, world.ObjectCount);

        var copy = world.Instantiate(tank, Vector3.One, Quaternion.Identity);
        Assert.Equal(8, world.ObjectCount);

        // An existing object moved under a template while it is built is counted once.
        var loose = world.CreateObject("loose");
        // loose takes the count from 8 to 9 when created. The build then adds only the new root,
        // so the total is 10 and not 11.
        var adopting = new Template("Adopt", root => loose.Transform.SetParent(root.Transform));
        world.Instantiate(adopting);
        Assert.Equal(10, world.ObjectCount);

        world.Destroy(copy);
        // The second destroy of the same object must change nothing: 10 less the copy's three is
        // 7. The count drops at once, without a frame being run.
        world.Destroy(copy);
        Assert.Equal(7, world.ObjectCount);
        // The first child is the turret, which takes its barrel with it, so 7 becomes 5.
        world.Destroy(tank.Transform.GetChild(0).SceneObject);
        Assert.Equal(5, world.ObjectCount);
        world.Destroy(tank, 0.1f);
        // Runs past the 0.1 s delay. Only the tank's root is left to go, leaving a, a1, loose and
        // the adopting root.
        host.RunSeconds(0.2f);
        Assert.Equal(4, world.ObjectCount);

        world.Scenes.Register("Empty", w => w.CreateObject("fresh"));
        world.Scenes.LoadNow("Empty");
        Assert.Equal(1, world.ObjectCount);
        // Walks the tree to confirm the maintained count independently.
        Assert.Equal(1, CountLive(world));
    }

    [Fact]
    public void ObjectsSpawnedWhileASceneIsTornDownDoNotLeakIntoTheNextScene()
    {
        using var host = new HeadlessHost();
        var world = host.World;
        // The crate spawns one object when disabled and another when destroyed, so loading "New"
        // triggers both in the middle of the teardown. Neither may survive beside "fresh".
        world.Scenes.Register("Old", w =>
        {
            var hook = w.CreateObject("crate").AddComponent<Hook>();
            hook.WhenDestroyed = () => w.CreateObject("splinters");
            hook.WhenDisabled = () => w.CreateObject("dust");
        });
        world.Scenes.Register("New", w => w.CreateObject("fresh"));
        world.Scenes.LoadNow("Old");
        world.Scenes.LoadNow("New");

        Assert.Equal(["fresh"], world.Roots.Where(r => r.IsAlive).Select(r => r.Name));
        Assert.Equal(1, world.ObjectCount);
    }

    [Fact]
    public void TemplateThatFailsToBuildLeavesNothingBehind()
    {
        using var host = new HeadlessHost();
        var world = host.World;
        var journal = new List<string>();
        var broken = new Template("Broken", root =>
        {
            root.AddComponent<Probe>().Journal = journal;
            root.CreateChild("part").AddComponent<Probe>().Journal = journal;
            throw new InvalidOperationException("half built");
        });
        // Taken before the failed build, so a component left registered for updates would show up
        // as a higher count afterwards.
        int updatesBefore = world.Updates.Count;

        // The builder's exception must reach the caller, and the two frames after it give any
        // leftover component a chance to write to the journal.
        Assert.Throws<InvalidOperationException>(() => world.Instantiate(broken));
        host.RunFrames(2);

        // Not even created may run, because the build failed before the batch got that far.
        Assert.Empty(journal);
        Assert.Equal(updatesBefore, world.Updates.Count);
        Assert.Equal(0, world.ObjectCount);
    }

    [Fact]
    public void DestroyingAParentEndsItsChildsSequenceBeforeTheChildIsTornDown()
    {
        using var host = new HeadlessHost();
        var world = host.World;
        var parent = world.CreateObject("parent");
        var child = parent.CreateChild("child");
        var hook = child.AddComponent<Hook>();
        var log = new List<string>();
        hook.WhenDestroyed = () => log.Add("destroyed");
        IEnumerator<Wait> Forever()
        {
            try
            {
                while (true)
                {
                    yield return Wait.NextFrame;
                }
            }
            finally
            {
                log.Add("finally");
            }
        }

        var sequence = hook.StartSequence(Forever());
        // The sequence has to enter its try block first: disposing an iterator that was never
        // advanced does not run its finally.
        host.RunFrames(2);
        world.Destroy(parent);
        host.RunFrames(2);
        Assert.False(sequence.IsRunning);
        // "finally" must come first, so cleanup code in a sequence runs before its component is
        // told it is destroyed.
        Assert.Equal(["finally", "destroyed"], log);
    }

    /// <summary>
    /// Counts live objects by walking down from the roots, without using ObjectCount. A dead object
    /// is not counted, but its children are still visited, so a live child left under it would be
    /// found.
    /// </summary>
    private static int CountLive(World world)
    {
        int n = 0;
        void Walk(SceneObject o)
        {
            if (o.IsAlive)
            {
                n++;
            }

            foreach (var c in o.Transform.Children)
            {
                Walk(c.SceneObject);
            }
        }

        foreach (var r in world.Roots)
        {
            Walk(r);
        }

        return n;
    }

    /// <summary>Writes into the journal of the hook on its object, so it can be added from inside a callback and
    /// still be heard from its first callback on.</summary>
    private sealed class Echo : Component, ICreated, IEnabledListener
    {
        public void OnCreated() => GetComponent<Hook>()?.Journal?.Add("echo:created");

        public void OnEnabled() => GetComponent<Hook>()?.Journal?.Add("echo:enabled");

        public void OnDisabled() => GetComponent<Hook>()?.Journal?.Add("echo:disabled");
    }

    /// <summary>
    /// Lets a test run code inside a chosen callback; a delegate left null does nothing. Inside a
    /// template the callbacks wait until the build is done, so WhenCreated can be set after
    /// AddComponent. On an object that is already live, created and enabled have passed by then.
    /// </summary>
    private sealed class Hook : Component, ICreated, IEnabledListener, IUpdate, IDestroyedListener
    {
        /// <summary>
        /// Hook itself writes nothing here; it holds the list for Echo to find.
        /// </summary>
        public List<string>? Journal { get; set; }

        public Action? WhenCreated { get; set; }

        public Action? WhenEnabled { get; set; }

        public Action? WhenDisabled { get; set; }

        public Action? WhenUpdated { get; set; }

        public Action? WhenDestroyed { get; set; }

        public void OnCreated() => WhenCreated?.Invoke();

        public void OnEnabled() => WhenEnabled?.Invoke();

        public void OnDisabled() => WhenDisabled?.Invoke();

        public void OnUpdate() => WhenUpdated?.Invoke();

        public void OnDestroyed() => WhenDestroyed?.Invoke();
    }
}
