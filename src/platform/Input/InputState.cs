using System.Numerics;

namespace Platform.Input;

/// <summary>What an input device reports for one frame: keys held, pointer, wheel, touches and typed text.</summary>
public sealed class InputFrame
{
    public HashSet<Key> KeysDown { get; } = [];
    /// <summary>Keys that went down and came up again within the frame: still reported as pressed this frame.</summary>
    public HashSet<Key> KeysTapped { get; } = [];
    /// <summary>Pointer in pixels with (0, 0) at the bottom left of the window and y up, as screen points of
    /// <see cref="Platform.Rendering.Camera"/> are.</summary>
    public Vector2 PointerPosition { get; set; }
    /// <summary>Relative pointer motion in pixels (also while the cursor is locked), y up.</summary>
    public Vector2 PointerDelta { get; set; }
    public float Wheel { get; set; }
    public List<Touch> Touches { get; } = [];
    public string TypedText { get; set; } = "";
    public Vector2 ScreenSize { get; set; } = new(1280, 720);
}

/// <summary>Supplies one <see cref="InputFrame"/> per frame (the window's devices, a script, or a test).</summary>
public interface IInputDevice
{
    void Poll(InputFrame frame);
    /// <summary>The runtime asks the device to lock or unlock and show or hide the cursor.</summary>
    void ApplyCursor(CursorLock lockState, bool visible) { }
}

/// <summary>
/// The frame's input, with edges derived from the previous frame. Queried by components on the frame thread.
/// Named axes: "Horizontal" and "Vertical" (WASD and arrows, smoothed), "Mouse X" and "Mouse Y"
/// (0.1 per pixel of motion), "Mouse ScrollWheel" (0.1 per notch).
/// </summary>
public sealed class InputState
{
    private readonly HashSet<Key> _down = [];
    private readonly HashSet<Key> _pressed = [];
    private readonly HashSet<Key> _released = [];
    private readonly InputFrame _frame = new();
    private readonly Dictionary<string, float> _smoothed = new(StringComparer.Ordinal);
    private readonly HashSet<string> _warnedAxes = new(StringComparer.Ordinal);
    private IInputDevice? _device;
    private CursorLock _lock;
    private bool _cursorVisible = true;

    public Vector2 PointerPosition { get; private set; }
    public Vector2 PointerDelta { get; private set; }
    public float Wheel { get; private set; }
    public IReadOnlyList<Touch> Touches => _frame.Touches;
    public string TypedText { get; private set; } = "";
    public Vector2 ScreenSize { get; private set; } = new(1280, 720);
    public bool AnyKey => _down.Count > 0;
    public bool AnyKeyDown => _pressed.Count > 0;

    /// <summary>Pointer input over interactive UI is claimed by the UI and hidden from the game this frame.</summary>
    public bool PointerClaimedByUi { get; set; }

    public float AxisSensitivity { get; set; } = 3f;
    public float AxisGravity { get; set; } = 3f;

    public CursorLock CursorLock
    {
        get => _lock;
        set { _lock = value; _device?.ApplyCursor(_lock, _cursorVisible); }
    }

    public bool CursorVisible
    {
        get => _cursorVisible;
        set { _cursorVisible = value; _device?.ApplyCursor(_lock, _cursorVisible); }
    }

    internal void BeginFrame(IInputDevice? device, float dt)
    {
        _device = device;
        _frame.KeysDown.Clear();
        _frame.KeysTapped.Clear();
        _frame.Touches.Clear();
        _frame.PointerDelta = Vector2.Zero;
        _frame.Wheel = 0;
        _frame.TypedText = "";
        _frame.PointerPosition = PointerPosition;
        _frame.ScreenSize = ScreenSize;
        device?.Poll(_frame);

        _pressed.Clear();
        _released.Clear();
        foreach (var k in _frame.KeysDown)
        {
            if (!_down.Contains(k)) _pressed.Add(k);
        }
        foreach (var k in _down)
        {
            if (!_frame.KeysDown.Contains(k)) _released.Add(k);
        }
        foreach (var k in _frame.KeysTapped)
        {
            if (!_down.Contains(k) && !_frame.KeysDown.Contains(k)) { _pressed.Add(k); _released.Add(k); }
        }
        _down.Clear();
        _down.UnionWith(_frame.KeysDown);

        PointerPosition = _frame.PointerPosition;
        PointerDelta = _frame.PointerDelta;
        Wheel = _frame.Wheel;
        TypedText = _frame.TypedText;
        ScreenSize = _frame.ScreenSize;
        PointerClaimedByUi = false;

        UpdateSmoothed("Horizontal", RawAxis("Horizontal"), dt);
        UpdateSmoothed("Vertical", RawAxis("Vertical"), dt);
    }

    public bool GetKey(Key k) => _down.Contains(k);
    public bool GetKeyDown(Key k) => _pressed.Contains(k);
    public bool GetKeyUp(Key k) => _released.Contains(k);

    /// <summary>Mouse buttons 0 (left), 1 (right), 2 (middle).</summary>
    public bool GetMouseButton(int button) => GetKey(Key.Mouse0 + button);
    public bool GetMouseButtonDown(int button) => GetKeyDown(Key.Mouse0 + button);
    public bool GetMouseButtonUp(int button) => GetKeyUp(Key.Mouse0 + button);

    /// <summary>Smoothed for the digital axes; the same as <see cref="GetAxisRaw"/> for pointer axes.
    /// An unknown axis reads 0 and is logged once.</summary>
    public float GetAxis(string name) =>
        _smoothed.TryGetValue(name, out var v) ? v : GetAxisRaw(name);

    public float GetAxisRaw(string name)
    {
        if (name is "Horizontal" or "Vertical") return RawAxis(name);
        switch (name)
        {
            case "Mouse X": return PointerDelta.X * 0.1f;
            case "Mouse Y": return PointerDelta.Y * 0.1f;
            case "Mouse ScrollWheel": return Wheel * 0.1f;
        }
        if (_warnedAxes.Add(name)) Log.Error($"Input axis '{name}' is not set up.");
        return 0f;
    }

    public bool IsAxisKnown(string name) => name is "Horizontal" or "Vertical" or "Mouse X" or "Mouse Y" or "Mouse ScrollWheel";

    private float RawAxis(string name)
    {
        float v = 0;
        if (name == "Horizontal")
        {
            if (GetKey(Key.D) || GetKey(Key.RightArrow)) v += 1;
            if (GetKey(Key.A) || GetKey(Key.LeftArrow)) v -= 1;
        }
        else
        {
            if (GetKey(Key.W) || GetKey(Key.UpArrow)) v += 1;
            if (GetKey(Key.S) || GetKey(Key.DownArrow)) v -= 1;
        }
        return v;
    }

    private void UpdateSmoothed(string name, float target, float dt)
    {
        _smoothed.TryGetValue(name, out var cur);
        if (target != 0 && MathF.Sign(target) != MathF.Sign(cur) && cur != 0) cur = 0; // snap through zero on reversal
        float rate = target == 0 ? AxisGravity : AxisSensitivity;
        cur = MathX.MoveTowards(cur, target, rate * dt);
        _smoothed[name] = cur;
    }
}

/// <summary>A device driven by code: tests and input scripts set what is held each frame.</summary>
public sealed class SimulatedInput : IInputDevice
{
    private readonly HashSet<Key> _held = [];
    private readonly HashSet<Key> _taps = [];
    private Vector2 _delta;
    private float _wheel;
    private string _text = "";
    private readonly List<Touch> _touches = [];

    public Vector2 PointerPosition { get; set; } = new(640, 360);
    public Vector2 ScreenSize { get; set; } = new(1280, 720);
    public CursorLock LastLock { get; private set; }
    public bool LastVisible { get; private set; } = true;

    public void Hold(Key k) => _held.Add(k);
    public void Release(Key k) => _held.Remove(k);
    public void ReleaseAll() => _held.Clear();
    public bool IsHeld(Key k) => _held.Contains(k);
    /// <summary>Down and up within the next frame.</summary>
    public void Tap(Key k) => _taps.Add(k);
    /// <summary>Moves the pointer by a delta in pixels, y up (position and delta share the convention).</summary>
    public void MovePointer(Vector2 delta) { _delta += delta; PointerPosition += delta; }
    public void Scroll(float notches) => _wheel += notches;
    public void Type(string text) => _text += text;
    public void AddTouch(Touch t) => _touches.Add(t);

    public void Poll(InputFrame frame)
    {
        frame.KeysDown.UnionWith(_held);
        frame.KeysTapped.UnionWith(_taps);
        frame.PointerPosition = PointerPosition;
        frame.PointerDelta = _delta;
        frame.Wheel = _wheel;
        frame.TypedText = _text;
        frame.ScreenSize = ScreenSize;
        frame.Touches.AddRange(_touches);
        _taps.Clear();
        _delta = Vector2.Zero;
        _wheel = 0;
        _text = "";
        _touches.Clear();
    }

    public void ApplyCursor(CursorLock lockState, bool visible) { LastLock = lockState; LastVisible = visible; }
}
