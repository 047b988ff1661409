/*
 * Drives the player's speech through simulated time and checks which line shows, in which colour,
 * and when it goes. Each test builds its own SpeechRig, so times count from that rig's start,
 * moves it on with RunTo or single frames, and reads the outcome from Showing: null when no line
 * is up, otherwise "say " and the text's key. Timing checks often come in pairs around a limit,
 * such as 8.9 s and 9.1 s around 9 s, so that a line too early fails as well as one too late.
 */
using System.Globalization;
using Vexmire.Engine.Core;
using Vexmire.Engine.Physics;
using Vexmire.Engine.UI;
using Vexmire.Game.Speech;
using Vexmire.Tests.Game.State;

namespace Vexmire.Tests.Game.Speech;

public sealed class PlayerTextTests
{
    [Theory]
    [InlineData(false, 0.0, 8.9, 9.1, "say john_rd_")]  // the first idle remark, 9 s into the level
    [InlineData(true, 20.0, 22.9, 23.1, "say john_bf_")] // the first battle cry, 3 s into a fight
    public void TheSchedulesSpeakFirstAtTheirTimes(bool fight, double fightAt, double silentAt, double spokenAt, string family)
    {
        using var rig = new SpeechRig();

        // The fight begins at 20 s because the first idle remark, up from 9 s to 16 s, is over by
        // then; a line still showing would hold the cry back.
        rig.RunTo(fightAt);
        rig.Level.Level.inBattle = fight;
        rig.RunTo(silentAt);
        Assert.Null(rig.Showing);
        rig.RunTo(spokenAt);

        Assert.StartsWith(family, rig.Showing);
        Assert.Equal(PlayerText.OrdinaryColour, rig.Text.Color);
        Assert.Equal(PlayerText.SortingLayerName, rig.Text.SortingLayer);
        Assert.Equal(1, rig.Text.SortingOrder);
    }

    /// <summary>
    /// The two rows sit on either side of the limit: 49 is hurt, 50 is not. The mood is picked when
    /// the calm schedule is set up, so healing alone does not change it.
    /// </summary>
    [Theory]
    [InlineData(49, "say john_hurt_")]
    [InlineData(50, "say john_rd_")]
    public void TheHealthWhenTheCalmScheduleIsSetUpPicksItsRemarksUntilTheNextFightEnds(int health, string family)
    {
        // The health is set while the level is built, before the schedule can read it.
        using var rig = new SpeechRig(build: level => level.Control.healthPoints = health);

        rig.RunTo(9.1);
        Assert.StartsWith(family, rig.Showing);
        Assert.Equal(health < 50 ? PlayerText.HurtColour : PlayerText.OrdinaryColour, rig.Text.Color);

        // Healed, he keeps the mood he had: the next remark of the same schedule is of the same family.
        rig.Level.Control.healthPoints = 200;
        // The remark that came at 9 s shows for 7 s, so it is gone just after 16 s.
        rig.RunTo(16.1);
        Assert.Null(rig.Showing);
        // When the next remark comes is left open: any frame within the 65 * 60 allowed will do,
        // since only its family matters here.
        Assert.True(rig.Level.Host.RunUntil(() => rig.Showing is not null, 65 * 60));
        Assert.StartsWith(family, rig.Showing);

        // A fight and its end set the calm schedule up again, now at full health.
        rig.Level.Level.inBattle = true;
        // A frame runs after each change of the flag; set and cleared within one frame, the fight
        // would never be noticed and the old mood would stay.
        rig.Level.Host.RunFrames(1);
        rig.Level.Level.inBattle = false;
        rig.Level.Host.RunFrames(1);
        double calmAgain = rig.Now;
        rig.RunTo(calmAgain + 9.1);
        Assert.StartsWith("say john_rd_", rig.Showing);
    }

    /// <summary>Steps "verb [argument] @seconds" separated by ";". Verbs: story N (touch story trigger N), gun,
    /// joins, dies, healthy, shield, dead (the hero dies), fight (a fight begins), skip (the skip button), shows PREFIX, hidden.</summary>
    [Theory]
    [InlineData("story 3 @0; story 5 @5; shows john_sc_5 @15.9; hidden @16.1")]
    [InlineData("story 3 @0; joins @2; shows john_sc_3 @2.1; dies @3; healthy @4; gun @5; shows john_sc_3 @10.9; hidden @11.1")]
    [InlineData("healthy @0; shield @1; shows john_has_shield_ @7.9; hidden @8.1")]
    [InlineData("gun @0; story 7 @1; shows john_sc_7 @11.9; hidden @12.1")]
    [InlineData("dead @0; healthy @1; joins @1; hidden @1.1; gun @2; shows john_gf_ @2.1")]
    [InlineData("story 3 @0; skip @2; hidden @2.1; healthy @3; hidden @3.1; healthy @11.1; shows john_healed_ @11.2")]
    // A fight that begins while a gun-found remark or a story line shows waits for it to end: the first battle
    // cry comes 3 s after that, not 3 s after the fight began.
    [InlineData("gun @0; fight @1; shows john_gf_ @6.9; hidden @9.9; shows john_bf_ @10.2")]
    [InlineData("story 3 @0; fight @1; hidden @13.9; shows john_bf_ @14.2")]
    public void WhatMayInterruptWhat(string script)
    {
        using var rig = new SpeechRig();
        foreach (var step in script.Split(';', StringSplitOptions.TrimEntries))
        {
            var (words, at) = (step[..step.IndexOf('@')].Split(' ', StringSplitOptions.RemoveEmptyEntries), double.Parse(step[(step.IndexOf('@') + 1)..], CultureInfo.InvariantCulture));
            rig.RunTo(at);
            switch (words[0])
            {
                case "story": rig.Touch(int.Parse(words[1], CultureInfo.InvariantCulture)); break;
                case "gun": rig.TouchGun(); break;
                case "joins": rig.Speech.TalkToCompanion(); break;
                case "dies": rig.Speech.DeadCompanion(); break;
                case "healthy": rig.Speech.AlreadyHealthy(); break;
                case "shield": rig.Speech.AlreadyWithShield(); break;
                case "dead": rig.Level.Level.playerIsDead = true; break;
                case "fight": rig.Level.Level.inBattle = true; break;
                case "skip": rig.Level.Level.SkipPlayerText(); break;
                case "shows": Assert.StartsWith("say " + words[1], rig.Showing); break;
                case "hidden": Assert.Null(rig.Showing); break;
                // A misspelt verb fails the test instead of being passed over as a step that
                // checks nothing.
                default: throw new ArgumentException("unknown step " + step);
            }
        }
    }

    /// <summary>
    /// Skipping takes effect within the call, with no frame in between. The phrase still counts as
    /// a story line afterwards, which fits the script above where a remark at 3 s is refused after
    /// a skip at 2 s, yet accepted at 11.1 s, once the line's 11 s are over.
    /// </summary>
    [Fact]
    public void ASkippedLineHasFinishedTalkingAtOnce()
    {
        using var rig = new SpeechRig();
        rig.Touch(36);
        rig.Level.Host.RunFrames(1);
        Assert.False(rig.Speech.playerFinishedTalking);

        rig.Level.Level.SkipPlayerText();

        Assert.True(rig.Speech.playerFinishedTalking);
        Assert.False(rig.Text.Enabled);
        Assert.True(rig.Speech.scriptPhrase);
    }

    /// <summary>
    /// The rows without a reply start from 7 and 3, not 0, so that a line wrongly resetting the cue
    /// would show up.
    /// </summary>
    [Theory]
    [InlineData(36, 0, 1)]
    [InlineData(54, 0, 10)]
    [InlineData(63, 0, 13)]
    [InlineData(100, 0, 14)]
    [InlineData(106, 0, 14)] // the same reply as 100
    [InlineData(103, 0, 16)]
    [InlineData(5, 7, 7)]    // a line without a reply leaves the one due
    [InlineData(111, 3, 3)]
    public void AStoryLineSpeaksOnceInTheStoryColourAndCuesItsReply(int number, int dialogBefore, int dialogAfter)
    {
        using var rig = new SpeechRig();
        rig.Speech.dialog = dialogBefore;

        var trigger = rig.Touch(number);

        Assert.Equal("say john_sc_" + number.ToString(CultureInfo.InvariantCulture), rig.Showing);
        Assert.Equal(PlayerText.StoryColour, rig.Text.Color);
        Assert.Equal(dialogAfter, rig.Speech.dialog);
        Assert.True(rig.Speech.scriptPhrase);
        // The line and its cue are checked straight after the touch; the trigger is only expected
        // to be switched off once another frame has run.
        rig.Level.Host.RunFrames(1);
        Assert.False(trigger.gameObject.ActiveSelf);
    }

    [Theory]
    [InlineData("john_healed_", "healthy")]
    [InlineData("john_sc_77", "story")]
    public void AMissingTextShowsNothingAndIsLoggedOnce(string missing, string action)
    {
        // The capture opens before the rig is built, so a message logged during the building
        // counts too.
        using var log = new LogCapture("'" + missing);
        using var rig = new SpeechRig(keepKey: key => !key.StartsWith(missing, StringComparison.Ordinal));

        // The second round shows that a repeated request stays silent and adds no second message.
        for (int i = 0; i < 2; i++)
        {
            if (action == "story")
            {
                rig.Touch(77);
            }
            else
            {
                rig.Speech.AlreadyHealthy();
            }

            rig.Level.Host.RunFrames(1);
            Assert.Null(rig.Showing);
            // The key itself must not appear in place of the missing text either.
            Assert.DoesNotContain(missing, rig.Text.Text, StringComparison.Ordinal);
        }

        // A story line is logged under its full key, 'john_sc_77', while a remark's family is
        // numbered, so the message looked for names 'john_healed_1'. Messages about other numbers
        // of the family are not counted.
        var lines = log.Lines.Where(l => l.Message.Contains("'" + missing + (action == "story" ? "'" : "1'"), StringComparison.Ordinal)).ToList();
        Assert.Single(lines);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)] // a skipped line goes early, but the chain keeps its pace
    [InlineData(false, true)] // started by a direct call (twice), as a debug command does
    public void TheFinalMonologueRunsItsChainToTheCredits(bool skipFirstLine, bool direct)
    {
        using var rig = new SpeechRig();
        // Any number but 0 would do: it lets the reset on reaching the credits be seen at the end.
        rig.Level.Control.killedEnemies = 7;
        rig.RunTo(1.0);
        double start = rig.Now;
        if (direct)
        {
            rig.Speech.BeginFinalMonolog();
            // The second call must neither restart the chain nor run another beside it; the times
            // below would show either.
            rig.Speech.BeginFinalMonolog();
        }
        else
        {
            rig.Level.Level.finalMonolog = true;
            rig.Level.Host.RunFrames(1);
            // The flag is only acted on during a frame, so the chain's clock is read again after
            // that frame.
            start = rig.Now;
        }

        Assert.True(rig.Speech.final);
        Assert.False(rig.Level.Level.finalMonolog);
        Assert.True(rig.Level.Level.topAnim!.IsInState("InGamBtnTopMoveUp"));
        Assert.True(rig.Level.Level.bottomAnim!.IsInState("InGamBtnBottomMoveDown"));
        Assert.All(rig.Level.Level.bottomAnim.GetComponentsInChildren<Button>(), b => Assert.False(b.Enabled));
        Assert.Equal(RigidbodyConstraints2D.FreezeAll, rig.Level.Player.GetComponent<RigidBody2D>()!.Constraints);

        (double At, string? Shows)[] expected =
        [
            // Each of the first three lines shows the story time of 11 s; the fourth, with no line after it, 7 s.
            (7.9, null), (8.1, "say john_sc_fin_1"), (18.9, skipFirstLine ? null : "say john_sc_fin_1"), (19.9, null),
            (20.1, "say john_sc_fin_2"), (30.9, "say john_sc_fin_2"), (32.1, "say john_sc_fin_3"),
            (44.1, "say john_sc_fin_4"), (50.9, "say john_sc_fin_4"), (51.1, null),
        ];
        foreach (var (at, shows) in expected)
        {
            rig.RunTo(start + at);
            // The skip falls on the checks at 18.9 s and 19.9 s. At 8.1 s the line is left alone,
            // to prove that it came up; the second line is still due at 20 s, not earlier.
            if (skipFirstLine && at > 8.1 && at < 20)
            {
                rig.Level.Level.SkipPlayerText();
            }

            Assert.Equal(shows, rig.Showing);
            if (shows is not null)
            {
                Assert.Equal(PlayerText.StoryColour, rig.Text.Color);
            }
        }

        var black = rig.Level.Level.blackScreen!;
        rig.RunTo(start + 57.9);
        Assert.False(black.IsInState("BlackScreenFadeIn"));
        rig.RunTo(start + 58.1);
        Assert.True(black.IsInState("BlackScreenFadeIn"));

        var general = rig.Level.Sound.efxSource!;
        rig.RunTo(start + 61.9);
        Assert.NotEqual("last_shot", general.Clip?.Name);
        rig.RunTo(start + 62.1);
        Assert.Equal("last_shot", general.Clip?.Name);

        rig.RunTo(start + 64.9);
        Assert.Equal("Level1", rig.Level.World.Scenes.ActiveSceneName);
        Assert.Equal(7, rig.Level.Control.killedEnemies);
        // The object is held from before the scene change, so the 0 is read from the same one that
        // had 7 just before.
        var control = rig.Level.Control;
        rig.RunTo(start + 65.1);
        Assert.Equal(PlayerText.CreditsScene, rig.Level.World.Scenes.ActiveSceneName);
        Assert.Equal(0, control.killedEnemies);
    }
}
