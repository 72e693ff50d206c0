using System.Numerics;
using Platform.Input;

namespace Platform.UI;

/// <summary>One element of the UI in drawing order, with its rectangle and the effect of its canvas groups.
/// <see cref="Scale"/> is the screen pixels per layout pixel of its canvas (font sizes and line widths are multiplied by it).</summary>
public readonly record struct UiItem(Component Element, ScreenRect Rect, float Alpha, bool Interactable, bool BlocksPointer, int Depth, float Scale = 1f);

/// <summary>Walks the canvases: rectangles, canvas groups and drawing order. Frame thread.</summary>
public static class UiTree
{
    /// <summary>Every enabled graphic and control under an enabled root canvas, back to front: canvases by sort
    /// order, then depth first in hierarchy order (a parent before its children).</summary>
    public static List<UiItem> Collect(Runtime runtime, List<UiItem>? into = null)
    {
        var list = into ?? [];
        list.Clear();
        var screen = new ScreenRect(0, 0, runtime.Input.ScreenSize.X, runtime.Input.ScreenSize.Y);
        // Collected twice a frame (pointer routing and drawing): walked without allocating.
        var roots = Roots;
        roots.Clear();
        foreach (var c in runtime.Registry<Canvas>())
        {
            if (IsRoot(c)) roots.Add(c);
        }
        // Stable by sort order: few canvases, so an insertion sort.
        for (int i = 1; i < roots.Count; i++)
        {
            var c = roots[i];
            int j = i - 1;
            while (j >= 0 && roots[j].sortOrder > c.sortOrder) { roots[j + 1] = roots[j]; j--; }
            roots[j + 1] = c;
        }
        foreach (var canvas in roots) Walk(canvas.SceneObject, screen, 1f, true, true, 0, canvas.ScaleFor(screen.Height), list);
        roots.Clear();
        return list;
    }

    private static readonly List<Canvas> Roots = [];

    private static bool IsRoot(Canvas c)
    {
        for (var t = c.Transform.Parent; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<Canvas>() is { Enabled: true }) return false;
        }
        return true;
    }

    private static void Walk(SceneObject o, ScreenRect rect, float alpha, bool interactable, bool blocks, int depth, float scale, List<UiItem> list)
    {
        var group = o.GetComponent<UiCanvasGroup>();
        if (group is { IsActiveAndEnabled: true })
        {
            alpha *= MathX.Clamp01(group.alpha);
            interactable &= group.interactable;
            blocks &= group.blocksPointer;
        }
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if ((c is UiGraphic || c is UiControl) && c.IsActiveAndEnabled)
                list.Add(new UiItem(c, rect, alpha, interactable && (c is not UiControl ctl || ctl.interactable), blocks, depth, scale));
        }
        var layout = o.GetComponent<UiVerticalList>();
        bool stacked = layout is { IsActiveAndEnabled: true };
        float top = stacked ? layout!.FirstTop(rect, scale) : 0f;
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].SceneObject;
            if (!child.ActiveInHierarchy) continue;
            var own = child.GetComponent<UiRect>();
            var childRect = stacked ? layout!.NextSlot(rect, ref top, own?.size.Y ?? 30f, scale) : own is not null ? own.Resolve(rect, scale) : rect;
            Walk(child, childRect, alpha, interactable, blocks, depth + 1, scale, list);
        }
    }

    /// <summary>The rectangle of one element now (the screen for a canvas, the parent's rectangle without a <see cref="UiRect"/>).</summary>
    public static ScreenRect ResolveRect(UiRect r) => RectOf(r.SceneObject);

    private static ScreenRect RectOf(SceneObject o)
    {
        var size = Runtime.Current.Input.ScreenSize;
        Canvas? root = o.GetComponent<Canvas>();
        foreach (var a in o.Ancestors()) if (a.GetComponent<Canvas>() is { } c) root = c;
        return RectOf(o, new ScreenRect(0, 0, size.X, size.Y), root?.ScaleFor(size.Y) ?? 1f);
    }

    private static ScreenRect RectOf(SceneObject o, ScreenRect screen, float scale)
    {
        if (o.GetComponent<Canvas>() is not null && o.Ancestors().All(a => a.GetComponent<Canvas>() is null)) return screen;
        var parentT = o.Transform.Parent;
        if (parentT is null) return o.GetComponent<UiRect>() is { } own ? own.Resolve(screen, scale) : screen;
        var parent = parentT.SceneObject;
        var parentRect = RectOf(parent, screen, scale);
        if (parent.GetComponent<UiVerticalList>() is { IsActiveAndEnabled: true } lst)
        {
            var siblings = parent.Transform.Children.Select(t => t.SceneObject).Where(s => s.ActiveInHierarchy).ToList();
            int index = siblings.IndexOf(o);
            if (index >= 0)
                return lst.Slots(parentRect, siblings.Select(s => s.GetComponent<UiRect>()?.size.Y ?? 30f), scale).ElementAt(index);
        }
        return o.GetComponent<UiRect>() is { } r ? r.Resolve(parentRect, scale) : parentRect;
    }
}

/// <summary>
/// Routes the pointer to the retained UI at the start of each frame, before any per-frame hook: finds the
/// topmost element under the pointer that catches it, hovers, presses, drags and clicks controls, focuses text
/// fields and feeds them typed text. While the pointer is over such an element, or a control is held,
/// <see cref="InputState.PointerClaimedByUi"/> is set so the game ignores the pointer this frame.
/// Made by the first enabled <see cref="Canvas"/>; one per runtime.
/// </summary>
public sealed class UiEventSystem : RuntimeSystem
{
    private readonly List<UiItem> _items = [];
    private UiControl? _hovered, _pressed;
    private UiTextInput? _focused;

    public override int Order => -100;

    /// <summary>The items collected this frame, back to front (the window draws these).</summary>
    public IReadOnlyList<UiItem> Items => _items;

    /// <summary>What the pointer is over this frame (a graphic or a control), or none.</summary>
    public Component? PointerTarget { get; private set; }

    public UiTextInput? Focused => _focused.Exists() ? _focused : null;

    public override void OnFrameStart()
    {
        var input = Runtime.Input;
        UiTree.Collect(Runtime, _items);
        // The first finger acts as the pointer when there is one (phones, touch screens).
        var touch = input.Touches.Count > 0 ? input.Touches[0] : (Touch?)null;
        var pointer = touch?.Position ?? input.PointerPosition;

        UiItem? hit = null;
        // A cursor locked to the view has no place on the screen: the UI under where it was left must not take
        // the game's clicks (holding the mouse to mop would stop working wherever the pointer happened to rest).
        bool pointerOnScreen = touch is not null || input.CursorLock != CursorLock.Locked;
        for (int i = _items.Count - 1; pointerOnScreen && i >= 0; i--)
        {
            var it = _items[i];
            if (!it.BlocksPointer || !it.Rect.Contains(pointer)) continue;
            if (it.Element is UiGraphic { catchesPointer: false }) continue;
            hit = it;
            break;
        }
        PointerTarget = hit?.Element;
        var target = hit is { } h ? ControlFor(h) : null;

        if (!_hovered.Exists()) _hovered = null;
        if (!_pressed.Exists() || _pressed is { IsActiveAndEnabled: false }) { if (_pressed.Exists()) _pressed.IsPressed = false; _pressed = null; }
        if (target != _hovered)
        {
            if (_hovered is not null) _hovered.IsHovered = false;
            _hovered = target;
            if (_hovered is not null) _hovered.IsHovered = true;
        }

        bool down = input.GetMouseButtonDown(0) || touch?.Phase == TouchPhase.Began;
        bool up = input.GetMouseButtonUp(0) || touch?.Phase is TouchPhase.Ended or TouchPhase.Canceled;
        bool held = input.GetMouseButton(0) || touch?.Phase is TouchPhase.Moved or TouchPhase.Stationary;
        if (down)
        {
            if (_focused.Exists() && _focused != target) _focused.EndEdit();
            _focused = null;
            if (target is not null)
            {
                _pressed = target;
                target.IsPressed = true;
                target.PointerDown(pointer, RectOf(target));
                if (target is UiTextInput field) { _focused = field; field.IsFocused = true; }
            }
        }
        else if (_pressed is not null && held)
        {
            _pressed.Drag(pointer, RectOf(_pressed));
        }
        if (up && _pressed is not null)
        {
            var p = _pressed;
            p.IsPressed = false;
            _pressed = null;
            if (p == target) p.Click();
        }

        if (_focused.Exists() && _focused.IsActiveAndEnabled)
        {
            var typed = input.TypedText;
            if (input.GetKeyDown(Key.Backspace) && !typed.Contains('\b')) typed += "\b";
            if (typed.Length > 0) _focused.Type(typed);
            if (input.GetKeyDown(Key.Return) || input.GetKeyDown(Key.KeypadEnter)) { _focused.EndEdit(); _focused = null; }
        }
        else _focused = null;

        UpdateTints();
        if (hit is not null || _pressed is not null) input.PointerClaimedByUi = true;
    }

    private UiControl? ControlFor(UiItem hit)
    {
        if (!hit.Interactable && hit.Element is UiControl) return null;
        // The nearest control on the hit object or above it takes the pointer.
        for (var o = hit.Element.SceneObject; o is not null; o = o.Transform.Parent?.SceneObject)
        {
            foreach (var c in o.Components)
            {
                if (c is UiControl ctl && ctl.IsActiveAndEnabled)
                    return IsInteractable(ctl) ? ctl : null;
            }
            if (o.GetComponent<Canvas>() is not null) break;
        }
        return null;
    }

    private bool IsInteractable(UiControl ctl)
    {
        foreach (var it in _items)
            if (it.Element == ctl) return it.Interactable;
        return false;
    }

    private ScreenRect RectOf(UiControl ctl)
    {
        foreach (var it in _items)
            if (it.Element == ctl) return it.Rect;
        return ctl.Rect.ScreenRect;
    }

    private void UpdateTints()
    {
        foreach (var it in _items)
        {
            if (it.Element is not UiControl ctl) continue;
            var tint = !it.Interactable ? ctl.disabledTint : ctl.IsPressed ? ctl.pressedTint : ctl.IsHovered ? ctl.hoverTint : ctl.normalTint;
            var components = ctl.SceneObject.Components;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is UiGraphic { IsDestroyed: false } g) g.StateTint = tint;
            }
        }
    }

    public override void OnShutdown()
    {
        _items.Clear();
        _hovered = _pressed = null;
        _focused = null;
    }
}

/// <summary>Marks the scene object that stands for the UI event system in scene data; enabling it makes sure the
/// runtime's <see cref="UiEventSystem"/> runs.</summary>
public sealed class UiEventSystemHost : Component
{
    protected override void OnEnabled() => Runtime.Current.System<UiEventSystem>();

    public static bool Present => Runtime.TryGetCurrent(out var rt) && rt.GetSystem<UiEventSystem>() is not null;
}
