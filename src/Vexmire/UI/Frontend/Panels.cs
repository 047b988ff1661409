using Vexmire.Engine.Animation;
using Vexmire.Engine.Core;
using Vexmire.Engine.UI;

namespace Vexmire.UI.Frontend;

/// <summary>The menu's panels slide by their animators; a panel without one (or gone) simply does not move.</summary>
internal static class Panels
{
    public const string SlideIn = "PauseBtnMoveDown";
    public const string SlideOut = "PauseBtnMoveUp";

    public static void Play(SceneObject? panel, string state)
    {
        if (panel is not null && panel.IsAlive && panel.GetComponent<Animator>() is { } animator)
        {
            animator.Play(state);
        }
    }

    /// <summary>Selects the first active button of <paramref name="panel"/>: the keyboard and the pad need a selected
    /// button on the panel in front.</summary>
    public static void SelectFirstButton(World world, SceneObject? panel)
    {
        if (panel is null || !panel.IsAlive || EventSystem.Of(world) is not { } events)
        {
            return;
        }

        if (panel.GetComponentsInChildren<Button>().FirstOrDefault(b => b.gameObject.ActiveInHierarchy) is { } first)
        {
            events.SetSelectedGameObject(first.gameObject);
        }
    }
}
