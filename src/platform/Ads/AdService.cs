using System.Diagnostics;

namespace Platform.Ads;

/// <summary>Time as the advertising service sees it, in seconds. Tests use <see cref="ManualAdClock"/>.</summary>
public interface IAdClock
{
    double Now { get; }
}

/// <summary>Real time.</summary>
public sealed class RealAdClock : IAdClock
{
    private readonly Stopwatch _watch = Stopwatch.StartNew();
    public double Now => _watch.Elapsed.TotalSeconds;
}

/// <summary>A clock that moves only when told; waiting work becomes due as it is advanced. Thread-safe.</summary>
public sealed class ManualAdClock : IAdClock
{
    private long _ticks;
    public double Now => Interlocked.Read(ref _ticks) / (double)TimeSpan.TicksPerSecond;

    public void Advance(double seconds)
    {
        Interlocked.Add(ref _ticks, (long)(seconds * TimeSpan.TicksPerSecond));
        AdService.Dispatcher.Wake();
    }
}

/// <summary>Result handed to the initialisation callback.</summary>
public sealed class AdInitStatus(string applicationId, bool ready)
{
    public string ApplicationId { get; } = applicationId;
    public bool Ready { get; } = ready;
}

/// <summary>
/// The advertising-service simulator. Set <see cref="PauseOnBackground"/>, then <see cref="Initialize"/> with the
/// application identifier; adverts then load after the latency of <see cref="Settings"/> and are filled at its
/// fill rate. Every advert event, and the initialisation callback, is raised on the service's own background
/// thread, as a real service may do: handlers that touch the scene must post to
/// <see cref="Runtime.MainThread"/>. Thread-safe; showing goes through the frame thread.
/// </summary>
public static class AdService
{
    private static readonly object Gate = new();
    private static AdSimulatorSettings? _settings;
    private static volatile IAdClock _clock = new RealAdClock();
    private static string _applicationId = "";
    private static bool _initialized;
    private static bool _pauseOnBackground;
    private static Random? _random;
    private static int _failureIndex;
    private static readonly List<BannerAdvert> LiveBanners = [];

    internal static readonly AdDispatcher Dispatcher = new();

    static AdService() => StaticState.Register("AdService", Reset);

    /// <summary>While a full-screen advert covers the game, the game is paused (time scale 0 and the
    /// application-pause hooks).</summary>
    public static bool PauseOnBackground
    {
        get { lock (Gate) return _pauseOnBackground; }
        set { lock (Gate) _pauseOnBackground = value; }
    }

    public static bool IsInitialized { get { lock (Gate) return _initialized; } }
    public static string ApplicationId { get { lock (Gate) return _applicationId; } }

    /// <summary>The simulator's behaviour; the settings asset on first use unless set.</summary>
    public static AdSimulatorSettings Settings
    {
        get { lock (Gate) return _settings ??= AdSimulatorSettings.Load(); }
        set { lock (Gate) { _settings = value ?? new AdSimulatorSettings(); _random = null; _failureIndex = 0; } }
    }

    public static IAdClock Clock
    {
        // Read without the lock: the service thread reads it while holding its own.
        get => _clock;
        set { _clock = value ?? new RealAdClock(); Dispatcher.Wake(); }
    }

    /// <summary>Starts the service for the application. An empty identifier is refused (logged, not initialised).</summary>
    public static void Initialize(string applicationId, Action<AdInitStatus>? completed = null)
    {
        if (string.IsNullOrWhiteSpace(applicationId))
        {
            Log.Error("The advertising service needs an application identifier; it stays uninitialised.");
            if (completed is not null) Dispatcher.Post(0, () => completed(new AdInitStatus("", false)));
            return;
        }
        lock (Gate) { _applicationId = applicationId; _initialized = true; }
        if (completed is not null) Dispatcher.Post(0, () => completed(new AdInitStatus(applicationId, true)));
    }

    /// <summary>Live banner adverts (loaded or not), for drawing. Any thread.</summary>
    public static BannerAdvert[] Banners { get { lock (Gate) return LiveBanners.ToArray(); } }

    /// <summary>Fills <paramref name="into"/> (cleared first) with the live banners: the same as <see cref="Banners"/>
    /// without a new array, for a caller that draws them every frame. Any thread.</summary>
    public static void CopyBanners(List<BannerAdvert> into)
    {
        into.Clear();
        lock (Gate) into.AddRange(LiveBanners);
    }

    /// <summary>Waits until no advert work is due or running (test helper; with a manual clock, work that is not
    /// yet due does not count). False on timeout.</summary>
    public static bool WaitForIdle(TimeSpan timeout) => Dispatcher.WaitIdle(timeout);

    internal static void AddBanner(BannerAdvert b) { lock (Gate) LiveBanners.Add(b); }
    internal static void RemoveBanner(BannerAdvert b) { lock (Gate) LiveBanners.Remove(b); }

    /// <summary>Decides one load: null when filled, else the failure message. Service thread.</summary>
    internal static string? RollFill()
    {
        lock (Gate)
        {
            var s = _settings ??= AdSimulatorSettings.Load();
            _random ??= s.randomSeed >= 0 ? new Random(s.randomSeed) : new Random();
            if (s.fillRate >= 1f || _random.NextDouble() < s.fillRate) return null;
            var messages = s.failureMessages is { Count: > 0 } m ? m : ["No fill."];
            return messages[_failureIndex++ % messages.Count];
        }
    }

    private static void Reset()
    {
        Dispatcher.Clear();
        lock (Gate)
        {
            _settings = null;
            _clock = new RealAdClock();
            _applicationId = "";
            _initialized = false;
            _pauseOnBackground = false;
            _random = null;
            _failureIndex = 0;
            LiveBanners.Clear();
        }
        AdvertScreen.ResetState();
    }
}

/// <summary>Runs the service's timed work on one background thread, in due order (ties in posting order).</summary>
internal sealed class AdDispatcher
{
    private readonly object _gate = new();
    private readonly PriorityQueue<(Action Work, long Epoch), (double Due, long Seq)> _queue = new();
    private long _seq;
    private long _epoch;
    private bool _running;
    private Thread? _thread;

    public int ThreadId { get; private set; } = -1;

    public void Post(double delaySeconds, Action work)
    {
        double due = AdService.Clock.Now + Math.Max(0, delaySeconds);
        lock (_gate)
        {
            _queue.Enqueue((work, _epoch), (due, _seq++));
            EnsureThread();
            Monitor.PulseAll(_gate);
        }
    }

    public void Wake() { lock (_gate) Monitor.PulseAll(_gate); }

    /// <summary>Drops all waiting work; work posted before this never runs.</summary>
    public void Clear()
    {
        lock (_gate) { _queue.Clear(); _epoch++; Monitor.PulseAll(_gate); }
    }

    public bool WaitIdle(TimeSpan timeout)
    {
        var end = DateTime.UtcNow + timeout;
        lock (_gate)
        {
            while (_running || (_queue.TryPeek(out _, out var p) && p.Due <= AdService.Clock.Now))
            {
                var left = end - DateTime.UtcNow;
                if (left <= TimeSpan.Zero) return false;
                Monitor.Wait(_gate, left < TimeSpan.FromMilliseconds(50) ? left : TimeSpan.FromMilliseconds(50));
            }
            return true;
        }
    }

    private void EnsureThread()
    {
        if (_thread is not null) return;
        _thread = new Thread(Loop) { IsBackground = true, Name = "Advert service" };
        _thread.Start();
    }

    private void Loop()
    {
        ThreadId = Environment.CurrentManagedThreadId;
        while (true)
        {
            Action work;
            lock (_gate)
            {
                while (true)
                {
                    if (_queue.TryPeek(out var item, out var p))
                    {
                        if (item.Epoch != _epoch) { _queue.Dequeue(); continue; }
                        double wait = p.Due - AdService.Clock.Now;
                        if (wait <= 0) { _queue.Dequeue(); work = item.Work; _running = true; break; }
                        // A manual clock wakes us when it moves; a real one needs the timeout.
                        Monitor.Wait(_gate, TimeSpan.FromSeconds(Math.Min(wait, 0.05)));
                    }
                    else Monitor.Wait(_gate);
                }
            }
            try { work(); }
            catch (Exception ex) { Log.Error($"An advert event handler failed: {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}"); }
            finally
            {
                lock (_gate) { _running = false; Monitor.PulseAll(_gate); }
            }
        }
    }
}
