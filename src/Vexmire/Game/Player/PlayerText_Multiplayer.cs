using System.Text;
using Vexmire.Engine.Audio;
using Vexmire.Engine.Core;
using Vexmire.Engine.Rendering;
using Vexmire.Engine.UI;
using Vexmire.Game.Level;
using Vexmire.Game.Speech;
using Vexmire.Multiplayer;
using Vexmire.Rooms.Client;
using Vexmire.UI.Frontend;
using Vexmire.UI.Frontend.Localization;

namespace Vexmire.Game.Player;

/// <summary>
/// The speech bubble over a character of an online match, and the chat: what its player types into the level's
/// chat bar shows over his character on every client, for longer than a remark. The short remarks on what the
/// player tried (a first-aid kit at full health, a second shield, a repair of a sound gun, a gun he has) show on
/// his own client only, and never over a chat message.
/// </summary>
/// <remarks>A message is only ever shown as text. Whatever arrives is cleaned again before it is shown: a peer's
/// client need not be ours.</remarks>
public sealed class PlayerText_Multiplayer : Component, IStartsOnce, IUpdate
{
    /// <summary>The longest chat message, in characters.</summary>
    public const int MaxMessageLength = 60;

    /// <summary>The shortest message worth sending.</summary>
    public const int MinMessageLength = 2;

    public const int ChatSeconds = 11;
    public const int RemarkSeconds = 7;

    /// <summary>The bubble; shown while active.</summary>
    public SceneObject? chatBubble;

    /// <summary>Where remarks are written.</summary>
    public TextMesh? playerTextComponent;
    public bool gunPhrase;

    /// <summary>A chat message is showing.</summary>
    public bool importantPhrase;
    public PlayerController_Multiplayer? player;
    public int dialog;

    /// <summary>Seconds since the bubble's text began.</summary>
    public float time;

    /// <summary>How long the bubble stays, in seconds.</summary>
    public int a = RemarkSeconds;
    public LevelManager_Multiplayer? levelManagerMultiplayer;
    public NetworkedView? networkView;

    /// <summary>Where a chat message is written.</summary>
    public TextMesh? chatText;
    public InputField? chatInput;

    /// <summary>The HUD button that hides the bubbles; shown while this one shows.</summary>
    public SceneObject? textSkipButton;

    /// <summary>Played when another player's message arrives, so a glance goes to it.</summary>
    public AudioClip? speechSound;

    private static readonly Color StoryColor = Speech.PlayerText.StoryColour;

    public void OnStart()
    {
        levelManagerMultiplayer = FindObjectOfType<LevelManager_Multiplayer>();
        chatInput = levelManagerMultiplayer?.chatBar?.GetComponentInChildren<InputField>();
        textSkipButton ??= FindObjectOfType<UI.Screens.PauseScreen_Multiplayer>(includeInactive: true)?.textSkipButton;
        textSkipButton?.SetActive(false);
        // The bubble starts hidden: its text is looked for among the inactive too.
        playerTextComponent ??= chatBubble?.GetComponentInChildren<TextMesh>(includeInactive: true) ?? chatText;
        chatBubble?.SetActive(false);
        player = GetComponentInParent<PlayerController_Multiplayer>();
        networkView ??= GetComponentInParent<NetworkedView>();
        // The chat bar speaks for this client's own character only.
        if (levelManagerMultiplayer is { } level && (networkView is null || networkView.IsMine) && player is { isBot: false })
        {
            level.playerTextMultiplayer = this;
        }

        dialog = 0;
        a = RemarkSeconds;
    }

    public void OnUpdate()
    {
        time += Time.DeltaTime;
        a = importantPhrase ? ChatSeconds : RemarkSeconds;
        if (time >= a)
        {
            // The button is shared by every bubble on this client: one still showing puts it back at once.
            if (chatBubble is { ActiveSelf: true })
            {
                textSkipButton?.SetActive(false);
            }

            chatBubble?.SetActive(false);
            gunPhrase = false;
            importantPhrase = false;
        }

        if (chatBubble is { ActiveSelf: true })
        {
            textSkipButton?.SetActive(true);
        }
    }

    /// <summary>Sends what this client's player typed; a message too short to mean anything stays in the bar.</summary>
    public void SendTextToChat()
    {
        if (chatInput is not { } input || (networkView is { } view && !view.IsMine))
        {
            return;
        }

        string message = Clean(input.Value);
        if (message.Length < MinMessageLength)
        {
            return;
        }

        if (networkView is { } own)
        {
            own.CallAllBuffered(nameof(SndMessage), message);
        }
        else
        {
            SndMessage(message);
        }

        chatBubble?.SetActive(true);
        input.Value = string.Empty;
    }

    /// <summary>Shows a chat message over this character, on every client.</summary>
    [NetworkCall(CallAccess.OwnerOnly)]
    public void SndMessage([NetBounds(0, MaxMessageLength)] string message)
    {
        if (playerTextComponent is { } remark)
        {
            remark.Color = StoryColor;
        }

        if (networkView is { IsMine: false })
        {
            SoundManager.instance?.RandomizePlayerSfx(speechSound);
        }

        if (chatText is { } text)
        {
            text.Text = Clean(message);
        }

        chatBubble?.SetActive(true);
        time = 0f;
        importantPhrase = true;
    }

    /// <summary>Hides the bubble and its skip button.</summary>
    public void SkipPlayerText()
    {
        chatBubble?.SetActive(false);
        textSkipButton?.SetActive(false);
    }

    // Remarks ---------------------------------------------------------------------------------------------------

    /// <summary>A first-aid kit was of no use: health is full.</summary>
    public void AlreadyHealthy() => Remark(PhraseFamily.AlreadyHealthy);

    /// <summary>A shield was found with one up.</summary>
    public void AlreadyWithShield() => Remark(PhraseFamily.AlreadyShielded);

    /// <summary>A repair found the gun in hand without wear.</summary>
    public void AlreadyFixedGun() => Remark(PhraseFamily.GunAlreadyFixed);

    /// <summary>A gun was walked onto that the character already carries.</summary>
    public void AlreadyHaveThisGun() => Remark(PhraseFamily.GunAlreadyOwned);

    /// <summary>A gun was found.</summary>
    public void FoundGun()
    {
        if (Remark(PhraseFamily.GunFound))
        {
            gunPhrase = true;
        }
    }

    /// <summary>Says one of <paramref name="phrases"/> (language keys), picked at random, from now on.</summary>
    public void speakOnEvent(IReadOnlyList<string> phrases)
    {
        if (phrases.Count == 0)
        {
            return;
        }

        time = 0f;
        chatBubble?.SetActive(true);
        if (playerTextComponent is { } remark)
        {
            remark.Text = LocaleText.Get(phrases[Random.Range(0, phrases.Count)]);
        }
    }

    // A dead character says nothing, and a chat message is not talked over.
    private bool Remark(PhraseFamily family)
    {
        if (levelManagerMultiplayer is { playerIsDead: true } || importantPhrase)
        {
            return false;
        }

        if (playerTextComponent is { } remark)
        {
            // The CJK look keeps its bold: thin strokes of ideograms vanish at the bubble's size.
            remark.Style = TextFont.UsesCjkLook() ? FontStyle.Bold : FontStyle.Normal;
            remark.Color = Speech.PlayerText.OrdinaryColour;
        }

        speakOnEvent(family.Keys);
        return true;
    }

    /// <summary>A typed or received message made safe to show: control and formatting characters out, runs of
    /// blanks as one space, trimmed, and cut to <see cref="MaxMessageLength"/> without splitting a character.</summary>
    public static string Clean(string? message)
    {
        if (string.IsNullOrEmpty(message))
        {
            return string.Empty;
        }

        var clean = new StringBuilder(Math.Min(message.Length, MaxMessageLength));
        bool blank = false;
        foreach (var rune in message.EnumerateRunes())
        {
            var category = Rune.GetUnicodeCategory(rune);
            if (Rune.IsControl(rune) || Rune.IsWhiteSpace(rune))
            {
                blank = clean.Length > 0;
                continue;
            }

            if (category is System.Globalization.UnicodeCategory.Format or System.Globalization.UnicodeCategory.Surrogate
                or System.Globalization.UnicodeCategory.PrivateUse or System.Globalization.UnicodeCategory.OtherNotAssigned)
            {
                continue;
            }

            int needed = rune.Utf16SequenceLength + (blank ? 1 : 0);
            if (clean.Length + needed > MaxMessageLength)
            {
                break;
            }

            if (blank)
            {
                clean.Append(' ');
                blank = false;
            }

            clean.Append(rune.ToString());
        }

        return clean.ToString();
    }
}
