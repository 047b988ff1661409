namespace Vexmire.Engine.Content.Sound;

/// <summary>One voice of a track: an instrument, a level and an optional echo, played by the patterns.</summary>
public sealed class MusicChannel
{
    /// <summary>The channel's name, as patterns refer to it.</summary>
    public string Name { get; set; } = "";

    /// <summary>The instrument's name in <see cref="MusicTrack.Instruments"/>.</summary>
    public string Instrument { get; set; } = "";

    /// <summary>Channel level, 0 to 1, on top of the instrument's.</summary>
    public float Volume { get; set; } = 1f;

    /// <summary>Echo delay in rows (0: no echo).</summary>
    public float EchoRows { get; set; }

    /// <summary>How much of each echo comes back again, 0 to 0.9.</summary>
    public float EchoFeedback { get; set; } = 0.3f;

    /// <summary>Level of the echo against the dry voice, 0 to 1.</summary>
    public float EchoMix { get; set; } = 0.3f;
}
