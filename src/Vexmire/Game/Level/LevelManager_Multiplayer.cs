using System.Globalization;
using System.Numerics;
using Vexmire.Bots;
using Vexmire.Engine.Animation;
using Vexmire.Engine.Audio;
using Vexmire.Engine.Core;
using Vexmire.Engine.Platform;
using Vexmire.Engine.UI;
using Vexmire.Game.Player;
using Vexmire.Game.State;
using Vexmire.Multiplayer;
using Vexmire.Rooms.Protocol;
using Input = Vexmire.Engine.Input.Input;

namespace Vexmire.Game.Level;

/// <summary>
/// The controller of one arena. It spawns this client's character through the room (and, on the master, one
/// character per bot seat), keeps the target lists every character and gun reads, keeps the local HUD in step,
/// and, once the last one standing asks for it, saves and shows the scoreboard.
/// </summary>
/// <remarks>Nothing spawns until the client is in a room and has chosen a character; a level entered offline is
/// an empty arena, not an error.</remarks>
public sealed class LevelManager_Multiplayer : Component, ICreated, IStartsOnce, IUpdate
{
    public const string ChoiceProperty = VexmireGame.player_selection_number;

    /// <summary>Seconds the objective banner shows.</summary>
    public const float BannerSeconds = 7f;

    /// <summary>Points a loser's row falls by, and a winner's rises by, on the scoreboard.</summary>
    public const int ScoreSwing = 300;
    public const float LoserRowSeconds = 50f;
    public const float WinnerRowSeconds = 20f;

    /// <summary>The scoreboard's row pitch, in canvas pixels.</summary>
    public const float ScoreRowHeight = 20f;

    public Template?[] playerTemplates = [];
    public Transform?[] InstantiatePositions = [];
    public PlayerController_Multiplayer[] players = [];
    public List<Transform> enemyTargets = [];
    public List<Transform> playerTargets = [];
    public List<Transform> aliasTargets = [];
    public Text? PlayersCounterText;
    public SceneObject? killAllText;
    public SceneObject? gunInventoryButton;
    public SceneObject? loadingScreen;
    public SceneObject? canvas;
    public SceneObject? healthBar;

    /// <summary>The chat bar: the field the player types in and its send button.</summary>
    public SceneObject? chatBar;

    /// <summary>The bubble of this client's own character, which the chat bar speaks through.</summary>
    public PlayerText_Multiplayer? playerTextMultiplayer;
    public int killedPlayers;
    public Animator? bottomAnim;
    public Animator? leveStatsAnim;
    public Animator? leveStatsBlackScreenAnim;
    public Animator? topAnim;
    public Animator? blackScreen;
    public Text? healthText;
    public Text? pointsText;
    public int targetFrameRate = 30;
    public Template? playerLevelEndTemplate;
    public Transform? levelEndGrid;
    public Vector3 instantiatePosition;
    public Text? endTimer;
    public AudioClip? shieldOnSound;
    public AudioClip? shieldIsActiveAlready;
    public AudioClip? playerHitSound;
    public AudioClip? buttonSound;
    public AudioClip? playerDieSound;
    public AudioClip? successSound;
    public Template?[] deathVFXs = [];
    public Template? bloodVFX;
    public Template? dustVFX;

    /// <summary>This client's own character; it registers itself when created.</summary>
    public PlayerController_Multiplayer? player;
    public bool playerIsDead;

    /// <summary>This client's character has been asked of the room.</summary>
    public bool spawned;

    /// <summary>The scoreboard is up.</summary>
    public bool levelEnded;

    private static GlobalControl? Control => GlobalControl.control;

    private static GlobalControl_Multiplayer? ControlMultiplayer => GlobalControl_Multiplayer.control_multiplayer;

    public void OnCreated()
    {
        canvas?.SetActive(true);
        if (NetworkService.Current is { } service)
        {
            service.AutomaticallySyncScene = true;
        }

        var markers = FindObjectsOfType<PlayerSpawnPoint>();
        for (int i = 0; i < InstantiatePositions.Length; i++)
        {
            foreach (var marker in markers)
            {
                if (marker.pointNumber == i)
                {
                    InstantiatePositions[i] = marker.transform;
                }
            }
        }
    }

    public void OnStart()
    {
        killAllText?.SetActive(true);
        SoundManager.instance?.RandomizeSfx(buttonSound);
        Control?.LoadPointsAndGameSettings();
        ControlMultiplayer?.LoadMultiplayerGame();
        ControlMultiplayer?.LoadMultiplayerCharacter();
        TrySpawn();
        SoundManager.instance?.SwitchToAmbientIfPlaying();
        Time.TargetFrameRate = targetFrameRate;
        blackScreen?.Play("BlackScrFadeOut");
        StartSequence(HideBanner(), nameof(HideBanner));
        loadingScreen?.SetActive(false);
        if (chatBar?.GetComponentInChildren<Button>() is { } send)
        {
            send.Clicked += SendText;
        }

        if (chatBar?.GetComponentInChildren<InputField>() is { } field)
        {
            // Enter in the field sends, as the button does.
            field.EditEnded += _ => SendText();
        }
    }

    public void OnUpdate()
    {
        // The quick match and a scene loaded before the room's properties arrived both get here unspawned.
        if (!spawned)
        {
            TrySpawn();
        }

        Span<char> buffer = stackalloc char[UI.Hud.HudText.BufferLength];
        if (PlayersCounterText != null && TryWriteCounter(buffer, killedPlayers, playerTargets.Count, out int written))
        {
            UI.Hud.HudText.Show(PlayersCounterText, buffer[..written]);
        }

        if (Input.GetButtonDown("Shield") && player is { shieldButtonOn: true })
        {
            AcivateShield();
        }

        if (Time.TargetFrameRate != targetFrameRate)
        {
            Time.TargetFrameRate = targetFrameRate;
        }

        if (player is not { IsAlive: true } || pointsText == null || Control is not { } control)
        {
            return;
        }

        if (control.xPoints.TryFormat(buffer, out written, default, CultureInfo.InvariantCulture))
        {
            UI.Hud.HudText.Show(pointsText, buffer[..written]);
        }
    }

    /// <summary>The chat bar's send button.</summary>
    public void SendText() => playerTextMultiplayer?.SendTextToChat();

    /// <summary>"killed/others": the players down so far out of everyone but oneself.</summary>
    public static string CounterText(int killed, int spawnedCharacters)
    {
        Span<char> buffer = stackalloc char[UI.Hud.HudText.BufferLength];
        return TryWriteCounter(buffer, killed, spawnedCharacters, out int written) ? new string(buffer[..written]) : string.Empty;
    }

    private static bool TryWriteCounter(Span<char> buffer, int killed, int spawnedCharacters, out int written) =>
        buffer.TryWrite(CultureInfo.InvariantCulture, $"{killed}/{Math.Max(0, spawnedCharacters - 1)}", out written);

    /// <summary>The spawn slot of the player with actor number <paramref name="actorNumber"/> among
    /// <paramref name="slots"/> slots. The first four players take a slot each; anyone else (a rejoin gets a new
    /// actor number) shares slot 1 or 2. Never outside the slots: an arena with fewer slots clamps.</summary>
    public static int SlotIndex(int actorNumber, int slots)
    {
        if (slots <= 0)
        {
            return -1;
        }

        int slot = actorNumber >= 1 && actorNumber <= Math.Min(4, slots) ? actorNumber - 1 : Random.Range(1, 3);
        return Math.Clamp(slot, 0, slots - 1);
    }

    /// <summary>A spawn offset of whole units: the slot itself, or one unit left of and/or below it.</summary>
    public static Vector3 SpawnOffset() => new(Random.Range(-1, 1), Random.Range(-1, 1), 0f);

    /// <summary>Spawns this client's character once in a room with a chosen character, and the bots on the master.</summary>
    public void TrySpawn()
    {
        if (spawned || NetworkService.Current is not { IsConnectedAndReady: true, InRoom: true } service)
        {
            return;
        }

        if (!service.LocalPlayer.Properties.TryGetValue(ChoiceProperty, out var choice) || choice.Kind != NetValueKind.Int)
        {
            return;
        }

        spawned = true;
        int slot = SlotIndex(service.LocalPlayer.ActorNumber, InstantiatePositions.Length);
        instantiatePosition = slot >= 0 && InstantiatePositions[slot] is { } at ? at.Position : transform.Position;
        if (Spawn(service, choice.AsInt) is null)
        {
            return;
        }

        if (!service.IsMasterClient || ControlMultiplayer is not { } state)
        {
            return;
        }

        // Bots take the slots the humans left free, from the last one down, so they do not stack on a player.
        int bots = 0;
        foreach (int character in state.dummyCharacterNumbers)
        {
            int botSlot = InstantiatePositions.Length - 1 - bots;
            var position = botSlot > slot && InstantiatePositions[botSlot] is { } free ? free.Position : instantiatePosition;
            bots++;
            if (Spawn(service, character, position)?.GetComponent<PlayerController_Multiplayer>() is { } bot)
            {
                bot.isBot = true;
                bot.playerName = string.Create(CultureInfo.InvariantCulture, $"Bot {bots}");
                bot.gameObject.AddComponent<MatchBotBrain>();
            }
        }
    }

    private SceneObject? Spawn(NetworkService service, int character, Vector3? at = null)
    {
        if (character < 0 || character >= playerTemplates.Length || playerTemplates[character] is not { } template)
        {
            Log.Warning($"match: no character {character} in this arena's {playerTemplates.Length}; nothing spawned");
            return null;
        }

        return service.Instantiate(template.Name, (at ?? instantiatePosition) + SpawnOffset(), Quaternion.Identity);
    }

    /// <summary>Raises the own character's shield on every client, once.</summary>
    public void AcivateShield()
    {
        if (player is not { IsAlive: true } own)
        {
            return;
        }

        if (own.playerInvincibleOn)
        {
            SoundManager.instance?.RandomizeSfx(shieldIsActiveAlready);
            return;
        }

        SoundManager.instance?.RandomizeSfx(shieldOnSound);
        own.networkView?.CallAllBuffered(nameof(PlayerController_Multiplayer.AcivateShield));
    }

    /// <summary>Copies the own character's state into the multiplayer game state, ready to be saved.</summary>
    public void SavePlayerSettings()
    {
        if (player is not { IsAlive: true } own || ControlMultiplayer is not { } state)
        {
            return;
        }

        state.moveSpeed_Multiplayer = own.moveSpeed;
        state.healthPoints_Multiplayer = own.playerHealth;
        state.maxHealthPoints_Multiplayer = own.playerMaxHealth;
        state.killedEnemies_Multiplayer = own.killedEnemies;
        state.playerInvincibleOn_Multiplayer = own.playerInvincibleOn;
        state.shieldButtonOn_Multiplayer = own.shieldButtonOn;
        state.activatedGun_Multiplayer = own.activatedGun;
        for (int i = 0; i < Math.Min(state.gunsAvailable_Multiplayer.Length, own.playerGunsAvailable.Length); i++)
        {
            state.gunsAvailable_Multiplayer[i] = own.playerGunsAvailable[i];
        }
    }

    /// <summary>The last one standing ends the match for this client: save, then the scoreboard.</summary>
    public void ExitLevel() => StartSequence(Exit(), nameof(ExitLevel));

    /// <summary>Scoreboard button: save with full health and go back to the menu.</summary>
    public void OnClick_MainMenu() => Leave(playAgain: false);

    /// <summary>Scoreboard button: as the main menu, and the menu reopens the create-or-join bar.</summary>
    public void OnClick_Play_Again() => Leave(playAgain: true);

    private void Leave(bool playAgain)
    {
        if (player is { IsAlive: true } own)
        {
            own.playerHealth = GlobalControl_Multiplayer.ResetHealth;
            own.playerMaxHealth = GlobalControl_Multiplayer.ResetHealth;
        }

        SaveAll();
        SoundManager.instance?.RandomizeSfx(buttonSound);
        leveStatsAnim?.Play("PauseBtnMoveUp");
        blackScreen?.Play("BlackScreenFadeIn");
        loadingScreen?.SetActive(true);
        if (playAgain)
        {
            Preferences.SetInt("GoingFromGame", 1);
            Preferences.Save();
        }

        StartSequence(LeaveRoom(), nameof(LeaveRoom));
    }

    private IEnumerator<Wait> LeaveRoom()
    {
        yield return Wait.Seconds(2f);
        NetworkService.Current?.Client.LeaveRoom();
        Scenes.Load("MainMenu");
    }

    private IEnumerator<Wait> HideBanner()
    {
        yield return Wait.Seconds(BannerSeconds);
        killAllText?.SetActive(false);
    }

    private IEnumerator<Wait> Exit()
    {
        yield return Wait.NextFrame;
        SaveAll();
        ShowScoreboard();
        foreach (var bullet in FindObjectsOfType<Bullet>())
        {
            Destroy(bullet.gameObject);
        }
    }

    private static void SaveAll()
    {
        Control?.SavePointsAndGameSettings();
        ControlMultiplayer?.SaveMultiplayerGame();
        ControlMultiplayer?.SaveMultiplayerCharacter();
    }

    private void ShowScoreboard()
    {
        levelEnded = true;
        SoundManager.instance?.RandomizeSfx(buttonSound);
        SoundManager.instance?.RandomizeSfx(successSound);
        if (leveStatsBlackScreenAnim != null)
        {
            leveStatsBlackScreenAnim!.gameObject.SetActive(true);
            leveStatsBlackScreenAnim.Play("FadeIn");
        }

        topAnim?.Play("InGamBtnTopMoveUp");
        bottomAnim?.Play("InGamBtnBottomMoveDown");
        if (leveStatsAnim != null)
        {
            leveStatsAnim!.gameObject.SetActive(true);
            leveStatsAnim.Play("PauseBtnMoveDown");
        }

        players = [.. FindObjectsOfType<PlayerController_Multiplayer>()];
        for (int i = 0; i < players.Length; i++)
        {
            var character = players[i];
            var row = playerLevelEndTemplate is { } template && levelEndGrid is { } grid ? Instantiate(template, grid) : null;
            if (row?.GetComponent<RectTransform>() is { } place)
            {
                // One row under the other, each as the template places the first.
                place.AnchoredPosition -= new Vector2(0f, i * ScoreRowHeight);
            }

            var (end, seconds) = ScoreTarget(character.xPPoints, character.lost);
            var points = row?.Transform.Find("PointsCount")?.SceneObject.GetComponent<Text>();
            if (row?.Transform.Find("NameText")?.SceneObject.GetComponent<Text>() is { } name)
            {
                name.Value = character.playerName;
            }

            if (row?.Transform.Find(character.lost ? "DeadImage" : "WinnerImage")?.SceneObject.GetComponent<Image>() is { } mark)
            {
                mark.Enabled = true;
            }

            if (points != null)
            {
                points!.Value = character.xPPoints.ToString(CultureInfo.InvariantCulture);
            }

            StartSequence(CountScore(character, points, end, seconds));
        }
    }

    /// <summary>Where a row's points end and how long they take: a loser drops <see cref="ScoreSwing"/> (never
    /// below 0) slowly, a winner gains it quickly.</summary>
    public static (int End, float Seconds) ScoreTarget(int points, bool lost) =>
        lost ? (points < ScoreSwing ? 0 : points - ScoreSwing, LoserRowSeconds) : (points + ScoreSwing, WinnerRowSeconds);

    private static IEnumerator<Wait> CountScore(PlayerController_Multiplayer character, Text? points, int end, float seconds)
    {
        yield return Wait.Seconds(1f);
        int start = character.xPPoints;
        float elapsed = 0f;
        while (elapsed < seconds)
        {
            elapsed += Time.DeltaTime;
            float t = Math.Clamp(elapsed / seconds, 0f, 1f);
            int v = (int)(start + ((end - start) * t));
            if (character.IsAlive)
            {
                character.xPPoints = v;
            }

            if (points != null && points.IsAlive)
            {
                points.Value = v.ToString(CultureInfo.InvariantCulture);
            }

            yield return Wait.NextFrame;
        }
    }
}
