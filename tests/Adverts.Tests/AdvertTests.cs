/*
 * Drives the banner, interstitial and rewarded advert components against a simulated advert
 * service and checks what they show, log and pay. Loads come due on a manual clock, the service
 * finishes them on its own thread, and their handlers run when the world ticks a frame. A typical
 * test calls Settings, creates a component, requests an advert, calls Advance, then asserts on the
 * component, on AdService or on the captured log lines. Settings has to come before the component
 * is created, because the rewarded component requests an advert as soon as it is created.
 */
using System.Collections.Concurrent;
using Platform;
using Platform.Ads;
using Platform.StateMachines;
using TestKit;

namespace Adverts.Tests;

/// <summary>The advert components on the simulated service, with a manual advert clock and the game's identifiers.</summary>
public sealed class AdvertTests : IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(5);
    private readonly TestWorld _world = new();
    private readonly IDisposable _content = GameContent.Use();
    private readonly ManualAdClock _clock = new();
    /// <summary>
    /// Log lines can arrive from the service thread as well as the frame thread, so the queue is
    /// concurrent and keeps the thread id beside each message.
    /// </summary>
    private readonly ConcurrentQueue<(string Message, int Thread)> _lines = new();

    public AdvertTests()
    {
        AdService.Clock = _clock;
        Log.AddSink(OnLine);
    }

    private void OnLine(LogEntry e) => _lines.Enqueue((e.Message, Environment.CurrentManagedThreadId));

    /// <summary>
    /// The sink goes first, so lines logged during teardown are not collected; content and world
    /// then go in the reverse of their creation order.
    /// </summary>
    public void Dispose()
    {
        Log.RemoveSink(OnLine);
        _content.Dispose();
        _world.Dispose();
    }

    /// <summary>
    /// A fill of 1 makes loads succeed and 0 makes them fail. All formats share one latency, so the
    /// default Advance of one second is just enough to finish a load. A single failure message and
    /// a fixed seed keep the expected log text exact.
    /// </summary>
    private void Settings(float fill = 1, float latency = 1, float video = 1) =>
        AdService.Settings = new AdSimulatorSettings
        {
            fillRate = fill, bannerLatency = latency, interstitialLatency = latency, rewardedLatency = latency,
            failureMessages = ["Nothing to show today."], rewardedVideoSeconds = video, randomSeed = 1,
        };

    /// <summary>Lets the advert clock run, waits for the service thread, then runs a frame (which drains what it posted).</summary>
    private void Advance(double seconds = 1)
    {
        _clock.Advance(seconds);
        // Waiting has to sit between the clock and the tick: ticking earlier could run the frame
        // before the service thread has posted its results. With zero seconds this still delivers
        // work that is already due, such as the events of a closed advert.
        Assert.True(AdService.WaitForIdle(Timeout));
        _world.Tick();
    }

    private string[] Lines(string prefix) => _lines.Where(l => l.Message.StartsWith(prefix, StringComparison.Ordinal)).Select(l => l.Message).ToArray();

    private void AssertHandlerLinesOnFrameThread()
    {
        var handlers = _lines.Where(l => l.Message.StartsWith("Handle", StringComparison.Ordinal)).ToArray();
        // Assert.All passes on an empty array, so this guards against a test that logged no
        // handler line at all.
        Assert.NotEmpty(handlers);
        Assert.All(handlers, l => Assert.Equal(_world.Runtime.FrameThread, l.Thread));
    }

    [Fact]
    public void Requesting_the_banner_twice_leaves_one_banner_and_nothing_is_requested_at_creation()
    {
        Settings();
        var ads = _world.Add<banner_inter>("Adverts");
        // None of these calls has an advert to act on yet; they must neither throw nor start a
        // request.
        ads.TempHide();
        ads.TempShow();
        ads.DestroyBanner();
        ads.ShowInterstitial();
        Assert.Null(ads.bannerView);
        Assert.Empty(AdService.Banners);
        Assert.True(AdService.PauseOnBackground);

        ads.RequestBanner();
        // The second request replaces the field, so the first banner is kept here to check that it
        // is destroyed at once, before any load finishes.
        var first = ads.bannerView!;
        ads.RequestBanner();
        Assert.True(first.IsDestroyed);
        Advance();
        Assert.Same(ads.bannerView, Assert.Single(AdService.Banners));
        Assert.True(ads.bannerView!.IsVisible);
        Assert.Single(Lines("HandleAdLoaded event received"));
        ads.TempHide();
        Assert.False(ads.bannerView.IsVisible);
        ads.TempShow();
        Assert.True(ads.bannerView.IsVisible);
        // Destroying removes the banner from the service but leaves the field set, so a non-null
        // bannerView does not mean that a banner exists.
        ads.DestroyBanner();
        Assert.Empty(AdService.Banners);
        Assert.NotNull(ads.bannerView);
        AssertHandlerLinesOnFrameThread();
    }

    [Fact]
    public void A_failed_banner_leaves_one_line_with_the_service_message()
    {
        Settings(fill: 0);
        var ads = _world.Add<banner_inter>("Adverts");
        ads.RequestBanner();
        Advance();
        // A second round gives a retry time to show up; the exact one-line comparison below would
        // then fail.
        Advance();
        Assert.Equal(["HandleFailedToReceiveAd event received with message: Nothing to show today."], Lines("Handle"));
        AssertHandlerLinesOnFrameThread();
    }

    [Fact]
    public void The_interstitial_shows_only_once_loaded_and_is_not_reloaded_after_it_closed()
    {
        Settings();
        var ads = _world.Add<banner_inter>("Adverts");
        ads.RequestInterstitial();
        // The clock has not moved since the request, so the load is still pending and showing must
        // open nothing.
        ads.ShowInterstitial();
        _world.Tick();
        Assert.False(AdvertScreen.IsShowing);
        Assert.Empty(Lines("Handle"));

        Advance();
        ads.ShowInterstitial();
        Assert.True(AdvertScreen.IsShowing);
        AdvertScreen.Close();
        // A full second passes after closing, long enough for a reload to finish, so the three
        // exact lines and IsLoaded being false show that none was started.
        Advance();
        Assert.Equal(["HandleInterstitialLoaded event received", "HandleInterstitialOpened event received", "HandleInterstitialClosed event received"], Lines("Handle"));
        Assert.False(ads.interstitial!.IsLoaded);
        AssertHandlerLinesOnFrameThread();
    }

    /// <summary>Writes down the thread each payout runs on.</summary>
    private sealed class RecordThreadAction : StateAction
    {
        /// <summary>
        /// Static because the state machine creates the action from its registered name and the
        /// test holds no instance; RewardScene clears it for each test.
        /// </summary>
        public static readonly ConcurrentQueue<int> Threads = new();
        public override void Enter() => Threads.Enqueue(Environment.CurrentManagedThreadId);
    }

    private (reward_handler Rewards, SceneObject Button, StateMachine Wallet) RewardScene()
    {
        RecordThreadAction.Threads.Clear();
        StateActionTypes.Register<RecordThreadAction>("RecordThread");
        var walletObj = new SceneObject("Wallet");
        // The object stays inactive until the machine has its variables and states, so it does not
        // start half configured. The rewards holder below is treated the same way, to have its
        // button set first.
        walletObj.SetActive(false);
        var wallet = walletObj.AddComponent<StateMachine>();
        wallet.machineName = "Wallet";
        wallet.variables = [new VariableDef { name = "paid" }];
        // Each reward event moves Idle to Pay, which adds 1 to "paid", records the thread and
        // returns to Idle through "Paid". Being back in Idle lets a wrong second payout raise the
        // count to 2 instead of being ignored.
        wallet.states =
        [
            new StateDef { name = "Idle", transitions = [new TransitionDef { eventName = reward_handler.RewardEvent, target = "Pay" }] },
            new StateDef
            {
                name = "Pay",
                actions = [new ActionDef { type = "AddNumber", variable = "paid", value = 1 }, new ActionDef { type = "RecordThread" }, new ActionDef { type = "SendEvent", eventName = "Paid" }],
                transitions = [new TransitionDef { eventName = "Paid", target = "Idle" }],
            },
        ];
        walletObj.SetActive(true);
        var button = new SceneObject("Watch button");
        var holder = new SceneObject("Rewards");
        holder.SetActive(false);
        var rewards = holder.AddComponent<reward_handler>();
        rewards.rewardButton = button;
        holder.SetActive(true);
        return (rewards, button, wallet);
    }

    [Fact]
    public void Rewarded_advert_flow_shows_the_button_only_while_ready_and_pays_once_per_earned_reward()
    {
        Settings(video: 1);
        var (rewards, button, wallet) = RewardScene();
        var first = rewards.rewardedAd!;
        Assert.NotNull(first); // requested at creation
        rewards.ShowRewardedAd();
        Assert.Single(Lines("Rewarded ad is not ready yet"));
        _world.Tick();
        Assert.False(button.ActiveSelf);

        // These are the steps of Advance written out, so that the state between the service
        // finishing and the frame running can be checked.
        _clock.Advance(1);
        Assert.True(AdService.WaitForIdle(Timeout));
        Assert.False(rewards.rewardStatus); // the service thread only posted the handler's work
        _world.Tick();
        Assert.True(rewards.rewardStatus);
        // The status changes in one frame and the button is checked after another, so a load needs
        // two ticks before the button is asserted visible.
        _world.Tick();
        Assert.True(button.ActiveSelf);

        // Closed before the end: nothing paid, a new advert requested.
        rewards.ShowRewardedAd();
        Advance(0);
        Assert.False(button.ActiveSelf);
        AdvertScreen.Close();
        Advance(0);
        Assert.Equal(0, wallet.GetNumber("paid"));
        Assert.NotSame(first, rewards.rewardedAd);

        // Watched to the end: "GiveReward" once, and two new loads (on earning and on closing).
        Advance();
        _world.Tick();
        Assert.True(button.ActiveSelf);
        var watched = rewards.rewardedAd!;
        rewards.ShowRewardedAd();
        // The loop stops as soon as the reward is earned; the limit of 200 frames keeps a stuck
        // video from hanging the test, and the paid check then fails.
        for (int i = 0; i < 200 && !AdvertScreen.RewardEarned; i++) _world.Tick();
        Assert.True(AdService.WaitForIdle(Timeout));
        _world.Tick();
        Assert.Equal(1, wallet.GetNumber("paid"));
        var afterEarn = rewards.rewardedAd;
        Assert.NotSame(watched, afterEarn);
        AdvertScreen.Close();
        Advance(0);
        Assert.NotSame(afterEarn, rewards.rewardedAd);
        // Closing after earning must request a new advert without paying a second time.
        Assert.Equal(1, wallet.GetNumber("paid"));
        Assert.Empty(Lines("HandleUserEarnedReward"));
        Assert.Equal([_world.Runtime.FrameThread], RecordThreadAction.Threads.ToArray()); // the payout ran on the frame thread
        AssertHandlerLinesOnFrameThread();
    }

    [Fact]
    public void After_a_failed_load_the_button_stays_hidden_until_the_next_close_or_earn()
    {
        Settings(fill: 0);
        var (rewards, button, _) = RewardScene();
        Advance();
        Advance();
        Assert.False(rewards.rewardStatus);
        Assert.False(button.ActiveSelf);
        Assert.Single(Lines("HandleRewardedAdFailedToLoad event received with message: Nothing to show today."));
        var failed = rewards.rewardedAd;
        Advance(5);
        Assert.Same(failed, rewards.rewardedAd); // no retry
        Assert.False(button.ActiveSelf);
        AssertHandlerLinesOnFrameThread();
    }

    [Fact]
    public void Events_after_the_component_is_gone_touch_nothing()
    {
        Settings();
        var (rewards, _, _) = RewardScene();
        var ad = rewards.rewardedAd!;
        // The component is destroyed while its first load is still pending, so the following
        // Advance reaches the moment when the load would have reported.
        Component.DestroyNow(rewards.SceneObject);
        Advance();
        Assert.Empty(Lines("Handle"));
        Assert.True(ad.IsDestroyed);
        Assert.Empty(_world.Log.Errors);
    }
}
