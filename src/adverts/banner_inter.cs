/*
 * Drives one banner and one interstitial at a time, each held in a field that its request method
 * fills. OnCreate must have run first, since it loads the unit identifiers the requests use and
 * initializes the service. A request lets go of the previous advert, subscribes the handlers to a
 * new one and starts its load. The outcome comes back only through those events, which all end in
 * Info and from there in FrameThread.Run. OnDestroyed releases whatever the two fields still hold.
 */
using Platform;
using Platform.Ads;

/// <summary>
/// A banner at the top of the screen and full-screen interstitial adverts, on request of scene data (buttons,
/// state machines). It only asks the service to load, show, hide and destroy adverts and writes each event to the
/// log; the log lines are written on the frame thread.
/// </summary>
public sealed class banner_inter : Component
{
    [NonSerialized] public BannerAdvert? bannerView;
    [NonSerialized] public InterstitialAdvert? interstitial;

    /// <summary>
    /// Starts as an empty set so it is never null; OnCreate replaces it with the loaded one.
    /// </summary>
    [NonSerialized] private AdvertIdentifiers _ids = new();

    protected override void OnCreate()
    {
        _ids = AdvertIdentifiers.Load();
        AdService.PauseOnBackground = true;
        AdService.Initialize(_ids.applicationId);
    }

    public void RequestBanner()
    {
        // Handlers come off before Destroy, so an event the old banner raises while being
        // destroyed or later is not logged as if it came from the new one.
        if (bannerView is not null) { Unsubscribe(bannerView); bannerView.Destroy(); }
        var view = new BannerAdvert(_ids.bannerUnitId, BannerSize.Standard, BannerPosition.Top);
        view.Loaded += HandleAdLoaded;
        view.FailedToLoad += HandleAdFailedToLoad;
        view.Opening += HandleAdOpened;
        view.Closed += HandleAdClosed;
        view.LeavingApplication += HandleAdLeftApplication;
        bannerView = view;
        // Load comes last: with the handlers attached and the field set, even an event raised
        // during this call is logged and finds the new banner in bannerView.
        view.Load(CreateAdRequest());
    }

    public void RequestInterstitial()
    {
        if (interstitial is not null) { Unsubscribe(interstitial); interstitial.Destroy(); }
        var ad = new InterstitialAdvert(_ids.interstitialUnitId);
        ad.Loaded += HandleInterstitialLoaded;
        ad.FailedToLoad += HandleInterstitialFailedToLoad;
        ad.Opening += HandleInterstitialOpened;
        ad.Closed += HandleInterstitialClosed;
        ad.LeavingApplication += HandleInterstitialLeftApplication;
        interstitial = ad;
        ad.Load(CreateAdRequest());
    }

    public void ShowInterstitial()
    {
        // Does nothing when no interstitial was requested or it is still loading; the request to
        // show is not remembered, so the caller has to ask again.
        if (interstitial is { IsLoaded: true } ad) ad.Show();
    }

    public void TempHide() => bannerView?.Hide();

    public void TempShow() => bannerView?.Show();

    /// <summary>Destroys the banner; the field keeps the destroyed view until the next request.</summary>
    public void DestroyBanner() => bannerView?.Destroy();

    public AdvertQuery CreateAdRequest() => new AdvertQueryBuilder().Build();

    public void HandleAdLoaded(object? sender, EventArgs args) => Info("HandleAdLoaded event received");
    public void HandleAdFailedToLoad(object? sender, AdvertErrorArgs args) => Info("HandleFailedToReceiveAd event received with message: " + args.Message);
    public void HandleAdOpened(object? sender, EventArgs args) => Info("HandleAdOpened event received");
    public void HandleAdClosed(object? sender, EventArgs args) => Info("HandleAdClosed event received");
    public void HandleAdLeftApplication(object? sender, EventArgs args) => Info("HandleAdLeftApplication event received");

    public void HandleInterstitialLoaded(object? sender, EventArgs args) => Info("HandleInterstitialLoaded event received");
    public void HandleInterstitialFailedToLoad(object? sender, AdvertErrorArgs args) => Info("HandleInterstitialFailedToLoad event received with message: " + args.Message);
    public void HandleInterstitialOpened(object? sender, EventArgs args) => Info("HandleInterstitialOpened event received");
    public void HandleInterstitialClosed(object? sender, EventArgs args) => Info("HandleInterstitialClosed event received");
    public void HandleInterstitialLeftApplication(object? sender, EventArgs args) => Info("HandleInterstitialLeftApplication event received");

    /// <summary>
    /// The line is already built on the event's thread, error message included; only the write to
    /// the log waits for the frame thread. It is dropped if this component is gone by then.
    /// </summary>
    private void Info(string line) => FrameThread.Run(this, () => Log.Info(line, this));

    /// <summary>
    /// Must mirror the subscriptions in RequestBanner: a handler missing here would stay attached,
    /// and its delegate would let the old banner keep this component reachable.
    /// </summary>
    private void Unsubscribe(BannerAdvert view)
    {
        view.Loaded -= HandleAdLoaded;
        view.FailedToLoad -= HandleAdFailedToLoad;
        view.Opening -= HandleAdOpened;
        view.Closed -= HandleAdClosed;
        view.LeavingApplication -= HandleAdLeftApplication;
    }

    private void Unsubscribe(InterstitialAdvert ad)
    {
        ad.Loaded -= HandleInterstitialLoaded;
        ad.FailedToLoad -= HandleInterstitialFailedToLoad;
        ad.Opening -= HandleInterstitialOpened;
        ad.Closed -= HandleInterstitialClosed;
        ad.LeavingApplication -= HandleInterstitialLeftApplication;
    }

    protected override void OnDestroyed()
    {
        if (bannerView is not null) { Unsubscribe(bannerView); bannerView.Destroy(); }
        if (interstitial is not null) { Unsubscribe(interstitial); interstitial.Destroy(); }
    }
}
