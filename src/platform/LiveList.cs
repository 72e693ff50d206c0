namespace Platform;

/// <summary>
/// Live components in component order (creation order), kept by the runtime as components come and go, so a
/// pass over them costs what they are and not what the scene is. Leaving costs O(log n): the slot is cleared
/// and the holes are squeezed out once they are half the list. While a pass walks the list only appends take
/// effect at once (they fall after the pass's end, as a snapshot would have them); other joins wait for the
/// pass to end. Frame thread only.
/// </summary>
internal sealed class LiveList
{
    private Component?[] _items = new Component?[8];
    private long[] _orders = new long[8];  // a cleared slot keeps its order, so the list stays searchable
    private int _count;
    private int _holes;
    private int _walkers;
    private List<Component>? _deferred;

    /// <summary>Live members (slots minus holes).</summary>
    public int LiveCount => _count - _holes;

    /// <summary>Slots in use; a walk covers <c>0..Slots</c> as they were when it began.</summary>
    public int Slots => _count;

    public Component? At(int slot) => _items[slot];

    public void Add(Component c)
    {
        long order = c.OrderIndex;
        if (_count == 0 || _orders[_count - 1] < order) { Append(c, order); return; }
        if (_walkers > 0) { (_deferred ??= []).Add(c); return; }
        Insert(c, order);
    }

    public void Remove(Component c)
    {
        int i = LowerBound(c.OrderIndex);
        if (i < _count && _orders[i] == c.OrderIndex && ReferenceEquals(_items[i], c))
        {
            _items[i] = null;
            _holes++;
            if (_walkers == 0) MaybeCompact();
        }
        // A join still deferred is dropped when the walk ends, because the component is no longer live.
    }

    public void BeginWalk() => _walkers++;

    public void EndWalk()
    {
        if (_walkers > 0) _walkers--;
        if (_walkers > 0) return;
        if (_deferred is { Count: > 0 } d)
        {
            foreach (var c in d)
            {
                if (c.Live && !c.IsDestroyed) Insert(c, c.OrderIndex);
            }
            d.Clear();
        }
        MaybeCompact();
    }

    /// <summary>Ends walks that were never ended (an enumerator dropped without disposing); end of frame only.</summary>
    public void ResetWalks()
    {
        if (_walkers == 0) return;
        _walkers = 1;
        EndWalk();
    }

    public void CopyTo(List<Component> into)
    {
        for (int i = 0; i < _count; i++)
        {
            if (_items[i] is { Live: true } c) into.Add(c);
        }
    }

    private void Append(Component c, long order)
    {
        if (_count == _items.Length) Grow();
        _items[_count] = c;
        _orders[_count] = order;
        _count++;
    }

    private void Insert(Component c, long order)
    {
        int i = LowerBound(order);
        if (i < _count && _orders[i] == order)
        {
            if (_items[i] is null) { _items[i] = c; _holes--; }
            return;
        }
        if (_count == _items.Length) Grow();
        Array.Copy(_items, i, _items, i + 1, _count - i);
        Array.Copy(_orders, i, _orders, i + 1, _count - i);
        _items[i] = c;
        _orders[i] = order;
        _count++;
    }

    private int LowerBound(long order)
    {
        int lo = 0, hi = _count;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (_orders[mid] < order) lo = mid + 1; else hi = mid;
        }
        return lo;
    }

    private void MaybeCompact()
    {
        if (_holes == 0 || (_holes < 64 && _holes < _count) || _holes * 2 < _count) return;
        int w = 0;
        for (int r = 0; r < _count; r++)
        {
            if (_items[r] is { } c)
            {
                _items[w] = c;
                _orders[w] = _orders[r];
                w++;
            }
        }
        Array.Clear(_items, w, _count - w);
        _count = w;
        _holes = 0;
    }

    private void Grow()
    {
        int n = _items.Length * 2;
        Array.Resize(ref _items, n);
        Array.Resize(ref _orders, n);
    }
}
