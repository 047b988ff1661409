using System.Numerics;
using Vexmire.Engine.Core;
using Vexmire.Engine.Platform;
using Vexmire.Engine.UI;

namespace Vexmire.UI.Hud;

/// <summary>
/// An on-screen control the player may drag to where his thumb wants it. While <see cref="customizeUI"/> is on,
/// dragging puts the button's pivot under the pointer; the place is kept in the preference store when the
/// pointer lets go and taken up again when the level starts.
/// </summary>
/// <remarks>
/// The place is stored on the canvas (units of its reference resolution, from the button's anchor), not in
/// window pixels, so it survives a change of window size. A stored place that no longer lies on the canvas is
/// pulled back onto it: a button the player cannot reach is a button lost.
/// </remarks>
public sealed class DragButton : Component, IStartsOnce, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    /// <summary>The start of the preference keys; the object's path in the scene and ".x" or ".y" follow.</summary>
    public const string KeyPrefix = "DragButton.";

    /// <summary>Dragging moves this button.</summary>
    public bool customizeUI;

    private bool _moved;

    /// <summary>The key of the stored place's x; the y key ends in ".y" instead.</summary>
    public string PlaceKey => KeyPrefix + PathOf(gameObject) + ".x";

    public void OnStart()
    {
        if (GetComponent<RectTransform>() is not { } rect)
        {
            return;
        }

        string x = PlaceKey, y = x[..^1] + "y";
        if (!Preferences.HasKey(x) || !Preferences.HasKey(y))
        {
            return;
        }

        var place = new Vector2(Preferences.GetFloat(x, float.NaN), Preferences.GetFloat(y, float.NaN));
        if (!float.IsFinite(place.X) || !float.IsFinite(place.Y))
        {
            Log.Warning($"'{SafeName}': the stored place of the button is not a pair of numbers; it stays where the level put it");
            return;
        }

        rect.AnchoredPosition = place;
        KeepOnCanvas(rect);
    }

    public void OnDrag(PointerEventData data)
    {
        if (!customizeUI || GetComponent<RectTransform>() is not { } rect)
        {
            return;
        }

        rect.SetScreenPosition(data.Position);
        KeepOnCanvas(rect);
        _moved = true;
    }

    /// <remarks>The pointer's up is only heard by an object that heard its down.</remarks>
    public void OnPointerDown(PointerEventData data) => _moved = false;

    public void OnPointerUp(PointerEventData data)
    {
        if (!_moved || GetComponent<RectTransform>() is not { } rect)
        {
            return;
        }

        _moved = false;
        string x = PlaceKey;
        Preferences.SetFloat(x, rect.AnchoredPosition.X);
        Preferences.SetFloat(x[..^1] + "y", rect.AnchoredPosition.Y);
        Preferences.Save();
    }

    /// <summary>Forgets the stored place; the button goes back where the level put it at the next start.</summary>
    public void ForgetPlace()
    {
        string x = PlaceKey;
        Preferences.DeleteKey(x);
        Preferences.DeleteKey(x[..^1] + "y");
        Preferences.Save();
    }

    private static void KeepOnCanvas(RectTransform rect)
    {
        if (rect.Canvas is not { } canvas)
        {
            return;
        }

        // The pivot may go anywhere on the canvas, but no further.
        var size = canvas.Size;
        var pivot = rect.PivotPosition;
        var kept = Vector2.Clamp(pivot, Vector2.Zero, size);
        if (kept != pivot)
        {
            rect.PivotPosition = kept;
        }
    }

    private static string PathOf(SceneObject obj)
    {
        var names = new List<string>();
        for (var t = obj.Transform; t is not null; t = t.Parent)
        {
            names.Add(t.SceneObject.Name);
        }

        names.Reverse();
        return string.Join('/', names);
    }
}
