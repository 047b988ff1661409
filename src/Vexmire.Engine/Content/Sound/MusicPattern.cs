namespace Vexmire.Engine.Content.Sound;

/// <summary>A block of rows played by some channels at once; a channel it leaves out rests.</summary>
public sealed class MusicPattern
{
    /// <summary>The number of rows.</summary>
    public int Rows { get; set; }

    /// <summary>Rows per channel name; each list has <see cref="Rows"/> steps.</summary>
    public IReadOnlyDictionary<string, IReadOnlyList<MusicStep>> Channels { get; set; } = new Dictionary<string, IReadOnlyList<MusicStep>>();
}
