using Platform.Input;

namespace Platform.Desktop.Overlays;

/// <summary>Start-up wiring of the service overlays: call once after the runtime exists.</summary>
public static class ServiceOverlays
{
    public static TouchControlsOverlay? Touch { get; private set; }
    public static AdvertOverlay? Adverts { get; private set; }
    public static ScreenTextOverlay? Text { get; private set; }

    /// <summary>Adds the touch-control, advert and screen-text overlays. <paramref name="touchScreen"/> (the
    /// touch option) decides whether touch layers show on this desktop; layers marked for every device always do.</summary>
    public static void Register(bool touchScreen)
    {
        TouchControls.DeviceHasTouchScreen = touchScreen;
        Touch ??= new TouchControlsOverlay();
        Adverts ??= new AdvertOverlay();
        Text ??= new ScreenTextOverlay();
        DesktopOverlays.Add(Touch);
        DesktopOverlays.Add(Adverts);
        DesktopOverlays.Add(Text);
    }
}
