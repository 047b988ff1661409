using System.Globalization;
using System.Numerics;
using Vexmire.Bots;
using Vexmire.Engine.Animation;
using Vexmire.Engine.Audio;
using Vexmire.Engine.Core;
using Vexmire.Engine.Physics;
using Vexmire.Engine.Rendering;
using Vexmire.Game.Level;
using Vexmire.Game.State;
using Vexmire.Multiplayer;
using Vexmire.Rooms.Client;
using Vexmire.Rooms.Protocol;
using Vexmire.UI.Hud;
using Input = Vexmire.Engine.Input.Input;

namespace Vexmire.Game.Player;

/// <summary>
/// A character of an online match, one copy on every client. Only the owner moves it (from the keys, or from its
/// <see cref="MatchBotBrain"/> when it is a bot) and decides its health; it announces every lasting state by
/// buffered owner-only calls, so a late joiner replays them and sees what everyone else sees. A hit on it is
/// reported on the shooter's own object (a player's character, or an enemy), so the room takes it from the
/// shooter's owner only; every copy lands it and the character's owner announces what is left. When it dies, every
/// client whose own player had hit it credits that player with the kill. Once a single character is left, its owner
/// ends the match after a countdown.
/// </summary>
public sealed partial class PlayerController_Multiplayer : Component, ICreated, IStartsOnce, IUpdate, IPhysicsStep, IDestroyedListener
{
    /// <summary>The most health any character may have; an announcement above it is refused by the room.</summary>
    public const int LargestHealth = 10_000;

    /// <summary>The largest single hit of any gun in the game, with room to spare.</summary>
    public const int LargestHit = 100;

    /// <summary>The most guns a character may have.</summary>
    public const int MaxGuns = 64;
    public const int LargestPoints = 1_000_000_000;
    public const int LargestPointsChange = 100_000;
    public const int LargestKills = 1_000_000;
    public const float LargestSpeed = 50f;

    /// <summary>The layer of other players' characters; their shield goes on the next one.</summary>
    public const int OtherPlayerLayer = 21;
    public const int OtherPlayerShieldLayer = 22;

    /// <summary>Seconds a lone survivor waits for others before the match ends.</summary>
    public const float WaitForOthersSeconds = 10f;

    public const int XPforDeadDefault = 100;

    public float moveSpeed = GlobalControl_Multiplayer.ResetMoveSpeed;
    public int xPPoints;
    public int killedEnemies;
    public string playerName = string.Empty;
    public SceneObject? dustHolder;
    public SceneObject? playerBody;
    public Animator? myAnim;
    public Template? hitPoint;
    public bool instanced = true;
    public bool canShoot = true;
    public LevelManager_Multiplayer? levelManagerMultiplayer;
    public float shakeAmount = 0.4f;
    public SceneObject? shield;
    public string moveHorzAxis = "Horizontal";
    public string moveVertAxis = "Vertical";
    public CameraControl_Multiplayer? mainCamera;
    public NetworkedView? networkView;
    public float moveHor;
    public float moveVer;

    /// <summary>The over-head pieces shown on other players' characters only.</summary>
    public SceneObject? playerHealthBar;

    /// <summary>The over-head mark of a bot, shown on every client.</summary>
    public SceneObject? botMark;
    public int playerHealth = GlobalControl_Multiplayer.ResetHealth;
    public int playerMaxHealth = GlobalControl_Multiplayer.ResetHealth;
    public bool mainPlayer;
    public int activatedGun;
    public bool[] playerGunsAvailable = [];
    public bool playerInvincibleOn;
    public bool shieldButtonOn;
    public bool inBattle;
    public bool myEnemy;
    public bool dieOnce;
    public bool runOnce = true;
    public bool lost;
    public bool XPArePlayers;
    public bool addOnce;
    public int deadBody = 1;
    public int XPforDead = XPforDeadDefault;
    public Template? expriencePoints;
    public int actorNumber;
    public bool gameOverActive = true;
    public bool died;
    public bool callDeathOnce;
    public float timeToWaitForOtherPlayers = WaitForOthersSeconds;
    public Vector3 pos;
    public Vector3 velocity;
    public Transform? myTransform;

    /// <summary>Driven by a brain on the master rather than by a player's keys.</summary>
    public bool isBot;

    private RigidBody2D? _body;
    private MatchBotBrain? _brain;
    private bool _facingRight = true;
    private NetworkService? _service;

    private static GlobalControl? Control => GlobalControl.control;

    private static GlobalControl_Multiplayer? State => GlobalControl_Multiplayer.control_multiplayer;

    /// <summary>This client moves it and decides for it (its own character, or a bot on the master).</summary>
    public bool IsOwned => networkView == null || networkView!.IsMine;

    public void OnCreated()
    {
        networkView ??= GetComponent<NetworkedView>();
        mainCamera = FindObjectOfType<CameraControl_Multiplayer>();
        levelManagerMultiplayer = FindObjectOfType<LevelManager_Multiplayer>();
        myTransform = transform;
        // Sized now, not at the start: a copy's buffered announcements run before its first frame.
        if (State is { } state && playerGunsAvailable.Length == 0)
        {
            playerGunsAvailable = new bool[Math.Min(MaxGuns, state.gunsAvailable_Multiplayer.Length)];
        }

        if (levelManagerMultiplayer is not { } level)
        {
            return;
        }

        level.playerTargets.Add(transform);
        level.aliasTargets.Add(transform);
    }

    public void OnStart()
    {
        networkView ??= GetComponent<NetworkedView>();
        if (networkView?.Owner is { } owner)
        {
            playerName = isBot ? playerName : owner.NickName;
            actorNumber = owner.ActorNumber;
        }

        _body = GetComponent<RigidBody2D>();
        myAnim ??= GetComponent<Animator>();
        _brain = GetComponent<MatchBotBrain>();

        // The own character is the one this client owns and is not a bot; a bot on the master is fought like anyone else's.
        mainPlayer = IsOwned && !isBot;
        var level = levelManagerMultiplayer;
        if (mainPlayer)
        {
            gameObject.Layer = PlayerController.PlayerLayer;
            myEnemy = false;
            playerHealthBar?.SetActive(false);
            if (level != null)
            {
                level!.player = this;
            }

            if (FindObjectOfType<HealthBarLocal_Multiplayer>() is { } hudBar)
            {
                hudBar.playerMultiplayer = this;
            }

            mainCamera?.cameraTargets.Add(transform);
        }
        else
        {
            gameObject.Layer = OtherPlayerLayer;
            if (shield != null)
            {
                shield!.Layer = OtherPlayerShieldLayer;
            }

            myEnemy = true;
            playerHealthBar?.SetActive(true);
            ShowName();
            level?.enemyTargets.Add(transform);
        }

        if (!IsOwned && _body != null)
        {
            // The stream moves the copies; physics must not push them off the owner's track.
            _body!.BodyType = RigidbodyType2D.Kinematic;
        }

        pos = transform.Position;
        if (IsOwned)
        {
            Announce();
        }

        if (NetworkService.Current is { } service)
        {
            _service = service;
            service.Client.PlayerLeft += OnPlayerLeft;
            service.Client.LeftRoom += OnLeftRoom;
        }

        StartSequence(AllowLevelEnd(), nameof(AllowLevelEnd));
    }

    public void OnDestroyed()
    {
        // A character taken out of the room without dying must not stay counted among the living.
        levelManagerMultiplayer?.aliasTargets.Remove(transform);
        levelManagerMultiplayer?.enemyTargets.Remove(transform);
        if (_service is not null)
        {
            _service.Client.PlayerLeft -= OnPlayerLeft;
            _service.Client.LeftRoom -= OnLeftRoom;
        }
    }

    public void OnUpdate()
    {
        var level = levelManagerMultiplayer;
        bool alone = level != null && level!.aliasTargets.Count == 1;
        if (level?.endTimer is { } timer)
        {
            timer.Enabled = alone && timeToWaitForOtherPlayers > 0f;
            Span<char> shown = stackalloc char[HudText.BufferLength];
            if (timer.Enabled && timeToWaitForOtherPlayers.TryFormat(shown, out int written, "0.0", CultureInfo.InvariantCulture))
            {
                HudText.Show(timer, shown[..written]);
            }
        }

        if (alone)
        {
            timeToWaitForOtherPlayers -= Time.DeltaTime;
            if (timeToWaitForOtherPlayers <= 0f && mainPlayer && !died && !runOnce && !inBattle)
            {
                level!.ExitLevel();
                runOnce = true;
            }
        }

        if (playerInvincibleOn)
        {
            shield?.SetActive(true);
        }

        if (!IsOwned)
        {
            // A copy is carried by the stream, not by the keys: its speed is how far the stream moved it this
            // frame, so it walks where it would otherwise slide.
            var now = transform.Position;
            float dt = Time.DeltaTime;
            velocity = dt > 0f ? (now - pos) / dt : Vector3.Zero;
            pos = now;
        }

        myAnim?.SetFloat("Speed", velocity.Length());
    }

    public void OnPhysicsStep()
    {
        if (IsOwned)
        {
            // At the gun shop's counter the stick pages the shop; the character holds still.
            bool walks = mainPlayer && !MatchWeaponry.IsShopping(this);
            moveHor = _brain?.moveHor ?? (walks ? Input.GetAxis(moveHorzAxis) : 0f);
            moveVer = _brain?.moveVer ?? (walks ? Input.GetAxis(moveVertAxis) : 0f);
            float dt = Time.DeltaTime;
            if (!died && !(mainPlayer && levelManagerMultiplayer is { playerIsDead: true }))
            {
                transform.Position += new Vector3(moveHor * moveSpeed * dt, moveVer * moveSpeed * dt, 0f);
            }

            var now = transform.Position;
            velocity = dt > 0f ? (now - pos) / dt : Vector3.Zero;
            pos = now;
            // Facing is a lasting state: announced when it turns, not every step, which would flood the room.
            if (moveHor > 0f && !_facingRight && !died)
            {
                networkView?.CallAllBuffered(nameof(flipRight));
            }
            else if (moveHor < 0f && _facingRight && !died)
            {
                networkView?.CallAllBuffered(nameof(flipLeft));
            }
        }

        if (State is { playerInvincibleOn_Multiplayer: true } state && mainPlayer)
        {
            shield?.SetActive(true);
            state.playerInvincibleOn_Multiplayer = false;
            state.shieldButtonOn_Multiplayer = false;
        }
    }

    /// <summary>The owner announces a hit on its own character: effects on every copy, and the owner takes the
    /// health and announces what is left. Others' hits come through the shooter's own object (a player's shot,
    /// an enemy's bullet or blow), where the room can tell who sent them.</summary>
    [NetworkCall(CallAccess.OwnerOnly)]
    public void TakeHit([NetBounds(1, LargestHit)] int hitPoints)
    {
        if (died)
        {
            return;
        }

        hitPlayer();
        playerHitVFX(hitPoints);
        if (!IsOwned)
        {
            return;
        }

        int left = Math.Max(0, playerHealth - hitPoints);
        // Taken here at once: the next hit may land before this announcement comes back from the room.
        playerHealth = left;
        networkView?.CallAllBuffered(nameof(SyncPlayerHealth), left);
        if (left == 0)
        {
            networkView?.CallAllBuffered(nameof(Die));
        }
    }

    public void hitPlayer()
    {
        if (mainPlayer)
        {
            levelManagerMultiplayer?.healthBar?.GetComponent<Animator>()?.Play("HealthBarHitAnim");
            mainCamera?.ScreenShake(shakeAmount);
            SoundManager.instance?.RandomizePlayerSfx(levelManagerMultiplayer?.playerHitSound);
        }
    }

    public void playerHitVFX(int hitPoints)
    {
        if (hitPoint is { } text && Instantiate(text, transform.Position, transform.Rotation).GetComponentInChildren<TextMesh>() is { } mesh)
        {
            mesh.Text = "-" + hitPoints.ToString(CultureInfo.InvariantCulture);
        }

        if (levelManagerMultiplayer?.bloodVFX is { } blood)
        {
            Instantiate(blood, transform.Position, transform.Rotation);
        }
    }

    /// <summary>The character falls, on every copy, once.</summary>
    [NetworkCall(CallAccess.OwnerOnly)]
    public void Die()
    {
        lost = true;
        if (callDeathOnce)
        {
            return;
        }

        died = true;
        var level = levelManagerMultiplayer;
        if (level != null)
        {
            level!.killedPlayers++;
        }

        if (!dieOnce)
        {
            if (mainPlayer)
            {
                if (level != null)
                {
                    level!.playerIsDead = true;
                }

                FloatingText("-300P", new Color(1f, 0f, 0f, 1f));
                if (gameOverActive && FindObjectOfType<IMatchGameOver>() is { } screen)
                {
                    screen.GameOver();
                }
            }

            if (GetComponent<AudioSource>() is { } voice && level?.playerDieSound is { } sound)
            {
                voice.Clip = sound;
                voice.Play();
            }

            playerHealthBar?.SetActive(false);
            botMark?.SetActive(false);
            level?.enemyTargets.Remove(transform);
            level?.aliasTargets.Remove(transform);
            myAnim?.SetBool("isDead", true);
            if (XPArePlayers && !addOnce)
            {
                AddXPointsForEnemy();
                addOnce = true;
            }

            if (_body != null)
            {
                _body!.BodyType = RigidbodyType2D.Static;
            }

            if (GetComponent<SpriteRenderer>() is { } sprite)
            {
                sprite.SortingLayer = PlayerController.DeadSortingLayer;
                sprite.SortingOrder = PlayerController.DeadSortingOrder;
            }

            gameObject.Tag = PlayerController.DeadTag;
            gameObject.Layer = 0;
            if (instanced)
            {
                var effects = level?.deathVFXs ?? [];
                if (effects.Length > 0 && effects[Random.Range(0, effects.Length)] is { } effect)
                {
                    Instantiate(effect, transform.Position, transform.Rotation);
                }

                instanced = false;
                dieOnce = true;
            }
        }

        callDeathOnce = true;
    }

    /// <summary>This client's own player helped kill this character: 100 points and a kill to him.</summary>
    public void AddXPointsForEnemy()
    {
        if (levelManagerMultiplayer?.player is not { IsAlive: true } own)
        {
            return;
        }

        own.AddPoints(XPforDead);
        own.networkView?.Call(nameof(AddDeadBody), CallTarget.All, true, deadBody);
        FloatingText("+" + XPforDead.ToString(CultureInfo.InvariantCulture) + " P", new Color(1f, 0.85f, 0.2f, 1f));
    }

    /// <summary>Points earned by this client's own player: into the shared balance, and announced.</summary>
    public void AddPoints(int pointsToAdd)
    {
        if (Control is { } control)
        {
            control.xPoints += pointsToAdd;
            if (levelManagerMultiplayer?.pointsText is { } text)
            {
                text.Value = control.xPoints.ToString(CultureInfo.InvariantCulture);
            }
        }

        networkView?.Call(nameof(AddSyncPoints), CallTarget.All, true, pointsToAdd);
    }

    public void Dust()
    {
        if (levelManagerMultiplayer?.dustVFX is { } dust && dustHolder != null)
        {
            Instantiate(dust, dustHolder!.Transform.Position, dustHolder.Transform.Rotation);
        }
    }

    [NetworkCall(CallAccess.OwnerOnly, StateCall = true)]
    public void SyncPlayersPoints([NetBounds(0, LargestPoints)] int value) => xPPoints = value;

    [NetworkCall(CallAccess.OwnerOnly, StateCall = true)]
    public void SyncKilledEnemies([NetBounds(0, LargestKills)] int value) => killedEnemies = value;

    // The owner announces its health after every hit it takes, so the hits before an announcement are in it.
    [NetworkCall(CallAccess.OwnerOnly, StateCall = true, Supersedes = [nameof(HealthBar_Multiplayer.HealthUpdate)])]
    public void SyncPlayerHealth([NetBounds(0, LargestHealth)] int value) => playerHealth = value;

    [NetworkCall(CallAccess.OwnerOnly, StateCall = true)]
    public void SyncPlayerMaxHealth([NetBounds(1, LargestHealth)] int value) => playerMaxHealth = value;

    [NetworkCall(CallAccess.OwnerOnly, StateCall = true, Supersedes = [nameof(HealthBar_Multiplayer.HealthUpdate)])]
    public void SyncHealthPlayer([NetBounds(0, LargestHealth)] int value) => playerHealth = value;

    [NetworkCall(CallAccess.OwnerOnly, StateCall = true)]
    public void SyncPlayerActivatedGun([NetBounds(0, MaxGuns - 1)] int value)
    {
        if (value < playerGunsAvailable.Length || playerGunsAvailable.Length == 0)
        {
            activatedGun = value;
        }
    }

    /// <summary>One owned gun: the owner sends its whole array once per index; only a set flag is taken.</summary>
    [NetworkCall(CallAccess.OwnerOnly)]
    public void SyncGunsAvailable([NetBounds(0, MaxGuns)] bool[] guns, [NetBounds(0, MaxGuns - 1)] int index)
    {
        if (index < guns.Length && index < playerGunsAvailable.Length && guns[index])
        {
            playerGunsAvailable[index] = true;
        }
    }

    /// <summary>The wear of the gun in hand; only the latest count matters to a late joiner.</summary>
    [NetworkCall(CallAccess.OwnerOnly, StateCall = true)]
    public void SyncGunWear([NetBounds(0, Gun_Multiplayer.LargestWear)] int value)
    {
        if (GetComponentInChildren<Gun_Multiplayer>() is { } gun)
        {
            gun.gunDepreciation = Math.Min(value, Math.Max(0, gun.gunMaxDepreciation - 1));
        }
    }

    [NetworkCall(CallAccess.OwnerOnly, StateCall = true)]
    public void SyncPlayersSpeed([NetBounds(0, LargestSpeed)] float value) => moveSpeed = value;

    [NetworkCall(CallAccess.OwnerOnly, StateCall = true)]
    public void SyncInvOn(bool value) => playerInvincibleOn = value;

    [NetworkCall(CallAccess.OwnerOnly, StateCall = true)]
    public void SyncShieldOn(bool value) => shieldButtonOn = value;

    [NetworkCall(CallAccess.OwnerOnly, StateCall = true)]
    public void SyncIsBot(bool value)
    {
        // A copy that started before this arrived took its host's name for the bot's.
        if (value && !isBot && !IsOwned)
        {
            playerName = string.Empty;
        }

        isBot = value;
        botMark?.SetActive(value);
        ShowName();
    }

    [NetworkCall(CallAccess.OwnerOnly, StateCall = true)]
    public void flipRight() => Face(true);

    [NetworkCall(CallAccess.OwnerOnly, StateCall = true)]
    public void flipLeft() => Face(false);

    [NetworkCall(CallAccess.OwnerOnly)]
    public void AddSyncPoints([NetBounds(-LargestPointsChange, LargestPointsChange)] int value) => xPPoints += value;

    [NetworkCall(CallAccess.OwnerOnly)]
    public void AddDeadBody([NetBounds(0, 100)] int value) => killedEnemies += value;

    // A raised shield starts whole and a broken one takes no hits: what came before either is moot.
    [NetworkCall(CallAccess.OwnerOnly, Supersedes = [nameof(ShieldHealthUpdate), nameof(DestroyShield), nameof(AcivateShield)])]
    public void AcivateShield()
    {
        if (shield?.GetComponent<Shield_Multiplayer>() is { } power)
        {
            power.Raise();
        }
        else
        {
            shield?.SetActive(true);
        }

        playerInvincibleOn = true;
    }

    /// <summary>The owner announces a hit on its own raised shield: every copy takes it, and the owner alone says
    /// when it broke.</summary>
    [NetworkCall(CallAccess.OwnerOnly)]
    public void ShieldHealthUpdate([NetBounds(1, LargestHit)] int damage)
    {
        if (!playerInvincibleOn || shield?.GetComponent<Shield_Multiplayer>() is not { } power)
        {
            return;
        }

        if (power.TakeHit(damage) && IsOwned)
        {
            networkView?.CallAllBuffered(nameof(DestroyShield));
        }
    }

    /// <summary>The shield broke: the character is open to hits again and the shield button goes off.</summary>
    [NetworkCall(CallAccess.OwnerOnly, Supersedes = [nameof(ShieldHealthUpdate), nameof(AcivateShield), nameof(DestroyShield)])]
    public void DestroyShield()
    {
        if (!playerInvincibleOn)
        {
            return;
        }

        shield?.GetComponent<Shield_Multiplayer>()?.Break();
        playerInvincibleOn = false;
        shieldButtonOn = false;
    }

    /// <summary>The character faces right (or left): the body is mirrored, and the over-head pieces kept readable.</summary>
    public bool FacingRight => _facingRight;

    private void Face(bool right)
    {
        _facingRight = right;
        var body = playerBody ?? gameObject;
        body.Transform.LocalScale = right ? Vector3.One : new Vector3(-1f, 1f, 1f);
        // Text mirrored with the body would read backwards.
        foreach (var label in new[] { playerHealthBar, botMark, GetComponent<PlayerText_Multiplayer>()?.chatBubble })
        {
            if (label != null && label!.Transform.IsChildOf(body.Transform))
            {
                label.Transform.LocalScale = right ? Vector3.One : new Vector3(-1f, 1f, 1f);
            }
        }
    }

    // A bot's name would be its host's: the bot mark says what it is instead.
    private void ShowName()
    {
        if (playerHealthBar?.GetComponent<TextMesh>() is { } name)
        {
            name.Text = isBot ? string.Empty : playerName;
        }
    }

    private void Announce()
    {
        var view = networkView;
        if (view == null)
        {
            return;
        }

        var state = State;
        bool own = !isBot && state is not null;
        int health = own ? Math.Clamp(state!.healthPoints_Multiplayer, 1, LargestHealth) : GlobalControl_Multiplayer.ResetHealth;
        int maxHealth = own ? Math.Clamp(state!.maxHealthPoints_Multiplayer, 1, LargestHealth) : GlobalControl_Multiplayer.ResetHealth;
        playerHealth = health;
        playerMaxHealth = maxHealth;
        view!.CallAllBuffered(nameof(SyncPlayersPoints), own ? Math.Clamp(Control?.xPoints ?? 0, 0, LargestPoints) : 0);
        view.CallAllBuffered(nameof(SyncKilledEnemies), own ? Math.Clamp(state!.killedEnemies_Multiplayer, 0, LargestKills) : 0);
        view.CallAllBuffered(nameof(SyncPlayerHealth), health);
        view.CallAllBuffered(nameof(SyncPlayerMaxHealth), maxHealth);
        var guns = own ? state!.gunsAvailable_Multiplayer : [];
        int gun = own ? state!.activatedGun_Multiplayer : 0;
        view.CallAllBuffered(nameof(SyncPlayerActivatedGun), gun >= 0 && gun < Math.Min(MaxGuns, Math.Max(1, guns.Length)) ? gun : 0);
        if (guns.Length <= MaxGuns)
        {
            for (int i = 0; i < guns.Length; i++)
            {
                view.CallAllBuffered(nameof(SyncGunsAvailable), guns, i);
            }
        }

        view.CallAllBuffered(nameof(SyncPlayersSpeed), Math.Clamp(own ? state!.moveSpeed_Multiplayer : GlobalControl_Multiplayer.ResetMoveSpeed, 0f, LargestSpeed));
        view.CallAllBuffered(nameof(SyncInvOn), own && state!.playerInvincibleOn_Multiplayer);
        view.CallAllBuffered(nameof(SyncShieldOn), own && state!.shieldButtonOn_Multiplayer);
        view.CallAllBuffered(nameof(SyncIsBot), isBot);
    }

    private void FloatingText(string text, Color color)
    {
        if (expriencePoints is { } template && Instantiate(template, transform.Position, transform.Rotation).GetComponentInChildren<TextMesh>() is { } mesh)
        {
            mesh.Text = text;
            mesh.Color = color;
        }
    }

    private IEnumerator<Wait> AllowLevelEnd()
    {
        yield return Wait.Seconds(WaitForOthersSeconds);
        runOnce = false;
    }

    private void OnPlayerLeft(Vexmire.Rooms.Client.Player leaver)
    {
        if (IsAlive && leaver.ActorNumber == actorNumber)
        {
            gameOverActive = false;
            Die();
        }
    }

    private void OnLeftRoom()
    {
        if (IsAlive)
        {
            levelManagerMultiplayer?.enemyTargets.Remove(transform);
        }
    }
}
