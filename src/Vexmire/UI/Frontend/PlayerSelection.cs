using System.Globalization;
using Vexmire.Engine.Animation;
using Vexmire.Engine.Audio;
using Vexmire.Engine.Core;
using Vexmire.Engine.Platform;
using Vexmire.Engine.UI;
using Vexmire.Game.Level;
using Vexmire.Game.State;
using Vexmire.UI.Frontend.Localization;

namespace Vexmire.UI.Frontend;

/// <summary>
/// The character chooser: browse the characters with next and previous, each with its look, name and price. The
/// first two are free; the others are bought once with points and stay owned (the multiplayer character file).
/// The character on show is the player's choice, published to the online lobby as
/// <see cref="SelectionProperty"/>.
/// </summary>
/// <remarks>
/// It is a panel of its own: the main menu opens it behind a button, and the lobby places it beside its room list.
/// Without a lobby in the scene the choice is only shown. The arrays <see cref="selectablePlayers"/>,
/// <see cref="charPriceInt"/> and <see cref="charName"/> have one entry per character; when the content gets that
/// wrong the chooser says so once and treats a character without a price as not for sale.
/// </remarks>
public sealed class PlayerSelection : Component, IStartsOnce
{
    /// <summary>The lobby's player property that carries the chosen character's index.</summary>
    public const string SelectionProperty = Multiplayer.VexmireGame.player_selection_number;

    /// <summary>The preference with the player's own name, which wins over the characters' names.</summary>
    public const string PlayerNameKey = "PlayerName";

    /// <summary>One preview per character; exactly one is active.</summary>
    public SceneObject?[] selectablePlayers = [];

    /// <summary>The index of the character on show.</summary>
    public int playerSelectionNumber;

    /// <summary>Configured, not used: the previews are the characters' own objects.</summary>
    public Image? playerImage;

    /// <summary>The lobby: its name field and the local player's properties. Found in the scene when not set.</summary>
    public ILobbyCharacterChoice? multiplayerMenuManager;

    /// <summary>The price of the character on show.</summary>
    public Text? charPrice;

    /// <summary>The name of the character on show.</summary>
    public Text? charNameText;

    /// <summary>Price in points per character index.</summary>
    public int[] charPriceInt = [];

    /// <summary>The language key of each character's name, also the default player name.</summary>
    public string[] charName = [];

    /// <summary>The notice that the character on show is locked.</summary>
    public Text? lockedText;

    /// <summary>The notice shown for a moment when the points are short.</summary>
    public SceneObject? notEnoughPoints;

    public SceneObject? getBtn;
    public SceneObject? readyBtn;

    /// <summary>The preview frame; it plays "BuyCharSuccess" on a purchase.</summary>
    public SceneObject? frame;

    /// <summary>The click every button starts with.</summary>
    public AudioClip? buttonSound;

    public AudioClip? rejectSound;
    public AudioClip? successSound;

    /// <summary>Shows the player's points.</summary>
    public Text? myPoints;

    /// <summary>The panel the main menu opens and closes; the lobby leaves it open.</summary>
    public SceneObject? panel;

    /// <summary>The button that opened the panel; it is selected again when the panel closes.</summary>
    public SceneObject? openButton;

    /// <summary>What the player owns, by character index: loaded from the character file when the chooser starts.</summary>
    public bool[] playersAvailable_Multiplayer = [];

    private readonly ModalNavigation _modal = new();
    private bool _started;

    /// <summary>Whether the chooser's panel is open over the menu: the menu's back key should close it first.</summary>
    public bool IsOpen => panel is { ActiveInHierarchy: true } && _modal.Holding;

    /// <summary>How many characters there are.</summary>
    public int CharacterCount => selectablePlayers.Length;

    /// <remarks>Runs before the first frame, after the scene (and the persistent game state) is in place.</remarks>
    public void OnStart()
    {
        _started = true;
        multiplayerMenuManager ??= FindObjectOfType<ILobbyCharacterChoice>(includeInactive: true);
        if (charPriceInt.Length != CharacterCount || charName.Length != CharacterCount)
        {
            Log.Error($"'{SafeName}': {CharacterCount} characters but {charPriceInt.Length} prices and {charName.Length} names; a character without a price is not for sale");
        }

        playerSelectionNumber = 0;
        playersAvailable_Multiplayer = MultiplayerCharacterFile.LoadMultiplayerCharacter(Application.DataPath, CharacterCount);
        notEnoughPoints?.SetActive(false);
        if (CharacterCount == 0)
        {
            return;
        }

        ActivatePlayer(0);
        ShowButtons(IsOwned(0));
    }

    /// <summary>Shows character <paramref name="index"/> and makes it the player's choice.</summary>
    public void ActivatePlayer(int index)
    {
        if (index < 0 || index >= CharacterCount)
        {
            Log.Warning($"'{SafeName}': no character {index} (there are {CharacterCount})");
            return;
        }

        playerSelectionNumber = index;
        foreach (var preview in selectablePlayers)
        {
            preview?.SetActive(false);
        }

        selectablePlayers[index]?.SetActive(true);
        string name = CharacterName(index);
        if (charNameText is { IsAlive: true })
        {
            charNameText.Value = name;
        }

        multiplayerMenuManager?.ShowPlayerName(Preferences.HasKey(PlayerNameKey) ? Preferences.GetString(PlayerNameKey) : name);
        if (charPrice is { IsAlive: true })
        {
            charPrice.Value = Price(index) is int price ? price.ToString(CultureInfo.InvariantCulture) : "-";
        }

        ShowButtons(IsOwned(index));
        multiplayerMenuManager?.SetLocalPlayerProperty(SelectionProperty, index);
        ShowPoints();
    }

    /// <summary>The next character, after the last the first.</summary>
    public void NextPlayer()
    {
        Click();
        if (CharacterCount > 0)
        {
            ActivatePlayer((playerSelectionNumber + 1) % CharacterCount);
        }
    }

    /// <summary>The previous character, before the first the last.</summary>
    public void PreviousPlayer()
    {
        Click();
        if (CharacterCount > 0)
        {
            ActivatePlayer((playerSelectionNumber - 1 + CharacterCount) % CharacterCount);
        }
    }

    /// <summary>Buys the character on show, when the points reach its price. The purchase is written at once,
    /// and so are the points, so that a crash right after can neither lose the character nor refund it.</summary>
    public void GetPlayer()
    {
        Click();
        int index = playerSelectionNumber;
        if (index < 0 || index >= CharacterCount || IsOwned(index))
        {
            return;
        }

        var control = GlobalControl.control;
        if (control is null || Price(index) is not int price || control.xPoints < price)
        {
            SoundManager.instance?.RandomizeSfx(rejectSound);
            if (notEnoughPoints is not null)
            {
                StopSequence(nameof(ShowNotEnoughPoints));
                StartSequence(ShowNotEnoughPoints(), nameof(ShowNotEnoughPoints));
            }

            return;
        }

        SoundManager.instance?.RandomizeSfx(successSound);
        ActivatePlayer(index);
        control.xPoints -= price;
        playersAvailable_Multiplayer[index] = true;
        // The multiplayer game state holds its own copy of the owned characters: it must own this one too.
        if (GlobalControl_Multiplayer.control_multiplayer is { IsAlive: true } state && index < state.playersAvailable_Multiplayer.Length)
        {
            state.playersAvailable_Multiplayer[index] = true;
        }

        ShowButtons(owned: true);
        MultiplayerCharacterFile.SaveMultiplayerCharacter(Application.DataPath, playersAvailable_Multiplayer);
        control.SavePointsAndGameSettings();
        frame?.GetComponent<Animator>()?.Play("BuyCharSuccess");
        ShowPoints();
    }

    /// <summary>Opens the chooser's panel (the main menu's button).</summary>
    public void Open()
    {
        Click();
        if (panel is not null)
        {
            panel.SetActive(true);
            _modal.Hold(World, panel);
        }

        if (_started && CharacterCount > 0)
        {
            ActivatePlayer(playerSelectionNumber);
        }

        // The keyboard and the gamepad land on the panel's main button.
        var first = readyBtn is { ActiveSelf: true } ? readyBtn : getBtn;
        if (EventSystem.Of(World) is { } events && first is not null)
        {
            events.SetSelectedGameObject(first);
        }
    }

    /// <summary>Closes the chooser's panel.</summary>
    public void Close()
    {
        Click();
        panel?.SetActive(false);
        _modal.Release();
        if (EventSystem.Of(World) is { } events && openButton is { ActiveInHierarchy: true })
        {
            events.SetSelectedGameObject(openButton);
        }
    }

    /// <summary>Whether character <paramref name="index"/> is owned.</summary>
    public bool IsOwned(int index) => index >= 0 && index < playersAvailable_Multiplayer.Length && playersAvailable_Multiplayer[index];

    private int? Price(int index) => index < charPriceInt.Length && charPriceInt[index] >= 0 ? charPriceInt[index] : null;

    private string CharacterName(int index) => index < charName.Length && charName[index] is { Length: > 0 } key ? LocaleText.Get(key) : string.Empty;

    private void ShowButtons(bool owned)
    {
        lockedText?.gameObject.SetActive(!owned);
        readyBtn?.SetActive(owned);
        getBtn?.SetActive(!owned);
    }

    private void ShowPoints()
    {
        if (myPoints is { IsAlive: true } && GlobalControl.control is { } control)
        {
            myPoints.Value = control.xPoints.ToString(CultureInfo.InvariantCulture);
        }
    }

    private IEnumerator<Wait> ShowNotEnoughPoints()
    {
        try
        {
            notEnoughPoints!.SetActive(true);
            yield return Wait.RealSeconds(1.5f);
        }
        finally
        {
            notEnoughPoints?.SetActive(false);
        }
    }

    private void Click() => SoundManager.instance?.RandomizeSfx(buttonSound);
}
