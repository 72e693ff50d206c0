using System.Reflection;

namespace Platform.StateMachines;

/// <summary>
/// Base of every state-machine action. A fresh instance is made per action of a state when the machine is
/// built; <see cref="Prepare"/> checks the parameters once, <see cref="Enter"/> runs when the state is entered,
/// <see cref="Frame"/> every frame while the state is active and the machine enabled (only when
/// <see cref="RunsEveryFrame"/>), <see cref="Exit"/> when the state is left. Frame thread only. An exception
/// thrown here is caught by the machine, logged with machine, state and action, and the action is switched off.
/// </summary>
public abstract class StateAction
{
    public ActionDef Def { get; internal set; } = new();
    public StateMachine Machine { get; internal set; } = null!;
    public string StateName { get; internal set; } = "";
    public int Index { get; internal set; }

    /// <summary>Checks the parameters when the machine is built: null when fine, else a message that says
    /// what is wrong (the action is then left out and the rest of the machine still runs).</summary>
    public virtual string? Prepare() => null;

    public virtual void Enter() { }
    public virtual void Frame() { }
    public virtual void Exit() { }

    /// <summary>Whether <see cref="Frame"/> is called. Default: the definition's everyFrame flag.</summary>
    public virtual bool RunsEveryFrame => Def.everyFrame;

    // ---- helpers for actions ----

    /// <summary>The definition's object, or the machine's own object when none is set.</summary>
    protected SceneObject TargetOrSelf => Def.target.Exists() ? Def.target : Machine.SceneObject;

    /// <summary>The number parameter: the variable named in valueVariable when set, else the constant.</summary>
    protected float Amount => string.IsNullOrEmpty(Def.valueVariable) ? Def.value : Machine.GetNumber(Def.valueVariable);

    protected void Send(string eventName)
    {
        if (!string.IsNullOrEmpty(eventName)) Machine.SendEvent(eventName);
    }
}

/// <summary>Names a state-action class for scene data; such classes are found without registering them.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class StateActionTypeAttribute(string name) : Attribute
{
    public string Name { get; } = name;
}

/// <summary>
/// The action types a definition may name. Built-in types are always known; the game adds its own by
/// <see cref="Register{T}"/> (cleared when a fresh runtime starts) or by marking a class with
/// <see cref="StateActionTypeAttribute"/> (found in every loaded assembly).
/// </summary>
public static class StateActionTypes
{
    private static readonly object Gate = new();
    private static readonly Dictionary<string, Func<StateAction>> BuiltIn = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Func<StateAction>> Registered = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Func<StateAction>> Marked = new(StringComparer.Ordinal);
    private static readonly HashSet<Assembly> Scanned = [];

    static StateActionTypes()
    {
        BuiltInActions.RegisterAll((name, make) => BuiltIn[name] = make);
        StaticState.Register("StateActionTypes", () => { lock (Gate) Registered.Clear(); });
    }

    public static void Register<T>(string name) where T : StateAction, new() => Register(name, () => new T());

    public static void Register(string name, Func<StateAction> factory)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        ArgumentNullException.ThrowIfNull(factory);
        lock (Gate)
        {
            if (BuiltIn.ContainsKey(name)) { Log.Error($"State action type '{name}' is built in and cannot be replaced."); return; }
            Registered[name] = factory;
        }
    }

    public static IReadOnlyCollection<string> BuiltInNames { get { lock (Gate) return BuiltIn.Keys.ToArray(); } }

    public static bool IsKnown(string name) => Create(name) is not null;

    /// <summary>A new action of that type, or null when no type has that name.</summary>
    public static StateAction? Create(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        Func<StateAction>? make;
        lock (Gate)
        {
            if (!BuiltIn.TryGetValue(name, out make) && !Registered.TryGetValue(name, out make))
            {
                ScanNewAssemblies();
                // A scene may name a marked action of a game library that no code has touched yet.
                if (!Marked.TryGetValue(name, out make) && Platform.Content.TypeIndex.LoadReferencedAssemblies())
                {
                    ScanNewAssemblies();
                    Marked.TryGetValue(name, out make);
                }
            }
        }
        return make?.Invoke();
    }

    private static void ScanNewAssemblies()
    {
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (asm.IsDynamic || !Scanned.Add(asm)) continue;
            Type[] types;
            try { types = asm.GetTypes(); }
            catch (ReflectionTypeLoadException ex) { types = ex.Types.Where(t => t is not null).ToArray()!; }
            foreach (var t in types)
            {
                if (t.IsAbstract || !typeof(StateAction).IsAssignableFrom(t)) continue;
                var attr = t.GetCustomAttribute<StateActionTypeAttribute>();
                if (attr is null || t.GetConstructor(Type.EmptyTypes) is null) continue;
                var type = t;
                Marked[attr.Name] = () => (StateAction)Activator.CreateInstance(type)!;
            }
        }
    }
}
