using Vexmire.Engine.Core;

namespace Vexmire.Engine.Input.Devices;

/// <summary>
/// The next key or pad button pressed, for a controls screen that asks "press the new key". While it listens the
/// keyboard and pad device hands every fresh press here instead of to the game, so the press that picks a key
/// does not also fire, pause or leave the screen it was pressed on.
/// </summary>
public sealed class KeyCapture
{
    private static readonly object Slot = new();

    /// <summary>The capture of <paramref name="world"/>, created on first use.</summary>
    public static KeyCapture Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (world.GetLocal(Slot) is not KeyCapture capture)
        {
            capture = new KeyCapture();
            world.SetLocal(Slot, capture);
        }

        return capture;
    }

    /// <summary>True from <see cref="Listen"/> until a press is taken or the capture is cancelled.</summary>
    public bool Listening { get; private set; }

    /// <summary>The key pressed while listening, if any and not yet taken.</summary>
    public Key? CapturedKey { get; private set; }

    /// <summary>The pad button pressed while listening, if any and not yet taken.</summary>
    public PadButton? CapturedPadButton { get; private set; }

    /// <summary>Starts listening; a press caught earlier and not taken is dropped.</summary>
    public void Listen()
    {
        Listening = true;
        CapturedKey = null;
        CapturedPadButton = null;
    }

    /// <summary>Stops listening without a press.</summary>
    public void Cancel()
    {
        Listening = false;
        CapturedKey = null;
        CapturedPadButton = null;
    }

    /// <summary>Records a key press (the device, or a test standing in for it). The first press wins.</summary>
    public void Press(Key key)
    {
        if (Listening && CapturedKey is null && CapturedPadButton is null)
        {
            CapturedKey = key;
        }
    }

    /// <summary>Records a pad button press. The first press wins.</summary>
    public void Press(PadButton button)
    {
        if (Listening && CapturedKey is null && CapturedPadButton is null)
        {
            CapturedPadButton = button;
        }
    }

    /// <summary>Takes the captured press, if there is one, and stops listening.</summary>
    public bool TryTake(out Key? key, out PadButton? button)
    {
        key = CapturedKey;
        button = CapturedPadButton;
        if (key is null && button is null)
        {
            return false;
        }

        Cancel();
        return true;
    }
}
