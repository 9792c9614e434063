namespace Reel.Core;

/// <summary>
/// The components that get one per-frame hook. Removal leaves a hole that the walk skips, and holes are
/// closed after the walk, so hooks may enable, disable, add and destroy freely. A held entry (see
/// <see cref="Engine.HoldHooks"/>) keeps its place but reads as a hole to the walk, until it is put back.
/// </summary>
internal sealed class HookList
{
    private readonly List<Component?> _items = new();
    private readonly Func<Component, int> _getSlot;
    private readonly Action<Component, int> _setSlot;

    // The held entries by place (null where none), made with the first hold; the same length as the items.
    private List<Component?>? _held;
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
        _held?.Add(null);
    }

    public void Remove(Component c)
    {
        int slot = _getSlot(c);
        if (slot < 0)
        {
            return;
        }

        _items[slot] = null;
        if (_held is not null)
        {
            _held[slot] = null;
        }

        _setSlot(c, -1);
        _holes = true;
    }

    /// <summary>Whether <paramref name="c"/> is in the list and walked (not held).</summary>
    public bool IsWalked(Component c)
    {
        int slot = _getSlot(c);
        return slot >= 0 && ReferenceEquals(_items[slot], c);
    }

    /// <summary>
    /// The entry the walk reaches next after <paramref name="c"/>'s place, holes passed over, and whether it is
    /// walked (false when held); none past the end.
    /// </summary>
    public Component? NextAfter(Component c, ref int slot, out bool walked)
    {
        if (slot < 0)
        {
            slot = _getSlot(c);
        }

        for (int s = slot + 1; s < _items.Count; s++)
        {
            Component? walkedEntry = _items[s];
            Component? heldEntry = _held?[s];
            if (walkedEntry is not null || heldEntry is not null)
            {
                slot = s;
                walked = walkedEntry is not null;
                return walkedEntry ?? heldEntry;
            }
        }

        slot = _items.Count;
        walked = false;
        return null;
    }

    /// <summary>Takes a walked entry out of the walk, keeping its place.</summary>
    public void Hold(Component c)
    {
        int slot = _getSlot(c);
        if (slot < 0 || !ReferenceEquals(_items[slot], c))
        {
            return;
        }

        if (_held is null)
        {
            _held = new List<Component?>(_items.Count);
            for (int i = 0; i < _items.Count; i++)
            {
                _held.Add(null);
            }
        }

        _items[slot] = null;
        _held[slot] = c;
    }

    /// <summary>Puts a held entry back into the walk in its place.</summary>
    public void PutBack(Component c)
    {
        int slot = _getSlot(c);
        if (slot < 0 || _held is null || !ReferenceEquals(_held[slot], c))
        {
            return;
        }

        _held[slot] = null;
        _items[slot] = c;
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
            Component? h = _held?[r];
            if (c is null && h is null)
            {
                continue;
            }

            _items[w] = c;
            if (_held is not null)
            {
                _held[w] = h;
            }

            _setSlot((c ?? h)!, w);
            w++;
        }

        _items.RemoveRange(w, _items.Count - w);
        _held?.RemoveRange(w, _held.Count - w);
        _holes = false;
    }
}
