/*
 * Checks three kinds of widget in a headless world: a virtual joystick feeding the input axes, a
 * slider and toggle calling methods when their value changes, and partly filled images. The
 * joystick is driven by scripted pointer input over several frames. The slider and toggle are
 * changed directly, and OptionsProbe records their calls at once without running a frame. The
 * image test builds a draw list and compares the one command's position, size and sprite source.
 */
using System.Numerics;
using Vexmire.Engine.Core;
using Vexmire.Engine.Input;
using Vexmire.Engine.Platform;
using Vexmire.Engine.Rendering;
using Vexmire.Engine.UI;

namespace Vexmire.Engine.Tests.UI;

public sealed class WidgetTests
{
    // A 40x40 stick at canvas (20..60, 20..60) with radius 20, at window 960x540 (scale 2, y down).
    [Theory]
    [InlineData(JoystickMode.Fixed, 80, 460, 120, 460, 1f, 0f)]      // press the centre, drag right by a radius
    [InlineData(JoystickMode.Fixed, 80, 460, 80, 440, 0f, 0.5f)]     // half a radius up (window y goes down)
    [InlineData(JoystickMode.Fixed, 80, 460, 300, 460, 1f, 0f)]      // beyond the radius: clamped
    [InlineData(JoystickMode.Fixed, 90, 510, 130, 510, 0f, 0f)]      // pressed outside the stick but in its area: nothing
    [InlineData(JoystickMode.Free, 300, 300, 260, 300, -1f, 0f)]     // free: the stick comes to the press
    public void JoystickFeedsTheAxesByPointer(JoystickMode mode, float downX, float downY, float dragX, float dragY, float h, float v)
    {
        using var host = new HeadlessHost();
        var world = host.World;
        WorldScreen.Of(world).Resize(960, 540);
        // The mode belongs to the world's input, not to the joystick component.
        world.Input.JoystickMode = mode;
        world.CreateObject("EventSystem").AddComponent<EventSystem>();
        var canvasObject = world.CreateObject("Canvas");
        canvasObject.AddComponent<Canvas>();
        var area = LayoutTests.Element(canvasObject, "Area");
        // The area covers the left half of the canvas, window x 0..480, so the press at (300, 300)
        // is inside it although far from the stick.
        area.AnchorMin = Vector2.Zero;
        area.AnchorMax = new Vector2(0.5f, 1f);
        area.SizeDelta = Vector2.Zero;
        // The transparent image gives the area a graphic of its own without showing anything; the
        // joystick sits on the area, not on the stick.
        area.gameObject.AddComponent<Image>().Color = Color.Clear;
        var stick = LayoutTests.Element(area.gameObject, "Stick");
        stick.Anchor = Vector2.Zero;
        stick.Pivot = Vector2.Zero;
        stick.AnchoredPosition = new Vector2(20, 20);
        stick.SizeDelta = new Vector2(40, 40);
        var joystick = area.gameObject.AddComponent<VirtualJoystick>();
        joystick.Background = stick;
        // The radius is in canvas units: 20 at scale 2 is 40 window pixels, so a drag from 80 to
        // 120 gives 1 and one of 20 pixels gives 0.5.
        joystick.Radius = 20f;
        // Without a dead zone the axis equals the plain fraction of the radius, which the expected
        // values rely on.
        joystick.DeadZone = 0f;
        world.Input.AddSource(ScriptedInput.Parse(
            $"1 pointer={downX},{downY} pointerdown=1\n3 pointer={dragX},{dragY}\n6 pointerdown=0\n", "stick.txt"));

        // Four frames take in the press and the drag but not the release at frame 6, so the axes
        // are read while the stick is held.
        host.RunFrames(4);
        Assert.Equal(h, world.Input.GetAxis(InputNames.Horizontal), 3);
        Assert.Equal(v, world.Input.GetAxis(InputNames.Vertical), 3);

        // The next four frames pass the release, after which both axes must be back at exactly 0.
        host.RunFrames(4);
        Assert.Equal(0f, world.Input.GetAxis(InputNames.Horizontal));
        Assert.Equal(0f, world.Input.GetAxis(InputNames.Vertical));
    }

    [Fact]
    public void SliderAndToggleReportChangesToTheirCalls()
    {
        using var host = new HeadlessHost();
        var world = host.World;
        var target = world.CreateObject("Options").AddComponent<OptionsProbe>();
        var slider = world.CreateObject("Slider").AddComponent<Slider>();
        slider.MinValue = 1;
        slider.MaxValue = 3;
        slider.WholeNumbers = true;
        // No fixed argument is given, so the call passes on the slider's new value. It is attached
        // after the range is set, so only the assignments below can be recorded.
        slider.OnValueChanged.Add(new UiCall(target.gameObject, nameof(OptionsProbe.SetDifficulty)));
        var toggle = world.CreateObject("Toggle").AddComponent<Toggle>();
        toggle.OnValueChanged.Add(new UiCall(target.gameObject, nameof(OptionsProbe.SetLocked)));

        slider.Value = 2.4f;
        slider.Value = 2.2f;          // rounds to 2 again: no change, no call
        // Moves the value to 3 silently, which leaves the next assignment with nothing to change
        // once it is clamped.
        slider.SetValueWithoutNotify(3);
        slider.Value = 7f;            // clamped to 3, already there
        toggle.OnSubmit();

        // Of the four slider steps only the first, 2.4 rounded to 2, makes a call.
        Assert.Equal([2f], target.Difficulties);
        Assert.Equal([true], target.Locks);
    }

    [Theory]
    [InlineData(FillMethod.Horizontal, 0, 0.25f, 100f, 220f, 25f, 40f, 0f, 0f, 4f, 4f)]    // from the left: the left quarter
    [InlineData(FillMethod.Horizontal, 1, 0.25f, 175f, 220f, 25f, 40f, 12f, 0f, 4f, 4f)]   // from the right
    [InlineData(FillMethod.Vertical, 0, 0.5f, 100f, 240f, 100f, 20f, 0f, 2f, 16f, 2f)]     // from the bottom: the lower half
    [InlineData(FillMethod.Vertical, 1, 0.5f, 100f, 220f, 100f, 20f, 0f, 0f, 16f, 2f)]     // from the top
    public void FilledImagesDrawPartOfTheirSprite(FillMethod method, int origin, float fill, float x, float y, float w, float h, float sx, float sy, float sw, float sh)
    {
        using var host = new HeadlessHost();
        var world = host.World;
        // The window matches the reference size, so the scale is 1 and canvas units equal pixels.
        WorldScreen.Of(world).Resize(480, 270);
        var canvasObject = world.CreateObject("Canvas");
        canvasObject.AddComponent<Canvas>();
        var rect = LayoutTests.Element(canvasObject, "Bar");
        rect.Anchor = Vector2.Zero;
        rect.Pivot = Vector2.Zero;
        rect.AnchoredPosition = new Vector2(100, 10);   // window y: 270 - 10 - 40 = 220 at the top
        rect.SizeDelta = new Vector2(100, 40);
        var image = rect.gameObject.AddComponent<Image>();
        // The sprite is 16x4 pixels, and the fill cuts it by the same fraction as the rectangle: a
        // quarter of the bar is 25 units wide and shows 4 sprite pixels. Filling from the right
        // starts at 175 on screen and at 12 in the sprite.
        image.Sprite = new Sprite("hud/bar", 16, 4, Vector2.Zero);
        image.Type = ImageType.Filled;
        image.FillMethod = method;
        image.FillOrigin = origin;
        image.FillAmount = fill;
        var list = new DrawList();

        UiRenderer.Build(world, list);

        var c = Assert.Single(list.Commands);
        // Exact equality holds because the fills are 0.25 and 0.5, which floats store without
        // rounding.
        Assert.Equal(new Vector2(x, y), c.Position);
        Assert.Equal(new Vector2(w, h), c.Size);
        Assert.Equal(new Vector4(sx, sy, sw, sh), c.Source);
    }

    public sealed class OptionsProbe : Component
    {
        public List<float> Difficulties { get; } = [];

        public List<bool> Locks { get; } = [];

        public void SetDifficulty(float value) => Difficulties.Add(value);

        public void SetLocked(bool locked) => Locks.Add(locked);
    }
}
