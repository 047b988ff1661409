using Vexmire.Engine.Core;

namespace Vexmire.Engine.Physics;

/// <summary>A 2D collision shape on an object: solid, or a trigger that reports contacts.</summary>
public abstract class Collider2D : Component
{
    /// <summary>A trigger reports contacts and lets things through.</summary>
    public bool IsTrigger { get; set; }
}
