using Vexmire.Engine.Core;
using Vexmire.Engine.Input;
using Vexmire.Engine.UI;

namespace Vexmire.Bots;

/// <summary>Presses a button on a screen as a player with a keyboard would: the selection is moved with the axes
/// toward it, one key at a time, and Submit presses it once it is selected.</summary>
public sealed class ScreenKeys(World world)
{
    /// <summary>Seconds of real time between two key presses, so a panel has reacted before the next.</summary>
    public const float KeyPause = 0.25f;

    private readonly World _world = world ?? throw new ArgumentNullException(nameof(world));
    private float _nextKeyAt;

    /// <summary>Key moves made since the last Submit, so a caller can tell a selection that never arrives.</summary>
    public int MovesSinceSubmit { get; private set; }

    /// <summary>Moves toward <paramref name="wanted"/> or, once it is selected, presses Submit. True on the frame
    /// Submit is pressed.</summary>
    public bool Press(InputFrame frame, Button? wanted)
    {
        ArgumentNullException.ThrowIfNull(frame);
        float now = _world.Time.RealTime;
        if (wanted is null || !wanted.IsAlive || !wanted.IsUsable || now < _nextKeyAt)
        {
            return false;
        }

        _nextKeyAt = now + KeyPause;
        var selected = EventSystem.Of(_world)?.SelectedObject;
        if (selected == wanted.gameObject)
        {
            frame.HoldButton(InputNames.Submit);
            MovesSinceSubmit = 0;
            return true;
        }

        MovesSinceSubmit++;
        var from = selected?.GetComponent<RectTransform>();
        var to = wanted.GetComponent<RectTransform>();
        if (from is null || to is null)
        {
            // Nothing selected to move from: the first move selects the screen's first button.
            frame.SetAxis(InputNames.Vertical, -1f);
            return false;
        }

        var offset = to.Rect.Center - from.Rect.Center;
        if (MathF.Abs(offset.X) >= MathF.Abs(offset.Y))
        {
            frame.SetAxis(InputNames.Horizontal, MathF.Sign(offset.X));
        }
        else
        {
            frame.SetAxis(InputNames.Vertical, MathF.Sign(offset.Y));
        }

        return false;
    }

    /// <summary>The first usable, navigable button under <paramref name="root"/> whose click calls
    /// <paramref name="method"/>.</summary>
    public static Button? ByMethod(SceneObject? root, string method)
    {
        if (root is null || !root.IsAlive)
        {
            return null;
        }

        return root.GetComponentsInChildren<Button>()
            .FirstOrDefault(b => b.IsUsable && b.Navigable && b.OnClick.Any(call => call.Method == method));
    }
}
