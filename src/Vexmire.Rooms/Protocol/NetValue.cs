using System.Globalization;

namespace Vexmire.Rooms.Protocol;

/// <summary>A typed value carried by player properties and call arguments: bool, int, float, string, bool[] or int[].</summary>
public readonly struct NetValue : IEquatable<NetValue>
{
    private readonly int _bits;
    private readonly object? _ref;

    private NetValue(NetValueKind kind, int bits, object? reference)
    {
        Kind = kind;
        _bits = bits;
        _ref = reference;
    }

    /// <summary>The value's type; default(NetValue) has kind 0 and is never valid on the wire.</summary>
    public NetValueKind Kind { get; }

    /// <summary>A bool value.</summary>
    public static NetValue FromBool(bool value) => new(NetValueKind.Bool, value ? 1 : 0, null);

    /// <summary>An int value.</summary>
    public static NetValue FromInt(int value) => new(NetValueKind.Int, value, null);

    /// <summary>A float value.</summary>
    public static NetValue FromFloat(float value) => new(NetValueKind.Float, BitConverter.SingleToInt32Bits(value), null);

    /// <summary>A string value (at most <see cref="ProtocolLimits.MaxStringBytes"/> UTF-8 bytes when sent).</summary>
    public static NetValue FromString(string value) => new(NetValueKind.String, 0, value ?? throw new ArgumentNullException(nameof(value)));

    /// <summary>A bool array value (at most <see cref="ProtocolLimits.MaxArrayLength"/> elements when sent).</summary>
    public static NetValue FromBoolArray(bool[] value) => new(NetValueKind.BoolArray, 0, value ?? throw new ArgumentNullException(nameof(value)));

    /// <summary>An int array value (at most <see cref="ProtocolLimits.MaxArrayLength"/> elements when sent).</summary>
    public static NetValue FromIntArray(int[] value) => new(NetValueKind.IntArray, 0, value ?? throw new ArgumentNullException(nameof(value)));

    public static implicit operator NetValue(bool value) => FromBool(value);

    public static implicit operator NetValue(int value) => FromInt(value);

    public static implicit operator NetValue(float value) => FromFloat(value);

    public static implicit operator NetValue(string value) => FromString(value);

    public static implicit operator NetValue(bool[] value) => FromBoolArray(value);

    public static implicit operator NetValue(int[] value) => FromIntArray(value);

    public static bool operator ==(NetValue left, NetValue right) => left.Equals(right);

    public static bool operator !=(NetValue left, NetValue right) => !left.Equals(right);

    /// <summary>The bool, or false when the value is not a bool.</summary>
    public bool AsBool => Kind == NetValueKind.Bool && _bits != 0;

    /// <summary>The int, or 0 when the value is not an int.</summary>
    public int AsInt => Kind == NetValueKind.Int ? _bits : 0;

    /// <summary>The float, or 0 when the value is not a float.</summary>
    public float AsFloat => Kind == NetValueKind.Float ? BitConverter.Int32BitsToSingle(_bits) : 0f;

    /// <summary>The string, or null when the value is not a string.</summary>
    public string? AsString => Kind == NetValueKind.String ? (string?)_ref : null;

    /// <summary>The bool array, or null when the value is not one. Treat it as read-only: it may be shared.</summary>
    public bool[]? AsBoolArray => Kind == NetValueKind.BoolArray ? (bool[]?)_ref : null;

    /// <summary>The int array, or null when the value is not one. Treat it as read-only: it may be shared.</summary>
    public int[]? AsIntArray => Kind == NetValueKind.IntArray ? (int[]?)_ref : null;

    /// <inheritdoc />
    public bool Equals(NetValue other)
    {
        if (Kind != other.Kind || _bits != other._bits)
        {
            return false;
        }

        return Kind switch
        {
            NetValueKind.String => string.Equals((string?)_ref, (string?)other._ref, StringComparison.Ordinal),
            NetValueKind.BoolArray => ((bool[])_ref!).AsSpan().SequenceEqual((bool[])other._ref!),
            NetValueKind.IntArray => ((int[])_ref!).AsSpan().SequenceEqual((int[])other._ref!),
            _ => true,
        };
    }

    /// <inheritdoc />
    public override bool Equals(object? obj) => obj is NetValue other && Equals(other);

    /// <inheritdoc />
    public override int GetHashCode() => HashCode.Combine(Kind, _bits, _ref is string s ? s.GetHashCode(StringComparison.Ordinal) : 0);

    /// <inheritdoc />
    public override string ToString() => Kind switch
    {
        NetValueKind.Bool => AsBool ? "true" : "false",
        NetValueKind.Int => AsInt.ToString(CultureInfo.InvariantCulture),
        NetValueKind.Float => AsFloat.ToString(CultureInfo.InvariantCulture),
        NetValueKind.String => "\"" + AsString + "\"",
        NetValueKind.BoolArray => "[" + string.Join(",", AsBoolArray!) + "]",
        NetValueKind.IntArray => "[" + string.Join(",", AsIntArray!) + "]",
        _ => "(none)",
    };
}
