namespace Vexmire.Engine.UI;

/// <summary>Receives a pointer event from the <see cref="EventSystem"/>.</summary>
public interface IPointerExitHandler
{
    /// <summary>Runs when the pointer leaves the object; the event goes to the nearest object up the hierarchy that takes it.</summary>
    void OnPointerExit(PointerEventData data);
}
