using System.Globalization;
using System.Text;
using Platform.Input;
using Platform.Rendering;

namespace Platform.StateMachines;

/// <summary>The action types every machine knows. Each class lists the definition fields it reads.</summary>
internal static class BuiltInActions
{
    public static void RegisterAll(Action<string, Func<StateAction>> add)
    {
        add("Wait", () => new WaitAction());
        add("SendEvent", () => new SendEventAction());
        add("Broadcast", () => new BroadcastAction());
        add("SetNumber", () => new NumberAction(NumberOp.Set));
        add("AddNumber", () => new NumberAction(NumberOp.Add));
        add("MultiplyNumber", () => new NumberAction(NumberOp.Multiply));
        add("CompareNumber", () => new CompareNumberAction());
        add("AddPerSecond", () => new PerSecondAction());
        add("TestKey", () => new TestKeyAction());
        add("TestTouchButton", () => new TestTouchButtonAction());
        add("ShowObject", () => new ActiveAction(true));
        add("HideObject", () => new ActiveAction(false));
        add("SetColor", () => new ColorAction(alphaOnly: false));
        add("SetAlpha", () => new ColorAction(alphaOnly: true));
        add("SetText", () => new SetTextAction());
        add("PlaySound", () => new PlaySoundAction());
        add("LoadScene", () => new LoadSceneAction());
        add("EnableComponent", () => new EnableComponentAction());
        add("SetField", () => new SetFieldAction());
        add("CallOperation", () => new CallOperationAction());
        add("Destroy", () => new DestroyAction());
        add("Log", () => new LogAction());
    }

    /// <summary>Replaces "{name}" and "{name:format}" by variable values; "{{" and "}}" are literal braces.</summary>
    internal static string Format(StateMachine m, string format)
    {
        if (string.IsNullOrEmpty(format) || (format.IndexOf('{') < 0 && format.IndexOf('}') < 0)) return format ?? "";
        var sb = new StringBuilder(format.Length + 16);
        for (int i = 0; i < format.Length; i++)
        {
            char c = format[i];
            if (c == '{' && i + 1 < format.Length && format[i + 1] == '{') { sb.Append('{'); i++; continue; }
            if (c == '}' && i + 1 < format.Length && format[i + 1] == '}') { sb.Append('}'); i++; continue; }
            if (c != '{') { sb.Append(c); continue; }
            int end = format.IndexOf('}', i + 1);
            if (end < 0) { sb.Append(format, i, format.Length - i); break; }
            var inner = format.AsSpan(i + 1, end - i - 1);
            int colon = inner.IndexOf(':');
            var name = (colon < 0 ? inner : inner[..colon]).Trim().ToString();
            var numberFormat = colon < 0 ? null : inner[(colon + 1)..].ToString();
            try { sb.Append(m.Format(name, numberFormat)); }
            catch (FormatException) { sb.Append(m.Format(name, null)); }
            i = end;
        }
        return sb.ToString();
    }
}

/// <summary>Waits <c>value</c> seconds (or <c>valueVariable</c>) of scaled time, unscaled with <c>flag</c>,
/// then sends <c>eventName</c> to its own machine.</summary>
internal sealed class WaitAction : StateAction
{
    private float _left;
    private bool _done;
    public override bool RunsEveryFrame => true;
    public override string? Prepare() => string.IsNullOrEmpty(Def.eventName) ? "it needs an eventName to send when the time is up" : null;
    public override void Enter() { _left = Amount; _done = false; if (_left <= 0) Finish(); }
    public override void Frame()
    {
        if (_done) return;
        _left -= Def.flag ? Time.UnscaledDelta : Time.Delta;
        if (_left <= 1e-6f) Finish();
    }
    private void Finish() { _done = true; Send(Def.eventName); }
}

/// <summary>Sends <c>eventName</c>: to the machine named <c>targetName</c> on <c>target</c> (or on the own
/// object), to every machine on <c>target</c> when no name is given, else to its own machine. With
/// <c>value</c> above 0 it is sent that many seconds after the state was entered (if still in it).</summary>
internal sealed class SendEventAction : StateAction
{
    private float _left;
    private bool _pending;
    public override bool RunsEveryFrame => Def.value > 0;
    public override string? Prepare() => string.IsNullOrEmpty(Def.eventName) ? "it needs an eventName" : null;
    public override void Enter()
    {
        if (Def.value > 0) { _left = Def.value; _pending = true; return; }
        Deliver();
    }
    public override void Frame()
    {
        if (!_pending) return;
        _left -= Time.Delta;
        if (_left <= 1e-6f) { _pending = false; Deliver(); }
    }
    private void Deliver()
    {
        if (Def.target is not null && !Def.target.Exists())
        {
            Log.Warning($"State machine '{Machine.Label}', state '{StateName}': event '{Def.eventName}' not sent, its target is gone.", Machine);
            return;
        }
        if (!Def.target.Exists() && string.IsNullOrEmpty(Def.targetName)) { Machine.SendEvent(Def.eventName); return; }
        var obj = TargetOrSelf;
        if (!string.IsNullOrEmpty(Def.targetName)) { StateMachine.Send(obj, Def.targetName, Def.eventName); return; }
        foreach (var m in obj.GetComponents<StateMachine>()) m.SendEvent(Def.eventName);
    }
}

/// <summary>Sends <c>eventName</c> to every machine of the scene.</summary>
internal sealed class BroadcastAction : StateAction
{
    public override string? Prepare() => string.IsNullOrEmpty(Def.eventName) ? "it needs an eventName" : null;
    public override void Enter() => StateMachine.Broadcast(Def.eventName);
    public override void Frame() => StateMachine.Broadcast(Def.eventName);
}

internal enum NumberOp { Set, Add, Multiply }

/// <summary>Sets, adds to or multiplies <c>variable</c> by <c>value</c> (or <c>valueVariable</c>).</summary>
internal sealed class NumberAction(NumberOp op) : StateAction
{
    public override string? Prepare() => string.IsNullOrEmpty(Def.variable) ? "it needs a variable" : null;
    public override void Enter() => Apply();
    public override void Frame() => Apply();
    private void Apply()
    {
        float cur = Machine.GetNumber(Def.variable), a = Amount;
        Machine.SetNumber(Def.variable, op switch { NumberOp.Set => a, NumberOp.Add => cur + a, _ => cur * a });
    }
}

/// <summary>Compares <c>variable</c> with <c>value</c> (or <c>valueVariable</c>) by the operator in
/// <c>text</c> (&lt;, &lt;=, ==, !=, &gt;=, &gt;; default ==) and sends <c>eventName</c> when true,
/// <c>elseEvent</c> when false.</summary>
internal sealed class CompareNumberAction : StateAction
{
    private static readonly string[] Ops = ["<", "<=", "==", "!=", ">=", ">"];
    private int _testedFrame = -1;
    public override string? Prepare()
    {
        if (string.IsNullOrEmpty(Def.variable)) return "it needs a variable";
        if (!string.IsNullOrEmpty(Def.text) && Array.IndexOf(Ops, Def.text.Trim()) < 0) return $"unknown operator '{Def.text}' (use < <= == != >= >)";
        if (string.IsNullOrEmpty(Def.eventName) && string.IsNullOrEmpty(Def.elseEvent)) return "it needs an eventName or an elseEvent";
        return null;
    }
    public override void Enter() { _testedFrame = Time.FrameCount; Test(); }
    public override void Frame() { if (_testedFrame == Time.FrameCount) return; _testedFrame = Time.FrameCount; Test(); }
    private void Test()
    {
        float a = Machine.GetNumber(Def.variable), b = Amount;
        bool r = (string.IsNullOrEmpty(Def.text) ? "==" : Def.text.Trim()) switch
        {
            "<" => a < b, "<=" => a <= b, "!=" => a != b, ">=" => a >= b, ">" => a > b, _ => a == b,
        };
        Send(r ? Def.eventName : Def.elseEvent);
    }
}

/// <summary>Adds <c>value</c> (or <c>valueVariable</c>) per second to <c>variable</c> while the state is
/// active and the machine enabled (scaled time; unscaled with <c>flag</c>). Parameters "min" and "max"
/// (their numbers) bound the result.</summary>
internal sealed class PerSecondAction : StateAction
{
    public override bool RunsEveryFrame => true;
    public override string? Prepare() => string.IsNullOrEmpty(Def.variable) ? "it needs a variable" : null;
    public override void Frame()
    {
        float v = Machine.GetNumber(Def.variable) + Amount * (Def.flag ? Time.UnscaledDelta : Time.Delta);
        if (Def.Param("min") is { } min) v = MathF.Max(v, min.number);
        if (Def.Param("max") is { } max) v = MathF.Min(v, max.number);
        Machine.SetNumber(Def.variable, v);
    }
}

/// <summary>Base of the input tests: sends <c>eventName</c> when the test holds, <c>elseEvent</c> when not,
/// and writes 1 or 0 to <c>variable</c> when one is named. Tested on entering and, with everyFrame, each
/// frame, but at most once per frame: a press that leads back into the same state within the frame is not
/// taken twice.</summary>
internal abstract class InputTestAction : StateAction
{
    private int _testedFrame = -1;
    protected abstract bool Test();
    public override void Enter() { if (_testedFrame == Time.FrameCount) return; _testedFrame = Time.FrameCount; Run(); }
    public override void Frame() { if (_testedFrame == Time.FrameCount) return; _testedFrame = Time.FrameCount; Run(); }
    private void Run()
    {
        bool r = Test();
        if (!string.IsNullOrEmpty(Def.variable)) Machine.SetNumber(Def.variable, r ? 1 : 0);
        Send(r ? Def.eventName : Def.elseEvent);
    }
    private string? _mode;
    // Worked out once, like the key: it is tested every frame.
    protected string Mode => _mode ??= string.IsNullOrEmpty(Def.text) ? DefaultMode : Def.text.Trim().ToLowerInvariant();
    protected abstract string DefaultMode { get; }
}

/// <summary>Tests the key named in <c>targetName</c> (key names as in the input settings) through the mobile
/// input wrapper; <c>text</c> is "down" (went down this frame, default), "held" or "up".</summary>
internal sealed class TestKeyAction : InputTestAction
{
    private Key _key;
    protected override string DefaultMode => "down";
    public override string? Prepare()
    {
        if (!KeyNames.TryParse(Def.targetName, out _key)) return $"'{Def.targetName}' is not a key name";
        return Mode is "down" or "held" or "up" ? null : $"unknown mode '{Def.text}' (use down, held or up)";
    }
    protected override bool Test() => Mode switch
    {
        "held" => MobileInput.GetKey(_key),
        "up" => MobileInput.GetKeyUp(_key),
        _ => MobileInput.GetKeyDown(_key),
    };
}

/// <summary>Tests the touch button named in <c>targetName</c>; <c>text</c> is "held" (default), "down",
/// "released" or "toggle".</summary>
internal sealed class TestTouchButtonAction : InputTestAction
{
    protected override string DefaultMode => "held";
    public override string? Prepare()
    {
        if (string.IsNullOrEmpty(Def.targetName)) return "it needs the button's name in targetName";
        return Mode is "held" or "down" or "released" or "toggle" ? null : $"unknown mode '{Def.text}' (use held, down, released or toggle)";
    }
    protected override bool Test()
    {
        var b = TouchControls.FindButton(Def.targetName);
        if (b is null) return false;
        return Mode switch { "down" => b.WentDown, "released" => b.Released, "toggle" => b.Toggle, _ => b.Held };
    }
}

/// <summary>Shows or hides <c>target</c> (the own object when none).</summary>
internal sealed class ActiveAction(bool show) : StateAction
{
    public override void Enter() => Apply();
    public override void Frame() => Apply();
    private void Apply()
    {
        if (Def.target is not null && !Def.target.Exists()) return;
        TargetOrSelf.SetActive(show);
    }
}

/// <summary>Sets the colour (<c>color</c>) or only the alpha (<c>value</c> or <c>valueVariable</c>) of the
/// material in slot "slot" (parameter number, default 0) of the renderer on <c>target</c>; this renderer's own
/// copy is changed. Without a renderer, a public colour field or property named "color" is set instead.</summary>
internal sealed class ColorAction(bool alphaOnly) : StateAction
{
    public override void Enter() => Apply();
    public override void Frame() => Apply();
    private void Apply()
    {
        if (Def.target is not null && !Def.target.Exists()) return;
        var obj = TargetOrSelf;
        var r = obj.GetComponent<MeshRenderer>();
        if (r is not null)
        {
            int slot = (int)(Def.Param("slot")?.number ?? 0);
            var mats = r.Materials;
            if (slot < 0 || slot >= mats.Length || mats[slot] is null)
                throw new InvalidOperationException($"'{obj.Name}' has no material in slot {slot}");
            mats[slot].Color = Next(mats[slot].Color);
            return;
        }
        foreach (var c in obj.Components)
        {
            var type = Members.MemberType(c.GetType(), "color", out var m) ?? Members.MemberType(c.GetType(), "Color", out m);
            if (type != typeof(Color) || m is null) continue;
            var cur = m is System.Reflection.FieldInfo f ? (Color)f.GetValue(c)! : (Color)((System.Reflection.PropertyInfo)m).GetValue(c)!;
            Members.Set(c, m, Next(cur));
            return;
        }
        throw new InvalidOperationException($"'{obj.Name}' has no renderer and no colour to set");
    }
    private Color Next(Color cur) => alphaOnly ? cur.WithAlpha(Math.Clamp(Amount, 0f, 1f)) : Def.color;
}

/// <summary>Sets the text of <c>target</c> from the format in <c>text</c> ("Money: {money}",
/// "{progress:0.0} %"): an <see cref="ITextTarget"/> on it, else a public text field or property named
/// "text" or "Text".</summary>
internal sealed class SetTextAction : StateAction
{
    public override void Enter() => Apply();
    public override void Frame() => Apply();
    private void Apply()
    {
        if (Def.target is not null && !Def.target.Exists()) return;
        var obj = TargetOrSelf;
        var value = BuiltInActions.Format(Machine, Def.text);
        foreach (var c in obj.Components)
        {
            if (c is ITextTarget t) { t.Text = value; return; }
        }
        foreach (var c in obj.Components)
        {
            var type = Members.MemberType(c.GetType(), "text", out var m) ?? Members.MemberType(c.GetType(), "Text", out m);
            if (type == typeof(string) && m is not null) { Members.Set(c, m, value); return; }
        }
        throw new InvalidOperationException($"'{obj.Name}' has no text to set");
    }
}

/// <summary>Plays the sound of <c>target</c> (clip name in <c>text</c>, optional).</summary>
internal sealed class PlaySoundAction : StateAction
{
    public override void Enter()
    {
        if (Def.target is not null && !Def.target.Exists()) return;
        if (!StateMachineSeams.Play(TargetOrSelf, Def.text))
            Log.Warning($"State machine '{Machine.Label}', state '{StateName}': '{TargetOrSelf.Name}' has nothing that plays a sound.", Machine);
    }
}

/// <summary>Loads the scene named in <c>text</c> at the end of the frame.</summary>
internal sealed class LoadSceneAction : StateAction
{
    public override string? Prepare() => string.IsNullOrWhiteSpace(Def.text) ? "it needs the scene name in text" : null;
    public override void Enter() => StateMachineSeams.RequestScene(Def.text);
}

/// <summary>Enables (<c>flag</c> true) or disables the component of type <c>targetName</c> on <c>target</c>;
/// for a state machine, <c>member</c> may name which one.</summary>
internal sealed class EnableComponentAction : StateAction
{
    public override string? Prepare() => string.IsNullOrEmpty(Def.targetName) ? "it needs the component type in targetName" : null;
    public override void Enter() => Apply();
    public override void Frame() => Apply();
    private void Apply()
    {
        if (Def.target is not null && !Def.target.Exists()) return;
        var obj = TargetOrSelf;
        Component? c = !string.IsNullOrEmpty(Def.member) && Def.targetName is "StateMachine" or "Platform.StateMachines.StateMachine"
            ? StateMachine.Find(obj, Def.member)
            : Members.FindComponent(obj, Def.targetName);
        if (c is null) throw new InvalidOperationException($"'{obj.Name}' has no component '{Def.targetName}'");
        c.Enabled = Def.flag;
    }
}

/// <summary>Base of the actions that reach a member of the component named in <c>targetName</c> on
/// <c>target</c>, with a value from <c>text</c> when it is not empty, else from <c>value</c> (or
/// <c>valueVariable</c>).</summary>
internal abstract class ComponentMemberAction : StateAction
{
    public override void Enter() => Apply();
    public override void Frame() => Apply();
    protected abstract void Apply();

    /// <summary>The component, or null when the target that was set is gone.</summary>
    protected Component? TargetComponent()
    {
        if (Def.target is not null && !Def.target.Exists()) return null;
        var obj = TargetOrSelf;
        return Members.FindComponent(obj, Def.targetName) ?? throw new InvalidOperationException($"'{obj.Name}' has no component '{Def.targetName}'");
    }

    /// <summary>Converts the action's value to <paramref name="type"/>; <paramref name="text"/> is the formatted
    /// text, empty when the number is used.</summary>
    protected bool TryValue(Type type, out object? value, out string text)
    {
        bool useNumber = string.IsNullOrEmpty(Def.text);
        text = useNumber ? "" : BuiltInActions.Format(Machine, Def.text);
        return Members.TryConvert(text, Amount, useNumber, type, out value);
    }
}

/// <summary>Sets the public field or property <c>member</c> of the component <c>targetName</c> on
/// <c>target</c>: from <c>text</c> when it is not empty, else from <c>value</c> (or <c>valueVariable</c>).</summary>
internal sealed class SetFieldAction : ComponentMemberAction
{
    public override string? Prepare() =>
        string.IsNullOrEmpty(Def.targetName) || string.IsNullOrEmpty(Def.member) ? "it needs targetName (component type) and member (field name)" : null;
    protected override void Apply()
    {
        if (TargetComponent() is not { } c) return;
        var type = Members.MemberType(c.GetType(), Def.member, out var m);
        if (type is null || m is null) throw new InvalidOperationException($"{c.GetType().Name} has no settable public member '{Def.member}'");
        if (!TryValue(type, out var value, out var text))
            throw new InvalidOperationException($"'{(string.IsNullOrEmpty(Def.text) ? Amount.ToString(CultureInfo.InvariantCulture) : text)}' does not fit {c.GetType().Name}.{Def.member} ({type.Name})");
        Members.Set(c, m, value);
    }
}

/// <summary>Calls the public operation <c>member</c> of the component <c>targetName</c> on <c>target</c>.
/// An operation with one parameter gets <c>text</c> when it is not empty, else <c>value</c> (or
/// <c>valueVariable</c>).</summary>
internal sealed class CallOperationAction : ComponentMemberAction
{
    public override string? Prepare() =>
        string.IsNullOrEmpty(Def.targetName) || string.IsNullOrEmpty(Def.member) ? "it needs targetName (component type) and member (operation name)" : null;
    protected override void Apply()
    {
        if (TargetComponent() is not { } c) return;
        bool hasArgument = !string.IsNullOrEmpty(Def.text) || Def.value != 0 || !string.IsNullOrEmpty(Def.valueVariable);
        var op = Members.FindOperation(c.GetType(), Def.member, hasArgument)
            ?? throw new InvalidOperationException($"{c.GetType().Name} has no public operation '{Def.member}' with at most one parameter");
        var ps = op.GetParameters();
        object?[]? args = null;
        if (ps.Length == 1)
        {
            if (!TryValue(ps[0].ParameterType, out var arg, out _))
                throw new InvalidOperationException($"no argument of type {ps[0].ParameterType.Name} for {c.GetType().Name}.{Def.member}");
            args = [arg];
        }
        try { op.Invoke(c, args); }
        catch (System.Reflection.TargetInvocationException ex) when (ex.InnerException is { } inner)
        {
            throw new InvalidOperationException($"{c.GetType().Name}.{Def.member} failed: {inner.GetType().Name}: {inner.Message}", inner);
        }
    }
}

/// <summary>Destroys <c>target</c> (the own object when none) at the end of the frame, or <c>value</c>
/// seconds later.</summary>
internal sealed class DestroyAction : StateAction
{
    public override void Enter()
    {
        if (Def.target is not null && !Def.target.Exists()) return;
        Runtime.Current.Destroy(TargetOrSelf, Math.Max(0, Def.value));
    }
}

/// <summary>Writes the format in <c>text</c> to the log (information level).</summary>
internal sealed class LogAction : StateAction
{
    public override void Enter() => Log.Info(BuiltInActions.Format(Machine, Def.text), Machine);
    public override void Frame() => Enter();
}
