namespace Vexmire.Engine.Input.Devices;

/// <summary>Gamepad buttons by position (an Xbox-style pad's names in the comments).</summary>
public enum PadButton
{
    /// <summary>Bottom face button (A).</summary>
    FaceDown,

    /// <summary>Right face button (B).</summary>
    FaceRight,

    /// <summary>Left face button (X).</summary>
    FaceLeft,

    /// <summary>Top face button (Y).</summary>
    FaceUp,

    DpadUp,
    DpadDown,
    DpadLeft,
    DpadRight,

    /// <summary>Left shoulder (LB).</summary>
    LeftShoulder,

    /// <summary>Right shoulder (RB).</summary>
    RightShoulder,

    /// <summary>The small left middle button (Back/Select/View).</summary>
    Select,

    /// <summary>The small right middle button (Start/Menu).</summary>
    Start,
}
