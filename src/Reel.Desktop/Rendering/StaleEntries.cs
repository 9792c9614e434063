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

    /// <summary>
    /// Removes from <paramref name="entries"/> every entry last used before <paramref name="frame"/>, handing each
    /// removed value to <paramref name="release"/> (<paramref name="scratch"/> holds the keys meanwhile); returns how many went.
    /// </summary>
    public static int Remove<TKey, TValue>(Dictionary<TKey, TValue> entries, long frame, Func<TValue, long> lastUsed, Action<TValue> release, List<TKey> scratch)
        where TKey : notnull
    {
        foreach (TKey key in Before(entries, frame, lastUsed, scratch))
        {
            entries.Remove(key, out TValue? value);
            release(value!);
        }

        int n = scratch.Count;
        scratch.Clear();
        return n;
    }
}
