/*
 * Plays scripted pointer and keyboard input into a headless world and checks which button clicks
 * come out. For the pointer tests, BuildButton sets up the window size, event system, canvas and
 * button, plus a Receiver that records what the button's OnClick call passes to it. Each test adds
 * a script whose lines start with a frame number, runs frames until that part has played, and then
 * checks the recorded clicks. Script frame numbers and the counts given to RunFrames depend on
 * each other, so change them together.
 */
using System.Numerics;
using Vexmire.Engine.Core;
using Vexmire.Engine.Input;
using Vexmire.Engine.Platform;
using Vexmire.Engine.Rendering;
using Vexmire.Engine.UI;

namespace Vexmire.Engine.Tests.UI;

public sealed class ButtonClickTests
{
    // The button sits 20 units in from the bottom-right corner, 60x20, on a 480x270 canvas drawn at 1920x1080
    // (scale 4): its window rectangle is x 1600..1840, y 920..1000 (y down).
    [Theory]
    [InlineData(1720, 960, 1720, 960, 1)]    // down and up in the middle
    [InlineData(1601, 999, 1601, 999, 1)]    // just inside the corners
    [InlineData(1598, 960, 1598, 960, 0)]    // just left of it
    [InlineData(1720, 1002, 1720, 1002, 0)]  // just below it
    [InlineData(1720, 960, 100, 100, 0)]     // down on it, up elsewhere: no click
    [InlineData(100, 100, 1720, 960, 0)]     // down elsewhere, up on it: no click
    public void PointerClicksAtAScaledResolution(float downX, float downY, float upX, float upY, int expectedClicks)
    {
        using var host = new HeadlessHost();
        var world = host.World;
        var (button, target) = BuildButton(world, 1920, 1080);
        // Move, press, second move and release each get their own frame, 1 to 4, and the six
        // frames run below go past the release.
        world.Input.AddSource(ScriptedInput.Parse(
            $"1 pointer={F(downX)},{F(downY)}\n2 pointerdown=1\n3 pointer={F(upX)},{F(upY)}\n4 pointerdown=0\n", "click.txt"));

        host.RunFrames(6);

        Assert.Equal(expectedClicks, target.Received.Count);
        if (expectedClicks > 0)
        {
            Assert.Equal("level2", target.Received[0]);
        }
    }

    [Fact]
    public void ClicksWorkAtTimeScaleZeroAndNotWhenDisabled()
    {
        using var host = new HeadlessHost();
        var world = host.World;
        var (button, target) = BuildButton(world, 1280, 720);
        int events = 0;
        button.Clicked += () => events++;
        // Game time stands still from here on, so the click must come from input frames alone, as
        // in a paused game's menu.
        world.Time.TimeScale = 0f;
        var centre = button.GetComponent<RectTransform>()!.Rect.Center;
        var canvas = button.GetComponentInParent<Canvas>()!;
        // The centre is canvas (430, 30); at scale 2.667 that is about window (1146.67, 640),
        // since window y runs down from 720.
        var window = canvas.CanvasToScreen(centre);
        world.Input.AddSource(ScriptedInput.Parse(
            $"1 pointer={F(window.X)},{F(window.Y)} pointerdown=1\n2 pointerdown=0\n10 pointerdown=1\n11 pointerdown=0\n", "click.txt"));

        // Three frames cover only the first press and release; the second pair waits at frames 10
        // and 11, after the button is disabled.
        host.RunFrames(3);
        Assert.Equal(1, events);
        Assert.Single(target.Received);

        button.Interactable = false;
        // Thirteen frames in all take the script past the second click, so an unchanged count
        // means it was refused, not that it is still to come.
        host.RunFrames(10);
        Assert.Equal(1, events);
        Assert.False(button.Click());
    }

    [Fact]
    public void KeyboardNavigationSelectsAndSubmits()
    {
        using var host = new HeadlessHost();
        var world = host.World;
        WorldScreen.Of(world).Resize(960, 540);
        var events = world.CreateObject("EventSystem").AddComponent<EventSystem>();
        var canvasObject = world.CreateObject("Canvas");
        canvasObject.AddComponent<Canvas>();
        var clicks = new List<string>();
        Button Make(string name, float y)
        {
            var rect = LayoutTests.Element(canvasObject, name);
            rect.AnchoredPosition = new Vector2(0, y);
            rect.SizeDelta = new Vector2(80, 20);
            rect.gameObject.AddComponent<Image>();
            var b = rect.gameObject.AddComponent<Button>();
            b.Clicked += () => clicks.Add(name);
            return b;
        }

        // Canvas y runs up, so Top at 40 lies above Middle at 0, and Vertical=-1 steps down the
        // column.
        var top = Make("Top", 40);
        var middle = Make("Middle", 0);
        Make("Bottom", -40);
        events.FirstSelected = top.gameObject;
        // Vertical returns to 0 between the two presses to make them separate moves.
        world.Input.AddSource(ScriptedInput.Parse("2 Vertical=-1\n3 Vertical=0\n5 Vertical=-1\n6 Vertical=0\n8 tap=Submit\n", "nav.txt"));

        // With nothing selected yet, the first move only lands on FirstSelected; the second, at
        // frame 5, steps from Top to Middle.
        host.RunFrames(3);
        Assert.Equal(top.gameObject, events.SelectedObject);
        host.RunFrames(3);
        Assert.Equal(middle.gameObject, events.SelectedObject);
        Assert.Equal(SelectableState.Selected, middle.State);
        host.RunFrames(3);
        Assert.Equal(["Middle"], clicks);
    }

    private static (Button Button, Receiver Target) BuildButton(World world, int width, int height)
    {
        WorldScreen.Of(world).Resize(width, height);
        world.CreateObject("EventSystem").AddComponent<EventSystem>();
        var canvasObject = world.CreateObject("Canvas");
        // The windows used here are 16:9, where both ratios agree (1920/480 and 1080/270 are 4),
        // so this weight does not alter the scale.
        canvasObject.AddComponent<Canvas>().MatchWidthOrHeight = 0.5f;
        var rect = LayoutTests.Element(canvasObject, "Go");
        rect.Anchor = new Vector2(1, 0);
        rect.Pivot = new Vector2(1, 0);
        rect.AnchoredPosition = new Vector2(-20, 20);
        rect.SizeDelta = new Vector2(60, 20);
        rect.gameObject.AddComponent<Image>();
        var button = rect.gameObject.AddComponent<Button>();
        var receiver = world.CreateObject("Receiver").AddComponent<Receiver>();
        button.OnClick.Add(new UiCall(receiver.gameObject, nameof(Receiver.LoadLevel), "level2"));
        return (button, receiver);
    }

    /// <summary>
    /// A script pointer is written x,y, so a culture that prints 1146,67 would add a comma and
    /// break the pair; the invariant culture writes a dot.
    /// </summary>
    private static string F(float v) => v.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public sealed class Receiver : Component
    {
        public List<string> Received { get; } = [];

        public void LoadLevel(string name) => Received.Add(name);
    }
}
