using System.Text.Json.Nodes;
using Vexmire.Engine.Content;
using Vexmire.Engine.Core;
using Vexmire.Engine.Platform;

namespace Vexmire.Tests;

public sealed class GameLauncherTests
{
    public static TheoryData<string[], string[], string[], string[]> BuildOrders => new()
    {
        // build order, scene files, scenes built in code, expected unbuilt
        { ["MainMenu", "Level0", "Level1"], ["MainMenu", "Level0", "Level1"], [], [] },
        { ["MainMenu", "Sandbox", "Gallery"], ["MainMenu"], ["Sandbox", "Gallery"], [] },
        { ["MainMenu", "Level7", "Level1", "Level3", "Credits"], ["MainMenu", "Level1"], ["Credits"], ["Level7", "Level3"] },
        { ["Level0"], [], [], ["Level0"] },
        { [], ["Stray"], ["Sandbox"], [] },
    };

    [Theory]
    [MemberData(nameof(BuildOrders))]
    public void UnbuiltScenesAreTheBuildOrdersScenesThatNothingBuilds(string[] order, string[] files, string[] code, string[] expected)
    {
        var project = new ProjectSettings();
        project.Scenes.AddRange(order);
        using var host = new HeadlessHost(new WorldOptions { Project = project });
        host.World.Scenes.Source = name => files.Contains(name) ? _ => { } : null;
        foreach (var name in code)
        {
            host.World.Scenes.Register(name, _ => { });
        }

        Assert.Equal(expected, GameLauncher.UnbuiltScenes(host.World));
    }

    public static TheoryData<string[], string[], string[], string[], string[]> PlannedOrders => new()
    {
        // build order, scene files, planned, expected errors (where: scene), expected still planned
        { ["MainMenu", "Level1", "Level2"], ["MainMenu", "Level1"], ["Level2"], [], ["Level2"] },
        // A lost file among the planned ones is an error of its own.
        { ["MainMenu", "Level1", "Level2"], ["MainMenu"], ["Level2"], ["$.scenes: 'Level1'"], ["Level2"] },
        // A planned scene that was made since must leave the plan.
        { ["MainMenu", "Level1", "Level2"], ["MainMenu", "Level1", "Level2"], ["Level2"], ["$.plannedScenes: 'Level2'"], [] },
        { ["Level0", "Level1"], [], [], ["$.scenes: 'Level0'", "$.scenes: 'Level1'"], [] },
    };

    [Theory]
    [MemberData(nameof(PlannedOrders))]
    public void OnlyPlannedScenesMayBeWithoutAFile(string[] order, string[] files, string[] planned, string[] errors, string[] stillPlanned)
    {
        var project = new ProjectSettings();
        project.Scenes.AddRange(order);
        project.PlannedScenes.UnionWith(planned);
        using var host = new HeadlessHost(new WorldOptions { Project = project });
        host.World.Scenes.Source = name => files.Contains(name) ? _ => { } : null;

        var (found, left) = GameLauncher.CheckBuildOrder(host.World);

        Assert.Equal(errors, found.Select(e => $"{e.Where}: '{e.Problem.Split('\'')[1]}'"));
        Assert.All(found, e => Assert.Equal("project.json", e.File));
        Assert.Equal(stillPlanned, left);
    }

    [Fact]
    public void TheSoundsRenderedFirstAreTheOnesTheMenuOpensWith()
    {
        // A cold start waits for these renders and no other: were the menu to open with another track, it would
        // wait behind every track rendered before it.
        var scene = JsonNode.Parse(File.ReadAllText(Path.Combine(GameLauncher.ContentRoot, "scenes", "MainMenu.json")), documentOptions: new() { CommentHandling = System.Text.Json.JsonCommentHandling.Skip })!;
        var opening = new[] { "menuMusicTrack", "buttonSound" }.Select(field => ClipOf(scene, field) ?? $"(no {field})").ToList();

        Assert.Equal(opening, [.. GameLauncher.MenuSounds]);
    }

    [Fact]
    public async Task SpritesPackedBesideTheLoadAreAllOnTheAtlasOnceItCompletes()
    {
        var atlas = new Engine.Rendering.SpriteAtlas();
        var loader = GameLauncher.CreateContentLoader();
        var packed = GameLauncher.PackSpritesOnceRead(loader, atlas);

        var content = loader.Load(GameLauncher.ContentRoot);
        await packed.Task;

        Assert.Empty(content.Errors);
        Assert.NotEmpty(content.Catalog.Sprites);
        Assert.All(content.Catalog.Sprites.Values, s => Assert.True(s.AtlasPage >= 0, $"{s.Name} is on no page"));
        // What the window host packs before its first frame is then nothing more.
        int pages = atlas.PageCount;
        atlas.AddSprites(content.Catalog.Sprites.Values);
        Assert.Equal(pages, atlas.PageCount);
    }

    [Fact]
    public void ALoaderWithoutSpritesHasNothingToWaitFor()
    {
        var loader = new ContentLoader(new Engine.Content.Scenes.ComponentTypes());

        Assert.True(GameLauncher.PackSpritesOnceRead(loader, new Engine.Rendering.SpriteAtlas()).Task.IsCompletedSuccessfully);
        Assert.Empty(loader.AssetLoaders);
    }

    /// <summary>The clip named by the first field called <paramref name="field"/> anywhere in the scene.</summary>
    private static string? ClipOf(JsonNode? node, string field) => node switch
    {
        JsonObject o when o[field]?["clip"] is JsonValue clip => clip.GetValue<string>(),
        JsonObject o => o.Select(p => ClipOf(p.Value, field)).FirstOrDefault(c => c is not null),
        JsonArray a => a.Select(n => ClipOf(n, field)).FirstOrDefault(c => c is not null),
        _ => null,
    };
}
