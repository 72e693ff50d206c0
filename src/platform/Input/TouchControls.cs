using System.Numerics;

namespace Platform.Input;

/// <summary>
/// A control of the on-screen touch layer: a named rectangle placed by an anchor (fraction of the screen from
/// the bottom left) and a pixel offset of its centre from that anchor. Controls are components on objects under a
/// <see cref="TouchControlLayer"/>, so a layout is ordinary prefab data. Fingers are assigned once per frame,
/// before any per-frame hook, by the touch-input system. Positions are screen pixels with (0, 0) at the bottom
/// left and y up, like the pointer and the UI, so pushing a joystick towards the top of the screen reads positive.
/// </summary>
public abstract class TouchControl : Component
{
    public string controlName = "";
    /// <summary>Anchor as a fraction of the screen, (0, 0) bottom left, (1, 1) top right.</summary>
    public Vector2 anchor = new(0.5f, 0.5f);
    /// <summary>Pixels from the anchor to the control's centre.</summary>
    public Vector2 offset;
    /// <summary>Width and height in pixels.</summary>
    public Vector2 size = new(160, 160);
    /// <summary>Text drawn on the control.</summary>
    public string label = "";
    /// <summary>The screen height <see cref="offset"/> and <see cref="size"/> are pixels of: on another height they
    /// scale with it, so a thumb-sized button stays thumb-sized (0 keeps screen pixels).</summary>
    public float referenceHeight = 720f;

    /// <summary>Screen pixels per layout pixel on a screen of that size.</summary>
    public float Scale(Vector2 screen) => referenceHeight > 0 && screen.Y > 0 ? screen.Y / referenceHeight : 1f;

    /// <summary>What to call the control on screen: its label, else its name.</summary>
    public string DisplayName => string.IsNullOrEmpty(label) ? controlName : label;

    internal const int NoFinger = int.MinValue;
    internal int Finger = NoFinger;

    /// <summary>A finger (or the mouse) is on the control.</summary>
    public bool IsTouched => Finger != NoFinger;

    public Vector2 Center(Vector2 screen) => anchor * screen + offset * Scale(screen);

    /// <summary>Lower-left corner and size in pixels for a screen of that size.</summary>
    public (Vector2 Min, Vector2 Size) ScreenRect(Vector2 screen)
    {
        var s = size * Scale(screen);
        return (Center(screen) - s * 0.5f, s);
    }

    public bool Contains(Vector2 point, Vector2 screen)
    {
        var (min, s) = ScreenRect(screen);
        return point.X >= min.X && point.Y >= min.Y && point.X <= min.X + s.X && point.Y <= min.Y + s.Y;
    }

    /// <summary>The layer the control belongs to (on its object or an ancestor).</summary>
    public TouchControlLayer? Layer => SceneObject.GetComponentInParent<TouchControlLayer>(includeInactive: true);

    /// <summary>Shown on screen and taking fingers.</summary>
    public bool IsShown => IsActiveAndEnabled && Layer is { IsShown: true };

    /// <summary>Sideways value, -1..1 for a joystick; this frame's scaled movement for a pad.</summary>
    public virtual float Horizontal => 0f;
    public virtual float Vertical => 0f;

    internal virtual void BeginFrame() { }
    internal abstract void Press(Vector2 position, Vector2 screen);
    internal abstract void Move(Vector2 position, Vector2 delta, Vector2 screen, float dt);
    internal abstract void Lift();

    protected override void OnDisabled() => Release();

    /// <summary>Lets go of the finger on it (hiding, disabling): values return to rest.</summary>
    internal void Release()
    {
        if (Finger == NoFinger) return;
        Finger = NoFinger;
        Lift();
    }
}

/// <summary>A stick with two coordinates in -1..1: the finger's offset from the centre divided by
/// <see cref="radius"/>, held to length 1. Back to zero when the finger lifts.</summary>
public sealed class TouchJoystick : TouchControl
{
    /// <summary>Travel of the knob in pixels; 0 means half the control's width.</summary>
    public float radius;
    /// <summary>Values shorter than this read as zero.</summary>
    public float deadZone;

    private Vector2 _value;
    private Vector2 _center;

    public Vector2 Value => _value;
    public override float Horizontal => _value.X;
    public override float Vertical => _value.Y;
    public float Radius => radius > 0 ? radius : size.X * 0.5f;

    /// <summary>The knob's travel in screen pixels on a screen of that size.</summary>
    public float RadiusOn(Vector2 screen) => Radius * Scale(screen);

    private float _radiusNow = 1f;

    internal override void Press(Vector2 position, Vector2 screen) { _center = Center(screen); _radiusNow = RadiusOn(screen); Update(position); }
    internal override void Move(Vector2 position, Vector2 delta, Vector2 screen, float dt) { _center = Center(screen); _radiusNow = RadiusOn(screen); Update(position); }
    internal override void Lift() => _value = Vector2.Zero;

    private void Update(Vector2 position)
    {
        var v = (position - _center) / MathF.Max(1e-3f, _radiusNow);
        float len = v.Length();
        if (len > 1f) v /= len;
        _value = len < deadZone ? Vector2.Zero : v;
    }
}

/// <summary>A look pad: the finger's movement this frame, as a value (pixels × <see cref="sensitivity"/>)
/// and as drag input (pixels × <see cref="dragScale"/> × frame time).</summary>
public sealed class TouchPad : TouchControl
{
    public float sensitivity = 0.1f;
    public float dragScale = 60f;

    private Vector2 _delta;
    private Vector2 _drag;
    private bool _held;

    public override float Horizontal => _delta.X * sensitivity;
    public override float Vertical => _delta.Y * sensitivity;
    public Vector2 DragInput => _drag;
    public bool Held => _held;

    internal override void BeginFrame() { _delta = Vector2.Zero; _drag = Vector2.Zero; }
    internal override void Press(Vector2 position, Vector2 screen) => _held = true;
    internal override void Move(Vector2 position, Vector2 delta, Vector2 screen, float dt)
    {
        _delta += delta;
        _drag += delta * dragScale * dt;
    }
    internal override void Lift() => _held = false;
}

/// <summary>A button: held, went down this frame, released this frame, a toggle that flips at each press,
/// and the finger's drag input this frame (pixels × <see cref="dragScale"/> × frame time, y up).</summary>
public sealed class TouchButton : TouchControl
{
    public float dragScale = 60f;
    /// <summary>Stored state of the toggle, so a layout can start it on.</summary>
    public bool toggle;
    /// <summary>The button is used as a toggle: its state is shown when drawn.</summary>
    public bool showsToggle;

    private bool _held, _down, _released;
    private Vector2 _drag;

    public bool Held => _held;
    public bool WentDown => _down;
    public bool Released => _released;
    public bool Toggle => toggle;
    public Vector2 DragInput => _drag;
    public override float Horizontal => _drag.X;
    public override float Vertical => _drag.Y;

    internal override void BeginFrame() { _down = false; _released = false; _drag = Vector2.Zero; }
    internal override void Press(Vector2 position, Vector2 screen) { _held = true; _down = true; toggle = !toggle; }
    internal override void Move(Vector2 position, Vector2 delta, Vector2 screen, float dt) => _drag += delta * dragScale * dt;
    internal override void Lift() { if (_held) _released = true; _held = false; }
}

/// <summary>
/// The root of an on-screen control layout. Showing or hiding it shows or hides all its controls (hiding lets
/// go of their fingers). On a device without a touch screen (desktop without the touch option) a layer is
/// drawn and operated only when <see cref="onEveryDevice"/> is set.
/// </summary>
public sealed class TouchControlLayer : Component
{
    public string layerName = "";
    public bool visible = true;
    /// <summary>Shown even where the device has no touch screen (on-screen buttons of a desktop scene).</summary>
    public bool onEveryDevice;
    /// <summary>The mouse's left button acts as a finger on this layer.</summary>
    public bool mouseOperates = true;

    public bool Visible
    {
        get => visible;
        set
        {
            if (visible == value) return;
            visible = value;
            if (!value) foreach (var c in Controls) c.Release();
        }
    }

    public bool IsShown => visible && IsActiveAndEnabled && (onEveryDevice || TouchControls.DeviceHasTouchScreen);

    public TouchControl[] Controls => SceneObject.GetComponentsInChildren<TouchControl>(includeInactive: false);

    protected override void OnEnabled() => Runtime.Current.System<TouchInputSystem>();

    protected override void OnDisabled()
    {
        foreach (var c in SceneObject.GetComponentsInChildren<TouchControl>(includeInactive: true)) c.Release();
    }
}

/// <summary>
/// Queries on the on-screen controls by name, as an input manager reads them. A control that does not exist
/// reads as at rest (false, 0). Frame thread.
/// </summary>
public static class TouchControls
{
    private static bool _deviceHasTouchScreen = true;

    static TouchControls() => StaticState.Register("TouchControls", () => _deviceHasTouchScreen = true);

    /// <summary>Whether touch layers show on this device. True by default; the desktop host turns it off unless
    /// it was started with the touch option.</summary>
    public static bool DeviceHasTouchScreen { get => _deviceHasTouchScreen; set => _deviceHasTouchScreen = value; }

    public static TouchControlLayer[] Layers
    {
        get
        {
            var list = new List<TouchControlLayer>();
            Runtime.Current.Registry<TouchControlLayer>().CopyTo(list);
            return [.. list];
        }
    }

    /// <summary>The first live control with that name (shown or not).</summary>
    public static TouchControl? Find(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        // Input managers ask for several controls each frame: the registry holds just the live controls.
        foreach (var c in Runtime.Current.Registry<TouchControl>())
        {
            if (c.controlName == name) return c;
        }
        return null;
    }

    public static bool Exists(string name) => Find(name) is not null;
    public static TouchButton? FindButton(string name) => Find(name) as TouchButton;
    public static TouchJoystick? FindJoystick(string name) => Find(name) as TouchJoystick;
    public static TouchPad? FindPad(string name) => Find(name) as TouchPad;

    public static bool GetButton(string name) => FindButton(name) is { Held: true };
    public static bool GetButtonDown(string name) => FindButton(name) is { WentDown: true };
    public static bool GetButtonUp(string name) => FindButton(name) is { Released: true };
    public static bool GetToggle(string name) => FindButton(name) is { Toggle: true };
    public static float GetHorizontal(string name) => Find(name)?.Horizontal ?? 0f;
    public static float GetVertical(string name) => Find(name)?.Vertical ?? 0f;

    /// <summary>Shows or hides every layer.</summary>
    public static void SetLayerVisible(bool visible)
    {
        foreach (var l in Layers) l.Visible = visible;
    }

    public static void ShowLayer() => SetLayerVisible(true);
    public static void HideLayer() => SetLayerVisible(false);
}

/// <summary>Gives the frame's fingers (and the mouse) to the shown controls, before any per-frame hook.</summary>
internal sealed class TouchInputSystem : RuntimeSystem
{
    internal const int MouseFinger = -1;

    private sealed class Tracked { public TouchControl? Control; public Vector2 Position; }

    private readonly Dictionary<int, Tracked> _fingers = [];
    private readonly HashSet<int> _seen = [];
    private readonly List<int> _gone = [];
    private readonly List<TouchControl> _controls = [];
    private bool _blocked;

    public override int Order => -100;

    /// <summary>Fingers held by a control this frame (the mouse is <see cref="MouseFinger"/>).</summary>
    internal static bool IsClaimed(int finger) =>
        Runtime.Current.GetSystem<TouchInputSystem>() is { } s && s._fingers.TryGetValue(finger, out var t) && t.Control is not null;

    public override void OnFrameStart()
    {
        var input = Runtime.Input;
        var screen = input.ScreenSize;
        float dt = Runtime.Clock.Delta;
        var controls = _controls;
        Runtime.Registry<TouchControl>().CopyTo(controls);
        // A press already taken by something drawn above the controls (a full-screen advert) starts nothing here.
        _blocked = input.PointerClaimedByUi;
        foreach (var c in controls) c.BeginFrame();
        _seen.Clear();

        foreach (var t in input.Touches)
        {
            if (t.FingerId == MouseFinger) continue;
            _seen.Add(t.FingerId);
            bool ends = t.Phase is TouchPhase.Ended or TouchPhase.Canceled;
            Handle(t.FingerId, t.Position, ends, controls, screen, dt, mouse: false);
        }

        bool mouseHeld = input.GetMouseButton(0), mouseDown = input.GetMouseButtonDown(0), mouseUp = input.GetMouseButtonUp(0);
        // The left mouse button is one more finger; a press that started before the layer existed is ignored.
        // A cursor locked to the view is not on the screen: its clicks are the game's, not the controls'.
        if (mouseDown && input.CursorLock != CursorLock.Locked || _fingers.ContainsKey(MouseFinger))
        {
            _seen.Add(MouseFinger);
            Handle(MouseFinger, input.PointerPosition, !mouseHeld, controls, screen, dt, mouse: true);
        }

        _gone.Clear();
        foreach (var id in _fingers.Keys)
        {
            if (!_seen.Contains(id)) _gone.Add(id);
        }
        foreach (var id in _gone) End(id);

        if (_fingers.TryGetValue(MouseFinger, out var m) && m.Control is not null) input.PointerClaimedByUi = true;
    }

    private void Handle(int id, Vector2 pos, bool ends, List<TouchControl> controls, Vector2 screen, float dt, bool mouse)
    {
        if (!_fingers.TryGetValue(id, out var tr))
        {
            tr = new Tracked { Position = pos, Control = _blocked ? null : Pick(pos, controls, screen, mouse) };
            _fingers[id] = tr;
            if (tr.Control is { } c) { c.Finger = id; c.Press(pos, screen); }
        }
        else if (tr.Control is { } c)
        {
            if (c.Finger != id || !c.IsShown) { c.Release(); tr.Control = null; }
            else if (pos != tr.Position) c.Move(pos, pos - tr.Position, screen, dt);
        }
        tr.Position = pos;
        if (ends) End(id);
    }

    private void End(int id)
    {
        if (!_fingers.Remove(id, out var tr) || tr.Control is not { } c) return;
        if (c.Finger == id) { c.Finger = TouchControl.NoFinger; c.Lift(); }
    }

    private static TouchControl? Pick(Vector2 pos, List<TouchControl> controls, Vector2 screen, bool mouse)
    {
        // Later controls are drawn on top, so they are hit first.
        for (int i = controls.Count - 1; i >= 0; i--)
        {
            var c = controls[i];
            if (c.IsTouched || !c.IsShown) continue;
            if (mouse && c.Layer is { mouseOperates: false }) continue;
            if (c.Contains(pos, screen)) return c;
        }
        return null;
    }
}
