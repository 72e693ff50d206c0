using System.Numerics;
using Platform.Input;
using Raylib_cs;
using static Platform.Desktop.Overlays.OverlayDraw;

namespace Platform.Desktop.Overlays;

/// <summary>Draws the shown touch-control layers: joysticks with their knob, look pads and buttons (lit while
/// held, with a mark while toggled on). The mouse operates them through the headless model.</summary>
public sealed class TouchControlsOverlay : IDesktopOverlay
{
    public int Order => 100;

    private readonly List<TouchControl> _controls = [];

    public void Draw(int screenWidth, int screenHeight)
    {
        if (!Runtime.TryGetCurrent(out var runtime)) return;
        var screen = new Vector2(screenWidth, screenHeight);
        ScreenHeight = screenHeight;
        foreach (var layer in runtime.Registry<TouchControlLayer>())
        {
            if (!layer.IsShown) continue;
            layer.SceneObject.GetComponentsInChildren(_controls);
            foreach (var c in _controls)
            {
                if (!c.IsActiveAndEnabled) continue;
                switch (c)
                {
                    case TouchJoystick j: DrawJoystick(j, screen); break;
                    case TouchPad p: DrawPad(p, screen); break;
                    case TouchButton b: DrawButton(b, screen); break;
                }
            }
        }
    }

    private static void DrawJoystick(TouchJoystick j, Vector2 screen)
    {
        var c = Flip(j.Center(screen));
        float r = j.Radius;
        Raylib.DrawCircle((int)c.X, (int)c.Y, r, Rgba(255, 255, 255, 40));
        Raylib.DrawCircleLines((int)c.X, (int)c.Y, r, Rgba(255, 255, 255, 140));
        var knob = c + new Vector2(j.Horizontal, -j.Vertical) * r; // drawn y down
        Raylib.DrawCircle((int)knob.X, (int)knob.Y, r * 0.35f, j.IsTouched ? Rgba(255, 220, 120, 220) : Rgba(255, 255, 255, 150));
        Label(j, screen);
    }

    private static void DrawPad(TouchPad p, Vector2 screen)
    {
        Box(p.ScreenRect(screen), p.Held ? Rgba(255, 255, 255, 35) : Rgba(255, 255, 255, 15), Rgba(255, 255, 255, 90));
        Label(p, screen);
    }

    private static void DrawButton(TouchButton b, Vector2 screen)
    {
        var rect = b.ScreenRect(screen);
        Box(rect, b.Held ? Rgba(255, 200, 90, 210) : Rgba(40, 44, 52, 170), Rgba(255, 255, 255, 160));
        if (b.showsToggle && b.Toggle) Raylib.DrawCircle((int)(rect.Min.X + 10), (int)(ScreenHeight - rect.Min.Y - rect.Size.Y + 10), 5, Rgba(120, 230, 140));
        CentredText(string.IsNullOrEmpty(b.label) ? b.controlName : b.label, rect, 20, Rgba(255, 255, 255));
    }

    private static void Label(TouchControl c, Vector2 screen)
    {
        var (min, size) = c.ScreenRect(screen);
        var text = string.IsNullOrEmpty(c.label) ? c.controlName : c.label;
        CentredText(text, (new Vector2(min.X, min.Y - 18), new Vector2(size.X, 14)), 14, Rgba(255, 255, 255, 180));
    }
}
