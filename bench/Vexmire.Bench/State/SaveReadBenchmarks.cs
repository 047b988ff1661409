/*
 * Measures SaveFiles loading against a bare file read, once for each of the four sample records.
 * Setup writes identical encoded bytes to two files in a fresh folder, each benchmark reads its
 * own file, and Cleanup removes the folder.
 */
using BenchmarkDotNet.Attributes;

namespace Vexmire.Bench.State;

/// <summary>Loading a save file against reading the same bytes with a plain <see cref="File.ReadAllBytes(string)"/>.</summary>
[MemoryDiagnoser]
public class SaveReadBenchmarks
{
    private string _folder = "";
    private string _plainPath = "";
    private string _savePath = "";
    private object _record = new();

    /// <summary>
    /// The property hides the File class inside this type, which is why the calls below spell out
    /// System.IO.File.
    /// </summary>
    [Params(SaveBenchFiles.Progress, SaveBenchFiles.Settings, SaveBenchFiles.MultiplayerProgress, SaveBenchFiles.MultiplayerCharacters)]
    public string File { get; set; } = SaveBenchFiles.Progress;

    [GlobalSetup]
    public void Setup()
    {
        _folder = SaveBenchFiles.NewFolder();
        _plainPath = Path.Combine(_folder, File + ".plain");
        _savePath = Path.Combine(_folder, File + ".dat");
        _record = SaveBenchFiles.Record(File);
        // Encoding once keeps both files the same length, so the rows differ by the loading path
        // and not by payload.
        byte[] bytes = SaveBenchFiles.Bytes(_record);
        System.IO.File.WriteAllBytes(_plainPath, bytes);
        System.IO.File.WriteAllBytes(_savePath, bytes);
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_folder, recursive: true);

    [Benchmark(Baseline = true)]
    public byte[] ReadAllBytes() => System.IO.File.ReadAllBytes(_plainPath);

    [Benchmark]
    public bool Load() => SaveBenchFiles.Load(_savePath, _record);
}
