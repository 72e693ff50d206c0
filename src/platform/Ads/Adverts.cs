namespace Platform.Ads;

/// <summary>Options of one advert request; build it with <see cref="AdvertQueryBuilder"/>.</summary>
public sealed class AdvertQuery
{
    internal AdvertQuery(IReadOnlyList<string> keywords, IReadOnlyDictionary<string, string> extras)
    {
        Keywords = keywords;
        Extras = extras;
    }

    public IReadOnlyList<string> Keywords { get; }
    public IReadOnlyDictionary<string, string> Extras { get; }
}

/// <summary>Builds an <see cref="AdvertQuery"/>; with no options it is the plain request.</summary>
public sealed class AdvertQueryBuilder
{
    private readonly List<string> _keywords = [];
    private readonly Dictionary<string, string> _extras = new(StringComparer.Ordinal);

    public AdvertQueryBuilder AddKeyword(string keyword) { if (!string.IsNullOrWhiteSpace(keyword)) _keywords.Add(keyword); return this; }
    public AdvertQueryBuilder AddExtra(string key, string value) { _extras[key] = value; return this; }
    public AdvertQuery Build() => new(_keywords.ToArray(), new Dictionary<string, string>(_extras));
}

public sealed class AdvertErrorArgs(string message) : EventArgs
{
    public string Message { get; } = message;
}

public sealed class AdvertRewardArgs(string type, double amount) : EventArgs
{
    public string Type { get; } = type;
    public double Amount { get; } = amount;
}

public enum AdvertState { Idle, Loading, Loaded, Failed, Showing, Shown, Destroyed }

/// <summary>
/// What every advert kind shares: a unit identifier, loading with the simulated latency and fill, and the
/// events loaded, failed to load, opening, closed and leaving the application. Events are raised on the
/// service thread (never the frame thread), in subscription order. Load and IsLoaded may be called from any
/// thread; a destroyed advert raises nothing more.
/// </summary>
public abstract class Advert
{
    private readonly object _gate = new();
    private AdvertState _state = AdvertState.Idle;
    private int _generation;

    protected Advert(string unitId) => UnitId = unitId ?? "";

    public string UnitId { get; }

    public event EventHandler<EventArgs>? Loaded;
    public event EventHandler<AdvertErrorArgs>? FailedToLoad;
    public event EventHandler<EventArgs>? Opening;
    public event EventHandler<EventArgs>? Closed;
    public event EventHandler<EventArgs>? LeavingApplication;

    public AdvertState State { get { lock (_gate) return _state; } }
    public bool IsLoaded => State == AdvertState.Loaded;
    public bool IsDestroyed => State == AdvertState.Destroyed;

    protected abstract float Latency(AdSimulatorSettings s);

    /// <summary>Requests an advert. After the latency either loaded or failed-to-load is raised.</summary>
    public void Load(AdvertQuery? query)
    {
        var s = AdService.Settings;
        int gen;
        lock (_gate)
        {
            if (_state == AdvertState.Destroyed) { Log.Warning($"{GetType().Name} '{UnitId}': load after destroy ignored."); return; }
            if (_state == AdvertState.Showing) { Log.Warning($"{GetType().Name} '{UnitId}': load while showing ignored."); return; }
            _state = AdvertState.Loading;
            gen = ++_generation;
        }
        string? refused = !AdService.IsInitialized ? s.notInitialisedMessage
            : string.IsNullOrWhiteSpace(UnitId) ? s.missingUnitMessage : null;
        AdService.Dispatcher.Post(refused is null ? Latency(s) : 0, () =>
        {
            var failure = refused ?? AdService.RollFill();
            lock (_gate)
            {
                if (_generation != gen || _state != AdvertState.Loading) return;
                _state = failure is null ? AdvertState.Loaded : AdvertState.Failed;
            }
            if (failure is null) Loaded?.Invoke(this, EventArgs.Empty);
            else FailedToLoad?.Invoke(this, new AdvertErrorArgs(failure));
        });
    }

    /// <summary>Releases the advert: pending loads are dropped and no more events are raised.</summary>
    public virtual void Destroy()
    {
        lock (_gate) { _state = AdvertState.Destroyed; _generation++; }
    }

    /// <summary>Moves from loaded to showing; false when the advert is not loaded.</summary>
    internal bool TryBeginShow()
    {
        lock (_gate)
        {
            if (_state != AdvertState.Loaded) return false;
            _state = AdvertState.Showing;
            return true;
        }
    }

    internal void EndShow()
    {
        lock (_gate) { if (_state == AdvertState.Showing) _state = AdvertState.Shown; }
    }

    internal bool Alive { get { lock (_gate) return _state != AdvertState.Destroyed; } }

    /// <summary>Raises an event on the service thread unless the advert is destroyed by then.</summary>
    protected void Raise(Action<Advert> raise) => AdService.Dispatcher.Post(0, () => { if (Alive) raise(this); });

    internal void RaiseOpening() => Raise(static a => a.Opening?.Invoke(a, EventArgs.Empty));
    internal void RaiseClosed() => Raise(static a => a.Closed?.Invoke(a, EventArgs.Empty));
    internal void RaiseLeavingApplication() => Raise(static a => a.LeavingApplication?.Invoke(a, EventArgs.Empty));
}

/// <summary>Banner sizes in screen pixels (density-independent on phones).</summary>
public readonly record struct BannerSize(int Width, int Height)
{
    /// <summary>The standard banner, 320 × 50.</summary>
    public static BannerSize Standard => new(320, 50);
    public static BannerSize Large => new(320, 100);
}

public enum BannerPosition { Top, Bottom }

/// <summary>A banner at the top or bottom of the screen. It shows once loaded unless hidden; clicking it opens
/// the advertiser (opening, leaving the application, closed).</summary>
public sealed class BannerAdvert : Advert
{
    private volatile bool _hidden;

    public BannerAdvert(string unitId, BannerSize size, BannerPosition position) : base(unitId)
    {
        Size = size;
        Position = position;
        AdService.AddBanner(this);
        AdvertScreen.EnsureSystem();
    }

    public BannerSize Size { get; }
    public BannerPosition Position { get; }

    /// <summary>Loaded and not hidden: drawn on screen.</summary>
    public bool IsVisible => !_hidden && IsLoaded;

    protected override float Latency(AdSimulatorSettings s) => s.bannerLatency;

    public void Show() => _hidden = false;
    public void Hide() => _hidden = true;

    public override void Destroy()
    {
        base.Destroy();
        AdService.RemoveBanner(this);
    }

    /// <summary>Screen rectangle (lower-left corner and size, y up) for a screen of that size.</summary>
    public (System.Numerics.Vector2 Min, System.Numerics.Vector2 Size) ScreenRect(System.Numerics.Vector2 screen)
    {
        var size = new System.Numerics.Vector2(Size.Width, Size.Height);
        float x = (screen.X - size.X) * 0.5f;
        float y = Position == BannerPosition.Top ? screen.Y - size.Y : 0;
        return (new(x, y), size);
    }

    /// <summary>The user clicked the banner.</summary>
    public void Click()
    {
        if (!IsVisible) return;
        RaiseOpening();
        RaiseLeavingApplication();
        RaiseClosed();
    }
}

/// <summary>A full-screen advert with a close button. <see cref="Show"/> does nothing unless it has loaded; a
/// shown interstitial is used up (load again for another).</summary>
public sealed class InterstitialAdvert(string unitId) : Advert(unitId)
{
    protected override float Latency(AdSimulatorSettings s) => s.interstitialLatency;

    /// <summary>Covers the screen with the advert when loaded; otherwise nothing. From another thread it is
    /// posted to the frame thread.</summary>
    public void Show() => AdvertScreen.Present(this);
}

/// <summary>A rewarded "video": it must run to the end (<see cref="AdSimulatorSettings.rewardedVideoSeconds"/>)
/// to earn the reward; closing it early earns nothing. Showing it before it loaded raises failed-to-show.</summary>
public sealed class RewardedAdvert(string unitId) : Advert(unitId)
{
    public event EventHandler<AdvertErrorArgs>? FailedToShow;
    public event EventHandler<AdvertRewardArgs>? EarnedReward;

    protected override float Latency(AdSimulatorSettings s) => s.rewardedLatency;

    public void Show() => AdvertScreen.Present(this);

    internal void RaiseFailedToShow(string message) => Raise(a => ((RewardedAdvert)a).FailedToShow?.Invoke(a, new AdvertErrorArgs(message)));

    internal void RaiseEarned(string type, double amount) => Raise(a => ((RewardedAdvert)a).EarnedReward?.Invoke(a, new AdvertRewardArgs(type, amount)));
}
