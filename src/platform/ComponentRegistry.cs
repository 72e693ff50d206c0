namespace Platform;

/// <summary>
/// Every live component of type <typeparamref name="T"/> (enabled hook ran, disabled hook not yet), in component
/// order, kept up to date by the runtime as components are enabled, disabled, woken, put to sleep and destroyed.
/// Get one with <see cref="Runtime.Registry{T}"/>: the first request for a type walks the live components once;
/// after that a pass costs the members, not the scene, and allocates nothing. A member that leaves during a
/// walk is skipped from then on; one that joins during a walk shows from the next walk.
/// Safe to keep for the life of its runtime. Frame thread only.
/// </summary>
public sealed class ComponentRegistry<T> where T : class
{
    internal readonly LiveList List;

    internal ComponentRegistry(LiveList list) => List = list;

    /// <summary>Members now.</summary>
    public int Count => List.LiveCount;

    /// <summary>The first member in component order, or none.</summary>
    public T? First
    {
        get
        {
            for (int i = 0; i < List.Slots; i++)
            {
                if (List.At(i) is { Live: true } c) return (T)(object)c;
            }
            return null;
        }
    }

    /// <summary>The first member that matches, or none.</summary>
    public T? FirstWhere(Func<T, bool> match)
    {
        foreach (var t in this)
        {
            if (match(t)) return t;
        }
        return null;
    }

    /// <summary>Fills <paramref name="into"/> (cleared first) with the members, in component order.</summary>
    public void CopyTo(List<T> into)
    {
        into.Clear();
        foreach (var t in this) into.Add(t);
    }

    public Enumerator GetEnumerator() => new(List);

    /// <summary>Walks the members without allocating; <c>foreach</c> ends the walk when it leaves the loop.</summary>
    public struct Enumerator : IDisposable
    {
        private LiveList? _list;
        private readonly int _end;
        private int _i;
        private T? _current;

        internal Enumerator(LiveList list)
        {
            _list = list;
            list.BeginWalk();
            _end = list.Slots;
            _i = -1;
            _current = null;
        }

        public readonly T Current => _current!;

        public bool MoveNext()
        {
            if (_list is null) return false;
            while (++_i < _end)
            {
                if (_list.At(_i) is { Live: true } c)
                {
                    _current = (T)(object)c;
                    return true;
                }
            }
            _current = null;
            return false;
        }

        public void Dispose()
        {
            _list?.EndWalk();
            _list = null;
        }
    }
}
