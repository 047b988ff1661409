using Vexmire.Engine.Core;
using Vexmire.Engine.Input;
using Vexmire.Game.Level;

namespace Vexmire.Game.World;

/// <summary>
/// The end credits: the menu music starts over while the credits roll, and the main menu follows after a fixed
/// time, or at once when the player presses fire, Enter, Esc or clicks.
/// </summary>
public sealed class LoadMainMenu : Component, IStartsOnce, IUpdate
{
    private const float CreditsSeconds = 42f;

    private bool _leaving;

    /// <remarks>Runs before the first frame; the credits' time counts from then.</remarks>
    public void OnStart()
    {
        if (SoundManager.instance is { } sound && sound.menuMusicSource is { } music)
        {
            music.Stop();
            music.Clip = sound.menuMusicTrack;
            music.Play();
        }

        Invoke(nameof(LoadLevel1), CreditsSeconds);
    }

    /// <remarks>Runs each frame after input is polled.</remarks>
    public void OnUpdate()
    {
        if (Input.GetButtonDown(InputNames.Fire1) || Input.GetButtonDown(InputNames.Submit)
            || Input.GetButtonDown(InputNames.Back) || Input.GetButtonDown(InputNames.Pause) || Input.PointerDown)
        {
            LoadLevel1();
        }
    }

    /// <summary>Leaves for the main menu.</summary>
    public void LoadLevel1()
    {
        // A press and the timer can both land; the second must not queue the menu again.
        if (_leaving)
        {
            return;
        }

        _leaving = true;
        CancelInvoke();
        World.Scenes.Load("MainMenu");
    }
}
