namespace Vexmire.Engine.Content.Art;

/// <summary>The frames and clips of one sprite file (a <c>.sprite</c> text file or a PNG with its sidecar).</summary>
public sealed class SpriteSheet
{
    public SpriteSheet(string name, string file, IReadOnlyList<SpriteFrame> frames, IReadOnlyList<SpriteClip> clips)
    {
        Name = name;
        File = file;
        Frames = frames;
        Clips = clips;
    }

    /// <summary>The sheet's name: its file name without extension, with its sub-folder if it has one ("hero", "fx/explosion").</summary>
    public string Name { get; }

    /// <summary>The file it came from, as error messages name it.</summary>
    public string File { get; }

    /// <summary>Frames in file order.</summary>
    public IReadOnlyList<SpriteFrame> Frames { get; }

    /// <summary>Clips in file order.</summary>
    public IReadOnlyList<SpriteClip> Clips { get; }
}
