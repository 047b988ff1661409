using Vexmire.Engine.Animation;
using Vexmire.Engine.Audio;
using Vexmire.Engine.Core;
using Vexmire.Engine.Input;
using Vexmire.Engine.UI;
using Vexmire.Game.Level;
using Vexmire.Game.State;

namespace Vexmire.Game.World;

/// <summary>
/// The tutorial panel. Its animator turns the pages, in real time since the game stands still meanwhile, and
/// stops at the end of each page until the page's button calls <see cref="resumeAnimation"/>. Every
/// <see cref="TutorialLine"/> on the panel names the keys of the device the player last used, and is renamed when
/// he switches between keyboard and pad. The button of the page showing is the selected one, so Enter or the
/// pad's A turns the page and closes the panel as a click does.
/// </summary>
public sealed class TutorialHolder : Component, IStartsOnce, IUpdate
{
    public Animator? tutorialAnimator;

    /// <summary>The top HUD bar, brought back when the tutorial closes.</summary>
    public Animator? buttonsTop;

    /// <summary>The click of the panel's buttons.</summary>
    public AudioClip? gunShopSound;

    private InputDevice? _shown;

    /// <remarks>Runs before the panel's first frame: the panel starts inactive and starts when first shown.</remarks>
    public void OnStart()
    {
        tutorialAnimator = GetComponent<Animator>();
        buttonsTop ??= GetComponentInParent<Tutorial>()?.buttonsTop;
        Rename();
    }

    /// <remarks>Runs each frame while the panel is up, whatever the time scale.</remarks>
    public void OnUpdate()
    {
        Rename();
        SelectPageButton();
    }

    public void finishTutorial()
    {
        var tutorial = GetComponentInParent<Tutorial>();
        if (tutorial is not null)
        {
            tutorial.pauseButton?.SetActive(true);
            tutorial.shieldButton?.SetActive(true);
            tutorial.inventoryButton?.SetActive(true);
            tutorial.tutorialButtons?.SetActive(false);
        }

        if (buttonsTop is not null)
        {
            buttonsTop.gameObject.SetActive(true);
            buttonsTop.Play("InGamBtnTopMoveDown");
        }

        Time.TimeScale = 1f;
        // The panel's buttons go with it: a press meant for the game must not land on a hidden one.
        if (EventSystem.Of(World) is { } events && events.SelectedObject is { } selected && selected.Transform.IsChildOf(transform))
        {
            events.SetSelectedGameObject(null);
        }

        gameObject.SetActive(false);
        if (tutorial is not null)
        {
            tutorial.tutorialScreenActive = false;
        }

        if (GlobalControl.control is { playedGamesCount: 0 })
        {
            FindObjectOfType<ITutorialAnalytics>()?.TutorialFinished();
        }
    }

    public void pauseAnimation()
    {
        SoundManager.instance?.RandomizeSfx(gunShopSound);
        if (tutorialAnimator is not null)
        {
            tutorialAnimator.Speed = 0f;
        }
    }

    public void resumeAnimation()
    {
        SoundManager.instance?.RandomizeSfx(gunShopSound);
        if (tutorialAnimator is not null)
        {
            tutorialAnimator.Speed = 1f;
        }
    }

    private void SelectPageButton()
    {
        if (EventSystem.Of(World) is not { } events || events.SelectedObject is { ActiveInHierarchy: true })
        {
            return;
        }

        // The pages come before the panel's own buttons, so this is the page's button, or closing on the last page.
        var button = gameObject.GetComponentsInChildren<Button>().FirstOrDefault(b => b.IsUsable);
        if (button is not null)
        {
            events.SetSelectedGameObject(button.gameObject);
        }
    }

    private void Rename()
    {
        var device = Input.LastUsedDevice;
        if (device == _shown)
        {
            return;
        }

        _shown = device;
        foreach (var line in gameObject.GetComponentsInChildren<TutorialLine>(includeInactive: true))
        {
            line.Show(device);
        }
    }
}
