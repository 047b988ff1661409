using System.Diagnostics;

namespace Vexmire.Engine.Core;

/// <summary>
/// What each frame cost, by scene: the time its work took (update and draw, not the wait for the display),
/// garbage collections and the bytes the main thread allocated. The hosts time every frame; <c>--stats</c>
/// prints <see cref="Report"/> at exit and the F3 overlay shows the scene being played.
/// </summary>
/// <remarks>Allocations are the main thread's own, so background work (sounds rendering behind the menu) does not
/// count against the frames; collections are the process's, as any thread's garbage can stop the frame.</remarks>
public sealed class FrameStats
{
    private readonly List<SceneFrames> _scenes = [];
    private SceneFrames? _current;
    private long _startedAt;
    private long _allocatedAtStart;
    private readonly int[] _collectionsAtStart = new int[3];

    /// <summary>Every scene played so far, in the order first played.</summary>
    public IReadOnlyList<SceneFrames> Scenes => _scenes;

    /// <summary>The scene of the frame measured last, or null before the first.</summary>
    public SceneFrames? Current => _current;

    /// <summary>Marks the start of a frame's work.</summary>
    public void BeginFrame()
    {
        for (int g = 0; g < 3; g++)
        {
            _collectionsAtStart[g] = GC.CollectionCount(g);
        }

        _allocatedAtStart = GC.GetAllocatedBytesForCurrentThread();
        _startedAt = Stopwatch.GetTimestamp();
    }

    /// <summary>Marks its end and counts it to <paramref name="scene"/>: the scene the frame began in, since a
    /// scene load happens at a frame's end.</summary>
    public void EndFrame(string scene)
    {
        double ms = Stopwatch.GetElapsedTime(_startedAt).TotalMilliseconds;
        long allocated = GC.GetAllocatedBytesForCurrentThread() - _allocatedAtStart;
        Record(scene, ms, allocated, GC.CollectionCount(0) - _collectionsAtStart[0], GC.CollectionCount(1) - _collectionsAtStart[1], GC.CollectionCount(2) - _collectionsAtStart[2]);
    }

    /// <summary>Counts one frame with the numbers given: the hosts measure, tests tell.</summary>
    public void Record(string scene, double milliseconds, long allocatedBytes, int gen0, int gen1, int gen2)
    {
        ArgumentNullException.ThrowIfNull(scene);
        if (_current?.Name != scene)
        {
            _current = _scenes.Find(s => s.Name == scene);
            if (_current is null)
            {
                _current = new SceneFrames(scene);
                _scenes.Add(_current);
            }
        }

        _current.Add(milliseconds, allocatedBytes, gen0, gen1, gen2);
    }

    /// <summary>One line per scene, for people: frames, frame time mean, p99 and max, collections by generation
    /// and bytes allocated per frame.</summary>
    public string Report()
    {
        if (_scenes.Count == 0)
        {
            return "stats: no frames";
        }

        return string.Join(Environment.NewLine, _scenes.Select(s => "stats: " + s.Summary()));
    }
}
