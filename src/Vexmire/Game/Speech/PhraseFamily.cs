/*
 * Builds numbered language keys once per family and shares them through static instances.
 * PlayerText looks up the text of each key in a family and shows one at random, while the final
 * monologue takes its keys by position. Story lines have no family: their key is built on demand
 * from the trigger's number.
 */
using System.Globalization;

namespace Vexmire.Game.Speech;

/// <summary>A numbered family of language keys: the prefix followed by 1 to <see cref="Count"/>.</summary>
public sealed class PhraseFamily
{
    /// <summary>
    /// The count must match the language tables: a number without a text can still be picked, and
    /// then nothing is said.
    /// </summary>
    public static readonly PhraseFamily Idle = new("john_rd_", 54);
    public static readonly PhraseFamily Hurt = new("john_hurt_", 17);
    public static readonly PhraseFamily Battle = new("john_bf_", 64);
    public static readonly PhraseFamily GunFound = new("john_gf_", 23);
    public static readonly PhraseFamily CompanionJoins = new("john_comp_go_", 16);
    public static readonly PhraseFamily AtFallenCompanion = new("john_comp_dead_", 20);
    public static readonly PhraseFamily CompanionDies = new("john_comp_died_", 9);
    public static readonly PhraseFamily AlreadyHealthy = new("john_healed_", 14);
    public static readonly PhraseFamily AlreadyShielded = new("john_has_shield_", 13);
    public static readonly PhraseFamily GunAlreadyFixed = new("john_gun_fixed_", 1);
    public static readonly PhraseFamily GunAlreadyOwned = new("john_hasgun_", 11);
    public static readonly PhraseFamily FinalMonolog = new("john_sc_fin_", 4);

    /// <summary>The story line of a trigger is "john_sc_" followed by the trigger's number.</summary>
    public const string StoryPrefix = "john_sc_";

    private readonly string[] _keys;

    public PhraseFamily(string prefix, int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(count);
        Prefix = prefix;
        _keys = new string[count];
        for (int i = 0; i < count; i++)
        {
            // Numbers start at 1 without padding, so Keys[0] of "john_rd_" is "john_rd_1".
            _keys[i] = prefix + (i + 1).ToString(CultureInfo.InvariantCulture);
        }
    }

    public string Prefix { get; }

    public int Count => _keys.Length;

    /// <summary>The keys in order, from the first to the last.</summary>
    public IReadOnlyList<string> Keys => _keys;

    /// <summary>
    /// Trigger 36 gives "john_sc_36"; the number is not range-checked.
    /// </summary>
    public static string StoryKey(int scriptTriggerNumber) => StoryPrefix + scriptTriggerNumber.ToString(CultureInfo.InvariantCulture);
}
