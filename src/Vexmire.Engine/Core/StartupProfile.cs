using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Vexmire.Engine.Core;

/// <summary>One step of the start: its name, how long it took and when it ended, counted from Main.</summary>
public readonly record struct StartupPhase(string Name, double Milliseconds, double EndedAtMilliseconds);

/// <summary>
/// The start of a run, phase by phase, from Main to the first frame: each <see cref="Mark"/> ends the phase begun
/// by the one before and logs it at debug level, and <see cref="Report"/> gives the whole start in one line for
/// <c>--stats</c>. The time from launch to Main (the runtime's own start) is only known once the host knows when
/// the process began, which it reads after the first frame rather than paying for it first.
/// </summary>
/// <remarks>Not thread-safe: the start runs on the main thread. Background work reports its own end in the log.</remarks>
public sealed class StartupProfile
{
    private readonly long _origin;
    private readonly string _label;
    private long _last;
    private readonly List<StartupPhase> _phases = [];
    private readonly List<StartupProfile> _branches = [];

    /// <summary>A profile counting from now (Main's first line).</summary>
    public StartupProfile()
        : this(Stopwatch.GetTimestamp(), "start")
    {
    }

    private StartupProfile(long origin, string label)
    {
        _origin = origin;
        _label = label;
        _last = _origin;
    }

    /// <summary>A profile of work that runs beside this one on another thread (the content read while the window
    /// opens), counted from the same origin, with its own phases from now on; <see cref="Report"/> adds its line
    /// after this one's.</summary>
    public StartupProfile Branch(string name)
    {
        var branch = new StartupProfile(_origin, $"{_label} ({name}, beside)") { _last = Stopwatch.GetTimestamp() };
        _branches.Add(branch);
        return branch;
    }

    /// <summary>The phases marked so far, in order.</summary>
    public IReadOnlyList<StartupPhase> Phases => _phases;

    /// <summary>From the process's launch to Main, once <see cref="Launched"/> has told it.</summary>
    public double? LaunchToMainMilliseconds { get; private set; }

    /// <summary>Ends the phase <paramref name="phase"/> now.</summary>
    public void Mark(string phase)
    {
        long now = Stopwatch.GetTimestamp();
        var step = new StartupPhase(phase, Stopwatch.GetElapsedTime(_last, now).TotalMilliseconds, Stopwatch.GetElapsedTime(_origin, now).TotalMilliseconds);
        _last = now;
        _phases.Add(step);
        Log.Debug(string.Create(CultureInfo.InvariantCulture, $"{_label}: {phase} {step.Milliseconds:0.0} ms, {step.EndedAtMilliseconds:0} ms after Main"));
    }

    /// <summary>Tells the profile that its last mark came <paramref name="launchToLastMark"/> milliseconds after
    /// the process was launched, which gives the runtime's share before Main.</summary>
    public void Launched(double launchToLastMark)
    {
        double sinceMain = _phases.Count == 0 ? Stopwatch.GetElapsedTime(_origin).TotalMilliseconds : _phases[^1].EndedAtMilliseconds;
        LaunchToMainMilliseconds = Math.Max(0, launchToLastMark - sinceMain);
        Collections = (GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2));
        Log.Debug(string.Create(CultureInfo.InvariantCulture, $"start: launch to Main {LaunchToMainMilliseconds:0.0} ms"));
    }

    /// <summary>The collections the start cost, by generation, once <see cref="Launched"/> has counted them.</summary>
    public (int Gen0, int Gen1, int Gen2)? Collections { get; private set; }

    /// <summary>The start in one line: each phase's milliseconds in order, then the total (and the collections, once
    /// counted); a line more for each <see cref="Branch"/>, whose total is when its last phase ended.</summary>
    public string Report()
    {
        string report = Line();
        if (Collections is { } gc)
        {
            report += string.Create(CultureInfo.InvariantCulture, $"; GC {gc.Gen0}/{gc.Gen1}/{gc.Gen2} (gen 0/1/2)");
        }

        foreach (var branch in _branches)
        {
            report += Environment.NewLine + branch.Line() + string.Create(CultureInfo.InvariantCulture, $", done {(branch._phases.Count > 0 ? branch._phases[^1].EndedAtMilliseconds : 0):0} ms after Main");
        }

        return report;
    }

    private string Line()
    {
        string head = _label + ":";
        var line = new StringBuilder(head);
        double total = 0;
        if (LaunchToMainMilliseconds is { } before)
        {
            line.Append(CultureInfo.InvariantCulture, $" launch to Main {before:0}");
            total += before;
        }

        foreach (var phase in _phases)
        {
            line.Append(line.Length > head.Length ? ", " : " ").Append(CultureInfo.InvariantCulture, $"{phase.Name} {phase.Milliseconds:0}");
            total += phase.Milliseconds;
        }

        return _phases.Count == 0 && LaunchToMainMilliseconds is null
            ? $"{_label}: no phases"
            : line.Append(CultureInfo.InvariantCulture, $"; {total:0} ms in all").ToString();
    }
}
