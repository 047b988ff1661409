namespace Vexmire.Engine.Input;

/// <summary>A source of input polled at the start of every frame: devices, a script, a bot.</summary>
public interface IInputSource
{
    /// <summary>Adds this source's axes, buttons and pointer for frame <see cref="InputFrame.FrameNumber"/>.</summary>
    void Poll(InputFrame frame);
}
