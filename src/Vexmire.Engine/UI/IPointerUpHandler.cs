namespace Vexmire.Engine.UI;

/// <summary>Receives a pointer event from the <see cref="EventSystem"/>.</summary>
public interface IPointerUpHandler
{
    /// <summary>Runs when the pointer comes up after going down over the object, wherever it is now; the event goes to the nearest object up the hierarchy that takes it.</summary>
    void OnPointerUp(PointerEventData data);
}
