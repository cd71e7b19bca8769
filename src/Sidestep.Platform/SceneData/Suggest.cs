namespace Sidestep.Platform.SceneData;

/// <summary>Finds the known name an author probably meant: the same name in another case, else one a typo or two away.</summary>
internal static class Suggest
{
    /// <summary>" (did you mean 'X'?)", or an empty text when no known name is close.</summary>
    public static string DidYouMean(string name, IEnumerable<string> known)
    {
        var best = Closest(name, known);
        return best is null ? string.Empty : $" (did you mean '{best}'?)";
    }

    public static string? Closest(string name, IEnumerable<string> known)
    {
        string? best = null;
        var bestDistance = int.MaxValue;
        var limit = name.Length < 5 ? 1 : 2;
        foreach (var k in known)
        {
            if (string.Equals(k, name, StringComparison.OrdinalIgnoreCase))
            {
                return k;
            }

            if (Math.Abs(k.Length - name.Length) > limit)
            {
                continue;
            }

            var d = Distance(name.ToLowerInvariant(), k.ToLowerInvariant());
            if (d <= limit && d < bestDistance)
            {
                best = k;
                bestDistance = d;
            }
        }

        return best;
    }

    /// <summary>Edits (insert, delete, replace, swap of neighbours) from <paramref name="a"/> to <paramref name="b"/>.</summary>
    private static int Distance(string a, string b)
    {
        var d = new int[a.Length + 1, b.Length + 1];
        for (var i = 0; i <= a.Length; i++)
        {
            d[i, 0] = i;
        }

        for (var j = 0; j <= b.Length; j++)
        {
            d[0, j] = j;
        }

        for (var i = 1; i <= a.Length; i++)
        {
            for (var j = 1; j <= b.Length; j++)
            {
                var cost = a[i - 1] == b[j - 1] ? 0 : 1;
                d[i, j] = Math.Min(Math.Min(d[i - 1, j] + 1, d[i, j - 1] + 1), d[i - 1, j - 1] + cost);
                if (i > 1 && j > 1 && a[i - 1] == b[j - 2] && a[i - 2] == b[j - 1])
                {
                    d[i, j] = Math.Min(d[i, j], d[i - 2, j - 2] + 1);
                }
            }
        }

        return d[a.Length, b.Length];
    }
}
