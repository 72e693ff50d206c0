using Platform;
using Platform.Input;
using Platform.StateMachines;

/// <summary>One tool the player can take in hand: the components it switches on (its ray, its carry
/// component...), the model shown while it is held, its key and its on-screen button.</summary>
[Serializable]
public sealed class ToolSlot
{
    /// <summary>Written to the global text "currentTool" while in hand ("Mop", "Vacuum"...).</summary>
    public string name = "";
    public Key key = Key.None;
    /// <summary>Pressing this touch button takes the tool in hand (empty: none).</summary>
    public string touchButton = "";
    public List<Component> components = [];
    public SceneObject? model;
    /// <summary>While this tool is in hand the wheel is its own (the furniture placer turns its piece with it).</summary>
    public bool keepsWheel;
}

/// <summary>
/// Which tool is in hand: the number keys (or the mouse wheel, or a tool's on-screen button) take a tool; its
/// components are enabled and every other tool's are disabled, a put-away tool ray first disabling its last
/// target's machine. The tool's name is kept in the global text "currentTool" for the HUD and the targets.
/// </summary>
public sealed class ToolBelt : Component
{
    public List<ToolSlot> tools = [];
    /// <summary>Index of the tool in hand.</summary>
    public int current;
    public bool useWheel = true;

    private bool _applied;

    public ToolSlot? Current => current >= 0 && current < tools.Count ? tools[current] : null;

    public string CurrentName => Current?.name ?? "";

    protected override void OnFirstRun() => Apply(current);

    protected override void OnFrame()
    {
        if (!_applied) Apply(current);
        for (int i = 0; i < tools.Count; i++)
        {
            var slot = tools[i];
            if (slot is null) continue;
            bool pressed = (slot.key != Key.None && MobileInput.GetKeyDown(slot.key))
                || (!string.IsNullOrEmpty(slot.touchButton) && TouchControls.GetButtonDown(slot.touchButton));
            if (pressed) { Select(i); return; }
        }
        if (!useWheel || tools.Count == 0 || Current is { keepsWheel: true }) return;
        float wheel = MobileInput.GetAxis("Mouse ScrollWheel");
        if (wheel > 0) Select((current - 1 + tools.Count) % tools.Count);
        else if (wheel < 0) Select((current + 1) % tools.Count);
    }

    /// <summary>Takes the tool at <paramref name="index"/> in hand (out of range: logged, nothing changes).</summary>
    public void Select(int index)
    {
        if (index < 0 || index >= tools.Count) { Log.Warning($"ToolBelt: no tool {index} (it has {tools.Count}).", this); return; }
        if (index == current && _applied) return;
        Apply(index);
    }

    /// <summary>Takes the tool of that name in hand, for scene data.</summary>
    public void SelectByName(string name)
    {
        int i = tools.FindIndex(t => t is not null && t.name == name);
        if (i < 0) { Log.Warning($"ToolBelt: no tool named '{name}'.", this); return; }
        Select(i);
    }

    private void Apply(int index)
    {
        _applied = true;
        for (int i = 0; i < tools.Count; i++)
        {
            if (i == index || tools[i] is not { } slot) continue;
            foreach (var c in slot.components)
            {
                if (!c.Exists()) continue;
                if (c is ToolRay ray && c.Enabled) ray.ResetRaycast();
                c.Enabled = false;
            }
            if (slot.model.Exists()) slot.model.SetActive(false);
        }
        current = index;
        if (Current is not { } chosen) return;
        foreach (var c in chosen.components) if (c.Exists()) c.Enabled = true;
        if (chosen.model.Exists()) chosen.model.SetActive(true);
        GlobalVariables.SetText(TargetActions.CurrentToolVariable, chosen.name);
    }
}
