using System.Numerics;
using Platform.Input;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Platform.Desktop;

/// <summary>
/// Keyboard, mouse and touch of the window as the engine's input frame. Positions are turned from the window's
/// top-left, y-down pixels into the engine's bottom-left, y-up pixels; relative motion is y up too. Relative
/// motion is dropped until the pointer has settled after the window opens and after the cursor is locked or
/// unlocked: the window system reports the pointer's first position, or the warp to the window centre, a frame
/// or more later as one large jump. A mouse button pressed and released between two frames can be missed (the
/// library samples button state once a frame); key taps are kept. Frame thread.
/// </summary>
public sealed class DesktopInput : IInputDevice
{
    private static readonly (KeyboardKey From, Key To)[] KeyMap = BuildKeyMap();
    /// <summary>Frames of motion dropped at least, and at most, after the window opens or the cursor lock changes.</summary>
    public const int SettleMinFrames = 3, SettleMaxFrames = 30;
    private readonly PointerSettle _settle = new(waitForFirstReport: true);
    private readonly Dictionary<int, Vector2> _touches = [];
    private static readonly (MouseButton B, Key K)[] Buttons = [(MouseButton.Left, Key.Mouse0), (MouseButton.Right, Key.Mouse1),
        (MouseButton.Middle, Key.Mouse2), (MouseButton.Side, Key.Mouse3), (MouseButton.Extra, Key.Mouse4)];
    // Reused every poll so a frame allocates nothing of its own.
    private readonly System.Text.StringBuilder _text = new();
    private readonly HashSet<int> _seen = [];
    private readonly List<int> _ended = [];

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
        foreach (var (b, k) in Buttons)
        {
            if (IsMouseButtonDown(b)) frame.KeysDown.Add(k);
            else if (IsMouseButtonPressed(b)) frame.KeysTapped.Add(k);
        }
        var p = GetMousePosition();
        frame.PointerPosition = new Vector2(p.X, h - p.Y);
        var d = GetMouseDelta();
        frame.PointerDelta = _settle.Accept(p, d) ? new Vector2(d.X, -d.Y) : Vector2.Zero;
        frame.Wheel = GetMouseWheelMove();

        var text = _text.Clear();
        for (int c = GetCharPressed(); c != 0; c = GetCharPressed())
        {
            if (c is > 0 and <= 0x10FFFF && !(c is >= 0xD800 and <= 0xDFFF)) text.Append(char.ConvertFromUtf32(c));
        }
        frame.TypedText = text.ToString();

        int count = GetTouchPointCount();
        var seen = _seen;
        seen.Clear();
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
        _ended.Clear();
        foreach (var id in _touches.Keys) if (!seen.Contains(id)) _ended.Add(id);
        foreach (var id in _ended)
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
            if (!IsCursorHidden()) { DisableCursor(); _settle.Restart(); }
            return;
        }
        if (IsCursorHidden()) { EnableCursor(); _settle.Restart(); }
        if (visible) ShowCursor(); else HideCursor();
    }
}

/// <summary>
/// Decides whether a frame's relative pointer motion is real. After a restart it drops motion for at least
/// <see cref="DesktopInput.SettleMinFrames"/> frames and then until a frame reports no motion (the jump has come
/// and gone); a fresh window also waits for the pointer's first reported position, which arrives as a jump from
/// (0, 0). After <see cref="DesktopInput.SettleMaxFrames"/> frames motion is accepted whatever happens, so a
/// hand that keeps moving the mouse, or a pointer that really is at (0, 0), loses only half a second of look.
/// </summary>
public sealed class PointerSettle
{
    private int _frames;
    private bool _settled;
    private bool _awaitReport;

    public PointerSettle(bool waitForFirstReport) => _awaitReport = waitForFirstReport;

    public bool Settled => _settled;

    public void Restart()
    {
        _frames = 0;
        _settled = false;
    }

    /// <summary>True when this frame's motion <paramref name="delta"/> (at <paramref name="position"/>) is to be used.</summary>
    public bool Accept(Vector2 position, Vector2 delta)
    {
        if (_settled) return true;
        _frames++;
        if (_awaitReport && (position != Vector2.Zero || delta != Vector2.Zero)) _awaitReport = false;
        if (_frames >= DesktopInput.SettleMaxFrames
            || (_frames > DesktopInput.SettleMinFrames && !_awaitReport && delta == Vector2.Zero))
        {
            _settled = true;
            _awaitReport = false;
        }
        return false;
    }
}
