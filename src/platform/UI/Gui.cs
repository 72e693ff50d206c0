using System.Numerics;
using Platform.Input;

namespace Platform.UI;

/// <summary>A rectangle of the immediate-mode GUI in pixels, (0, 0) at the top left of the screen, y down.</summary>
public readonly record struct GuiRect(float X, float Y, float Width, float Height)
{
    public bool Contains(Vector2 p) => p.X >= X && p.X < X + Width && p.Y >= Y && p.Y < Y + Height;
}

/// <summary>How GUI text looks: pixel size, colour, alignment in its rectangle and an optional background.
/// Components keep styles as stored fields, so template copies carry them.</summary>
[Serializable]
public sealed class GuiStyle
{
    public float fontSize = 16f;
    public Color textColor = Color.White;
    public TextAnchor alignment = TextAnchor.UpperLeft;
    public Color background = Color.Clear;
    public bool wordWrap;

    public static GuiStyle LabelDefault => new();
    public static GuiStyle ButtonDefault => new() { alignment = TextAnchor.MiddleCenter, background = new Color(0.22f, 0.22f, 0.25f, 0.9f) };
    // What a call without a style draws with: one instance each, not a new one per call and frame.
    internal static readonly GuiStyle UnstyledLabel = LabelDefault, UnstyledButton = ButtonDefault;
}

public enum GuiCommandKind { Label, Button }

/// <summary>One control drawn by the GUI pass; the window draws the frame's commands after the pass. The rectangle is
/// in screen pixels; <see cref="Scale"/> is the factor its style's sizes are drawn at.</summary>
public readonly record struct GuiCommand(GuiCommandKind Kind, GuiRect Rect, string Text, GuiStyle Style, bool Hovered, bool Pressed, float Scale = 1f);

/// <summary>
/// Immediate-mode GUI for components' GUI hooks: labels and buttons at rectangles, and labels placed one under
/// another by <see cref="LayoutLabel"/>. A button reports a click in the frame the left button is released
/// over it after being pressed over it (a press and release within one frame count). Calls outside the GUI pass
/// are allowed and land in the current frame's list. Frame thread only.
/// Rectangles and font sizes are in units of a screen <see cref="ReferenceHeight"/> pixels tall: the GUI grows and
/// shrinks with the window's height (<see cref="ScreenWidth"/> and <see cref="ScreenHeight"/> are in the same units).
/// </summary>
public static class Gui
{
    private static readonly List<GuiCommand> Commands = [];
    private static readonly List<GuiRect> LastButtons = [];
    private static float _layoutY;
    private static Vector2? _pressStart;
    private static int _passFrame = -1;

    static Gui() => StaticState.Register("Platform.UI.Gui", () => { Commands.Clear(); LastButtons.Clear(); _layoutY = 0; _pressStart = null; _passFrame = -1; ScaleWithScreen = true; });

    /// <summary>Scale rectangles and font sizes from <see cref="ReferenceHeight"/> to the screen (on by default); off,
    /// they are screen pixels.</summary>
    public static bool ScaleWithScreen { get; set; } = true;

    /// <summary>Space between automatically placed labels, and their left margin.</summary>
    public const float LayoutSpacing = 4f;

    /// <summary>The commands of the latest GUI pass, in call order.</summary>
    public static IReadOnlyList<GuiCommand> FrameCommands => Commands;

    /// <summary>Called by the runtime before the components' GUI hooks: starts a new command list and layout.</summary>
    internal static void BeginPass(Runtime runtime)
    {
        if (Commands.Count > 0 && runtime.GetSystem<GuiPointerSystem>() is null) runtime.AddSystem(new GuiPointerSystem());
        LastButtons.Clear();
        foreach (var c in Commands) if (c.Kind == GuiCommandKind.Button) LastButtons.Add(c.Rect);
        Commands.Clear();
        _layoutY = 0;
        _passFrame = runtime.Clock.FrameCount;
        var input = runtime.Input;
        if (input.GetMouseButtonDown(0)) _pressStart = PointerTopDown(input);
    }

    internal static void EndPass(Runtime runtime)
    {
        var input = runtime.Input;
        if (input.GetMouseButtonUp(0) || !input.GetMouseButton(0) && !input.GetMouseButtonDown(0)) _pressStart = null;
    }

    private static Vector2 PointerTopDown(InputState input) => new(input.PointerPosition.X, input.ScreenSize.Y - input.PointerPosition.Y);

    /// <summary>Screen height the GUI's units are pixels of.</summary>
    public const float ReferenceHeight = 720f;

    /// <summary>Screen pixels per GUI unit now.</summary>
    public static float Scale => ScaleWithScreen ? MathF.Max(0.05f, Runtime.Current.Input.ScreenSize.Y / ReferenceHeight) : 1f;

    public static float ScreenWidth => Runtime.Current.Input.ScreenSize.X / Scale;
    public static float ScreenHeight => Runtime.Current.Input.ScreenSize.Y / Scale;

    private static GuiRect ToScreen(GuiRect r, float k) => new(r.X * k, r.Y * k, r.Width * k, r.Height * k);

    public static void Label(GuiRect rect, string text, GuiStyle? style = null)
    {
        EnsurePass();
        float k = Scale;
        Commands.Add(new GuiCommand(GuiCommandKind.Label, ToScreen(rect, k), text ?? "", style ?? GuiStyle.UnstyledLabel, false, false, k));
    }

    /// <summary>Draws a button; true in the frame it is clicked.</summary>
    public static bool Button(GuiRect rect, string text, GuiStyle? style = null)
    {
        EnsurePass();
        var input = Runtime.Current.Input;
        var p = PointerTopDown(input);
        float k = Scale;
        rect = ToScreen(rect, k);
        bool over = rect.Contains(p);
        bool startedHere = _pressStart is { } s && rect.Contains(s);
        bool clicked = over && startedHere && input.GetMouseButtonUp(0);
        bool pressed = startedHere && input.GetMouseButton(0);
        Commands.Add(new GuiCommand(GuiCommandKind.Button, rect, text ?? "", style ?? GuiStyle.UnstyledButton, over, pressed, k));
        return clicked;
    }

    /// <summary>A label at the next automatic position: the first one at the top left of the screen, each next one
    /// below the previous, as tall as its text.</summary>
    public static void LayoutLabel(string text, GuiStyle? style = null)
    {
        EnsurePass();
        var st = style ?? GuiStyle.UnstyledLabel;
        float k = Scale;
        var size = UiText.Measure(text ?? "", st.fontSize * k);
        var rect = new GuiRect(LayoutSpacing * k, _layoutY + LayoutSpacing * k, size.X, size.Y);
        _layoutY = rect.Y + rect.Height;
        Commands.Add(new GuiCommand(GuiCommandKind.Label, rect, text ?? "", st, false, false, k));
    }

    /// <summary>Whether the pointer is over a button of the latest GUI pass (the GUI runs after the game's frame
    /// work, so the next frame's pointer is claimed from the previous pass's buttons).</summary>
    internal static bool PointerOverButton(InputState input)
    {
        if (Commands.Count == 0 && LastButtons.Count == 0) return false;
        var p = PointerTopDown(input);
        foreach (var c in Commands) if (c.Kind == GuiCommandKind.Button && c.Rect.Contains(p)) return true;
        foreach (var r in LastButtons) if (r.Contains(p)) return true;
        return false;
    }

    private static void EnsurePass()
    {
        var rt = Runtime.Current;
        if (_passFrame != rt.Clock.FrameCount) BeginPass(rt);
    }
}

/// <summary>Claims the pointer for the frame while it is over a GUI button, so a click on it does not also reach the game.</summary>
internal sealed class GuiPointerSystem : RuntimeSystem
{
    public override int Order => -99;

    public override void OnFrameStart()
    {
        var input = Runtime.Input;
        if (input.CursorLock != Platform.Input.CursorLock.Locked && Gui.PointerOverButton(input)) input.PointerClaimedByUi = true;
    }
}
