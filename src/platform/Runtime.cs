using System.Numerics;
using Platform.Input;
using Platform.Rendering;

namespace Platform;

/// <summary>
/// A piece of the engine that takes part in the frame loop (physics, audio, UI event system...).
/// Systems are called in the order of <see cref="Order"/>, then of registration.
/// </summary>
public abstract class RuntimeSystem
{
    public Runtime Runtime { get; internal set; } = null!;
    public virtual int Order => 0;
    /// <summary>Start of a frame, after posted work and input.</summary>
    public virtual void OnFrameStart() { }
    /// <summary>One fixed step, after the components' physics-step hooks.</summary>
    public virtual void OnPhysicsStep(float dt) { }
    /// <summary>After the after-frame hooks, before drawing.</summary>
    public virtual void OnAfterFrame() { }
    /// <summary>After pending destructions, before a scene change.</summary>
    public virtual void OnEndOfFrame() { }
    /// <summary>The runtime is shutting down or being replaced.</summary>
    public virtual void OnShutdown() { }
}

/// <summary>Drawing backend. Called once per frame between the after-frame hooks and the end of frame;
/// it must call <see cref="Runtime.RunGuiPass"/> while its overlay is being drawn.</summary>
public interface IFrameRenderer
{
    void Render(Runtime runtime);
}

/// <summary>
/// The engine's runtime and frame loop. One is current at a time; creating a new one replaces the old
/// one and resets every registered static state. Frame thread only, except <see cref="MainThread"/>.
/// </summary>
public sealed class Runtime
{
    // Read from any thread (service handlers ask whether a runtime is still there), written on the frame thread.
    private static volatile Runtime? _current;
    // The thread that made the last runtime: the only one that may make the next one on demand.
    private static int _lastFrameThread;

    // Live components, and one list per hook so a component without a hook costs nothing per frame.
    private readonly LiveList _live = new();
    private readonly LiveList _frameList = new();
    private readonly LiveList _afterFrameList = new();
    private readonly LiveList _physicsList = new();
    private readonly LiveList _guiList = new();
    // Kept only while debug drawing is on.
    private LiveList? _debugList;
    private readonly Dictionary<Type, object> _registries = [];
    private readonly Dictionary<Type, LiveList[]> _listsByType = [];
    private readonly List<Component> _firstRunPending = [];
    private readonly List<Component> _firstRunBatch = [];
    private long _nextSequence;
    private readonly List<(EngineObject Obj, double Due)> _pendingDestroy = [];
    private readonly List<RuntimeSystem> _systems = [];
    // Iterated every frame and physics step; rebuilt only when a system is added, so a system added
    // inside a hook joins at the next pass.
    private RuntimeSystem[] _systemsSnapshot = [];
    private Action? _pendingSceneChange;
    private Scene _activeScene;
    private readonly List<Scene> _loadedScenes = [];

    public Runtime(RuntimeOptions? options = null)
    {
        Options = options ?? new RuntimeOptions();
        // Replacing a runtime (a new test, a restart) is not a quit: no quit hooks run.
        _current?.Shutdown(runQuitHooks: false);
        _current = this;
        FrameThread = Environment.CurrentManagedThreadId;
        _lastFrameThread = FrameThread;
        Clock = new Clock();
        Clock.FixedDelta = Options.FixedDelta;
        Clock.MaxPhysicsFrame = Options.MaxPhysicsFrameTime;
        Scheduler = new Scheduler(Clock);
        Input = new InputState();
        StaticState.ResetAll();
        _activeScene = new Scene(Options.InitialSceneName, -1);
        _loadedScenes.Add(_activeScene);
    }

    /// <summary>The current runtime; a headless one is made on first use when none exists, but only on the thread
    /// that made the last one (or on any thread before the first): code that may run on another thread (service
    /// callbacks, workers) uses <see cref="TryGetCurrent"/>, since a runtime made there would take that thread as its
    /// frame thread and reset every static state. Throws <see cref="InvalidOperationException"/> off that thread
    /// when no runtime exists.</summary>
    public static Runtime Current
    {
        get
        {
            var rt = _current;
            if (rt is not null) return rt;
            int last = _lastFrameThread;
            if (last != 0 && last != Environment.CurrentManagedThreadId)
                throw new InvalidOperationException("No runtime is running, and none is made on a thread other than the frame thread.");
            return new Runtime();
        }
    }

    /// <summary>Any thread: the current runtime when one exists and is not shut down. Never makes one.</summary>
    public static bool TryGetCurrent([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out Runtime? runtime)
    {
        runtime = _current;
        if (runtime is { IsShutDown: false }) return true;
        runtime = null;
        return false;
    }

    /// <summary>Any thread; a snapshot that may change at once on another thread (prefer <see cref="TryGetCurrent"/>).</summary>
    public static bool HasCurrent => _current is not null;

    public RuntimeOptions Options { get; }
    public Clock Clock { get; }
    public Scheduler Scheduler { get; }
    public MainThreadQueue MainThread { get; } = new();
    public MessageBus Messages { get; } = new();
    public InputState Input { get; }

    /// <summary>Supplies each frame's input; tests use a simulated device.</summary>
    public IInputDevice? InputDevice { get; set; }

    public IFrameRenderer? Renderer { get; set; }

    /// <summary>Managed id of the thread that steps the runtime.</summary>
    public int FrameThread { get; private set; }

    public bool IsFrameThread => Environment.CurrentManagedThreadId == FrameThread;

    public bool QuitRequested { get; private set; }
    public bool IsShutDown { get; private set; }
    public bool IsPaused { get; private set; }

    public Scene ActiveScene => _activeScene;
    internal Scene ActiveSceneForNewObjects => _activeScene;
    public IReadOnlyList<Scene> LoadedScenes => _loadedScenes;

    /// <summary>Components whose enabled hook ran, in component order.</summary>
    public int LiveComponentCount => _live.LiveCount;

    public int ObjectCount => _loadedScenes.Sum(s => s.ObjectCount);

    // ---- systems ----

    public T AddSystem<T>(T system) where T : RuntimeSystem
    {
        system.Runtime = this;
        _systems.Add(system);
        // Stable: equal orders keep registration order.
        var sorted = _systems.OrderBy(s => s.Order).ToList();
        _systems.Clear();
        _systems.AddRange(sorted);
        _systemsSnapshot = [.. _systems];
        return system;
    }

    public T? GetSystem<T>() where T : RuntimeSystem
    {
        foreach (var s in _systems)
        {
            if (s is T t) return t;
        }
        return null;
    }

    /// <summary>The system of that type, made and registered on first use.</summary>
    public T System<T>() where T : RuntimeSystem, new() => GetSystem<T>() ?? AddSystem(new T());

    // ---- the frame ----

    /// <summary>Runs one frame of <paramref name="frameSeconds"/> unscaled seconds.</summary>
    public void Step(float frameSeconds)
    {
        if (IsShutDown) { Log.Error("Step on a runtime that was shut down."); return; }
        FrameThread = Environment.CurrentManagedThreadId;
        Clock.BeginFrame(frameSeconds);

        // 1. Work posted from other threads.
        MainThread.Drain();

        // 2. Input.
        Input.BeginFrame(InputDevice, Clock.UnscaledDelta);
        RunSystems("frame start", static s => s.OnFrameStart());
        if (DebugShapes.Enabled != _debugList is not null) SwitchDebugList(DebugShapes.Enabled);

        // 3. Physics steps.
        RunFirstRuns();
        // Capped: steps run late cost frame time too, so a long frame (a load, a breakpoint) followed by a burst
        // of catch-up steps would make the next frame long as well.
        Clock.PhysicsAccumulator += Clock.PhysicsDelta;
        if (Clock.Scale > 0)
        {
            float fixedDt = Clock.FixedDelta;
            while (Clock.PhysicsAccumulator + 1e-7 >= fixedDt)
            {
                Clock.PhysicsAccumulator -= fixedDt;
                PhysicsStep(fixedDt);
            }
        }

        // 4. First runs, per-frame hooks, routines and timers.
        RunFirstRuns();
        CallEach(_frameList, "OnFrame", static c => c.RunFrame());
        Scheduler.Tick();
        // Debug drawing hooks, only while debug drawing is on.
        if (_debugList is { } debug) CallEach(debug, "OnDebugDraw", static c => c.RunDebugDraw());

        // 5. After all per-frame work.
        CallEach(_afterFrameList, "OnAfterFrame", static c => c.RunAfterFrame());
        RunSystems("after frame", static s => s.OnAfterFrame());

        // 6. Drawing (with the GUI pass), or the GUI pass alone when headless.
        if (Renderer is { } r)
        {
            try { r.Render(this); }
            catch (Exception ex) when (ex is not FatalRenderException) { Log.Error($"Drawing failed: {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}"); }
        }
        else
        {
            RunGuiPass();
        }

        // 7. End of frame.
        ProcessDestroyQueue();
        ResetWalks();
        RunSystems("end of frame", static s => s.OnEndOfFrame());
        if (_pendingSceneChange is { } change)
        {
            _pendingSceneChange = null;
            try { change(); }
            catch (Exception ex) { Log.Error($"Scene change failed: {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}"); }
        }
    }

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="frameSeconds"/> each.</summary>
    public void Run(int frames, float frameSeconds = 1f / 60f)
    {
        for (int i = 0; i < frames && !QuitRequested; i++) Step(frameSeconds);
    }

    private void PhysicsStep(float dt)
    {
        Clock.InPhysicsStep = true;
        try
        {
            // A component woken by the previous step's hooks gets its first run before its first step.
            RunFirstRuns();
            CallEach(_physicsList, "OnPhysicsStep", static c => c.RunPhysicsStep());
            foreach (var s in _systemsSnapshot)
            {
                try { s.OnPhysicsStep(dt); }
                catch (Exception ex) { LogSystemFailure(s, "physics step", ex); }
            }
            Clock.PhysicsSteps++;
        }
        finally
        {
            Clock.InPhysicsStep = false;
        }
    }

    private void RunFirstRuns()
    {
        // Components woken by a first-run hook get theirs in the same pass, so none reaches a per-frame call first.
        for (int guard = 0; guard < 64 && _firstRunPending.Count > 0; guard++)
        {
            _firstRunBatch.AddRange(_firstRunPending);
            _firstRunPending.Clear();
            // Component order, as the hooks of one pass always run.
            _firstRunBatch.Sort(static (a, b) => a.OrderIndex.CompareTo(b.OrderIndex));
            try
            {
                foreach (var c in _firstRunBatch)
                {
                    // One that went to sleep meanwhile is queued again when it wakes.
                    if (!c.Live || c.Started) continue;
                    c.Started = true;
                    if (c.Hooks.Has(HookKind.FirstRun)) Call(c, "OnFirstRun", static c => c.RunFirstRun());
                }
            }
            finally { _firstRunBatch.Clear(); }
        }
    }

    /// <summary>Calls one hook on every live member of a list as it stood when the pass began.</summary>
    private static void CallEach(LiveList list, string hook, Action<Component> body)
    {
        list.BeginWalk();
        try
        {
            int end = list.Slots;
            for (int i = 0; i < end; i++)
            {
                if (list.At(i) is { Live: true } c) Call(c, hook, body);
            }
        }
        finally { list.EndWalk(); }
    }

    private Component[] LiveSnapshot()
    {
        var all = new List<Component>(_live.LiveCount);
        _live.CopyTo(all);
        return [.. all];
    }

    private void ResetWalks()
    {
        _live.ResetWalks();
        _frameList.ResetWalks();
        _afterFrameList.ResetWalks();
        _physicsList.ResetWalks();
        _guiList.ResetWalks();
        _debugList?.ResetWalks();
        foreach (var r in _registries.Values) ((IRegistryList)r).List.ResetWalks();
    }

    /// <summary>Calls every live component's GUI hook. The drawing backend calls this inside its overlay pass.</summary>
    public void RunGuiPass()
    {
        UI.Gui.BeginPass(this);
        CallEach(_guiList, "OnGui", static c => c.RunGui());
        UI.Gui.EndPass(this);
    }

    /// <summary>Calls one hook, logging a failure with the component and object instead of throwing.</summary>
    internal static void Call(Component c, string hook, Action<Component> body) => Call(c, hook, body, static (c, b) => b(c));

    /// <summary>As <see cref="Call"/>, with the hook's argument passed along instead of captured.</summary>
    internal static void Call<TArg>(Component c, string hook, TArg arg, Action<Component, TArg> body)
    {
        try { body(c, arg); }
        catch (Exception ex)
        {
            Log.Error($"{hook} failed in {c.GetType().Name} on '{c.NameOrGone()}': {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}", c);
        }
    }

    private void RunSystems(string what, Action<RuntimeSystem> hook)
    {
        foreach (var s in _systemsSnapshot)
        {
            try { hook(s); }
            catch (Exception ex) { LogSystemFailure(s, what, ex); }
        }
    }

    private static void LogSystemFailure(RuntimeSystem s, string what, Exception ex) =>
        Log.Error($"{s.GetType().Name} failed at {what}: {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}");

    // ---- component life ----

    internal void Activate(Component c)
    {
        if (c.IsDestroyed) return;
        var owner = c.SceneObjectOrNull;
        if (owner is null || owner.IsTemplate) return;
        if (!c.Created)
        {
            c.Created = true;
            c.OrderIndex = ++_nextSequence;
            Call(c, "OnCreate", static c => c.RunCreate());
            if (c.IsDestroyed) return;
        }
        if (c.Enabled && !c.Live && owner.ActiveInHierarchy)
        {
            c.Live = true;
            foreach (var list in ListsFor(c)) list.Add(c);
            if (!c.Started)
            {
                // Without a first-run hook there is nothing to run or to order: a load of many pieces would
                // otherwise queue and sort every one of its components for the next frame.
                if (c.Hooks.Has(HookKind.FirstRun)) _firstRunPending.Add(c);
                else c.Started = true;
            }
            Call(c, "OnEnabled", static c => c.RunEnabled());
        }
    }

    internal void Deactivate(Component c)
    {
        if (!c.Live) return;
        c.Live = false;
        foreach (var list in ListsFor(c)) list.Remove(c);
        Call(c, "OnDisabled", static c => c.RunDisabled());
    }

    /// <summary>The lists a component of this type belongs to while live: all, its hooks', and the registries of
    /// its type and base types.</summary>
    private LiveList[] ListsFor(Component c)
    {
        var type = c.GetType();
        if (_listsByType.TryGetValue(type, out var lists)) return lists;
        var found = new List<LiveList> { _live };
        if (c.Hooks.Has(HookKind.Frame)) found.Add(_frameList);
        if (c.Hooks.Has(HookKind.AfterFrame)) found.Add(_afterFrameList);
        if (c.Hooks.Has(HookKind.PhysicsStep)) found.Add(_physicsList);
        if (c.Hooks.Has(HookKind.Gui)) found.Add(_guiList);
        if (_debugList is not null && c.Hooks.Has(HookKind.DebugDraw)) found.Add(_debugList);
        foreach (var (t, r) in _registries)
        {
            if (t.IsAssignableFrom(type)) found.Add(((IRegistryList)r).List);
        }
        lists = [.. found];
        _listsByType[type] = lists;
        return lists;
    }

    /// <summary>A list holding the live components that match, filled by one walk over the live components.</summary>
    private LiveList BuildList(Func<Component, bool> match)
    {
        var list = new LiveList();
        for (int i = 0; i < _live.Slots; i++)
        {
            if (_live.At(i) is { Live: true } c && match(c)) list.Add(c);
        }
        _listsByType.Clear();
        return list;
    }

    private void SwitchDebugList(bool on)
    {
        _debugList = on ? BuildList(static c => c.Hooks.Has(HookKind.DebugDraw)) : null;
        _listsByType.Clear();
    }

    /// <summary>The live components of type <typeparamref name="T"/> (a class or an interface), kept up to date as
    /// they come and go; made on first request. Frame thread only.</summary>
    public ComponentRegistry<T> Registry<T>() where T : class
    {
        if (_registries.TryGetValue(typeof(T), out var r)) return ((RegistryList<T>)r).Registry;
        var made = new RegistryList<T>(new ComponentRegistry<T>(BuildList(static c => c is T)));
        _registries[typeof(T)] = made;
        return made.Registry;
    }

    private interface IRegistryList
    {
        LiveList List { get; }
    }

    private sealed class RegistryList<T>(ComponentRegistry<T> registry) : IRegistryList where T : class
    {
        public readonly ComponentRegistry<T> Registry = registry;
        public LiveList List => Registry.List;
    }

    // ---- destruction ----

    /// <summary>Destroys at the end of the frame (after <paramref name="delay"/> scaled seconds when given):
    /// disabled hooks, then destroyed hooks, then the object reads as gone.</summary>
    public void Destroy(EngineObject? obj, float delay = 0f)
    {
        if (obj is null) { Log.Error("Destroy was given no object (null)."); return; }
        if (obj.IsDestroyed) { Log.Error($"Destroy was given an object that is already destroyed ({obj.GetType().Name})."); return; }
        if (obj is Transform) { Log.Error("A transform cannot be destroyed on its own; destroy its object.", obj.Name); return; }
        if (obj is Component { DestroyQueued: true } || obj is SceneObject { DestroyQueued: true }) return;
        if (obj is Component c) c.DestroyQueued = true;
        else if (obj is SceneObject so) so.DestroyQueued = true;
        _pendingDestroy.Add((obj, Clock.Elapsed + Math.Max(0, delay)));
    }

    /// <summary>Destroys at once, running the disabled and destroyed hooks before returning.</summary>
    public void DestroyNow(EngineObject? obj)
    {
        if (obj is null) { Log.Error("DestroyNow was given no object (null)."); return; }
        if (obj.IsDestroyed) return;
        switch (obj)
        {
            case SceneObject o: DestroyObject(o); break;
            case Component c: DestroyComponent(c); break;
            case Transform: Log.Error("A transform cannot be destroyed on its own; destroy its object.", obj.Name); break;
            case IReleasable r:
                obj.IsDestroyed = true;
                try { r.Release(); } catch (Exception ex) { Log.Error($"Releasing {obj} failed: {ex.Message}"); }
                break;
            default: obj.IsDestroyed = true; break;
        }
    }

    private void ProcessDestroyQueue()
    {
        if (_pendingDestroy.Count == 0) return;
        // Destroyed hooks may queue more destructions; those due now run in this pass too.
        for (int guard = 0; guard < 16; guard++)
        {
            var due = _pendingDestroy.Where(p => p.Due <= Clock.Elapsed + 1e-9).ToList();
            if (due.Count == 0) break;
            _pendingDestroy.RemoveAll(p => p.Due <= Clock.Elapsed + 1e-9);
            foreach (var (obj, _) in due) DestroyNow(obj);
        }
    }

    // Pooled: destroying is done object by object in a scene change, and a destroyed hook may destroy others.
    private readonly Stack<List<SceneObject>> _objectLists = new();
    private readonly Stack<List<Component>> _componentLists = new();

    private void DestroyObject(SceneObject root)
    {
        var all = _objectLists.Count > 0 ? _objectLists.Pop() : [];
        var comps = _componentLists.Count > 0 ? _componentLists.Pop() : [];
        try
        {
            CollectSubtree(root, all);
            root.Transform.DetachForDestroy();
            root.Scene?.OnParentChanged(root);
            foreach (var o in all)
            {
                comps.Clear();
                comps.AddRange(o.Components);
                foreach (var c in comps) Deactivate(c);
            }
            foreach (var o in all)
            {
                Scheduler.StopAllOn(o);
                comps.Clear();
                comps.AddRange(o.Components);
                foreach (var c in comps)
                {
                    if (c.Created) Call(c, "OnDestroyed", static c => c.RunDestroyed());
                    c.IsDestroyed = true;
                    Scheduler.Cancel(c, null);
                }
            }
            foreach (var o in all) o.MarkDestroyed();
        }
        finally
        {
            all.Clear();
            comps.Clear();
            _objectLists.Push(all);
            _componentLists.Push(comps);
        }
    }

    /// <summary>The object and its descendants not yet destroyed, parents before children, in sibling order.</summary>
    private static void CollectSubtree(SceneObject o, List<SceneObject> into)
    {
        if (o.IsDestroyed) return;
        into.Add(o);
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++) CollectSubtree(children[i].SceneObject, into);
    }

    private void DestroyComponent(Component c)
    {
        Deactivate(c);
        if (c.Created) Call(c, "OnDestroyed", static c => c.RunDestroyed());
        c.IsDestroyed = true;
        Scheduler.StopAll(c);
        Scheduler.Cancel(c, null);
        c.SceneObjectOrNull?.RemoveComponentForDestroy(c);
    }

    // ---- copies ----

    public SceneObject Copy(SceneObject template) => TemplateCopier.Copy(this, template, null, null, null);

    public SceneObject Copy(SceneObject template, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        TemplateCopier.Copy(this, template, position, rotation, parent);

    public SceneObject Copy(SceneObject template, Transform? parent) => TemplateCopier.Copy(this, template, null, null, parent);

    /// <summary>Copies the component's whole object and returns the copy's matching component.</summary>
    public T Copy<T>(T component) where T : Component
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        TemplateCopier.Copy(this, component.SceneObject, null, null, null, map);
        return (T)map[component];
    }

    // ---- finding ----

    public SceneObject? FindObject(string name)
    {
        foreach (var s in _loadedScenes)
        {
            foreach (var o in s.Objects)
            {
                if (o.ActiveInHierarchy && o.Name == name) return o;
            }
        }
        return null;
    }

    public SceneObject[] FindObjectsWithTag(string tag) =>
        _loadedScenes.SelectMany(s => s.Objects).Where(o => o.ActiveInHierarchy && o.Tag == tag).ToArray();

    public T? FindComponent<T>(bool includeInactive = false) where T : class
    {
        foreach (var s in _loadedScenes)
        {
            foreach (var o in s.Objects)
            {
                if (!includeInactive && !o.ActiveInHierarchy) continue;
                foreach (var c in o.Components)
                {
                    if (c is T t && !c.IsDestroyed && (includeInactive || c.Enabled)) return t;
                }
            }
        }
        return null;
    }

    public T[] FindComponents<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        FindComponents(list, includeInactive);
        return list.ToArray();
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) with the matches, in scene order; for callers that
    /// search every frame and keep one list.</summary>
    public void FindComponents<T>(List<T> results, bool includeInactive = false) where T : class
    {
        results.Clear();
        foreach (var s in _loadedScenes)
        {
            foreach (var o in s.Objects)
            {
                if (!includeInactive && !o.ActiveInHierarchy) continue;
                foreach (var c in o.Components)
                {
                    if (c is T t && !c.IsDestroyed && (includeInactive || c.Enabled)) results.Add(t);
                }
            }
        }
    }

    /// <summary>Every live component, in component order (a copy).</summary>
    public Component[] LiveComponents() => LiveSnapshot();

    // ---- scenes ----

    /// <summary>Asks for a scene change at the end of the current frame (the scene manager supplies the work).</summary>
    public void RequestSceneChange(Action change) => _pendingSceneChange = change;

    /// <summary>Replaces the active scene: objects of the old scene are destroyed (those that survive scene
    /// loads move to the new one), then <paramref name="populate"/> fills the new scene, then every live
    /// component's scene-loaded hook runs with the build index.</summary>
    public Scene ReplaceScene(string name, int buildIndex, string? path, Action<Scene>? populate)
    {
        var old = _activeScene;
        var survivors = old.Roots.Where(r => r.SurvivesSceneLoad).ToList();
        foreach (var root in old.Roots.ToArray())
        {
            if (!root.SurvivesSceneLoad) DestroyNow(root);
        }
        _pendingDestroy.RemoveAll(p => p.Obj.IsDestroyed);
        old.IsLoaded = false;
        _loadedScenes.Remove(old);

        var scene = new Scene(name, buildIndex, path);
        _loadedScenes.Add(scene);
        _activeScene = scene;
        foreach (var s in survivors) s.MoveToScene(scene);
        Clock.SceneLoadedAt = Clock.Elapsed;
        populate?.Invoke(scene);
        foreach (var c in LiveSnapshot())
        {
            if (c.Live) Call(c, "OnSceneLoaded", c => c.RunSceneLoaded(buildIndex));
        }
        return scene;
    }

    // ---- application ----

    /// <summary>Pause or resume notification (focus loss on desktop, backgrounding on phones).</summary>
    public void NotifyPause(bool paused)
    {
        if (IsPaused == paused) return;
        IsPaused = paused;
        foreach (var c in LiveSnapshot())
        {
            if (c.Live) Call(c, "OnApplicationPause", c => c.RunApplicationPause(paused));
        }
    }

    /// <summary>Asks the host to stop after this frame.</summary>
    public void RequestQuit() => QuitRequested = true;

    /// <summary>Runs the quit hooks of every live component, then shuts the systems down.</summary>
    public void Shutdown(bool runQuitHooks = true)
    {
        if (IsShutDown) return;
        if (runQuitHooks)
        {
            foreach (var c in LiveSnapshot())
            {
                if (c.Live) Call(c, "OnApplicationQuit", static c => c.RunApplicationQuit());
            }
        }
        RunSystems("shutdown", static s => s.OnShutdown());
        Scheduler.Clear();
        IsShutDown = true;
        if (_current == this) _current = null;
    }
}

public sealed class RuntimeOptions
{
    /// <summary>Physics step in seconds.</summary>
    public float FixedDelta { get; init; } = 0.02f;

    public const float DefaultMaxPhysicsFrameTime = 0.1f;

    /// <summary>Longest frame, in unscaled seconds, that the physics catches up on: a longer one (a load, a pause in a
    /// debugger, a stall) runs the steps of this much time and drops the rest, so one slow frame is not followed by a
    /// burst of steps that makes the next one slow too. 0.1 s (at most five 0.02 s steps a frame at time scale 1)
    /// keeps real time at 10 frames a second and above.</summary>
    public float MaxPhysicsFrameTime { get; init; } = DefaultMaxPhysicsFrameTime;
    public string InitialSceneName { get; init; } = "Untitled";
    /// <summary>Run every physics step on the worker pool.</summary>
    public bool MultiThreadedPhysics { get; init; }
    /// <summary>Run a physics step on the worker pool when at least this many bodies are awake (0: never, unless
    /// <see cref="MultiThreadedPhysics"/>). Below about a hundred the hand-over costs what it saves; from 200 a threaded
    /// step is measurably faster (see the physics README for the figures), and the game's own scenes, with a handful
    /// of awake bodies, stay on the frame thread. A threaded step is close to, but not bit for bit, a single-threaded one.</summary>
    public int ThreadedPhysicsFromAwakeBodies { get; init; } = 200;
    /// <summary>Threads a threaded step runs on, the frame thread included (at most the processor count). The pool's
    /// workers spin while a step runs, and past eight they buy nothing more (see the physics README).</summary>
    public int PhysicsThreads { get; init; } = 8;
}

/// <summary>Assets that hold native or pooled resources release them when destroyed.</summary>
public interface IReleasable
{
    void Release();
}

/// <summary>The drawing backend lost its window or context; the host ends the game with this message.</summary>
public sealed class FatalRenderException(string message, Exception? inner = null) : Exception(message, inner);
