namespace Vexmire.Rooms.Protocol;

/// <summary>The types a property or call argument can have on the wire.</summary>
public enum NetValueKind : byte
{
    Bool = 1,
    Int = 2,
    Float = 3,
    String = 4,
    BoolArray = 5,
    IntArray = 6,
}
