/*
 * Checks that the kept list of UI graphics follows changes to the object tree. Build makes a fixed
 * tree of canvases and graphics, Changes lists single edits with the names expected to be drawn
 * afterwards, and the test applies one edit per run. Drawn turns the current walk into a string
 * such as "A B", so that both membership and order are compared.
 */
using Vexmire.Engine.Core;
using Vexmire.Engine.Platform;
using Vexmire.Engine.UI;

namespace Vexmire.Engine.Tests.UI;

/// <summary>The UI walk is kept between frames and redone only on changes: every kind of change must still show
/// in what is drawn and hit, in the right order.</summary>
public sealed class UiTreeTests
{
    /// <summary>A HUD canvas with graphics A, B and C (C inside a hidden panel), a pause canvas drawn above it
    /// under a screens object that is off, and a loose graphic outside any canvas.</summary>
    public sealed class Fixture
    {
        public required World World { get; init; }
        public required SceneObject Hud { get; init; }
        public required SceneObject Panel { get; init; }
        public required SceneObject Screens { get; init; }
        public required SceneObject Loose { get; init; }

        /// <summary>
        /// Inactive objects are included so that C and P can be found while hidden. Single throws
        /// unless exactly one graphic has the name, so names in the tree must stay unique.
        /// </summary>
        public Image Graphic(string name) =>
            World.FindObjectsOfType<Image>(includeInactive: true).Single(i => i.gameObject.Name == name);

        /// <summary>
        /// Graphics that are disabled or under an inactive object are filtered out here, so the
        /// string shows what is drawn even if the walk still lists them.
        /// </summary>
        public string Drawn() => string.Join(" ", UiTree.Current(World)
            .Where(g => g.Graphic.IsActiveAndEnabled)
            .Select(g => g.Graphic.gameObject.Name));
    }

    private static Fixture Build(HeadlessHost host)
    {
        var world = host.World;
        var hud = world.CreateObject("Hud");
        hud.AddComponent<Canvas>();
        Element(hud, "A");
        Element(hud, "B");
        var panel = hud.CreateChild("Panel");
        Element(panel, "C");
        panel.SetActive(false);

        var screens = world.CreateObject("Screens");
        var pause = screens.CreateChild("Pause");
        // The higher order puts P after the HUD's graphics once Screens is on.
        pause.AddComponent<Canvas>().SortingOrder = 5;
        Element(pause, "P");
        screens.SetActive(false);

        var loose = world.CreateObject("Loose");
        // L has no canvas above it, so it stays out of the drawn string until a case moves it
        // under the HUD.
        Element(loose, "L");
        return new Fixture { World = world, Hud = hud, Panel = panel, Screens = screens, Loose = loose };
    }

    private static void Element(SceneObject parent, string name)
    {
        var child = parent.CreateChild(name);
        child.AddComponent<RectTransform>();
        child.AddComponent<Image>();
    }

    /// <summary>
    /// The first string only labels a failure. Some edits call Drawn halfway, which makes the walk
    /// catch up with the first step, so that the second step has to be noticed by itself. The
    /// destroy cases do not flush, so a destroyed graphic must be gone at once.
    /// </summary>
    public static TheoryData<string, Action<Fixture>, string> Changes() => new()
    {
        { "nothing", _ => { }, "A B" },
        { "a panel shown", f => f.Panel.SetActive(true), "A B C" },
        { "a graphic disabled", f => f.Graphic("A").Enabled = false, "B" },
        { "a graphic disabled and enabled again", f => { f.Graphic("A").Enabled = false; f.World.FlushDestroyed(); f.Drawn(); f.Graphic("A").Enabled = true; }, "A B" },
        { "a graphic added", f => Element(f.Hud, "D"), "A B D" },
        { "a graphic destroyed", f => f.World.Destroy(f.Graphic("B").gameObject), "A" },
        { "a graphic's component destroyed", f => f.World.Destroy(f.Graphic("B")), "A" },
        { "a graphic moved out of the canvas", f => f.Graphic("A").transform.SetParent(f.Loose.Transform), "B" },
        { "a loose graphic moved into the canvas", f => f.Graphic("L").transform.SetParent(f.Hud.Transform), "A B L" },
        { "a sibling order changed", f => f.Graphic("B").transform.SetSiblingIndex(0), "B A" },
        { "a canvas switched on through an ancestor outside any canvas", f => f.Screens.SetActive(true), "A B P" },
        {
            "a canvas's sorting order changed",
            f => { f.Screens.SetActive(true); f.Drawn(); f.World.FindObjectsOfType<Canvas>().Single(c => c.gameObject.Name == "Pause").SortingOrder = -1; },
            "P A B"
        },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void TheKeptWalkFollowsEveryChange(string change, Action<Fixture> apply, string expected)
    {
        using var host = new HeadlessHost();
        var fixture = Build(host);
        // This call does more than check the start: it fills the kept walk. Without it the first
        // walk would come after the edit and could not be out of date.
        Assert.Equal("A B", fixture.Drawn());

        apply(fixture);

        Assert.True(expected == fixture.Drawn(), $"after {change}: drawn '{fixture.Drawn()}', expected '{expected}'");
        // And the same as a walk from scratch.
        fixture.World.UiGraphicsVersion = -1;
        // A failure here but not above would mean that the expected string itself is wrong for a
        // fresh walk.
        Assert.Equal(expected, fixture.Drawn());
    }
}
