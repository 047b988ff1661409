namespace Vexmire.Engine.Content.Sound;

/// <summary>What one row of one channel of a pattern does.</summary>
public enum MusicStepKind
{
    /// <summary>"-": the note playing is released; silence follows.</summary>
    Rest,

    /// <summary>".": whatever plays goes on (a held note, a ringing drum, silence).</summary>
    Hold,

    /// <summary>A note name such as "C4" or "D#5^047": a new note starts.</summary>
    Note,

    /// <summary>A drum key of the channel's kit: that drum is struck.</summary>
    Hit,
}
