using Vexmire.Engine.Core;
using Vexmire.Engine.Rendering;

namespace Vexmire.UI.Hud;

/// <summary>The fire button's two pictures: the hand while an object is offered for use, the crosshair
/// otherwise. Whoever offers an object puts the right one on the button's image.</summary>
public sealed class FireButtonImage : Component
{
    /// <summary>The picture while the button uses an object.</summary>
    public Sprite? iteractImage;

    /// <summary>The picture while the button attacks.</summary>
    public Sprite? attackImage;
}
