/*
 * Loads the sound and music folders, reports the mistakes found, and for the render command writes
 * each selected clip as a WAV file with a line of measurements. Main parses the options, loads the
 * library once and then walks its assets. The WAV and the levels from Stats come from the clip
 * already in the library, while TimeRender builds the sound again from its source file purely to
 * time it. Content mistakes do not stop the rendering; they only decide the exit code.
 */
using System.Diagnostics;
using System.Globalization;
using Vexmire.Engine.Content;
using Vexmire.Engine.Content.Sound;

namespace Vexmire.SoundTool;

/// <summary>Renders the game's sounds and music to WAV files for listening, with level statistics and timings.</summary>
public static class Program
{
    private const string Usage = """
        usage: Vexmire.SoundTool render [--content DIR] [--out DIR] [--only NAME]
               Vexmire.SoundTool check [--content DIR]

          render   renders every sound and music track to DIR (default: out/sound) as 16-bit WAV, and prints
                   length, peak, RMS, DC offset and render time of each
          check    only reports mistakes in the sound and music files
          --content  the content folder (default: ./content)
        exit code: 0 fine, 1 content mistakes, 2 bad usage
        """;

    public static int Main(string[] args)
    {
        if (args.Length == 0 || args[0] is not ("render" or "check"))
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }

        string content = "content";
        string output = Path.Combine("out", "sound");
        string? only = null;
        for (int i = 1; i < args.Length; i++)
        {
            // Looks one argument ahead. At the end of the line it is null, so an option lacking
            // its value fails its guard and is reported as unknown.
            string? value = i + 1 < args.Length ? args[i + 1] : null;
            switch (args[i])
            {
                case "--content" when value is not null:
                    content = value;
                    // Steps over the value, so that the loop does not read it as an option.
                    i++;
                    break;
                case "--out" when value is not null:
                    output = value;
                    i++;
                    break;
                case "--only" when value is not null:
                    only = value;
                    i++;
                    break;
                default:
                    Console.Error.WriteLine($"unknown option '{args[i]}'");
                    Console.Error.WriteLine(Usage);
                    return 2;
            }
        }

        Vexmire.Engine.Core.Log.Console = false;
        var errors = new List<ContentException>();
        var clock = Stopwatch.StartNew();
        var library = SoundLibrary.LoadDirectory(Path.Combine(content, "sounds"), Path.Combine(content, "music"), errors);
        // Read before the errors are printed, to keep console output out of the load time.
        double loadMs = clock.Elapsed.TotalMilliseconds;
        foreach (var error in errors)
        {
            Console.Error.WriteLine(error.Message);
        }

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{library.Count} sounds and tracks loaded in {loadMs:0} ms (first load in this process, no disk cache), {errors.Count} mistakes"));
        if (args[0] == "check")
        {
            return errors.Count == 0 ? 0 : 1;
        }

        Directory.CreateDirectory(output);
        // The column widths here must match those in the row format below, or the table goes out
        // of line.
        Console.WriteLine($"{"name",-20} {"kind",-6} {"length",8} {"peak dB",8} {"rms dB",8} {"dc",8} {"lead ms",8} {"clipped",8} {"render ms",10}");
        foreach (var asset in library.Assets)
        {
            // Assets without a clip have nothing to write or measure; --only needs the exact name,
            // including case.
            if (asset.Clip is not { } clip || (only is not null && asset.Name != only))
            {
                continue;
            }

            double renderMs = TimeRender(asset);
            File.WriteAllBytes(Path.Combine(output, asset.Name + ".wav"), WavCodec.Encode(clip));
            var (peak, rms, dc, lead, clipped) = Stats(clip);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{asset.Name,-20} {asset.Kind.ToString().ToLowerInvariant(),-6} {clip.Length,8:0.000} {Db(peak),8:0.0} {Db(rms),8:0.0} {dc,8:0.0000} {lead,8:0.0} {clipped,8} {renderMs,10:0.0}"));
        }

        return errors.Count == 0 ? 0 : 1;
    }

    /// <summary>Parses and renders the file again, uncached: the best of three runs, so start-up jitter is left out.</summary>
    private static double TimeRender(SoundAsset asset)
    {
        // Other kinds are not rendered from parameters, so they show 0 in the time column.
        if (asset.Kind is not (SoundAssetKind.Synth or SoundAssetKind.Music))
        {
            return 0;
        }

        // Read once outside the timed runs, so the figure covers parsing and rendering but not
        // disk access.
        string json = File.ReadAllText(asset.File);
        double best = double.MaxValue;
        for (int run = 0; run < 3; run++)
        {
            var clock = Stopwatch.StartNew();
            if (asset.Kind == SoundAssetKind.Music)
            {
                MusicRenderer.Render(MusicTrack.Parse(json, asset.File));
            }
            else
            {
                Synthesizer.Render(SynthParams.Parse(json, asset.File));
            }

            best = Math.Min(best, clock.Elapsed.TotalMilliseconds);
        }

        return best;
    }

    /// <summary>Peak, RMS and mean level, the silence before the first sample above -60 dBFS, and full-scale samples.</summary>
    private static (double Peak, double Rms, double Dc, double LeadMs, int Clipped) Stats(PcmClip clip)
    {
        double peak = 0, sum = 0, squares = 0;
        int first = -1, clipped = 0;
        for (int i = 0; i < clip.Samples.Length; i++)
        {
            // Scales 16-bit samples to the range -1 up to just under 1; -32768 gives exactly 1.0
            // as a peak, which is 0 dB.
            double v = clip.Samples[i] / 32768.0;
            peak = Math.Max(peak, Math.Abs(v));
            sum += v;
            squares += v * v;
            // 0.001 is -60 dB, since 20 * log10(0.001) = -60.
            if (first < 0 && Math.Abs(v) > 0.001)
            {
                first = i;
            }

            if (clip.Samples[i] is short.MaxValue or short.MinValue)
            {
                clipped++;
            }
        }

        // Keeps an empty clip from dividing zero by zero; its RMS and mean come out as 0.
        int n = Math.Max(1, clip.Samples.Length);
        // The integer division comes first and turns a sample index into a frame index: in stereo
        // at 44100 Hz, index 883 is frame 441, or 10 ms. A clip that never passes the threshold
        // counts as silent for its whole length.
        double lead = first < 0 ? clip.Length * 1000 : first / clip.Channels * 1000.0 / clip.SampleRate;
        return (peak, Math.Sqrt(squares / n), sum / n, lead, clipped);
    }

    /// <summary>
    /// Converts a linear level to decibels, so 0.5 is about -6.0. Zero has no finite logarithm and
    /// is shown as -120.
    /// </summary>
    private static double Db(double level) => level > 0 ? 20 * Math.Log10(level) : -120;
}
