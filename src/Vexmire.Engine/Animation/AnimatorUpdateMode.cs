namespace Vexmire.Engine.Animation;

/// <summary>Which clock an <see cref="Animator"/> runs on.</summary>
public enum AnimatorUpdateMode
{
    /// <summary>The scaled game clock: stops while the time scale is 0.</summary>
    GameTime,

    /// <summary>The real clock: keeps running at time scale 0, for menus and pause screens.</summary>
    RealTime,
}
