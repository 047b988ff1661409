/*
 * Plays the real menu frame by frame to check buying a character, the reward for an intermission
 * card, and keyboard movement in the chooser. Start builds a world on a data folder, gives it a
 * script of input and opens the first scene; Run then steps it at a fixed rate. Script lines begin
 * with a frame number, so the frame counts passed to Run decide which clicks have happened when a
 * test looks at the state. Two worlds started on the same folder stand for two runs of the game.
 */
using Vexmire.Engine.Content;
using Vexmire.Engine.Core;
using Vexmire.Engine.Input;
using Vexmire.Engine.Platform;
using Vexmire.Game.State;
using Vexmire.Services;
using Vexmire.Tests.Game.State;
using Vexmire.UI.Frontend;

namespace Vexmire.Tests.Services;

/// <summary>The character chooser and the intermission card in the real menu, clicked with scripted input at
/// 1280×720, where the canvas is scaled by two.</summary>
public sealed class ServicesPlayTests
{
    /// <summary>
    /// The fixed step makes frame numbers stand for times: 120 frames are two seconds.
    /// </summary>
    private const float Frame = 1f / 60f;

    /// <summary>
    /// Loaded on first use and shared by the worlds of all tests here, so a test must not change
    /// it.
    /// </summary>
    private static readonly Lazy<GameContent> Content = new(RealGame.Load);

    private static World Start(string folder, string input)
    {
        var world = GameLauncher.CreateWorld(Content.Value, new WorldPaths(folder, Path.Combine(folder, "cache")), seed: 1, platform: null);
        world.Input.AddSource(ScriptedInput.Parse(input, "services.txt"));
        GameLauncher.StartScene(world, GameLauncher.FirstScene);
        return world;
    }

    private static void Run(World world, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            world.RunFrame(Frame);
        }
    }

    [Fact]
    public void TheMenusChooserSellsACharacterThatIsStillOwnedAfterARestart()
    {
        using var folder = new TempFolder();
        var settings = SaveFixtures.Settings();
        // Enough for the purchase: 600 points less the price of 500 leaves the 100 checked below.
        settings.xPoints = 600;
        Assert.True(SaveFiles.Save(folder.File(SaveFileNames.GameSettings), settings));

        // Characters (bottom right), next twice, then buy.
        using (var world = Start(folder.Path, """
            10  pointer=1128,664 pointerdown=1
            11  pointerdown=0
            20  pointer=880,304 pointerdown=1
            21  pointerdown=0
            25  pointerdown=1
            26  pointerdown=0
            30  pointer=500,552 pointerdown=1
            31  pointerdown=0
            """))
        {
            using var _ = world.MakeCurrent();
            // Stops between the second click on next (frames 25 and 26) and the click on buy
            // (frame 30), to see the character offered but not yet owned.
            Run(world, 28);
            var chooser = world.FindObjectOfType<PlayerSelection>()!;
            Assert.True(chooser.panel!.ActiveSelf);
            Assert.Equal(2, chooser.playerSelectionNumber);
            Assert.True(chooser.getBtn!.ActiveSelf);
            Assert.True(chooser.selectablePlayers[2]!.ActiveSelf);

            // Runs on to frame 38, past the press and release of the buy button.
            Run(world, 10);
            Assert.True(chooser.IsOwned(2));
            Assert.Equal(100, GlobalControl.control!.xPoints);
            Assert.True(chooser.readyBtn!.ActiveSelf);
            world.NotifyApplicationQuit();
        }

        using (var again = Start(folder.Path, ""))
        {
            using var _ = again.MakeCurrent();
            Run(again, 2);
            var chooser = again.FindObjectOfType<PlayerSelection>()!;
            // Index 2 is the character bought in the first run; the first two are owned without a
            // purchase in this test.
            Assert.Equal([true, true, true, false, false], chooser.playersAvailable_Multiplayer);
            Assert.Equal(100, GlobalControl.control!.xPoints);
        }
    }

    [Theory]
    [InlineData(400)]  // closed after more than six seconds: the reward
    [InlineData(120)]  // closed after two: nothing
    public void TheIntermissionCardInTheMenuRewardsAFullCountdown(int closeAtFrame)
    {
        using var folder = new TempFolder();
        using var world = Start(folder.Path, $"""
            {closeAtFrame}  pointer=640,544 pointerdown=1
            {closeAtFrame + 1}  pointerdown=0
            """);
        using var _ = world.MakeCurrent();
        Run(world, 2);
        var ads = AdsManager.adsManager!;
        var card = Assert.IsType<IntermissionCard>(ads.Provider);
        // The points are compared with this starting value, because no settings file is prepared
        // here.
        int before = GlobalControl.control!.xPoints;
        ads.addXP = true;
        ads.ShowRewardedVideoAds();
        Assert.True(card.Showing);

        // Two frames have already run, so this passes both the press at closeAtFrame and its
        // release one frame later.
        Run(world, closeAtFrame + 2);
        Assert.False(card.Showing);
        // The card opens after frame 2, so this time is slightly too long, but 400 frames (about
        // 6.7 seconds) and 120 (2 seconds) are far enough apart for that not to matter.
        bool rewarded = closeAtFrame * Frame > IntermissionCard.MinimumSeconds;
        Assert.Equal(before + (rewarded ? AdsManager.PointsReward : 0), GlobalControl.control.xPoints);
        // The request for points is used up by the reward and stays set when the card is closed
        // too early.
        Assert.Equal(!rewarded, ads.addXP);

        // The manager outlives the menu; the level's own copy stands down.
        world.Scenes.Load("Level1");
        Run(world, 3);
        Assert.Same(ads, AdsManager.adsManager);
        // Level1 brings objects of its own, so a count of one shows that the duplicates are gone
        // as well as that the first manager survived.
        Assert.Single(world.FindObjectsOfType<AdsManager>());
        Assert.Single(world.FindObjectsOfType<AnalyticsEvents>());
    }

    [Theory]
    [InlineData("Vertical=1")]
    [InlineData("Vertical=-1")]
    [InlineData("Horizontal=1")]
    [InlineData("Horizontal=-1")]
    public void TheKeyboardStaysInsideTheOpenChooserAndReturnsToItsButtonWhenItCloses(string direction)
    {
        using var folder = new TempFolder();
        // The axis goes back to zero one frame after each push, so that each push is a separate
        // step and not one long hold.
        string neutral = direction.StartsWith('V') ? "Vertical=0" : "Horizontal=0";
        var script = new System.Text.StringBuilder("10 pointer=1128,664 pointerdown=1\n11 pointerdown=0\n");
        // Pushes at frames 20, 24 and so on up to 56: ten steps in one direction, to try to carry
        // the selection out of the panel.
        for (int frame = 20; frame < 60; frame += 4)
        {
            script.Append(System.Globalization.CultureInfo.InvariantCulture, $"{frame} {direction}\n{frame + 1} {neutral}\n");
        }

        using var world = Start(folder.Path, script.ToString());
        using var _ = world.MakeCurrent();
        Run(world, 64);
        var chooser = world.FindObjectOfType<PlayerSelection>()!;
        var events = Engine.UI.EventSystem.Of(world)!;
        Assert.True(chooser.panel!.ActiveSelf);
        Assert.NotNull(events.SelectedObject);
        // The controls sit two levels below the panel, so the selected one's grandparent must be
        // the panel itself.
        Assert.Same(chooser.panel.Transform, events.SelectedObject!.Transform.Parent!.Parent);

        chooser.Close();
        Assert.Same(chooser.openButton, events.SelectedObject);
        // The selection must be able to move on from the button, which shows that closing has also
        // lifted the limit to the panel.
        events.Move(new System.Numerics.Vector2(-1, 0));
        Assert.NotSame(chooser.openButton, events.SelectedObject);
    }
}
