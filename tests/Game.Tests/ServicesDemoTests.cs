/*
 * Drives the services demo headless against a simulated advert network whose fill rate and latency
 * the tests choose. Two clocks matter: the manual advert clock decides when a request is answered,
 * while ticking the world runs frames and game time, which the demo's retry delays follow. Clock
 * and settings are static on AdService, so the constructor sets them before a test builds its
 * demo, and a test swaps the settings before the request they should affect.
 */
using Platform;
using Platform.Ads;
using Refurb.Demo;
using TestKit;

namespace Game.Tests;

/// <summary>The services demo without a window: its adverts against a network that does not fill, then does.</summary>
public sealed class ServicesDemoTests : IDisposable
{
    private readonly TestWorld _world = new();
    private readonly ManualAdClock _clock = new();

    public ServicesDemoTests()
    {
        AdService.Clock = _clock;
        AdService.Settings = Network(fillRate: 0);
    }

    public void Dispose() => _world.Dispose();

    private static AdSimulatorSettings Network(float fillRate) => new()
    {
        fillRate = fillRate,
        bannerLatency = 0.5f,
        rewardedLatency = 1f,
        failureMessages = ["No advert available to show."],
    };

    /// <summary>Lets the simulated network answer, then runs a frame so posted handlers run.</summary>
    private void Answer(double seconds)
    {
        // The order matters: the clock must pass the latency before an answer falls due, the wait
        // (at most five real seconds) lets the network finish, and only then do the frames find
        // handlers to run.
        _clock.Advance(seconds);
        Assert.True(AdService.WaitForIdle(TimeSpan.FromSeconds(5)));
        _world.Tick(2);
    }

    [Fact]
    public void The_shipped_advert_assets_load_without_errors()
    {
        ServicesDemo.Build();
        _world.Tick();
        Assert.Empty(_world.Log.Errors);
        Assert.Equal(AdvertIdentifiers.Load().applicationId, AdService.ApplicationId);
    }

    [Fact]
    public void An_unfilled_rewarded_advert_is_requested_again_and_becomes_ready_once_the_network_fills()
    {
        var demo = ServicesDemo.Build();
        _world.Tick();
        Answer(1.1);
        Assert.True(_world.Log.Contains("Demo: rewarded advert failed to load: No advert available to show."));
        Assert.False(demo.Adverts.RewardReady);

        // The first retry waits two seconds of game time, and fails again; the next waits twice as long.
        _world.TickSeconds(DemoAdverts.FirstRetrySeconds + 0.1f);
        Answer(1.1);
        Assert.Equal(2, _world.Log.Count("Demo: rewarded advert failed to load"));

        // After two failures the wait is four seconds, so 2.1 seconds of ticking sends no request
        // and the next answer brings nothing, even at full fill rate. Ticking 2 more passes 4.1
        // and the request goes out.
        AdService.Settings = Network(fillRate: 1);
        _world.TickSeconds(DemoAdverts.FirstRetrySeconds + 0.1f);
        Answer(1.1);
        Assert.False(demo.Adverts.RewardReady);
        _world.TickSeconds(DemoAdverts.FirstRetrySeconds);
        Answer(1.1);
        Assert.True(demo.Adverts.RewardReady);
        Assert.True(_world.Log.Contains("Demo: rewarded advert loaded"));
    }

    [Fact]
    public void A_banner_that_failed_to_load_is_requested_again_when_shown_again()
    {
        var demo = ServicesDemo.Build();
        _world.Tick();
        demo.Adverts.ShowBanner();
        Answer(0.6);
        Assert.True(_world.Log.Contains("Demo: banner failed to load"));
        Assert.False(demo.Adverts.Banner!.IsVisible);

        AdService.Settings = Network(fillRate: 1);
        demo.Adverts.ShowBanner();
        Answer(0.6);
        Assert.True(demo.Adverts.Banner!.IsVisible);
        // Showing twice must leave one banner registered, not a second beside the failed one.
        Assert.Single(AdService.Banners);
    }

    [Fact]
    public void A_rewarded_advert_closed_just_before_a_scene_change_is_not_reloaded_for_the_gone_demo()
    {
        AdService.Settings = Network(fillRate: 1);
        var demo = ServicesDemo.Build();
        _world.Tick();
        Answer(1.1);
        Assert.True(demo.Adverts.RewardReady);

        demo.Adverts.WatchAdvert();
        Assert.True(AdvertScreen.IsShowing);
        AdvertScreen.Close();
        // The closed handler has asked the frame thread for a reload; the scene changes before that runs.
        Assert.True(AdService.WaitForIdle(TimeSpan.FromSeconds(5)));
        // No frame has run since the close, so the reload is still queued when the scene goes.
        // Calling Answer above instead of the bare wait would tick and run it too early.
        _world.Runtime.ReplaceScene("Elsewhere", -1, null, null);
        Assert.False(demo.Adverts.Exists());
        _world.Tick(2);
        // A reload sent by mistake would be filled within these steps, as the latency is 1 second,
        // and would log a second load.
        Answer(1.1);
        Answer(1.1);
        Assert.Equal(1, _world.Log.Count("Demo: rewarded advert loaded"));
    }
}
