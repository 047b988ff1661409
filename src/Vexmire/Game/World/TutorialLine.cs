using Vexmire.Engine.Core;
using Vexmire.Engine.Input;
using Vexmire.Engine.Input.Devices;
using Vexmire.Engine.UI;
using Vexmire.UI.Frontend.Localization;

namespace Vexmire.Game.World;

/// <summary>
/// One line of the tutorial: the keys that do something, named for the device in the player's hands, then what
/// they do in the player's language ("Q  Change gun", "X  Change gun"). The keys come from the bindings in force,
/// so the tutorial cannot name a key the game does not answer to.
/// </summary>
public sealed class TutorialLine : Component
{
    /// <summary>What the line is about: <see cref="Move"/> or an input button's name ("Fire1", "Shield", ...).</summary>
    public string action = Move;

    /// <summary>The localized text of what the action does.</summary>
    public string localizationKey = string.Empty;

    /// <summary>The action of walking, on the movement keys or the stick rather than a button.</summary>
    public const string Move = "Move";

    /// <summary>Writes the line for <paramref name="device"/> into the text on this object.</summary>
    public void Show(InputDevice device)
    {
        if (GetComponent<Text>() is { } text)
        {
            text.Value = Line(Bindings(), device, action, LocaleText.Get(localizationKey));
        }
    }

    /// <summary>The line for <paramref name="action"/> on <paramref name="device"/>, with its keys first.</summary>
    public static string Line(InputBindings bindings, InputDevice device, string action, string what)
    {
        ArgumentNullException.ThrowIfNull(bindings);
        return $"{Keys(bindings, device, action)}\n{what}";
    }

    /// <summary>The keys or pad controls of <paramref name="action"/>; "?" when nothing is bound to it.</summary>
    public static string Keys(InputBindings bindings, InputDevice device, string action)
    {
        ArgumentNullException.ThrowIfNull(bindings);
        string keys;
        if (action == Move)
        {
            keys = device == InputDevice.Gamepad ? "left stick or d-pad" : ControlsTable.MoveKeys(bindings);
        }
        else if (device == InputDevice.Gamepad)
        {
            keys = ControlsTable.Alternatives(ControlsTable.PadButtonsFor(bindings, action).Select(ControlsTable.PadButtonShortName));
        }
        else
        {
            keys = ControlsTable.Alternatives(ControlsTable.KeysFor(bindings, action).Select(ControlsTable.KeyName));
        }

        return keys.Length == 0 ? "?" : keys;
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
