using Vexmire.Engine.Core;
using Vexmire.Engine.Rendering;

namespace Vexmire.UI.Hud;

/// <summary>What the floating texts share: drawn on the speech layer over everything in the world, gone after
/// a short life.</summary>
internal static class FloatingText
{
    /// <summary>The sorting layer of speech and floating texts: over the characters and their effects.</summary>
    public const string SortingLayer = "PlayerText";

    public const int SortingOrder = 2;

    /// <summary>Finds the text of <paramref name="owner"/> (its own or its first child's), lifts it onto the
    /// speech layer and gives the object <paramref name="lifeTime"/> seconds to live.</summary>
    public static TextMesh? Float(Component owner, float lifeTime)
    {
        var text = owner.GetComponent<TextMesh>() ?? owner.GetComponentInChildren<TextMesh>();
        if (text is not null)
        {
            text.SortingLayer = SortingLayer;
            text.SortingOrder = SortingOrder;
        }

        owner.Destroy(owner.gameObject, lifeTime);
        return text;
    }
}
