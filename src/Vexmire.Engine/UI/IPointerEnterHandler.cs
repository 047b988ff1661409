namespace Vexmire.Engine.UI;

/// <summary>Receives a pointer event from the <see cref="EventSystem"/>.</summary>
public interface IPointerEnterHandler
{
    /// <summary>Runs when the pointer comes over the object (or a child); the event goes to the nearest object up the hierarchy that takes it.</summary>
    void OnPointerEnter(PointerEventData data);
}
