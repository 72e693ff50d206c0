/*
 * Exercises the simulated advert service from loading to closing, along with its settings assets.
 * Most tests create a TestWorld, call Start to install a manual clock and settings in the static
 * AdService, attach a Journal to an advert and then load it. Results arrive off the frame thread,
 * so a test calls AdService.WaitForIdle before it reads the journal or IsLoaded. Load latency
 * follows the manual clock, while a shown full-screen advert counts down as the world ticks and
 * exposes its state through the static AdvertScreen.
 */
using System.Collections.Concurrent;
using System.Numerics;
using Platform.Ads;
using Platform.Content;
using Platform.Input;
using TestKit;

namespace Platform.Tests.Services;

public class AdServiceTests
{
    /// <summary>
    /// Limits the real time spent waiting for the service. Simulated latency does not use it up,
    /// because that runs on the manual clock.
    /// </summary>
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(5);

    /// <summary>Every event of an advert with the thread it arrived on.</summary>
    private sealed class Journal
    {
        /// <summary>
        /// Handlers add entries from the service thread while the test reads on its own, so the
        /// collection must be concurrent. Being a queue, it also keeps the arrival order that the
        /// tests compare.
        /// </summary>
        public readonly ConcurrentQueue<(string Name, int Thread, string Detail)> Items = new();
        /// <summary>
        /// Takes a snapshot in arrival order. Events still on their way are missing from it, so
        /// wait for the service to be idle first.
        /// </summary>
        public string[] Names => Items.Select(i => i.Name).ToArray();

        /// <summary>
        /// Call this before Load or Show, since events raised earlier are not recorded. One journal
        /// may watch several adverts, but its entries do not tell which advert they came from.
        /// </summary>
        public void Watch(Advert a)
        {
            a.Loaded += (_, _) => Add("loaded");
            a.FailedToLoad += (_, e) => Add("failed", e.Message);
            a.Opening += (_, _) => Add("opening");
            a.Closed += (_, _) => Add("closed");
            a.LeavingApplication += (_, _) => Add("left");
            // Only rewarded adverts have these two further events. A reward is flattened to one
            // string, so type "coins" with amount 100 becomes "coins 100".
            if (a is RewardedAdvert r)
            {
                r.FailedToShow += (_, e) => Add("failedToShow", e.Message);
                r.EarnedReward += (_, e) => Add("earned", $"{e.Type} {e.Amount}");
            }
        }

        /// <summary>
        /// The thread id is read inside the handler, so it names the thread that raised the event
        /// and not the one that later reads the journal.
        /// </summary>
        private void Add(string name, string detail = "") => Items.Enqueue((name, Environment.CurrentManagedThreadId, detail));
    }

    /// <summary>
    /// Sets clock, settings and pause flag before Initialize, so the service starts with them in
    /// place. The caller must advance the returned clock for any latency above zero; tests with
    /// zero latency ignore it.
    /// </summary>
    private static ManualAdClock Start(AdSimulatorSettings settings, bool pause = false)
    {
        var clock = new ManualAdClock();
        AdService.Clock = clock;
        AdService.Settings = settings;
        AdService.PauseOnBackground = pause;
        AdService.Initialize("test-application");
        return clock;
    }

    private static AdvertQuery Query() => new AdvertQueryBuilder().Build();

    [Fact]
    public void InterstitialIsLoadedOnlyAfterTheSimulatedLatency()
    {
        using var w = new TestWorld();
        var clock = Start(new AdSimulatorSettings { interstitialLatency = 2f });
        var ad = new InterstitialAdvert("test-interstitial");
        var log = new Journal();
        log.Watch(ad);

        ad.Load(Query());
        // This succeeds although the load is still pending, so idle means that nothing is due at
        // the current clock time, not that all loads have finished.
        Assert.True(AdService.WaitForIdle(Timeout));
        Assert.False(ad.IsLoaded);
        // Stops just short of the 2 s latency: at 1.9 s the advert must still be unloaded and the
        // journal empty.
        clock.Advance(1.9);
        Assert.True(AdService.WaitForIdle(Timeout));
        Assert.False(ad.IsLoaded);
        Assert.Empty(log.Items);

        // Brings the clock to 1.9 + 0.2 = 2.1 s, past the latency by a margin that rounding cannot
        // eat up.
        clock.Advance(0.2);
        Assert.True(AdService.WaitForIdle(Timeout));
        Assert.True(ad.IsLoaded);
        var loaded = Assert.Single(log.Items);
        Assert.Equal("loaded", loaded.Name);
        // Loaded is raised off the frame thread, which is why a handler that needs that thread has
        // to post its work there.
        Assert.NotEqual(w.Runtime.FrameThread, loaded.Thread);
    }

    /// <summary>
    /// The first value is only a label for the assertion message. Both cases run with a fill rate
    /// of 0, so the second also proves that the missing unit message takes precedence over the no
    /// fill message.
    /// </summary>
    public static TheoryData<string, string, string> FailureCases => new()
    {
        { "no fill", "test-unit", "Nothing to show today." },
        { "empty unit", "", "Unit missing." },
    };

    [Theory]
    [MemberData(nameof(FailureCases))]
    public void FailedLoadReportsTheConfiguredMessage(string why, string unit, string message)
    {
        using var w = new TestWorld();
        // A fill rate of 0 makes the load fail without depending on chance, and a list with a
        // single failure message leaves only one text to pick.
        var clock = Start(new AdSimulatorSettings { fillRate = 0, failureMessages = ["Nothing to show today."], missingUnitMessage = "Unit missing.", bannerLatency = 1 });
        var banner = new BannerAdvert(unit, BannerSize.Standard, BannerPosition.Top);
        var log = new Journal();
        log.Watch(banner);
        banner.Load(Query());
        // Moves the clock by exactly the banner latency, so a request counts as due when the time
        // is reached, not only once it has passed.
        clock.Advance(1);
        Assert.True(AdService.WaitForIdle(Timeout), why);
        var e = Assert.Single(log.Items);
        Assert.Equal(("failed", message), (e.Name, e.Detail));
        Assert.False(banner.IsVisible);
    }

    [Fact]
    public void LoadBeforeInitialisingFailsWithTheConfiguredMessage()
    {
        using var w = new TestWorld();
        // Only the settings are assigned and Initialize is not called, which is the condition
        // under test. The failure still comes through the FailedToLoad event rather than as an
        // exception from Load.
        AdService.Settings = new AdSimulatorSettings { notInitialisedMessage = "Start the service first." };
        var ad = new RewardedAdvert("test-rewarded");
        var log = new Journal();
        log.Watch(ad);
        ad.Load(Query());
        Assert.True(AdService.WaitForIdle(Timeout));
        Assert.Equal(("failed", "Start the service first."), (log.Items.Single().Name, log.Items.Single().Detail));
    }

    [Fact]
    public void AdvertShownBeforeItLoadedDoesNothing()
    {
        using var w = new TestWorld();
        // The clock is never advanced, so the 5 s latencies keep both adverts unready. Pausing is
        // switched on so that an advert opening by mistake would also show up as a changed
        // Time.Scale.
        Start(new AdSimulatorSettings { interstitialLatency = 5, rewardedLatency = 5, notReadyMessage = "Not ready." }, pause: true);
        var inter = new InterstitialAdvert("test-interstitial");
        var rewarded = new RewardedAdvert("test-rewarded");
        var log = new Journal();
        log.Watch(inter);
        log.Watch(rewarded);
        inter.Load(Query());
        rewarded.Load(Query());

        inter.Show();
        rewarded.Show();
        w.Tick();
        Assert.True(AdService.WaitForIdle(Timeout));
        Assert.False(AdvertScreen.IsShowing);
        Assert.Equal(1f, Time.Scale);
        // Single also proves that the interstitial stayed silent: it has no event for a failed
        // show, so only the rewarded advert reports one.
        Assert.Equal(("failedToShow", "Not ready."), (log.Items.Single().Name, log.Items.Single().Detail));
    }

    [Fact]
    public void RewardIsEarnedOffTheFrameThreadAndAPostedHandlerRunsOnTheFrameThreadNextFrame()
    {
        using var w = new TestWorld();
        Start(new AdSimulatorSettings { rewardedLatency = 0, rewardedVideoSeconds = 1, rewardType = "coins", rewardAmount = 100 }, pause: true);
        var ad = new RewardedAdvert("test-rewarded");
        var log = new Journal();
        log.Watch(ad);
        // Minus one marks a handler that has not run yet; it cannot be mistaken for a managed
        // thread id, as those are positive.
        int earnedOn = -1, handledOn = -1, handledFrame = -1;
        ad.EarnedReward += (_, _) =>
        {
            earnedOn = Environment.CurrentManagedThreadId;
            // The event itself runs on the service thread. Posting queues the inner handler, which
            // then records the thread and frame on which it really runs.
            w.Runtime.MainThread.Post(() => { handledOn = Environment.CurrentManagedThreadId; handledFrame = Time.FrameCount; });
        };
        ad.Load(Query());
        Assert.True(AdService.WaitForIdle(Timeout));
        Assert.True(ad.IsLoaded);

        // The recorder joins after loading and its static journal is emptied, so the pause entries
        // found below come from showing and closing the advert.
        var pauses = w.Add<HookRecorder>("Game");
        HookRecorder.Journal.Clear();
        ad.Show();
        Assert.True(AdvertScreen.IsShowing);
        Assert.Equal(FullScreenKind.Rewarded, AdvertScreen.Kind);
        Assert.Equal(0f, Time.Scale);
        Assert.Contains("Game:pauseTrue", HookRecorder.Journal);

        // Half of the 1 s video passes while Time.Scale is 0, so the countdown must use unscaled
        // time; with scaled time it would stand still and no reward would come. The range of 0.05
        // s either way absorbs frame rounding.
        w.TickSeconds(0.5f);
        Assert.False(AdvertScreen.RewardEarned);
        Assert.InRange(AdvertScreen.SecondsLeft, 0.45f, 0.55f);
        // Stop on the frame that earns: the service thread may answer at once, and its post runs next frame.
        for (int i = 0; i < 40 && !AdvertScreen.RewardEarned; i++) w.Tick();
        Assert.True(AdvertScreen.RewardEarned);
        // Once the service is idle the event has been raised and its post is queued. No frame has
        // run since, so handledOn must still be -1.
        Assert.True(AdService.WaitForIdle(Timeout));
        Assert.NotEqual(-1, earnedOn);
        Assert.NotEqual(w.Runtime.FrameThread, earnedOn);
        Assert.Equal(-1, handledOn);

        // The count is taken before the tick, so a post that runs in the very next frame sees
        // exactly this value plus one.
        int frame = Time.FrameCount;
        w.Tick();
        Assert.Equal(w.Runtime.FrameThread, handledOn);
        Assert.Equal(frame + 1, handledFrame);

        AdvertScreen.Close();
        Assert.True(AdService.WaitForIdle(Timeout));
        Assert.Equal(["loaded", "opening", "earned", "closed"], log.Names);
        Assert.Equal("coins 100", log.Items.Single(i => i.Name == "earned").Detail);
        Assert.Equal(1f, Time.Scale);
        Assert.Contains("Game:pauseFalse", HookRecorder.Journal);
        // One showing uses the advert up, so it has to be loaded again before it can be shown
        // again.
        Assert.False(ad.IsLoaded);
    }

    [Fact]
    public void EarnedRewardBroadcastFromTheServiceThreadPaysTheWalletMachine()
    {
        using var w = new TestWorld();
        Start(new AdSimulatorSettings { rewardedLatency = 0, rewardedVideoSeconds = 0.5f });
        // GiveReward takes the wallet from Idle to Pay, which adds 100 to the global money
        // variable and sends Paid to itself to return to Idle. The definition is filled in before
        // AddComponent, so it is there when the machine starts.
        var wallet = (Platform.StateMachines.StateMachine)w.Object("Wallet").AddComponent(new Platform.StateMachines.StateMachine
        {
            machineName = "Wallet",
            variables = [MachineKit.Number("money", 0, global: true)],
            states =
            [
                MachineKit.State("Idle", [], ("GiveReward", "Pay")),
                MachineKit.State("Pay", [MachineKit.Act("AddNumber", a => { a.variable = "money"; a.value = 100; }), MachineKit.Act("SendEvent", a => a.eventName = "Paid")], ("Paid", "Idle")),
            ],
        });
        var ad = new RewardedAdvert("test-rewarded");
        // The broadcast is made on the service thread. The machine must not react there, but on
        // the frame thread during a later tick.
        ad.EarnedReward += (_, _) => Platform.StateMachines.StateMachine.Broadcast("GiveReward");
        ad.Load(Query());
        Assert.True(AdService.WaitForIdle(Timeout));
        ad.Show();
        for (int i = 0; i < 40 && !AdvertScreen.RewardEarned; i++) w.Tick();
        Assert.True(AdService.WaitForIdle(Timeout));
        // The reward event has been delivered by now, yet money is still 0 because no frame has
        // run since the broadcast. The next tick makes it 100.
        Assert.Equal(0f, wallet.GetNumber("money"));
        w.Tick();
        Assert.Equal(100f, wallet.GetNumber("money"));
        // Being back in Idle shows that the Paid event was handled too, so the wallet can take
        // another reward.
        Assert.Equal("Idle", wallet.CurrentState);
    }

    [Fact]
    public void ClosingARewardedAdvertEarlyEarnsNothing()
    {
        using var w = new TestWorld();
        Start(new AdSimulatorSettings { rewardedLatency = 0, rewardedVideoSeconds = 3 });
        var ad = new RewardedAdvert("test-rewarded");
        var log = new Journal();
        log.Watch(ad);
        ad.Load(Query());
        Assert.True(AdService.WaitForIdle(Timeout));
        ad.Show();
        // Only 1 s of the 3 s video is watched, so the reward is still outstanding when the advert
        // is closed.
        w.TickSeconds(1);
        Assert.Equal(1f, Time.Scale); // pause-on-background is off here

        // The close button, pressed with the mouse.
        var (min, size) = AdvertScreen.CloseButtonRect(new Vector2(1280, 720));
        // Aims at the middle of the button. The rectangle was computed for a 1280 by 720 screen,
        // so the press only lands if the test world uses that size.
        w.Input.PointerPosition = min + size / 2;
        w.Input.Tap(Key.Mouse0);
        w.Tick();
        Assert.False(AdvertScreen.IsShowing);
        // Together with the first second this makes 4 s, more than the video length. A countdown
        // that survived the close would have paid out by now.
        w.TickSeconds(3);
        Assert.True(AdService.WaitForIdle(Timeout));
        Assert.Equal(["loaded", "opening", "closed"], log.Names);
    }

    [Fact]
    public void InterstitialCoversTheGameUntilClosedAndIsUsedUp()
    {
        using var w = new TestWorld();
        Start(new AdSimulatorSettings { interstitialLatency = 0 }, pause: true);
        var ad = new InterstitialAdvert("test-interstitial");
        var log = new Journal();
        log.Watch(ad);
        ad.Load(Query());
        Assert.True(AdService.WaitForIdle(Timeout));
        ad.Show();
        Assert.Equal(FullScreenKind.Interstitial, AdvertScreen.Kind);
        Assert.Equal(0f, Time.Scale);

        // Presses anywhere are the advert's, not the game's; "learn more" leaves the application.
        var (lm, ls) = AdvertScreen.LearnMoreRect(new Vector2(1280, 720));
        w.Input.PointerPosition = lm + ls / 2;
        w.Input.Tap(Key.Mouse0);
        w.Tick();
        // The runtime marks the pointer as claimed, which is how game code can tell that a press
        // belonged to the advert.
        Assert.True(w.Runtime.Input.PointerClaimedByUi);
        AdvertScreen.Close();
        Assert.Equal(1f, Time.Scale);
        // The advert was used up by its first showing, so this call opens nothing and adds no
        // second "opening" to the journal.
        ad.Show();
        Assert.False(AdvertScreen.IsShowing);
        Assert.True(AdService.WaitForIdle(Timeout));
        Assert.Equal(["loaded", "opening", "left", "closed"], log.Names);
    }

    [Fact]
    public void BannerShowsOnceLoadedHidesShowsAndIsGoneWhenDestroyed()
    {
        using var w = new TestWorld();
        Start(new AdSimulatorSettings { bannerLatency = 0 });
        var banner = new BannerAdvert("test-banner", BannerSize.Standard, BannerPosition.Top);
        var log = new Journal();
        log.Watch(banner);
        Assert.False(banner.IsVisible);
        banner.Load(Query());
        Assert.True(AdService.WaitForIdle(Timeout));
        Assert.True(banner.IsVisible);
        // The banner is centred, (1280 - 320) / 2 = 480, and touches the top edge at 720 - 50 =
        // 670, so y grows upwards from the bottom of the screen.
        Assert.Equal((new Vector2(480, 670), new Vector2(320, 50)), banner.ScreenRect(new Vector2(1280, 720)));

        banner.Hide();
        Assert.False(banner.IsVisible);
        banner.Show();
        // The middle of the banner: 480 + 160 = 640 and 670 + 25 = 695.
        w.Input.PointerPosition = new Vector2(640, 695);
        w.Input.Tap(Key.Mouse0);
        w.Tick();
        Assert.True(AdService.WaitForIdle(Timeout));
        // Opening, left and closed all come from the single press. Hiding and showing the banner
        // raise no events.
        Assert.Equal(["loaded", "opening", "left", "closed"], log.Names);

        banner.Destroy();
        Assert.DoesNotContain(banner, AdService.Banners);
        // Loading a destroyed banner raises neither a loaded nor a failed event, so the journal
        // stays at its four entries.
        banner.Load(Query());
        Assert.True(AdService.WaitForIdle(Timeout));
        Assert.Equal(4, log.Items.Count);
    }

    [Fact]
    public void SettingsAndIdentifiersComeFromTheirAssets()
    {
        using var w = new TestWorld();
        var dir = Path.Combine(w.DataDir, "content");
        Directory.CreateDirectory(Path.Combine(dir, "Resources"));
        // The text has a trailing comma and a line comment on purpose: the loader must accept both
        // in assets edited by hand.
        File.WriteAllText(Path.Combine(dir, "Resources", "AdSimulatorSettings.json"),
            "{ \"fillRate\": 0.25, \"failureMessages\": [\"A\", \"B\"], \"rewardedVideoSeconds\": 7, // comment\n }");
        // The banner unit is left out, and the check below expects such a missing field to read as
        // empty text instead of failing the load.
        File.WriteAllText(Path.Combine(dir, "Resources", "AdvertIdentifiers.json"), """{ "applicationId": "app-x", "rewardedUnitId": "unit-r" }""");
        // The variable belongs to the whole process, so its old value is put back in the finally
        // block; otherwise later tests would read from this test's folder.
        var before = Environment.GetEnvironmentVariable("REFURB_CONTENT_DIR");
        Environment.SetEnvironmentVariable("REFURB_CONTENT_DIR", dir);
        try
        {
            var s = AdSimulatorSettings.Load();
            Assert.Equal((0.25f, 7f), (s.fillRate, s.rewardedVideoSeconds));
            Assert.Equal(["A", "B"], s.failureMessages);
            var ids = AdvertIdentifiers.Load();
            Assert.Equal(("app-x", "unit-r", ""), (ids.applicationId, ids.rewardedUnitId, ids.bannerUnitId));

            // Assets are cached for the runtime's life; a fresh runtime sees the file gone.
            File.Delete(Path.Combine(dir, "Resources", "AdvertIdentifiers.json"));
            using var fresh = new TestWorld();
            Assert.Equal("", AdvertIdentifiers.Load().applicationId);
            // A missing asset is logged as an error, but Load still returns an object with empty
            // identifiers, so callers get no null and no exception.
            Assert.True(fresh.Log.Contains("Advert identifiers asset 'AdvertIdentifiers' is missing", LogLevel.Error));
        }
        finally { Environment.SetEnvironmentVariable("REFURB_CONTENT_DIR", before); }
    }

    [Fact]
    public void ShippedAdvertAssetsAreComplete()
    {
        // Walks up from the test binaries to the folder that holds the solution file. If none is
        // found the parent becomes null at the root, and the assertion below reports it.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Refurb.sln"))) dir = dir.Parent;
        Assert.NotNull(dir);
        // Read through the same loader the game uses.
        using var w = new TestWorld();
        using var content = ContentFolder.Use(Path.Combine(dir.FullName, "src", "game", "content"));
        var ids = AdvertIdentifiers.Load();
        // The identifiers are only required to be filled in, so changing their values does not
        // break this test.
        Assert.All(new[] { ids.applicationId, ids.bannerUnitId, ids.interstitialUnitId, ids.rewardedUnitId }, id => Assert.False(string.IsNullOrWhiteSpace(id)));
        var s = AdSimulatorSettings.Load();
        Assert.InRange(s.fillRate, 0f, 1f);
        Assert.NotEmpty(s.failureMessages);
    }
}
