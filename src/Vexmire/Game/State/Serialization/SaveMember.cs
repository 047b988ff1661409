/*
 * Ties a member's name in the file to typed delegates that read and write it on a record, avoiding
 * reflection. The private constructor leaves the factories as the only way in, and each sets the
 * kind together with its matching pair. The reader picks the setter by kind and calls it without a
 * null check, so a new kind needs a factory, a pair and a case there.
 */
using System.Text;

namespace Vexmire.Game.State.Serialization;

/// <summary>
/// One member of a save record: its name as written in the file, its value kind, and how to get and set it.
/// Exactly the accessor pair of its kind is set; the factory methods guarantee that.
/// </summary>
internal sealed class SaveMember<T>
    where T : class
{
    private SaveMember(string name, SaveValueKind kind)
    {
        Name = name;
        Kind = kind;
        // Encoded once; the layout measures and writes these bytes, so sizes count UTF-8 bytes,
        // not characters.
        NameBytes = Encoding.UTF8.GetBytes(name);
    }

    public string Name { get; }

    public SaveValueKind Kind { get; }

    public byte[] NameBytes { get; }

    public Func<T, int>? GetInt32 { get; private init; }

    public Action<T, int>? SetInt32 { get; private init; }

    public Func<T, float>? GetSingle { get; private init; }

    public Action<T, float>? SetSingle { get; private init; }

    public Func<T, bool>? GetBoolean { get; private init; }

    public Action<T, bool>? SetBoolean { get; private init; }

    public Func<T, string?>? GetString { get; private init; }

    public Action<T, string?>? SetString { get; private init; }

    public Func<T, bool[]?>? GetBooleanArray { get; private init; }

    public Action<T, bool[]?>? SetBooleanArray { get; private init; }

    public Func<T, int[]?>? GetInt32Array { get; private init; }

    public Action<T, int[]?>? SetInt32Array { get; private init; }

    /// <summary>
    /// These kinds can be null or refer to a record of their own. The reader marks such records as
    /// reached; a kind missing here would have its records rejected as stray.
    /// </summary>
    public bool IsReferenceKind => Kind is SaveValueKind.String or SaveValueKind.BooleanArray or SaveValueKind.Int32Array;

    public static SaveMember<T> Int32(string name, Func<T, int> get, Action<T, int> set) =>
        new(name, SaveValueKind.Int32) { GetInt32 = get, SetInt32 = set };

    public static SaveMember<T> Single(string name, Func<T, float> get, Action<T, float> set) =>
        new(name, SaveValueKind.Single) { GetSingle = get, SetSingle = set };

    public static SaveMember<T> Boolean(string name, Func<T, bool> get, Action<T, bool> set) =>
        new(name, SaveValueKind.Boolean) { GetBoolean = get, SetBoolean = set };

    public static SaveMember<T> String(string name, Func<T, string?> get, Action<T, string?> set) =>
        new(name, SaveValueKind.String) { GetString = get, SetString = set };

    public static SaveMember<T> BooleanArray(string name, Func<T, bool[]?> get, Action<T, bool[]?> set) =>
        new(name, SaveValueKind.BooleanArray) { GetBooleanArray = get, SetBooleanArray = set };

    public static SaveMember<T> Int32Array(string name, Func<T, int[]?> get, Action<T, int[]?> set) =>
        new(name, SaveValueKind.Int32Array) { GetInt32Array = get, SetInt32Array = set };
}
