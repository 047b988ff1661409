using Vexmire.Engine.Audio;
using Vexmire.Engine.Core;
using Vexmire.Game.Level;
using Vexmire.Game.Player;
using Vexmire.Game.State;
using Vexmire.UI.Frontend.Localization;
using Input = Vexmire.Engine.Input.Input;
using InputNames = Vexmire.Engine.Input.InputNames;

namespace Vexmire.UI.Screens;

/// <summary>
/// The in-level gun shop, offered once the player has used a weaponry console. It pages through every gun of the
/// hero's inventory with its picture, name, damage, fire rate and price, and buys the one shown with the points
/// of the whole game: a bought gun is owned and in hand at once. The game stops while the shop is open.
/// </summary>
public sealed class GunShopScreen : GunShopScreenBase, IStartsOnce, IUpdate
{
    /// <summary>What follows a gun's price.</summary>
    public const string PriceSuffix = GunShelf.PriceSuffix;

    public InventoryManager? inventoryManager;
    public SceneObject?[] gunsToBuy = [];

    /// <summary>The level's caption, hidden when the shop opens.</summary>
    public SceneObject? levelNameText;

    private PauseScreen? _pause;
    private IRewardedAds? _ads;

    private static GlobalControl? Control => GlobalControl.control;

    /// <remarks>Runs before the level's first frame. The inventory rides with the hero, whom the level manager
    /// spawns as it starts, so it is looked for again whenever it is needed.</remarks>
    public void OnStart()
    {
        bottomAnim ??= ScreenParts.AnimatorOf(inGameButtonsBottom);
        blackScreenAnim ??= ScreenParts.AnimatorOf(blackScreen);
        inventoryManager ??= FindObjectOfType<InventoryManager>();
        _pause = pauseScreen?.GetComponent<PauseScreen>() ?? FindObjectOfType<PauseScreen>(includeInactive: true);
        _ads = FindObjectOfType<IRewardedAds>(includeInactive: true);
        HideMessages();
        ScreenParts.SetText(gunName, LocaleText.Get(GunNameTable.Key(0)));
    }

    /// <remarks>Runs each frame, also at time scale 0.</remarks>
    public void OnUpdate()
    {
        if (!Input.GetButtonDown(InputNames.Shop) || Control is not { weaponryOn: true, didDie: false })
        {
            return;
        }

        if (_pause is not null && _pause.IsAlive && (_pause.pausedScreenActive || _pause.healScreenActive || _pause.GameOverUp || _pause.TutorialUp))
        {
            return;
        }

        PauseGame();
    }

    /// <summary>Asks for a rewarded video whose reward is points.</summary>
    public void OnClick_AdButton()
    {
        SoundManager.instance?.RandomizeSfx(gunShopSound);
        _ads?.ShowRewardedVideoForPoints();
    }

    // The campaign stands still while the shop is open.
    private protected override bool StopsTheGame => true;

    private protected override int Points => Control?.xPoints ?? 0;

    private protected override int RefreshGuns()
    {
        gunsToBuy = Inventory?.guns ?? [];
        return gunsToBuy.Length;
    }

    private protected override GunOnShelf? CardOf(int i) => GunOnShelf.Of(gunsToBuy[i]);

    private protected override string? NameOf(int i) =>
        Inventory?.gunNames is { } names && i < names.Length && names[i] is { Length: > 0 } name ? name : null;

    private protected override bool CanBuy(int i, int price) => Control is not null;

    private protected override bool Owns(int i) => Control is { } control && i < control.gunsAvailable.Length && control.gunsAvailable[i];

    private protected override void Buy(int i, int price)
    {
        Inventory?.SetGunActive(i);
        Inventory?.ActivateGuns(i);
        Control!.xPoints -= price;
    }

    private protected override void OnShown(bool shown)
    {
        if (shown)
        {
            ScreenParts.SetActive(levelNameText, false);
        }
    }

    private InventoryManager? Inventory
    {
        get
        {
            if (inventoryManager is null || !inventoryManager.IsAlive)
            {
                inventoryManager = FindObjectOfType<InventoryManager>();
            }

            return inventoryManager;
        }
    }
}
