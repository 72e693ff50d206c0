using System.Numerics;
using Platform.Input;

namespace Platform.Ads;

public enum FullScreenKind { None, Interstitial, Rewarded }

/// <summary>
/// The full-screen advert on screen, as a model the desktop overlay draws: an interstitial with a close
/// button, or a rewarded "video" with a countdown and a close button (closing before the end earns nothing).
/// Pointer presses on the close and "learn more" buttons, and on visible banners, are handled here at the
/// start of each frame; while an advert covers the screen the pointer never reaches the game. With
/// <see cref="AdService.PauseOnBackground"/> the game is paused while it is shown. Frame thread.
/// </summary>
public static class AdvertScreen
{
    public const float CloseButtonSize = 56f;
    public const float Margin = 16f;
    public static readonly Vector2 LearnMoreSize = new(260, 56);

    private static Advert? _current;
    private static float _secondsLeft;
    private static bool _earned;
    private static bool _paused;
    private static float _scaleBefore = 1f;

    public static bool IsShowing => _current is not null;
    public static Advert? Current => _current;
    public static FullScreenKind Kind => _current switch
    {
        RewardedAdvert => FullScreenKind.Rewarded,
        InterstitialAdvert => FullScreenKind.Interstitial,
        _ => FullScreenKind.None,
    };

    /// <summary>Seconds of the rewarded video still to run (0 for an interstitial).</summary>
    public static float SecondsLeft => _secondsLeft;
    /// <summary>The rewarded video ran to the end.</summary>
    public static bool RewardEarned => _earned;

    // Rectangles are lower-left corner and size in pixels, (0, 0) at the bottom left and y up, like the pointer.

    /// <summary>Top right of the screen.</summary>
    public static (Vector2 Min, Vector2 Size) CloseButtonRect(Vector2 screen) =>
        (new(screen.X - CloseButtonSize - Margin, screen.Y - CloseButtonSize - Margin), new(CloseButtonSize, CloseButtonSize));

    /// <summary>Bottom centre of the screen.</summary>
    public static (Vector2 Min, Vector2 Size) LearnMoreRect(Vector2 screen) =>
        (new((screen.X - LearnMoreSize.X) * 0.5f, Margin * 3), LearnMoreSize);

    /// <summary>Makes sure presses reach the adverts (banners are clickable once one exists).</summary>
    internal static void EnsureSystem()
    {
        if (!Runtime.TryGetCurrent(out var rt)) return;
        if (rt.IsFrameThread) rt.System<AdvertScreenSystem>();
        else rt.MainThread.Post(() => { if (!rt.IsShutDown) rt.System<AdvertScreenSystem>(); });
    }

    internal static void Present(Advert advert)
    {
        if (!Runtime.TryGetCurrent(out var rt)) return;
        if (!rt.IsFrameThread) { rt.MainThread.Post(() => Present(advert)); return; }
        if (_current is not null || !advert.TryBeginShow())
        {
            if (advert is RewardedAdvert r) r.RaiseFailedToShow(_current is not null ? "Another advert is showing." : AdService.Settings.notReadyMessage);
            return;
        }
        rt.System<AdvertScreenSystem>();
        _current = advert;
        _earned = false;
        _secondsLeft = advert is RewardedAdvert ? MathF.Max(0, AdService.Settings.rewardedVideoSeconds) : 0;
        advert.RaiseOpening();
        if (AdService.PauseOnBackground)
        {
            _paused = true;
            _scaleBefore = Time.Scale;
            Time.Scale = 0;
            rt.NotifyPause(true);
        }
        if (advert is RewardedAdvert && _secondsLeft <= 0) Complete();
    }

    /// <summary>The close button: ends the advert (closed event); a rewarded one closed before its end earns nothing.</summary>
    public static void Close()
    {
        var a = _current;
        if (a is null) return;
        _current = null;
        _secondsLeft = 0;
        a.EndShow();
        a.RaiseClosed();
        if (_paused)
        {
            _paused = false;
            Time.Scale = _scaleBefore;
            if (Runtime.TryGetCurrent(out var rt)) rt.NotifyPause(false);
        }
    }

    /// <summary>The "learn more" button: the advertiser's page opens outside the game.</summary>
    public static void LearnMore() => _current?.RaiseLeavingApplication();

    /// <summary>Runs the rewarded countdown by real (unscaled) time.</summary>
    internal static void Advance(float unscaledSeconds)
    {
        if (_current is not RewardedAdvert || _earned) return;
        _secondsLeft = MathF.Max(0, _secondsLeft - unscaledSeconds);
        if (_secondsLeft <= 1e-6f) Complete();
    }

    private static void Complete()
    {
        if (_current is not RewardedAdvert r || _earned) return;
        _earned = true;
        _secondsLeft = 0;
        var s = AdService.Settings;
        r.RaiseEarned(s.rewardType, s.rewardAmount);
    }

    /// <summary>Handles a press at a screen point; true when an advert took it.</summary>
    public static bool Press(Vector2 point, Vector2 screen)
    {
        if (_current is not null)
        {
            if (Inside(point, CloseButtonRect(screen))) Close();
            else if (Inside(point, LearnMoreRect(screen))) LearnMore();
            return true;
        }
        foreach (var b in AdService.Banners)
        {
            if (b.IsVisible && Inside(point, b.ScreenRect(screen))) { b.Click(); return true; }
        }
        return false;
    }

    private static bool Inside(Vector2 p, (Vector2 Min, Vector2 Size) r) =>
        p.X >= r.Min.X && p.Y >= r.Min.Y && p.X <= r.Min.X + r.Size.X && p.Y <= r.Min.Y + r.Size.Y;

    internal static void ResetState()
    {
        _current = null;
        _secondsLeft = 0;
        _earned = false;
        _paused = false;
        _scaleBefore = 1f;
    }
}

/// <summary>Counts the rewarded video down and gives pointer presses to the advert screen and banners,
/// before touch controls and the game see them.</summary>
internal sealed class AdvertScreenSystem : RuntimeSystem
{
    public override int Order => -200;

    public override void OnFrameStart()
    {
        var input = Runtime.Input;
        AdvertScreen.Advance(Runtime.Clock.UnscaledDelta);
        bool pressed = false;
        if (input.GetMouseButtonDown(0)) pressed |= AdvertScreen.Press(input.PointerPosition, input.ScreenSize);
        foreach (var t in input.Touches)
        {
            if (t.Phase == TouchPhase.Began) pressed |= AdvertScreen.Press(t.Position, input.ScreenSize);
        }
        if (pressed || AdvertScreen.IsShowing) input.PointerClaimedByUi = true;
    }
}
