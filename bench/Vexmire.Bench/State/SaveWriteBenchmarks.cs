using BenchmarkDotNet.Attributes;

namespace Vexmire.Bench.State;

/// <summary>
/// Writing a save file against writing the same bytes with a plain <see cref="File.WriteAllBytes(string, byte[])"/>.
/// The save pays for its crash safety (a temporary file flushed to disk, then renamed over the old one); the
/// encode-only row shows what the format itself costs.
/// </summary>
[MemoryDiagnoser]
public class SaveWriteBenchmarks
{
    private string _folder = "";
    private string _plainPath = "";
    private string _savePath = "";
    private object _record = new();
    private byte[] _bytes = [];

    [Params(SaveBenchFiles.Progress, SaveBenchFiles.Settings, SaveBenchFiles.MultiplayerProgress, SaveBenchFiles.MultiplayerCharacters)]
    public string File { get; set; } = SaveBenchFiles.Progress;

    [GlobalSetup]
    public void Setup()
    {
        _folder = SaveBenchFiles.NewFolder();
        _plainPath = Path.Combine(_folder, File + ".plain");
        _savePath = Path.Combine(_folder, File + ".dat");
        _record = SaveBenchFiles.Record(File);
        _bytes = SaveBenchFiles.Bytes(_record);
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_folder, recursive: true);

    [Benchmark(Baseline = true)]
    public void WriteAllBytes() => System.IO.File.WriteAllBytes(_plainPath, _bytes);

    [Benchmark]
    public bool Save() => SaveBenchFiles.Save(_savePath, _record);

    [Benchmark]
    public byte[] EncodeOnly() => SaveBenchFiles.Bytes(_record);
}
