using Vexmire.Engine.Core;
using Vexmire.Engine.UI;

namespace Vexmire.UI;

/// <summary>
/// Keeps the keyboard and the gamepad inside a panel drawn over other UI: while it is held, the widgets outside the
/// panel cannot be reached by navigation, so a player who cannot see the menu under a card cannot press it by
/// accident. The pointer is stopped by the panel's own full-screen backdrop.
/// </summary>
public sealed class ModalNavigation
{
    private readonly List<Selectable> _fenced = [];

    /// <summary>Whether the widgets outside a panel are fenced off now.</summary>
    public bool Holding { get; private set; }

    /// <summary>Fences off every navigable widget of <paramref name="world"/> that is not under <paramref name="panel"/>.</summary>
    public void Hold(World world, SceneObject panel)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(panel);
        Release();
        Holding = true;
        foreach (var selectable in world.FindObjectsOfType<Selectable>(includeInactive: true))
        {
            if (selectable.Navigable && !IsUnder(selectable.transform, panel.Transform))
            {
                selectable.Navigable = false;
                _fenced.Add(selectable);
            }
        }
    }

    /// <summary>Gives the fenced widgets their navigation back.</summary>
    public void Release()
    {
        foreach (var selectable in _fenced)
        {
            if (selectable.IsAlive)
            {
                selectable.Navigable = true;
            }
        }

        _fenced.Clear();
        Holding = false;
    }

    private static bool IsUnder(Transform? transform, Transform panel)
    {
        for (; transform is not null; transform = transform.Parent)
        {
            if (ReferenceEquals(transform, panel))
            {
                return true;
            }
        }

        return false;
    }
}
