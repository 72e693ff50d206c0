using Platform;
using Platform.Input;

/// <summary>One tool in hand: its name, the prompt shown while it is held and the objects that carry it.</summary>
[Serializable]
public sealed class ToolEntry
{
    public string name = "";
    /// <summary>Shown under the crosshair while the tool is in hand, e.g. "Hold left mouse to mop".</summary>
    public string prompt = "";
    /// <summary>Shown while the tool is selected, hidden otherwise (its ray component lives on them).</summary>
    public List<SceneObject> objects = [];
}

/// <summary>
/// Which tool is in hand: keys 1-8 pick one, the mouse wheel steps through them (not while a furniture preview
/// is held, when the wheel turns the preview). Putting a tool away resets its rays first, so the target it was
/// aimed at stops working.
/// </summary>
public sealed class ToolBelt : Component
{
    public List<ToolEntry> tools = [];
    public int startTool;
    /// <summary>Set while the wheel belongs to something else (the placer turning a preview).</summary>
    [NonSerialized] public Func<bool>? wheelBlocked;
    /// <summary>Set while keys must not switch tools (a menu is open).</summary>
    [NonSerialized] public Func<bool>? blocked;

    private int _current = -1;

    public int Current => _current;
    public ToolEntry? CurrentTool => _current >= 0 && _current < tools.Count ? tools[_current] : null;
    public event Action<int>? Selected;

    public static Key KeyOf(int index) => index is >= 0 and < 9 ? Key.Alpha1 + index : Key.None;

    protected override void OnFirstRun() => Select(Math.Clamp(startTool, 0, Math.Max(0, tools.Count - 1)));

    protected override void OnFrame()
    {
        if (tools.Count == 0 || blocked?.Invoke() == true) return;
        var input = Runtime.Current.Input;
        for (int i = 0; i < tools.Count && i < 9; i++)
        {
            if (input.GetKeyDown(KeyOf(i))) { Select(i); return; }
        }
        if (input.Wheel != 0 && wheelBlocked?.Invoke() != true)
        {
            int step = input.Wheel > 0 ? -1 : 1;
            Select(((_current + step) % tools.Count + tools.Count) % tools.Count);
        }
    }

    public void Select(int index)
    {
        if (index < 0 || index >= tools.Count || index == _current && _current >= 0) return;
        for (int i = 0; i < tools.Count; i++)
        {
            if (i == index) continue;
            foreach (var o in tools[i].objects)
            {
                if (!o.Exists() || !o.ActiveSelf) continue;
                ResetRays(o);
                o.SetActive(false);
            }
        }
        foreach (var o in tools[index].objects) if (o.Exists()) o.SetActive(true);
        _current = index;
        Selected?.Invoke(index);
    }

    public void SelectByName(string name)
    {
        int i = tools.FindIndex(t => t.name == name);
        if (i >= 0) Select(i);
    }

    // A tool put away leaves no target's machine running.
    private static void ResetRays(SceneObject o)
    {
        foreach (var c in o.GetComponentsInChildren<Component>())
        {
            var m = c.GetType().GetMethod("ResetRaycast", Type.EmptyTypes);
            if (m is not null && m.IsPublic) m.Invoke(c, null);
        }
    }
}
