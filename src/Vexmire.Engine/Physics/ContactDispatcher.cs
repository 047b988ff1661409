using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using Vexmire.Engine.Core;

namespace Vexmire.Engine.Physics;

/// <summary>
/// Turns the simulation's sensor contacts into trigger callbacks: begin once, stay after every step, end once.
/// </summary>
/// <remarks>
/// Contacts are only recorded while the physics world steps and are dispatched after it: the world is locked
/// while it steps, and game code reacting to a hit wants to destroy things. A pair of colliders may touch through
/// several contacts (a chain's segments), so a pair begins at its first touching contact and ends at its last.
/// Each side of a pair remembers whether it heard the begin, so it hears exactly one end for it, however the pair
/// ends: parting, a collider disabled or destroyed, an object deactivated, even from inside a callback.
/// </remarks>
internal sealed class ContactDispatcher
{
    private readonly PhysicsWorld _physics;
    private readonly Dictionary<long, TriggerPair> _pairs = [];
    private readonly List<TriggerPair> _active = [];
    private readonly List<ContactEvent> _events = [];
    private readonly List<TriggerPair> _ended = [];
    private readonly List<TriggerPair> _limbo = [];
    private readonly Stack<TriggerPair> _pool = new();
    private int _suppressEnds;
    private bool _dispatching;

    public ContactDispatcher(PhysicsWorld physics)
    {
        _physics = physics;
    }

    private enum Kind : byte
    {
        Enter,
        Stay,
        Exit,
    }

    /// <summary>The trigger pairs touching now.</summary>
    public int ActivePairCount => _active.Count;

    /// <summary>While a collider's fixtures are rebuilt (a resize, a new scale), its pairs wait for the next step
    /// to tell whether they still touch instead of ending at once.</summary>
    public void BeginRebuild() => _suppressEnds++;

    public void EndRebuild() => _suppressEnds--;

    public bool OnBeginContact(Contact contact)
    {
        var fa = contact.FixtureA;
        var fb = contact.FixtureB;
        if ((!fa.IsSensor && !fb.IsSensor) || fa.Tag is not Collider2D a || fb.Tag is not Collider2D b)
        {
            return true;
        }

        long key = Key(a, b);
        if (_pairs.TryGetValue(key, out var pair))
        {
            pair.Touching++;
            return true;
        }

        pair = _pool.Count > 0 ? _pool.Pop() : new TriggerPair();
        if (a.Id <= b.Id)
        {
            pair.A = a;
            pair.B = b;
        }
        else
        {
            pair.A = b;
            pair.B = a;
        }

        pair.Key = key;
        pair.Touching = 1;
        pair.Ended = false;
        pair.Index = _active.Count;
        _active.Add(pair);
        _pairs.Add(key, pair);
        _events.Add(new ContactEvent(pair, Kind.Enter));
        return true;
    }

    public void OnEndContact(Contact contact)
    {
        var fa = contact.FixtureA;
        var fb = contact.FixtureB;
        if (fa.Tag is not Collider2D a || fb.Tag is not Collider2D b || !_pairs.TryGetValue(Key(a, b), out var pair))
        {
            return;
        }

        if (--pair.Touching > 0)
        {
            return;
        }

        if (_suppressEnds > 0)
        {
            _limbo.Add(pair);

            // Whether the rebuilt shape still touches is only learnt if one side is awake next step.
            WakeUp(fa.Body);
            WakeUp(fb.Body);
            return;
        }

        End(pair);
    }

    private static void WakeUp(Body body)
    {
        if (body.BodyType != BodyType.Static)
        {
            body.Awake = true;
        }
    }

    private void End(TriggerPair pair)
    {
        if (pair.Ended)
        {
            return;
        }

        pair.Ended = true;
        _pairs.Remove(pair.Key);
        var last = _active[^1];
        _active[pair.Index] = last;
        last.Index = pair.Index;
        _active.RemoveAt(_active.Count - 1);
        pair.Index = -1;
        _events.Add(new ContactEvent(pair, Kind.Exit));
        _ended.Add(pair);
    }

    /// <summary>Delivers what the last step found, then a stay for every pair still touching, then any ends that
    /// the callbacks themselves caused.</summary>
    public void Dispatch()
    {
        if (_dispatching)
        {
            return;
        }

        _dispatching = true;
        try
        {
            foreach (var pair in _limbo)
            {
                if (pair.Touching == 0)
                {
                    End(pair);
                }
            }

            _limbo.Clear();
            int count = _active.Count;
            for (int i = 0; i < count; i++)
            {
                _events.Add(new ContactEvent(_active[i], Kind.Stay));
            }

            // Callbacks may append ends (a collider disabled in a callback): they are delivered in this same loop.
            for (int i = 0; i < _events.Count; i++)
            {
                Deliver(_events[i]);
            }
        }
        finally
        {
            _events.Clear();
            foreach (var pair in _ended)
            {
                pair.A = null!;
                pair.B = null!;
                pair.EnteredA = false;
                pair.EnteredB = false;
                _pool.Push(pair);
            }

            _ended.Clear();
            _dispatching = false;
        }
    }

    private void Deliver(ContactEvent e)
    {
        var pair = e.Pair;
        switch (e.Kind)
        {
            case Kind.Enter:
                _physics.EnsureLive(pair.A);
                if (Live(pair.A))
                {
                    pair.EnteredA = true;
                    Call(pair.A, pair.B, Kind.Enter);
                }

                _physics.EnsureLive(pair.A);
                _physics.EnsureLive(pair.B);
                if (Live(pair.B))
                {
                    pair.EnteredB = true;
                    Call(pair.B, pair.A, Kind.Enter);
                }

                break;
            case Kind.Stay:
                _physics.EnsureLive(pair.A);
                _physics.EnsureLive(pair.B);
                if (!pair.Ended && pair.EnteredA && Live(pair.A))
                {
                    Call(pair.A, pair.B, Kind.Stay);
                }

                _physics.EnsureLive(pair.A);
                _physics.EnsureLive(pair.B);
                if (!pair.Ended && pair.EnteredB && Live(pair.B))
                {
                    Call(pair.B, pair.A, Kind.Stay);
                }

                break;
            case Kind.Exit:
                // An end goes to each side that heard the begin, even the side whose collider was switched off,
                // as long as its object is still there to hear it: a listener that counts what is inside stays
                // balanced when the collider comes back.
                if (pair.EnteredA)
                {
                    pair.EnteredA = false;
                    Call(pair.A, pair.B, Kind.Exit);
                }

                if (pair.EnteredB)
                {
                    pair.EnteredB = false;
                    Call(pair.B, pair.A, Kind.Exit);
                }

                break;
        }
    }

    private static bool Live(Collider2D c) => c.IsAlive && c.Enabled && c.gameObject.ActiveInHierarchy;

    private static bool Present(Collider2D c) => c.gameObject.IsAlive && c.gameObject.ActiveInHierarchy;

    private static void Call(Collider2D self, Collider2D other, Kind kind)
    {
        var receivers = self.Receivers();
        for (int i = 0; i < receivers.Count; i++)
        {
            // A receiver that disabled or destroyed this collider drops the rest of its callbacks; an end is
            // dropped only with the object.
            if (kind == Kind.Exit ? !Present(self) : !Live(self))
            {
                return;
            }

            var c = receivers[i];
            if (!c.IsAlive || !c.Enabled)
            {
                continue;
            }

            try
            {
                switch (kind)
                {
                    case Kind.Enter when c is ITriggerEnter enter:
                        enter.OnTriggerEnter(other);
                        break;
                    case Kind.Stay when c is ITriggerStay stay:
                        stay.OnTriggerStay(other);
                        break;
                    case Kind.Exit when c is ITriggerExit exit:
                        exit.OnTriggerExit(other);
                        break;
                }
            }
            catch (Exception ex)
            {
                string name = kind switch { Kind.Enter => nameof(ITriggerEnter.OnTriggerEnter), Kind.Stay => nameof(ITriggerStay.OnTriggerStay), _ => nameof(ITriggerExit.OnTriggerExit) };
                Log.Error($"'{c.SafeName}': {c.GetType().Name}.{name} failed: {ex}");
            }
        }
    }

    /// <summary>Drops every pair without callbacks (the world is going away).</summary>
    public void Clear()
    {
        _pairs.Clear();
        _active.Clear();
        _events.Clear();
        _ended.Clear();
        _limbo.Clear();
    }

    private static long Key(Collider2D a, Collider2D b)
    {
        uint lo = (uint)Math.Min(a.Id, b.Id);
        uint hi = (uint)Math.Max(a.Id, b.Id);
        return ((long)hi << 32) | lo;
    }

    private readonly struct ContactEvent(TriggerPair pair, Kind kind)
    {
        public readonly TriggerPair Pair = pair;
        public readonly Kind Kind = kind;
    }

    private sealed class TriggerPair
    {
        public Collider2D A = null!;
        public Collider2D B = null!;
        public long Key;
        public int Touching;
        public int Index = -1;
        public bool Ended;
        public bool EnteredA;
        public bool EnteredB;
    }
}
