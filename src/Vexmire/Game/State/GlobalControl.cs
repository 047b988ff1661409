using Vexmire.Engine.Audio;
using Vexmire.Engine.Core;
using Vexmire.Engine.Platform;
using Vexmire.Engine.Rendering;
using Vexmire.Game.Level;

namespace Vexmire.Game.State;

/// <summary>
/// The campaign's one game-state object. The first instance (on the main menu's game-state object) keeps itself
/// through every scene load; later ones destroy themselves. It owns the progress and settings save files.
/// </summary>
/// <remarks>
/// Start-up order, which decides whether stored options apply at launch: the menu scene is built (this
/// component's <see cref="OnCreated"/> claims the instance and works out <see cref="firstGameEver"/>); the host
/// then tells the world the application has resumed, which reads the settings file; the first frame runs
/// <see cref="OnStart"/>, which applies quality, volume and music from what was read. The launcher guarantees
/// this order (<c>GameLauncher.StartScene</c>).
/// <para>
/// Where the game starts decides what the instance is. Claimed in the menu, it waits for the menu to read the
/// saves. Claimed in a campaign level (the game started there directly), it reads them itself as soon as that
/// scene is built, so the level start saves the player's campaign rather than the scene's defaults. Claimed in one of the
/// project's developer scenes (a weapon range, say), it is a stand-in with made-up guns and points: it reads the
/// files like any other but never writes or deletes them, and it ends with its scene.
/// </para>
/// </remarks>
public sealed class GlobalControl : Component, ICreated, IStartsOnce, IDestroyedListener, IApplicationPause, IApplicationQuit
{
    private static readonly WorldLocal<GlobalControl> Instance = new();

    public float moveSpeed = 6.0f;
    public int healthPoints = 200;
    public int maxHealthPoints = 200;
    public int xPoints;
    public int activatedGun;
    public bool[] gunsAvailable = new NewGameValues().CreateGunsAvailable();
    public string? savedLevel;
    public bool didDie;
    public int killedEnemies;
    public bool[] companionsAvailable = new NewGameValues().CreateCompanionsAvailable();
    public int[] compHealthPoints = new NewGameValues().CreateCompHealthPoints();
    public bool weaponryOn;
    public int qualityLevel;
    public bool graphicsOptimized;
    public float sounds = 1f;
    public bool soundsOff;
    public bool music = true;
    public bool musicOff;

    /// <summary>The music source that the music option switches on and off.</summary>
    public AudioSource? levelMusic;
    public bool playerInvincibleOn;
    public bool shieldButtonOn;
    public bool hardcoreON;
    public bool firstGameEver;
    public int appLaunches;
    public bool joystickStaysInFixedPosition = true;
    public int currentLevel;
    public bool showAllMaps;
    public int addRevives;
    public bool hasConsent;
    public bool youngerThan13;
    public int age;
    public int playedGamesCount;

    /// <summary>The single instance, or null before the first one is created.</summary>
    public static GlobalControl? control
    {
        get => Instance.Value;
        set => Instance.Value = value;
    }

    /// <summary>Whether this game state may write and delete the save files; false for a developer scene's stand-in.</summary>
    public bool WritesSaveFiles { get; private set; } = true;

    private string ProgressPath => SaveFiles.PathIn(Application.DataPath, SaveFileNames.PlayerSettings);

    private string SettingsPath => SaveFiles.PathIn(Application.DataPath, SaveFileNames.GameSettings);

    public void OnCreated()
    {
        string scene = World.Scenes.ActiveSceneName;
        // A developer scene's stand-in does not outlive its scene (see below), so a dead instance is no claim.
        if (control is not { IsAlive: true })
        {
            control = this;
            if (World.Project.IsDevScene(scene))
            {
                // It dies with its scene, so a menu or level loaded afterwards makes a real game state of its own.
                WritesSaveFiles = false;
                Log.Info($"saves: the game state of developer scene '{scene}' is a stand-in; the save files are left alone");
            }
            else
            {
                World.KeepOnSceneLoad(gameObject);
            }

            if (WritesSaveFiles && !World.Paths.Writable)
            {
                // The start-up has said the folder cannot be written; the saves are still read.
                WritesSaveFiles = false;
            }
        }
        else if (!ReferenceEquals(control, this))
        {
            Destroy(gameObject);
        }

        firstGameEver = !(File.Exists(ProgressPath) && File.Exists(SettingsPath));
        if (ReferenceEquals(control, this) && World.Project.IsCampaignLevel(scene))
        {
            // The game state is born in a level only when the game did not come through the menu (a level
            // started from the command line): read the saves as the menu would have, or the level start would
            // write this scene's defaults over the player's campaign. Read once the scene is built, so that
            // whatever the scene sets up on this component comes first and the saves win.
            World.Scenes.Loaded += ReadSavesOnceBuilt;
        }
    }

    private void ReadSavesOnceBuilt(string scene)
    {
        World.Scenes.Loaded -= ReadSavesOnceBuilt;
        if (IsAlive && ReferenceEquals(control, this))
        {
            Load();
            LoadPointsAndGameSettings();

            // The menu creates the difficulty on its first start; a level entered without it would leave the
            // enemies at no difficulty at all.
            if (!Preferences.HasKey(LevelManager.DifficultyKey))
            {
                Preferences.SetInt(LevelManager.DifficultyKey, LevelManager.DefaultDifficulty);
                Preferences.Save();
            }
        }
    }

    public void OnDestroyed()
    {
        if (ReferenceEquals(control, this))
        {
            control = null;
        }
    }

    public void OnStart()
    {
        QualitySettings.Level = qualityLevel;
        AudioListener.Volume = sounds;
        if (levelMusic is not null && levelMusic.IsAlive)
        {
            levelMusic.Enabled = music;
        }

        PlayerOptions.ApplyAll();
    }

    public void OnApplicationPause(bool paused)
    {
        if (!ReferenceEquals(control, this))
        {
            return;
        }

        if (paused)
        {
            SavePointsAndGameSettings();
        }
        else
        {
            LoadPointsAndGameSettings();
        }
    }

    public void OnApplicationQuit()
    {
        if (ReferenceEquals(control, this))
        {
            SavePointsAndGameSettings();
        }
    }

    /// <summary>Writes the progress file.</summary>
    public void Save()
    {
        if (!WritesSaveFiles)
        {
            return;
        }

        var data = new PlayerData
        {
            healthPoints = healthPoints,
            activatedGun = activatedGun,
            maxHealthPoints = maxHealthPoints,
            savedLevel = savedLevel,
            didDie = didDie,
            killedEnemies = killedEnemies,
            weaponryOn = weaponryOn,
            playerInvincibleOn = playerInvincibleOn,
            shieldButtonOn = shieldButtonOn,
            moveSpeed = moveSpeed,
            hasConsent = hasConsent,
            youngerThan13 = youngerThan13,
            firstGameEver = firstGameEver,
            currentLevel = currentLevel,
            age = age,
            playedGamesCount = playedGamesCount,
            gunsAvailable = gunsAvailable,
            companionsAvailable = companionsAvailable,
            compHealthPoints = compHealthPoints,
        };
        if (SaveFiles.Save(ProgressPath, data))
        {
            Log.Info($"saves: wrote the progress file {ProgressPath} (level '{savedLevel}', health {healthPoints}/{maxHealthPoints})");
        }
    }

    /// <summary>Reads the progress file, if there is a readable one.</summary>
    public void Load()
    {
        if (!SaveFiles.TryLoad(ProgressPath, out PlayerData? data))
        {
            return;
        }

        healthPoints = data.healthPoints;
        activatedGun = data.activatedGun;
        maxHealthPoints = data.maxHealthPoints;
        savedLevel = data.savedLevel;
        didDie = data.didDie;
        killedEnemies = data.killedEnemies;
        weaponryOn = data.weaponryOn;
        playerInvincibleOn = data.playerInvincibleOn;
        shieldButtonOn = data.shieldButtonOn;
        moveSpeed = data.moveSpeed;
        hasConsent = data.hasConsent;
        youngerThan13 = data.youngerThan13;
        firstGameEver = data.firstGameEver;
        currentLevel = data.currentLevel;
        age = data.age;
        playedGamesCount = data.playedGamesCount;
        Log.Info($"saves: read the progress file {ProgressPath} (level '{savedLevel}')");
        // The game state's arrays are never null; a progress file with a missing array keeps the live one.
        gunsAvailable = data.gunsAvailable ?? gunsAvailable;
        companionsAvailable = data.companionsAvailable ?? companionsAvailable;
        compHealthPoints = data.compHealthPoints ?? compHealthPoints;
    }

    /// <summary>Writes the settings file: points and options.</summary>
    public void SavePointsAndGameSettings()
    {
        if (!WritesSaveFiles)
        {
            return;
        }

        var data = new PlayerData
        {
            xPoints = xPoints,
            qualityLevel = qualityLevel,
            graphicsOptimized = graphicsOptimized,
            sounds = sounds,
            soundsOff = soundsOff,
            music = music,
            musicOff = musicOff,
            addRevives = addRevives,
            appLaunches = appLaunches,
            joystickStaysInFixedPosition = joystickStaysInFixedPosition,
            hardcoreON = hardcoreON,
            showAllMaps = showAllMaps,
        };
        if (SaveFiles.Save(SettingsPath, data))
        {
            Log.Info($"saves: wrote the settings file {SettingsPath} ({xPoints} points)");
        }
    }

    /// <summary>Reads the settings file, if there is a readable one.</summary>
    public void LoadPointsAndGameSettings()
    {
        if (!SaveFiles.TryLoad(SettingsPath, out PlayerData? data))
        {
            return;
        }

        xPoints = data.xPoints;
        qualityLevel = data.qualityLevel;
        graphicsOptimized = data.graphicsOptimized;
        sounds = data.sounds;
        soundsOff = data.soundsOff;
        music = data.music;
        musicOff = data.musicOff;
        addRevives = data.addRevives;
        appLaunches = data.appLaunches;
        joystickStaysInFixedPosition = data.joystickStaysInFixedPosition;
        hardcoreON = data.hardcoreON;
        showAllMaps = data.showAllMaps;
    }

    /// <summary>Starts a new campaign's state: the progress file goes, the progress fields reset. Points, options,
    /// <see cref="savedLevel"/> and the settings file stay.</summary>
    public void ResetSaved()
    {
        if (WritesSaveFiles && File.Exists(ProgressPath))
        {
            SaveFiles.Delete(ProgressPath);
        }

        moveSpeed = 6.0f;
        activatedGun = 0;
        healthPoints = 200;
        maxHealthPoints = 200;
        didDie = false;
        killedEnemies = 0;
        currentLevel = 0;
        weaponryOn = false;
        playerInvincibleOn = false;
        shieldButtonOn = false;
        firstGameEver = true;
        playedGamesCount = 0;
        for (int i = 1; i < gunsAvailable.Length; i++)
        {
            gunsAvailable[i] = false;
        }

        Array.Fill(companionsAvailable, false);
        Array.Fill(compHealthPoints, 1500);
    }

    /// <summary>Deletes both save files and every preference; a developer scene's stand-in deletes nothing.</summary>
    public void DeletAllData()
    {
        if (!WritesSaveFiles)
        {
            return;
        }

        if (File.Exists(SettingsPath))
        {
            SaveFiles.Delete(SettingsPath);
        }

        if (File.Exists(ProgressPath))
        {
            SaveFiles.Delete(ProgressPath);
        }

        Preferences.DeleteAll();
        Preferences.Save();
    }
}
