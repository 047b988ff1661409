using Vexmire.Engine.Core;

namespace Vexmire.Engine.Platform;

/// <summary>The current world's application: folders, language, quitting, URLs and screenshots.</summary>
public static class Application
{
    /// <summary>The persistent data folder, where saves and preferences live.</summary>
    public static string DataPath => World.Current.Paths.DataFolder;

    /// <summary>The temporary cache folder.</summary>
    public static string CachePath => World.Current.Paths.CacheFolder;

    /// <inheritdoc cref="IPlatform.SystemLanguage"/>
    public static string SystemLanguage => World.Current.Platform.SystemLanguage;

    /// <summary>The system's language as a <see cref="Language"/> value (<see cref="Language.Unknown"/> for one
    /// not in the list).</summary>
    public static Language SystemLanguageValue => Platform.SystemLanguage.Parse(World.Current.Platform.SystemLanguage);

    public static bool IsHeadless => World.Current.Platform.IsHeadless;

    /// <summary>Ends the game after this frame; the quit handlers run first.</summary>
    public static void Quit() => World.Current.RequestQuit();

    /// <summary>Opens an http, https or mailto address; anything else is refused and logged.</summary>
    public static bool OpenUrl(string url) => World.Current.Platform.OpenUrl(url);

    /// <summary>The date and time of day in UTC, for records people read (a stamp on a kept event); game logic
    /// reads the world's clock instead.</summary>
    public static DateTime WallClockUtc => WallClock.UtcNow;

    /// <inheritdoc cref="IPlatform.SetClipboardText"/>
    public static bool SetClipboardText(string text) => World.Current.Platform.SetClipboardText(text);

    /// <summary>Saves the next drawn frame as PNG at <paramref name="path"/> (relative paths go to the data folder).</summary>
    public static bool CaptureScreenshot(string path) =>
        World.Current.Platform.CaptureScreenshot(Path.IsPathRooted(path) ? path : Path.Combine(DataPath, path));
}
