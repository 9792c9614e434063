namespace Reel.Core;

/// <summary>Suggests the nearest known name for a misspelt one, for error messages.</summary>
internal static class NameHints
{
    /// <summary>" Did you mean "x"?" when a known name is close to <paramref name="name"/>, else empty.</summary>
    public static string DidYouMean(string name, IEnumerable<string> known)
    {
        string? best = null;
        int bestDistance = int.MaxValue;
        foreach (string k in known)
        {
            if (k == name)
            {
                continue;
            }

            int d = Distance(name.ToUpperInvariant(), k.ToUpperInvariant());
            if (d < bestDistance)
            {
                bestDistance = d;
                best = k;
            }
        }

        return best is not null && bestDistance <= Math.Max(2, name.Length / 3) ? "did you mean \"" + best + "\"?" : string.Empty;
    }

    /// <summary>A short list of names for a message: "a, b, c" (at most a dozen).</summary>
    public static string List(IEnumerable<string> names)
    {
        var list = names.Take(13).ToList();
        if (list.Count == 0)
        {
            return "(none)";
        }

        return list.Count > 12 ? string.Join(", ", list.Take(12)) + ", ..." : string.Join(", ", list);
    }

    /// <summary>Picks the hint when there is one, else the fallback advice.</summary>
    public static string Fix(string name, IEnumerable<string> known, string fallback)
    {
        string hint = DidYouMean(name, known);
        return hint.Length > 0 ? hint : fallback;
    }

    private static int Distance(string a, string b)
    {
        var prev = new int[b.Length + 1];
        var cur = new int[b.Length + 1];
        for (int j = 0; j <= b.Length; j++)
        {
            prev[j] = j;
        }

        for (int i = 1; i <= a.Length; i++)
        {
            cur[0] = i;
            for (int j = 1; j <= b.Length; j++)
            {
                int cost = a[i - 1] == b[j - 1] ? 0 : 1;
                cur[j] = Math.Min(Math.Min(cur[j - 1] + 1, prev[j] + 1), prev[j - 1] + cost);
            }

            (prev, cur) = (cur, prev);
        }

        return prev[b.Length];
    }
}
