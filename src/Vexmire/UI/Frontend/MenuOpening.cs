namespace Vexmire.UI.Frontend;

/// <summary>The panel the main menu opened on.</summary>
public enum MenuOpening
{
    /// <summary>The main buttons.</summary>
    Plain,

    /// <summary>The difficulty choice and the start face of the single-player panel: the very first campaign.</summary>
    FirstCampaign,

    /// <summary>The single-player panel with the statistics: back from a level.</summary>
    FromLevel,

    /// <summary>The online lobby's create-or-join panel: back from an online game.</summary>
    FromOnlineGame,
}
