/*
 * Paints the simulated adverts straight from the state of AdService and AdvertScreen, changing
 * neither. Each frame Draw copies the banners, draws the visible ones, then lays the full-screen
 * advert over them if one is showing. Rectangles have y up and are flipped by the OverlayDraw
 * helpers, which depend on ScreenHeight being set first.
 */
using System.Globalization;
using System.Numerics;
using Platform.Ads;
using Raylib_cs;
using static Platform.Desktop.Overlays.OverlayDraw;

namespace Platform.Desktop.Overlays;

/// <summary>Draws the simulated adverts: visible test banners, and the full-screen interstitial or rewarded
/// "video" (countdown, progress bar, close and "learn more" buttons) from <see cref="AdvertScreen"/>.</summary>
public sealed class AdvertOverlay : IDesktopOverlay
{
    public int Order => 200;

    // Kept between frames so drawing the banners allocates nothing: the list they are copied into, and the caption
    // of the last banner size drawn.
    private readonly List<BannerAdvert> _banners = [];
    /// <summary>
    /// Starts at a size no banner has, so the first one drawn builds its caption. Visible banners
    /// of differing sizes rebuild the string at each change.
    /// </summary>
    private (int Width, int Height) _captionSize = (-1, -1);
    private string _caption = "";

    public void Draw(int screenWidth, int screenHeight)
    {
        var screen = new Vector2(screenWidth, screenHeight);
        // Must come before any drawing, since Box, CentredText and Flip all subtract from this
        // height.
        ScreenHeight = screenHeight;
        AdService.CopyBanners(_banners);
        foreach (var b in _banners)
        {
            if (!b.IsVisible) continue;
            var rect = b.ScreenRect(screen);
            Box(rect, Rgba(250, 250, 245), Rgba(30, 120, 200));
            // With y up the tag hangs from the banner's top edge: a banner 50 high at y = 0 gets a
            // tag from 32 to 46, leaving 4 pixels above it.
            var tag = (new Vector2(rect.Min.X + 4, rect.Min.Y + rect.Size.Y - 18), new Vector2(34, 14));
            Box(tag, Rgba(240, 190, 40));
            CentredText("Ad", tag, 10, Rgba(20, 20, 20));
            if (_captionSize != (b.Size.Width, b.Size.Height))
            {
                _captionSize = (b.Size.Width, b.Size.Height);
                _caption = $"Test banner {b.Size.Width}x{b.Size.Height}";
            }
            CentredText(_caption, rect, 18, Rgba(30, 60, 110));
        }
        // Drops the references to the adverts but keeps the list's capacity for the next frame.
        _banners.Clear();
        if (AdvertScreen.IsShowing) DrawFullScreen(screen);
    }

    private static void DrawFullScreen(Vector2 screen)
    {
        Box((Vector2.Zero, screen), Rgba(18, 20, 26, 245));
        bool rewarded = AdvertScreen.Kind == FullScreenKind.Rewarded;
        var panel = (new Vector2(screen.X * 0.15f, screen.Y * 0.32f), new Vector2(screen.X * 0.7f, screen.Y * 0.5f));
        Box(panel, rewarded ? Rgba(60, 40, 110) : Rgba(30, 90, 140), Rgba(255, 255, 255, 120));
        CentredText(rewarded ? "Test rewarded video" : "Test interstitial advert",
            (panel.Item1 + new Vector2(0, panel.Item2.Y * 0.5f), new Vector2(panel.Item2.X, panel.Item2.Y * 0.5f)), 36, Rgba(255, 255, 255));

        if (rewarded)
        {
            // The floor keeps a configured length of zero from dividing by zero.
            var total = MathF.Max(0.001f, AdService.Settings.rewardedVideoSeconds);
            // With 30 seconds in total and 12 left, this gives 0.6 of the bar. The clamp below
            // keeps the fill inside the bar if the time left falls outside the total.
            float done = 1f - AdvertScreen.SecondsLeft / total;
            var bar = (new Vector2(panel.Item1.X + 40, panel.Item1.Y + panel.Item2.Y * 0.38f - 16), new Vector2(panel.Item2.X - 80, 16));
            Box(bar, Rgba(255, 255, 255, 40));
            Box((bar.Item1, new Vector2(bar.Item2.X * Math.Clamp(done, 0, 1), bar.Item2.Y)), Rgba(250, 200, 60));
            // Rounding up shows 5 for 4.2 seconds left, so 0 does not appear while time remains.
            var text = AdvertScreen.RewardEarned
                ? "Reward earned - close to continue"
                : "Reward in " + MathF.Ceiling(AdvertScreen.SecondsLeft).ToString(CultureInfo.InvariantCulture) + " s (closing now earns nothing)";
            CentredText(text, (new Vector2(panel.Item1.X, bar.Item1.Y - 44), new Vector2(panel.Item2.X, 24)), 20, Rgba(255, 255, 255));
        }

        var learn = AdvertScreen.LearnMoreRect(screen);
        Box(learn, Rgba(40, 160, 90), Rgba(255, 255, 255, 160));
        CentredText("Learn more", learn, 22, Rgba(255, 255, 255));

        var close = AdvertScreen.CloseButtonRect(screen);
        Box(close, Rgba(0, 0, 0, 160), Rgba(255, 255, 255, 200));
        // DrawLineEx takes window coordinates with y down, so the centre is flipped by hand,
        // unlike the rectangles given to Box.
        var c = Flip(close.Item1 + close.Item2 * 0.5f);
        const float k = 12f;
        Raylib.DrawLineEx(c + new Vector2(-k, -k), c + new Vector2(k, k), 3, Rgba(255, 255, 255));
        Raylib.DrawLineEx(c + new Vector2(-k, k), c + new Vector2(k, -k), 3, Rgba(255, 255, 255));
    }
}
