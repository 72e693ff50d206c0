namespace Platform.StateMachines;

/// <summary>What a variable holds. Numbers are floats; text is any string.</summary>
public enum VariableType { Number, Text }

/// <summary>
/// A declared variable of a machine. A global variable lives in <see cref="GlobalVariables"/> (kept across
/// scenes and runs); its <see cref="number"/> and <see cref="text"/> are only the defaults used when the store
/// has no value yet. A local variable's current value is held right here, so template copies carry it.
/// </summary>
[Serializable]
public sealed class VariableDef
{
    public string name = "";
    public VariableType type = VariableType.Number;
    public float number;
    public string text = "";
    public bool global;
}

/// <summary>Leave the current state for <see cref="target"/> when <see cref="eventName"/> arrives.</summary>
[Serializable]
public sealed class TransitionDef
{
    public string eventName = "";
    public string target = "";
}

/// <summary>
/// One action of a state, in a plain shape that scene files can carry: <see cref="type"/> names the action
/// (a built-in one or one the game registered) and the other fields are its parameters. Which fields an action
/// reads is listed on the action's class; <see cref="parameters"/> holds anything more.
/// </summary>
[Serializable]
public sealed class ActionDef
{
    public string type = "";
    /// <summary>Repeat the action every frame while its state is active and the machine enabled.</summary>
    public bool everyFrame;
    /// <summary>The variable the action reads or writes.</summary>
    public string variable = "";
    /// <summary>A constant number (amount, seconds, alpha...).</summary>
    public float value;
    /// <summary>When set, the number is read from this variable instead of <see cref="value"/>.</summary>
    public string valueVariable = "";
    /// <summary>Text: a format, a scene name, an operator, a mode, a value to assign...</summary>
    public string text = "";
    /// <summary>The event the action sends (or sends when its test passes).</summary>
    public string eventName = "";
    /// <summary>The event sent when a test fails.</summary>
    public string elseEvent = "";
    /// <summary>The object acted on; none means the machine's own object.</summary>
    public SceneObject? target;
    /// <summary>A name on the target: machine name, component type, touch button, key...</summary>
    public string targetName = "";
    /// <summary>A field or operation name.</summary>
    public string member = "";
    public bool flag;
    public Color color = Color.White;
    public List<ActionParam> parameters = [];

    public ActionParam? Param(string name)
    {
        foreach (var p in parameters)
        {
            if (p is not null && p.name == name) return p;
        }
        return null;
    }

    public override string ToString() => string.IsNullOrEmpty(type) ? "(no type)" : type;
}

/// <summary>A named extra parameter: text and a number, and an object reference when one is needed.</summary>
[Serializable]
public sealed class ActionParam
{
    public string name = "";
    public string value = "";
    public float number;
    public SceneObject? target;
}

/// <summary>A state: actions run in order when it is entered; transitions leave it on named events.</summary>
[Serializable]
public sealed class StateDef
{
    public string name = "";
    public List<ActionDef> actions = [];
    public List<TransitionDef> transitions = [];
}
