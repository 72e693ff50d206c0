using Platform.StateMachines;

namespace Platform.Tests.Services;

/// <summary>Builds machine definitions in code, shaped as scene data would carry them.</summary>
internal static class MachineKit
{
    public static ActionDef Act(string type, Action<ActionDef>? set = null)
    {
        var a = new ActionDef { type = type };
        set?.Invoke(a);
        return a;
    }

    public static StateDef State(string name, ActionDef[] actions, params (string Event, string To)[] transitions) => new()
    {
        name = name,
        actions = [.. actions],
        transitions = transitions.Select(t => new TransitionDef { eventName = t.Event, target = t.To }).ToList(),
    };

    public static VariableDef Number(string name, float value = 0, bool global = false) =>
        new() { name = name, type = VariableType.Number, number = value, global = global };

    /// <summary>Adds a machine to the object; its definition is in place before the creation hook runs.</summary>
    public static StateMachine AddMachine(this SceneObject o, string name, VariableDef[] variables, params StateDef[] states) =>
        (StateMachine)o.AddComponent(new StateMachine { machineName = name, variables = [.. variables], states = [.. states] });
}
