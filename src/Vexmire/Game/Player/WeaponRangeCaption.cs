using System.Globalization;
using Vexmire.Engine.Core;
using Vexmire.Engine.Input;
using Vexmire.Engine.Input.Devices;
using Vexmire.Engine.UI;

namespace Vexmire.Game.Player;

/// <summary>
/// The weapon range's caption: its name and the keys that change gun and raise the shield, named for the
/// device in the player's hands and renamed when he puts down the keyboard for a pad or back.
/// </summary>
public sealed class WeaponRangeCaption : Component, IStartsOnce, IUpdate
{
    private const string Title = "Weapon Range";

    private Text? _text;
    private InputDevice? _shown;

    /// <remarks>Runs before the first frame: the caption is right from the moment it shows.</remarks>
    public void OnStart()
    {
        _text = GetComponent<Text>();
        Refresh();
    }

    /// <remarks>Runs each frame after input is polled.</remarks>
    public void OnUpdate() => Refresh();

    /// <summary>The caption for <paramref name="device"/> under <paramref name="bindings"/>.</summary>
    public static string Caption(InputBindings bindings, InputDevice device)
    {
        ArgumentNullException.ThrowIfNull(bindings);
        return string.Format(
            CultureInfo.InvariantCulture,
            "{0}\n{1}: next gun   {2}: shield",
            Title,
            ButtonName(bindings, device, InputNames.ChangeGun),
            ButtonName(bindings, device, InputNames.Shield));
    }

    private static string ButtonName(InputBindings bindings, InputDevice device, string button)
    {
        if (device == InputDevice.Gamepad)
        {
            var pad = ControlsTable.PadButtonsFor(bindings, button);
            return pad.Count > 0 ? ControlsTable.PadButtonShortName(pad[0]) : "?";
        }

        var keys = ControlsTable.KeysFor(bindings, button);
        return keys.Count > 0 ? ControlsTable.KeyName(keys[0]) : "?";
    }

    private void Refresh()
    {
        var device = Input.LastUsedDevice;
        if (_text is null || !_text.IsAlive || device == _shown)
        {
            return;
        }

        _shown = device;
        _text.Value = Caption(Bindings(), device);
    }

    // The window's device source carries the bindings in force; headless runs have none and use the stock ones.
    private InputBindings Bindings()
    {
        foreach (var source in World.Input.Sources)
        {
            if (source is DeviceInputSource devices)
            {
                return devices.Bindings;
            }
        }

        return InputBindings.Default;
    }
}
