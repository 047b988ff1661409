/*
 * Checks which audio source, clip and pitch the sound manager uses, on the full level that
 * LevelRig builds. Tests of random choices replace the world's random source after the rig has run
 * its first frame, so the scripted numbers go to the calls under test and not to the setup. Clips
 * are compared by reference, so each one only has to be a separate object.
 */
using Vexmire.Engine.Audio;
using Vexmire.Engine.Core;
using Vexmire.Game.Level;

namespace Vexmire.Tests.Game.Level;

public sealed class SoundManagerTests
{
    /// <summary>
    /// Belongs to no channel or music list in the rig, so finding it on a source proves that the
    /// tested call put it there.
    /// </summary>
    private static readonly AudioClip Shot = new("shot", 0.4f);

    /// <summary>
    /// Pairs each operation with its source by member name, which the test looks up by reflection;
    /// nameof keeps the pairs valid through renames.
    /// </summary>
    public static TheoryData<string, string> Channels => new()
    {
        { nameof(SoundManager.RandomizeSfx), nameof(SoundManager.efxSource) },
        { nameof(SoundManager.RandomizePlayerSfx), nameof(SoundManager.playerEfxSource) },
        { nameof(SoundManager.RandomizePlayerSfx2), nameof(SoundManager.playerEfxSource2) },
        { nameof(SoundManager.RandomizeEnemySfx), nameof(SoundManager.enemyEfxSource) },
        { nameof(SoundManager.RandomizeEnemySfx2), nameof(SoundManager.enemyEfxSource2) },
        { nameof(SoundManager.RandomizeEnemySfx3), nameof(SoundManager.enemyEfxSource3) },
        { nameof(SoundManager.RandomizeEnemySfx4), nameof(SoundManager.enemyEfxSource4) },
        { nameof(SoundManager.RandomizeCompanionSfx), nameof(SoundManager.companionEfxSource) },
    };

    /// <summary>
    /// Includes the music source beside the eight effect channels, so an effect that strays onto
    /// the music is caught too.
    /// </summary>
    private static AudioSource?[] AllChannels(SoundManager s) =>
    [
        s.efxSource, s.playerEfxSource2, s.enemyEfxSource, s.enemyEfxSource2, s.enemyEfxSource3, s.enemyEfxSource4,
        s.playerEfxSource, s.menuMusicSource, s.companionEfxSource,
    ];

    [Theory]
    [MemberData(nameof(Channels))]
    public void EachOperationPlaysOnItsOwnChannelOnly(string operation, string channel)
    {
        using var rig = new LevelRig();
        var sounds = rig.Sound;
        var expected = (AudioSource)typeof(SoundManager).GetField(channel)!.GetValue(sounds)!;

        // Reflection does not gather loose arguments into an array, so the clips are passed as one
        // array inside the argument list.
        typeof(SoundManager).GetMethod(operation)!.Invoke(sounds, [new AudioClip?[] { Shot }]);

        Assert.Same(Shot, expected.Clip);
        Assert.True(expected.IsPlaying);
        Assert.All(AllChannels(sounds).Where(c => c != expected), c => Assert.NotSame(Shot, c!.Clip));
    }

    [Fact]
    public void TheClipIsDrawnBeforeThePitch()
    {
        using var rig = new LevelRig();
        AudioClip[] clips = [new("a", 1f), new("b", 1f), new("c", 1f)];
        // The 2 picks the third clip and the 0.25 sets the pitch: 0.8 + 0.25 * 0.4 = 0.9. Drawn
        // the other way round, the numbers would not give this pair.
        var draws = new ScriptedRandom(2, 0.25) { Strict = true };
        rig.World.Random = draws;

        rig.Sound.RandomizeEnemySfx(clips);

        Assert.Same(clips[2], rig.Sound.enemyEfxSource!.Clip);
        Assert.Equal(0.9f, rig.Sound.enemyEfxSource.Pitch, 5);
        Assert.Equal(2, draws.Draws);
    }

    [Theory]
    [InlineData(0.0, 0.8f)]
    [InlineData(0.5, 1.0f)]
    [InlineData(1.0, 1.2f)]
    public void OneClipAlwaysPlaysWithOnlyThePitchVaryingOverTheWholeRange(double draw, float pitch)
    {
        using var rig = new LevelRig();
        // The leading 0 is for the clip, which is drawn even when there is only one. The second
        // number spreads the pitch from 0.8 at 0 to 1.2 at 1.
        rig.World.Random = new ScriptedRandom(0, draw) { Strict = true };

        rig.Sound.RandomizePlayerSfx(Shot);

        Assert.Same(Shot, rig.Sound.playerEfxSource!.Clip);
        Assert.Equal(pitch, rig.Sound.playerEfxSource.Pitch, 5);
    }

    [Fact]
    public void ASecondEffectOnTheSameChannelCutsTheFirst()
    {
        using var rig = new LevelRig();
        var second = new AudioClip("second", 0.2f);

        // Both calls use efxSource, which holds one clip at a time, so the later clip replaces the
        // earlier.
        rig.Sound.RandomizeSfx(Shot);
        rig.Sound.RandomizeSfx(second);

        Assert.Same(second, rig.Sound.efxSource!.Clip);
        Assert.True(rig.Sound.efxSource.IsPlaying);
    }

    [Fact]
    public void AMissingChannelOrEmptyListIsSkippedAndTheDrawsStayTheSame()
    {
        using var rig = new LevelRig();
        rig.Sound.companionEfxSource = null;
        var draws = new ScriptedRandom(0, 0.5) { Strict = true };
        rig.World.Random = draws;

        rig.Sound.RandomizeCompanionSfx(Shot);
        rig.Sound.RandomizeSfx();

        // Counts the draws of both calls together. A silent sound must not change how many numbers
        // are used, or later random results in the world would shift.
        Assert.Equal(2, draws.Draws);
    }

    [Fact]
    public void ASecondSoundManagerRemovesItselfAndTheFirstKeepsServingAcrossScenes()
    {
        using var rig = new LevelRig();
        // Kept before the load, because building Level2 points rig.Sound at the new manager.
        var first = rig.Sound;

        rig.World.Scenes.LoadNow("Level2");
        rig.Host.RunFrames(1);

        Assert.Same(first, SoundManager.instance);
        Assert.True(first.IsAlive);
        // rig.Sound is now the second manager, which has to be gone after one frame.
        Assert.False(rig.Sound.IsAlive);
        first.RandomizeSfx(Shot);
        Assert.Same(Shot, first.efxSource!.Clip);
    }

    [Fact]
    public void BattleMusicPicksARandomTrackAndAmbientComesBack()
    {
        using var rig = new LevelRig();
        var music = rig.Sound.menuMusicSource!;
        // A single number is enough: only the battle music is drawn at random, and 1 picks the
        // second track. Ambient and menu music each have one fixed clip, and all three play on the
        // same source.
        rig.World.Random = new ScriptedRandom(1) { Strict = true };

        rig.Sound.PlayBattleMusic();
        Assert.Same(rig.Sound.battleMusic[1], music.Clip);
        Assert.True(music.IsPlaying);

        rig.Sound.PlayAmbientMusic();
        Assert.Same(rig.Sound.ambientSound, music.Clip);

        rig.Sound.PlayMenuMusic();
        Assert.Same(rig.Sound.menuMusicTrack, music.Clip);
        Assert.True(music.IsPlaying);
    }
}
