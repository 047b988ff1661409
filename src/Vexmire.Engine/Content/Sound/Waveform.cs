namespace Vexmire.Engine.Content.Sound;

/// <summary>The oscillator of a synthesised sound or music instrument. In content files: the lower-case name.</summary>
public enum Waveform
{
    /// <summary>A pulse wave whose duty cycle (high fraction of each period) is set separately.</summary>
    Square,

    /// <summary>A rising saw wave.</summary>
    Saw,

    /// <summary>A pure sine.</summary>
    Sine,

    /// <summary>A triangle: softer than square, rounder than saw.</summary>
    Triangle,

    /// <summary>Sample-and-hold noise; its frequency sets the colour (low is rumble, high is hiss).</summary>
    Noise,
}
