using System.Text;

namespace Vexmire.Engine.Input.Devices;

/// <summary>
/// The controls as people read them: key and pad button names, and the README's controls table, all made from
/// an <see cref="InputBindings"/> so what the game says and what it does cannot drift apart.
/// </summary>
public static class ControlsTable
{
    private static readonly (string Name, string Action, string Mouse)[] Actions =
    [
        (InputNames.Fire1, "fire (and use objects)", "left button on the fire button"),
        (InputNames.ChangeGun, "change gun", ""),
        (InputNames.Shield, "power shield", ""),
        (InputNames.Heal, "heal", ""),
        (InputNames.Pause, "pause", ""),
        (InputNames.Shop, "gun shop", ""),
        (InputNames.Back, "back", ""),
        (InputNames.Submit, "confirm (menus)", "left button"),
        (InputNames.NetworkPanel, "network panel (online match)", ""),
    ];

    // The window host handles these itself, before the game sees any input; they are not rebindable.
    private static readonly (string Action, string Keyboard)[] WindowKeys =
    [
        ("fullscreen", "F11 or Alt+Enter"),
        ("screenshot", "F12 (into the data folder)"),
        ("debug overlay", "F3"),
    ];

    /// <summary>A key's name as a player knows it ("Esc", "Space", "W").</summary>
    public static string KeyName(Key key) => key switch
    {
        Key.Escape => "Esc",
        Key.KeypadEnter => "keypad Enter",
        Key.LeftShift or Key.RightShift => "Shift",
        Key.LeftControl or Key.RightControl => "Ctrl",
        Key.LeftAlt or Key.RightAlt => "Alt",
        _ => key.ToString(),
    };

    /// <summary>A pad button's name as printed on the common pads, with its place for pads that print others.</summary>
    public static string PadButtonName(PadButton button) => button switch
    {
        PadButton.FaceDown => "A (south)",
        PadButton.FaceRight => "B (east)",
        PadButton.FaceLeft => "X (west)",
        PadButton.FaceUp => "Y (north)",
        PadButton.LeftShoulder => "left bumper",
        PadButton.RightShoulder => "right bumper",
        PadButton.Select => "Back",
        PadButton.Start => "Start",
        PadButton.DpadUp => "d-pad up",
        PadButton.DpadDown => "d-pad down",
        PadButton.DpadLeft => "d-pad left",
        PadButton.DpadRight => "d-pad right",
        _ => button.ToString(),
    };

    /// <summary>A pad button's name alone ("A", "left bumper"), for prompts short of room.</summary>
    public static string PadButtonShortName(PadButton button) => button switch
    {
        PadButton.FaceDown => "A",
        PadButton.FaceRight => "B",
        PadButton.FaceLeft => "X",
        PadButton.FaceUp => "Y",
        _ => PadButtonName(button),
    };

    /// <summary>The keys that hold <paramref name="name"/>, in binding order.</summary>
    public static IReadOnlyList<Key> KeysFor(InputBindings bindings, string name)
    {
        ArgumentNullException.ThrowIfNull(bindings);
        return [.. bindings.Keys.Where(k => k.Value.Contains(name, StringComparer.Ordinal)).Select(k => k.Key)];
    }

    /// <summary>The pad buttons that hold <paramref name="name"/>, in binding order.</summary>
    public static IReadOnlyList<PadButton> PadButtonsFor(InputBindings bindings, string name)
    {
        ArgumentNullException.ThrowIfNull(bindings);
        return [.. bindings.PadButtons.Where(p => p.Value.Contains(name, StringComparer.Ordinal)).Select(p => p.Key)];
    }

    /// <summary>"Space or J", "Space, Enter or keypad Enter"; empty when nothing is bound.</summary>
    public static string Alternatives(IEnumerable<string> names)
    {
        var list = names.ToList();
        return list.Count <= 1 ? string.Concat(list) : string.Join(", ", list[..^1]) + " or " + list[^1];
    }

    /// <summary>The keyboard keys that move, grouped as they are laid out ("W A S D or the arrow keys").</summary>
    public static string MoveKeys(InputBindings bindings)
    {
        ArgumentNullException.ThrowIfNull(bindings);
        var groups = new List<string>();
        int count = new[] { bindings.Up.Length, bindings.Left.Length, bindings.Down.Length, bindings.Right.Length }.Max();
        for (int i = 0; i < count; i++)
        {
            Key?[] group = [At(bindings.Up, i), At(bindings.Left, i), At(bindings.Down, i), At(bindings.Right, i)];
            groups.Add(group.SequenceEqual([Key.Up, Key.Left, Key.Down, Key.Right])
                ? "the arrow keys"
                : string.Join(' ', group.Where(k => k is not null).Select(k => KeyName(k!.Value))));
        }

        return Alternatives(groups);

        static Key? At(Key[] keys, int i) => i < keys.Length ? keys[i] : null;
    }

    /// <summary>The README's controls table, in Markdown.</summary>
    public static string Markdown(InputBindings bindings)
    {
        ArgumentNullException.ThrowIfNull(bindings);
        var table = new StringBuilder();
        table.Append("| action | keyboard | mouse | gamepad |\n|---|---|---|---|\n");
        Row(table, "move", MoveKeys(bindings), "", "left stick or d-pad");
        foreach (var (name, action, mouse) in Actions)
        {
            string keys = Alternatives(KeysFor(bindings, name).Select(KeyName));
            string pad = Alternatives(PadButtonsFor(bindings, name).Select(PadButtonName));
            Row(table, action, keys, mouse, pad);
        }

        foreach (var (action, keys) in WindowKeys)
        {
            Row(table, action, keys, "", "");
        }

        return table.ToString();
    }

    private static void Row(StringBuilder table, params string[] cells)
    {
        table.Append('|');
        foreach (var cell in cells)
        {
            table.Append(cell.Length == 0 ? " |" : $" {cell} |");
        }

        table.Append('\n');
    }
}
