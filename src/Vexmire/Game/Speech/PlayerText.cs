using Vexmire.Engine.Audio;
using Vexmire.Engine.Core;
using Vexmire.Engine.Physics;
using Vexmire.Engine.Platform;
using Vexmire.Engine.Rendering;
using Vexmire.Engine.UI;
using Vexmire.Game.Level;
using Vexmire.Game.Player;
using Vexmire.Game.State;
using Vexmire.Game.World;
using Vexmire.UI.Frontend.Localization;

namespace Vexmire.Game.Speech;

/// <summary>
/// What the hero says, in the bubble over his head: idle remarks, hurt remarks and battle cries on a repeating
/// schedule, remarks on events other parts report, the numbered story lines of the triggers he walks into, and
/// the final monologue.
/// </summary>
/// <remarks>
/// A story line outranks everything: it replaces whatever shows, lasts 11 s and keeps every other remark, and
/// every change of schedule, back until it ends. Any other remark lasts 7 s and a later one replaces it at once.
/// The bubble's look (panel, line breaks, keeping it on screen) is the <see cref="SpeechBubble"/>'s; this
/// component decides only what is said and when.
/// </remarks>
public sealed partial class PlayerText : Component, IStartsOnce, IUpdate, ITriggerEnter, IPlayerSpeech
{
    /// <summary>Seconds a story line shows.</summary>
    public const int StoryLineSeconds = 11;

    /// <summary>Seconds any other phrase shows.</summary>
    public const int PhraseSeconds = 7;

    /// <summary>Below this health, the calm schedule set up now gives hurt remarks instead of idle ones.</summary>
    public const int HurtBelow = 50;

    public const string SortingLayerName = "PlayerText";
    public const int SortingOrderInLayer = 1;
    public const string GunTag = "Gun";
    public const string ScriptTriggerTag = "ScriptTrigger";

    /// <summary>The preference that says the Chinese font set is in use; the font style is left alone then.</summary>
    public const string ChineseKey = "Chinese";

    public static readonly Color OrdinaryColour = Color.FromBytes(166, 225, 124, 225);
    public static readonly Color HurtColour = Color.FromBytes(255, 71, 71, 225);
    public static readonly Color StoryColour = Color.FromBytes(101, 255, 124, 225);

    /// <summary>The bubble's text; shows while enabled. The text mesh among this object's children when not set.</summary>
    public TextMesh? textComponent;

    /// <summary>The battle schedule is the current one.</summary>
    public bool battlePhrase;

    /// <summary>The calm schedule is the current one.</summary>
    public bool casualPhrase;

    /// <summary>A gun-found remark shows.</summary>
    public bool gunPhrase;

    /// <summary>A story line shows: it blocks every other speech but a further story line.</summary>
    public bool scriptPhrase;

    public PlayerController? player;

    /// <summary>The companion reply due after the current story line; 0 for none. The companions read and clear it.</summary>
    public int dialog;

    /// <summary>Seconds since the current phrase began.</summary>
    public float time;

    /// <summary>Seconds the current phrase shows.</summary>
    public int a = PhraseSeconds;

    public LevelManager? levelManager;

    /// <summary>The last shot of the final monologue.</summary>
    public AudioClip? finalShot;

    /// <summary>The current phrase has ended (or was skipped); companions wait for it before replying.</summary>
    public bool playerFinishedTalking;

    /// <summary>The final monologue has begun; it stays so for the rest of the scene.</summary>
    public bool final;

    // Story triggers are switched off at the next update, not inside the contact: the hero's own collider touches
    // the same trigger in the same step, and the trigger must still hear that contact for its progress event.
    private readonly List<SceneObject> _spentTriggers = [];

    int IPlayerSpeech.Dialog { get => dialog; set => dialog = value; }

    bool IPlayerSpeech.PlayerFinishedTalking => playerFinishedTalking;

    Renderer? IPlayerSpeech.TextRenderer => textComponent;

    /// <summary>The phrase showing or last shown, as it was said (before the bubble broke it into lines).</summary>
    public string? Phrase { get; private set; }

    /// <remarks>Runs once before the first frame, after the level manager has spawned the hero.</remarks>
    public void OnStart()
    {
        textComponent ??= GetComponentInChildren<TextMesh>(includeInactive: true);
        if (textComponent != null)
        {
            textComponent!.Enabled = false;
        }
        else
        {
            Log.Warning($"'{SafeName}': no text mesh for the hero's speech; he says nothing");
        }

        player = GetComponentInParent<PlayerController>();
        levelManager = FindObjectOfType<LevelManager>();
        if (levelManager != null)
        {
            levelManager!.playerText = this;
            if (GetComponentInChildren<SpeechBubble>(includeInactive: true) is { } bubble && levelManager.textSkipButton != null)
            {
                bubble.skipButton ??= levelManager.textSkipButton!.GetComponent<RectTransform>();
            }
        }

        dialog = 0;
        a = PhraseSeconds;
    }

    /// <remarks>Runs each frame after the physics steps and their contacts.</remarks>
    public void OnUpdate()
    {
        foreach (var trigger in _spentTriggers)
        {
            trigger.SetActive(false);
        }

        _spentTriggers.Clear();

        time += Time.DeltaTime;
        a = scriptPhrase ? StoryLineSeconds : PhraseSeconds;
        if (time >= a)
        {
            playerFinishedTalking = true;
            if (textComponent != null)
            {
                textComponent!.Enabled = false;
            }

            gunPhrase = false;
            scriptPhrase = false;
        }

        ChooseSchedule();
        if (levelManager != null && levelManager!.finalMonolog)
        {
            BeginFinalMonolog();
        }
    }

    /// <remarks>Runs after the physics step in which this object's collider first touches another.</remarks>
    public void OnTriggerEnter(Collider2D other)
    {
        if (other == null)
        {
            return;
        }

        if (other.CompareTag(GunTag) && !scriptPhrase)
        {
            NormalStyle();
            SetColour(OrdinaryColour);
            gunPhrase = true;
            Say(PhraseFamily.GunFound);
        }

        if (other.CompareTag(ScriptTriggerTag) && other.GetComponent<ScriptTrigger>() is { } trigger && !_spentTriggers.Contains(trigger.gameObject))
        {
            SayStoryLine(trigger);
        }
    }

    /// <summary>Shows one of <paramref name="phrases"/>, picked at random, after the speech blip; it replaces
    /// what shows and restarts the time. A missing text (null) shows nothing.</summary>
    public void speakOnEvent(string?[] phrases)
    {
        string? phrase = phrases.RandomItem();
        if (phrase is null)
        {
            return;
        }

        SoundManager.instance?.RandomizePlayerSfx(levelManager?.speechSound);
        time = 0f;
        playerFinishedTalking = false;
        Phrase = phrase;
        if (textComponent == null)
        {
            return;
        }

        textComponent!.SortingLayer = SortingLayerName;
        textComponent.SortingOrder = SortingOrderInLayer;
        textComponent.Text = phrase;
        textComponent.Enabled = true;
    }

    // The schedules' remarks, invoked by name -------------------------------------------------------------------

    public void GeneratePhrase()
    {
        if (final || IsInBattle || IsPlayerDead || scriptPhrase)
        {
            return;
        }

        Remark(PhraseFamily.Idle, OrdinaryColour);
    }

    public void TalkWhenUnhealthy()
    {
        if (IsPlayerDead || scriptPhrase)
        {
            return;
        }

        SetColour(HurtColour);
        Say(PhraseFamily.Hurt);
    }

    public void GenerateBattlePhrase()
    {
        if (final || !IsInBattle || IsPlayerDead || scriptPhrase)
        {
            return;
        }

        Remark(PhraseFamily.Battle, OrdinaryColour);
    }

    // Remarks on events other parts report -----------------------------------------------------------------------

    /// <summary>A companion has just joined.</summary>
    public void TalkToCompanion() => EventRemark(PhraseFamily.CompanionJoins);

    /// <summary>The hero stands at a fallen companion.</summary>
    public void TalkToDeadCompanion() => EventRemark(PhraseFamily.AtFallenCompanion);

    /// <summary>A companion has just died.</summary>
    public void DeadCompanion()
    {
        if (IsPlayerDead || scriptPhrase)
        {
            return;
        }

        SetColour(StoryColour);
        Say(PhraseFamily.CompanionDies);
    }

    /// <summary>The hero tried a heal at full health.</summary>
    public void AlreadyHealthy() => EventRemark(PhraseFamily.AlreadyHealthy);

    /// <summary>The hero tried a shield pickup with his shield up.</summary>
    public void AlreadyWithShield() => EventRemark(PhraseFamily.AlreadyShielded);

    /// <summary>The hero tried to repair a gun that is not worn.</summary>
    public void AlreadyFixedGun() => EventRemark(PhraseFamily.GunAlreadyFixed);

    /// <summary>The hero walked onto a gun he already carries.</summary>
    public void AlreadyHaveThisGun() => EventRemark(PhraseFamily.GunAlreadyOwned);

    /// <summary>The final monologue's hold on the bubble: story rules, no schedule.</summary>
    public void SetupFinal()
    {
        scriptPhrase = true;
        battlePhrase = false;
        casualPhrase = false;
        SetColour(StoryColour);
    }

    void IPlayerSpeech.FinishTalking() => playerFinishedTalking = true;

    // Inside ---------------------------------------------------------------------------------------------------

    private bool IsInBattle => levelManager != null && levelManager!.inBattle;

    private bool IsPlayerDead => levelManager != null && levelManager!.playerIsDead;

    private void ChooseSchedule()
    {
        if (IsInBattle && !final)
        {
            if (!scriptPhrase && !gunPhrase && !battlePhrase)
            {
                CancelInvoke();
                InvokeRepeating(nameof(GenerateBattlePhrase), 3f, Random.Range(25, 45));
                battlePhrase = true;
                casualPhrase = false;
            }

            return;
        }

        if (!scriptPhrase && !casualPhrase && !gunPhrase)
        {
            CancelInvoke();
            // Hurt or not is decided here, once per calm spell: healing does not cheer him up until the next fight.
            bool hurt = GlobalControl.control is { } control && control.healthPoints < HurtBelow;
            InvokeRepeating(hurt ? nameof(TalkWhenUnhealthy) : nameof(GeneratePhrase), 9f, Random.Range(45, 65));
            battlePhrase = false;
            casualPhrase = true;
        }
    }

    private void SayStoryLine(ScriptTrigger trigger)
    {
        _spentTriggers.Add(trigger.gameObject);
        // A line missing from the tables says nothing, and then holds nothing back either; its reply and its
        // door still follow, since they do not depend on the text.
        if (PhraseText(PhraseFamily.StoryKey(trigger.scriptTriggerNumber)) is { } line)
        {
            SetColour(StoryColour);
            scriptPhrase = true;
            speakOnEvent([line]);
        }

        if (DialogAfter(trigger.scriptTriggerNumber) is int reply)
        {
            dialog = reply;
        }

        if (trigger.scriptTriggerNumber == 111 && trigger.doorToLock != null)
        {
            trigger.doorToLock!.GetComponent<ILockableGate>()?.LockGate();
        }
    }

    /// <summary>The companion reply a story line cues, or null when it cues none.</summary>
    public static int? DialogAfter(int scriptTriggerNumber) => scriptTriggerNumber switch
    {
        36 => 1,
        37 => 2,
        38 => 3,
        39 => 4,
        41 => 5,
        43 => 6,
        46 => 7,
        49 => 8,
        51 => 9,
        54 => 10,
        61 => 11,
        62 => 12,
        63 => 13,
        100 => 14,
        102 => 15,
        103 => 16,
        106 => 14,
        _ => null,
    };

    private void EventRemark(PhraseFamily family)
    {
        if (IsPlayerDead || scriptPhrase)
        {
            return;
        }

        Remark(family, OrdinaryColour);
    }

    private void Remark(PhraseFamily family, Color colour)
    {
        SetColour(colour);
        NormalStyle();
        Say(family);
    }

    private void Say(PhraseFamily family)
    {
        var texts = new string?[family.Count];
        for (int i = 0; i < texts.Length; i++)
        {
            texts[i] = PhraseText(family.Keys[i]);
        }

        speakOnEvent(texts);
    }

    /// <summary>The text of a key, or null when no table has it: a bubble never shows a bare key.</summary>
    private static string? PhraseText(string key)
    {
        // The localized-text layer falls back to the key itself and logs that once per key.
        string text = LocaleText.Get(key);
        return text == key ? null : text;
    }

    private void SetColour(Color colour)
    {
        if (textComponent != null)
        {
            textComponent!.Color = colour;
        }
    }

    private void NormalStyle()
    {
        if (textComponent != null && Preferences.GetInt(ChineseKey) == 0)
        {
            textComponent!.Style = FontStyle.Normal;
        }
    }
}
