using System.Collections;
using System.Numerics;

namespace Platform;

/// <summary>Marks a non-public field as part of a component's stored state: scene data may set it and
/// template copies carry it over. Public fields are stored state already unless marked [NonSerialized].
/// A field behind a public property that must hear of changes takes the property's name as its stored name,
/// so scene data keeps writing the name scripts use.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SceneFieldAttribute : Attribute
{
    public SceneFieldAttribute() { }

    public SceneFieldAttribute(string name) => Name = name;

    /// <summary>The name scene data uses for the field (its own name when null).</summary>
    public string? Name { get; }
}

/// <summary>
/// Behaviour attached to a scene object. The runtime calls the hooks below on the frame thread; an exception
/// thrown by a hook is logged with the component and object and does not stop the frame.
/// Order: creation, then enabled (both before AddComponent or a template copy returns on an active object);
/// first run before the first per-frame or physics call; disabled, then destroyed, at destruction.
/// </summary>
public abstract partial class Component : EngineObject
{
    protected Component() : base(null) => SetBit(EnabledBit, true);

    // The owner is kept in the slot that other engine objects keep their name in (a checked cast: a wrong kind of
    // object there throws instead of being read as an owner).
    private SceneObject? _owner
    {
        get => (SceneObject?)NameOrOwner;
        set => NameOrOwner = value;
    }

    internal long OrderIndex;
    internal int Scheduled;    // routines and timers of this component still in the scheduler's lists
    internal HookMask Hooks;
    // The switches below are bits of the engine object's spare byte.
    private const int EnabledBit = 1, CreatedBit = 2, StartedBit = 4, LiveBit = 8, DestroyQueuedBit = 16;

    private bool _enabled { get => Bit(EnabledBit); set => SetBit(EnabledBit, value); }
    internal bool Created { get => Bit(CreatedBit); set => SetBit(CreatedBit, value); }
    internal bool Started { get => Bit(StartedBit); set => SetBit(StartedBit, value); }
    /// <summary>The enabled hook ran and the disabled hook has not.</summary>
    internal bool Live { get => Bit(LiveBit); set => SetBit(LiveBit, value); }
    internal bool DestroyQueued { get => Bit(DestroyQueuedBit); set => SetBit(DestroyQueuedBit, value); }

    public SceneObject SceneObject => _owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object.");
    internal SceneObject? SceneObjectOrNull => _owner;
    public Transform Transform => SceneObject.Transform;

    public override string Name { get => _owner?.Name ?? ""; set { if (_owner is not null) _owner.Name = value; } }
    public string Tag { get => SceneObject.Tag; set => SceneObject.Tag = value; }
    public bool CompareTag(string tag) => _owner?.Tag == tag;

    /// <summary>A disabled component gets no per-frame, physics or GUI calls; routines keep running.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (_owner is null || _owner.IsTemplate || IsDestroyed) return;
            if (value && _owner.ActiveInHierarchy) Runtime.Current.Activate(this);
            else if (!value) Runtime.Current.Deactivate(this);
        }
    }

    /// <summary>Enabled, on an object active in the hierarchy, and not destroyed.</summary>
    public bool IsActiveAndEnabled => Live && !IsDestroyed;

    internal void Attach(SceneObject owner)
    {
        _owner = owner;
        Hooks = HookMask.For(GetType());
    }

    // ---- hooks ----

    /// <summary>Once, when the component first exists on an active object (or its copy does).</summary>
    protected virtual void OnCreate() { }
    protected virtual void OnEnabled() { }
    protected virtual void OnDisabled() { }
    /// <summary>Once, before the first per-frame or physics-step call.</summary>
    protected virtual void OnFirstRun() { }
    protected virtual void OnFrame() { }
    /// <summary>After every component's per-frame hook and the routines of this frame.</summary>
    protected virtual void OnAfterFrame() { }
    protected virtual void OnPhysicsStep() { }
    protected virtual void OnApplicationPause(bool paused) { }
    protected virtual void OnApplicationQuit() { }
    protected virtual void OnSceneLoaded(int buildIndex) { }
    /// <summary>The immediate-mode GUI pass; runs after the frame's drawing (and in headless runs too).</summary>
    protected virtual void OnGui() { }
    /// <summary>Each frame after the per-frame hooks and routines, before the after-frame hooks, only while debug drawing (<see cref="Rendering.DebugShapes.Enabled"/>)
    /// is on: the place for debug shapes, so components that only draw them cost nothing otherwise.</summary>
    protected virtual void OnDebugDraw() { }
    protected virtual void OnDestroyed() { }


    // The runtime's entry points into the hooks.
    internal void RunCreate() => OnCreate();
    internal void RunEnabled() => OnEnabled();
    internal void RunDisabled() => OnDisabled();
    internal void RunFirstRun() => OnFirstRun();
    internal void RunFrame() => OnFrame();
    internal void RunAfterFrame() => OnAfterFrame();
    internal void RunPhysicsStep() => OnPhysicsStep();
    internal void RunApplicationPause(bool paused) => OnApplicationPause(paused);
    internal void RunApplicationQuit() => OnApplicationQuit();
    internal void RunSceneLoaded(int buildIndex) => OnSceneLoaded(buildIndex);
    internal void RunGui() => OnGui();
    internal void RunDebugDraw() => OnDebugDraw();
    internal void RunDestroyed() => OnDestroyed();

    // ---- look-ups on the own object ----

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public T[] GetComponents<T>() where T : class => SceneObject.GetComponents<T>();
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInParent<T>(includeInactive);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);
    public void SendMessage(string methodName, object? argument = null) => SceneObject.SendMessage(methodName, argument);

    // ---- routines and timers ----

    /// <summary>Starts a routine owned by this component. It resumes once per frame after the per-frame hooks
    /// (or when its wait ends) and stops when the object becomes inactive or is destroyed.</summary>
    public Routine StartRoutine(IEnumerator routine) => Runtime.Current.Scheduler.Start(this, routine);
    public void StopRoutine(Routine? routine) => Runtime.Current.Scheduler.Stop(routine);
    public void StopAllRoutines() => Runtime.Current.Scheduler.StopAll(this);

    /// <summary>Calls the named method (no arguments) of this component after <paramref name="delay"/> scaled seconds.</summary>
    public void Invoke(string methodName, float delay) => Runtime.Current.Scheduler.Invoke(this, methodName, delay, -1);
    public void InvokeRepeating(string methodName, float delay, float interval) =>
        Runtime.Current.Scheduler.Invoke(this, methodName, delay, interval);
    public void Invoke(Action action, float delay) => Runtime.Current.Scheduler.Invoke(this, action, delay, -1);
    public void InvokeRepeating(Action action, float delay, float interval) => Runtime.Current.Scheduler.Invoke(this, action, delay, interval);
    /// <summary>Cancels pending invocations of this component; all of them when no name is given.</summary>
    public void CancelInvoke(string? methodName = null) => Runtime.Current.Scheduler.Cancel(this, methodName);
    public bool IsInvoking(string? methodName = null) => Runtime.Current.Scheduler.IsInvoking(this, methodName);

    // ---- static conveniences ----

    public static void Destroy(EngineObject? obj, float delay = 0f) => Runtime.Current.Destroy(obj, delay);
    public static void DestroyNow(EngineObject? obj) => Runtime.Current.DestroyNow(obj);

    public static T? FindAny<T>(bool includeInactive = false) where T : class => Runtime.Current.FindComponent<T>(includeInactive);
    public static T[] FindAll<T>(bool includeInactive = false) where T : class => Runtime.Current.FindComponents<T>(includeInactive);

    public static SceneObject Copy(SceneObject template) => Runtime.Current.Copy(template);
    public static SceneObject Copy(SceneObject template, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        Runtime.Current.Copy(template, position, rotation, parent);
    public static T Copy<T>(T template) where T : Component => Runtime.Current.Copy(template);
}

/// <summary>Which hooks a component type overrides, so the loop calls only those.</summary>
[Flags]
internal enum HookKind : byte
{
    None = 0,
    Frame = 1,
    AfterFrame = 2,
    PhysicsStep = 4,
    Gui = 8,
    FirstRun = 16,
    DebugDraw = 32,
}

internal readonly struct HookMask
{
    // Read on every component add, from any thread: a lock here cost more than the add itself.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, HookKind> Cache = new();
    public readonly HookKind Kinds;
    private HookMask(HookKind k) => Kinds = k;

    public bool Has(HookKind k) => (Kinds & k) != 0;

    public static HookMask For(Type t) => new(Cache.GetOrAdd(t, static t =>
    {
        var k = HookKind.None;
        if (Overrides(t, "OnFrame")) k |= HookKind.Frame;
        if (Overrides(t, "OnAfterFrame")) k |= HookKind.AfterFrame;
        if (Overrides(t, "OnPhysicsStep")) k |= HookKind.PhysicsStep;
        if (Overrides(t, "OnGui")) k |= HookKind.Gui;
        if (Overrides(t, "OnFirstRun")) k |= HookKind.FirstRun;
        if (Overrides(t, "OnDebugDraw")) k |= HookKind.DebugDraw;
        return k;
    }));

    private static bool Overrides(Type t, string name)
    {
        var m = t.GetMethod(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic, Type.EmptyTypes);
        return m is not null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component);
    }
}
