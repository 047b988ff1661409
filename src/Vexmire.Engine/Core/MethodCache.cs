using System.Collections.Concurrent;
using System.Reflection;

namespace Vexmire.Engine.Core;

/// <summary>
/// Looks up the methods that content, animation events, invocations and buttons name as strings, once per type
/// and name. Public and private instance methods count, as a component's handlers are often private.
/// </summary>
internal static class MethodCache
{
    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.FlattenHierarchy;

    // Methods called by name throw their own exceptions, not a TargetInvocationException around them: every
    // caller logs what it catches, and the wrapper would bury the game's message under reflection noise.
    private const BindingFlags InvokeFlags = BindingFlags.DoNotWrapExceptions;

    private static readonly ConcurrentDictionary<(Type, string), Action<Component>?> Actions = new();
    private static readonly ConcurrentDictionary<(Type, string), Func<Component, IEnumerator<Wait>>?> Sequences = new();
    private static readonly ConcurrentDictionary<(Type, string, Type?), Action<Component, object?>?> Operations = new();

    /// <summary>A parameterless method returning nothing (or anything, ignored).</summary>
    public static Action<Component>? Action(Type type, string name) => Actions.GetOrAdd((type, name), static key =>
    {
        var method = Find(key.Item1, key.Item2, m => m.GetParameters().Length == 0);
        if (method is null)
        {
            return null;
        }

        if (method.ReturnType == typeof(IEnumerator<Wait>))
        {
            // Invoking a sequence method by name starts it, as a delayed call of a sequence would be useless.
            return c => c.StartSequence((IEnumerator<Wait>)Call(c, method, null)!, key.Item2);
        }

        return c => Call(c, method, null);
    });

    public static Func<Component, IEnumerator<Wait>>? Sequence(Type type, string name) => Sequences.GetOrAdd((type, name), static key =>
    {
        var method = Find(key.Item1, key.Item2, m => m.GetParameters().Length == 0 && m.ReturnType == typeof(IEnumerator<Wait>));
        return method is null ? null : c => (IEnumerator<Wait>)Call(c, method, null)!;
    });

    /// <summary>A method taking no argument or one argument the given value can be passed as.</summary>
    public static Action<Component, object?>? Operation(Type type, string name, Type? argumentType) => Operations.GetOrAdd((type, name, argumentType), static key =>
    {
        var (type, name, argType) = key;
        if (argType is not null)
        {
            var one = Find(type, name, m => m.GetParameters().Length == 1 && Accepts(m.GetParameters()[0].ParameterType, argType));
            if (one is not null)
            {
                var parameterType = one.GetParameters()[0].ParameterType;
                return (c, arg) => Run(c, one, [Convert(arg, parameterType)]);
            }
        }

        var none = Find(type, name, m => m.GetParameters().Length == 0);
        if (none is not null)
        {
            return (c, _) => Run(c, none, null);
        }

        if (argType is null)
        {
            // Called without an argument: a method with one optional or defaulted parameter still fits.
            var defaulted = Find(type, name, m => m.GetParameters().Length == 1 && m.GetParameters()[0].HasDefaultValue);
            if (defaulted is not null)
            {
                return (c, _) => Run(c, defaulted, [defaulted.GetParameters()[0].DefaultValue]);
            }
        }

        return null;
    });

    private static void Run(Component c, MethodInfo method, object?[]? args)
    {
        var result = Call(c, method, args);
        if (result is IEnumerator<Wait> steps)
        {
            c.StartSequence(steps, method.Name);
        }
    }

    private static object? Call(Component c, MethodInfo method, object?[]? args) => method.Invoke(c, InvokeFlags, null, args, null);

    private static bool Accepts(Type parameter, Type argument) =>
        parameter.IsAssignableFrom(argument)
        || (parameter == typeof(float) && (argument == typeof(int) || argument == typeof(double)))
        || (parameter == typeof(int) && argument == typeof(long))
        || (parameter == typeof(string) && argument == typeof(string));

    private static object? Convert(object? value, Type parameter) =>
        value is null || parameter.IsInstanceOfType(value) ? value : System.Convert.ChangeType(value, parameter, System.Globalization.CultureInfo.InvariantCulture);

    private static MethodInfo? Find(Type type, string name, Func<MethodInfo, bool> fits)
    {
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(Flags | BindingFlags.DeclaredOnly))
            {
                if (m.Name == name && !m.IsGenericMethodDefinition && fits(m))
                {
                    return m;
                }
            }
        }

        return null;
    }
}
