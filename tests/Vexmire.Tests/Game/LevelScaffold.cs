using System.Numerics;
using Vexmire.Engine.Audio;
using Vexmire.Engine.Core;
using Vexmire.Game.Level;
using Vexmire.Game.State;

namespace Vexmire.Tests.Game;

/// <summary>
/// What every level built in code holds before its level manager starts, created in the order a level scene
/// creates it: the game state, the sound manager with its nine channels, the main camera, the spawn point and
/// the level manager. The level and enemy rigs build on it and add what their own tests look at.
/// </summary>
internal static class LevelScaffold
{
    /// <summary>A game state with the campaign's 22 gun slots (none owned) and four companions at full health.</summary>
    public static GlobalControl AddGameState(World world)
    {
        var control = world.CreateObject("GameControl").AddComponent<GlobalControl>();
        control.gunsAvailable = new bool[22];
        control.companionsAvailable = new bool[4];
        control.compHealthPoints = [1500, 1500, 1500, 1500];
        return control;
    }

    /// <summary>A sound manager with every channel it plays on, and no clips.</summary>
    public static SoundManager AddSounds(World world)
    {
        var sounds = world.CreateObject("SoundManager");
        var manager = sounds.AddComponent<SoundManager>();
        manager.efxSource = Channel(sounds, "Efx");
        manager.playerEfxSource2 = Channel(sounds, "PlayerEfx2");
        manager.enemyEfxSource = Channel(sounds, "EnemyEfx");
        manager.enemyEfxSource2 = Channel(sounds, "EnemyEfx2");
        manager.enemyEfxSource3 = Channel(sounds, "EnemyEfx3");
        manager.enemyEfxSource4 = Channel(sounds, "EnemyEfx4");
        manager.playerEfxSource = Channel(sounds, "PlayerEfx");
        manager.menuMusicSource = Channel(sounds, "Music");
        manager.companionEfxSource = Channel(sounds, "CompanionEfx");
        return manager;
    }

    /// <summary>The main camera with the level's camera control on it.</summary>
    public static CameraControl AddMainCamera(World world)
    {
        var cam = world.CreateObject("Main Camera");
        cam.Tag = "MainCamera";
        cam.AddComponent<Engine.Rendering.Camera>();
        return cam.AddComponent<CameraControl>();
    }

    /// <summary>The point the level manager spawns the hero at.</summary>
    public static SceneObject AddSpawnPoint(World world, Vector3 at)
    {
        var spawn = world.CreateObject("PlayerSpawnPoint");
        spawn.Tag = "PlayerSpawnPoint";
        spawn.Transform.Position = at;
        return spawn;
    }

    /// <summary>A level manager that spawns <paramref name="hero"/>; <paramref name="deathEffect"/> is what a
    /// dying hero leaves behind.</summary>
    public static LevelManager AddLevelManager(World world, Template hero, Template deathEffect)
    {
        var level = world.CreateObject("LevelManager").AddComponent<LevelManager>();
        level.playerTemplate = hero;
        level.deathVFXs = [deathEffect];
        return level;
    }

    private static AudioSource Channel(SceneObject parent, string name) => parent.CreateChild(name).AddComponent<AudioSource>();
}
