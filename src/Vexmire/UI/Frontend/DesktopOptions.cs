using Vexmire.Engine.Audio;
using Vexmire.Engine.Core;
using Vexmire.Engine.Input.Devices;
using Vexmire.Engine.Platform;
using Vexmire.Engine.UI;
using Vexmire.Game.Level;
using Vexmire.Game.State;
using Vexmire.UI.Frontend.Localization;

namespace Vexmire.UI.Frontend;

/// <summary>
/// The desktop's own options panel: window mode, the master, sound and music volumes, screen shake, toggle fire,
/// the outline on the locked-on enemy, the auto-aim rule, and the key and pad bindings of every action with a reset
/// to the stock controls. Everything is kept in the preference store the moment it changes.
/// </summary>
public sealed class DesktopOptions : Component, IStartsOnce, IUpdate
{
    // The cells' widths in the half-width characters of the 16-pixel font: 92 and 68 canvas units.
    private const int KeyCellChars = 11;
    private const int PadCellChars = 8;

    public Slider? masterSlider;
    public Slider? soundSlider;
    public Slider? musicSlider;
    public Slider? shakeSlider;
    public Text? windowState;
    public Text? toggleFireState;
    public Text? outlineState;
    public Text? aimState;

    /// <summary>Each action's key and pad labels, in the order of <see cref="Rebinding.Actions"/>.</summary>
    public Text?[] keyLabels = [];
    public Text?[] padLabels = [];

    /// <summary>Says what the last rebinding did, or asks for the key.</summary>
    public Text? controlsMessage;

    public AudioClip? buttonSound;

    /// <summary>The options panel this panel was opened from; its back leads on from here.</summary>
    public Options? options;

    private BindableAction? _waitingFor;

    /// <summary>The action waiting for its new key or button, if any.</summary>
    public BindableAction? WaitingFor => _waitingFor;

    /// <remarks>Runs before the panel's first frame: the sliders take the stored values without storing them again.</remarks>
    public void OnStart()
    {
        masterSlider?.SetValueWithoutNotify(PlayerOptions.MasterVolume);
        soundSlider?.SetValueWithoutNotify(PlayerOptions.SoundVolume);
        musicSlider?.SetValueWithoutNotify(PlayerOptions.MusicVolume);
        shakeSlider?.SetValueWithoutNotify(PlayerOptions.ScreenShake);
        SetText(controlsMessage, string.Empty);
    }

    /// <remarks>Runs each frame, also at time scale 0: takes a captured press and refreshes the labels.</remarks>
    public void OnUpdate()
    {
        if (_waitingFor is { } action && KeyCapture.Of(World).TryTake(out var key, out var pad))
        {
            _waitingFor = null;
            Apply(action, key, pad);
        }

        SetText(windowState, LocaleText.Get(WantsFullscreen() ? "ui_fullscreen" : "ui_windowed"));
        SetText(toggleFireState, LocaleText.Get(PlayerOptions.ToggleFire ? "ui_on" : "ui_off"));
        SetText(outlineState, LocaleText.Get(PlayerOptions.LockOnOutline ? "ui_on" : "ui_off"));
        SetText(aimState, LocaleText.Get(PlayerOptions.AimMode == AimMode.NearestInSight ? "ui_aim_in_sight" : "ui_aim_nearest"));
        var bindings = InputBindings.Of(World);
        for (int i = 0; i < Rebinding.Actions.Count; i++)
        {
            var a = Rebinding.Actions[i];
            SetText(At(keyLabels, i), _waitingFor == a ? "…" : Cell(Rebinding.KeysOf(bindings, a).Select(ControlsTable.KeyName), KeyCellChars));
            var pads = Rebinding.PadButtonsOf(bindings, a);
            SetText(At(padLabels, i), Rebinding.ButtonName(a) is null ? "—" : Cell(pads.Select(PadCellName), PadCellChars));
        }
    }

    public void SetMasterVolume(float value)
    {
        PlayerOptions.MasterVolume = value;
        Store();
        PlayerOptions.ApplyAudio();
    }

    public void SetSoundVolume(float value)
    {
        PlayerOptions.SoundVolume = value;
        Store();
        PlayerOptions.ApplyAudio();
    }

    public void SetMusicVolume(float value)
    {
        PlayerOptions.MusicVolume = value;
        Store();
        PlayerOptions.ApplyAudio();
    }

    public void SetScreenShake(float value)
    {
        PlayerOptions.ScreenShake = value;
        Store();
    }

    public void SwitchFullscreen()
    {
        Click();
        PlayerOptions.Fullscreen = !WantsFullscreen();
        Store();
        PlayerOptions.ApplyWindow();
    }

    public void SwitchToggleFire()
    {
        Click();
        PlayerOptions.ToggleFire = !PlayerOptions.ToggleFire;
        Store();
    }

    public void SwitchLockOnOutline()
    {
        Click();
        PlayerOptions.LockOnOutline = !PlayerOptions.LockOnOutline;
        Store();
    }

    public void SwitchAimMode()
    {
        Click();
        PlayerOptions.AimMode = PlayerOptions.AimMode == AimMode.Nearest ? AimMode.NearestInSight : AimMode.Nearest;
        Store();
    }

    /// <summary>Waits for the next key or pad button for <paramref name="action"/>.</summary>
    public void Rebind(BindableAction action)
    {
        Click();
        _waitingFor = action;
        KeyCapture.Of(World).Listen();
        SetText(controlsMessage, LocaleText.Get("ui_press_key"));
    }

    /// <summary>Back to the stock controls.</summary>
    public void ResetControls()
    {
        Click();
        CancelRebind();
        PlayerOptions.ResetControls();
        SetText(controlsMessage, string.Empty);
    }

    /// <summary>The panel's Back: the way the options panel goes back, or just out of sight without one.</summary>
    public void Back()
    {
        CancelRebind();
        if (options is not null && options.IsAlive)
        {
            options.BackToMenu();
            return;
        }

        Click();
        Panels.Play(gameObject, Panels.SlideOut);
    }

    /// <summary>Stops waiting for a key (leaving the panel).</summary>
    public void CancelRebind()
    {
        _waitingFor = null;
        KeyCapture.Of(World).Cancel();
    }

    private void Apply(BindableAction action, Key? key, PadButton? pad)
    {
        if (key == Key.Escape)
        {
            // Escape cancels the prompt; the stock controls (a reset) give Escape back to pause and back.
            SetText(controlsMessage, string.Empty);
            return;
        }

        var bindings = InputBindings.Of(World);
        BindableAction? holder;
        var result = key is { } k
            ? Rebinding.BindKey(bindings, action, k, out holder)
            : Rebinding.BindPadButton(bindings, action, pad!.Value, out holder);
        switch (result)
        {
            case RebindResult.Bound:
                PlayerOptions.SaveControls();
                SetText(controlsMessage, string.Empty);
                break;
            case RebindResult.Conflict:
                SetText(controlsMessage, LocaleText.Get("ui_bind_conflict") + " " + LocaleText.Get(ActionKey(holder!.Value)));
                break;
            case RebindResult.Reserved:
                SetText(controlsMessage, LocaleText.Get("ui_bind_reserved"));
                break;
            default:
                SetText(controlsMessage, LocaleText.Get("ui_bind_pad_only"));
                break;
        }
    }

    /// <summary>The language key of an action's name.</summary>
    public static string ActionKey(BindableAction action) => action switch
    {
        BindableAction.MoveUp => "ui_act_up",
        BindableAction.MoveDown => "ui_act_down",
        BindableAction.MoveLeft => "ui_act_left",
        BindableAction.MoveRight => "ui_act_right",
        BindableAction.Fire => "ui_act_fire",
        BindableAction.ChangeGun => "ui_act_gun",
        BindableAction.Shield => "ui_act_shield",
        BindableAction.Heal => "ui_act_heal",
        BindableAction.Pause => "ui_act_pause",
        BindableAction.Shop => "ui_act_shop",
        BindableAction.Back => "ui_act_back",
        _ => "ui_act_confirm",
    };

    /// <summary>A cell holds as many names as fit its width in characters; more are hinted at, the controls table in
    /// the README lists them all.</summary>
    internal static string Cell(IEnumerable<string> names, int maxChars)
    {
        var all = names.ToList();
        for (int shown = all.Count; shown >= 1; shown--)
        {
            string text = string.Join(", ", all.Take(shown)) + (shown < all.Count ? "…" : string.Empty);
            if (text.Length <= maxChars)
            {
                return text;
            }
        }

        return all.Count == 0 ? string.Empty : all[0][..Math.Max(0, maxChars - 1)] + "…";
    }

    private static string PadCellName(PadButton button) => button switch
    {
        PadButton.LeftShoulder => "LB",
        PadButton.RightShoulder => "RB",
        _ => ControlsTable.PadButtonShortName(button),
    };

    private static bool WantsFullscreen() =>
        Preferences.HasKey(PlayerOptions.FullscreenKey) ? PlayerOptions.Fullscreen : Engine.Rendering.Screen.IsFullscreen;

    private void Click() => SoundManager.instance?.RandomizeSfx(buttonSound);

    private static void Store() => Preferences.Save();

    private static Text? At(Text?[] labels, int i) => i < labels.Length ? labels[i] : null;

    private static void SetText(Text? text, string value)
    {
        if (text is not null && text.IsAlive && text.Value != value)
        {
            text.Value = value;
        }
    }
}
