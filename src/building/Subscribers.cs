namespace Joistry;

/// <summary>
/// One order for every subscription of the library: each added handler or listener takes the next stamp, so handlers
/// kept in different lists can still be called in the order in which they were added, as one multicast list would.
/// </summary>
internal static class SubscriptionStamp
{
    private static long _last;

    public static long Next() => Interlocked.Increment(ref _last);

    /// <summary>The last stamp handed out: a raise that starts now reaches what was added up to here.</summary>
    public static long Now => Volatile.Read(ref _last);
}

/// <summary>
/// The delegate handlers of one event. Added and removed from any thread by a compare-and-swap on the array (which is
/// never changed in place, so a raise reads a snapshot for free); each entry keeps its stamp and the entries stay in
/// stamp order. A multicast handler is kept as its single handlers, and removing one takes out the last run of
/// entries equal to its handlers, as removing from a multicast list does.
/// </summary>
internal struct StampedHandlers<T> where T : Delegate
{
    public readonly struct Entry(T handler, long stamp)
    {
        public readonly T Handler = handler;
        public readonly long Stamp = stamp;
    }

    private Entry[]? _entries;

    public Entry[] Snapshot => Volatile.Read(ref _entries) ?? [];

    public void Add(T? handler)
    {
        if (handler is null) return;
        var added = handler.GetInvocationList();
        Entry[]? seen, current = Volatile.Read(ref _entries);
        do
        {
            seen = current;
            int n = seen?.Length ?? 0;
            var next = new Entry[n + added.Length];
            if (seen is not null) Array.Copy(seen, next, n);
            // Stamped after reading the array, so every entry already in it has an earlier stamp.
            for (int i = 0; i < added.Length; i++) next[n + i] = new Entry((T)added[i], SubscriptionStamp.Next());
            current = Interlocked.CompareExchange(ref _entries, next, seen);
        } while (!ReferenceEquals(current, seen));
    }

    /// <summary>Takes out the latest run of entries equal to the handler; false when there was none.</summary>
    public bool Remove(T? handler)
    {
        if (handler is null) return false;
        var removed = handler.GetInvocationList();
        Entry[]? seen, current = Volatile.Read(ref _entries);
        do
        {
            seen = current;
            if (seen is null) return false;
            int at = LastRun(seen, removed);
            if (at < 0) return false;
            Entry[]? next = null;
            if (seen.Length > removed.Length)
            {
                next = new Entry[seen.Length - removed.Length];
                Array.Copy(seen, next, at);
                Array.Copy(seen, at + removed.Length, next, at, seen.Length - at - removed.Length);
            }
            current = Interlocked.CompareExchange(ref _entries, next, seen);
        } while (!ReferenceEquals(current, seen));
        return true;
    }

    /// <summary>Calls, in order, the handlers of a snapshot stamped after <paramref name="after"/> and up to
    /// <paramref name="upTo"/>.</summary>
    public static void Call<TArg>(Entry[] handlers, TArg arg, Action<T, TArg> call, long after, long upTo)
    {
        foreach (var e in handlers)
        {
            if (e.Stamp > after && e.Stamp <= upTo) call(e.Handler, arg);
        }
    }

    /// <summary>Calls the handlers of a snapshot subscribed up to <paramref name="start"/>, and in its place among them
    /// one more subscription kept apart, stamped <paramref name="at"/> (0 or later than the start: none).</summary>
    public static void CallWithOne<TArg, TOne>(Entry[] handlers, TArg arg, Action<T, TArg> call, long start, long at, TOne one, Action<TOne, TArg> callOne)
    {
        if (at == 0 || at > start)
        {
            Call(handlers, arg, call, 0, start);
            return;
        }
        Call(handlers, arg, call, 0, at);
        callOne(one, arg);
        Call(handlers, arg, call, at, start);
    }

    private static int LastRun(Entry[] entries, Delegate[] run)
    {
        for (int start = entries.Length - run.Length; start >= 0; start--)
        {
            int k = 0;
            while (k < run.Length && entries[start + k].Handler.Equals(run[k])) k++;
            if (k == run.Length) return start;
        }
        return -1;
    }
}

/// <summary>
/// The subscriptions of a building's own virtual handlers to its own events. They are all made together when the
/// building is made, so one stamp stands for each of them (an event's own handler is compared only with that event's
/// other handlers), with a bit per event whose own handler was taken out since.
/// </summary>
internal struct OwnSubscriptions
{
    private long _stamp;
    private int _off;

    public void SubscribeAll()
    {
        Volatile.Write(ref _off, 0);
        Volatile.Write(ref _stamp, SubscriptionStamp.Next());
    }

    public void UnsubscribeAll() => Volatile.Write(ref _stamp, 0);

    /// <summary>The stamp of the own handler's subscription to the event of bit <paramref name="ev"/>; 0 while it is not subscribed.</summary>
    public long Of(int ev) => (Volatile.Read(ref _off) & ev) != 0 ? 0 : Volatile.Read(ref _stamp);

    public void Unsubscribe(int ev) => Interlocked.Or(ref _off, ev);
}

/// <summary>
/// The handlers of one of a building's events, the first of which is normally the building's own virtual handler,
/// subscribed when it is made: that one is kept as a stamp (<see cref="OwnSubscriptions"/>) rather than as a
/// delegate, so a building costs no delegate per event; the others are stamped handlers.
/// </summary>
internal struct OwnedHandlers<T> where T : Delegate
{
    private StampedHandlers<T> _others;

    public StampedHandlers<T>.Entry[] Others => _others.Snapshot;

    public void Add(T? handler) => _others.Add(handler);

    /// <summary>Takes out the latest subscription of the handler: one of the others, or else the own one when
    /// <paramref name="isOwn"/> says the handler is it.</summary>
    public void Remove<TState>(T? handler, ref OwnSubscriptions own, int ev, TState state, Func<TState, T, bool> isOwn)
    {
        if (handler is null || _others.Remove(handler)) return;
        if (own.Of(ev) != 0 && isOwn(state, handler)) own.Unsubscribe(ev);
    }
}

/// <summary>
/// Library objects that an event notifies through a plain call instead of a delegate each, in the order they were
/// added. A raise reaches the listeners that were in the list when it began, also those removed while it runs, and
/// none added meanwhile: what raising a multicast list gives. A listener added twice is notified twice; removing it
/// takes out its latest addition, found from the end of the list. Removed slots are squeezed out once they are half
/// the list and no raise is running. Frame thread only.
/// </summary>
internal sealed class ListenerList<TListener> where TListener : class
{
    private struct Slot
    {
        public TListener? Listener;
        public long Stamp;
        public long Removed;   // the stamp of its removal; 0 while listening
    }

    private Slot[] _slots = [];
    private int _count;
    private int _removed;
    private int _raising;

    /// <summary>Listeners still listening.</summary>
    public int Count => _count - _removed;

    /// <summary>Makes room for <paramref name="count"/> listeners in all, for a caller that knows how many will come.</summary>
    public void Reserve(int count)
    {
        if (_slots.Length < count) Array.Resize(ref _slots, count);
    }

    /// <summary>Adds the listener and returns the stamp of this addition.</summary>
    public long Add(TListener listener)
    {
        if (_count == _slots.Length) Array.Resize(ref _slots, Math.Max(4, _count * 2));
        long stamp = SubscriptionStamp.Next();
        _slots[_count++] = new Slot { Listener = listener, Stamp = stamp };
        return stamp;
    }

    /// <summary>While held (as during a raise) removed slots stay, so a raise of one's own can finish with
    /// <see cref="RaiseAfter"/>.</summary>
    public void Hold() => _raising++;

    public void Release()
    {
        if (--_raising == 0) MaybeCompact();
    }

    /// <summary>The listeners still listening with the stamps of their additions, in order.</summary>
    public void ForEach<TState>(TState state, Action<TState, TListener, long> action)
    {
        for (int i = 0; i < _count; i++)
        {
            if (_slots[i].Removed == 0) action(state, _slots[i].Listener!, _slots[i].Stamp);
        }
    }

    public bool Remove(TListener listener)
    {
        for (int i = _count - 1; i >= 0; i--)
        {
            ref var slot = ref _slots[i];
            if (slot.Removed != 0 || !ReferenceEquals(slot.Listener, listener)) continue;
            slot.Removed = SubscriptionStamp.Next();
            _removed++;
            if (_raising == 0) MaybeCompact();
            return true;
        }
        return false;
    }

    /// <summary>Calls, in one order of stamps, every listener and every handler of <paramref name="handlers"/> that
    /// was subscribed when the raise began.</summary>
    public static void Raise<THandler, TArg>(ListenerList<TListener>? listeners, StampedHandlers<THandler>.Entry[] handlers,
        TArg arg, Action<TListener, TArg> callListener, Action<THandler, TArg> callHandler) where THandler : Delegate =>
        RaiseAfter(listeners, handlers, arg, callListener, callHandler, after: 0, start: SubscriptionStamp.Now);

    public static void RaiseAfter<THandler, TArg>(ListenerList<TListener>? listeners, StampedHandlers<THandler>.Entry[] handlers,
        TArg arg, Action<TListener, TArg> callListener, Action<THandler, TArg> callHandler, long after, long start) where THandler : Delegate =>
        RaiseBetween(listeners, handlers, arg, callListener, callHandler, after, start, start);

    /// <summary>The part of a raise that began at <paramref name="start"/> which lies between the subscriptions stamped
    /// <paramref name="after"/> (excluded) and <paramref name="upTo"/>: for a raise that goes its own way before or
    /// after that part.</summary>
    public static void RaiseBetween<THandler, TArg>(ListenerList<TListener>? listeners, StampedHandlers<THandler>.Entry[] handlers,
        TArg arg, Action<TListener, TArg> callListener, Action<THandler, TArg> callHandler, long after, long upTo, long start) where THandler : Delegate
    {
        int h = 0;
        while (h < handlers.Length && handlers[h].Stamp <= after) h++;
        if (listeners is not null && listeners._count > 0)
        {
            int n = listeners._count;
            listeners._raising++;
            try
            {
                for (int i = 0; i < n; i++)
                {
                    // Read afresh each time: a listener added meanwhile may have grown the array.
                    var slot = listeners._slots[i];
                    if (slot.Stamp <= after) continue;
                    if (slot.Stamp > upTo) break;
                    while (h < handlers.Length && handlers[h].Stamp < slot.Stamp) callHandler(handlers[h++].Handler, arg);
                    if (slot.Removed != 0 && slot.Removed <= start) continue;
                    callListener(slot.Listener!, arg);
                }
            }
            finally
            {
                if (--listeners._raising == 0) listeners.MaybeCompact();
            }
        }
        for (; h < handlers.Length; h++)
        {
            if (handlers[h].Stamp <= upTo) callHandler(handlers[h].Handler, arg);
        }
    }

    private void MaybeCompact()
    {
        if (_removed == 0 || (_removed < 32 && _removed < _count) || _removed * 2 < _count) return;
        int w = 0;
        for (int r = 0; r < _count; r++)
        {
            if (_slots[r].Removed == 0) _slots[w++] = _slots[r];
        }
        Array.Clear(_slots, w, _count - w);
        _count = w;
        _removed = 0;
    }
}
