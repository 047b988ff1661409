/*
 * Ranks candidates by case-insensitive edit distance to the mistyped name and words the nearest
 * one as a suffix that begins with a space.
 */
namespace Vexmire.Engine.Content;

/// <summary>"Did you mean" hints for names mistyped in content.</summary>
public static class Suggest
{
    /// <summary>" (did you mean 'x'?)" for the closest of <paramref name="candidates"/>, or empty when none is close.</summary>
    public static string DidYouMean(string name, IEnumerable<string> candidates)
    {
        string? best = null;
        int bestDistance = int.MaxValue;
        foreach (var candidate in candidates)
        {
            int d = Distance(name.ToLowerInvariant(), candidate.ToLowerInvariant());
            // The comparison is strict, so the earliest candidate wins a tie.
            if (d < bestDistance)
            {
                bestDistance = d;
                best = candidate;
            }
        }

        // The limit grows with the name: up to 8 letters allow 2 edits, 12 letters allow 4.
        return best is not null && bestDistance <= Math.Max(2, name.Length / 3) ? $" (did you mean '{best}'?)" : string.Empty;
    }

    private static int Distance(string a, string b)
    {
        var row = new int[b.Length + 1];
        for (int j = 0; j <= b.Length; j++)
        {
            row[j] = j;
        }

        for (int i = 1; i <= a.Length; i++)
        {
            int diagonal = row[0];
            row[0] = i;
            for (int j = 1; j <= b.Length; j++)
            {
                // Keeps the previous row's value before the next line overwrites it, since the
                // next column's substitution starts from it.
                int above = row[j];
                row[j] = Math.Min(Math.Min(row[j] + 1, row[j - 1] + 1), diagonal + (a[i - 1] == b[j - 1] ? 0 : 1));
                diagonal = above;
            }
        }

        return row[b.Length];
    }
}
