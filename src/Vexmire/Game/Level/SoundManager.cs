using Vexmire.Engine.Audio;
using Vexmire.Engine.Core;

namespace Vexmire.Game.Level;

/// <summary>
/// The one shared player of sound effects and the owner of the music source. Every effect is handed in as a list
/// of candidate clips on one of eight channels; one clip and a pitch are picked at random so that repeated sounds
/// never come out mechanically identical. A channel is one audio source, so a new effect cuts off the one there.
/// </summary>
/// <remarks>
/// The first sound manager created keeps itself (and its channel objects beneath it) through scene loads and
/// serves every later scene; one that a later scene brings along removes itself.
/// </remarks>
public sealed class SoundManager : Component, ICreated
{
    private static readonly WorldLocal<SoundManager> Instance = new();

    /// <summary>General channel: interface clicks, screens, shop, interaction, level events.</summary>
    public AudioSource? efxSource;

    /// <summary>Second player channel: nothing plays on it, but the player's hit sound waits while it is busy.</summary>
    public AudioSource? playerEfxSource2;

    public AudioSource? enemyEfxSource;
    public AudioSource? enemyEfxSource2;
    public AudioSource? enemyEfxSource3;
    public AudioSource? enemyEfxSource4;

    /// <summary>Player channel: the player being hit, speech sounds, rewards.</summary>
    public AudioSource? playerEfxSource;

    /// <summary>The music source.</summary>
    public AudioSource? menuMusicSource;

    /// <summary>Companion channel: a companion being hit.</summary>
    public AudioSource? companionEfxSource;

    /// <summary>Battle tracks, one chosen at random when a fight begins.</summary>
    public AudioClip?[] battleMusic = [];

    /// <summary>The level's ambient track outside fights.</summary>
    public AudioClip? ambientSound;

    public AudioClip? menuMusicTrack;
    public float lowPitchRange = 0.8f;
    public float highPitchRange = 1.2f;

    /// <summary>The single instance in the current world, or null before one is created.</summary>
    public static SoundManager? instance
    {
        get => Instance.Value;
        set => Instance.Value = value;
    }

    public void OnCreated()
    {
        var current = instance;
        if (current is null || !current.IsAlive)
        {
            instance = this;
            World.KeepOnSceneLoad(gameObject);
        }
        else if (!ReferenceEquals(current, this))
        {
            Destroy(gameObject);
        }
    }

    public void RandomizeSfx(params AudioClip?[] clips) => PlayRandom(efxSource, clips);

    public void RandomizePlayerSfx(params AudioClip?[] clips) => PlayRandom(playerEfxSource, clips);

    public void RandomizePlayerSfx2(params AudioClip?[] clips) => PlayRandom(playerEfxSource2, clips);

    public void RandomizeEnemySfx(params AudioClip?[] clips) => PlayRandom(enemyEfxSource, clips);

    public void RandomizeEnemySfx2(params AudioClip?[] clips) => PlayRandom(enemyEfxSource2, clips);

    public void RandomizeEnemySfx3(params AudioClip?[] clips) => PlayRandom(enemyEfxSource3, clips);

    public void RandomizeEnemySfx4(params AudioClip?[] clips) => PlayRandom(enemyEfxSource4, clips);

    public void RandomizeCompanionSfx(params AudioClip?[] clips) => PlayRandom(companionEfxSource, clips);

    /// <summary>Whether the channel exists and is sounding; a missing channel reads as silent.</summary>
    public static bool IsBusy(AudioSource? channel) => channel != null && channel!.IsPlaying;

    /// <summary>Level start: only when music is already sounding, switch it to the ambient track.</summary>
    public void SwitchToAmbientIfPlaying()
    {
        if (!IsBusy(menuMusicSource))
        {
            return;
        }

        menuMusicSource!.Stop();
        menuMusicSource.Clip = ambientSound;
        menuMusicSource.Play();
    }

    /// <summary>The menu's track from its start.</summary>
    public void PlayMenuMusic()
    {
        if (menuMusicSource == null)
        {
            return;
        }

        menuMusicSource!.Stop();
        menuMusicSource.Clip = menuMusicTrack;
        menuMusicSource.Play();
    }

    /// <summary>Back to the ambient track once no enemy is around.</summary>
    public void PlayAmbientMusic()
    {
        if (menuMusicSource == null)
        {
            return;
        }

        menuMusicSource!.Clip = ambientSound;
        menuMusicSource.Play();
    }

    /// <summary>A random battle track as a fight begins; nothing without battle tracks.</summary>
    public void PlayBattleMusic()
    {
        if (menuMusicSource == null || battleMusic.Length == 0)
        {
            return;
        }

        menuMusicSource!.Clip = battleMusic[Random.Range(0, battleMusic.Length)];
        menuMusicSource.Play();
    }

    private void PlayRandom(AudioSource? channel, AudioClip?[]? clips)
    {
        // The clip is drawn before the pitch: the order of draws is part of the game's behaviour.
        if (clips is null || clips.Length == 0)
        {
            return;
        }

        int index = Random.Range(0, clips.Length);
        float pitch = Random.Range(lowPitchRange, highPitchRange);
        if (channel == null)
        {
            return;
        }

        channel!.Pitch = pitch;
        channel.Clip = clips[index];
        channel.Play();
    }
}
