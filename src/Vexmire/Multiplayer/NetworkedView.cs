using Vexmire.Engine.Core;
using Vexmire.Rooms.Client;
using Vexmire.Rooms.Protocol;

namespace Vexmire.Multiplayer;

/// <summary>
/// The networked view of a scene object: which room object it is, who owns it, the calls sent through it, and,
/// when <see cref="streamTransform"/> is set, the standard position streaming (the owner's transform is sent,
/// the other copies follow it through a <see cref="StreamInterpolator"/>).
/// </summary>
/// <remarks>An object with no room behind it (offline, or before it was bound) is its own: <see cref="IsMine"/>
/// is true and calls run locally when their target includes this client, so single-player code paths hold.</remarks>
public sealed class NetworkedView : Component, ILateUpdate, IDestroyedListener
{
    /// <summary>Send the owner's position and rotation; the other copies follow them.</summary>
    public bool streamTransform = true;

    private readonly StreamInterpolator _interpolator = new();
    private long _lastSampleAt;

    /// <summary>The room's object, once bound.</summary>
    public NetworkView? View { get; private set; }

    /// <summary>The service it was bound through.</summary>
    public NetworkService? Service { get; private set; }

    /// <summary>The room's id of this object; 0 while unbound.</summary>
    public int ViewId => View?.ViewId ?? 0;

    /// <summary>This client owns it: it moves it, decides for it and announces its state.</summary>
    public bool IsMine => View is null || View.IsMine;

    /// <summary>The owner's actor number; 0 while unbound.</summary>
    public int OwnerActorNumber => View?.OwnerActorNumber ?? 0;

    /// <summary>The owner, while in the room.</summary>
    public Player? Owner => View?.Owner;

    /// <summary>The interpolation of the other copies (for the network panel).</summary>
    public StreamInterpolator Interpolator => _interpolator;

    /// <summary>Runs an operation marked <see cref="NetworkCallAttribute"/> on this object's copies.</summary>
    /// <returns>False when it could not be sent (logged by the room client).</returns>
    public bool Call(string method, CallTarget target, bool buffered, params object?[] arguments)
    {
        if (View is null || Service is null)
        {
            return Service?.RunUnbound(this, method, target, arguments) ?? NetworkService.RunOffline(gameObject, method, target, arguments);
        }

        return Service.Send(this, method, target, buffered, arguments);
    }

    /// <summary>Shorthand for a call to every client, buffered for late joiners, as most state calls are.</summary>
    public bool CallAllBuffered(string method, params object?[] arguments) => Call(method, CallTarget.All, true, arguments);

    public void OnLateUpdate()
    {
        if (View is null || Service is null || !streamTransform || !View.IsAlive)
        {
            return;
        }

        if (View.IsMine)
        {
            Service.Client.StreamTransform(View, transform.Position, transform.Rotation);
            return;
        }

        if (View.LastStreamAt != _lastSampleAt)
        {
            _lastSampleAt = View.LastStreamAt;
            _interpolator.ObserveArrival(View.LastStreamAt, Service.StreamIntervalMilliseconds);
            _interpolator.Add(View.LastStreamAt, View.Position, View.Rotation);
        }

        _interpolator.FollowJitter(Service.LinkJitterMilliseconds, Service.StreamIntervalMilliseconds);
        if (_interpolator.TrySample(Service.NowMilliseconds, out var position, out var rotation))
        {
            // Written only when it moved: any write counts as a move, and physics would teleport and wake the
            // copy's body every frame for a character standing still.
            if (transform.Position != position)
            {
                transform.Position = position;
            }

            if (transform.Rotation != rotation)
            {
                transform.Rotation = rotation;
            }
        }
    }

    public void OnDestroyed()
    {
        // Destroying one's own object takes it out of the room; a copy just goes when the room says so.
        if (View is { IsAlive: true, IsMine: true } && Service is not null)
        {
            Service.Client.Destroy(View);
        }

        if (View is not null)
        {
            View.Tag = null;
        }
    }

    internal void Bind(NetworkService service, NetworkView view)
    {
        Service = service;
        View = view;
        view.Tag = this;
        _interpolator.Clear();
        _lastSampleAt = 0;
    }
}
