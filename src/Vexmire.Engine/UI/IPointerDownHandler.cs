namespace Vexmire.Engine.UI;

/// <summary>Receives a pointer event from the <see cref="EventSystem"/>.</summary>
public interface IPointerDownHandler
{
    /// <summary>Runs when the pointer goes down over the object; the event goes to the nearest object up the hierarchy that takes it.</summary>
    void OnPointerDown(PointerEventData data);
}
