namespace Vexmire.Engine.Core;

/// <summary>A world's named delayed and repeating calls, in game time.</summary>
internal sealed class Invocations(World world)
{
    private readonly List<Entry> _pending = [];

    public int Count => _pending.Count;

    public void Add(Component owner, string method, float delay, float rate)
    {
        var call = MethodCache.Action(owner.GetType(), method);
        if (call is null)
        {
            Log.Error($"'{owner.SafeName}': {owner.GetType().Name} has no method '{method}' to invoke");
            return;
        }

        _pending.Add(new Entry(owner, method, call, world.Time.GameTimeExact + Math.Max(0f, delay), rate));
    }

    public void Cancel(Component owner, string? method)
    {
        foreach (var e in _pending)
        {
            if (ReferenceEquals(e.Owner, owner) && (method is null || e.Method == method))
            {
                e.Cancelled = true;
            }
        }
    }

    public bool IsPending(Component owner, string method)
    {
        foreach (var e in _pending)
        {
            if (!e.Cancelled && ReferenceEquals(e.Owner, owner) && e.Method == method)
            {
                return true;
            }
        }

        return false;
    }

    public void Run()
    {
        int count = _pending.Count;
        double now = world.Time.GameTimeExact;
        for (int i = 0; i < count; i++)
        {
            var e = _pending[i];
            if (e.Cancelled || !e.Owner.IsAlive)
            {
                e.Cancelled = true;
                continue;
            }

            if (now < e.DueAt - 1e-9)
            {
                continue;
            }

            // Calls on a switched-off object are held back until it is active again, like its updates.
            if (!e.Owner.gameObject.ActiveInHierarchy)
            {
                continue;
            }

            if (e.Rate >= 0f)
            {
                // Never due again before the next frame: a rate below the frame time (0 included) calls once a
                // frame rather than catching up in a loop, and a call held back while its object was off fires
                // once on its return instead of once for every period it missed.
                double next = e.DueAt + e.Rate;
                e.DueAt = next > now ? next : now + Math.Max(e.Rate, 1e-6);
            }
            else
            {
                e.Cancelled = true;
            }

            try
            {
                e.Call(e.Owner);
            }
            catch (Exception ex)
            {
                Log.Error($"'{e.Owner.SafeName}': invoked {e.Owner.GetType().Name}.{e.Method} failed: {Unwrap(ex)}");
            }
        }

        _pending.RemoveAll(static e => e.Cancelled);
    }

    internal static Exception Unwrap(Exception e) => e is System.Reflection.TargetInvocationException { InnerException: { } inner } ? inner : e;

    private sealed class Entry(Component owner, string method, Action<Component> call, double dueAt, float rate)
    {
        public Component Owner { get; } = owner;

        public string Method { get; } = method;

        public Action<Component> Call { get; } = call;

        public double DueAt { get; set; } = dueAt;

        public float Rate { get; } = rate;

        public bool Cancelled { get; set; }
    }
}
