/*
 * Draws each shown layer's controls from their current state, without changing it. Draw walks the
 * current runtime's layers, gathers the controls below each and picks a drawing method by type.
 * The controls give rectangles with y up; Box and CentredText flip them, while direct Raylib
 * circles need flipped coordinates, so ScreenHeight is set before the loop.
 */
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
        // Without a current runtime there are no layers to read, so nothing is drawn.
        if (!Runtime.TryGetCurrent(out var runtime)) return;
        var screen = new Vector2(screenWidth, screenHeight);
        ScreenHeight = screenHeight;
        foreach (var layer in runtime.Registry<TouchControlLayer>())
        {
            if (!layer.IsShown) continue;
            // One list serves every layer and nothing here empties it, so the loop relies on this
            // call replacing its contents.
            layer.SceneObject.GetComponentsInChildren(_controls);
            foreach (var c in _controls)
            {
                if (!c.IsActiveAndEnabled) continue;
                // A control of any other type is passed over without drawing.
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
        float r = j.RadiusOn(screen);
        Raylib.DrawCircle((int)c.X, (int)c.Y, r, Rgba(255, 255, 255, 40));
        Raylib.DrawCircleLines((int)c.X, (int)c.Y, r, Rgba(255, 255, 255, 140));
        // With a radius of 60, Vertical = 1 puts the knob 60 pixels above the centre, on the rim.
        var knob = c + new Vector2(j.Horizontal, -j.Vertical) * r; // drawn y down
        Raylib.DrawCircle((int)knob.X, (int)knob.Y, r * 0.35f, j.IsTouched ? Rgba(255, 220, 120, 220) : Rgba(255, 255, 255, 150));
        Label(j, screen);
    }

    private static void DrawPad(TouchPad p, Vector2 screen)
    {
        var rect = p.ScreenRect(screen);
        Box(rect, p.Held ? Rgba(255, 255, 255, 35) : Rgba(255, 255, 255, 15), Rgba(255, 255, 255, 90));
        // A pad's name sits inside it, along its bottom edge.
        float px = 18f * p.Scale(screen);
        CentredText(p.DisplayName, (rect.Min + new Vector2(0, px * 0.5f), new Vector2(rect.Size.X, px * 1.3f)), px, Rgba(255, 255, 255, 200), shadow: true);
    }

    private static void DrawButton(TouchButton b, Vector2 screen)
    {
        var rect = b.ScreenRect(screen);
        Box(rect, b.Held ? Rgba(255, 200, 90, 210) : Rgba(40, 44, 52, 170), Rgba(255, 255, 255, 160));
        float k = b.Scale(screen);
        // The mark sits 10 scaled pixels in from the button's top left corner, with y flipped by
        // hand for DrawCircle.
        if (b.showsToggle && b.Toggle) Raylib.DrawCircle((int)(rect.Min.X + 10 * k), (int)(ScreenHeight - rect.Min.Y - rect.Size.Y + 10 * k), 5 * k, Rgba(120, 230, 140));
        // Long names shrink to fit: at scale 1 and width 100, 4 letters keep the cap of 22, while
        // 12 get about 13.3. The minimum of 3 also avoids dividing by zero for an empty name.
        CentredText(b.DisplayName, rect, MathF.Min(22f * k, rect.Size.X / MathF.Max(3, b.DisplayName.Length) * 1.6f), Rgba(255, 255, 255), shadow: true);
    }

    /// <summary>The control's name under it.</summary>
    private static void Label(TouchControl c, Vector2 screen)
    {
        var (min, size) = c.ScreenRect(screen);
        float px = 18f * c.Scale(screen);
        // With y up, subtracting goes below the control. At px = 18 the text box spans 25.2 to 3.6
        // pixels under its bottom edge.
        CentredText(c.DisplayName, (new Vector2(min.X, min.Y - px * 1.4f), new Vector2(size.X, px * 1.2f)), px, Rgba(255, 255, 255, 220), shadow: true);
    }
}
