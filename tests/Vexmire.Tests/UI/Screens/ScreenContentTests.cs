/*
 * Starts a level of the real content through a ScreenRig, which has run one frame by the time a
 * test looks at it, then inspects the scene instead of playing it. The three theories take their
 * level names from Levels and check the screens' animators, the calls behind the buttons, and the
 * fields the content has to fill in. Every test makes and disposes its own rig, so a level is
 * started afresh each time, while the loaded content behind the rigs is shared.
 */
using System.Reflection;
using Vexmire.Engine.Animation;
using Vexmire.Engine.UI;
using Vexmire.UI.Screens;

namespace Vexmire.Tests.UI.Screens;

/// <summary>What the screens' content must hold in every level that has them: panels that animate while the game
/// is stopped, buttons that reach an operation, and every configured field set.</summary>
public sealed class ScreenContentTests
{
    /// <summary>
    /// A name added here goes through all three theories, so its level needs an object called
    /// Screens as well as the heal and gun shop openers.
    /// </summary>
    public static TheoryData<string> Levels => ["Level1", "Level2"];

    [Theory]
    [MemberData(nameof(Levels))]
    public void EveryAnimatorOfTheScreensRunsInRealTime(string scene)
    {
        using var rig = new ScreenRig(scene);
        var screens = rig.World.Find("Screens")!;
        // Inactive objects are included because panels are switched off until opened; without them
        // the closed panels would go unchecked.
        var animators = screens.GetComponentsInChildren<Animator>(includeInactive: true);
        // Assert.All passes on an empty list, so a scene that lost its animators would otherwise
        // count as a success.
        Assert.NotEmpty(animators);
        Assert.All(animators, a => Assert.True(a.UpdateMode == AnimatorUpdateMode.RealTime, $"'{a.gameObject.Name}' stops with the game"));
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void EveryButtonOfTheScreensAndTheHudOpenersReachesAnOperation(string scene)
    {
        using var rig = new ScreenRig(scene);
        var buttons = rig.World.Find("Screens")!.GetComponentsInChildren<Button>(includeInactive: true);
        // The two openers are reached through the level manager's fields and added by hand to the
        // buttons found under Screens.
        buttons.Add(rig.Level.healBtnAnim!.GetComponent<Button>()!);
        buttons.Add(rig.Level.gunShopAnim!.GetComponent<Button>()!);
        foreach (var button in buttons)
        {
            Assert.True(button.OnClick.Count > 0, $"'{button.gameObject.Name}' calls nothing");
            foreach (var call in button.OnClick)
            {
                Assert.True(call.Target is not null, $"'{button.gameObject.Name}' has no target");
                // The method name is plain text in the content, so the compiler can't notice a
                // rename. Reflection looks for a public instance method of that name, inherited
                // ones included, on any component of the target; parameters are not compared.
                bool found = call.Target!.Components.Any(c => c.GetType().GetMethod(call.Method, BindingFlags.Public | BindingFlags.Instance) is not null);
                Assert.True(found, $"'{button.gameObject.Name}': nothing on '{call.Target.Name}' answers '{call.Method}'");
            }
        }
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void TheScreensAreWiredToTheLevel(string scene)
    {
        using var rig = new ScreenRig(scene);
        var pause = rig.Pause;
        var gameOver = rig.GameOver;
        var shop = rig.Shop;

        // The shop's inventory is left out: it rides with the hero, whom the level manager spawns after the
        // screens have started, so the shop looks for it when it first needs it.
        object?[] configured =
        [
            pause.blackScreen, pause.inGameButtonsTop, pause.inGameButtonsBottom, pause.mainGunShopScreen, pause.topAnim,
            pause.bottomAnim, pause.blackScreenAnim, pause.pauseButtons, pause.pauseButtonsAnim, pause.optionsBar,
            pause.optionsBarAnim, pause.questionToMenu, pause.questionToMenuAnim, pause.rateUsBar, pause.promoMenu,
            pause.rateUsBarAnim, pause.promoMenuAnim, pause.vexmireLogo, pause.audioSource, pause.buySoundSuccess,
            pause.buySoundFail, pause.levelManager, pause.gunShop, pause.healBar, pause.healBarAnim, pause.buttonSound,
            pause.gameOverScreen, pause.feedbackPopUp, pause.feedbackAnim, pause.finsihedLevelUI, pause.noConnectionText,
            pause.adsHolder, pause.noAdsHolder, pause.promoDownloadButton,
            gameOver.blackScreen, gameOver.blackScreenAnim, gameOver.gameOverButtons, gameOver.reviveQuestion,
            gameOver.reviveQuestionButtons, gameOver.gameOverButtonsAnim, gameOver.player, gameOver.inGameButtonsTop,
            gameOver.inGameButtonsBottom, gameOver.topAnim, gameOver.bottomAnim, gameOver.pointsCount, gameOver.enemyCount,
            gameOver.buySoundSuccess, gameOver.buySoundDenied, gameOver.audioSource, gameOver.levelManager,
            gameOver.description, gameOver.holderNoAds, gameOver.holderAds, gameOver.revivalAttemptsText, gameOver.buttonSound,
            shop.blackScreen, shop.inGameButtonsTop, shop.inGameButtonsBottom, shop.bottomAnim, shop.blackScreenAnim,
            shop.pauseButtonsAnim, shop.gunImage, shop.attackRate, shop.bulletDamage, shop.gunName,
            shop.gunShopBackImageAnim, shop.gunPrice, shop.levelNameText, shop.selectGun, shop.noPointsText,
            shop.purchaseSucceed, shop.purchaseFailure, shop.buySoundSuccess, shop.buySoundFailure, shop.gunShopSound,
            shop.pauseButton, shop.gunshopButton, shop.pauseScreen,
        ];
        // The position is carried along because a null can't say which field it came from.
        // Counting starts at 0 in the order written above, so #5 means pause.bottomAnim.
        Assert.All(configured.Select((value, i) => (value, i)), f => Assert.True(f.value is not null, $"configured field #{f.i} is not set"));
        Assert.True(Vexmire.UI.Screens.MailLink.IsSingleAddress(pause.feedbackAddress));
        // Being set is not enough for the bars: the screens must move the very animators the level
        // itself holds, not others of the same kind.
        Assert.Same(rig.Level.topAnim, pause.topAnim);
        Assert.Same(rig.Level.bottomAnim, shop.bottomAnim);
    }
}
