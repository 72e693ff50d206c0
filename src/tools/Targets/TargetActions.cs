using System.Numerics;
using Platform;
using Platform.Input;
using Platform.Rendering;
using Platform.StateMachines;

/// <summary>
/// State-machine actions of the job targets. They are found by their type names through
/// <see cref="StateActionTypeAttribute"/>, so scene data can name them without any start-up call.
/// </summary>
public static class TargetActions
{
    public const string CheckFinished = "TargetCheckFinished";
    public const string Work = "ToolWork";
    public const string Look = "ProgressLook";
    public const string Finish = "FinishTarget";
    public const string Use = "TestToolUse";

    /// <summary>The global text naming the tool in hand (written by <see cref="ToolBelt"/>).</summary>
    public const string CurrentToolVariable = "currentTool";

    /// <summary>Whether the tool named in the action's "tool" parameter is in hand (no parameter: any tool).</summary>
    internal static bool ToolInHand(ActionDef def) =>
        def.Param("tool") is not { } tool || string.IsNullOrEmpty(tool.value) || GlobalVariables.GetText(CurrentToolVariable) == tool.value;

    internal static RenovationTarget TargetOf(StateAction a) =>
        a.Machine.GetComponent<RenovationTarget>() ?? throw new InvalidOperationException($"'{a.Machine.Name}' has no RenovationTarget");
}

/// <summary>On entering: sends <c>eventName</c> when the target is already finished (a reload), else
/// <c>elseEvent</c>.</summary>
[StateActionType(TargetActions.CheckFinished)]
public sealed class TargetCheckFinishedAction : StateAction
{
    public override string? Prepare() =>
        string.IsNullOrEmpty(Def.eventName) && string.IsNullOrEmpty(Def.elseEvent) ? "it needs an eventName or an elseEvent" : null;

    public override void Enter() => Send(TargetActions.TargetOf(this).IsFinished ? Def.eventName : Def.elseEvent);
}

/// <summary>
/// The work itself, every frame while the machine is enabled (a tool aims at it) and the use input is held:
/// <c>variable</c> (progress 0..1) rises by frame time / <c>value</c> seconds; at 1 <c>eventName</c> is sent.
/// Use input: the key of parameter "key" (default the left mouse button) or the touch button named in
/// <c>targetName</c>. Parameter "tool": work only while that tool is in hand. <c>text</c>: a clip played every
/// "interval" seconds (parameter, default 0.4) while working.
/// </summary>
[StateActionType(TargetActions.Work)]
public sealed class ToolWorkAction : StateAction
{
    private Key _key = Key.Mouse0;
    private float _sinceSound = float.PositiveInfinity;
    private bool _sent;

    public override bool RunsEveryFrame => true;

    public override string? Prepare()
    {
        if (string.IsNullOrEmpty(Def.variable)) return "it needs the progress variable";
        if (!(Def.value > 0) && string.IsNullOrEmpty(Def.valueVariable)) return "it needs the seconds of work in value";
        if (Def.Param("key") is { } k && !KeyNames.TryParse(k.value, out _key)) return $"'{k.value}' is not a key name";
        return null;
    }

    public override void Enter() => _sent = false;

    /// <summary>The use input this frame: the key (through the mobile input wrapper) or the tool's touch button.</summary>
    public bool UseHeld() =>
        MobileInput.GetKey(_key) || (!string.IsNullOrEmpty(Def.targetName) && TouchControls.GetButton(Def.targetName));

    public override void Frame()
    {
        if (_sent) return;
        if (!UseHeld() || !ToolInHand()) { _sinceSound = float.PositiveInfinity; return; }
        float seconds = Amount;
        if (!(seconds > 0)) return;
        float p = MathF.Min(1f, Machine.GetNumber(Def.variable) + Time.Delta / seconds);
        Machine.SetNumber(Def.variable, p);
        _sinceSound += Time.Delta;
        if (!string.IsNullOrEmpty(Def.text) && _sinceSound >= (Def.Param("interval")?.number is > 0 and var i ? i : 0.4f))
        {
            _sinceSound = 0;
            if (Machine.GetComponent<RenovationTarget>() is { } target) target.PlaySound(Def.text);
        }
        if (p >= 1f) { _sent = true; Send(Def.eventName); }
    }

    private bool ToolInHand() => TargetActions.ToolInHand(Def);
}

/// <summary>
/// Shows the progress in <c>variable</c> (0..1) on <c>target</c> (own object when none), from how it looked when
/// the action first ran: <c>text</c> "fade" (material alpha to parameter "to", default 0), "appear" (alpha from 0),
/// "shrink" (scale to parameter "to" times the start, default 0), "grow" (scale from 0), "paint" (colour towards the
/// palette's colour or <c>color</c>, see <see cref="PaintColor"/>).
/// </summary>
[StateActionType(TargetActions.Look)]
public sealed class ProgressLookAction : StateAction
{
    private static readonly string[] Modes = ["fade", "appear", "shrink", "grow", "paint"];

    private sealed class StartLook(Color color, Vector3 scale)
    {
        public readonly Color Color = color;
        public readonly Vector3 Scale = scale;
    }

    // Kept per object, not per action: the states of one machine each have their own look action, and the
    // finished state must start from the dirty look, not from where the working state left it.
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<SceneObject, StartLook> Starts = [];

    public override string? Prepare()
    {
        if (string.IsNullOrEmpty(Def.variable)) return "it needs the progress variable";
        return Array.IndexOf(Modes, Def.text) < 0 ? $"unknown look '{Def.text}' (use {string.Join(", ", Modes)})" : null;
    }

    public override void Enter() => Apply();
    public override void Frame() => Apply();

    private void Apply()
    {
        if (Def.target is not null && !Def.target.Exists()) return;
        var obj = TargetOrSelf;
        var material = obj.GetComponent<MeshRenderer>()?.Material;
        var start = Starts.GetValue(obj, o => new StartLook(material?.Color ?? Color.White, o.Transform.LocalScale));
        float p = Math.Clamp(Machine.GetNumber(Def.variable), 0f, 1f);
        float to = Def.Param("to")?.number ?? 0f;
        switch (Def.text)
        {
            case "fade": SetColor(material, start.Color.WithAlpha(MathX.Lerp(start.Color.A, to, p))); break;
            case "appear": SetColor(material, start.Color.WithAlpha(MathX.Lerp(0f, start.Color.A, p))); break;
            case "paint": SetColor(material, Color.Lerp(start.Color, PaintColor(p), p)); break;
            case "shrink": obj.Transform.LocalScale = start.Scale * MathX.Lerp(1f, to, p); break;
            case "grow": obj.Transform.LocalScale = start.Scale * p; break;
        }
    }

    /// <summary>The paint: the colour a finished wall was painted with (kept in the global text "FINISHED:color"),
    /// else the palette's colour in the global text named by parameter "colorVariable", else <c>color</c>. A wall
    /// that reaches 1 keeps the colour it was finished in, whatever the palette says later.</summary>
    private Color PaintColor(float progress)
    {
        var target = Machine.GetComponent<RenovationTarget>();
        var kept = target is null ? null : target.FinishedVariable + ":color";
        if (kept is not null && Color.TryParseHex(GlobalVariables.GetText(kept), out var finished)) return finished;
        var paint = Def.color;
        if (Def.Param("colorVariable") is { } v && Color.TryParseHex(GlobalVariables.GetText(v.value), out var chosen)) paint = chosen;
        if (kept is not null && progress >= 1f) GlobalVariables.SetText(kept, paint.ToHex());
        return paint;
    }

    private void SetColor(Material? material, Color c)
    {
        if (material is null) throw new InvalidOperationException($"'{TargetOrSelf.Name}' has no renderer to colour");
        material.Color = c;
    }
}

/// <summary>
/// On entering: marks the target finished and pays its value into its counter, only the first time; switches
/// its colliders off every time (a reload too). The first time, it also plays the clip in <c>text</c> and
/// broadcasts <c>eventName</c> when one is given.
/// </summary>
[StateActionType(TargetActions.Finish)]
public sealed class FinishTargetAction : StateAction
{
    public override void Enter()
    {
        var target = TargetActions.TargetOf(this);
        bool now = target.MarkFinished();
        target.SwitchCollidersOff();
        if (!now) return;
        target.PlaySound(Def.text);
        if (!string.IsNullOrEmpty(Def.eventName)) StateMachine.Broadcast(Def.eventName);
    }
}

/// <summary>
/// Every frame while the machine is enabled: sends <c>eventName</c> in the frame the use input goes down (the key
/// of parameter "key", default the left mouse button, or the touch button named in <c>targetName</c>) while the
/// tool of parameter "tool" is in hand.
/// </summary>
[StateActionType(TargetActions.Use)]
public sealed class TestToolUseAction : StateAction
{
    private Key _key = Key.Mouse0;
    private int _testedFrame = -1;

    public override bool RunsEveryFrame => true;

    public override string? Prepare()
    {
        if (string.IsNullOrEmpty(Def.eventName)) return "it needs an eventName";
        if (Def.Param("key") is { } k && !KeyNames.TryParse(k.value, out _key)) return $"'{k.value}' is not a key name";
        return null;
    }

    // Entering the state in the frame of a press must not take the same press again.
    public override void Enter() => _testedFrame = Time.FrameCount;

    public override void Frame()
    {
        if (_testedFrame == Time.FrameCount) return;
        _testedFrame = Time.FrameCount;
        bool down = MobileInput.GetKeyDown(_key) || (!string.IsNullOrEmpty(Def.targetName) && TouchControls.GetButtonDown(Def.targetName));
        if (down && TargetActions.ToolInHand(Def)) Send(Def.eventName);
    }
}
