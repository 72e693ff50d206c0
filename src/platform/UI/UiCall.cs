using System.Globalization;
using System.Reflection;

namespace Platform.UI;

/// <summary>
/// A named public operation on a component of a scene object, as scene data wires a button or a slider:
/// the target object, the component's type name (short or full; empty takes the first component that has the
/// operation), the method name and an optional fixed argument written as text ("3", "0.5", "true", a name).
/// Without a fixed argument, a one-parameter operation receives the control's value (a slider's number, a
/// toggle's state, a text field's text).
/// </summary>
[Serializable]
public sealed class UiCall
{
    public SceneObject? target;
    public string component = "";
    public string method = "";
    public string? argument;

    public UiCall() { }

    public UiCall(SceneObject target, string component, string method, string? argument = null)
    {
        this.target = target;
        this.component = component;
        this.method = method;
        this.argument = argument;
    }

    /// <summary>Calls the operation. False, with a log line, when the target, component or operation is missing,
    /// the argument does not fit, or the operation throws. Frame thread.</summary>
    public bool Invoke(object? value = null)
    {
        if (!target.Exists()) { Log.Warning($"UI call '{method}': its target object is gone or not set."); return false; }
        if (string.IsNullOrEmpty(method)) { Log.Warning($"UI call on '{target.Name}' names no operation."); return false; }
        foreach (var c in target.Components)
        {
            if (c.IsDestroyed) continue;
            var t = c.GetType();
            if (component.Length > 0 && t.Name != component && t.FullName != component) continue;
            var candidates = t.GetMethods(BindingFlags.Instance | BindingFlags.Public)
                .Where(m => m.Name == method && !m.IsGenericMethodDefinition && m.GetParameters().Length <= 1)
                .OrderByDescending(m => m.GetParameters().Length).ToArray();
            if (candidates.Length == 0)
            {
                if (component.Length > 0) break;
                continue;
            }
            foreach (var m in candidates)
            {
                var ps = m.GetParameters();
                object?[]? args = null;
                if (ps.Length == 1)
                {
                    object? raw = argument ?? value;
                    if (raw is null || !TryConvert(raw, ps[0].ParameterType, out var converted)) continue;
                    args = [converted];
                }
                else if (argument is not null) continue;
                try { m.Invoke(c, args); return true; }
                catch (TargetInvocationException ex) when (ex.InnerException is { } inner)
                {
                    Log.Error($"UI call {t.Name}.{method} on '{target.Name}' failed: {inner.GetType().Name}: {inner.Message}", c);
                    return false;
                }
            }
            Log.Warning($"UI call {t.Name}.{method} on '{target.Name}': no overload takes {(argument is null ? "this value" : $"'{argument}'")}.");
            return false;
        }
        Log.Warning($"UI call: '{target.Name}' has no {(component.Length > 0 ? component : "component")} with a public operation '{method}'.");
        return false;
    }

    internal static bool TryConvert(object raw, Type type, out object? result)
    {
        result = null;
        if (type.IsInstanceOfType(raw)) { result = raw; return true; }
        var text = raw as string ?? Convert.ToString(raw, CultureInfo.InvariantCulture) ?? "";
        var inv = CultureInfo.InvariantCulture;
        try
        {
            if (type == typeof(string)) { result = text; return true; }
            if (type == typeof(float) && float.TryParse(text, NumberStyles.Float, inv, out var f)) { result = f; return true; }
            if (type == typeof(double) && double.TryParse(text, NumberStyles.Float, inv, out var d)) { result = d; return true; }
            if (type == typeof(int))
            {
                if (int.TryParse(text, NumberStyles.Integer, inv, out var i)) { result = i; return true; }
                if (float.TryParse(text, NumberStyles.Float, inv, out var fi)) { result = (int)MathF.Round(fi); return true; }
            }
            if (type == typeof(bool) && bool.TryParse(text, out var b)) { result = b; return true; }
            if (type.IsEnum && Enum.TryParse(type, text, ignoreCase: true, out var e)) { result = e; return true; }
        }
        catch (FormatException) { }
        return false;
    }

    public override string ToString() => $"{target?.Name ?? "(none)"}.{component}.{method}({argument})";
}
