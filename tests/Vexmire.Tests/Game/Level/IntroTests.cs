/*
 * Plays the Level0 scene with scripted input and watches when it gives way to Level1. The skip
 * test runs up to the scripted press and expects the change within two frames; the others give no
 * input and check the scene's length and the typing of its text.
 */
using Vexmire.Engine.Content;
using Vexmire.Engine.Content.Scenes;
using Vexmire.Engine.Core;
using Vexmire.Engine.Input;
using Vexmire.Engine.Platform;
using Vexmire.Engine.UI;
using Vexmire.Game.World;
using Vexmire.UI.Frontend.Localization;

namespace Vexmire.Tests.Game.Level;

/// <summary>The intro scene from the real content, played headless.</summary>
public sealed class IntroTests
{
    private const float Frame = 1f / 60f;

    private static readonly Lazy<GameContent> Content = new(RealGame.Load);

    private static Engine.Core.World Start(string input) => RealGame.Start(Content.Value, "Level0", input);

    /// <summary>
    /// The number that opens each script is the frame of the press, and the test parses it to know
    /// how far to run.
    /// </summary>
    public static TheoryData<string> Skips => new()
    {
        "30 tap=Fire1",
        "30 tap=Submit",                        // Enter
        "30 tap=Back",                          // Esc, or B on a pad
        "30 pointer=100,100 pointerdown=1",     // a click anywhere
        "250 tap=Fire1",                        // while the text is typing
    };

    [Theory]
    [MemberData(nameof(Skips))]
    public void FireEnterEscOrAClickSkipsToTheFirstLevelAtOnce(string input)
    {
        using var world = Start(input);
        using var _ = world.MakeCurrent();
        int pressed = int.Parse(input.Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture);
        // For "30 tap=Fire1" this runs frames 1 to 29, so the scene must still be the intro. Frame
        // 30 then delivers the press, and one more frame is allowed for the change of scene.
        for (int i = 1; i < pressed; i++)
        {
            world.RunFrame(Frame);
        }

        Assert.Equal("Level0", world.Scenes.ActiveSceneName);
        world.RunFrame(Frame);
        world.RunFrame(Frame);
        Assert.Equal("Level1", world.Scenes.ActiveSceneName);
        Assert.Null(world.FindObjectOfType<AutotypeText>());
    }

    [Fact]
    public void WithoutAPressTheIntroPlaysItsFullTime()
    {
        using var world = Start("");
        using var _ = world.MakeCurrent();
        // The change must fall between 23 and 25 seconds: 1380 frames still show the intro, and
        // 120 more end it.
        for (int i = 0; i < 60 * 23; i++)
        {
            world.RunFrame(Frame);
        }

        Assert.Equal("Level0", world.Scenes.ActiveSceneName);
        for (int i = 0; i < 60 * 2; i++)
        {
            world.RunFrame(Frame);
        }

        Assert.Equal("Level1", world.Scenes.ActiveSceneName);
    }

    [Fact]
    public void TheTextIsLaidOutWholeAndRevealedInPlace()
    {
        using var world = Start("");
        using var _ = world.MakeCurrent();
        var text = world.FindObjectOfType<AutotypeText>()!.GetComponent<Text>()!;
        string whole = LocaleText.Get("cinematic");
        // Counted in runes, not chars, to match VisibleCharacters: a character stored as a
        // surrogate pair counts once.
        int runes = whole.EnumerateRunes().Count();

        // Holds the last count seen, null until typing starts, and serves as the lower bound so
        // that the revealed part cannot shrink.
        int? last = null;
        for (int i = 0; i < 60 * 8; i++)
        {
            world.RunFrame(Frame);
            if (text.VisibleCharacters is { } shown)
            {
                // The drawn string is the whole text from the first character on, so its lines are fixed.
                Assert.Equal(whole, text.Value);
                Assert.InRange(shown, last ?? 0, runes);
                last = shown;
            }
        }

        // After eight seconds the text must be partly shown. The upper bound of runes - 1 proves
        // that the loop watched typing in progress, and a text that never began fails on the null
        // value.
        Assert.InRange(last!.Value, 2, runes - 1);
    }
}
