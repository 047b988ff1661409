using System.Globalization;
using Vexmire.Engine.Core;
using Vexmire.Engine.Rendering;
using Vexmire.Game.Level;
using Vexmire.UI.Frontend.Localization;

namespace Vexmire.Game.Companions;

/// <summary>
/// A companion's speech bubble. When the hero has finished a story line that asks for an answer
/// (<see cref="IPlayerSpeech.Dialog"/>), the companion whose name goes with that line replies, for
/// <see cref="a"/> seconds. A cue meant for a companion who is not here stays set until a later story line
/// replaces it.
/// </summary>
public sealed class CompanionText : Component, IStartsOnce, IUpdate
{
    public const string SortingLayer = "PlayerText";
    public const int SortingOrder = 1;

    /// <summary>Seconds after the start before the hero's bubble is looked for: it belongs to the hero, who is
    /// spawned by the level manager.</summary>
    public const float FindDelay = 2f;

    public CompanionName companionName;

    /// <summary>The bubble's text; hidden until a reply.</summary>
    public TextMesh? textComponent;

    /// <summary>A reply is showing; the companion asks the camera to frame it meanwhile.</summary>
    public bool compScriptPhrase;
    public IPlayerSpeech? playerText;

    /// <summary>Seconds since the reply began.</summary>
    public float time;

    /// <summary>Seconds a reply shows.</summary>
    public int a = 10;
    public Companion? companion;
    public LevelManager? levelManager;

    public void OnStart()
    {
        textComponent ??= GetComponent<TextMesh>();
        if (textComponent != null)
        {
            textComponent!.Enabled = false;
        }

        // A bubble that starts with the time already past shows nothing left over from before.
        time = a;
        Invoke(nameof(FindPlayerText), FindDelay);
        companion = GetComponentInParent<Companion>();
        levelManager = FindObjectOfType<LevelManager>();
    }

    /// <remarks>Every frame, after the physics steps.</remarks>
    public void OnUpdate()
    {
        time += Time.DeltaTime;
        if (time >= a)
        {
            Hide();
        }

        // A fallen companion says nothing more, and leaves the cue for nobody else to take.
        if (companion != null && companion!.isDead)
        {
            Hide();
            return;
        }

        if (playerText is null || (playerText is Component c && !c.IsAlive) || !playerText.PlayerFinishedTalking)
        {
            return;
        }

        if (ReplyKey(companionName, playerText.Dialog) is not { } key || compScriptPhrase)
        {
            return;
        }

        // A table without the reply shows nothing rather than the bare key; the lookup logs it once.
        string words = LocaleText.Get(key);
        playerText.Dialog = 0;
        if (words != key)
        {
            WaitTillSpeak(words);
        }
    }

    /// <summary>Looks up the hero's bubble; called by name after <see cref="FindDelay"/>.</summary>
    public void FindPlayerText() => playerText = FindObjectOfType<IPlayerSpeech>();

    /// <summary>Shows <paramref name="words"/> in the bubble for <see cref="a"/> seconds.</summary>
    public void WaitTillSpeak(string words)
    {
        time = 0f;
        SoundManager.instance?.RandomizePlayerSfx(levelManager?.speechSound);
        if (textComponent != null)
        {
            textComponent!.Enabled = true;
            textComponent.SortingLayer = SortingLayer;
            textComponent.SortingOrder = SortingOrder;
            textComponent.Text = words;
        }

        compScriptPhrase = true;
    }

    /// <summary>Hides the bubble and ends the reply.</summary>
    public void Hide()
    {
        if (textComponent != null)
        {
            textComponent!.Enabled = false;
        }

        compScriptPhrase = false;
    }

    /// <summary>The language key of <paramref name="name"/>'s reply to the story line cue <paramref name="dialog"/>,
    /// or null when that cue is not this companion's to answer.</summary>
    public static string? ReplyKey(CompanionName name, int dialog)
    {
        bool mine = name switch
        {
            CompanionName.Arbine => dialog is >= 1 and <= 10,
            CompanionName.Rich => dialog is >= 11 and <= 13,
            CompanionName.Spencer => dialog is >= 14 and <= 16,
            _ => false,
        };
        return mine ? "comp_f_" + dialog.ToString(CultureInfo.InvariantCulture) : null;
    }
}
