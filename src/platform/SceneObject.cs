using System.Numerics;

namespace Platform;

/// <summary>
/// A node of the scene: name, tag, layer, active flags, a transform and an ordered list of components.
/// Template objects live outside every scene: their components receive no hooks until copied.
/// Frame thread only.
/// </summary>
public sealed class SceneObject : EngineObject
{
    // The components in order: _count of them at the front of _components. The array is handed out by Components
    // once it is exactly full, so any change after that makes a new one and what a caller holds never changes under it.
    private Component[] _components;
    private int _count;
    internal int SceneSlot = -1;
    internal int RootSlot = -1;
    private byte _layer;
    // The switches below are bits of the engine object's spare byte, so that an object fits in ten words.
    private const int ActiveSelfBit = 1, ActiveInHierarchyBit = 2, DestroyQueuedBit = 4, TemplateBit = 8, SurvivesSceneLoadBit = 16;

    private bool _activeSelf { get => Bit(ActiveSelfBit); set => SetBit(ActiveSelfBit, value); }
    private bool _activeInHierarchy { get => Bit(ActiveInHierarchyBit); set => SetBit(ActiveInHierarchyBit, value); }
    internal bool DestroyQueued { get => Bit(DestroyQueuedBit); set => SetBit(DestroyQueuedBit, value); }

    /// <summary>Creates an active object at the root of the runtime's active scene.</summary>
    public SceneObject(string name = "Object") : this(name, Runtime.Current.ActiveSceneForNewObjects, template: false) { }

    private SceneObject(string name, Scene? scene, bool template, bool deferActivation = false, int componentCapacity = 0,
        SceneObject? parent = null)
    {
        Name = name;
        _activeSelf = true;
        // Copies know their component count: no list growth and no slack kept for the life of the object.
        _components = componentCapacity > 0 ? new Component[componentCapacity] : [];
        Transform = new Transform(this);
        // A copied child is made under its copied parent, so it never passes through the scene's roots.
        if (parent is not null) Transform.AttachUnderNew(parent.Transform);
        IsTemplate = template;
        if (!template)
        {
            Scene = scene;
            scene?.Add(this);
            _activeInHierarchy = !deferActivation;
        }
    }

    /// <summary>A scene object whose components stay dormant until <see cref="RefreshActiveInHierarchy"/> (template copies).</summary>
    internal static SceneObject CreateDormant(string name, Scene scene, int componentCapacity = 0) =>
        new(name, scene, template: false, deferActivation: true, componentCapacity);

    /// <summary>A dormant object (or a template, under a template) made as the last child of <paramref name="parent"/>,
    /// itself made by the same copy: copies of a hierarchy take this path instead of a re-parenting per child.</summary>
    internal static SceneObject CreateCopiedChild(string name, SceneObject parent, int componentCapacity) =>
        parent.IsTemplate
            ? new(name, null, template: true, componentCapacity: componentCapacity, parent: parent)
            : new(name, parent.Scene, template: false, deferActivation: true, componentCapacity, parent);

    internal void SetActiveSelfSilently(bool active) => _activeSelf = active;

    /// <summary>Creates a template object, kept outside the scene until copied.</summary>
    public static SceneObject CreateTemplate(string name) => new(name, null, template: true);

    internal static SceneObject CreateTemplate(string name, int componentCapacity) =>
        new(name, null, template: true, componentCapacity: componentCapacity);

    /// <summary>Creates an object and adds components of the given types to it, in order.</summary>
    public static SceneObject Create(string name, params Type[] componentTypes)
    {
        var o = new SceneObject(name);
        foreach (var t in componentTypes) o.AddComponent(t);
        return o;
    }

    public Transform Transform { get; }

    public Scene? Scene { get; private set; }

    public bool IsTemplate { get => Bit(TemplateBit); private init => SetBit(TemplateBit, value); }

    public string Tag { get; set; } = "Untagged";

    public int Layer
    {
        get => _layer;
        set
        {
            if (value is < 0 or > 31) { Log.Error($"Layer {value} is outside 0..31; kept {_layer}.", this); return; }
            _layer = (byte)value;
        }
    }

    /// <summary>Kept across scene loads (not destroyed with the old scene).</summary>
    public bool SurvivesSceneLoad { get => Bit(SurvivesSceneLoadBit); set => SetBit(SurvivesSceneLoadBit, value); }

    public bool ActiveSelf => _activeSelf;

    /// <summary>Own flag and every ancestor's flag are set (always false for templates and destroyed objects).</summary>
    public bool ActiveInHierarchy => _activeInHierarchy;

    public IReadOnlyList<Component> Components
    {
        get
        {
            if (_count != _components.Length) Array.Resize(ref _components, _count);
            return _components;
        }
    }

    public bool CompareTag(string tag) => Tag == tag;

    public void SetActive(bool active)
    {
        if (IsDestroyed) { Log.Error("SetActive on a destroyed object.", this); return; }
        if (_activeSelf == active) return;
        _activeSelf = active;
        RefreshActiveInHierarchy();
    }

    internal void RefreshActiveInHierarchy()
    {
        if (IsTemplate || IsDestroyed) return;
        var parent = Transform.Parent;
        bool now = _activeSelf && (parent is null || parent.SceneObject._activeInHierarchy);
        if (now == _activeInHierarchy) return;
        _activeInHierarchy = now;
        if (now)
        {
            // The whole subtree reads as active before any hook runs, so a creation hook sees its active
            // descendants (as a copied hierarchy is whole before it wakes). Hooks still run parent first;
            // an object that a hook switched off again meanwhile is skipped.
            // A hook that wakes another subtree meanwhile takes a list of its own.
            var woken = _spareWoken ?? [];
            _spareWoken = null;
            MarkActiveSubtree(woken);
            foreach (var o in woken)
            {
                if (o._activeInHierarchy) o.ActivateComponents();
            }
            woken.Clear();
            _spareWoken = woken;
        }
        else
        {
            foreach (var c in Transform.Children.ToArray()) c.SceneObject.RefreshActiveInHierarchy();
            DeactivateComponents();
        }
    }

    private void MarkActiveSubtree(List<SceneObject> woken)
    {
        _activeInHierarchy = true;
        woken.Add(this);
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var o = children[i].SceneObject;
            if (o._activeSelf && !o._activeInHierarchy && !o.IsDestroyed) o.MarkActiveSubtree(woken);
        }
    }

    [ThreadStatic] private static List<SceneObject>? _spareWoken;

    private void ActivateComponents()
    {
        // The components as they are now: hooks that add or destroy components meanwhile make a new array (an add
        // may fill the free end of this one, beyond what is walked here).
        var snapshot = _components;
        int n = _count;
        for (int i = 0; i < n; i++)
        {
            var c = snapshot[i];
            if (!_activeInHierarchy) break; // a hook deactivated us again
            if (c.IsDestroyed) continue;
            Runtime.Current.Activate(c);
        }
    }

    private void DeactivateComponents()
    {
        var snapshot = _components;
        int n = _count;
        for (int i = 0; i < n; i++)
        {
            var c = snapshot[i];
            if (c.IsDestroyed) continue;
            Runtime.Current.Deactivate(c);
        }
    }

    internal void MoveToScene(Scene? scene)
    {
        if (IsTemplate || scene == Scene) return;
        Scene?.Remove(this);
        Scene = scene;
        scene?.Add(this);
        foreach (var c in Transform.Children) c.SceneObject.MoveToScene(scene);
    }

    // ---- components ----

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a concrete component type.", nameof(type));
        var c = (Component)(Activator.CreateInstance(type, nonPublic: true)
            ?? throw new InvalidOperationException($"Could not create {type.Name}."));
        return AddComponent(c);
    }

    /// <summary>Attaches a freshly constructed component. On an active object its creation hook and then its
    /// enabled hook run before this returns; on an inactive object they wait until the object becomes active.</summary>
    public Component AddComponent(Component component)
    {
        if (IsDestroyed) throw new InvalidOperationException($"Cannot add {component.GetType().Name} to destroyed object '{Name}'.");
        if (component.SceneObjectOrNull is not null) throw new InvalidOperationException("The component already belongs to an object.");
        component.Attach(this);
        if (_count == _components.Length)
        {
            // One more, not double: objects rarely gain components after they are made, and copies come sized.
            var grown = new Component[_count + 1];
            Array.Copy(_components, grown, _count);
            _components = grown;
        }
        _components[_count++] = component;
        if (!IsTemplate && _activeInHierarchy) Runtime.Current.Activate(component);
        return component;
    }

    internal void RemoveComponentForDestroy(Component c)
    {
        int i = Array.IndexOf(_components, c, 0, _count);
        if (i < 0) return;
        var left = _count == 1 ? [] : new Component[_count - 1];
        Array.Copy(_components, left, i);
        Array.Copy(_components, i + 1, left, i, _count - i - 1);
        _components = left;
        _count--;
    }

    public T? GetComponent<T>() where T : class
    {
        var comps = _components;
        for (int i = 0; i < _count; i++)
        {
            if (comps[i] is T t && !comps[i].IsDestroyed) return t;
        }
        return null;
    }

    public Component? GetComponent(Type type)
    {
        var comps = _components;
        for (int i = 0; i < _count; i++)
        {
            var c = comps[i];
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        }
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var comps = _components;
        int count = _count, n = 0;
        for (int i = 0; i < count; i++)
        {
            if (comps[i] is T && !comps[i].IsDestroyed) n++;
        }
        if (n == 0) return [];
        var result = new T[n];
        n = 0;
        for (int i = 0; i < count; i++)
        {
            if (comps[i] is T t && !comps[i].IsDestroyed) result[n++] = t;
        }
        return result;
    }

    /// <summary>First match on this object, then up the parent chain. Inactive objects are skipped unless asked.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var o = t.SceneObject;
            if (!includeInactive && !o.ActiveInHierarchy && !IsTemplate) continue;
            var c = o.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var o = t.SceneObject;
            if (!includeInactive && !o.ActiveInHierarchy && !IsTemplate) continue;
            list.AddRange(o.GetComponents<T>());
        }
        return list.ToArray();
    }

    /// <summary>First match on this object or its descendants, depth first. Inactive objects are skipped unless asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        foreach (var o in SelfAndDescendants(includeInactive))
        {
            var c = o.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        // Gathered in a reused list: the walk calls no code of its own, so nothing can take the list meanwhile.
        var list = Scratch<T>.List ??= [];
        CollectInChildren(this, list, includeInactive);
        var result = list.ToArray();
        list.Clear();
        return result;
    }

    private static class Scratch<T>
    {
        [ThreadStatic] public static List<T>? List;
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) like <see cref="GetComponentsInChildren{T}(bool)"/>, without
    /// allocating: for look-ups made every frame.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        results.Clear();
        CollectInChildren(this, results, includeInactive);
    }

    private static void CollectInChildren<T>(SceneObject o, List<T> results, bool includeInactive) where T : class
    {
        if (o.IsDestroyed) return;
        if (!includeInactive && (o.IsTemplate ? !o.ActiveSelf : !o.ActiveInHierarchy)) return;
        var comps = o._components;
        for (int i = 0; i < o._count; i++)
        {
            if (comps[i] is T t && !comps[i].IsDestroyed) results.Add(t);
        }
        var ch = o.Transform.Children;
        for (int i = 0; i < ch.Count; i++) CollectInChildren(ch[i].SceneObject, results, includeInactive);
    }

    /// <summary>This object and its descendants in depth-first order. An inactive object hides its subtree unless asked.</summary>
    public IEnumerable<SceneObject> SelfAndDescendants(bool includeInactive = true)
    {
        var stack = new Stack<SceneObject>();
        stack.Push(this);
        while (stack.Count > 0)
        {
            var o = stack.Pop();
            if (o.IsDestroyed) continue;
            if (!includeInactive && !o.IsTemplate && !o.ActiveInHierarchy) continue;
            if (!includeInactive && o.IsTemplate && !o.ActiveSelf) continue;
            yield return o;
            var ch = o.Transform.Children;
            for (int i = ch.Count - 1; i >= 0; i--) stack.Push(ch[i].SceneObject);
        }
    }

    public IEnumerable<SceneObject> Ancestors()
    {
        for (var t = Transform.Parent; t is not null; t = t.Parent) yield return t.SceneObject;
    }

    // ---- messages ----

    /// <summary>Calls the public or private instance method of that name, with one argument or none,
    /// on every component of this object. A missing receiver is not an error.</summary>
    public void SendMessage(string methodName, object? argument = null) =>
        Runtime.Current.Messages.Send(this, methodName, argument);

    // ---- convenience ----

    public static SceneObject? Find(string name) => Runtime.Current.FindObject(name);

    public static SceneObject[] FindWithTag(string tag) => Runtime.Current.FindObjectsWithTag(tag);

    public SceneObject SetPosition(Vector3 p) { Transform.Position = p; return this; }

    internal void MarkDestroyed()
    {
        IsDestroyed = true;
        Transform.IsDestroyed = true;
        _activeInHierarchy = false;
        Scene?.Remove(this);
        Scene = null;
    }
}
