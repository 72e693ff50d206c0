using Platform;
using Platform.Ads;
using Platform.StateMachines;

/// <summary>
/// Keeps one rewarded advert loaded, shows <see cref="rewardButton"/> exactly while one is ready, plays it when
/// the button asks, and pays out by broadcasting "GiveReward" to every state machine when the reward is earned.
/// The handlers' work (the flag, the log, the broadcast, the next load) runs on the frame thread.
/// </summary>
public sealed class reward_handler : Component
{
    public const string RewardEvent = "GiveReward";

    [NonSerialized] public RewardedAdvert? rewardedAd;
    public bool rewardStatus;
    public SceneObject? rewardButton;

    [NonSerialized] private AdvertIdentifiers _ids = new();
    // Replaced adverts keep their handlers (a late loaded event still shows the button); all are let go at the end.
    [NonSerialized] private readonly List<RewardedAdvert> _subscribed = [];

    protected override void OnCreate()
    {
        _ids = AdvertIdentifiers.Load();
        AdService.PauseOnBackground = true;
        AdService.Initialize(_ids.applicationId);
        CreateAndLoadRewardedAd();
    }

    protected override void OnFrame()
    {
        if (rewardButton.Exists()) rewardButton.SetActive(rewardStatus);
    }

    public void CreateAndLoadRewardedAd()
    {
        var ad = new RewardedAdvert(_ids.rewardedUnitId);
        ad.Loaded += HandleRewardedAdLoaded;
        ad.FailedToLoad += HandleRewardedAdFailedToLoad;
        ad.Opening += HandleRewardedAdOpening;
        ad.FailedToShow += HandleRewardedAdFailedToShow;
        ad.EarnedReward += HandleUserEarnedReward;
        ad.Closed += HandleRewardedAdClosed;
        _subscribed.Add(ad);
        rewardedAd = ad;
        ad.Load(CreateAdRequest());
    }

    public AdvertQuery CreateAdRequest() => new AdvertQueryBuilder().Build();

    /// <summary>For the reward button: plays the advert when one has loaded.</summary>
    public void ShowRewardedAd()
    {
        if (rewardedAd is { IsLoaded: true } ad) ad.Show();
        else Log.Info("Rewarded ad is not ready yet", this);
    }

    public void HandleRewardedAdLoaded(object? sender, EventArgs args) => FrameThread.Run(this, () =>
    {
        rewardStatus = true;
        Log.Info("HandleRewardedAdLoaded event received", this);
    });

    public void HandleRewardedAdFailedToLoad(object? sender, AdvertErrorArgs args) => FrameThread.Run(this, () =>
    {
        rewardStatus = false;
        Log.Info("HandleRewardedAdFailedToLoad event received with message: " + args.Message, this);
    });

    public void HandleRewardedAdOpening(object? sender, EventArgs args) => FrameThread.Run(this, () =>
    {
        rewardStatus = false;
        Log.Info("HandleRewardedAdOpening event received", this);
    });

    public void HandleRewardedAdFailedToShow(object? sender, AdvertErrorArgs args) => FrameThread.Run(this, () =>
    {
        rewardStatus = false;
        Log.Info("HandleRewardedAdFailedToShow event received with message: " + args.Message, this);
    });

    public void HandleRewardedAdClosed(object? sender, EventArgs args) => FrameThread.Run(this, () =>
    {
        rewardStatus = false;
        CreateAndLoadRewardedAd();
        Log.Info("HandleRewardedAdClosed event received", this);
    });

    public void HandleUserEarnedReward(object? sender, AdvertRewardArgs args) => FrameThread.Run(this, () =>
    {
        rewardStatus = false;
        StateMachine.Broadcast(RewardEvent);
        CreateAndLoadRewardedAd();
    });

    protected override void OnDestroyed()
    {
        foreach (var ad in _subscribed)
        {
            ad.Loaded -= HandleRewardedAdLoaded;
            ad.FailedToLoad -= HandleRewardedAdFailedToLoad;
            ad.Opening -= HandleRewardedAdOpening;
            ad.FailedToShow -= HandleRewardedAdFailedToShow;
            ad.EarnedReward -= HandleUserEarnedReward;
            ad.Closed -= HandleRewardedAdClosed;
        }
        _subscribed.Clear();
        rewardedAd?.Destroy();
    }
}
