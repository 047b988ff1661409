namespace Vexmire.Engine.Input;

/// <summary>The named axes and buttons the game reads.</summary>
public static class InputNames
{
    public const string Horizontal = "Horizontal";
    public const string Vertical = "Vertical";
    public const string Fire1 = "Fire1";
    public const string ChangeGun = "ChangeGun";
    public const string Shield = "Shield";
    public const string Heal = "Heal";
    public const string Pause = "Pause";
    public const string Shop = "Shop";

    /// <summary>The back key: Escape on a keyboard, B or Back on a gamepad.</summary>
    public const string Back = "Back";

    /// <summary>Confirms the selected UI element: Enter or Space on a keyboard, A on a gamepad.</summary>
    public const string Submit = "Submit";

    /// <summary>Shows or hides the network panel of an online match.</summary>
    public const string NetworkPanel = "NetworkPanel";

    public static readonly string[] Axes = [Horizontal, Vertical];

    public static readonly string[] Buttons = [Fire1, ChangeGun, Shield, Heal, Pause, Shop, Back, Submit, NetworkPanel];
}
