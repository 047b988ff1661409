namespace Vexmire.Services;

/// <summary>What one review request returned: the page the player rates the game on.</summary>
public sealed record ReviewInfo(string PageUrl);
