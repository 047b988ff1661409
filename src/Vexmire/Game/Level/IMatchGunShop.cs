namespace Vexmire.Game.Level;

/// <summary>The online gun shop, as the online pause screen sees it: whether its bar is up (the pause and heal keys
/// leave it alone then), and its own way back to the game. <c>GunShopScreen_Multiplayer</c> will implement it; an
/// arena without one skips both.</summary>
public interface IMatchGunShop
{
    /// <summary>The shop's bar is up.</summary>
    bool gunShopBarShowed { get; }

    /// <summary>Closes the shop.</summary>
    void ResumeGame();
}
