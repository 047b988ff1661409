namespace Vexmire.Engine.UI;

/// <summary>Receives a pointer event from the <see cref="EventSystem"/>.</summary>
public interface IDragHandler
{
    /// <summary>Runs when the pointer moves while held after going down over the object; the event goes to the nearest object up the hierarchy that takes it.</summary>
    void OnDrag(PointerEventData data);
}
