using System.Numerics;
using Platform.Rendering;

namespace Platform.UI;

/// <summary>The root of a UI tree: its rectangle is the whole screen. Lower <see cref="sortOrder"/> draws first
/// (and is hit last). Enabling a canvas makes sure the UI event system runs.</summary>
public sealed class Canvas : Component
{
    public int sortOrder;
    /// <summary>The screen height the canvas is laid out for: sizes, offsets, spacing and font sizes under it are in
    /// pixels of a screen this tall and scale with the real height (0 keeps them in screen pixels).</summary>
    public float referenceHeight = 720f;

    /// <summary>Screen pixels per layout pixel on a screen this tall.</summary>
    public float ScaleFor(float screenHeight) => referenceHeight > 0 ? MathF.Max(0.05f, screenHeight / referenceHeight) : 1f;

    protected override void OnEnabled() => Runtime.Current.System<UiEventSystem>();
}

/// <summary>Fades, disables or makes pointer-transparent a whole sub-tree (the own object and its descendants).</summary>
public sealed class UiCanvasGroup : Component
{
    public float alpha = 1f;
    public bool interactable = true;
    /// <summary>When false, the pointer passes through every element of the sub-tree.</summary>
    public bool blocksPointer = true;

    public float Alpha { get => alpha; set => alpha = MathX.Clamp01(value); }
    public bool Interactable { get => interactable; set => interactable = value; }
    public bool BlocksPointer { get => blocksPointer; set => blocksPointer = value; }
}

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>Something drawn in a UI rectangle. Graphics that catch the pointer are what the event system hits.</summary>
public abstract class UiGraphic : Component
{
    public Color color = Color.White;
    public bool catchesPointer = true;

    public Color Color { get => color; set => color = value; }

    /// <summary>Tint applied by a control on the same object (hover, pressed, disabled); not stored.</summary>
    public Color StateTint { get; internal set; } = Color.White;

    public UiRect Rect => GetComponent<UiRect>() ?? SceneObject.AddComponent<UiRect>();
}

/// <summary>A filled rectangle, optionally textured (an image or a panel background).</summary>
public sealed class UiPanel : UiGraphic
{
    public Texture? texture;
    /// <summary>Corner rounding as a fraction of the shorter side (0 square).</summary>
    public float roundness;
}

/// <summary>A line or block of text in the default font. Size in pixels; long text wraps at the rectangle's width
/// when <see cref="wrap"/> is on.</summary>
public sealed class UiText : UiGraphic
{
    public string text = "";
    public float fontSize = 20f;
    public TextAnchor alignment = TextAnchor.MiddleCenter;
    public bool wrap;

    public UiText() { catchesPointer = false; color = new Color(0.1f, 0.1f, 0.1f, 1f); }

    public string Text { get => text; set => text = value ?? ""; }

    /// <summary>Measures text in pixels (width, height) at a font size. Headless runs use an estimate from the
    /// default font's proportions; the window backend replaces it with the real font's measure.</summary>
    public static Func<string, float, Vector2> Measure { get; set; } = EstimateSize;

    public static Vector2 EstimateSize(string s, float size)
    {
        float px = MathF.Max(10f, size);
        var lines = (s ?? "").Split('\n');
        return new Vector2(lines.Max(l => l.Length) * px * 0.6f, lines.Length * px);
    }
}

/// <summary>Arranges the active child rectangles from the top down at their own heights, stretched to the list's
/// width less the padding, with <see cref="spacing"/> between them.</summary>
public sealed class UiVerticalList : Component
{
    public float spacing = 4f;
    public float paddingLeft, paddingRight, paddingTop, paddingBottom;

    /// <summary>The rectangles of the given child heights (layout pixels) inside the list's rectangle, top first;
    /// <paramref name="scale"/> is the canvas's screen pixels per layout pixel.</summary>
    public IEnumerable<ScreenRect> Slots(ScreenRect own, IEnumerable<float> heights, float scale = 1f)
    {
        float y = FirstTop(own, scale);
        foreach (var h in heights) yield return NextSlot(own, ref y, h, scale);
    }

    /// <summary>The top edge of the first slot; <see cref="NextSlot"/> moves it down past each slot.</summary>
    public float FirstTop(ScreenRect own, float scale = 1f) => own.YMax - paddingTop * scale;

    public ScreenRect NextSlot(ScreenRect own, ref float top, float height, float scale = 1f)
    {
        float h = height * scale;
        var r = new ScreenRect(own.X + paddingLeft * scale, top - h, own.Width - (paddingLeft + paddingRight) * scale, h);
        top -= h + spacing * scale;
        return r;
    }
}

/// <summary>Base of the interactive elements. The event system calls the pointer handlers on the frame thread,
/// at the start of the frame, before any per-frame hook.</summary>
public abstract class UiControl : Component
{
    public bool interactable = true;
    public Color normalTint = Color.White;
    public Color hoverTint = new(0.92f, 0.92f, 0.92f, 1f);
    public Color pressedTint = new(0.75f, 0.75f, 0.75f, 1f);
    public Color disabledTint = new(0.6f, 0.6f, 0.6f, 0.6f);

    public bool Interactable { get => interactable; set => interactable = value; }
    public bool IsHovered { get; internal set; }
    public bool IsPressed { get; internal set; }

    public UiRect Rect => GetComponent<UiRect>() ?? SceneObject.AddComponent<UiRect>();

    internal virtual void PointerDown(Vector2 p, ScreenRect rect) { }
    internal virtual void Drag(Vector2 p, ScreenRect rect) { }
    internal virtual void Click() { }
}

/// <summary>A push button: a click (press and release over it) raises <see cref="Clicked"/> and runs every
/// <see cref="onClick"/> call in order.</summary>
public sealed class UiButton : UiControl
{
    public List<UiCall> onClick = [];
    /// <summary>For tabs: the button shows as selected while this object (its panel) is active.</summary>
    public SceneObject? selectedWhenActive;

    public bool IsSelected => selectedWhenActive.Exists() && selectedWhenActive.ActiveInHierarchy;

    public event Action? Clicked;

    internal override void Click() => Press();

    /// <summary>Acts as if clicked (also used by keyboard activation).</summary>
    public void Press()
    {
        if (!interactable) return;
        try { Clicked?.Invoke(); }
        catch (Exception ex) { Log.Error($"Button '{Name}' click handler failed: {ex.GetType().Name}: {ex.Message}", this); }
        foreach (var call in onClick.ToArray()) call?.Invoke();
    }
}

/// <summary>A horizontal slider from <see cref="minValue"/> (left) to <see cref="maxValue"/> (right), set by pressing
/// or dragging on it. A changed value raises <see cref="ValueChanged"/> and runs the <see cref="onValueChanged"/> calls.</summary>
public sealed class UiSlider : UiControl
{
    public float minValue;
    public float maxValue = 1f;
    public bool wholeNumbers;
    [SceneField] private float _value;
    public Color trackColor = new(0.75f, 0.75f, 0.78f, 1f);
    public Color fillColor = new(0.3f, 0.55f, 0.9f, 1f);
    public Color handleColor = Color.White;
    /// <summary>Draw the value as text beside the track.</summary>
    public bool showValue = true;
    /// <summary>Composite format of the shown value, such as "{0:0} dB"; empty picks decimals from the range.</summary>
    public string valueFormat = "";
    public List<UiCall> onValueChanged = [];

    public event Action<float>? ValueChanged;

    /// <summary>The value as the slider shows it.</summary>
    public string ValueText
    {
        get
        {
            var inv = System.Globalization.CultureInfo.InvariantCulture;
            if (valueFormat.Length > 0)
            {
                try { return string.Format(inv, valueFormat, _value); }
                catch (FormatException) { }
            }
            float range = MathF.Abs(maxValue - minValue);
            return _value.ToString(wholeNumbers || range >= 50 ? "0" : range >= 5 ? "0.0" : "0.00", inv);
        }
    }

    public float Value { get => _value; set => Set(value, notify: true); }

    public void SetValueWithoutNotify(float v) => Set(v, notify: false);

    /// <summary>Position of the value between the ends, 0..1.</summary>
    public float Normalized => MathX.InverseLerp(minValue, maxValue, _value);

    private void Set(float v, bool notify)
    {
        if (!float.IsFinite(v)) { Log.Warning($"Slider '{Name}' refused value {v}.", this); return; }
        float lo = MathF.Min(minValue, maxValue), hi = MathF.Max(minValue, maxValue);
        v = Math.Clamp(v, lo, hi);
        if (wholeNumbers) v = MathF.Round(v, MidpointRounding.AwayFromZero);
        if (v == _value) return;
        _value = v;
        if (!notify) return;
        try { ValueChanged?.Invoke(v); }
        catch (Exception ex) { Log.Error($"Slider '{Name}' handler failed: {ex.GetType().Name}: {ex.Message}", this); }
        foreach (var call in onValueChanged.ToArray()) call?.Invoke(v);
    }

    internal override void PointerDown(Vector2 p, ScreenRect rect) => Drag(p, rect);

    internal override void Drag(Vector2 p, ScreenRect rect)
    {
        if (rect.Width <= 0) return;
        float t = MathX.Clamp01((p.X - rect.X) / rect.Width);
        Value = MathX.LerpUnclamped(minValue, maxValue, t);
    }
}

/// <summary>An on/off box; a click flips it. A change raises <see cref="ValueChanged"/> and runs the calls.</summary>
public sealed class UiToggle : UiControl
{
    [SceneField] private bool _isOn;
    public string label = "";
    public List<UiCall> onValueChanged = [];

    public event Action<bool>? ValueChanged;

    public bool IsOn { get => _isOn; set => Set(value, notify: true); }

    public void SetIsOnWithoutNotify(bool v) => _isOn = v;

    private void Set(bool v, bool notify)
    {
        if (v == _isOn) return;
        _isOn = v;
        if (!notify) return;
        try { ValueChanged?.Invoke(v); }
        catch (Exception ex) { Log.Error($"Toggle '{Name}' handler failed: {ex.GetType().Name}: {ex.Message}", this); }
        foreach (var call in onValueChanged.ToArray()) call?.Invoke(v);
    }

    internal override void Click() => IsOn = !_isOn;
}

/// <summary>A one-line text field: a click focuses it, typed text is appended, Backspace deletes, Return (or a
/// click elsewhere) ends the edit. <see cref="characterLimit"/> 0 means no limit.</summary>
public sealed class UiTextInput : UiControl
{
    [SceneField] private string _text = "";
    public string placeholder = "";
    public int characterLimit;
    public float fontSize = 20f;
    public List<UiCall> onValueChanged = [];
    public List<UiCall> onEndEdit = [];

    public event Action<string>? TextChanged;
    public event Action<string>? EditEnded;

    public bool IsFocused { get; internal set; }

    public string Text
    {
        get => _text;
        set
        {
            var v = value ?? "";
            if (characterLimit > 0 && v.Length > characterLimit) v = v[..characterLimit];
            if (v == _text) return;
            _text = v;
            try { TextChanged?.Invoke(v); }
            catch (Exception ex) { Log.Error($"Text field '{Name}' handler failed: {ex.GetType().Name}: {ex.Message}", this); }
            foreach (var call in onValueChanged.ToArray()) call?.Invoke(v);
        }
    }

    internal void Type(string typed)
    {
        foreach (var ch in typed)
        {
            if (ch == '\b') { if (_text.Length > 0) Text = _text[..^1]; }
            else if (!char.IsControl(ch)) Text = _text + ch;
        }
    }

    internal void EndEdit()
    {
        if (!IsFocused) return;
        IsFocused = false;
        try { EditEnded?.Invoke(_text); }
        catch (Exception ex) { Log.Error($"Text field '{Name}' handler failed: {ex.GetType().Name}: {ex.Message}", this); }
        foreach (var call in onEndEdit.ToArray()) call?.Invoke(_text);
    }
}
