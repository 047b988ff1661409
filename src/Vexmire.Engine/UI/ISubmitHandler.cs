namespace Vexmire.Engine.UI;

/// <summary>Receives "Submit" (Enter, the gamepad's A) while its object is selected.</summary>
public interface ISubmitHandler
{
    void OnSubmit();
}
