namespace Joistry;

/// <summary>
/// Adds and removes event handlers with a compare-and-swap loop on the event's field, so subscribing
/// is safe from any thread while raising stays on the frame thread.
/// </summary>
internal static class EventField
{
    public static void Add<T>(ref T? field, T? handler) where T : Delegate
    {
        T? seen, current = Volatile.Read(ref field);
        do
        {
            seen = current;
            var next = (T?)Delegate.Combine(seen, handler);
            current = Interlocked.CompareExchange(ref field, next, seen);
        } while (!ReferenceEquals(current, seen));
    }

    public static void Remove<T>(ref T? field, T? handler) where T : Delegate
    {
        T? seen, current = Volatile.Read(ref field);
        do
        {
            seen = current;
            var next = (T?)Delegate.Remove(seen, handler);
            current = Interlocked.CompareExchange(ref field, next, seen);
        } while (!ReferenceEquals(current, seen));
    }
}
