/*
 * Tests the HUD pieces a player touches or reads on screen: the draggable button, the focus of an
 * opened panel and the panel describing a gun nearby. Each test builds a small scene in code in a
 * HudRig, with AddButton and AddPanel for the larger pieces, and steps it by frames. Input comes
 * from short scripts whose lines begin with a frame number. What a button remembers is checked
 * either through a second world on the same folder or by writing the preferences before the first
 * frame.
 */
using System.Numerics;
using Vexmire.Engine.Core;
using Vexmire.Engine.Input;
using Vexmire.Engine.Physics;
using Vexmire.Engine.Platform;
using Vexmire.Engine.UI;
using Vexmire.Game.Player;
using Vexmire.Tests.Game.State;
using Vexmire.UI.Hud;

namespace Vexmire.Tests.UI.Hud;

public sealed class OnScreenControlTests
{
    // The button of the tests sits at the canvas's bottom right, as the fire button does: on a 1280x720 window the
    // 640x360 canvas is drawn twice as large, so its middle is at window pixel (1232, 596).
    private static readonly Vector2 Placed = new(-8f, 46f);

    /// <summary>
    /// Positions are window pixels counted from the top, while the canvas counts from the bottom at
    /// half the scale. The last one, (400, 300), is therefore canvas (200, 360 - 150) = (200, 210).
    /// Measured from the anchor at the right edge, 640, that gives the expected -440 and 210.
    /// </summary>
    private const string DragToTheMiddleLeft = """
        2  pointer=1232,596 pointerdown=1
        3  pointer=900,450
        4  pointer=400,300
        5  pointerdown=0
        """;

    [Theory]
    [InlineData(true, -440f, 210f)]   // the pivot follows the pointer to canvas (200, 210)
    [InlineData(false, -8f, 46f)]     // a button not being customized stays put
    public void ADraggedButtonKeepsItsPlaceAcrossARestart(bool customizeUI, float x, float y)
    {
        using var folder = new TempFolder();
        using (var paths = new WorldPaths(folder.File("data"), folder.File("cache")))
        using (var rig = new HudRig(paths))
        {
            var button = AddButton(rig.World, customizeUI);
            rig.World.Input.AddSource(ScriptedInput.Parse(DragToTheMiddleLeft, "drag.txt"));
            // One frame more than the script needs, so the release on frame 5 has been handled.
            rig.RunFrames(6);
            Assert.Equal(new Vector2(x, y), button.GetComponent<RectTransform>()!.AnchoredPosition);
            // A place is stored only for a button that may be customized; the other leaves no key
            // behind.
            Assert.Equal(customizeUI, rig.World.Preferences.HasKey(button.PlaceKey));
        }

        using (var paths = new WorldPaths(folder.File("data"), folder.File("cache")))
        using (var rig = new HudRig(paths))
        {
            // AddButton puts the new button at Placed again, so only the stored preferences can
            // bring it to the dragged position.
            var again = AddButton(rig.World, customizeUI);
            rig.RunFrames(1);
            Assert.Equal(new Vector2(x, y), again.GetComponent<RectTransform>()!.AnchoredPosition);

            // Forgotten, it goes back where the level put it at the next start.
            again.ForgetPlace();
            Assert.False(rig.World.Preferences.HasKey(again.PlaceKey));
        }
    }

    /// <summary>
    /// The button hangs on the bottom right corner of a 640x360 canvas, so its place may run from
    /// -640 to 0 across and from 0 to 360 up. -5000 on both axes ends at (-640, 0) and 5000 at (0,
    /// 360). A text where a number belongs leaves the place the level gave.
    /// </summary>
    public static TheoryData<string, object, Vector2> StoredPlaces => new()
    {
        { "far off to the left and below", -5000f, new Vector2(-640f, 0f) },
        { "far off to the right and above", 5000f, new Vector2(0f, 360f) },
        { "not a number", "left", Placed },
    };

    [Theory]
    [MemberData(nameof(StoredPlaces))]
    public void AStoredPlaceOffTheCanvasOrUnreadableLeavesTheButtonReachable(string what, object stored, Vector2 expected)
    {
        // The text only names the case in the test results.
        _ = what;
        using var rig = new HudRig();
        var button = AddButton(rig.World, true);
        // PlaceKey is the key of the X coordinate. The key for Y is the same with its last letter
        // changed, so this line has to follow any change in how the keys are formed.
        string x = button.PlaceKey, y = x[..^1] + "y";
        if (stored is float f)
        {
            rig.World.Preferences.SetFloat(x, f);
            rig.World.Preferences.SetFloat(y, f);
        }
        else
        {
            rig.World.Preferences.SetString(x, (string)stored);
            rig.World.Preferences.SetString(y, (string)stored);
        }

        // The values are written before this first frame, as the button takes up its stored place
        // when it starts.
        rig.RunFrames(1);
        Assert.Equal(expected, button.GetComponent<RectTransform>()!.AnchoredPosition);
    }

    [Fact]
    public void OpeningAPanelFocusesItsFirstButtonEveryTime()
    {
        using var rig = new HudRig();
        var events = rig.World.CreateObject("EventSystem").AddComponent<EventSystem>();
        var canvas = rig.World.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        var panel = canvas.CreateChild("Panel");
        // Closed while it is being built, so that opening it later is the first time the panel
        // becomes active, with firstButton already set.
        panel.SetActive(false);
        var first = panel.CreateChild("Resume");
        first.AddComponent<RectTransform>();
        int clicks = 0;
        first.AddComponent<Button>().Clicked += () => clicks++;
        var other = panel.CreateChild("Quit");
        other.AddComponent<RectTransform>();
        other.AddComponent<Button>();
        panel.AddComponent<SelectButton>().firstButton = first;
        rig.RunFrames(1);
        // A panel that is still closed must not take the focus.
        Assert.Null(events.SelectedObject);

        panel.SetActive(true);
        // No frame is run in between: the focus has to move within SetActive itself.
        Assert.Same(first, events.SelectedObject);

        // The keyboard now works the panel with no pointer at all.
        rig.World.Input.AddSource(ScriptedInput.Parse("3 tap=Submit", "keys.txt"));
        // One frame ran earlier, so these two reach frame 3, where the script taps Submit.
        rig.RunFrames(2);
        Assert.Equal(1, clicks);

        // Moves the focus away first; otherwise the last check would pass even if reopening did
        // nothing.
        events.SetSelectedGameObject(other);
        panel.SetActive(false);
        panel.SetActive(true);
        Assert.Same(first, events.SelectedObject);
    }

    /// <summary>
    /// With no EventSystem there is nothing to hold a focus, and opening the panel must still
    /// neither throw nor leave it closed.
    /// </summary>
    [Fact]
    public void APanelInASceneWithoutAnEventSystemOpensAsUsual()
    {
        using var rig = new HudRig();
        var panel = rig.World.CreateObject("Panel");
        panel.SetActive(false);
        panel.AddComponent<SelectButton>().firstButton = rig.World.CreateObject("Button");
        panel.SetActive(true);
        rig.RunFrames(1);
        Assert.True(panel.ActiveInHierarchy);
    }

    /// <summary>
    /// Each lying object is given as X position, whether it is a gun, damage and rate, with the
    /// hero at 0. Then come the two texts expected and the index of the gun to be picked, or -1 for
    /// none. Only the gun at 5 is outside the search radius of 1.5, so that case keeps the panel's
    /// first texts, 3 and 2.
    /// </summary>
    public static TheoryData<string, (float X, bool Gun, int Damage, float Rate)[], string, string, int> GunsAround => new()
    {
        { "none lying near", [(5f, true, 12, 4f)], "3", "2", -1 },
        { "one in reach", [(1f, true, 12, 4f)], "12", "4", 0 },
        { "the nearer of two", [(1.2f, true, 12, 4f), (0.6f, true, 40, 0.5f)], "40", "0.5", 1 },
        { "the nearer of two, found first", [(0.6f, true, 40, 0.5f), (1.2f, true, 12, 4f)], "40", "0.5", 0 },
        { "the nearest is no gun", [(1.2f, true, 12, 4f), (0.5f, false, 0, 0f)], "12", "4", 1 },
        { "the hero's own gun is not lying about", [(-1f, true, 12, 4f)], "12", "4", 0 },
    };

    [Theory]
    [MemberData(nameof(GunsAround))]
    public void TheGunPanelTellsTheNearestGunLyingInReach(string what, (float X, bool Gun, int Damage, float Rate)[] lying, string damage, string rate, int nearest)
    {
        _ = what;
        using var rig = new HudRig();
        var hero = rig.World.CreateObject("Hero");
        hero.AddComponent<PlayerController>();
        var objects = new List<SceneObject>();
        foreach (var (x, isGun, _, _) in lying)
        {
            var obj = rig.World.CreateObject("Lying");
            obj.Tag = GunDescriptionPanel.GunTag;
            // Must be the layer that AddPanel puts into whatIsGun, or the panel's search passes
            // the object by.
            obj.Layer = 14;
            obj.Transform.Position = new Vector3(x, 0f, 0f);
            var collider = obj.AddComponent<CircleCollider2D>();
            collider.Radius = 0.3f;
            collider.IsTrigger = true;
            if (isGun)
            {
                obj.AddComponent<Gun>().timeBetweenShots = 0.25f;
            }

            // Kept in the order of the case's data, so that the expected index points into this
            // list too.
            objects.Add(obj);
        }

        // The hero holds a gun of his own, tagged like those lying about, closer than any of them.
        var held = hero.CreateChild("Gun0");
        held.Tag = GunDescriptionPanel.GunTag;
        held.Transform.LocalPosition = new Vector3(0.3f, 0f, 0f);
        held.AddComponent<Gun>().timeBetweenShots = 0.1f;

        var description = AddPanel(rig.World);
        var damageText = description.Damage!;
        var rateText = description.AttackRate!;
        rig.RunFrames(1);

        // The guns work out their numbers as they start; the level's numbers are set after that.
        for (int i = 0; i < lying.Length; i++)
        {
            // The object that is no gun has no numbers to set, though it carries the tag, layer
            // and collider of one.
            if (objects[i].GetComponent<Gun>() is { } gun)
            {
                gun.bulletDamage = lying[i].Damage;
                gun.attackRate = lying[i].Rate;
            }
        }

        rig.RunFrames(3);
        Assert.Equal(damage, damageText.Value);
        Assert.Equal(rate, rateText.Value);
        Assert.Equal(nearest >= 0, description.IsGunAround);
        // With no gun in reach the panel must hold null, not the last or the farther one.
        Assert.Same(nearest >= 0 ? objects[nearest].Transform : null, description.closestGun);
    }

    [Fact]
    public void TheGunPanelKeepsItsNumbersWhenThePlayerWalksAway()
    {
        using var rig = new HudRig();
        var hero = rig.World.CreateObject("Hero");
        hero.AddComponent<PlayerController>();
        var lying = rig.World.CreateObject("Lying");
        lying.Tag = GunDescriptionPanel.GunTag;
        lying.Layer = 14;
        lying.AddComponent<CircleCollider2D>().Radius = 0.3f;
        var gun = lying.AddComponent<Gun>();
        gun.timeBetweenShots = 0.25f;
        var description = AddPanel(rig.World);
        rig.RunFrames(1);
        gun.bulletDamage = 25;
        gun.attackRate = 3f;
        rig.RunFrames(2);
        Assert.Equal("25", description.Damage!.Value);

        // 20 units is far outside the radius of 1.5. The damage changes in the same step, so a
        // panel still reading the gun would show 99; keeping 25 proves that it has let go.
        hero.Transform.Position = new Vector3(20f, 0f, 0f);
        gun.bulletDamage = 99;
        rig.RunFrames(3);
        Assert.False(description.IsGunAround);
        Assert.Equal("25", description.Damage.Value);
        Assert.Equal("3", description.AttackRate!.Value);
    }

    // Built from a template, as the level builds it: the texts are in place when the panel is created.
    private static GunDescriptionPanel AddPanel(World world)
    {
        var template = new Template("GunDescriptionPanel", root =>
        {
            var description = root.AddComponent<GunDescriptionPanel>();
            description.Damage = root.CreateChild("Damage").AddComponent<Text>();
            description.AttackRate = root.CreateChild("Rate").AddComponent<Text>();
            description.detectGunRadius = 1.5f;
            // A mask with a single bit set, the one for layer 14, where the tests put their lying
            // guns.
            description.whatIsGun = 1 << 14;
        });
        return world.Instantiate(template, Vector3.Zero, Quaternion.Identity).GetComponent<GunDescriptionPanel>()!;
    }

    /// <summary>
    /// Builds the least a draggable button needs: an event system, a canvas of 640x360 units and an
    /// image on the button. The same names are used on each call, so that a button in a second
    /// world finds the place stored by the first.
    /// </summary>
    private static DragButton AddButton(World world, bool customizeUI)
    {
        world.CreateObject("EventSystem").AddComponent<EventSystem>();
        var canvas = world.CreateObject("Canvas");
        canvas.AddComponent<Canvas>().ReferenceResolution = new Vector2(640f, 360f);
        var obj = canvas.CreateChild("FireButton");
        var rect = obj.AddComponent<RectTransform>();
        // Anchors and pivot share the bottom right corner, so AnchoredPosition is the distance
        // from the canvas's corner to the button's own, and a negative X moves it left.
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = new Vector2(1f, 0f);
        rect.AnchoredPosition = Placed;
        rect.SizeDelta = new Vector2(32f, 32f);
        obj.AddComponent<Image>();
        var button = obj.AddComponent<DragButton>();
        button.customizeUI = customizeUI;
        return button;
    }
}
