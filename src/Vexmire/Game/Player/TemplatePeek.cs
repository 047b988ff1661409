using System.Runtime.CompilerServices;
using Vexmire.Engine.Core;

namespace Vexmire.Game.Player;

/// <summary>
/// Reads a component's configured values off a template without bringing an instance to life: the copy is built
/// under a switched-off holder, so none of its callbacks run (no sounds, no start, no impact effect when it goes).
/// </summary>
internal static class TemplatePeek
{
    private static readonly ConditionalWeakTable<Template, object> Cache = [];

    /// <summary>What <paramref name="read"/> makes of the template's first <typeparamref name="T"/>, or
    /// <paramref name="fallback"/> when it has none. Worked out once per template.</summary>
    public static TResult Read<T, TResult>(Template template, Func<T, TResult> read, TResult fallback)
        where T : class
        where TResult : notnull
    {
        if (Cache.TryGetValue(template, out var known) && known is TResult value)
        {
            return value;
        }

        var world = Engine.Core.World.Current;
        var holder = world.CreateObject("TemplatePeek");
        holder.SetActive(false);
        try
        {
            var copy = world.Instantiate(template, holder.Transform);
            var component = copy.GetComponentInChildren<T>(includeInactive: true);
            var result = component is null ? fallback : read(component);
            Cache.AddOrUpdate(template, result);
            return result;
        }
        finally
        {
            world.Destroy(holder);
        }
    }
}
