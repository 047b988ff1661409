/*
 * Plays the match gun shop through whole matches: a test joins players to Room, opens the shop
 * with OpenTheShop, then drives it by pad taps or direct calls. State inside a client's world is
 * changed through that client's On, and what another client should see is awaited with
 * Room.RunUntil, because the link delays, drops and reorders messages. The pattern is to bring the
 * clients to a known common state first, act, and then compare against it. The arena price test
 * and the purchase table need no match and leave the room unbuilt.
 */
using Vexmire.Engine.Content;
using Vexmire.Engine.Core;
using Vexmire.Engine.Physics;
using Vexmire.Engine.Platform;
using Vexmire.Engine.UI;
using Vexmire.Game.Level;
using Vexmire.Game.Player;
using Vexmire.Rooms.Transport;
using Vexmire.UI.Hud;
using Vexmire.UI.Screens;
using InputNames = Vexmire.Engine.Input.InputNames;

namespace Vexmire.Tests.Multiplayer;

/// <summary>The gun shop of a match, played in whole matches over a shaky link on the real arena.</summary>
public sealed class MatchGunShopTests : IDisposable
{
    // Not one of the guns every character starts with (0, 1 and 8).
    private const int NewGun = 2;

    /// <summary>
    /// Static because xUnit makes a new instance of the class for each test case; the content is
    /// loaded on first use and then shared by all of them, the arena test's bare worlds included.
    /// </summary>
    private static readonly Lazy<GameContent> Content = new(RealGame.Load);
    private static readonly LinkConditions Shaky = new() { DelayMilliseconds = 40, JitterMilliseconds = 20, LossChance = 0.05, ReorderChance = 0.1 };

    /// <summary>
    /// Stays null until a test first touches Room, so Dispose has nothing to do for tests that
    /// never play a match.
    /// </summary>
    private MatchRoom? _room;

    private MatchRoom Room => _room ??= new MatchRoom(Content.Value, Shaky);

    public void Dispose() => _room?.Dispose();

    [Fact]
    public void ABoughtGunIsOwnedAndInHandOnEveryClientALateJoinerTooAndThePointsGoDownOnAll()
    {
        var (ana, ben) = Room.TwoPlayers();
        var anaOwn = ana.Own;
        var shop = OpenTheShop(ana, points: 5000);
        Assert.Equal(1f, ana.On(() => Time.TimeScale));
        // The shop opens on gun 0, as OpenTheShop checks, so two steps go 0, 1, 2 and land on
        // NewGun.
        ana.On(() => shop.SelectNextGun());
        ana.On(() => shop.SelectNextGun());
        Assert.Equal(NewGun, shop.gunToBuy);
        int price = Price(ana, shop, NewGun);
        Assert.Equal(price + "P", ana.On(() => shop.gunPrice!.Value));
        int balance = ana.Control.xPoints;
        // Ben must hold the full balance before the purchase, so that the lower figure awaited
        // later can only come from the points being spent.
        Room.RunUntil(() => ben.CopyOf(anaOwn).xPPoints == balance, "ben sees ana's points");

        ana.On(shop.GetGun);
        // Checked without stepping the room: for the buyer the purchase is settled inside the
        // GetGun call, and only the other clients have to wait for it.
        Assert.Equal(balance - price, ana.Control.xPoints);
        Assert.True(anaOwn.playerGunsAvailable[NewGun]);
        Assert.True(ana.On(() => shop.purchaseSucceed!.ActiveSelf));
        Assert.False(ana.On(() => shop.noPointsText!.ActiveSelf || shop.purchaseFailure!.ActiveSelf));

        var onBen = ben.CopyOf(anaOwn);
        // Ownership, the gun in hand and the points are awaited together, since over this link
        // they need not all be true in the same frame.
        Room.RunUntil(() => onBen.playerGunsAvailable[NewGun] && onBen.activatedGun == NewGun && onBen.xPPoints == balance - price, "ben sees the gun in ana's hand and her points spent");

        // Cy was not in the room when the gun was bought, so its copy of ana can only be right if
        // the purchase is also passed on to those who join later.
        var cy = Room.Join("cy");
        Room.RunUntil(() => cy.Characters.Count == 3, "the late joiner sees everyone");
        var onCy = cy.CopyOf(anaOwn);
        Room.RunUntil(() => onCy.playerGunsAvailable[NewGun] && onCy.activatedGun == NewGun && onCy.xPPoints == balance - price, "cy sees the gun in ana's hand and her points spent");
        Assert.Equal(1f, ana.On(() => Time.TimeScale));
    }

    /// <summary>
    /// Each row gives a label, the points held above or below the price, and whether the gun is
    /// owned already. In the last row both reasons to refuse apply, which pins down which message
    /// wins.
    /// </summary>
    public static TheoryData<string, int, bool> Refusals => new()
    {
        { "one point short", -1, false },
        { "owned already, with points to spare", 500, true },
        { "owned already, and too few points", -1, true },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void APurchaseThatCannotBePaidForOrOfAnOwnedGunChangesNothingOnAnyClient(string what, int pointsOverPrice, bool owned)
    {
        var (ana, ben) = Room.TwoPlayers();
        var anaOwn = ana.Own;
        // Opened with no points because the balance is set relative to the price, and the price is
        // read from the open shop.
        var shop = OpenTheShop(ana, points: 0);
        ana.On(() => shop.ChoseGun(NewGun));
        int price = Price(ana, shop, NewGun);
        // With a price of 100, a row of -1 adds 99 and a row of 500 adds 600. The "one point
        // short" rows rely on the character having no points before this.
        ana.On(() => anaOwn.AddPoints(price + pointsOverPrice));
        if (owned)
        {
            ana.On(() => anaOwn.GetComponent<InventoryManager_Multiplayer>()!.AddGun(NewGun));
            // The checks below expect gun 0 in hand on both clients, so it is put back there
            // whatever adding a gun did to the hand.
            ana.On(() => anaOwn.networkView!.CallAllBuffered(nameof(InventoryManager_Multiplayer.SetGunActive), 0));
        }

        int balance = ana.Control.xPoints;
        var onBen = ben.CopyOf(anaOwn);
        // Waits until all of the setup has reached ben; otherwise a setup call landing late could
        // be mistaken for an effect of the refused purchase.
        Room.RunUntil(() => onBen.xPPoints == balance && onBen.playerGunsAvailable[NewGun] == owned && onBen.activatedGun == 0, "ben sees ana as she is");

        ana.On(shop.GetGun);
        // Ana's own call after it marks when anything the shop sent would have landed.
        ana.On(() => anaOwn.networkView!.CallAllBuffered(nameof(PlayerController_Multiplayer.SyncKilledEnemies), 4));
        Room.RunUntil(() => onBen.killedEnemies == 4, "ana's marker arrives");

        Assert.Equal(balance, ana.Control.xPoints);
        Assert.Equal(0, anaOwn.activatedGun);
        Assert.Equal((balance, owned, 0), (onBen.xPPoints, onBen.playerGunsAvailable[NewGun], onBen.activatedGun));
        Assert.Equal(owned, anaOwn.playerGunsAvailable[NewGun]);
        // Too few points outranks owning the gun: for the row with -1 and owned, the no-points
        // text shows and the failure panel stays off.
        bool tooFew = pointsOverPrice < 0;
        Assert.Equal(tooFew, ana.On(() => shop.noPointsText!.ActiveSelf));
        Assert.Equal(!tooFew, ana.On(() => shop.purchaseFailure!.ActiveSelf));
        Assert.False(ana.On(() => shop.purchaseSucceed!.ActiveSelf), what);
    }

    [Fact]
    public void WhileTheShopIsUpTheMatchRunsTheCharacterHoldsStillAndThePauseAndHealKeysOpenNothingOverIt()
    {
        var (ana, ben) = Room.TwoPlayers();
        var anaOwn = ana.Own;
        var pause = ana.Find<PauseScreen_Multiplayer>();
        var shop = OpenTheShop(ana, points: 0);
        // Paused here means that an overlay is up, not that time stands still: the time scale
        // stays at 1 while the shop is open.
        Assert.True(pause.paused, "the pause screen counts the shop as an overlay");
        Assert.True(ana.On(() => shop.pauseButtonsAnim!.gameObject.ActiveSelf && shop.blackScreen!.ActiveSelf));

        // The stick pages the shop; the character does not walk, on either client.
        float x = anaOwn.transform.Position.X;
        ana.Pad.Horizontal = 1f;
        Room.Step(40);
        ana.Pad.Horizontal = 0f;
        // Gives any movement time to reach ben before positions are compared. His copy is held to
        // one decimal only, while ana's own position must match to three.
        Room.Step(20);
        Assert.Equal(x, anaOwn.transform.Position.X, 3);
        Assert.Equal(x, ben.CopyOf(anaOwn).transform.Position.X, 1);

        Tap(ana, InputNames.Heal);
        Assert.False(pause.healBarShowed || pause.healScreenActive);
        Assert.True(shop.gunShopBarShowed);

        // The pause key opens no menu over the shop: like the back key on any panel, it closes the shop.
        Tap(ana, InputNames.Pause);
        Assert.False(pause.pausedScreenActive);
        Assert.False(ana.On(() => pause.pauseButtons!.ActiveSelf));
        Assert.False(shop.gunShopBarShowed);
        Assert.False(pause.paused);
        Assert.Equal(1f, ana.On(() => Time.TimeScale));
        // The shown flag drops at once when the shop closes, but the panel object stays active
        // while it slides out, so its check needs these frames.
        Room.Step(40);
        Assert.False(ana.On(() => shop.pauseButtonsAnim!.gameObject.ActiveSelf), "the panel is switched off once it has slid away");

        // The same 40 frames of stick now move the character by more than one unit, which shows
        // that it stood still earlier because of the shop and not because something blocked its
        // way.
        ana.Pad.Horizontal = 1f;
        Room.Step(40);
        ana.Pad.Horizontal = 0f;
        Assert.True(anaOwn.transform.Position.X > x + 1f, "away from the counter the character walks again");
    }

    [Fact]
    public void ACharacterFallingWithTheShopUpLeavesTheCounterAndTheScoreboardTakesOver()
    {
        var (ana, _) = Room.TwoPlayers();
        var anaOwn = ana.Own;
        var shop = OpenTheShop(ana, points: 0);
        ana.On(() => anaOwn.networkView!.CallAllBuffered(nameof(HealthBar_Multiplayer.Death)));
        var over = ana.Find<GameOverScreen_Multiplayer>();
        Room.RunUntil(() => over.gameOverScreenActive, "ana's game-over screen opens");
        // The open shop is recorded in three places: the shop screen, the character's shopping
        // state and the pause screen. A fall has to clear them all.
        Assert.False(shop.gunShopBarShowed);
        Assert.False(ana.On(() => MatchWeaponry.IsShopping(anaOwn)));
        Assert.False(ana.Find<PauseScreen_Multiplayer>().GunShopUp);
    }

    [Theory]
    [InlineData(true)]   // a gun made for the match tells its own figures
    [InlineData(false)]  // one lying about as in the campaign tells the campaign gun's
    public void TheGunPanelTellsTheNearestGunLyingByTheOwnCharacterNotTheOneInItsHand(bool madeForTheMatch)
    {
        var (ana, _) = Room.TwoPlayers();
        var anaOwn = ana.Own;
        var panel = ana.Find<GunDescriptionPanel_Multiplayer>();
        Room.Step(3);
        // With no gun lying near, the panel shows 3 and 2. The gun placed below gets 27 and 6, so
        // those figures can only come from it.
        Assert.Equal(("3", "2"), ana.On(() => (panel.Damage!.Value, panel.AttackRate!.Value)));

        var lying = ana.On(() =>
        {
            var obj = ana.World.CreateObject("Lying");
            obj.Tag = GunDescriptionPanel.GunTag;
            obj.Layer = LayerMask.NameToLayer("Interactable");
            obj.Transform.Position = anaOwn.transform.Position + new System.Numerics.Vector3(0.8f, 0f, 0f);
            obj.AddComponent<CircleCollider2D>().Radius = 0.3f;
            return obj;
        });
        // The object gets exactly one of the two gun components, so the two cases differ in
        // nothing else, and the later lookup by component finds the same branch again.
        ana.On(() =>
        {
            if (madeForTheMatch)
            {
                lying.AddComponent<Gun_Multiplayer>();
            }
            else
            {
                lying.AddComponent<Gun>().timeBetweenShots = 0.25f;
            }
        });

        // Set once the gun has started, which works its figures out from its bullets.
        Room.Step(1);
        ana.On(() =>
        {
            if (lying.GetComponent<Gun_Multiplayer>() is { } match)
            {
                (match.bulletDamage, match.attackRate) = (27, 6f);
            }
            else
            {
                var gun = lying.GetComponent<Gun>()!;
                (gun.bulletDamage, gun.attackRate) = (27, 6f);
            }
        });
        Room.Step(3);
        Assert.True(panel.IsGunAround);
        Assert.Same(lying.Transform, panel.closestGun);
        Assert.Equal(("27", "6"), ana.On(() => (panel.Damage!.Value, panel.AttackRate!.Value)));
    }

    /// <summary>
    /// Each row gives a label, whether the weaponry is on, what happens before the key is tapped,
    /// and whether the HUD button should show. The button stays visible under the pause menu and
    /// the heal bar, but is hidden without the weaponry and for a fallen character.
    /// </summary>
    public static TheoryData<string, bool, string?, bool> ClosedShops => new()
    {
        { "no weaponry console used", false, null, false },
        { "the pause menu is up", true, nameof(PauseScreen_Multiplayer.PauseGame), true },
        { "the heal bar is up", true, nameof(PauseScreen_Multiplayer.ShowHealBar), true },
        { "the character has fallen", true, "fall", false },
    };

    [Theory]
    [MemberData(nameof(ClosedShops))]
    public void TheShopKeyDoesNothingWithoutTheWeaponryOverAnotherPanelOrForTheFallen(string what, bool weaponryOn, string? first, bool buttonShown)
    {
        var (ana, _) = Room.TwoPlayers();
        var anaOwn = ana.Own;
        var pause = ana.Find<PauseScreen_Multiplayer>();
        var shop = ana.Find<GunShopScreen_Multiplayer>();
        ana.On(() => MatchWeaponry.SetOn(anaOwn, weaponryOn));
        // A null matches no case, so in that row the shop key is the only thing that happens. The
        // "fall" row sets the level's death flag directly instead of playing out a death.
        switch (first)
        {
            case nameof(PauseScreen_Multiplayer.PauseGame):
                ana.On(pause.PauseGame);
                break;
            case nameof(PauseScreen_Multiplayer.ShowHealBar):
                ana.On(pause.ShowHealBar);
                break;
            case "fall":
                ana.On(() => ana.Level.playerIsDead = true);
                break;
        }

        Tap(ana, InputNames.Shop);
        Assert.False(shop.gunShopBarShowed, what);
        Assert.False(ana.On(() => shop.pauseButtonsAnim!.gameObject.ActiveSelf), what);
        Assert.Equal(buttonShown, ana.On(() => shop.gunshopButton!.ActiveSelf));
    }

    [Theory]
    [MemberData(nameof(ArenaLayoutTests.Arenas), MemberType = typeof(ArenaLayoutTests))]
    public void EveryArenaSellsEveryGunEachCharacterCarriesAtThePriceItCarriesIt(string arena)
    {
        using var paths = WorldPaths.Temporary();
        using var world = GameLauncher.CreateWorld(Content.Value, paths, 1, platform: null);
        // The using declarations are released in reverse order: the world stops being current,
        // then is disposed, and the temporary paths go last.
        using var current = world.MakeCurrent();
        Content.Value.SceneBuilder(arena)!(world);
        // Inactive objects are searched too, as no frame has been stepped and screens may be
        // switched off. Single also fails if an arena holds a second shop.
        var shop = Assert.Single(world.FindObjectsOfType<GunShopScreen_Multiplayer>(includeInactive: true));
        var pause = Assert.Single(world.FindObjectsOfType<PauseScreen_Multiplayer>(includeInactive: true));
        Assert.Same(shop.gameObject, pause.gunShopScreen);
        Assert.Same(shop.pauseButtonsAnim!.gameObject, pause.mainGunShopScreen);
        Assert.NotNull(shop.gunshopButton?.GetComponent<Button>());
        // A slot without a gun becomes -1, which the range check below rejects. Without that
        // check, a gap at the same place in the shop and in the inventory would compare as equal.
        var prices = shop.gunCatalogue.Select(t => GunOnShelf.Of(t)?.Price ?? -1).ToArray();
        Assert.All(prices, static p => Assert.InRange(p, 0, PlayerController_Multiplayer.LargestPointsChange));
        foreach (var character in world.FindObjectOfType<LevelManager_Multiplayer>(includeInactive: true)!.playerTemplates)
        {
            var carried = TemplatePeek.Read<InventoryManager_Multiplayer, int[]>(character!, static inventory =>
                [.. inventory.guns.Select(static g => g?.GetComponent<Gun>()?.gunPrice ?? -1)], []);
            // Compared slot by slot, because the index is the gun number on both sides; the same
            // prices in another order would fail.
            Assert.Equal(carried, prices);
        }
    }

    /// <summary>
    /// The outcome depends on the three arguments alone, so no room is needed. Points equal to the
    /// price are enough, which also makes a gun priced 0 obtainable with 0 points.
    /// </summary>
    [Theory]
    [InlineData(99, 100, false, Purchase.NoPoints)]
    [InlineData(100, 100, false, Purchase.Bought)]   // exactly the price
    [InlineData(100, 100, true, Purchase.Owned)]
    [InlineData(99, 100, true, Purchase.NoPoints)]   // the points are asked first
    [InlineData(0, 0, false, Purchase.Bought)]
    public void APurchaseAsksForThePointsFirstThenWhetherTheGunIsOwned(int points, int price, bool owned, Purchase expected) =>
        Assert.Equal(expected, GunShelf.Decide(points, price, owned));

    /// <summary>Gives the own character its weaponry and <paramref name="points"/>, and opens the shop with its
    /// key.</summary>
    private GunShopScreen_Multiplayer OpenTheShop(MatchGame game, int points)
    {
        var own = game.Own;
        // The weaponry has to be on before the key is tapped, since the shop key does nothing
        // without it.
        game.On(() => MatchWeaponry.SetOn(own, true));
        if (points > 0)
        {
            game.On(() => own.AddPoints(points));
        }

        var shop = game.Find<GunShopScreen_Multiplayer>();
        Tap(game, InputNames.Shop);
        Assert.True(shop.gunShopBarShowed, "the shop key opens the shop");
        Assert.True(game.On(() => shop.gunshopButton!.ActiveSelf), "the HUD offers the shop once the weaponry is on");
        Assert.Equal(game.On(() => GunNameTable.Lookup(0)), game.On(() => shop.gunName!.Value));
        return shop;
    }

    /// <summary>
    /// Holds the button for one frame and then steps two more without it. The released frames let
    /// the next tap of the same button count as a new press rather than a longer hold.
    /// </summary>
    private void Tap(MatchGame game, string button)
    {
        game.Pad.Held.Add(button);
        Room.Step();
        game.Pad.Held.Remove(button);
        Room.Step(2);
    }

    /// <summary>
    /// The gun number is the index into the catalogue. A slot holding no gun makes this throw,
    /// which fails the test.
    /// </summary>
    private static int Price(MatchGame game, GunShopScreen_Multiplayer shop, int gun) =>
        game.On(() => GunOnShelf.Of(shop.gunCatalogue[gun])!.Value.Price);
}
