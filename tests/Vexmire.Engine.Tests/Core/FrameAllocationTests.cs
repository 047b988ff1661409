using Vexmire.Engine.Core;
using Vexmire.Engine.Platform;

namespace Vexmire.Engine.Tests.Core;

public sealed class FrameAllocationTests
{
    [Fact]
    public void SteadyStateFramesDoNotAllocate()
    {
        static long AllocatedOverFrames(HeadlessHost host)
        {
            host.RunFrames(30);
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.RunFrames(300);
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }

        using var empty = new HeadlessHost();
        empty.World.CreateObject("Nothing");
        long baseline = AllocatedOverFrames(empty);

        using var busy = new HeadlessHost();
        var world = busy.World;
        for (int i = 0; i < 300; i++)
        {
            var obj = world.CreateObject("Busy");
            var worker = obj.AddComponent<Worker>();
            worker.StartSequence(worker.Loop());
            worker.InvokeRepeating(nameof(Worker.Tick), 0f, 0.1f);

            // Bullets with a lifetime: a delayed destroy waits for each of them for the whole measurement.
            world.Destroy(obj.CreateChild("Bullet"), 1000f);
        }

        long busyBytes = AllocatedOverFrames(busy);

        // 300 frames of 300 workers with updates, physics steps, late updates, a sequence and a repeating call
        // each. Even one small allocation per frame would be at least 24 bytes a frame, 7,200 bytes; one per
        // component per frame would be 2 MB. The bound leaves room for a little one-off work on this thread (a
        // shared cache growing while other tests run beside this one) and no more.
        Assert.True(busyBytes - baseline < 6_000, $"300 busy objects allocated {busyBytes - baseline} bytes over 300 frames");
    }

    [Fact]
    public void BlinkingAndLookingUpEveryFrameDoNotAllocate()
    {
        using var host = new HeadlessHost();
        var world = host.World;
        var blinker = world.CreateObject("Blinker").AddComponent<Blinker>();
        for (int i = 0; i < 20; i++)
        {
            var lamp = world.CreateObject("Lamp");
            lamp.Tag = "Lamp";
            lamp.CreateChild("Bulb").CreateChild("Filament").AddComponent<Worker>();
            blinker.Lamps.Add(lamp);
        }

        host.RunFrames(30);
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.RunFrames(300);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(blinker.Found > 0);
        // 300 frames of switching 20 lamps off and on and searching the hierarchy: an enumerator or a list per
        // switch or per level searched would be tens of kilobytes.
        Assert.True(bytes < 6_000, $"blinking and lookups allocated {bytes} bytes over 300 frames");
    }

    private sealed class Blinker : Component, IUpdate
    {
        public List<SceneObject> Lamps { get; } = [];

        public int Found { get; private set; }

        public void OnUpdate()
        {
            foreach (var lamp in Lamps)
            {
                lamp.SetActive(!lamp.ActiveSelf);
                if (lamp.GetComponentInChildren<Worker>() is not null)
                {
                    Found++;
                }
            }

            if (World.FindWithTag("Lamp") is not null && World.Find("Filament") is not null && World.FindObjectOfType<Worker>() is not null)
            {
                Found++;
            }
        }
    }

    private sealed class Worker : Component, IUpdate, IPhysicsStep, ILateUpdate
    {
        public int Updates { get; private set; }

        public int Ticks { get; private set; }

        public void OnUpdate() => Updates++;

        public void OnPhysicsStep() => Updates++;

        public void OnLateUpdate() => Updates++;

        public void Tick() => Ticks++;

        public IEnumerator<Wait> Loop()
        {
            while (true)
            {
                yield return Wait.NextFrame;
                yield return Wait.EndOfFrame;
                yield return Wait.NextPhysicsStep;
            }
        }
    }
}
