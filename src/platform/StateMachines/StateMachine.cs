using System.Globalization;

namespace Platform.StateMachines;

/// <summary>
/// A visual state machine that scene data carries: a name, variables, states with actions and transitions
/// on named events. The machine is built when its component is created; bad parts (an unknown action type,
/// a transition to a missing state, bad parameters) are logged with machine, state and action and left out,
/// and the rest works. The start state is entered the first time the machine is enabled. A disabled machine
/// does nothing: no actions run, events are ignored, and it keeps its state and its variables.
/// Frame thread only, except <see cref="SendEvent(string)"/> and <see cref="Broadcast"/>, which post to
/// the frame thread when called from another thread.
/// </summary>
public class StateMachine : Component
{
    /// <summary>Nested events (an action's event causing another transition...) deeper than this are refused.</summary>
    public const int MaxEventDepth = 32;

    public string machineName = "";
    /// <summary>Empty: the first state.</summary>
    public string startState = "";
    public List<VariableDef> variables = [];
    public List<StateDef> states = [];
    /// <summary>Transitions taken from any state.</summary>
    public List<TransitionDef> anyStateTransitions = [];
    /// <summary>Writes every handled event and state change to the log.</summary>
    public bool logEvents;

    private sealed class BuiltState(StateDef def)
    {
        public readonly StateDef Def = def;
        public readonly List<StateAction> Actions = [];
        public readonly Dictionary<string, BuiltState> Transitions = new(StringComparer.Ordinal);
    }

    private readonly Dictionary<string, BuiltState> _states = new(StringComparer.Ordinal);
    private readonly Dictionary<string, BuiltState> _anyState = new(StringComparer.Ordinal);
    private readonly Dictionary<string, VariableDef> _vars = new(StringComparer.Ordinal);
    private readonly HashSet<StateAction> _faulted = [];
    private readonly List<string> _loadErrors = [];
    private BuiltState? _first;
    private BuiltState? _current;
    private bool _built;
    private bool _entered;
    private int _stateVersion;
    private int _depth;

    /// <summary>The state the machine is in, or null before its first enable (or when it has no states).</summary>
    public string? CurrentState => _current?.Def.name;

    /// <summary>What was wrong with the definition when it was built (also written to the log).</summary>
    public IReadOnlyList<string> LoadErrors => _loadErrors;

    public string Label => string.IsNullOrEmpty(machineName) ? "(unnamed)" : machineName;

    protected override void OnCreate() => Build();

    protected override void OnEnabled()
    {
        if (!_built) Build();
        if (_entered || _first is null) return;
        _entered = true;
        var start = _first;
        if (!string.IsNullOrEmpty(startState) && _states.TryGetValue(startState, out var named)) start = named;
        EnterState(start);
    }

    protected override void OnFrame()
    {
        var state = _current;
        if (state is null) return;
        int version = _stateVersion;
        foreach (var a in state.Actions)
        {
            if (!a.RunsEveryFrame || _faulted.Contains(a)) continue;
            Run(a, "frame", static a => a.Frame());
            if (version != _stateVersion || !IsActiveAndEnabled) return;
        }
    }

    // ---- building ----

    private void Build()
    {
        _built = true;
        _states.Clear(); _anyState.Clear(); _vars.Clear(); _loadErrors.Clear();
        _first = null;

        foreach (var v in variables ?? [])
        {
            if (v is null || string.IsNullOrWhiteSpace(v.name)) { LoadError("a variable has no name; it is ignored"); continue; }
            if (!_vars.TryAdd(v.name, v)) { LoadError($"variable '{v.name}' is declared twice; the first is used"); continue; }
            if (v.global) GlobalVariables.Declare(v.name, v.type, v.number, v.text);
        }

        foreach (var s in states ?? [])
        {
            if (s is null || string.IsNullOrWhiteSpace(s.name)) { LoadError("a state has no name; it is ignored"); continue; }
            if (_states.ContainsKey(s.name)) { LoadError($"state '{s.name}' is defined twice; the first is used"); continue; }
            var built = new BuiltState(s);
            _states[s.name] = built;
            _first ??= built;
        }
        if (_first is null) LoadError("it has no states; it does nothing");
        if (!string.IsNullOrEmpty(startState) && !_states.ContainsKey(startState))
            LoadError($"start state '{startState}' does not exist; '{_first?.Def.name}' is used");

        foreach (var built in _states.Values)
        {
            var s = built.Def;
            var actions = s.actions ?? [];
            for (int i = 0; i < actions.Count; i++)
            {
                var def = actions[i];
                if (def is null) { LoadError($"state '{s.name}', action {i + 1}: empty entry; it is skipped"); continue; }
                var action = StateActionTypes.Create(def.type);
                if (action is null)
                {
                    LoadError($"state '{s.name}', action {i + 1}: unknown action type '{def.type}'; it is skipped");
                    continue;
                }
                action.Def = def; action.Machine = this; action.StateName = s.name; action.Index = i;
                string? problem;
                try { problem = action.Prepare(); }
                catch (Exception ex) { problem = $"{ex.GetType().Name}: {ex.Message}"; }
                if (problem is not null) { LoadError($"state '{s.name}', action {i + 1} '{def.type}': {problem}; it is skipped"); continue; }
                built.Actions.Add(action);
            }
            AddTransitions(s.transitions, built.Transitions, $"state '{s.name}'");
        }
        AddTransitions(anyStateTransitions, _anyState, "any-state transitions");
    }

    private void AddTransitions(List<TransitionDef>? list, Dictionary<string, BuiltState> into, string where)
    {
        foreach (var t in list ?? [])
        {
            if (t is null) continue;
            if (string.IsNullOrEmpty(t.eventName)) { LoadError($"{where}: a transition has no event; it is ignored"); continue; }
            if (!_states.TryGetValue(t.target ?? "", out var to))
            {
                LoadError($"{where}: transition on '{t.eventName}' goes to missing state '{t.target}'; it is ignored");
                continue;
            }
            if (!into.TryAdd(t.eventName, to)) LoadError($"{where}: two transitions on '{t.eventName}'; the first is used");
        }
    }

    private void LoadError(string message)
    {
        _loadErrors.Add(message);
        Log.Error($"State machine '{Label}' on '{SafeObjectName}': {message}.", this);
    }

    private string SafeObjectName => IsDestroyed ? "(gone)" : Name;

    // ---- events ----

    /// <summary>Handles a named event: the current state's transition on it (else an any-state one) is taken.
    /// True when a transition was taken. Ignored (false) while the machine is disabled. From another thread the
    /// event is posted to the frame thread and this returns false.</summary>
    public bool SendEvent(string eventName)
    {
        if (!Runtime.TryGetCurrent(out var rt)) return false;
        if (!rt.IsFrameThread)
        {
            rt.MainThread.Post(() => SendEvent(eventName));
            return false;
        }
        if (string.IsNullOrEmpty(eventName) || !IsActiveAndEnabled || _current is null) return false;
        if (!_current.Transitions.TryGetValue(eventName, out var to) && !_anyState.TryGetValue(eventName, out to))
        {
            if (logEvents) Log.Info($"State machine '{Label}': event '{eventName}' ignored in state '{_current.Def.name}'.", this);
            return false;
        }
        if (_depth >= MaxEventDepth)
        {
            Log.Error($"State machine '{Label}' on '{Name}': event '{eventName}' in state '{_current.Def.name}' refused: more than {MaxEventDepth} nested events (a loop?).", this);
            return false;
        }
        _depth++;
        try
        {
            if (logEvents) Log.Info($"State machine '{Label}': '{_current.Def.name}' --{eventName}--> '{to.Def.name}'.", this);
            ExitState(_current);
            EnterState(to);
        }
        finally { _depth--; }
        return true;
    }

    private void EnterState(BuiltState state)
    {
        _current = state;
        int version = ++_stateVersion;
        foreach (var a in state.Actions)
        {
            if (_faulted.Contains(a)) continue;
            Run(a, "enter", static a => a.Enter());
            // An action may have changed the state (an event) or switched the machine off.
            if (version != _stateVersion || !IsActiveAndEnabled) return;
        }
    }

    private void ExitState(BuiltState state)
    {
        foreach (var a in state.Actions)
        {
            if (!_faulted.Contains(a)) Run(a, "exit", static a => a.Exit());
        }
    }

    private void Run(StateAction a, string phase, Action<StateAction> body)
    {
        try { body(a); }
        catch (Exception ex)
        {
            _faulted.Add(a);
            Log.Error($"State machine '{Label}' on '{SafeObjectName}', state '{a.StateName}', action {a.Index + 1} '{a.Def.type}' failed at {phase}: {ex.GetType().Name}: {ex.Message}; the action is switched off.", this);
        }
    }

    // ---- variables ----

    public bool HasVariable(string name) => _vars.ContainsKey(name);

    /// <summary>A declared local variable, else the global variable of that name (0 when there is none).</summary>
    public float GetNumber(string name)
    {
        if (_vars.TryGetValue(name, out var v) && !v.global)
        {
            if (v.type == VariableType.Number) return v.number;
            return float.TryParse(v.text, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) ? f : 0f;
        }
        return GlobalVariables.GetNumber(name);
    }

    public void SetNumber(string name, float value)
    {
        if (_vars.TryGetValue(name, out var v) && !v.global)
        {
            if (v.type == VariableType.Number) v.number = value;
            else v.text = value.ToString(CultureInfo.InvariantCulture);
            return;
        }
        GlobalVariables.SetNumber(name, value);
    }

    public string GetText(string name)
    {
        if (_vars.TryGetValue(name, out var v) && !v.global)
            return v.type == VariableType.Text ? v.text : v.number.ToString(CultureInfo.InvariantCulture);
        return GlobalVariables.GetText(name);
    }

    public void SetText(string name, string value)
    {
        if (_vars.TryGetValue(name, out var v) && !v.global)
        {
            if (v.type == VariableType.Text) v.text = value ?? "";
            else if (float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var f)) v.number = f;
            else Log.Warning($"State machine '{Label}': '{value}' is not a number for variable '{name}'.", this);
            return;
        }
        GlobalVariables.SetText(name, value ?? "");
    }

    /// <summary>Whether a variable name resolves to a local variable or to the global store.</summary>
    internal bool IsLocal(string name) => _vars.TryGetValue(name, out var v) && !v.global;

    /// <summary>The value of a variable as it is shown in text, with an optional .NET number format.</summary>
    internal string Format(string name, string? format)
    {
        bool isNumber = _vars.TryGetValue(name, out var v) && !v.global
            ? v.type == VariableType.Number
            : GlobalVariables.IsNumber(name);
        if (isNumber)
        {
            var n = GetNumber(name);
            return string.IsNullOrEmpty(format) ? n.ToString(CultureInfo.InvariantCulture) : n.ToString(format, CultureInfo.InvariantCulture);
        }
        return GetText(name);
    }

    // ---- finding and broadcasting ----

    /// <summary>The first machine with that name on the object (enabled or not), or null.</summary>
    public static StateMachine? Find(SceneObject? obj, string machineName)
    {
        if (!obj.Exists()) return null;
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is StateMachine { IsDestroyed: false } m && m.machineName == machineName) return m;
        }
        return null;
    }

    /// <summary>Finds the named machine on the object and sends it the event. False when there is no such
    /// machine (logged as a warning) or it took no transition.</summary>
    public static bool Send(SceneObject? obj, string machineName, string eventName)
    {
        var m = Find(obj, machineName);
        if (m is null)
        {
            Log.Warning($"No state machine named '{machineName}' on '{(obj.Exists() ? obj.Name : "(none)")}' for event '{eventName}'.");
            return false;
        }
        return m.SendEvent(eventName);
    }

    /// <summary>Sends the event to every enabled machine of the loaded scenes, each exactly once (machines
    /// that appear or are enabled while the broadcast runs do not get it). Any thread: from another thread the
    /// broadcast runs on the frame thread at the start of the next frame. Returns how many machines took a
    /// transition (0 when posted).</summary>
    public static int Broadcast(string eventName)
    {
        // Never make a runtime from another thread: with none running there is no one to tell.
        if (!Runtime.TryGetCurrent(out var rt)) return 0;
        if (!rt.IsFrameThread)
        {
            rt.MainThread.Post(() => Broadcast(eventName));
            return 0;
        }
        int taken = 0;
        // A copy: an event may enable, disable or make machines.
        var machines = new List<StateMachine>();
        rt.Registry<StateMachine>().CopyTo(machines);
        foreach (var m in machines)
        {
            if (m.IsActiveAndEnabled && m.SendEvent(eventName)) taken++;
        }
        return taken;
    }
}

public static class StateMachineExtensions
{
    /// <summary>The first machine with that name on the object, or null.</summary>
    public static StateMachine? FindStateMachine(this SceneObject obj, string machineName) => StateMachine.Find(obj, machineName);
}
