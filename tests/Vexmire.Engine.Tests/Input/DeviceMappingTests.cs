/*
 * Checks that keyboard, gamepad and script reach the world under the same axis and button names,
 * and how raw device state is read: diagonals, the dead zone, text entry, the last device used,
 * the mouse and key capture. Tests put a FakeDevices behind a DeviceInputSource, add that to a
 * headless world and run a frame before they read the input. Read does this for a single snapshot;
 * tests that follow a change over time keep their host and alter the fake between frames.
 */
using System.Numerics;
using Vexmire.Engine.Input;
using Vexmire.Engine.Input.Devices;
using Vexmire.Engine.Platform;
using Vexmire.Engine.UI;

namespace Vexmire.Engine.Tests.Input;

public sealed class DeviceMappingTests
{
    /// <summary>
    /// The Vector2 in a row is the stick position fed to the fake pad; the axes to expect come from
    /// parsing the script line. A row without keys skips the keyboard, and one with neither pad
    /// buttons nor stick skips the pad.
    /// </summary>
    public static TheoryData<string, Key[], PadButton[], Vector2, string[]> SameNames => new()
    {
        // script line, keys held, pad buttons held (with the stick), expected axes, expected buttons
        { "Horizontal=1", [Key.D], [], new Vector2(1, 0), [] },
        { "Horizontal=-1", [Key.Left], [PadButton.DpadLeft], Vector2.Zero, [] },
        { "Vertical=1", [Key.W], [PadButton.DpadUp], Vector2.Zero, [] },
        { "Vertical=-1", [Key.Down], [], new Vector2(0, 1), [] },               // pads report y down
        { "Fire1=1 Submit=1", [Key.Space], [PadButton.FaceDown], Vector2.Zero, [InputNames.Fire1, InputNames.Submit] },
        { "Fire1=1", [Key.J], [], Vector2.Zero, [InputNames.Fire1] },
        { "ChangeGun=1", [Key.Q], [PadButton.FaceLeft], Vector2.Zero, [InputNames.ChangeGun] },
        { "Shield=1", [Key.E], [PadButton.FaceUp], Vector2.Zero, [InputNames.Shield] },
        { "Heal=1", [Key.H], [PadButton.LeftShoulder], Vector2.Zero, [InputNames.Heal] },
        { "Shop=1", [Key.B], [PadButton.RightShoulder], Vector2.Zero, [InputNames.Shop] },
        { "Pause=1", [Key.P], [PadButton.Start], Vector2.Zero, [InputNames.Pause] },
        { "Back=1", [], [PadButton.FaceRight], Vector2.Zero, [InputNames.Back] },
        { "Submit=1", [Key.Enter], [], Vector2.Zero, [InputNames.Submit] },
    };

    [Theory]
    [MemberData(nameof(SameNames))]
    public void KeyboardGamepadAndScriptReportTheSameNames(string script, Key[] keys, PadButton[] pad, Vector2 stick, string[] buttons)
    {
        // The script's reading is the yardstick: both devices must match it exactly, and the row's
        // button list is checked against it alone at the end.
        var fromScript = Read(ScriptedInput.Parse("1 " + script, "same.txt"));
        var parsedAxes = (fromScript.H, fromScript.V);
        if (keys.Length > 0)
        {
            var keyboard = Read(new DeviceInputSource(new FakeDevices { Keys = [.. keys] }));
            Assert.Equal(parsedAxes, (keyboard.H, keyboard.V));
            Assert.Equal(fromScript.Buttons, keyboard.Buttons);
        }
        if (pad.Length > 0 || stick != Vector2.Zero)
        {
            var gamepad = Read(new DeviceInputSource(new FakeDevices { Connected = true, Pad = [.. pad], Stick = stick }));
            Assert.Equal(parsedAxes, (gamepad.H, gamepad.V));
            Assert.Equal(fromScript.Buttons, gamepad.Buttons);
        }

        // Read returns its names in ordinal order, so the row's list is sorted the same way before
        // the comparison.
        Assert.Equal(buttons.Order(StringComparer.Ordinal), fromScript.Buttons);
    }

    /// <summary>
    /// Two digital directions are scaled to length 1, so each axis gets √0.5, about 0.707. In the
    /// last row the stick's length is √0.72, about 0.849; taking off the 0.2 dead zone and dividing
    /// by 0.8 gives about 0.811, so each axis ends near 0.573. The sign of y flips on the way, from
    /// down on the stick to up on the axis.
    /// </summary>
    public static TheoryData<Key[], PadButton[], Vector2, Vector2> Directions => new()
    {
        // keys held, d-pad held, stick, expected (Horizontal, Vertical)
        { [Key.D, Key.W], [], Vector2.Zero, new Vector2(MathF.Sqrt(0.5f), MathF.Sqrt(0.5f)) },
        { [Key.Left, Key.Down], [], Vector2.Zero, new Vector2(-MathF.Sqrt(0.5f), -MathF.Sqrt(0.5f)) },
        { [Key.A, Key.D, Key.W], [], Vector2.Zero, new Vector2(0, 1) },        // opposite keys cancel, no shrink
        { [], [PadButton.DpadRight, PadButton.DpadDown], Vector2.Zero, new Vector2(MathF.Sqrt(0.5f), -MathF.Sqrt(0.5f)) },
        { [Key.D], [PadButton.DpadUp], Vector2.Zero, new Vector2(MathF.Sqrt(0.5f), MathF.Sqrt(0.5f)) },   // a key and an arrow
        { [], [], new Vector2(0.6f, 0f), new Vector2(0.5f, 0f) },              // a stick keeps its own length
        { [], [], new Vector2(0.6f, -0.6f), new Vector2(0.6f, 0.6f) * ((MathF.Sqrt(0.72f) - 0.2f) / 0.8f / MathF.Sqrt(0.72f)) },
    };

    [Theory]
    [MemberData(nameof(Directions))]
    public void DigitalDiagonalsWalkNoFasterThanStraightLines(Key[] keys, PadButton[] pad, Vector2 stick, Vector2 expected)
    {
        var state = Read(new DeviceInputSource(new FakeDevices { Keys = [.. keys], Connected = true, Pad = [.. pad], Stick = stick }));
        Assert.Equal(expected.X, state.H, 4);
        Assert.Equal(expected.Y, state.V, 4);
        // The margin over 1 absorbs float rounding in the square roots.
        Assert.True(new Vector2(state.H, state.V).Length() <= 1.0001f);
    }

    [Fact]
    public void EscapeIsPauseAndBack()
    {
        var escape = Read(new DeviceInputSource(new FakeDevices { Keys = [Key.Escape] }));
        Assert.Equal([InputNames.Back, InputNames.Pause], escape.Buttons);
    }

    [Fact]
    public void LetterKeysTypeInsteadOfPlayingWhileAFieldIsFocused()
    {
        using var host = new HeadlessHost();
        var world = host.World;
        world.CreateObject("EventSystem").AddComponent<EventSystem>();
        var field = world.CreateObject("Name").AddComponent<InputField>();
        // These four keys stay down for the whole test, so only the focus can change the results.
        // W and Up together still give 1 on the axis, not 2.
        var devices = new FakeDevices { Keys = [Key.P, Key.W, Key.Up, Key.Enter] };
        world.Input.AddSource(new DeviceInputSource(devices, textEntry: TextEntry.Of(world)));

        host.RunFrames(1);
        Assert.True(world.Input.GetButton(InputNames.Pause));
        Assert.Equal(1f, world.Input.GetAxis(InputNames.Vertical));

        field.Focus();
        host.RunFrames(1);
        Assert.False(world.Input.GetButton(InputNames.Pause));   // "p" is a letter now
        Assert.Equal(1f, world.Input.GetAxis(InputNames.Vertical));   // the arrow still counts
        Assert.True(world.Input.GetButton(InputNames.Submit));

        // Submitting ends the field's text entry, which shows in the held P counting as Pause
        // again.
        field.OnSubmit();
        host.RunFrames(1);
        Assert.True(world.Input.GetButton(InputNames.Pause));
    }

    [Theory]
    [InlineData(0.15f, 0f, 0f)]        // inside the dead zone
    [InlineData(0.6f, 0f, 0.5f)]       // rescaled: 0.2..1 maps to 0..1
    [InlineData(1f, 0f, 1f)]
    [InlineData(-1f, 0f, -1f)]
    public void StickHasARadialDeadZone(float x, float y, float expectedX)
    {
        // With y at 0 the stick's length is just |x|, so 0.6 gives (0.6 - 0.2) / 0.8 = 0.5, and -1
        // keeps its sign.
        var state = Read(new DeviceInputSource(new FakeDevices { Connected = true, Stick = new Vector2(x, y) }));
        Assert.Equal(expectedX, state.H, 4);
    }

    [Fact]
    public void TheLastDeviceTouchedIsTheOneInUse()
    {
        using var host = new HeadlessHost();
        var input = host.World.Input;
        var devices = new FakeDevices { Connected = true, Mouse = new Vector2(5, 5) };
        input.AddSource(new DeviceInputSource(devices));
        var seen = new List<InputDevice>();
        // Makes one change, runs exactly one frame and records the device, so the list holds one
        // entry for each call, in order.
        void Step(Action change)
        {
            change();
            host.RunFrames(1);
            seen.Add(input.LastUsedDevice);
        }

        Step(() => { });                                        // nothing touched: the keyboard is assumed
        Step(() => devices.Pad.Add(PadButton.Start));
        Step(() => devices.Pad.Clear());                        // let go: still the pad
        Step(() => devices.Keys.Add(Key.W));
        Step(() => devices.Pad.Add(PadButton.FaceDown));        // both at once: no change
        // W is released while FaceDown is still held, so the pad is now the only device being
        // touched and takes over.
        Step(() => { devices.Keys.Clear(); });
        Step(() => devices.Pad.Clear());
        // The mouse counts as the keyboard side, but only when it moves: resting at (5, 5) it did
        // not take over from the pad in the earlier steps.
        Step(() => devices.Mouse = new Vector2(6, 5));          // the mouse moved

        Assert.Equal(
            [InputDevice.Keyboard, InputDevice.Gamepad, InputDevice.Gamepad, InputDevice.Keyboard, InputDevice.Keyboard,
             InputDevice.Gamepad, InputDevice.Gamepad, InputDevice.Keyboard],
            seen);
    }

    [Fact]
    public void MouseIsThePointerAndNotFire()
    {
        using var host = new HeadlessHost();
        host.World.Input.AddSource(new DeviceInputSource(new FakeDevices { Mouse = new Vector2(10, 20), MouseDown = true }));
        host.RunFrames(1);
        Assert.Equal(new Vector2(10, 20), host.World.Input.PointerPosition);
        Assert.True(host.World.Input.PointerDown);
        // The left button is held, yet it shows only as PointerDown; otherwise a click on the
        // interface would count as Fire1 too.
        Assert.False(host.World.Input.GetButton(InputNames.Fire1));
    }

    [Fact]
    public void AListeningCaptureTakesTheFirstFreshPressAndTheGameSeesNone()
    {
        using var host = new HeadlessHost();
        var devices = new FakeDevices { Keys = [Key.Space] };
        var capture = KeyCapture.Of(host.World);
        // The source is given the same capture object that the test listens on, and this link lets
        // it hide the keys from the game while a prompt is open.
        host.World.Input.AddSource(new DeviceInputSource(devices, capture: capture));
        host.RunFrames(1);
        Assert.True(host.World.Input.GetButton(InputNames.Fire1));

        // Space, held since before the prompt, is not the answer; K, pressed while listening, is.
        capture.Listen();
        host.RunFrames(1);
        Assert.Null(capture.CapturedKey);
        Assert.False(host.World.Input.GetButton(InputNames.Fire1));
        // Both keys go down within one frame, so either may be taken as the answer, and the check
        // below accepts both.
        devices.Keys.Add(Key.K);
        devices.Keys.Add(Key.Escape);
        host.RunFrames(1);
        Assert.False(host.World.Input.GetButton(InputNames.Pause));
        Assert.True(capture.TryTake(out var key, out var pad));
        Assert.True(key is Key.K or Key.Escape);
        Assert.Null(pad);
        Assert.False(capture.Listening);

        // Escape is still held and listening is over, so the same press that was hidden a frame
        // ago now reaches the game as Pause.
        host.RunFrames(1);
        Assert.True(host.World.Input.GetButton(InputNames.Pause));
    }

    /// <summary>
    /// Takes one snapshot of a source in a world of its own, so no other source can mix in. ToArray
    /// runs the query while the host is still alive, and the ordinal order makes two snapshots
    /// comparable as arrays.
    /// </summary>
    private static (float H, float V, string[] Buttons) Read(IInputSource source)
    {
        using var host = new HeadlessHost();
        var input = host.World.Input;
        input.AddSource(source);
        host.RunFrames(1);
        var buttons = InputNames.Buttons.Where(input.GetButton).Order(StringComparer.Ordinal).ToArray();
        return (input.GetAxis(InputNames.Horizontal), input.GetAxis(InputNames.Vertical), buttons);
    }

    /// <summary>
    /// Stands in for real devices. The key and pad sets can be set only at creation, but their
    /// contents stay open to change, which is how tests press and release between frames. A null
    /// Mouse means there is no pointer position.
    /// </summary>
    private sealed class FakeDevices : IDeviceReader
    {
        public HashSet<Key> Keys { get; init; } = [];

        public HashSet<PadButton> Pad { get; init; } = [];

        public Vector2 Stick { get; init; }

        public bool Connected { get; init; }

        public Vector2? Mouse { get; set; }

        public bool MouseDown { get; init; }

        public Vector2? MousePosition => Mouse;

        public bool IsMouseLeftDown => MouseDown;

        public bool IsGamepadConnected => Connected;

        public bool IsKeyDown(Key key) => Keys.Contains(key);

        public bool IsPadButtonDown(PadButton button) => Pad.Contains(button);

        /// <summary>
        /// Only the left stick has a value, passed on raw with y pointing down; other axes rest at
        /// 0.
        /// </summary>
        public float PadAxisValue(PadAxis axis) => axis switch
        {
            PadAxis.LeftX => Stick.X,
            PadAxis.LeftY => Stick.Y,
            _ => 0f,
        };

        public string TakeTypedText() => string.Empty;

        public int TakeBackspaces() => 0;
    }
}
