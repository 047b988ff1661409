using System.Runtime.CompilerServices;

namespace Vexmire.Game.Player;

/// <summary>
/// What the online gun shop asks of a match character and tells it: whether its weaponry is on (it has used a
/// weaponry console, so its player may shop), and whether its player stands at the shop's counter, when the
/// character holds still though the match goes on. Kept beside the character rather than on it, one record per
/// character, so the shop needs nothing of the character's own fields.
/// </summary>
public static class MatchWeaponry
{
    private static readonly ConditionalWeakTable<PlayerController_Multiplayer, Marks> Table = [];

    /// <summary>The character has used a weaponry console in this match.</summary>
    public static bool IsOn(PlayerController_Multiplayer character) => Table.TryGetValue(character, out var marks) && marks.WeaponryOn;

    public static void SetOn(PlayerController_Multiplayer character, bool on) => Table.GetOrCreateValue(character).WeaponryOn = on;

    /// <summary>The character's player has the shop open: his stick pages the shop, it does not walk.</summary>
    public static bool IsShopping(PlayerController_Multiplayer character) => Table.TryGetValue(character, out var marks) && marks.Shopping;

    public static void SetShopping(PlayerController_Multiplayer character, bool shopping) => Table.GetOrCreateValue(character).Shopping = shopping;

    private sealed class Marks
    {
        public bool WeaponryOn;
        public bool Shopping;
    }
}
