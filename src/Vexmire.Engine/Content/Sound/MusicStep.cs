namespace Vexmire.Engine.Content.Sound;

/// <summary>One row of one channel of a pattern.</summary>
/// <param name="Kind">What the row does.</param>
/// <param name="Note">For a note: its MIDI number (C4 is 60).</param>
/// <param name="Arpeggio">For a note: semitone offsets cycled at the instrument's arpeggio rate, or empty.</param>
/// <param name="Drum">For a hit: the kit key.</param>
public readonly record struct MusicStep(MusicStepKind Kind, int Note = 0, int[]? Arpeggio = null, string? Drum = null)
{
    /// <summary>A rest row.</summary>
    public static MusicStep Rest => new(MusicStepKind.Rest);

    /// <summary>A hold row.</summary>
    public static MusicStep Hold => new(MusicStepKind.Hold);

    /// <summary>
    /// Parses a note name: a letter A to G, optionally '#' or 'b', an octave 0 to 8, optionally '^' and hex digits of
    /// arpeggio offsets ("C4", "Eb3", "A2^037").
    /// </summary>
    /// <returns>False when <paramref name="text"/> is not a note name.</returns>
    public static bool TryParseNote(string text, out MusicStep step)
    {
        step = default;
        int caret = text.IndexOf('^', StringComparison.Ordinal);
        string name = caret >= 0 ? text[..caret] : text;
        if (name.Length is < 2 or > 3)
        {
            return false;
        }

        int semitone = name[0] switch
        {
            'C' => 0,
            'D' => 2,
            'E' => 4,
            'F' => 5,
            'G' => 7,
            'A' => 9,
            'B' => 11,
            _ => -1,
        };
        if (semitone < 0)
        {
            return false;
        }

        int index = 1;
        if (name.Length == 3)
        {
            if (name[1] == '#')
            {
                semitone++;
            }
            else if (name[1] == 'b')
            {
                semitone--;
            }
            else
            {
                return false;
            }

            index = 2;
        }

        char octave = name[index];
        if (octave is < '0' or > '8')
        {
            return false;
        }

        int[]? arpeggio = null;
        if (caret >= 0)
        {
            string digits = text[(caret + 1)..];
            if (digits.Length is < 1 or > 8)
            {
                return false;
            }

            arpeggio = new int[digits.Length];
            for (int i = 0; i < digits.Length; i++)
            {
                int value = digits[i] switch
                {
                    >= '0' and <= '9' => digits[i] - '0',
                    >= 'a' and <= 'f' => digits[i] - 'a' + 10,
                    >= 'A' and <= 'F' => digits[i] - 'A' + 10,
                    _ => -1,
                };
                if (value < 0)
                {
                    return false;
                }

                arpeggio[i] = value;
            }
        }

        step = new MusicStep(MusicStepKind.Note, (12 * (octave - '0' + 1)) + semitone, arpeggio);
        return true;
    }
}
