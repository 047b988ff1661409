namespace Vexmire.Engine.Audio;

/// <summary>
/// A ticket for one sound playing on an <see cref="AudioMixer"/>. It names a slot and the generation of the voice
/// that held the slot when it was issued; once that voice ends the slot's generation moves on and every old
/// ticket for it reads as gone. The default ticket names nothing.
/// </summary>
public readonly record struct VoiceHandle(int Slot, int Generation)
{
    public static VoiceHandle None => default;

    public bool IsNone => Generation == 0;
}
