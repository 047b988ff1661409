namespace Vexmire.Game.Level;

/// <summary>
/// The interaction controller on a companion, as the companion sees it: it says which companion this is, shows the
/// companion's name on its label, and offers the body once the companion has fallen. The interaction controller
/// (<c>IteractController</c>) will implement it; a companion without one keeps its configured index and simply
/// cannot be used.
/// </summary>
public interface ICompanionOffer
{
    /// <summary>The companion's index in the game state's companion lists (<c>whichComp</c>).</summary>
    int WhichComp { get; }

    /// <summary>The name the label shows (<c>objectName</c>).</summary>
    string ObjectName { get; set; }

    /// <summary>Switches the controller on again, offering the fallen companion's body (<c>companionDeadBody</c>).</summary>
    void OfferDeadBody();
}
