namespace Janken.Story.Format;

/// <summary>"Did you mean" for misspelt names: the closest candidate by edit distance, if close enough.</summary>
public static class NameSuggester
{
    /// <summary>Longer names are never compared (keeps the work per lookup bounded).</summary>
    public const int MaxComparedLength = 64;

    /// <summary>
    /// The candidate nearest to <paramref name="name"/>, ignoring case, within a distance of a third of
    /// the name's length (at least 1, at most 3); the first of equally near ones; null when none is near.
    /// </summary>
    public static string? Suggest(string name, IEnumerable<string> candidates)
    {
        if (name.Length == 0 || name.Length > MaxComparedLength)
        {
            return null;
        }

        var limit = Math.Clamp(name.Length / 3, 1, 3);
        string? best = null;
        var bestDistance = int.MaxValue;
        Span<int> rows = stackalloc int[3 * (MaxComparedLength + 1)];
        foreach (var candidate in candidates)
        {
            if (candidate.Length > MaxComparedLength || Math.Abs(candidate.Length - name.Length) > limit
                || string.Equals(candidate, name, StringComparison.Ordinal))
            {
                continue;
            }

            var d = Distance(name, candidate, rows);
            if (d <= limit && d < bestDistance)
            {
                best = candidate;
                bestDistance = d;
            }
        }

        return best;
    }

    /// <summary>
    /// Edit distance counting an insertion, a deletion, a change or a swap of two neighbours as one
    /// edit (optimal string alignment), ignoring case; three reused rows.
    /// </summary>
    private static int Distance(string a, string b, Span<int> rows)
    {
        var width = b.Length + 1;
        var before = rows[..width];
        var previous = rows.Slice(width, width);
        var current = rows.Slice(2 * width, width);
        for (var j = 0; j <= b.Length; j++)
        {
            previous[j] = j;
        }

        for (var i = 1; i <= a.Length; i++)
        {
            current[0] = i;
            var ca = char.ToUpperInvariant(a[i - 1]);
            for (var j = 1; j <= b.Length; j++)
            {
                var cb = char.ToUpperInvariant(b[j - 1]);
                var cost = ca == cb ? 0 : 1;
                var d = Math.Min(Math.Min(current[j - 1] + 1, previous[j] + 1), previous[j - 1] + cost);
                if (i > 1 && j > 1 && ca == char.ToUpperInvariant(b[j - 2]) && char.ToUpperInvariant(a[i - 2]) == cb)
                {
                    d = Math.Min(d, before[j - 2] + 1);
                }

                current[j] = d;
            }

            var oldest = before;
            before = previous;
            previous = current;
            current = oldest;
        }

        return previous[b.Length];
    }
}
