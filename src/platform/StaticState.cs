namespace Platform;

/// <summary>
/// Registry of resets for static state (registries, singletons, counters). A fresh <see cref="Runtime"/>
/// runs every registered reset, so each test and each game start begins clean.
/// Register from a static constructor or module initialiser; registering twice is harmless.
/// </summary>
public static class StaticState
{
    private static readonly List<(string Name, Action Reset)> Resets = [];

    public static void Register(string name, Action reset)
    {
        lock (Resets)
        {
            if (Resets.Any(r => r.Name == name)) return;
            Resets.Add((name, reset));
        }
    }

    public static IReadOnlyList<string> Registered { get { lock (Resets) return Resets.Select(r => r.Name).ToArray(); } }

    internal static void ResetAll()
    {
        (string, Action)[] all;
        lock (Resets) all = Resets.ToArray();
        foreach (var (name, reset) in all)
        {
            try { reset(); }
            catch (Exception ex) { Log.Error($"Static reset '{name}' failed: {ex.Message}"); }
        }
    }
}

/// <summary>Work posted from other threads, run on the frame thread at the start of the next frame.</summary>
public sealed class MainThreadQueue
{
    private readonly Queue<Action> _queue = new();
    private readonly object _gate = new();

    /// <summary>Any thread. The action runs on the frame thread at the start of the next frame.</summary>
    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        lock (_gate) _queue.Enqueue(action);
    }

    /// <summary>Any thread. Like <see cref="Post(Action)"/>, for work on behalf of <paramref name="owner"/>: it is
    /// dropped when the owner is destroyed by the time it would run (a scene change in between, for example).</summary>
    public void Post(EngineObject owner, Action action)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(action);
        Post(() => { if (owner.Exists()) action(); });
    }

    public int Pending { get { lock (_gate) return _queue.Count; } }

    internal void Drain()
    {
        // Take the batch first so no lock is held while work runs, and work posted now waits a frame.
        Action[] batch;
        lock (_gate)
        {
            if (_queue.Count == 0) return;
            batch = _queue.ToArray();
            _queue.Clear();
        }
        foreach (var a in batch)
        {
            try { a(); }
            catch (Exception ex) { Log.Error($"Posted work failed: {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}"); }
        }
    }
}
