/*
 * Gives each sound test its own content folder on disk, with helpers that write sound and track
 * files into it.
 */
namespace Vexmire.Engine.Tests.Content.Sound;

/// <summary>A temporary content folder with sounds/ and music/, deleted on dispose.</summary>
internal sealed class SoundFolder : IDisposable
{
    public SoundFolder()
    {
        // Root sits one level below the unique folder, which leaves room for the cache beside it.
        Root = Path.Combine(Path.GetTempPath(), "vexmire-sound-" + Guid.NewGuid().ToString("N"), "content");
        Directory.CreateDirectory(Sounds);
        Directory.CreateDirectory(Music);
    }

    public string Root { get; }

    public string Sounds => Path.Combine(Root, "sounds");

    public string Music => Path.Combine(Root, "music");

    /// <summary>
    /// Only a path; the constructor does not create this folder.
    /// </summary>
    public string Cache => Path.Combine(Root, "..", "cache");

    public void Sound(string file, string text) => File.WriteAllText(Path.Combine(Sounds, file), text);

    public void Track(string file, string text) => File.WriteAllText(Path.Combine(Music, file), text);

    public void Dispose()
    {
        try
        {
            // Deletes the parent of Root, so the cache goes too.
            Directory.Delete(Path.GetDirectoryName(Root)!, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
