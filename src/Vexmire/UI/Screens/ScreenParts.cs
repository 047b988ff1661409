using Vexmire.Engine.Animation;
using Vexmire.Engine.Audio;
using Vexmire.Engine.Core;
using Vexmire.Engine.UI;

namespace Vexmire.UI.Screens;

/// <summary>What the in-level screens do alike: switch the buttons of a bar on and off, play a state on an
/// animator that a level may lack, and hand the keyboard and gamepad focus to a panel that opens.</summary>
internal static class ScreenParts
{
    /// <summary>Makes every button under <paramref name="bar"/> (hidden ones too) clickable or not.</summary>
    public static void SetButtons(SceneObject? bar, bool interactable)
    {
        if (!Live(bar))
        {
            return;
        }

        foreach (var button in bar!.GetComponentsInChildren<Button>(includeInactive: true))
        {
            button.Interactable = interactable;
        }
    }

    /// <summary>Makes the button on <paramref name="obj"/> clickable or not.</summary>
    public static void SetButton(SceneObject? obj, bool interactable)
    {
        if (Live(obj) && obj!.GetComponent<Button>() is { } button)
        {
            button.Interactable = interactable;
        }
    }

    public static Animator? AnimatorOf(SceneObject? obj) => Live(obj) ? obj!.GetComponent<Animator>() : null;

    public static void Play(Animator? animator, string state)
    {
        if (animator is not null && animator.IsAlive)
        {
            animator.Play(state);
        }
    }

    public static void SetActive(SceneObject? obj, bool active)
    {
        if (Live(obj))
        {
            obj!.SetActive(active);
        }
    }

    public static bool IsActive(SceneObject? obj) => Live(obj) && obj!.ActiveInHierarchy;

    public static void SetText(Text? text, string value)
    {
        if (text is not null && text.IsAlive)
        {
            text.Value = value;
        }
    }

    /// <summary>Selects the first usable button under <paramref name="panel"/>, so a panel that opens answers
    /// the keyboard and the gamepad at once, with no mouse.</summary>
    public static void Focus(SceneObject? panel)
    {
        if (!Live(panel) || EventSystem.Of(panel!.World) is not { } events)
        {
            return;
        }

        foreach (var button in panel.GetComponentsInChildren<Button>())
        {
            if (button.IsUsable && button.Navigable)
            {
                events.SetSelectedGameObject(button.gameObject);
                return;
            }
        }
    }

    /// <summary>Drops the selection when it sits on <paramref name="panel"/>, so a closed panel's buttons no
    /// longer answer Submit.</summary>
    public static void Unfocus(SceneObject? panel)
    {
        if (!Live(panel) || EventSystem.Of(panel!.World) is not { SelectedObject: { } selected } events)
        {
            return;
        }

        for (var t = selected.Transform; t is not null; t = t.Parent)
        {
            if (t.SceneObject == panel)
            {
                events.SetSelectedGameObject(null);
                return;
            }
        }
    }

    /// <summary>States a panel, the overlay or the options panel is left in once it has gone from view.</summary>
    private static readonly string[] GoneStates = ["PauseBtnMoveUp", "FadeOut", "OptionsDisappear", "Hidden", "Clear"];

    /// <summary>Deactivates <paramref name="panel"/> when its animator says it has gone from view; one sent back
    /// in since (or one without an animator) is left as it is.</summary>
    public static void HideIfGone(SceneObject? panel)
    {
        if (AnimatorOf(panel) is { CurrentStateName: { } state } && Array.IndexOf(GoneStates, state) >= 0)
        {
            panel!.SetActive(false);
        }
    }

    /// <summary>Plays <paramref name="clip"/> on a screen's own audio source, which carries the buy and refusal
    /// sounds so they are heard over the click on the sound manager.</summary>
    public static void PlayOn(AudioSource? source, AudioClip? clip)
    {
        if (source is not null && source.IsAlive && clip is not null)
        {
            source.Clip = clip;
            source.Play();
        }
    }

    private static bool Live(SceneObject? obj) => obj is not null && obj.IsAlive;
}
