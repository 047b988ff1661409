namespace Vexmire.Game.State.Serialization;

/// <summary>The record, binary-type and primitive-type codes of the binary record format the save files use.</summary>
internal static class Nrbf
{
    public const byte SerializedStreamHeader = 0;
    public const byte ClassWithMembersAndTypes = 5;
    public const byte BinaryObjectString = 6;
    public const byte MemberReference = 9;
    public const byte ObjectNull = 10;
    public const byte MessageEnd = 11;
    public const byte BinaryLibrary = 12;
    public const byte ArraySinglePrimitive = 15;

    public const byte BinaryTypePrimitive = 0;
    public const byte BinaryTypeString = 1;
    public const byte BinaryTypePrimitiveArray = 7;

    public const byte PrimitiveBoolean = 1;
    public const byte PrimitiveInt32 = 8;
    public const byte PrimitiveSingle = 11;

    /// <summary>The stream header's root object id; the root is always the one save record.</summary>
    public const int RootId = 1;

    /// <summary>Id of the one library record; the save record's class belongs to it.</summary>
    public const int LibraryId = 2;

    /// <summary>The first id handed to the string and array objects, in member order.</summary>
    public const int FirstValueObjectId = 3;

    public const int HeaderId = -1;
    public const int MajorVersion = 1;
    public const int MinorVersion = 0;

    /// <summary>The library every save record class is declared in.</summary>
    public const string LibraryName = "Vexmire-GameLib, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null";

    public static byte BinaryTypeOf(SaveValueKind kind) => kind switch
    {
        SaveValueKind.String => BinaryTypeString,
        SaveValueKind.BooleanArray or SaveValueKind.Int32Array => BinaryTypePrimitiveArray,
        _ => BinaryTypePrimitive,
    };

    /// <summary>The primitive code written in the additional type information; the string member has none (0).</summary>
    public static byte PrimitiveTypeOf(SaveValueKind kind) => kind switch
    {
        SaveValueKind.Int32 or SaveValueKind.Int32Array => PrimitiveInt32,
        SaveValueKind.Single => PrimitiveSingle,
        SaveValueKind.Boolean or SaveValueKind.BooleanArray => PrimitiveBoolean,
        _ => 0,
    };

    /// <summary>Bytes a 7-bit variable-length encoding of <paramref name="value"/> takes.</summary>
    public static int VarIntSize(int value)
    {
        uint v = (uint)value;
        int size = 1;
        while (v >= 0x80)
        {
            v >>= 7;
            size++;
        }

        return size;
    }
}
