namespace Vexmire.Engine.UI;

/// <summary>Receives a pointer event from the <see cref="EventSystem"/>.</summary>
public interface IPointerClickHandler
{
    /// <summary>Runs when the pointer goes down and up over the object; the event goes to the nearest object up the hierarchy that takes it.</summary>
    void OnPointerClick(PointerEventData data);
}
