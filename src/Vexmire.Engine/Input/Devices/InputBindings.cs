namespace Vexmire.Engine.Input.Devices;

/// <summary>
/// Which keys and pad buttons hold which named buttons, and which keys push the axes. The defaults: WASD and the
/// arrows move; Space or J fire ("Fire1"); Q changes gun; E raises the shield; H heals; Escape or P pause;
/// B opens the shop; Escape is also "Back"; Enter (and Space) submit; F4 shows the network panel of a match.
/// On a pad: the left stick and the d-pad move; A fires and submits; B is "Back"; X changes gun; Y raises the
/// shield; LB heals; RB opens the shop; Start pauses; Select is "Back".
/// </summary>
/// <remarks>
/// The left mouse button is the pointer, not "Fire1": a click on a menu or HUD button must not also shoot. The
/// on-screen fire button feeds "Fire1" by pointer the way a thumb on a touch screen does.
/// </remarks>
public sealed class InputBindings
{
    private static readonly object Slot = new();

    public Dictionary<Key, string[]> Keys { get; } = new()
    {
        [Key.Space] = [InputNames.Fire1, InputNames.Submit],
        [Key.J] = [InputNames.Fire1],
        [Key.Q] = [InputNames.ChangeGun],
        [Key.E] = [InputNames.Shield],
        [Key.H] = [InputNames.Heal],
        [Key.Escape] = [InputNames.Pause, InputNames.Back],
        [Key.P] = [InputNames.Pause],
        [Key.B] = [InputNames.Shop],
        [Key.Enter] = [InputNames.Submit],
        [Key.KeypadEnter] = [InputNames.Submit],
        [Key.F4] = [InputNames.NetworkPanel],
    };

    public Dictionary<PadButton, string[]> PadButtons { get; } = new()
    {
        [PadButton.FaceDown] = [InputNames.Fire1, InputNames.Submit],
        [PadButton.FaceRight] = [InputNames.Back],
        [PadButton.FaceLeft] = [InputNames.ChangeGun],
        [PadButton.FaceUp] = [InputNames.Shield],
        [PadButton.LeftShoulder] = [InputNames.Heal],
        [PadButton.RightShoulder] = [InputNames.Shop],
        [PadButton.Start] = [InputNames.Pause],
        [PadButton.Select] = [InputNames.Back],
    };

    /// <summary>Keys that push "Horizontal" to -1 / +1 and "Vertical" to -1 / +1.</summary>
    public Key[] Left { get; set; } = [Key.A, Key.Left];

    public Key[] Right { get; set; } = [Key.D, Key.Right];

    public Key[] Down { get; set; } = [Key.S, Key.Down];

    public Key[] Up { get; set; } = [Key.W, Key.Up];

    /// <summary>Stick deflections nearer the centre than this read as zero; the rest is rescaled to start at zero.</summary>
    public float DeadZone { get; set; } = 0.2f;

    /// <summary>The stock bindings.</summary>
    public static InputBindings Default => new();

    /// <summary>The bindings the devices of <paramref name="world"/> read, created with the stock ones on first use.
    /// A controls screen changes them in place (<see cref="CopyFrom"/>) and the next frame plays by them.</summary>
    public static InputBindings Of(Core.World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (world.GetLocal(Slot) is not InputBindings bindings)
        {
            bindings = new InputBindings();
            world.SetLocal(Slot, bindings);
        }

        return bindings;
    }

    /// <summary>Makes these bindings a copy of <paramref name="other"/> (the dead zone included).</summary>
    public void CopyFrom(InputBindings other)
    {
        ArgumentNullException.ThrowIfNull(other);
        if (ReferenceEquals(other, this))
        {
            return;
        }

        Keys.Clear();
        foreach (var (key, names) in other.Keys)
        {
            Keys[key] = [.. names];
        }

        PadButtons.Clear();
        foreach (var (button, names) in other.PadButtons)
        {
            PadButtons[button] = [.. names];
        }

        Left = [.. other.Left];
        Right = [.. other.Right];
        Down = [.. other.Down];
        Up = [.. other.Up];
        DeadZone = other.DeadZone;
    }
}
