/*
 * Turns JSON transitions into AnimatorTransition objects, with state and parameter names resolved
 * to indices. ReadAll serves both a state's own list and the list for any state; ReadTransition
 * checks one entry and passes its conditions to ReadCondition, which matches mode and value to the
 * parameter's type. The lookups come in through the constructor and must be complete before
 * reading starts, since an unknown name is reported at once. Entries that cannot be used are
 * reported and left out.
 */
using System.Text.Json;
using Vexmire.Engine.Content;
using static Vexmire.Engine.Content.ContentJson;

namespace Vexmire.Engine.Animation;

/// <summary>Reads the transitions between the states of a controller and the conditions on its parameters that
/// take them. Every state and parameter is known before the first transition is read, so a transition may lead to a
/// state written further down.</summary>
internal sealed class AnimatorTransitionJson(
    ContentJson reader, IReadOnlyList<AnimatorParameter> parameters, IReadOnlyDictionary<string, int> parameterIndex, IReadOnlyDictionary<string, int> stateIndex)
{
    private static readonly string[] TransitionFields = ["to", "conditions", "exitTime", "hasExitTime", "duration", "canTransitionToSelf"];
    private static readonly string[] ConditionFields = ["parameter", "mode", "value"];
    /// <summary>
    /// The position is cast to ConditionMode and back for messages, so the order must match the
    /// enum's.
    /// </summary>
    private static readonly string[] Modes = ["true", "false", "trigger", "greater", "less", "equals", "notEqual"];

    /// <summary>Reads a state's "transitions" or the controller's "anyState" array into <paramref name="into"/>.</summary>
    public void ReadAll(JsonElement array, string path, List<AnimatorTransition> into, bool fromAnyState)
    {
        if (!reader.Expect(array, path, JsonValueKind.Array, "an array"))
        {
            return;
        }

        int n = 0;
        foreach (var element in array.EnumerateArray())
        {
            // Kept transitions stay in file order, which matters because a state tries them in
            // that order. The counter also advances past refused ones, so paths in messages stay
            // right.
            if (ReadTransition(element, Index(path, n++), fromAnyState) is { } transition)
            {
                into.Add(transition);
            }
        }
    }

    private AnimatorTransition? ReadTransition(JsonElement element, string path, bool fromAnyState)
    {
        if (!reader.Expect(element, path, JsonValueKind.Object, "an object"))
        {
            return null;
        }

        reader.CheckKeys(element, path, TransitionFields, "a transition");
        // Stays -1 when 'to' is missing, is not a string or names no known state. The decision
        // waits until the end so that the other fields are checked too.
        int destination = -1;
        string destinationName = "";
        if (!element.TryGetProperty("to", out var to))
        {
            reader.Error(path, "missing field 'to': the state the transition leads to");
        }
        else if (reader.String(to, Child(path, "to")) is string name)
        {
            destination = StateReference(name, Child(path, "to"));
            destinationName = name;
        }

        bool hasExitTime = false;
        // The value used when 'hasExitTime' is true but no 'exitTime' is given: the end of one
        // pass.
        float exitTime = 1f;
        if (element.TryGetProperty("exitTime", out var et))
        {
            string where = Child(path, "exitTime");
            if (reader.Number(et, where) is float e)
            {
                if (e < 0f)
                {
                    reader.Error(where, "the exit time cannot be negative");
                }

                exitTime = e;
                // Giving an exit time is enough to make the transition wait for it.
                hasExitTime = true;
            }
        }

        if (element.TryGetProperty("hasExitTime", out var het))
        {
            // Read after 'exitTime' so that it has the last word: an exit time of 0.5 with
            // 'hasExitTime' false does not wait, although 0.5 is still stored. A value that is not
            // a boolean changes nothing.
            hasExitTime = reader.Bool(het, Child(path, "hasExitTime")) ?? hasExitTime;
        }

        if (element.TryGetProperty("duration", out var d))
        {
            string where = Child(path, "duration");
            // A duration of 0 is accepted and not stored, since it changes nothing.
            if (reader.Number(d, where) is float duration && duration != 0f)
            {
                reader.Error(where, "transitions switch instantly: the duration must be 0");
            }
        }

        bool toSelf = false;
        if (element.TryGetProperty("canTransitionToSelf", out var self))
        {
            string where = Child(path, "canTransitionToSelf");
            toSelf = reader.Bool(self, where) ?? false;
            // The mere presence of the field is reported on a state's own transition, even when
            // its value is false.
            if (!fromAnyState)
            {
                reader.Error(where, "only transitions from any state have this: a state's own transition to itself always restarts it");
            }
        }

        var conditions = new List<AnimatorCondition>();
        if (element.TryGetProperty("conditions", out var cs))
        {
            string where = Child(path, "conditions");
            if (reader.Expect(cs, where, JsonValueKind.Array, "an array"))
            {
                int i = 0;
                foreach (var c in cs.EnumerateArray())
                {
                    if (ReadCondition(c, Index(where, i++)) is { } condition)
                    {
                        conditions.Add(condition);
                    }
                }
            }
        }

        // Looks at the JSON and not at the list just built, so a transition whose conditions were
        // all refused is not also reported as having none.
        bool noConditions = !element.TryGetProperty("conditions", out var given) || (given.ValueKind == JsonValueKind.Array && given.GetArrayLength() == 0);
        // Must come after both exit time fields are read. A lone 'to' is reported here, while 'to'
        // with an exit time of 1 passes.
        if (!hasExitTime && noConditions)
        {
            reader.Error(path, "a transition needs conditions or an exit time, or it would be taken at once every frame");
        }

        // Only a missing destination drops the transition; the other problems are reported without
        // discarding it.
        return destination < 0 ? null : new AnimatorTransition(destination, destinationName, [.. conditions], hasExitTime, exitTime, toSelf);
    }

    private AnimatorCondition? ReadCondition(JsonElement element, string path)
    {
        if (!reader.Expect(element, path, JsonValueKind.Object, "an object"))
        {
            return null;
        }

        reader.CheckKeys(element, path, ConditionFields, "a condition");
        if (!element.TryGetProperty("parameter", out var p))
        {
            reader.Error(path, "missing field 'parameter'");
            return null;
        }

        string parameterPath = Child(path, "parameter");
        if (reader.String(p, parameterPath) is not string name)
        {
            return null;
        }

        // The index found here selects the parameter and is also stored in the condition, so it
        // has to be a position in the parameters list.
        if (!parameterIndex.TryGetValue(name, out int index))
        {
            reader.NoSuch(parameterPath, "parameter", name, parameterIndex.Keys);
            return null;
        }

        var parameter = parameters[index];
        ConditionMode mode;
        string modePath = Child(path, "mode");
        if (element.TryGetProperty("mode", out var m))
        {
            if (reader.OneOf(m, modePath, "mode", Modes) is not int at)
            {
                return null;
            }

            mode = (ConditionMode)at;
        }
        else if (parameter.Type is AnimatorParameterType.Trigger or AnimatorParameterType.Bool)
        {
            // Without a mode, a trigger parameter waits for its trigger and a bool must be true.
            // Numbers have no such default, because the kind of comparison has to be stated.
            mode = parameter.Type == AnimatorParameterType.Trigger ? ConditionMode.Trigger : ConditionMode.True;
        }
        else
        {
            reader.Error(path, $"missing field 'mode' for {TypeName(parameter.Type)} parameter '{name}': use {ModesFor(parameter.Type)}");
            return null;
        }

        // A known mode can still be wrong for the type: 'equals' on a float parameter is refused,
        // and the message offers greater or less.
        if (!Fits(parameter.Type, mode))
        {
            reader.Error(modePath, $"mode '{Modes[(int)mode]}' does not apply to {TypeName(parameter.Type)} parameter '{name}': use {ModesFor(parameter.Type)}");
            return null;
        }

        // Decides how 'value' is treated: the four comparisons require it, and the other modes
        // refuse it.
        bool compares = mode is ConditionMode.Greater or ConditionMode.Less or ConditionMode.Equals or ConditionMode.NotEqual;
        bool hasValue = element.TryGetProperty("value", out var v);
        float threshold = 0f;
        int intThreshold = 0;
        string valuePath = Child(path, "value");
        if (compares && !hasValue)
        {
            reader.Error(path, $"missing field 'value': the number '{name}' is compared with");
            return null;
        }

        if (!compares && hasValue)
        {
            reader.Error(valuePath, $"mode '{Modes[(int)mode]}' takes no value");
            return null;
        }

        if (compares)
        {
            // An int parameter needs a whole number and fills both thresholds; a float parameter
            // fills only the float one and leaves the int at 0.
            if (parameter.Type == AnimatorParameterType.Int)
            {
                if (reader.Integer(v, valuePath) is not int n)
                {
                    return null;
                }

                intThreshold = n;
                // A float holds whole numbers exactly only up to 16,777,216, so the int threshold
                // is the one that keeps larger values exact.
                threshold = n;
            }
            else if (reader.Number(v, valuePath) is float f)
            {
                threshold = f;
            }
            else
            {
                return null;
            }
        }

        return new AnimatorCondition(index, name, mode, threshold, intThreshold);
    }

    /// <summary>
    /// The modes each type accepts. ModesFor puts the same sets into words for the messages, so the
    /// two have to change together. The last arm serves int parameters.
    /// </summary>
    private static bool Fits(AnimatorParameterType type, ConditionMode mode) => type switch
    {
        AnimatorParameterType.Bool => mode is ConditionMode.True or ConditionMode.False,
        AnimatorParameterType.Trigger => mode == ConditionMode.Trigger,
        AnimatorParameterType.Float => mode is ConditionMode.Greater or ConditionMode.Less,
        _ => mode is ConditionMode.Greater or ConditionMode.Less or ConditionMode.Equals or ConditionMode.NotEqual,
    };

    private static string ModesFor(AnimatorParameterType type) => type switch
    {
        AnimatorParameterType.Bool => "true or false",
        AnimatorParameterType.Trigger => "trigger",
        AnimatorParameterType.Float => "greater or less",
        _ => "equals, notEqual, greater or less",
    };

    /// <summary>
    /// Uses the enum value as an index into the type names and adds the article, giving "an int"
    /// but "a float".
    /// </summary>
    private static string TypeName(AnimatorParameterType type) => AnimatorJson.ParameterTypes[(int)type] switch
    {
        "int" => "an int",
        var t => "a " + t,
    };

    /// <summary>The index of the state named <paramref name="name"/>; -1, and reported, when there is none.</summary>
    public int StateReference(string name, string where)
    {
        if (stateIndex.TryGetValue(name, out int index))
        {
            return index;
        }

        reader.NoSuch(where, "state", name, stateIndex.Keys);
        // No list index is negative, so callers can test for a value below 0.
        return -1;
    }
}
