using System.Globalization;

namespace Vexmire.Engine.Core;

/// <summary>The frames of one scene, as <see cref="FrameStats"/> counts them.</summary>
public sealed class SceneFrames
{
    private readonly List<float> _milliseconds = [];
    private float[] _sorted = [];
    private int _sortedCount;

    internal SceneFrames(string name) => Name = name;

    public string Name { get; }

    public int Frames => _milliseconds.Count;

    public double MeanMilliseconds { get; private set; }

    public double MaxMilliseconds { get; private set; }

    /// <summary>The frame time 99 % of the frames stay within (nearest rank).</summary>
    public double P99Milliseconds
    {
        get
        {
            if (_milliseconds.Count == 0)
            {
                return 0;
            }

            int count = _milliseconds.Count;
            if (_sortedCount != count)
            {
                // The sorted copy keeps its array from one ask to the next, so the overlay, which asks twice a
                // second, makes no garbage of an hour of frames.
                if (_sorted.Length < count)
                {
                    _sorted = new float[Math.Max(count, _sorted.Length * 2)];
                }

                _milliseconds.CopyTo(_sorted);
                Array.Sort(_sorted, 0, count);
                _sortedCount = count;
            }

            int rank = (int)Math.Ceiling(0.99 * count);
            return _sorted[Math.Clamp(rank - 1, 0, count - 1)];
        }
    }

    public long AllocatedBytes { get; private set; }

    public double AllocatedBytesPerFrame => Frames == 0 ? 0 : (double)AllocatedBytes / Frames;

    public int Gen0Collections { get; private set; }

    public int Gen1Collections { get; private set; }

    public int Gen2Collections { get; private set; }

    /// <summary>This scene's numbers on one line.</summary>
    public string Summary() => string.Create(CultureInfo.InvariantCulture,
        $"{Name}: {Frames} frames, frame {MeanMilliseconds:0.000} ms mean, {P99Milliseconds:0.000} ms p99, {MaxMilliseconds:0.000} ms max; GC {Gen0Collections}/{Gen1Collections}/{Gen2Collections} (gen 0/1/2); {AllocatedBytesPerFrame:0} B allocated per frame");

    internal void Add(double milliseconds, long allocatedBytes, int gen0, int gen1, int gen2)
    {
        _milliseconds.Add((float)milliseconds);
        MeanMilliseconds += (milliseconds - MeanMilliseconds) / _milliseconds.Count;
        MaxMilliseconds = Math.Max(MaxMilliseconds, milliseconds);
        AllocatedBytes += Math.Max(0, allocatedBytes);
        Gen0Collections += gen0;
        Gen1Collections += gen1;
        Gen2Collections += gen2;
    }
}
