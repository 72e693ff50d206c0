using System.Numerics;

namespace Platform.Input;

/// <summary>
/// The mobile input wrapper: the same key, mouse-button, axis, pointer and cursor queries as
/// <see cref="InputState"/>, answered for touch screens too. With <see cref="TouchActsAsMouse"/> the first
/// finger that is not on an on-screen control acts as mouse button 0 and moves the pointer; with
/// <see cref="MouseActsAsTouch"/> the left mouse button is reported as a touch (finger id -1). Mouse-button
/// queries read false while the pointer is claimed by on-screen controls or UI this frame. Frame thread.
/// </summary>
public static class MobileInput
{
    public const int MouseFingerId = TouchInputSystem.MouseFinger;

    private static bool _touchActsAsMouse = true;
    private static bool _mouseActsAsTouch = true;

    // On-screen buttons that stand for keys: key -> button names (scene data binds them through TouchKeyBindings).
    private static readonly Dictionary<Key, List<string>> KeyButtons = [];

    static MobileInput() => StaticState.Register("MobileInput", () => { _touchActsAsMouse = true; _mouseActsAsTouch = true; KeyButtons.Clear(); });

    public static bool TouchActsAsMouse { get => _touchActsAsMouse; set => _touchActsAsMouse = value; }
    public static bool MouseActsAsTouch { get => _mouseActsAsTouch; set => _mouseActsAsTouch = value; }

    private static InputState In => Runtime.Current.Input;

    // ---- keys ----

    public static bool GetKey(Key key) =>
        (key is >= Key.Mouse0 and <= Key.Mouse6 ? GetMouseButton(key - Key.Mouse0) : In.GetKey(key)) || BoundButton(key, b => b.Held);
    public static bool GetKeyDown(Key key) =>
        (key is >= Key.Mouse0 and <= Key.Mouse6 ? GetMouseButtonDown(key - Key.Mouse0) : In.GetKeyDown(key)) || BoundButton(key, b => b.WentDown);
    public static bool GetKeyUp(Key key) =>
        (key is >= Key.Mouse0 and <= Key.Mouse6 ? GetMouseButtonUp(key - Key.Mouse0) : In.GetKeyUp(key)) || BoundButton(key, b => b.Released);

    /// <summary>Lets the on-screen button named <paramref name="touchButton"/> stand for <paramref name="key"/> in the
    /// key queries (held, went down, released), while it exists and is shown.</summary>
    public static void BindKey(Key key, string touchButton)
    {
        if (key == Key.None || string.IsNullOrEmpty(touchButton)) return;
        if (!KeyButtons.TryGetValue(key, out var names)) KeyButtons[key] = names = [];
        names.Add(touchButton);
    }

    /// <summary>Takes back one <see cref="BindKey"/> of that key and button.</summary>
    public static void UnbindKey(Key key, string touchButton)
    {
        if (KeyButtons.TryGetValue(key, out var names) && names.Remove(touchButton) && names.Count == 0) KeyButtons.Remove(key);
    }

    private static bool BoundButton(Key key, Func<TouchButton, bool> test)
    {
        if (KeyButtons.Count == 0 || !KeyButtons.TryGetValue(key, out var names)) return false;
        foreach (var name in names)
        {
            if (TouchControls.FindButton(name) is { } b && b.IsShown && test(b)) return true;
        }
        return false;
    }
    public static bool AnyKey => In.AnyKey || FreeTouch() is not null;
    public static bool AnyKeyDown => In.AnyKeyDown || FreeTouch() is { Phase: TouchPhase.Began };

    // ---- mouse buttons ----

    public static bool GetMouseButton(int button)
    {
        if (In.PointerClaimedByUi) return false;
        if (In.GetMouseButton(button)) return true;
        return button == 0 && FreeTouch() is { Phase: not (TouchPhase.Ended or TouchPhase.Canceled) };
    }

    public static bool GetMouseButtonDown(int button)
    {
        if (In.PointerClaimedByUi) return false;
        if (In.GetMouseButtonDown(button)) return true;
        return button == 0 && FreeTouch() is { Phase: TouchPhase.Began };
    }

    public static bool GetMouseButtonUp(int button)
    {
        if (In.PointerClaimedByUi) return false;
        if (In.GetMouseButtonUp(button)) return true;
        return button == 0 && FreeTouch() is { Phase: TouchPhase.Ended or TouchPhase.Canceled };
    }

    // ---- axes and pointer ----

    /// <summary>As <see cref="InputState.GetAxis"/>; "Mouse X" and "Mouse Y" also follow a free finger's movement.</summary>
    public static float GetAxis(string name) => In.GetAxis(name) + TouchAxis(name);
    public static float GetAxisRaw(string name) => In.GetAxisRaw(name) + TouchAxis(name);

    /// <summary>Pointer position in pixels from the bottom left, y up, like every pointer and touch position (and
    /// <see cref="Platform.Rendering.Camera.ScreenPointToRay"/>): a free finger's when one is down, else the mouse's.
    /// The immediate-mode GUI counts from the top: convert with the screen height.</summary>
    public static Vector2 PointerPosition => FreeTouch() is { } t ? t.Position : In.PointerPosition;

    public static Vector2 ScreenSize => In.ScreenSize;

    public static CursorLock CursorLock { get => In.CursorLock; set => In.CursorLock = value; }
    public static bool CursorVisible { get => In.CursorVisible; set => In.CursorVisible = value; }

    // ---- touches ----

    /// <summary>This frame's touches; with <see cref="MouseActsAsTouch"/> the left mouse button adds one (id -1).</summary>
    public static IReadOnlyList<Touch> Touches
    {
        get
        {
            var real = In.Touches;
            if (!_mouseActsAsTouch || MouseTouch() is not { } m) return real;
            var all = new List<Touch>(real.Count + 1);
            all.AddRange(real);
            all.Add(m);
            return all;
        }
    }

    public static int TouchCount => Touches.Count;

    public static Touch GetTouch(int index)
    {
        var all = Touches;
        if ((uint)index >= (uint)all.Count) { Log.Error($"Touch {index} does not exist this frame ({all.Count} touches)."); return default; }
        return all[index];
    }

    private static Touch? MouseTouch()
    {
        var i = In;
        bool down = i.GetMouseButtonDown(0), held = i.GetMouseButton(0), up = i.GetMouseButtonUp(0);
        if (!down && !held && !up) return null;
        var phase = down ? TouchPhase.Began : up ? TouchPhase.Ended : i.PointerDelta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved;
        return new Touch(MouseFingerId, i.PointerPosition, i.PointerDelta, phase);
    }

    /// <summary>The first real finger that no on-screen control holds.</summary>
    private static Touch? FreeTouch()
    {
        if (!_touchActsAsMouse) return null;
        foreach (var t in In.Touches)
        {
            if (t.FingerId == MouseFingerId || TouchInputSystem.IsClaimed(t.FingerId)) continue;
            return t;
        }
        return null;
    }

    private static float TouchAxis(string name)
    {
        if (name is not ("Mouse X" or "Mouse Y") || FreeTouch() is not { } t || t.Phase != TouchPhase.Moved) return 0f;
        // Touch deltas are pixels, y up, like the pointer's; the mouse axes read 0.1 per pixel.
        return name == "Mouse X" ? t.Delta.X * 0.1f : t.Delta.Y * 0.1f;
    }
}

/// <summary>One on-screen button standing for a key.</summary>
[Serializable]
public sealed class TouchKeyBinding
{
    public Key key = Key.None;
    public string button = "";
}

/// <summary>Scene data's way to let on-screen buttons stand for keys in the mobile input wrapper's key queries,
/// while this component is enabled.</summary>
public sealed class TouchKeyBindings : Component
{
    public List<TouchKeyBinding> bindings = [];

    private readonly List<TouchKeyBinding> _bound = [];

    protected override void OnEnabled()
    {
        foreach (var b in bindings)
        {
            if (b is null) continue;
            MobileInput.BindKey(b.key, b.button);
            _bound.Add(new TouchKeyBinding { key = b.key, button = b.button });
        }
    }

    protected override void OnDisabled()
    {
        foreach (var b in _bound) MobileInput.UnbindKey(b.key, b.button);
        _bound.Clear();
    }
}
