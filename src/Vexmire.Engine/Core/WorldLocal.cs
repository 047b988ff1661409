namespace Vexmire.Engine.Core;

/// <summary>
/// A static slot whose value belongs to the current world. The game's singletons are declared with it, so that
/// every world in a process (four clients in a multiplayer test) has its own:
/// <code>
/// static readonly WorldLocal&lt;GlobalControl&gt; Slot = new();
/// public static GlobalControl? control { get => Slot.Value; set => Slot.Value = value; }
/// </code>
/// </summary>
public sealed class WorldLocal<T> where T : class
{
    /// <summary>The value in the current world, or null outside any world.</summary>
    public T? Value
    {
        get => World.CurrentOrNull?.GetLocal(this) as T;
        set => World.Current.SetLocal(this, value);
    }
}
