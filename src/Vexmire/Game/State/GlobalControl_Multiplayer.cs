using Vexmire.Engine.Core;
using Vexmire.Engine.Platform;
using Vexmire.Game.Level;

namespace Vexmire.Game.State;

/// <summary>
/// The online mode's game state: what this device carries from match to match (health, speed, gun in hand, owned
/// guns and characters, kills, shield flags) and the two multiplayer save files. The first instance keeps itself
/// through every scene load; later ones destroy themselves. The points balance is not here: online play spends and
/// earns the campaign's balance in <see cref="GlobalControl"/>.
/// </summary>
/// <remarks>The lengths of <see cref="gunsAvailable_Multiplayer"/> and <see cref="playersAvailable_Multiplayer"/>
/// are content. A file written by a version with more or fewer guns or characters is fitted to them on load: the
/// flags the two share are taken, the rest keep their scene values. Taking the file's array whole would leave the
/// game indexing past its end, or dropping characters the game still has.</remarks>
public sealed class GlobalControl_Multiplayer : Component, ICreated, IDestroyedListener, IApplicationQuit, IMultiplayerGameSave, IMultiplayerProgress
{
    public const int ResetHealth = 500;
    public const float ResetMoveSpeed = 7.5f;

    /// <summary>The guns owned after a reset.</summary>
    public static readonly int[] ResetGuns = [0, 1, 8];

    private static readonly WorldLocal<GlobalControl_Multiplayer> Instance = new();

    public float moveSpeed_Multiplayer = ResetMoveSpeed;
    public int healthPoints_Multiplayer = ResetHealth;
    public int maxHealthPoints_Multiplayer = ResetHealth;
    public int activatedGun_Multiplayer;
    public bool[] gunsAvailable_Multiplayer = [];
    public bool[] playersAvailable_Multiplayer = [];
    public int killedEnemies_Multiplayer;
    public bool playerInvincibleOn_Multiplayer;
    public bool shieldButtonOn_Multiplayer;

    /// <summary>The multiplayer level manager found at the last save; none outside a multiplayer level.</summary>
    public LevelManager_Multiplayer? levelManagerMultiplayer;

    /// <summary>The character indices of the bot seats the lobby filled, read by the master at spawn.</summary>
    public List<int> dummyCharacterNumbers = [];

    /// <summary>The single instance, or null before the first one is created.</summary>
    public static GlobalControl_Multiplayer? control_multiplayer
    {
        get => Instance.Value;
        set => Instance.Value = value;
    }

    private static string ProgressPath => SaveFiles.PathIn(Application.DataPath, SaveFileNames.MultiplayerSettings);

    private static string CharacterPath => SaveFiles.PathIn(Application.DataPath, SaveFileNames.MultiplayerCharacter);

    private bool Writable => World.Paths.Writable;

    private bool _progressKnown;
    private bool _charactersKnown;
    private bool[]? _gunsOnOffer;
    private int _gunInHandOnOffer;

    public void OnCreated()
    {
        if (control_multiplayer is not { IsAlive: true })
        {
            control_multiplayer = this;
            World.KeepOnSceneLoad(gameObject);
        }
        else if (!ReferenceEquals(control_multiplayer, this))
        {
            Destroy(gameObject);
        }
    }

    public void OnDestroyed()
    {
        if (ReferenceEquals(control_multiplayer, this))
        {
            control_multiplayer = null;
        }
    }

    public void OnApplicationQuit()
    {
        // Only what this run has read (or started over) is written back: a game that never opened the online
        // mode must not put its defaults over the player's files.
        if (ReferenceEquals(control_multiplayer, this))
        {
            if (_charactersKnown)
            {
                SaveMultiplayerCharacter();
            }

            if (_progressKnown)
            {
                SaveMultiplayerGame();
            }
        }
    }

    /// <summary>Writes the progress file, after taking in the local character's state when in a match.</summary>
    public void SaveMultiplayerGame()
    {
        TakeInLocalCharacter();
        WriteProgress();
    }

    /// <summary>Holds the guns a dead player collected, given up for now, for a rewarded ad to give back
    /// (<see cref="KeepCollectedGuns"/>). The ad's reward may come after the menu has loaded; the next match
    /// drops the offer (<see cref="DropGunOffer"/>).</summary>
    public void OfferToKeepGuns(bool[] guns, int gunInHand)
    {
        ArgumentNullException.ThrowIfNull(guns);
        _gunsOnOffer = (bool[])guns.Clone();
        _gunInHandOnOffer = gunInHand;
    }

    /// <summary>Forgets an offer no ad has answered: a later match's guns are not the ones offered.</summary>
    public void DropGunOffer() => _gunsOnOffer = null;

    /// <summary>The guns held by <see cref="OfferToKeepGuns"/>, if an offer stands.</summary>
    public bool[]? GunsOnOffer => _gunsOnOffer;

    public void KeepCollectedGuns()
    {
        if (_gunsOnOffer is not { } offered)
        {
            SaveMultiplayerGame();
            return;
        }

        Fit(offered, gunsAvailable_Multiplayer);
        activatedGun_Multiplayer = _gunInHandOnOffer >= 0 && _gunInHandOnOffer < gunsAvailable_Multiplayer.Length && gunsAvailable_Multiplayer[_gunInHandOnOffer]
            ? _gunInHandOnOffer
            : 0;
        _gunsOnOffer = null;
        // Written as given back: the character still in the arena holds the guns it gave up.
        WriteProgress();
    }

    private void WriteProgress()
    {
        if (!Writable)
        {
            return;
        }

        var data = new PlayerData_Multiplayer
        {
            healthPoints_Multiplayer = healthPoints_Multiplayer,
            moveSpeed_Multiplayer = moveSpeed_Multiplayer,
            maxHealthPoints_Multiplayer = maxHealthPoints_Multiplayer,
            activatedGun_Multiplayer = activatedGun_Multiplayer,
            gunsAvailable_Multiplayer = gunsAvailable_Multiplayer.Length > 0 ? (bool[])gunsAvailable_Multiplayer.Clone() : null,
            killedEnemies_Multiplayer = killedEnemies_Multiplayer,
            playerInvincibleOn_Multiplayer = playerInvincibleOn_Multiplayer,
            shieldButtonOn_Multiplayer = shieldButtonOn_Multiplayer,
        };
        if (SaveFiles.Save(ProgressPath, data))
        {
            Log.Info($"saves: wrote the multiplayer progress file {ProgressPath} (health {healthPoints_Multiplayer}/{maxHealthPoints_Multiplayer})");
        }
    }

    /// <summary>Writes the owned-characters file, after taking in the local character's state when in a match.</summary>
    /// <remarks>A character is bought once and owned for good, and the chooser writes the file too: what the file
    /// already owns is kept, so a purchase made since this copy was read is never written away.</remarks>
    public void SaveMultiplayerCharacter()
    {
        TakeInLocalCharacter();
        if (!Writable || playersAvailable_Multiplayer.Length == 0)
        {
            return;
        }

        if (File.Exists(CharacterPath))
        {
            var onFile = MultiplayerCharacterFile.LoadMultiplayerCharacter(Application.DataPath, playersAvailable_Multiplayer.Length);
            for (int i = 0; i < playersAvailable_Multiplayer.Length; i++)
            {
                playersAvailable_Multiplayer[i] |= onFile[i];
            }
        }

        MultiplayerCharacterFile.SaveMultiplayerCharacter(Application.DataPath, playersAvailable_Multiplayer);
    }

    public void LoadMultiplayerCharacterAndGame()
    {
        LoadMultiplayerCharacter();
        LoadMultiplayerGame();
    }

    public void SetDummyCharacterNumbers(IReadOnlyList<int> characters)
    {
        dummyCharacterNumbers.Clear();
        dummyCharacterNumbers.AddRange(characters);
    }

    /// <summary>Reads the progress file, if there is a readable one.</summary>
    public void LoadMultiplayerGame()
    {
        _progressKnown = true;
        if (!SaveFiles.TryLoad(ProgressPath, out PlayerData_Multiplayer? data))
        {
            return;
        }

        healthPoints_Multiplayer = data.healthPoints_Multiplayer;
        moveSpeed_Multiplayer = data.moveSpeed_Multiplayer;
        maxHealthPoints_Multiplayer = data.maxHealthPoints_Multiplayer;
        killedEnemies_Multiplayer = data.killedEnemies_Multiplayer;
        playerInvincibleOn_Multiplayer = data.playerInvincibleOn_Multiplayer;
        shieldButtonOn_Multiplayer = data.shieldButtonOn_Multiplayer;
        if (data.gunsAvailable_Multiplayer is { } stored && gunsAvailable_Multiplayer.Length > 0)
        {
            Fit(stored, gunsAvailable_Multiplayer);
        }

        // A gun in hand the game no longer has would be an index past the end for every part that reads it.
        activatedGun_Multiplayer = data.activatedGun_Multiplayer >= 0 && data.activatedGun_Multiplayer < gunsAvailable_Multiplayer.Length
            ? data.activatedGun_Multiplayer
            : 0;
    }

    /// <summary>Reads the owned-characters file, if there is a readable one.</summary>
    public void LoadMultiplayerCharacter()
    {
        _charactersKnown = true;
        if (playersAvailable_Multiplayer.Length > 0 && File.Exists(CharacterPath))
        {
            playersAvailable_Multiplayer = MultiplayerCharacterFile.LoadMultiplayerCharacter(Application.DataPath, playersAvailable_Multiplayer.Length);
        }
    }

    /// <summary>Deletes the progress file and starts the progress over; the owned characters stay.</summary>
    public void ResetMultiplayerGame()
    {
        _progressKnown = true;
        if (Writable)
        {
            SaveFiles.Delete(ProgressPath);
        }

        moveSpeed_Multiplayer = ResetMoveSpeed;
        healthPoints_Multiplayer = ResetHealth;
        maxHealthPoints_Multiplayer = ResetHealth;
        activatedGun_Multiplayer = 0;
        Array.Clear(gunsAvailable_Multiplayer);
        foreach (int gun in ResetGuns)
        {
            if (gun < gunsAvailable_Multiplayer.Length)
            {
                gunsAvailable_Multiplayer[gun] = true;
            }
        }

        killedEnemies_Multiplayer = 0;
        playerInvincibleOn_Multiplayer = false;
        shieldButtonOn_Multiplayer = false;
    }

    private void TakeInLocalCharacter()
    {
        levelManagerMultiplayer = FindObjectOfType<LevelManager_Multiplayer>();
        levelManagerMultiplayer?.SavePlayerSettings();
    }

    private static void Fit(bool[] stored, bool[] live) => Array.Copy(stored, live, Math.Min(stored.Length, live.Length));
}
