namespace Vexmire.Engine.Input.Devices;

/// <summary>The actions a player may rebind: the rows of the controls table, moves split by direction.</summary>
public enum BindableAction
{
    MoveUp,
    MoveDown,
    MoveLeft,
    MoveRight,
    Fire,
    ChangeGun,
    Shield,
    Heal,
    Pause,
    Shop,
    Back,
    Confirm,
}
