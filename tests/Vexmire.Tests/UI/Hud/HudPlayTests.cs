/*
 * Plays the shipped levels without a window and compares the HUD with the state of the game behind
 * it. A test starts a scene from the shared content, makes that world current, steps it with Run
 * and then looks up the HUD's parts by type. Changes to the game need a few frames before the HUD
 * is read, because the bars and pictures follow during frames. The last test opens two worlds in
 * turn on one data folder to see that a moved fire button is remembered.
 */
using System.Globalization;
using System.Numerics;
using Vexmire.Engine.Content;
using Vexmire.Engine.Core;
using Vexmire.Engine.Input;
using Vexmire.Engine.Platform;
using Vexmire.Engine.Rendering;
using Vexmire.Engine.UI;
using Vexmire.Game.Level;
using Vexmire.Game.Player;
using Vexmire.Game.State;
using Vexmire.Tests.Game.State;
using Vexmire.UI.Hud;

namespace Vexmire.Tests.UI.Hud;

/// <summary>The HUD of the real levels, played headless.</summary>
public sealed class HudPlayTests
{
    private const float Frame = 1f / 60f;
    /// <summary>
    /// Loaded by the first test that asks and then shared, so that the content is not read again
    /// for each world. Tests must leave it unchanged.
    /// </summary>
    private static readonly Lazy<GameContent> Content = new(RealGame.Load);

    public static TheoryData<string> Levels => new() { "Level1", "Level2" };

    [Theory]
    [MemberData(nameof(Levels))]
    public void TheBarsFollowTheHeroInTheLevel(string scene)
    {
        // Holds the fire button from frame 60 to frame 100; the 120 frames run below take in both
        // the press and the release.
        using var world = RealGame.Start(Content.Value, scene, "60 Fire1=1\n100 Fire1=0");
        // Disposed before the world, as using declarations unwind in reverse, so the world stops
        // being current while it still exists.
        using var _ = world.MakeCurrent();
        Run(world, 120);
        var control = GlobalControl.control!;
        var health = Filler<HealthBar>(world, b => b.filler);
        var wear = Filler<GunStrengthBar>(world, b => b.filler);
        var shield = Filler<ShieldStrengthBar>(world, b => b.filler);
        Assert.Equal(1f, health.FillAmount);
        Assert.Equal(0f, shield.FillAmount);

        // The hero fired: the gun in hand wore.
        var gun = world.FindObjectOfType<LevelManager>()!.player!.GetComponentInChildren<Gun>()!;
        Assert.True(gun.gunDepreciation > 0);
        // The bar shows what is left of the gun, not what is used up. The cast keeps the division
        // from being done in integers, which would give 0 for any partly worn gun.
        Assert.Equal(1f - ((float)gun.gunDepreciation / gun.gunMaxDepreciation), wear.FillAmount, 3);

        // 50 of 200 makes exactly 0.25, so the fill can be compared without a tolerance. Setting
        // the maximum as well keeps the result independent of the level's own value.
        control.maxHealthPoints = 200;
        control.healthPoints = 50;
        Run(world, 2);
        Assert.Equal(0.25f, health.FillAmount);

        world.FindObjectOfType<LevelManager>()!.AcivateShield();
        Run(world, 3);
        Assert.Equal(1f, shield.FillAmount);
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void TheHudShowsTheGunInHandAndTheControls(string scene)
    {
        using var world = RealGame.Start(Content.Value, scene);
        using var _ = world.MakeCurrent();
        Run(world, 30);
        var level = world.FindObjectOfType<LevelManager>()!;
        var inHand = level.player!.GetComponentInChildren<Gun>()!;
        var picture = world.FindObjectOfType<GunIventoryImage>()!.GetComponent<Image>()!;
        // Compared by reference: the inventory must show the very sprite the held gun is drawn
        // with.
        Assert.Same(inHand.GetComponent<SpriteRenderer>()!.Sprite, picture.Sprite);

        var fire = world.FindObjectOfType<FireButtonImage>()!;
        Assert.NotNull(fire.iteractImage);
        Assert.NotNull(fire.attackImage);
        Assert.NotSame(fire.iteractImage, fire.attackImage);
        // At rest, with nothing to interact with, the button shows the attack picture; the check
        // above makes sure that the two pictures can be told apart.
        Assert.Same(fire.attackImage, fire.GetComponent<Image>()!.Sprite);
        Assert.True(fire.GetComponent<DragButton>()!.customizeUI);

        // The panel waits out of sight with its first numbers, on the object the level manager plays it by.
        var panel = world.FindObjectOfType<GunDescriptionPanel>()!;
        Assert.Same(level.gunDescriptionPanelAnim, panel.GetComponent<Engine.Animation.Animator>());
        Assert.Equal("GunDescriptionPanel", panel.gameObject.Name);
        Assert.Equal("3", panel.Damage!.Value);
        Assert.Equal("2", panel.AttackRate!.Value);
        var rect = panel.GetComponent<RectTransform>()!;
        Assert.True(rect.Rect.Max.Y <= 0f, $"the panel waits below the screen, not at {rect.Rect}");
        // The next 20 frames give the animation a third of a second to finish. Canvas Y grows
        // upwards from the bottom edge, so a panel with its top at or below 0 is hidden, and one
        // with its bottom at or above 0 has risen fully past that edge.
        level.gunDescriptionPanelAnim!.Play("GunDescriptionPanelUp");
        Run(world, 20);
        Assert.True(rect.Rect.Min.Y >= 0f && rect.Rect.Max.Y > 50f, $"the raised panel shows whole, not at {rect.Rect}");
        level.gunDescriptionPanelAnim.Play("GunDescriptionPanelDown");
        Run(world, 20);
        Assert.True(rect.Rect.Max.Y <= 0f, $"the lowered panel leaves the screen, not at {rect.Rect}");
    }

    /// <summary>
    /// Pairs each of two levels with each of four texts, eight cases in all. The words are labels
    /// that the test's switch turns into templates.
    /// </summary>
    public static TheoryData<string, string> FloatingTexts()
    {
        var data = new TheoryData<string, string>();
        foreach (string scene in new[] { "Level1", "Level2" })
        {
            foreach (string text in new[] { "hero hit", "enemy hit", "points", "first aid" })
            {
                data.Add(scene, text);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(FloatingTexts))]
    public void FloatingTextsRiseOnTheSpeechLayerAndGo(string scene, string kind)
    {
        using var world = RealGame.Start(Content.Value, scene);
        using var _ = world.MakeCurrent();
        Run(world, 30);
        var level = world.FindObjectOfType<LevelManager>()!;
        var enemy = world.FindObjectOfType<Vexmire.Game.Enemies.Enemy>()!;
        // Takes the templates from the level's own hero, enemy and manager, so a reference missing
        // in the scene's data fails here. A label without an arm of its own falls through to the
        // first aid text.
        var template = kind switch
        {
            "hero hit" => level.player!.hitPoint,
            "enemy hit" => enemy.hitPoint,
            "points" => enemy.expriencePoint,
            _ => level.firstAidPoint,
        };
        Assert.NotNull(template);
        // Created directly instead of through a real hit or pickup, so the test does not depend on
        // a fight taking place.
        var shown = world.Instantiate(template, level.player!.transform.Position, System.Numerics.Quaternion.Identity);
        var text = shown.GetComponentInChildren<TextMesh>()!;
        text.Text = "-12";
        Run(world, 1);
        Assert.Equal("PlayerText", text.SortingLayer);
        Assert.Equal(2, text.SortingOrder);
        Assert.Equal(16f, text.FontSize);    // the pixel font's own size: smaller is a blur
        var project = World.Current.Project;
        // A higher order is drawn later, so the text lies over the effects.
        Assert.True(project.SortingLayerOrder("PlayerText") > project.SortingLayerOrder("Effects"));
        // With the frame already run this makes 61, so a text living longer than about a second
        // fails.
        Run(world, 60);
        Assert.False(shown.IsAlive);
    }

    [Fact]
    public void TheFireButtonDraggedInLevel1IsWhereThePlayerLeftItWhenTheLevelStartsAgain()
    {
        using var folder = new TempFolder();
        Vector2 moved;
        // Both worlds get the same data and cache folders, and the first is disposed before the
        // second opens, so the files are all that links them.
        using (var paths = new WorldPaths(folder.File("data"), folder.File("cache")))
        using (var world = GameLauncher.CreateWorld(Content.Value, paths, 1, platform: null))
        {
            using var _ = world.MakeCurrent();
            GameLauncher.StartScene(world, "Level1");
            Run(world, 90);
            var fire = world.FindObjectOfType<FireButtonImage>()!.GetComponent<RectTransform>()!;
            var canvas = fire.Canvas!;
            var placed = fire.AnchoredPosition;
            // Scripted pointer positions are in window pixels while the button is placed in canvas
            // units, so both ends of the drag are converted.
            var from = canvas.CanvasToScreen(fire.Rect.Center);
            var to = canvas.CanvasToScreen(new Vector2(300f, 120f));
            // The script names absolute frames, so it has to begin at one that is still to come
            // after the 90 already played.
            int at = world.Time.FrameCount + 2;
            // Press, halfway, target and release fall on four frames in a row, so the button sees
            // real movement while held. The 8 frames run afterwards reach past the release.
            string drag = string.Join('\n',
                Line(at, $"pointer={from.X},{from.Y} pointerdown=1"),
                Line(at + 1, $"pointer={(from.X + to.X) / 2},{(from.Y + to.Y) / 2}"),
                Line(at + 2, $"pointer={to.X},{to.Y}"),
                Line(at + 3, $"pointerdown=0"));
            world.Input.AddSource(ScriptedInput.Parse(drag, "drag.txt"));
            Run(world, 8);
            moved = fire.AnchoredPosition;
            Assert.NotEqual(placed, moved);
            Assert.Equal(300f, fire.PivotPosition.X, 2);
            Assert.Equal(120f, fire.PivotPosition.Y, 2);
            // Announced while the world is still alive, as on a normal exit, so that whatever
            // listens for it runs before disposal.
            world.NotifyApplicationQuit();
        }

        using (var paths = new WorldPaths(folder.File("data"), folder.File("cache")))
        using (var world = GameLauncher.CreateWorld(Content.Value, paths, 1, platform: null))
        {
            using var _ = world.MakeCurrent();
            GameLauncher.StartScene(world, "Level1");
            Run(world, 2);
            Assert.Equal(moved, world.FindObjectOfType<FireButtonImage>()!.GetComponent<RectTransform>()!.AnchoredPosition);
        }
    }

    /// <summary>
    /// Writes numbers with a decimal point whatever the machine's culture. A decimal comma would be
    /// mixed up with the comma between X and Y in a pointer position.
    /// </summary>
    private static string Line(int frame, FormattableString changes) =>
        frame.ToString(CultureInfo.InvariantCulture) + " " + changes.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Fails if the scene has no such bar or if its filler is anything but an Image, so a reference
    /// left unset in the level shows up here and not as a null further on.
    /// </summary>
    private static IFillable Filler<T>(World world, Func<T, IFillable?> filler) where T : class
    {
        var bar = world.FindObjectOfType<T>();
        Assert.NotNull(bar);
        var image = filler(bar);
        Assert.IsType<Image>(image);
        return image!;
    }

    /// <summary>
    /// Every frame gets the same length, so 60 of them are one second of game time however fast the
    /// test runs.
    /// </summary>
    private static void Run(World world, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            world.RunFrame(Frame);
        }
    }
}
