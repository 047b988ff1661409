using Vexmire.Engine.Content;

namespace Vexmire.Engine.Animation;

/// <summary>Loads the animator controllers of a content folder (<c>content/animators</c>) into an <see cref="AssetCatalog"/>.</summary>
public static class AnimatorLibrary
{
    /// <summary>The extension of controller files.</summary>
    public const string Extension = ".json";

    /// <summary>The content loader's hook: loads <c>animators/</c> under the content root when the folder exists.</summary>
    public static void LoadContent(string contentRoot, AssetCatalog catalog, List<ContentException> errors)
    {
        string dir = Path.Combine(contentRoot, "animators");
        if (Directory.Exists(dir))
        {
            LoadDirectory(dir, catalog, errors);
        }
    }

    /// <summary>
    /// Loads every <c>NAME.json</c> in <paramref name="dir"/> and its sub-folders and registers each good one with
    /// <c>catalog.Add&lt;AnimatorController&gt;(name, controller)</c>, the name being the path below the folder without
    /// the extension ("hero", "ui/panel"). Every mistake goes to <paramref name="errors"/> instead of stopping, so a
    /// content check lists them all; a file with any mistake is not registered. Files are named relative to the
    /// folder's parent (the content root), e.g. <c>animators/hero.json</c>.
    /// </summary>
    /// <remarks>Frame names are checked against <see cref="AssetCatalog.Sprites"/> when it holds any sprite, and
    /// clips are looked up in the catalog, so load the sprites first. Returns how many controllers were registered.</remarks>
    public static int LoadDirectory(string dir, AssetCatalog catalog, List<ContentException> errors)
    {
        ArgumentNullException.ThrowIfNull(dir);
        ArgumentNullException.ThrowIfNull(catalog);
        ArgumentNullException.ThrowIfNull(errors);
        string root = Path.GetFullPath(dir);
        string displayRoot = Path.GetDirectoryName(root.TrimEnd(Path.DirectorySeparatorChar)) ?? root;
        string Display(string path) => Path.GetRelativePath(displayRoot, path).Replace('\\', '/');

        if (!Directory.Exists(root))
        {
            errors.Add(new ContentException(Display(root), "", "the animator folder does not exist"));
            return 0;
        }

        var files = Directory.GetFiles(root, "*" + Extension, SearchOption.AllDirectories);
        Array.Sort(files, StringComparer.Ordinal);
        // Parsed side by side, each file with its own errors (the catalog is only read meanwhile), then
        // registered in order, so the errors and the catalog come out as a load one file after another would.
        var parsed = new (string Name, AnimatorController? Controller, List<ContentException> Errors)[files.Length];
        Parallel.For(0, files.Length, i =>
        {
            string path = files[i];
            string name = Path.GetRelativePath(root, path).Replace('\\', '/')[..^Extension.Length];
            var fileErrors = new List<ContentException>();
            parsed[i] = (name, Parse(path, Display(path), name, catalog, fileErrors), fileErrors);
        });
        int loaded = 0;
        foreach (var (name, controller, fileErrors) in parsed)
        {
            errors.AddRange(fileErrors);
            if (controller is not null)
            {
                catalog.Add(name, controller);
                loaded++;
            }
        }

        return loaded;
    }

    private static AnimatorController? Parse(string path, string display, string name, AssetCatalog catalog, List<ContentException> errors)
    {
        string text;
        try
        {
            // Read strictly: bytes that are not UTF-8 would otherwise turn into replacement characters and
            // surface as a state or clip name that matches nothing.
            if (ContentJson.Utf8Text(File.ReadAllBytes(path), display, errors) is not { } utf8)
            {
                return null;
            }

            text = System.Text.Encoding.UTF8.GetString(utf8.Span);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            errors.Add(new ContentException(display, "", $"cannot read: {e.Message}"));
            return null;
        }

        return AnimatorController.Parse(text, display, name, catalog, errors);
    }
}
