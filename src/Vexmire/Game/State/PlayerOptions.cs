using Vexmire.Engine.Audio;
using Vexmire.Engine.Core;
using Vexmire.Engine.Input.Devices;
using Vexmire.Engine.Platform;
using Vexmire.Engine.Rendering;
using Vexmire.Game.Level;

namespace Vexmire.Game.State;

/// <summary>
/// The desktop options, each one key of the preference store, read where they act: the window (fullscreen), the
/// sound manager's channels (volumes), the camera (shake), the gun (toggle fire), the aim (mode and outline) and the
/// devices (controls). Values out of range, from a hand-edited file, read as the nearest valid one.
/// </summary>
public static class PlayerOptions
{
    public const string FullscreenKey = "fullscreen";
    public const string MasterVolumeKey = "masterVolume";
    public const string SoundVolumeKey = "soundVolume";
    public const string MusicVolumeKey = "musicVolume";
    public const string ScreenShakeKey = "screenShake";
    public const string ToggleFireKey = "toggleFire";
    public const string LockOnOutlineKey = "lockOnOutline";
    public const string AimModeKey = "aimMode";
    public const string ControlsKey = "controls";

    /// <summary>The music channel's level at full music volume: the tracks are mixed to sit under the effects.</summary>
    public const float MusicMixLevel = 0.6f;

    /// <summary>Whether the window should cover the screen.</summary>
    public static bool Fullscreen
    {
        get => Preferences.GetInt(FullscreenKey) != 0;
        set => Preferences.SetInt(FullscreenKey, value ? 1 : 0);
    }

    /// <summary>Everything's loudness, 0 to 1; the sounds switch of the options still mutes all.</summary>
    public static float MasterVolume
    {
        get => Unit(Preferences.GetFloat(MasterVolumeKey, 1f));
        set => Preferences.SetFloat(MasterVolumeKey, Unit(value));
    }

    /// <summary>The effects' loudness, 0 to 1.</summary>
    public static float SoundVolume
    {
        get => Unit(Preferences.GetFloat(SoundVolumeKey, 1f));
        set => Preferences.SetFloat(SoundVolumeKey, Unit(value));
    }

    /// <summary>The music's loudness, 0 to 1.</summary>
    public static float MusicVolume
    {
        get => Unit(Preferences.GetFloat(MusicVolumeKey, 1f));
        set => Preferences.SetFloat(MusicVolumeKey, Unit(value));
    }

    /// <summary>How much of each screen shake is played, 0 (none) to 1 (all).</summary>
    public static float ScreenShake
    {
        get => Unit(Preferences.GetFloat(ScreenShakeKey, 1f));
        set => Preferences.SetFloat(ScreenShakeKey, Unit(value));
    }

    /// <summary>The share of a shake the camera plays: the slider's, and none with optimized graphics.</summary>
    public static float ShakeScale => QualitySettings.Level >= 1 ? 0f : ScreenShake;

    /// <summary>Fire is pressed once to start firing and once more to stop, for players who cannot hold a key.</summary>
    public static bool ToggleFire
    {
        get => Preferences.GetInt(ToggleFireKey) != 0;
        set => Preferences.SetInt(ToggleFireKey, value ? 1 : 0);
    }

    /// <summary>An outline around the enemy the gun has locked on.</summary>
    public static bool LockOnOutline
    {
        get => Preferences.GetInt(LockOnOutlineKey) != 0;
        set => Preferences.SetInt(LockOnOutlineKey, value ? 1 : 0);
    }

    /// <summary>Which enemy the gun turns to; the game's rule unless the player chose otherwise.</summary>
    public static AimMode AimMode
    {
        get => Preferences.GetInt(AimModeKey) == (int)AimMode.NearestInSight ? AimMode.NearestInSight : AimMode.Nearest;
        set => Preferences.SetInt(AimModeKey, (int)value);
    }

    /// <summary>Sets the listener and the sound manager's channels from the switches and the sliders.</summary>
    public static void ApplyAudio()
    {
        var control = GlobalControl.control;
        float sounds = control is null ? 1f : control.sounds;
        AudioListener.Volume = sounds * MasterVolume;
        if (SoundManager.instance is not { } sound)
        {
            return;
        }

        float effects = SoundVolume;
        foreach (var channel in (AudioSource?[])[sound.efxSource, sound.playerEfxSource, sound.playerEfxSource2, sound.enemyEfxSource,
                     sound.enemyEfxSource2, sound.enemyEfxSource3, sound.enemyEfxSource4, sound.companionEfxSource])
        {
            if (channel is not null && channel.IsAlive)
            {
                channel.Volume = effects;
            }
        }

        if (sound.menuMusicSource is { } music && music.IsAlive)
        {
            music.Volume = MusicMixLevel * MusicVolume;
        }
    }

    /// <summary>Asks the window for the stored mode; a headless world keeps the request and nothing happens.</summary>
    public static void ApplyWindow()
    {
        if (Preferences.HasKey(FullscreenKey))
        {
            WorldScreen.Of(Engine.Core.World.Current).FullscreenRequest = Fullscreen;
        }
    }

    /// <summary>The stored controls into the devices' bindings; stored text that does not read keeps the stock
    /// controls, says why in the log, and stays in the store untouched for whoever wants to mend it.</summary>
    public static void ApplyControls()
    {
        var live = InputBindings.Of(Engine.Core.World.Current);
        if (!Preferences.HasKey(ControlsKey))
        {
            live.CopyFrom(InputBindings.Default);
            return;
        }

        if (Rebinding.TryLoad(Preferences.GetString(ControlsKey), out var stored, out string error))
        {
            live.CopyFrom(stored);
        }
        else
        {
            Log.Warning($"controls: the stored controls do not read ({error}); playing with the stock ones");
            live.CopyFrom(InputBindings.Default);
        }
    }

    /// <summary>Stores the devices' bindings as they are now.</summary>
    public static void SaveControls()
    {
        Preferences.SetString(ControlsKey, Rebinding.Save(InputBindings.Of(Engine.Core.World.Current)));
        Preferences.Save();
    }

    /// <summary>Back to the stock controls, stored.</summary>
    public static void ResetControls()
    {
        InputBindings.Of(Engine.Core.World.Current).CopyFrom(InputBindings.Default);
        Preferences.DeleteKey(ControlsKey);
        Preferences.Save();
    }

    /// <summary>Everything that acts outside a single component: audio, window and controls.</summary>
    public static void ApplyAll()
    {
        ApplyAudio();
        ApplyWindow();
        ApplyControls();
    }

    private static float Unit(float value) => float.IsNaN(value) ? 1f : Math.Clamp(value, 0f, 1f);
}
