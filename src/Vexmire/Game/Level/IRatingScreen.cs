using Vexmire.Engine.Core;

namespace Vexmire.Game.Level;

/// <summary>The end-of-level screen as the star buttons and the share button see it: where the chosen star count
/// goes, the dimming overlay that a shared screenshot leaves out, the logo it puts in, and whether the player is on
/// the way back to the menu. The <c>PauseScreen</c> implements it.</summary>
public interface IRatingScreen
{
    /// <summary>The star count the player chose, 0 until a star is pressed.</summary>
    int rateStarNumber { get; set; }

    /// <summary>The dimming overlay; its images and texts are hidden while a screenshot is taken.</summary>
    SceneObject? blackScreen { get; }

    /// <summary>The game's logo, shown only in shared screenshots.</summary>
    SceneObject? vexmireLogo { get; }

    /// <summary>Whether the share pop-up is open on the way back to the menu (the game runs on after sharing).</summary>
    bool sharePopUp { get; }
}
