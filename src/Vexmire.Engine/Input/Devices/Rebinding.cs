using System.Globalization;
using System.Text;

namespace Vexmire.Engine.Input.Devices;

/// <summary>
/// Changing an <see cref="InputBindings"/> one action at a time, the way a controls screen does: the new key or pad
/// button becomes the action's only one (a reset brings back the stock pairs such as Space or J). A key may serve
/// one playing action and one menu action (Space fires and confirms, Escape pauses and goes back), never two of the
/// same kind, and a move key nothing else (the moves walk the menus too), so one press never means two things at
/// once; such a request is refused and nothing changes.
/// </summary>
public static class Rebinding
{
    /// <summary>Every rebindable action, in the order of the controls table.</summary>
    public static IReadOnlyList<BindableAction> Actions { get; } = Enum.GetValues<BindableAction>();

    // The window's keys, and the fixed keys below: none of them can be taken.
    private static readonly Key[] HostKeys = [Key.F3, Key.F4, Key.F11, Key.F12];

    // Keys the game keeps for itself, as the window keeps its own: saved controls do not list them, and every
    // set read back has them.
    private static readonly (Key Key, string Name)[] FixedKeys = [(Key.F4, InputNames.NetworkPanel)];

    /// <summary>The button name an action feeds; null for the four moves, which push the axes.</summary>
    public static string? ButtonName(BindableAction action) => action switch
    {
        BindableAction.Fire => InputNames.Fire1,
        BindableAction.ChangeGun => InputNames.ChangeGun,
        BindableAction.Shield => InputNames.Shield,
        BindableAction.Heal => InputNames.Heal,
        BindableAction.Pause => InputNames.Pause,
        BindableAction.Shop => InputNames.Shop,
        BindableAction.Back => InputNames.Back,
        BindableAction.Confirm => InputNames.Submit,
        _ => null,
    };

    /// <summary>Whether the action belongs to the menus rather than to playing.</summary>
    public static bool IsMenuAction(BindableAction action) => action is BindableAction.Back or BindableAction.Confirm;

    /// <summary>Whether two actions may not share a key: two of the same kind, or a move and anything, since the moves
    /// also walk the selection through the menus.</summary>
    private static bool Clash(BindableAction a, BindableAction b) =>
        IsMenuAction(a) == IsMenuAction(b) || ButtonName(a) is null || ButtonName(b) is null;

    /// <summary>The keys of an action, first one first.</summary>
    public static IReadOnlyList<Key> KeysOf(InputBindings bindings, BindableAction action)
    {
        ArgumentNullException.ThrowIfNull(bindings);
        return MoveKeys(bindings, action) ?? ControlsTable.KeysFor(bindings, ButtonName(action)!);
    }

    /// <summary>The pad buttons of an action (none for the moves).</summary>
    public static IReadOnlyList<PadButton> PadButtonsOf(InputBindings bindings, BindableAction action)
    {
        ArgumentNullException.ThrowIfNull(bindings);
        return ButtonName(action) is { } name ? ControlsTable.PadButtonsFor(bindings, name) : [];
    }

    /// <summary>Makes <paramref name="key"/> the one key of <paramref name="action"/>. Refused (nothing changes)
    /// when another action of the same kind has the key, or the window keeps it.</summary>
    public static RebindResult BindKey(InputBindings bindings, BindableAction action, Key key, out BindableAction? holder)
    {
        ArgumentNullException.ThrowIfNull(bindings);
        var refused = CheckKey(bindings, action, key, out holder);
        if (refused is { } result)
        {
            return result;
        }

        foreach (var old in KeysOf(bindings, action))
        {
            RemoveKey(bindings, action, old);
        }

        AddKey(bindings, action, key);
        return RebindResult.Bound;
    }

    /// <summary>Makes <paramref name="button"/> the one pad button of <paramref name="action"/>.</summary>
    public static RebindResult BindPadButton(InputBindings bindings, BindableAction action, PadButton button, out BindableAction? holder)
    {
        ArgumentNullException.ThrowIfNull(bindings);
        var refused = CheckPadButton(bindings, action, button, out holder);
        if (refused is { } result)
        {
            return result;
        }

        string name = ButtonName(action)!;
        foreach (var old in PadButtonsOf(bindings, action))
        {
            Unbind(bindings.PadButtons, old, name);
        }

        Bind(bindings.PadButtons, button, name);
        return RebindResult.Bound;
    }

    private static RebindResult? CheckKey(InputBindings bindings, BindableAction action, Key key, out BindableAction? holder)
    {
        holder = null;
        if (Array.IndexOf(HostKeys, key) >= 0)
        {
            return RebindResult.Reserved;
        }

        foreach (var other in Actions)
        {
            if (other != action && Clash(action, other) && KeysOf(bindings, other).Contains(key))
            {
                holder = other;
                return RebindResult.Conflict;
            }
        }

        return null;
    }

    private static RebindResult? CheckPadButton(InputBindings bindings, BindableAction action, PadButton button, out BindableAction? holder)
    {
        holder = null;
        if (ButtonName(action) is null || button is PadButton.DpadUp or PadButton.DpadDown or PadButton.DpadLeft or PadButton.DpadRight)
        {
            // The stick and the d-pad move; a d-pad button that also fired would shoot with every step.
            return RebindResult.NotRebindable;
        }

        foreach (var other in Actions)
        {
            if (other != action && Clash(action, other) && PadButtonsOf(bindings, other).Contains(button))
            {
                holder = other;
                return RebindResult.Conflict;
            }
        }

        return null;
    }

    private static void AddKey(InputBindings bindings, BindableAction action, Key key)
    {
        if (MoveKeys(bindings, action) is { } moves)
        {
            SetMoveKeys(bindings, action, [.. moves.Where(k => k != key), key]);
        }
        else
        {
            Bind(bindings.Keys, key, ButtonName(action)!);
        }
    }

    private static void RemoveKey(InputBindings bindings, BindableAction action, Key key)
    {
        if (MoveKeys(bindings, action) is { } moves)
        {
            SetMoveKeys(bindings, action, [.. moves.Where(k => k != key)]);
        }
        else
        {
            Unbind(bindings.Keys, key, ButtonName(action)!);
        }
    }

    /// <summary>The bindings as one line of text for the preference store: for each action its keys and its pad
    /// buttons, like <c>Fire=Space,J/FaceDown;</c>.</summary>
    public static string Save(InputBindings bindings)
    {
        ArgumentNullException.ThrowIfNull(bindings);
        var text = new StringBuilder();
        foreach (var action in Actions)
        {
            text.Append(action).Append('=')
                .AppendJoin(',', KeysOf(bindings, action))
                .Append('/')
                .AppendJoin(',', PadButtonsOf(bindings, action))
                .Append(';');
        }

        return text.ToString();
    }

    /// <summary>Reads what <see cref="Save"/> wrote into a fresh set of bindings. Any fault (an unknown action, key or
    /// button, a conflict a hand edit brought in) rejects the whole text with the reason, so a bad file never
    /// leaves the controls half changed.</summary>
    public static bool TryLoad(string text, out InputBindings bindings, out string error)
    {
        ArgumentNullException.ThrowIfNull(text);
        bindings = new InputBindings();
        error = string.Empty;
        var loaded = new InputBindings();
        loaded.Keys.Clear();
        loaded.PadButtons.Clear();
        loaded.Left = loaded.Right = loaded.Up = loaded.Down = [];
        var seen = new HashSet<BindableAction>();
        foreach (var entry in text.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            int eq = entry.IndexOf('=', StringComparison.Ordinal);
            int slash = entry.IndexOf('/', StringComparison.Ordinal);
            if (eq < 0 || slash < eq)
            {
                error = $"'{entry}' is not ACTION=KEYS/BUTTONS";
                return false;
            }

            if (!Enum.TryParse(entry[..eq], ignoreCase: false, out BindableAction action) || !Enum.IsDefined(action) || !seen.Add(action))
            {
                error = $"'{entry[..eq]}' is no action, or comes twice";
                return false;
            }

            foreach (var part in Names(entry[(eq + 1)..slash]))
            {
                if (!Enum.TryParse(part, ignoreCase: false, out Key key) || !Enum.IsDefined(key) || char.IsDigit(part[0]))
                {
                    error = $"'{part}' is no key (action {action})";
                    return false;
                }

                if (CheckKey(loaded, action, key, out var holder) is not null)
                {
                    error = string.Create(CultureInfo.InvariantCulture, $"{key} cannot serve {action}{(holder is { } h ? $": {h} has it" : "")}");
                    return false;
                }

                AddKey(loaded, action, key);
            }

            foreach (var part in Names(entry[(slash + 1)..]))
            {
                if (!Enum.TryParse(part, ignoreCase: false, out PadButton button) || !Enum.IsDefined(button) || char.IsDigit(part[0]))
                {
                    error = $"'{part}' is no pad button (action {action})";
                    return false;
                }

                if (CheckPadButton(loaded, action, button, out var holder) is not null)
                {
                    error = string.Create(CultureInfo.InvariantCulture, $"{button} cannot serve {action}{(holder is { } h ? $": {h} has it" : "")}");
                    return false;
                }

                Bind(loaded.PadButtons, button, ButtonName(action)!);
            }
        }

        if (seen.Count != Actions.Count)
        {
            error = $"no binding for {string.Join(", ", Actions.Where(a => !seen.Contains(a)))}";
            return false;
        }

        foreach (var (key, name) in FixedKeys)
        {
            loaded.Keys[key] = [name];
        }

        loaded.DeadZone = bindings.DeadZone;
        bindings = loaded;
        return true;
    }

    private static string[] Names(string list) =>
        list.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    private static Key[]? MoveKeys(InputBindings bindings, BindableAction action) => action switch
    {
        BindableAction.MoveUp => bindings.Up,
        BindableAction.MoveDown => bindings.Down,
        BindableAction.MoveLeft => bindings.Left,
        BindableAction.MoveRight => bindings.Right,
        _ => null,
    };

    private static void SetMoveKeys(InputBindings bindings, BindableAction action, Key[] keys)
    {
        switch (action)
        {
            case BindableAction.MoveUp: bindings.Up = keys; break;
            case BindableAction.MoveDown: bindings.Down = keys; break;
            case BindableAction.MoveLeft: bindings.Left = keys; break;
            default: bindings.Right = keys; break;
        }
    }

    private static void Bind<T>(Dictionary<T, string[]> map, T input, string name) where T : notnull =>
        map[input] = map.TryGetValue(input, out var names) ? [.. names.Where(n => n != name), name] : [name];

    private static void Unbind<T>(Dictionary<T, string[]> map, T input, string name) where T : notnull
    {
        if (!map.TryGetValue(input, out var names))
        {
            return;
        }

        string[] left = [.. names.Where(n => n != name)];
        if (left.Length == 0)
        {
            map.Remove(input);
        }
        else
        {
            map[input] = left;
        }
    }
}
