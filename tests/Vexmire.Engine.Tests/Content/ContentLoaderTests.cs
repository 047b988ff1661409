/*
 * Checks the content loader as a whole: the order and timing of its asset loaders, the separation
 * between loaders, the sound cache, and the handover of loaded assets to a world. The constructor
 * writes a small project with one template, Grunt, and one sound, blip, and most tests load that
 * same folder through loaders set up differently. Comparing those results shows what belongs to a
 * loader and what to the content.
 */
using Vexmire.Engine.Audio;
using Vexmire.Engine.Content;
using Vexmire.Engine.Content.Scenes;
using Vexmire.Engine.Core;
using Vexmire.Engine.Platform;

namespace Vexmire.Engine.Tests.Content;

/// <summary>What one loader is set up with stays with that loader, so worlds and tests in one process never see
/// each other's component types, cache or asset kinds.</summary>
public sealed class ContentLoaderTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "vexmire-loader-" + Guid.NewGuid().ToString("N")[..8]);

    public ContentLoaderTests()
    {
        Directory.CreateDirectory(Path.Combine(_root, "templates"));
        Directory.CreateDirectory(Path.Combine(_root, "sounds"));
        Directory.CreateDirectory(Path.Combine(_root, "music"));
        File.WriteAllText(Path.Combine(_root, "project.json"), "{}");
        File.WriteAllText(Path.Combine(_root, "templates", "Grunt.json"), """{ "components": { "Grunt": { "healthPoints": 4 } } }""");
        File.WriteAllText(Path.Combine(_root, "sounds", "blip.json"), """{ "wave": "square", "frequency": 440, "sustain": 0.05 }""");
    }

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>
    /// RunFirst changes when a loader runs, not where its errors appear: early runs before the
    /// first loader, yet its error is listed second, by its position in AssetLoaders. The third
    /// loader throws, and its exception takes its place in the same order.
    /// </summary>
    [Fact]
    public void AKindRunFirstStillHasItsErrorsListedInTheLoadersOrder()
    {
        var ran = new List<string>();
        // Held in a variable because the same delegate is both added to the list and named as
        // RunFirst. It appears once in the run log, so it must not run again at its turn.
        AssetLoader early = (_, _, errors) =>
        {
            ran.Add("early");
            errors.Add(new ContentException("sounds/a.json", "$", "second"));
        };
        var loader = new ContentLoader(new ComponentTypes());
        loader.AssetLoaders.Add((_, _, errors) =>
        {
            ran.Add("first");
            errors.Add(new ContentException("sprites/a.sprite", "$", "first"));
        });
        loader.AssetLoaders.Add(early);
        loader.AssetLoaders.Add((_, _, _) => throw new InvalidOperationException("third"));
        loader.RunFirst = early;

        var content = loader.Load(_root);

        Assert.Equal(["early", "first"], ran);
        // Only three are compared because more follow: this loader knows no component types, so
        // the Grunt template adds an error of its own.
        Assert.Equal(["first", "second", "an asset loader failed: InvalidOperationException: third"], content.Errors.Take(3).Select(e => e.Problem));
    }

    /// <summary>
    /// The phase names come from the names of the loader methods, so renaming one of those methods
    /// breaks this list. A phase is recorded even for kinds with no files here, such as sprites.
    /// </summary>
    [Fact]
    public void ATimedLoadNamesEachAssetKindAsItsLoaderIsNamed()
    {
        var loader = ContentLoader.WithStandardAssets(new ComponentTypes(typeof(Grunt).Assembly));
        loader.Profile = new StartupProfile();

        Assert.Empty(loader.Load(_root).Errors);

        Assert.Equal(
            ["content: project", "content: LoadSounds", "content: LoadSprites", "content: LoadContent", "content: LoadTexts", "content: templates and scenes parsed", "content: templates and scenes bound"],
            loader.Profile.Phases.Select(p => p.Name));
    }

    /// <summary>
    /// The first loader runs again after the one without Grunt. If component types were shared
    /// between loaders, the second run would fail or the middle one would succeed.
    /// </summary>
    [Fact]
    public void EachLoaderResolvesComponentsByItsOwnTypes()
    {
        var game = new ContentLoader(new ComponentTypes(typeof(Grunt).Assembly));
        var engineOnly = new ContentLoader(new ComponentTypes());

        var withGrunt = game.Load(_root);
        var withoutGrunt = engineOnly.Load(_root);
        var again = game.Load(_root);

        Assert.Empty(withGrunt.Errors);
        Assert.Empty(again.Errors);
        var error = Assert.Single(withoutGrunt.Errors);
        Assert.Equal("$.components.Grunt", error.Where);
        Assert.StartsWith("no component type 'Grunt'", error.Problem);
        using var host = new HeadlessHost();
        Assert.Equal(4, host.World.Instantiate(again.Catalog.Templates["Grunt"]).GetComponent<Grunt>()!.healthPoints);
    }

    /// <summary>
    /// Passing a cache folder makes rendered sounds appear in its sounds subfolder, and leaving it
    /// out still yields the clip. The cache lies under the temp root, so Dispose clears it too.
    /// </summary>
    [Fact]
    public void TheStandardLoaderRendersSoundsIntoItsOwnCache()
    {
        string cache = Path.Combine(_root, "cache");
        var cached = ContentLoader.WithStandardAssets(new ComponentTypes(typeof(Grunt).Assembly), cache).Load(_root);
        var uncached = ContentLoader.WithStandardAssets(new ComponentTypes(typeof(Grunt).Assembly)).Load(_root);

        Assert.Empty(cached.Errors);
        Assert.NotNull(cached.Catalog.Get<AudioClip>("blip"));
        Assert.NotNull(uncached.Catalog.Get<AudioClip>("blip"));
        Assert.NotEmpty(Directory.GetFiles(Path.Combine(cache, "sounds")));
    }

    /// <summary>
    /// The second host is never attached and must not find the clip, which proves that assets
    /// belong to one world and not to the process.
    /// </summary>
    [Fact]
    public void AttachingContentGivesTheWorldItsAssets()
    {
        var content = ContentLoader.WithStandardAssets(new ComponentTypes(typeof(Grunt).Assembly)).Load(_root);
        using var host = new HeadlessHost();
        using var other = new HeadlessHost();

        content.Attach(host.World);

        Assert.Same(content.Catalog, host.World.Assets);
        Assert.NotNull(host.World.Assets.Get<AudioClip>("blip"));
        Assert.Null(other.World.Assets.Get<AudioClip>("blip"));
    }
}
