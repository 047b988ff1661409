using Vexmire.Engine.Core;
using Vexmire.Game.State;
using Input = Vexmire.Engine.Input.Input;
using InputNames = Vexmire.Engine.Input.InputNames;

namespace Vexmire.Game.Player;

/// <summary>
/// "Fire1" as the guns read it: held while the button is held, or, with the toggle-fire option, held from one press
/// to the next. The latch is per world and flips once per frame however many guns ask.
/// </summary>
public static class FireInput
{
    private static readonly WorldLocal<Latch> Slot = new();

    /// <summary>Whether the gun should fire this frame.</summary>
    public static bool Held
    {
        get
        {
            if (!PlayerOptions.ToggleFire)
            {
                return Input.GetButton(InputNames.Fire1);
            }

            return Current().On;
        }
    }

    /// <summary>Whether firing starts this frame.</summary>
    public static bool Pressed
    {
        get
        {
            if (!PlayerOptions.ToggleFire)
            {
                return Input.GetButtonDown(InputNames.Fire1);
            }

            var latch = Current();
            return latch.On && Input.GetButtonDown(InputNames.Fire1);
        }
    }

    private static Latch Current()
    {
        var latch = Slot.Value;
        if (latch is null)
        {
            Slot.Value = latch = new Latch();
        }

        int frame = Time.FrameCount;
        if (latch.Frame != frame)
        {
            latch.Frame = frame;
            if (Input.GetButtonDown(InputNames.Fire1))
            {
                latch.On = !latch.On;
            }
        }

        return latch;
    }

    private sealed class Latch
    {
        public int Frame = -1;
        public bool On;
    }
}
