namespace Vexmire.Game.State;

/// <summary>
/// The values a new campaign starts from and the lengths of the game state's arrays. They are game
/// configuration (the menu scene's game-state object carries them), so nothing in the save format depends on them:
/// a file stores whatever lengths the arrays had when it was written.
/// </summary>
public sealed class NewGameValues
{
    private int _gunCount = 22;
    private int _companionCount = 4;

    /// <summary>Number of guns in the game: the length of <see cref="PlayerData.gunsAvailable"/>. At least 1 (the starting gun).</summary>
    public int GunCount
    {
        get => _gunCount;
        set
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(value, 1);
            _gunCount = value;
        }
    }

    /// <summary>Number of companions: the length of <see cref="PlayerData.companionsAvailable"/> and <see cref="PlayerData.compHealthPoints"/>.</summary>
    public int CompanionCount
    {
        get => _companionCount;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            _companionCount = value;
        }
    }

    public float MoveSpeed { get; set; } = 6.0f;

    public int HealthPoints { get; set; } = 200;

    public int MaxHealthPoints { get; set; } = 200;

    /// <summary>Each companion's health at the start of a campaign.</summary>
    public int CompanionHealthPoints { get; set; } = 1500;

    /// <summary>A gun-ownership array of <see cref="GunCount"/> entries with only the starting gun (index 0) owned.</summary>
    public bool[] CreateGunsAvailable()
    {
        var guns = new bool[GunCount];
        guns[0] = true;
        return guns;
    }

    /// <summary>A companion array of <see cref="CompanionCount"/> entries, none joined.</summary>
    public bool[] CreateCompanionsAvailable() => new bool[CompanionCount];

    /// <summary>A companion-health array of <see cref="CompanionCount"/> entries, each at <see cref="CompanionHealthPoints"/>.</summary>
    public int[] CreateCompHealthPoints()
    {
        var health = new int[CompanionCount];
        Array.Fill(health, CompanionHealthPoints);
        return health;
    }
}
