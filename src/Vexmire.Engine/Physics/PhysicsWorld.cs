using Vexmire.Engine.Core;

namespace Vexmire.Engine.Physics;

/// <summary>A world's 2D physics: bodies, colliders, contacts and queries.</summary>
public sealed class PhysicsWorld : IDisposable
{
    private readonly World _world;

    internal PhysicsWorld(World world)
    {
        _world = world;
    }

    internal void Step(float dt)
    {
    }

    internal void DispatchContacts()
    {
    }

    public void Dispose()
    {
    }
}
