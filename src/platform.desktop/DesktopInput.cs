using System.Numerics;
using Platform.Input;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Platform.Desktop;

/// <summary>
/// Keyboard, mouse and touch of the window as the engine's input frame. Positions are turned from the window's
/// top-left, y-down pixels into the engine's bottom-left, y-up pixels; relative motion is y up too. The first
/// frame's motion, and the one after the cursor is locked, are dropped (the library reports a jump from the
/// window centre then). A mouse button pressed and released between two frames can be missed (the library
/// samples button state once a frame); key taps are kept. Frame thread.
/// </summary>
public sealed class DesktopInput : IInputDevice
{
    private static readonly (KeyboardKey From, Key To)[] KeyMap = BuildKeyMap();
    private bool _skipDelta = true;
    private readonly Dictionary<int, Vector2> _touches = [];

    private static (KeyboardKey, Key)[] BuildKeyMap()
    {
        var list = new List<(KeyboardKey, Key)>();
        for (int c = 'A'; c <= 'Z'; c++) list.Add(((KeyboardKey)c, (Key)(c + 32)));
        for (int d = 0; d <= 9; d++)
        {
            list.Add(((KeyboardKey)('0' + d), Key.Alpha0 + d));
            list.Add((KeyboardKey.Kp0 + d, Key.Keypad0 + d));
        }
        for (int f = 0; f < 12; f++) list.Add((KeyboardKey.F1 + f, Key.F1 + f));
        list.AddRange([
            (KeyboardKey.Space, Key.Space), (KeyboardKey.Apostrophe, Key.Quote), (KeyboardKey.Comma, Key.Comma),
            (KeyboardKey.Minus, Key.Minus), (KeyboardKey.Period, Key.Period), (KeyboardKey.Slash, Key.Slash),
            (KeyboardKey.Semicolon, Key.Semicolon), (KeyboardKey.Equal, Key.Equals), (KeyboardKey.LeftBracket, Key.LeftBracket),
            (KeyboardKey.Backslash, Key.Backslash), (KeyboardKey.RightBracket, Key.RightBracket), (KeyboardKey.Grave, Key.BackQuote),
            (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Enter, Key.Return), (KeyboardKey.Tab, Key.Tab),
            (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.Insert, Key.Insert), (KeyboardKey.Delete, Key.Delete),
            (KeyboardKey.Right, Key.RightArrow), (KeyboardKey.Left, Key.LeftArrow), (KeyboardKey.Down, Key.DownArrow),
            (KeyboardKey.Up, Key.UpArrow), (KeyboardKey.PageUp, Key.PageUp), (KeyboardKey.PageDown, Key.PageDown),
            (KeyboardKey.Home, Key.Home), (KeyboardKey.End, Key.End), (KeyboardKey.Pause, Key.Pause),
            (KeyboardKey.LeftShift, Key.LeftShift), (KeyboardKey.RightShift, Key.RightShift),
            (KeyboardKey.LeftControl, Key.LeftControl), (KeyboardKey.RightControl, Key.RightControl),
            (KeyboardKey.LeftAlt, Key.LeftAlt), (KeyboardKey.RightAlt, Key.RightAlt),
            (KeyboardKey.KpDecimal, Key.KeypadPeriod), (KeyboardKey.KpDivide, Key.KeypadDivide),
            (KeyboardKey.KpMultiply, Key.KeypadMultiply), (KeyboardKey.KpSubtract, Key.KeypadMinus),
            (KeyboardKey.KpAdd, Key.KeypadPlus), (KeyboardKey.KpEnter, Key.KeypadEnter),
        ]);
        return list.ToArray();
    }

    /// <summary>Our key for a window key code, or none.</summary>
    public static Key Map(KeyboardKey k)
    {
        foreach (var (from, to) in KeyMap) if (from == k) return to;
        return Key.None;
    }

    public void Poll(InputFrame frame)
    {
        int w = GetScreenWidth(), h = GetScreenHeight();
        frame.ScreenSize = new Vector2(w, h);
        Rendering.Camera.ScreenSize = frame.ScreenSize;
        foreach (var (from, to) in KeyMap)
        {
            if (IsKeyDown(from)) frame.KeysDown.Add(to);
            else if (IsKeyPressed(from)) frame.KeysTapped.Add(to);
        }
        (MouseButton B, Key K)[] buttons = [(MouseButton.Left, Key.Mouse0), (MouseButton.Right, Key.Mouse1), (MouseButton.Middle, Key.Mouse2),
            (MouseButton.Side, Key.Mouse3), (MouseButton.Extra, Key.Mouse4)];
        foreach (var (b, k) in buttons)
        {
            if (IsMouseButtonDown(b)) frame.KeysDown.Add(k);
            else if (IsMouseButtonPressed(b)) frame.KeysTapped.Add(k);
        }
        var p = GetMousePosition();
        frame.PointerPosition = new Vector2(p.X, h - p.Y);
        var d = GetMouseDelta();
        frame.PointerDelta = _skipDelta ? Vector2.Zero : new Vector2(d.X, -d.Y);
        _skipDelta = false;
        frame.Wheel = GetMouseWheelMove();

        var text = new System.Text.StringBuilder();
        for (int c = GetCharPressed(); c != 0; c = GetCharPressed())
        {
            if (c is > 0 and <= 0x10FFFF && !(c is >= 0xD800 and <= 0xDFFF)) text.Append(char.ConvertFromUtf32(c));
        }
        frame.TypedText = text.ToString();

        int count = GetTouchPointCount();
        var seen = new HashSet<int>();
        for (int i = 0; i < count; i++)
        {
            int id = GetTouchPointId(i);
            var tp = GetTouchPosition(i);
            var pos = new Vector2(tp.X, h - tp.Y);
            seen.Add(id);
            if (_touches.TryGetValue(id, out var prev))
                frame.Touches.Add(new Touch(id, pos, pos - prev, pos == prev ? TouchPhase.Stationary : TouchPhase.Moved));
            else frame.Touches.Add(new Touch(id, pos, Vector2.Zero, TouchPhase.Began));
            _touches[id] = pos;
        }
        foreach (var id in _touches.Keys.Where(k => !seen.Contains(k)).ToList())
        {
            frame.Touches.Add(new Touch(id, _touches[id], Vector2.Zero, TouchPhase.Ended));
            _touches.Remove(id);
        }
    }

    public void ApplyCursor(CursorLock lockState, bool visible)
    {
        if (!IsWindowReady()) return;
        if (lockState == CursorLock.Locked)
        {
            if (!IsCursorHidden()) { DisableCursor(); _skipDelta = true; }
            return;
        }
        if (IsCursorHidden()) { EnableCursor(); _skipDelta = true; }
        if (visible) ShowCursor(); else HideCursor();
    }
}
