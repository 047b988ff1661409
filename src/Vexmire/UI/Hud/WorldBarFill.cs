using System.Numerics;
using Vexmire.Engine.Core;
using Vexmire.Engine.Rendering;

namespace Vexmire.UI.Hud;

/// <summary>A bar drawn in the world (over a character's head) filled by shrinking its sprite toward the left
/// end, which stays put.</summary>
/// <remarks>The sprite is centred on the object; <see cref="width"/> is its full width in world units.</remarks>
public sealed class WorldBarFill : Component, IFillable
{
    /// <summary>The full bar's width in world units.</summary>
    public float width = 1f;

    private float _fill = 1f;
    private float? _centreX;

    public float FillAmount
    {
        get => _fill;
        set
        {
            _fill = Math.Clamp(value, 0f, 1f);
            var local = transform.LocalPosition;
            _centreX ??= local.X;
            float left = _centreX.Value - (width / 2f);
            transform.LocalPosition = new Vector3(left + (width * _fill / 2f), local.Y, local.Z);
            transform.LocalScale = new Vector3(_fill, transform.LocalScale.Y, transform.LocalScale.Z);
        }
    }
}
