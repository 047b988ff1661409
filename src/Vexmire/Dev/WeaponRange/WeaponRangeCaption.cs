using System.Globalization;
using Vexmire.Engine.Core;
using Vexmire.Engine.Input;
using Vexmire.Engine.Input.Devices;
using Vexmire.Engine.UI;

namespace Vexmire.Dev.WeaponRange;

/// <summary>
/// The weapon range's caption: its name and the keys that change gun and raise the shield, named for the
/// device in the player's hands. When he puts down the keyboard for a pad, or back, the caption is renamed and
/// shown again for a while, since the level start has long hidden it by then.
/// </summary>
/// <remarks>It sits on an object that stays active (the canvas): the caption itself is hidden most of the time.</remarks>
public sealed class WeaponRangeCaption : Component, IStartsOnce, IUpdate
{
    private const string Title = "Weapon Range";

    /// <summary>Seconds a caption renamed by a switch of device stays up.</summary>
    private const float ShowAfterSwitch = 4f;

    /// <summary>The caption object, with its text.</summary>
    public SceneObject? caption;

    private InputDevice? _shown;
    private Sequence? _hiding;

    /// <remarks>Runs before the first frame: the caption is right from the moment the level start shows it.</remarks>
    public void OnStart() => Refresh(announce: false);

    /// <remarks>Runs each frame after input is polled.</remarks>
    public void OnUpdate() => Refresh(announce: true);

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

    private void Refresh(bool announce)
    {
        var device = Input.LastUsedDevice;
        if (caption is null || !caption.IsAlive || device == _shown || caption.GetComponent<Text>() is not { } text)
        {
            return;
        }

        _shown = device;
        text.Value = Caption(Bindings(), device);
        // A caption still up from the level start keeps that timer; one brought back is this component's to hide.
        if (announce && (!caption.ActiveSelf || _hiding is not null))
        {
            caption.SetActive(true);
            StopSequence(_hiding);
            _hiding = StartSequence(HideLater(), nameof(HideLater));
        }
    }

    private IEnumerator<Wait> HideLater()
    {
        try
        {
            yield return Wait.Seconds(ShowAfterSwitch);
            caption?.SetActive(false);
        }
        finally
        {
            _hiding = null;
        }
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
