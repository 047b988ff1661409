using Vexmire.Engine.Content;
using Vexmire.Engine.Content.Art;
using Vexmire.Game.World;

namespace Vexmire.Dev.LevelMap;

/// <summary><c>--map FILE --scene NAME</c>: builds the scene as the game does, without a window or a frame, and
/// writes its floor plan to a PNG file.</summary>
public static class LevelMapCommand
{
    /// <summary>Writes the map of <paramref name="scene"/> to <paramref name="file"/>. Returns 0, or 1 once the
    /// reason is written to <paramref name="error"/>; nothing is written to the file then.</summary>
    public static int Run(string file, string scene, TextWriter output, TextWriter error)
    {
        ArgumentNullException.ThrowIfNull(file);
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(error);
        // Said before the level is built: that takes seconds, and the answer would be the same.
        if (GameLauncher.ScreenshotProblem(file) is { } problem)
        {
            error.WriteLine($"Vexmire: --map: cannot write {file}: {problem}");
            return 1;
        }

        var content = GameLauncher.CreateContentLoader().Load(GameLauncher.ContentRoot);
        if (!content.SceneNames.Contains(scene))
        {
            error.WriteLine($"Vexmire: --map: no scene named '{scene}' (the levels are {string.Join(", ", content.SceneNames.Where(n => LevelSurvey.LevelNumber(n) is not null).OrderBy(LevelSurvey.LevelNumber))})");
            return 1;
        }

        PixelImage image;
        LevelSurvey level;
        try
        {
            level = LevelSurvey.Build(content, scene);
            image = LevelMapImage.Render(level);
        }
        catch (ContentException e)
        {
            error.WriteLine($"Vexmire: --map: {e.Message}");
            return 1;
        }

        try
        {
            PngCodec.EncodeFile(image, file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"Vexmire: --map: cannot write {file}: {e.Message}");
            return 1;
        }

        output.WriteLine($"map: {scene} \"{level.Caption}\" written to {file} ({image.Width}x{image.Height} px, {level.Objects.Count} things, {level.Grid.Doors.Count} doors)");
        return 0;
    }
}
