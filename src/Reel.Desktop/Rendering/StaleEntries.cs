namespace Reel.Desktop.Rendering;

/// <summary>What a GPU cache has not drawn for a while: the keys whose entries were last used before a frame.</summary>
internal static class StaleEntries
{
    /// <summary>
    /// Fills <paramref name="into"/> (cleared first) with the keys of <paramref name="entries"/> last used before
    /// <paramref name="frame"/> and returns it, so the caller can drop them without changing the dictionary it reads.
    /// </summary>
    public static List<TKey> Before<TKey, TValue>(Dictionary<TKey, TValue> entries, long frame, Func<TValue, long> lastUsed, List<TKey> into)
        where TKey : notnull
    {
        into.Clear();
        foreach (KeyValuePair<TKey, TValue> kv in entries)
        {
            if (lastUsed(kv.Value) < frame)
            {
                into.Add(kv.Key);
            }
        }

        return into;
    }
}
