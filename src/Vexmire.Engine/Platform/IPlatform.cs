namespace Vexmire.Engine.Platform;

/// <summary>What a world asks of the machine it runs on. The window host and the headless host each provide one.</summary>
public interface IPlatform
{
    /// <summary>The system's language as an English name ("English", "German", "ChineseSimplified", ...).</summary>
    string SystemLanguage { get; }

    /// <summary>Whether a real window and audio device are behind this platform.</summary>
    bool IsHeadless { get; }

    /// <summary>Saves the next drawn frame to <paramref name="path"/> as PNG. Returns false when it cannot.</summary>
    bool CaptureScreenshot(string path);

    /// <summary>Opens a web or mail address in the user's program for it.</summary>
    bool OpenUrl(string url);

    /// <summary>Puts <paramref name="text"/> on the system clipboard. Returns false when there is none.</summary>
    bool SetClipboardText(string text);
}
