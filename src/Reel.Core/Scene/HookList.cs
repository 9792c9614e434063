namespace Reel.Core;

/// <summary>
/// The components that get one per-frame hook. Removal leaves a hole that the walk skips, and holes are
/// closed after the walk, so hooks may enable, disable, add and destroy freely.
/// </summary>
internal sealed class HookList
{
    private readonly List<Component?> _items = new();
    private readonly Func<Component, int> _getSlot;
    private readonly Action<Component, int> _setSlot;
    private bool _holes;
    private int _walking;

    public HookList(Func<Component, int> getSlot, Action<Component, int> setSlot)
    {
        _getSlot = getSlot;
        _setSlot = setSlot;
    }

    public int Count => _items.Count;

    /// <summary>
    /// The entries as a span, for the walk. Entries added during the walk may move the storage; the walk only
    /// reads the first entries it counted, and a component removed meanwhile is no longer live, so it is skipped.
    /// </summary>
    public ReadOnlySpan<Component?> AsSpan() => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_items);

    public void Add(Component c)
    {
        if (_getSlot(c) >= 0)
        {
            return;
        }

        _setSlot(c, _items.Count);
        _items.Add(c);
    }

    public void Remove(Component c)
    {
        int slot = _getSlot(c);
        if (slot < 0)
        {
            return;
        }

        _items[slot] = null;
        _setSlot(c, -1);
        _holes = true;
    }

    public void BeginWalk()
    {
        if (_walking == 0 && _holes)
        {
            Compact();
        }

        _walking++;
    }

    public void EndWalk()
    {
        _walking--;
        if (_walking == 0 && _holes)
        {
            Compact();
        }
    }

    private void Compact()
    {
        int w = 0;
        for (int r = 0; r < _items.Count; r++)
        {
            Component? c = _items[r];
            if (c is null)
            {
                continue;
            }

            _items[w] = c;
            _setSlot(c, w);
            w++;
        }

        _items.RemoveRange(w, _items.Count - w);
        _holes = false;
    }
}
