/*
 * Builds each campaign level without running a frame and checks that its single `SoundManager`,
 * active or not, holds the ambient track expected for the level's number.
 */
using Vexmire.Engine.Content;
using Vexmire.Game.Level;

namespace Vexmire.Tests.Game.Level;

/// <summary>The campaign's ambient music follows its three acts: the first decks, the engineering decks, the
/// command decks.</summary>
public sealed class CampaignMusicTests
{
    private static readonly Lazy<GameContent> Content = new(RealGame.Load);

    public static TheoryData<string> Levels() => LevelMapsTests.BuiltLevels();

    [Theory]
    [MemberData(nameof(Levels))]
    public void EachLevelPlaysTheAmbientTrackOfItsAct(string scene)
    {
        int number = int.Parse(scene["Level".Length..], System.Globalization.CultureInfo.InvariantCulture);
        // Levels 6 and 12 are the last of their acts: "Level6" expects ambient_1, "Level7"
        // ambient_2 and "Level13" ambient_3.
        string act = number <= 6 ? "ambient_1" : number <= 12 ? "ambient_2" : "ambient_3";
        var world = GameLauncher.CreateWorld(Content.Value, Vexmire.Engine.Platform.WorldPaths.Temporary(), 1, platform: null);
        Content.Value.SceneBuilder(scene)!(world);

        var sound = Assert.Single(world.FindObjectsOfType<SoundManager>(includeInactive: true));
        Assert.Equal(act, sound.ambientSound?.Name);
    }
}
