namespace Game.Tests;

/// <summary>
/// The engine services in the window: the services demo's rewarded advert and banner worked by its on-screen
/// buttons, and the player yard's touch controls worked by the mouse. Each test runs the built game under
/// scripted input at 1280x720 and reads its screenshots; positions are the demo's and the yard's layouts at that size.
/// </summary>
public sealed class ServicesWindowTests : IDisposable
{
    private const int Fps = 60;

    // Services demo: the money text (its label and its number) and the top banner.
    private static readonly PixelRect MoneyLabel = new(20, 64, 128, 106);
    private static readonly PixelRect MoneyNumber = new(128, 64, 260, 106);
    private static readonly PixelRect Banner = new(480, 0, 800, 50);
    // Sky between the demo's buttons and the close button: only a full-screen advert covers it.
    private static readonly PixelRect DemoSky = new(320, 60, 1150, 300);

    // Player yard: the move joystick's knob at rest, and the view away from every control.
    private static readonly PixelRect KnobAtRest = new(172, 498, 212, 538);
    private static readonly PixelRect KnobPushedUp = new(172, 410, 212, 450);
    private static readonly PixelRect YardView = new(0, 120, 590, 400);

    private readonly ServicesWindowKit _kit = new();

    public void Dispose() => _kit.Dispose();

    /// <summary>Frames of the rewarded-advert script: the press comes a second after the advert has loaded (the
    /// load runs on real time, and frames never run faster than 60 a second).</summary>
    private Dictionary<string, int> RewardedFrames(bool toTheEnd)
    {
        int watch = (int)MathF.Ceiling((_kit.RewardedLatency + 1f) * Fps);
        int videoEnd = watch + (int)MathF.Ceiling(_kit.RewardedVideoSeconds * Fps);
        int close = toTheEnd ? videoEnd + 30 : watch + 60;
        int late = Math.Max(close + 30, videoEnd + 60);
        return new() { ["watch"] = watch, ["during"] = watch + 30, ["close"] = close, ["after"] = close + 20, ["late"] = late, ["quit"] = late + 1 };
    }

    private static string Because(string output) => "\n--- game output ---\n" + output;

    [WindowFact]
    public void Watching_the_rewarded_advert_to_the_end_adds_100_to_the_money_on_screen()
    {
        var output = _kit.Run("--scene", "ServicesDemo", "--script", _kit.Script("rewarded.txt", RewardedFrames(toTheEnd: true)));
        Assert.True(output.Contains("Demo: rewarded advert loaded"), "the rewarded advert never loaded" + Because(output));
        Assert.True(output.Contains("Demo: reward earned (coins 100)"), "the reward was not earned" + Because(output));
        Assert.True(output.Contains("Wallet: paid 100, money is now 100"), "the wallet machine did not pay the reward" + Because(output));

        var before = _kit.Shot("before.png");
        var during = _kit.Shot("during.png");
        var after = _kit.Shot("after.png");
        int covered = ServicesWindowKit.Changed(before, during, DemoSky);
        Assert.True(covered > DemoSky.Area * 9 / 10, $"the rewarded advert did not cover the screen ({covered} of {DemoSky.Area} pixels changed)");
        int uncovered = ServicesWindowKit.Changed(before, after, DemoSky);
        Assert.True(uncovered < DemoSky.Area / 100, $"the advert did not close ({uncovered} pixels still differ)");

        // "Money: 0" became "Money: 100": the label stays, the number changes.
        int label = ServicesWindowKit.Changed(before, after, MoneyLabel);
        int number = ServicesWindowKit.Changed(before, after, MoneyNumber);
        Assert.True(label < 20 && number > 150, $"the money text did not change its number (label {label}, number {number} pixels changed)");
    }

    [WindowFact]
    public void Closing_the_rewarded_advert_early_earns_nothing()
    {
        var output = _kit.Run("--scene", "ServicesDemo", "--script", _kit.Script("rewarded.txt", RewardedFrames(toTheEnd: false)));
        Assert.True(output.Contains("Demo: rewarded advert loaded"), "the rewarded advert never loaded" + Because(output));
        Assert.False(output.Contains("reward earned"), "an advert closed early earned the reward" + Because(output));
        Assert.False(output.Contains("Wallet: paid"), "the wallet paid for an advert closed early" + Because(output));

        var before = _kit.Shot("before.png");
        int covered = ServicesWindowKit.Changed(before, _kit.Shot("during.png"), DemoSky);
        Assert.True(covered > DemoSky.Area * 9 / 10, $"the rewarded advert did not cover the screen ({covered} pixels changed)");
        int uncovered = ServicesWindowKit.Changed(before, _kit.Shot("after.png"), DemoSky);
        Assert.True(uncovered < DemoSky.Area / 100, $"the close button did not close the advert ({uncovered} pixels still differ)");

        // Well after the video would have ended, the money still reads 0.
        var late = _kit.Shot("late.png");
        int money = ServicesWindowKit.Changed(before, late, MoneyLabel) + ServicesWindowKit.Changed(before, late, MoneyNumber);
        Assert.True(money < 20, $"the money text changed ({money} pixels)");
    }

    [WindowFact]
    public void The_banner_shows_and_hides_from_its_two_buttons()
    {
        int shown = 30 + (int)MathF.Ceiling((_kit.AdSettings["bannerLatency"]!.GetValue<float>() + 1f) * Fps);
        var output = _kit.Run("--scene", "ServicesDemo", "--script",
            _kit.Script("banner.txt", new Dictionary<string, int> { ["shown"] = shown, ["hide"] = shown + 10, ["hidden"] = shown + 30, ["quit"] = shown + 31 }));
        Assert.DoesNotContain("banner failed to load", output);

        var none = _kit.Shot("no-banner.png");
        int appeared = ServicesWindowKit.Changed(none, _kit.Shot("banner-shown.png"), Banner);
        Assert.True(appeared > Banner.Area * 3 / 4, $"no banner at the top after \"Show banner\" ({appeared} of {Banner.Area} pixels changed)" + Because(output));
        int left = ServicesWindowKit.Changed(none, _kit.Shot("banner-hidden.png"), Banner);
        Assert.True(left < Banner.Area / 100, $"the banner stayed after \"Hide banner\" ({left} pixels differ)" + Because(output));
    }

    [WindowFact]
    public void With_touch_the_joystick_is_on_screen_and_dragging_it_with_the_mouse_walks_the_player()
    {
        _kit.Run("--scene", "PlayerYard", "--script", _kit.Script("still.txt"));
        _kit.Run("--scene", "PlayerYard", "--touch", "--script", _kit.Script("joystick.txt"));
        var still = _kit.Shot("still.png");
        var rest = _kit.Shot("stick-rest.png");
        var moving = _kit.Shot("stick-moving.png");
        var pushed = _kit.Shot("stick-pushed.png");
        var released = _kit.Shot("stick-released.png");
        var later = _kit.Shot("stick-later.png");

        // The touch option adds the joystick (its knob over the grass) and leaves the view as it is.
        int knob = ServicesWindowKit.Changed(still, rest, KnobAtRest);
        Assert.True(knob > KnobAtRest.Area * 3 / 4, $"no joystick knob with --touch ({knob} of {KnobAtRest.Area} pixels changed)");
        int view = ServicesWindowKit.Changed(still, rest, YardView);
        Assert.True(view < YardView.Area / 100, $"the view moved before the joystick was touched ({view} pixels)");

        // Held up, the knob follows the mouse and the player walks: the view changes.
        int knobUp = ServicesWindowKit.Changed(rest, pushed, KnobPushedUp);
        Assert.True(knobUp > KnobPushedUp.Area / 2, $"the knob did not follow the mouse ({knobUp} pixels changed)");
        int walked = ServicesWindowKit.Changed(rest, pushed, YardView);
        Assert.True(walked > YardView.Area / 10, $"the player did not move while the joystick was held ({walked} of {YardView.Area} pixels changed)");

        // Let go, the knob returns and the player stops: in the same number of frames the view changes far less
        // than while walking (only the head bob settles).
        int knobBack = ServicesWindowKit.Changed(rest, released, KnobAtRest);
        Assert.True(knobBack < KnobAtRest.Area / 10, $"the knob did not return to its centre ({knobBack} pixels differ)");
        int stride = ServicesWindowKit.Changed(moving, pushed, YardView);
        int drift = ServicesWindowKit.Changed(released, later, YardView);
        Assert.True(drift * 10 < stride, $"the player kept moving after the joystick was let go ({drift} pixels changed in 20 frames, {stride} while walking)");
    }
}
