/*
 * Checks the caption that LevelManager.levelName points to, in worlds built from the real content,
 * which is loaded once and shared by the tests here. The layout test runs one frame and measures
 * the caption against its canvas. The key-name test wraps a Devices stub in a DeviceInputSource,
 * changes the stub, runs frames and reads the caption's text and active state. The order matters
 * there: each step starts from the device and the timing that the step before it left behind.
 */
using System.Numerics;
using Vexmire.Engine.Content;
using Vexmire.Engine.Content.Scenes;
using Vexmire.Engine.Core;
using Vexmire.Engine.Input;
using Vexmire.Engine.Input.Devices;
using Vexmire.Engine.Platform;
using Vexmire.Engine.UI;
using Vexmire.Game.Level;
using Vexmire.UI.Frontend.Localization;

namespace Vexmire.Tests.Game.Level;

/// <summary>The captions a level opens with, from the real content.</summary>
public sealed class CaptionTests
{
    private const float Frame = 1f / 60f;

    private static readonly Lazy<GameContent> Content = new(RealGame.Load);

    private static Engine.Core.World Start(string scene, IInputSource? input = null) => RealGame.Start(Content.Value, scene, input);

    [Theory]
    [InlineData("Level1")]
    [InlineData("Level2")]
    [InlineData("Level3")]
    [InlineData("Level4")]
    [InlineData("Level5")]
    [InlineData("Level6")]
    [InlineData("WeaponRange")]
    public void TheLevelNameSitsOnAPanelAboveTheAction(string scene)
    {
        using var world = Start(scene);
        using var _ = world.MakeCurrent();
        world.RunFrame(Frame);
        var caption = world.FindObjectOfType<LevelManager>()!.levelName!;
        Assert.True(caption.ActiveInHierarchy);

        // The panel is drawn first, under the text: graphics on one object draw in their order.
        var graphics = caption.Components.OfType<Graphic>().ToList();
        var panel = Assert.IsType<Image>(graphics[0]);
        Assert.NotNull(panel.Sprite);
        Assert.IsType<Text>(graphics[^1]);

        // The hero stands at the middle of the screen; the caption keeps to the top quarter of it.
        var canvas = caption.GetComponentInParent<Canvas>()!.Size;
        var rect = caption.GetComponent<RectTransform>()!.Rect;
        // Min.Y is the caption's lower edge, as Y grows upward here. On a canvas 1000 units high
        // it must lie at 700 or above.
        Assert.True(rect.Min.Y >= canvas.Y * 0.7f, $"{scene}'s caption {rect} reaches into the play area of {canvas}");
        Assert.InRange(rect.Center.X, canvas.X * 0.45f, canvas.X * 0.55f);
    }

    [Fact]
    public void TheWeaponRangeCaptionNamesTheKeysOfTheDeviceInUse()
    {
        // The input source keeps reading this same object, so changing its sets and stick between
        // frames is how the test presses and lets go.
        var devices = new Devices();
        using var world = Start("WeaponRange", new DeviceInputSource(devices));
        using var _ = world.MakeCurrent();
        var text = world.FindObjectOfType<LevelManager>()!.levelName!.GetComponent<Text>()!;

        world.RunFrame(Frame);
        Assert.Equal("Weapon Range\nQ: next gun   E: shield", text.Value);

        // A tap is a button added for one frame and then cleared. The second frame, with nothing
        // held, shows that the last device used decides the wording.
        devices.Pad.Add(PadButton.FaceDown);
        world.RunFrame(Frame);
        devices.Pad.Clear();
        world.RunFrame(Frame);
        Assert.Equal("Weapon Range\nX: next gun   Y: shield", text.Value);   // and it stays so when let go

        // The stick stays at 0.1 for the rest of the test. The key must win against it here, and
        // it must not keep the caption up during the long wait below.
        devices.Stick = new Vector2(0.1f, 0f);                                  // a drift inside the dead zone
        devices.Keys.Add(Key.D);
        world.RunFrame(Frame);
        Assert.Equal("Weapon Range\nQ: next gun   E: shield", text.Value);
        devices.Keys.Clear();

        // Long after the level start hid it, a switch of device brings it back for a while.
        var caption = text.gameObject;
        // 480 frames are eight seconds of game time.
        Run(world, 60 * 8);
        Assert.False(caption.ActiveSelf);
        devices.Pad.Add(PadButton.DpadLeft);
        world.RunFrame(Frame);
        devices.Pad.Clear();
        Assert.True(caption.ActiveSelf);
        Assert.Equal("Weapon Range\nX: next gun   Y: shield", text.Value);
        // Still up after three seconds and gone after five, so the time to hide is bracketed and
        // not pinned to a frame.
        Run(world, 60 * 3);
        Assert.True(caption.ActiveSelf);
        Run(world, 60 * 2);
        Assert.False(caption.ActiveSelf);
    }

    private static void Run(Engine.Core.World world, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            world.RunFrame(Frame);
        }
    }

    /// <summary>
    /// Reports as held whatever the test has put in its sets, until the test takes it out again.
    /// The mouse is absent and the pad counts as connected throughout, so a change of device can
    /// come only from use, not from plugging in.
    /// </summary>
    private sealed class Devices : IDeviceReader
    {
        public HashSet<Key> Keys { get; } = [];

        public HashSet<PadButton> Pad { get; } = [];

        public Vector2 Stick { get; set; }

        public Vector2? MousePosition => null;

        public bool IsMouseLeftDown => false;

        public bool IsGamepadConnected => true;

        public bool IsKeyDown(Key key) => Keys.Contains(key);

        public bool IsPadButtonDown(PadButton button) => Pad.Contains(button);

        /// <summary>
        /// Only the left stick's two axes follow Stick; any other axis rests at 0.
        /// </summary>
        public float PadAxisValue(PadAxis axis) => axis == PadAxis.LeftX ? Stick.X : axis == PadAxis.LeftY ? Stick.Y : 0f;

        public string TakeTypedText() => string.Empty;

        public int TakeBackspaces() => 0;
    }
}
