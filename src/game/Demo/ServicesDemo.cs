using System.Numerics;
using Platform;
using Platform.Ads;
using Platform.Animation;
using Platform.Desktop.Overlays;
using Platform.Input;
using Platform.Rendering;
using Platform.StateMachines;

namespace Refurb.Demo;

/// <summary>A text on screen that state machines write (drawn by the screen-text overlay).</summary>
public sealed class DemoLabel : Component, ITextTarget
{
    public string text = "";
    /// <summary>Where the text is drawn, in pixels from the top left of the window.</summary>
    public Vector2 screenPosition = new(24, 70);
    public int fontSize = 32;

    public string Text { get => text; set => text = value ?? ""; }
}

/// <summary>
/// The demo's advert handling: keeps a rewarded advert loaded and plays it on request, broadcasting
/// "GiveReward" to the scene's machines when the reward is earned; shows and hides a top banner. A load the
/// network does not fill is tried again later (waiting twice as long each time, up to a minute), and a banner
/// that failed to load is requested again when it is next shown. Advert events arrive on the service thread, so
/// they only set flags, write the log, broadcast (which posts itself to the frame thread) or post to the frame thread.
/// </summary>
public sealed class DemoAdverts : Component
{
    [NonSerialized] private RewardedAdvert? _rewarded;
    [NonSerialized] private BannerAdvert? _banner;
    [NonSerialized] private AdvertIdentifiers _ids = new();
    [NonSerialized] private volatile float _retrySeconds = FirstRetrySeconds;
    private volatile bool _rewardReady;

    public const float FirstRetrySeconds = 2f;
    public const float LongestRetrySeconds = 60f;

    public bool RewardReady => _rewardReady;
    public BannerAdvert? Banner => _banner;

    protected override void OnCreate()
    {
        _ids = AdvertIdentifiers.Load();
        AdService.PauseOnBackground = true;
        AdService.Initialize(_ids.applicationId);
        LoadRewarded();
    }

    private void LoadRewarded()
    {
        _rewarded?.Destroy();
        var ad = new RewardedAdvert(_ids.rewardedUnitId);
        ad.Loaded += (_, _) => { _rewardReady = true; _retrySeconds = FirstRetrySeconds; Log.Info("Demo: rewarded advert loaded"); };
        ad.FailedToLoad += (_, e) =>
        {
            _rewardReady = false;
            Log.Info("Demo: rewarded advert failed to load: " + e.Message);
            if (Runtime.TryGetCurrent(out var rt)) rt.MainThread.Post(this, () => RetryRewarded(ad));
        };
        ad.FailedToShow += (_, e) => Log.Info("Demo: rewarded advert failed to show: " + e.Message);
        ad.Opening += (_, _) => _rewardReady = false;
        ad.EarnedReward += (_, e) => { Log.Info($"Demo: reward earned ({e.Type} {e.Amount})"); StateMachine.Broadcast("GiveReward"); };
        // The handlers run on the service thread: the reload waits for the frame thread, and is dropped when this
        // component is gone by then (a scene change), so no advert is left loading that nothing will destroy.
        ad.Closed += (_, _) => { if (Runtime.TryGetCurrent(out var rt)) rt.MainThread.Post(this, LoadRewarded); };
        _rewarded = ad;
        ad.Load(new AdvertQueryBuilder().Build());
    }

    private void RetryRewarded(RewardedAdvert ad)
    {
        if (!this.Exists() || ad != _rewarded) return;
        float wait = _retrySeconds;
        _retrySeconds = MathF.Min(_retrySeconds * 2, LongestRetrySeconds);
        Invoke(() =>
        {
            if (ad == _rewarded && ad.State == AdvertState.Failed) ad.Load(new AdvertQueryBuilder().Build());
        }, wait);
    }

    /// <summary>Plays the rewarded advert when one is ready.</summary>
    public void WatchAdvert()
    {
        if (_rewarded is { IsLoaded: true } ad) ad.Show();
        else Log.Info("Demo: the rewarded advert is not ready yet");
    }

    public void ShowBanner()
    {
        if (_banner is null || _banner.IsDestroyed)
        {
            _banner = new BannerAdvert(_ids.bannerUnitId, BannerSize.Standard, BannerPosition.Top);
            _banner.FailedToLoad += (_, e) => Log.Info("Demo: banner failed to load: " + e.Message);
            _banner.Load(new AdvertQueryBuilder().Build());
        }
        else if (_banner.State == AdvertState.Failed) _banner.Load(new AdvertQueryBuilder().Build());
        _banner.Show();
    }

    public void HideBanner() => _banner?.Hide();

    protected override void OnDestroyed()
    {
        _banner?.Destroy();
        _rewarded?.Destroy();
    }
}

/// <summary>What <see cref="ServicesDemo.Build"/> made, for a host or a test to drive.</summary>
public sealed record ServicesDemoParts(
    DemoAdverts Adverts, StateMachine Wallet, StateMachine Buttons, DemoLabel Money,
    TouchButton WatchButton, TouchButton ShowBannerButton, TouchButton HideBannerButton,
    TouchControlLayer PlayerControls, AnimationRig Body);

/// <summary>
/// The services demo scene, built in code: on-screen buttons (shown on every device) play a rewarded advert and
/// show or hide a banner through a state machine; a wallet machine pays 100 into the global "money" variable on
/// "GiveReward" and writes it to a text on screen; the first-person touch controls (shown with the touch
/// option) walk a camera past an animated box body.
/// </summary>
public static class ServicesDemo
{
    public const string SceneName = "ServicesDemo";

    /// <summary>Replaces the active scene with the demo. Text is drawn through <paramref name="text"/> (default:
    /// the registered screen-text overlay, if any).</summary>
    public static ServicesDemoParts Build(ScreenTextOverlay? text = null)
    {
        ServicesDemoParts? parts = null;
        Runtime.Current.ReplaceScene(SceneName, -1, null, _ => parts = Populate(text ?? ServiceOverlays.Text));
        return parts!;
    }

    private static ActionDef Act(string type, Action<ActionDef> set)
    {
        var a = new ActionDef { type = type };
        set(a);
        return a;
    }

    private static TransitionDef On(string evt, string to) => new() { eventName = evt, target = to };

    private static ServicesDemoParts Populate(ScreenTextOverlay? text)
    {
        // World: light, floor, a walking body and a camera on a touch-driven capsule.
        var sun = new SceneObject("Sun");
        sun.AddComponent<Light>();
        sun.Transform.Rotation = Rotation.Euler(new Vector3(50, 30, 0));
        var floor = new SceneObject("Floor");
        floor.AddComponent<MeshFilter>().mesh = Primitives.Shared(PrimitiveShape.Plane);
        floor.AddComponent<MeshRenderer>().SharedMaterial = new Material("Floor") { Color = new Color(0.45f, 0.5f, 0.45f) };

        var body = BoxBody.Build("Walker");
        body.Transform.Position = new Vector3(0, 0, 4);
        body.Transform.Rotation = Rotation.Euler(new Vector3(0, 180, 0));
        body.SetBool("IsMoving", true);
        body.SetFloat("NormalizedSpeed", 0.6f);

        // Touch layout of the first-person kit.
        var controlsRoot = new SceneObject("Player Touch Controls");
        var layer = controlsRoot.AddComponent<TouchControlLayer>();
        layer.layerName = "Player";
        var stick = Control(layer, new TouchJoystick { controlName = "Move Joystick", anchor = new(0, 0), offset = new(170, 170), size = new(220, 220) });
        var pad = Control(layer, new TouchPad { controlName = "Look Touchpad", anchor = new(1, 0.5f), offset = new(-330, -40), size = new(420, 360) });
        var jump = Control(layer, new TouchButton { controlName = "Jump", anchor = new(1, 0), offset = new(-90, 90), size = new(110, 110) });
        var run = Control(layer, new TouchButton { controlName = "Run", anchor = new(1, 0), offset = new(-220, 90), size = new(110, 110) });
        var crouch = Control(layer, new TouchButton { controlName = "Crouch", showsToggle = true, anchor = new(1, 0), offset = new(-90, 220), size = new(110, 110) });

        var player = new SceneObject("Player");
        player.Transform.Position = new Vector3(0, 0, -3);
        var input = player.AddComponent<MobileControlInput>();
        input.controls = new MobileControlSet { moveJoystick = stick, lookPad = pad, jumpButton = jump, runButton = run, crouchButton = crouch };
        player.AddComponent<MobileCapsuleController>();
        var head = new SceneObject("Head") { Tag = "MainCamera" };
        head.Transform.SetParent(player.Transform, false);
        head.Transform.LocalPosition = new Vector3(0, 1.6f, 0);
        head.AddComponent<Camera>();
        player.AddComponent<MobileLook>().head = head.Transform;

        // On-screen demo buttons: shown on every device, worked by the mouse on the desktop.
        var buttonsRoot = new SceneObject("Demo Buttons");
        var buttonLayer = buttonsRoot.AddComponent<TouchControlLayer>();
        buttonLayer.layerName = "Demo";
        buttonLayer.onEveryDevice = true;
        var watch = Control(buttonLayer, new TouchButton { controlName = "Watch Advert", label = "Watch advert (+100)", anchor = new(0, 1), offset = new(150, -170), size = new(260, 56) });
        var showBanner = Control(buttonLayer, new TouchButton { controlName = "Show Banner", label = "Show banner", anchor = new(0, 1), offset = new(150, -236), size = new(260, 56) });
        var hideBanner = Control(buttonLayer, new TouchButton { controlName = "Hide Banner", label = "Hide banner", anchor = new(0, 1), offset = new(150, -302), size = new(260, 56) });

        var services = new SceneObject("Services");
        var adverts = services.AddComponent<DemoAdverts>();

        var moneyObject = new SceneObject("Money Text");
        var money = moneyObject.AddComponent<DemoLabel>();

        // The wallet: pays the reward into the global money and shows it.
        var walletObject = new SceneObject("Wallet");
        var wallet = (StateMachine)walletObject.AddComponent(new StateMachine
        {
            machineName = "Wallet",
            variables = [new VariableDef { name = "money", type = VariableType.Number, global = true }],
            states =
            [
                new StateDef
                {
                    name = "Idle",
                    actions = [Act("SetText", a => { a.target = moneyObject; a.text = "Money: {money}"; })],
                    transitions = [On("GiveReward", "Paying")],
                },
                new StateDef
                {
                    name = "Paying",
                    actions =
                    [
                        Act("AddNumber", a => { a.variable = "money"; a.value = 100; }),
                        Act("Log", a => a.text = "Wallet: paid 100, money is now {money}"),
                        Act("SendEvent", a => a.eventName = "Paid"),
                    ],
                    transitions = [On("Paid", "Idle")],
                },
            ],
        });

        // The buttons' rules: each press calls the advert component.
        Func<string, string, ActionDef> press = (button, evt) =>
            Act("TestTouchButton", a => { a.targetName = button; a.text = "down"; a.eventName = evt; a.everyFrame = true; });
        Func<string, StateDef> calling = op => new StateDef
        {
            name = op,
            actions =
            [
                Act("CallOperation", a => { a.target = services; a.targetName = nameof(DemoAdverts); a.member = op; }),
                Act("SendEvent", a => a.eventName = "Done"),
            ],
            transitions = [On("Done", "Waiting")],
        };
        var buttonsMachine = (StateMachine)buttonsRoot.AddComponent(new StateMachine
        {
            machineName = "DemoButtons",
            states =
            [
                new StateDef
                {
                    name = "Waiting",
                    actions = [press("Watch Advert", "Watch"), press("Show Banner", "Show"), press("Hide Banner", "Hide")],
                    transitions = [On("Watch", nameof(DemoAdverts.WatchAdvert)), On("Show", nameof(DemoAdverts.ShowBanner)), On("Hide", nameof(DemoAdverts.HideBanner))],
                },
                calling(nameof(DemoAdverts.WatchAdvert)),
                calling(nameof(DemoAdverts.ShowBanner)),
                calling(nameof(DemoAdverts.HideBanner)),
            ],
        });

        if (text is not null)
        {
            text.Clear();
            text.Add(() => money.Exists() ? money.Text : "", (int)money.screenPosition.X, (int)money.screenPosition.Y, money.fontSize);
            text.Add(() => adverts.Exists() && adverts.RewardReady ? "Rewarded advert ready" : "Loading rewarded advert...", 24, 110, 18);
        }

        return new ServicesDemoParts(adverts, wallet, buttonsMachine, money, watch, showBanner, hideBanner, layer, body);
    }

    private static T Control<T>(TouchControlLayer layer, T control) where T : TouchControl
    {
        var o = new SceneObject(control.controlName);
        o.Transform.SetParent(layer.Transform, false);
        return (T)o.AddComponent(control);
    }
}
