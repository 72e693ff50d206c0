namespace Platform;

public enum LogLevel { Info, Warning, Error }

/// <summary>One line of the engine's log.</summary>
public readonly record struct LogEntry(LogLevel Level, string Message, string? Context)
{
    public override string ToString() =>
        Context is null ? $"[{Level}] {Message}" : $"[{Level}] {Message} ({Context})";
}

/// <summary>
/// The engine's log. Thread-safe: any thread may write. Lines go to every attached sink;
/// the console sink is on by default and tests turn it off while capturing.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static ImmutableSinks _sinks = new([]);
    private static volatile bool _echo = true;

    private sealed record ImmutableSinks(Action<LogEntry>[] Items);

    /// <summary>Whether lines are echoed to the console (stderr for warnings and errors).</summary>
    public static bool EchoToConsole { get => _echo; set => _echo = value; }

    /// <summary>Lowest level echoed to the console.</summary>
    public static LogLevel ConsoleLevel { get; set; } = LogLevel.Info;

    public static void Info(string message, object? context = null) => Write(LogLevel.Info, message, context);
    public static void Warning(string message, object? context = null) => Write(LogLevel.Warning, message, context);
    public static void Error(string message, object? context = null) => Write(LogLevel.Error, message, context);

    public static void Exception(Exception ex, object? context = null) =>
        Write(LogLevel.Error, $"{ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}", context);

    public static void Write(LogLevel level, string message, object? context = null)
    {
        var entry = new LogEntry(level, message, DescribeContext(context));
        if (_echo && level >= ConsoleLevel)
        {
            var writer = level == LogLevel.Info ? Console.Out : Console.Error;
            lock (Gate) writer.WriteLine(entry.ToString());
        }
        foreach (var sink in _sinks.Items)
        {
            try { sink(entry); }
            catch { /* a broken sink must not break the caller */ }
        }
    }

    public static void AddSink(Action<LogEntry> sink)
    {
        lock (Gate) _sinks = new([.. _sinks.Items, sink]);
    }

    public static void RemoveSink(Action<LogEntry> sink)
    {
        lock (Gate) _sinks = new(_sinks.Items.Where(s => s != sink).ToArray());
    }

    /// <summary>Collects every line written until disposed.</summary>
    public static LogCapture Capture(bool silenceConsole = true) => new(silenceConsole);

    private static string? DescribeContext(object? context) => context switch
    {
        null => null,
        SceneObject o => $"object '{o.Name}'",
        Component c => $"{c.GetType().Name} on '{c.NameOrGone()}'",
        EngineObject e => $"{e.GetType().Name} '{e.Name}'",
        string s => s,
        _ => context.ToString(),
    };
}

/// <summary>
/// Keeps a fault that repeats every frame (a missing asset, a failing write) to one log line while it lasts, and one
/// more when it clears. Each fault has a key; the first <see cref="Report"/> of a key logs its message, later ones
/// are silent until <see cref="Clear"/> for that key logs that it is over. Thread-safe.
/// </summary>
public sealed class FaultLog
{
    private readonly HashSet<string> _active = new(StringComparer.Ordinal);
    private volatile int _count;

    /// <summary>Whether any fault is being held back (cheap: callers test it before building a key to clear).</summary>
    public bool HasActive => _count > 0;

    /// <summary>Logs <paramref name="message"/> when <paramref name="key"/> is not already reported. True when logged.</summary>
    public bool Report(string key, string message, object? context = null, LogLevel level = LogLevel.Error)
    {
        lock (_active)
        {
            if (!_active.Add(key)) return false;
            _count = _active.Count;
        }
        Log.Write(level, message, context);
        return true;
    }

    /// <summary>Logs <paramref name="message"/> (info) when <paramref name="key"/> was reported, and forgets it.</summary>
    public bool Clear(string key, string message, object? context = null)
    {
        lock (_active)
        {
            if (!_active.Remove(key)) return false;
            _count = _active.Count;
        }
        Log.Info(message, context);
        return true;
    }

    /// <summary>Clears every reported key that <paramref name="match"/> accepts, with one line when there was any.</summary>
    public bool ClearWhere(Predicate<string> match, string message, object? context = null)
    {
        lock (_active)
        {
            if (_active.RemoveWhere(match) == 0) return false;
            _count = _active.Count;
        }
        Log.Info(message, context);
        return true;
    }

    /// <summary>Forgets every fault without a line (a fresh runtime).</summary>
    public void Reset()
    {
        lock (_active) { _active.Clear(); _count = 0; }
    }
}

/// <summary>Lines written while it is alive; thread-safe.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly List<LogEntry> _entries = [];
    private readonly bool _previousEcho;
    private readonly bool _silenced;

    internal LogCapture(bool silenceConsole)
    {
        _previousEcho = Log.EchoToConsole;
        _silenced = silenceConsole;
        if (silenceConsole) Log.EchoToConsole = false;
        Log.AddSink(OnEntry);
    }

    private void OnEntry(LogEntry e) { lock (_entries) _entries.Add(e); }

    public IReadOnlyList<LogEntry> Entries { get { lock (_entries) return _entries.ToArray(); } }
    public IEnumerable<LogEntry> Errors => Entries.Where(e => e.Level == LogLevel.Error);
    public IEnumerable<LogEntry> Warnings => Entries.Where(e => e.Level == LogLevel.Warning);

    public bool Contains(string text, LogLevel? level = null) =>
        Entries.Any(e => (level is null || e.Level == level) && e.Message.Contains(text, StringComparison.Ordinal));

    public int Count(string text) => Entries.Count(e => e.Message.Contains(text, StringComparison.Ordinal));

    public void Clear() { lock (_entries) _entries.Clear(); }

    public void Dispose()
    {
        Log.RemoveSink(OnEntry);
        if (_silenced) Log.EchoToConsole = _previousEcho;
    }
}
