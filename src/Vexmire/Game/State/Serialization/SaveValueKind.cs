namespace Vexmire.Game.State.Serialization;

/// <summary>The value types a save record member can have; each maps to one binary type and primitive code on disk.</summary>
internal enum SaveValueKind
{
    Int32,
    Single,
    Boolean,
    String,
    BooleanArray,
    Int32Array,
}
