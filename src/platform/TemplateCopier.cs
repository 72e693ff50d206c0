using System.Collections;
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;

// SYSLIB0050: [Serializable] and [NonSerialized] are read only as markers of stored state; no formatter is involved.
#pragma warning disable SYSLIB0050

namespace Platform;

/// <summary>What a copy becomes: live now, dormant until activated by the caller (scene loading wires a whole
/// file before any hook runs), or another template (prefab files that contain prefab instances).</summary>
internal enum CopyMode { Activate, Dormant, Template }

/// <summary>
/// Deep copy of a hierarchy and of every component's stored state (public fields not marked
/// [NonSerialized], and fields marked [SceneField]). References to objects, transforms and components
/// inside the copied hierarchy point to the copy's own; references outside it, and assets, are kept.
/// Nested [Serializable] records, structs holding references, arrays, lists and dictionaries are copied element by
/// element with the same remapping. A stored field of any other class type would be shared with the template, so
/// it is refused: the copy keeps the fresh component's value and the first copy logs the type once.
/// Each type is planned once (a compiled constructor and field copy; values that need no copying are assigned
/// as they are), so a copy costs its objects and not reflection.
/// </summary>
internal static class TemplateCopier
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> StoredFields = new();
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> RecordFields = new();
    private static readonly ConcurrentDictionary<Type, bool> HoldsReferences = new();
    private static readonly ConcurrentDictionary<Type, ComponentPlan> ComponentPlans = new();
    private static readonly ConcurrentDictionary<Type, ValuePlan> ValuePlans = new();
    private static readonly ConcurrentDictionary<Type, bool> Refused = new();
    // Returned for a value of a refused type: the field keeps what the fresh component has.
    private static readonly object Skip = new();
    // A scratch map that grew past this is dropped rather than cleared for every later copy.
    private const int SpareScopeLimit = 1024;

    // The scratch of the last copy on this thread, taken by the next one (a copy made meanwhile makes its own).
    [ThreadStatic] private static CopyScope? _spareScope;

    static TemplateCopier() => StaticState.Register("TemplateCopier", Refused.Clear);

    public static SceneObject Copy(Runtime rt, SceneObject source, Vector3? position, Quaternion? rotation, Transform? parent,
        Dictionary<object, object>? map = null, CopyMode mode = CopyMode.Activate)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (source.IsDestroyed) throw new ArgumentException("Cannot copy a destroyed object.", nameof(source));
        if (parent is not null && parent.IsDestroyed) throw new ArgumentException("Cannot copy under a destroyed parent.", nameof(parent));

        CopyScope scope;
        if (map is not null) scope = new CopyScope(map);
        else
        {
            scope = _spareScope ?? new CopyScope(new Dictionary<object, object>(ReferenceEqualityComparer.Instance));
            _spareScope = null;
        }
        SceneObject root;
        try
        {
            // 1. The hierarchy, dormant: no hooks yet.
            root = CloneNode(rt, source, null, scope, mode == CopyMode.Template);

            // 2. Field values, with references into the copy remapped.
            foreach (var (from, to, plan) in scope.Components) plan.CopyFields(from, to, scope);
        }
        finally
        {
            // The caller's map is the caller's; the scratch is free again before any hook can copy.
            if (map is null && scope.Release()) _spareScope = scope;
        }

        // 3. Placement, then activation: creation and enabled hooks run now, parent first.
        if (parent is not null) root.Transform.SetParent(parent, false);
        if (position is { } p) root.Transform.Position = p;
        if (rotation is { } r) root.Transform.Rotation = r;
        if (!position.HasValue && !rotation.HasValue && parent is null)
        {
            root.Transform.LocalPosition = source.Transform.Position;
            root.Transform.LocalRotation = source.Transform.Rotation;
        }
        if (mode == CopyMode.Activate) root.RefreshActiveInHierarchy();
        return root;
    }

    private static SceneObject CloneNode(Runtime rt, SceneObject src, SceneObject? parent, CopyScope scope, bool asTemplate)
    {
        var components = src.Components;
        var dst = parent is not null ? SceneObject.CreateCopiedChild(src.Name, parent, components.Count)
            : asTemplate ? SceneObject.CreateTemplate(src.Name, components.Count)
            : SceneObject.CreateDormant(src.Name, rt.ActiveScene, components.Count);
        dst.Tag = src.Tag;
        dst.Layer = src.Layer;
        dst.SetActiveSelfSilently(src.ActiveSelf);
        var map = scope.Map;
        map[src] = dst;
        map[src.Transform] = dst.Transform;
        dst.Transform.LocalPosition = src.Transform.LocalPosition;
        dst.Transform.LocalRotation = src.Transform.LocalRotation;
        dst.Transform.LocalScale = src.Transform.LocalScale;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsDestroyed) continue;
            var plan = PlanFor(c.GetType());
            // A fresh instance, so state that is not stored starts as a new component's would.
            var copy = plan.Create();
            copy.Enabled = c.Enabled;
            dst.AddComponent(copy);
            map[c] = copy;
            scope.Components.Add((c, copy, plan));
        }
        var children = src.Transform.Children;
        dst.Transform.ReserveChildren(children.Count);
        for (int i = 0; i < children.Count; i++) CloneNode(rt, children[i].SceneObject, dst, scope, asTemplate);
        return dst;
    }

    internal static FieldInfo[] FieldsOf(Type t) => StoredFields.GetOrAdd(t, static type =>
    {
        var list = new List<FieldInfo>();
        for (var k = type; k is not null && k != typeof(Component) && k != typeof(object); k = k.BaseType)
        {
            foreach (var f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (IsStored(f)) list.Add(f);
            }
        }
        return list.ToArray();
    });

    /// <summary>The name a [SceneField] gives its field, if any.</summary>
    internal static string? StoredName(FieldInfo f) => StoredNames.GetOrAdd(f, static f => f.GetCustomAttribute<SceneFieldAttribute>(false)?.Name);

    private static readonly ConcurrentDictionary<FieldInfo, string?> StoredNames = new();

    /// <summary>Public and not [NonSerialized], or marked [SceneField]; never delegates (event subscribers are not state).</summary>
    internal static bool IsStored(FieldInfo f)
    {
        if (typeof(Delegate).IsAssignableFrom(f.FieldType)) return false;
        if (f.IsDefined(typeof(SceneFieldAttribute), false)) return true;
        return f.IsPublic && (f.Attributes & FieldAttributes.NotSerialized) == 0 && !f.IsLiteral;
    }

    private static object? CopyValue(object? value, CopyScope scope)
    {
        switch (value)
        {
            case null: return null;
            case string: return value;
            case SceneObject or Transform or Component: return scope.Remap(value);
            case EngineObject: return value; // assets are shared
            case Delegate: return null;
        }
        var t = value.GetType();
        var plan = ValuePlanFor(t);
        switch (plan.Kind)
        {
            case ValueKind.AsIs: return value;
            case ValueKind.Struct: return plan.CopyStruct!(value, scope);
            case ValueKind.Refused:
                if (Refused.TryAdd(t, true))
                    Log.Error($"Template copies do not copy values of type {t.FullName}: it is not marked [Serializable] and is not an " +
                        "array, list or dictionary, so a copy would share it with the template. The copy keeps its own default; " +
                        "mark the type [Serializable] or the field [NonSerialized].");
                return Skip;
        }
        if (scope.Visited(value) is { } seen) return seen;
        switch (plan.Kind)
        {
            case ValueKind.Array:
            {
                var src = (Array)value;
                // An empty array has nothing to share: the copy may hold the same one.
                if (src.Length == 0) return value;
                if (plan.ElementsAsIs)
                {
                    if (!plan.Vector) return scope.Visit(value, src.Clone());
                    // A new array and a block copy: Clone takes the runtime's slow allocation path on every call.
                    var same = plan.NewArray!(src.Length);
                    Array.Copy(src, same, src.Length);
                    return scope.Visit(value, same);
                }
                var copy = plan.NewArray!(src.Length);
                scope.Visit(value, copy);
                if (src is object?[] items)
                {
                    // Reference elements: no boxing on the way.
                    var to = (object?[])copy;
                    for (int i = 0; i < items.Length; i++) to[i] = Element(CopyValue(items[i], scope));
                }
                else
                {
                    for (int i = 0; i < src.Length; i++) copy.SetValue(Element(CopyValue(src.GetValue(i), scope)), i);
                }
                return copy;
            }
            case ValueKind.List:
            {
                var src = (IList)value;
                var copy = plan.NewList!(value);
                scope.Visit(value, copy);
                if (!plan.ElementsAsIs)
                {
                    for (int i = 0; i < src.Count; i++) copy.Add(Element(CopyValue(src[i], scope)));
                }
                return copy;
            }
            case ValueKind.Dictionary:
            {
                var copy = plan.NewDictionary!(value);
                scope.Visit(value, copy);
                foreach (DictionaryEntry e in (IDictionary)value)
                {
                    var key = CopyValue(e.Key, scope);
                    if (key is not null && key != Skip) copy[key] = Element(CopyValue(e.Value, scope));
                }
                return copy;
            }
            default:
            {
                var copy = RuntimeHelpers.GetUninitializedObject(t);
                scope.Visit(value, copy);
                plan.CopyRecord!(value, copy, scope);
                return copy;
            }
        }
    }

    private static object? Element(object? copy) => copy == Skip ? null : copy;

    private static FieldInfo[] RecordFieldsOf(Type t) => RecordFields.GetOrAdd(t, static type =>
    {
        var list = new List<FieldInfo>();
        for (var k = type; k is not null && k != typeof(object); k = k.BaseType)
        {
            foreach (var f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if ((f.Attributes & FieldAttributes.NotSerialized) == 0 && !typeof(Delegate).IsAssignableFrom(f.FieldType)) list.Add(f);
            }
        }
        return list.ToArray();
    });

    // ---- plans ----

    /// <summary>One copy's scratch: the map from template parts to copy parts, the values already copied (so a
    /// value reached twice is copied once) and the components whose fields are still to copy.</summary>
    private sealed class CopyScope(Dictionary<object, object> map)
    {
        public readonly Dictionary<object, object> Map = map;
        public readonly List<(Component From, Component To, ComponentPlan Plan)> Components = [];
        private Dictionary<object, object>? _visited;

        public object? Remap(object? value) => value is not null && Map.TryGetValue(value, out var mapped) ? mapped : value;

        public object? Copy(object? value) => CopyValue(value, this);

        public object? Visited(object value) => _visited is not null && _visited.TryGetValue(value, out var seen) ? seen : null;

        public object Visit(object value, object copy)
        {
            (_visited ??= new Dictionary<object, object>(ReferenceEqualityComparer.Instance))[value] = copy;
            return copy;
        }

        /// <summary>Forgets this copy; false when the scratch grew too large to keep.</summary>
        public bool Release()
        {
            bool keep = Map.Count <= SpareScopeLimit && (_visited is null || _visited.Count <= SpareScopeLimit);
            Map.Clear();
            _visited?.Clear();
            Components.Clear();
            return keep;
        }
    }

    private sealed class ComponentPlan(Func<Component> create, Action<object, object, CopyScope> copyFields)
    {
        public readonly Func<Component> Create = create;
        public readonly Action<object, object, CopyScope> CopyFields = copyFields;
    }

    private enum ValueKind { AsIs, Struct, Array, List, Dictionary, Record, Refused }

    /// <summary>How a value of one run-time type is copied.</summary>
    private sealed class ValuePlan(ValueKind kind)
    {
        public readonly ValueKind Kind = kind;
        public Func<int, Array>? NewArray;
        public bool ElementsAsIs;
        public bool Vector;      // one dimension, counted from 0: what NewArray makes
        public Func<object, CopyScope, object>? CopyStruct;
        public Action<object, object, CopyScope>? CopyRecord;
        public Func<object, IList>? NewList;
        public Func<object, IDictionary>? NewDictionary;
    }

    private static ComponentPlan PlanFor(Type t) =>
        ComponentPlans.GetOrAdd(t, static type => new ComponentPlan(Factory(type), FieldCopier(type, FieldsOf(type), skipClears: false)));

    private static ValuePlan ValuePlanFor(Type t) => ValuePlans.GetOrAdd(t, static t =>
    {
        if (t.IsPrimitive || t.IsEnum) return new ValuePlan(ValueKind.AsIs);
        if (t.IsValueType)
            return HoldsRefs(t) ? new ValuePlan(ValueKind.Struct) { CopyStruct = StructCopier(t) } : new ValuePlan(ValueKind.AsIs);
        if (t.IsArray)
        {
            var e = t.GetElementType()!;
            bool asIs = ShapeOf(e) == FieldShape.AsIs;
            return new ValuePlan(asIs || t.GetArrayRank() == 1 ? ValueKind.Array : ValueKind.Refused)
            {
                ElementsAsIs = asIs,
                Vector = t.IsSZArray,
                NewArray = e.IsPointer ? n => Array.CreateInstance(e, n) : Generic<Func<int, Array>>(nameof(NewArrayOf), e),
            };
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            var e = t.GetGenericArguments()[0];
            bool asIs = ShapeOf(e) == FieldShape.AsIs;
            return new ValuePlan(ValueKind.List)
            {
                ElementsAsIs = asIs,
                NewList = Generic<Func<object, IList>>(asIs ? nameof(CloneList) : nameof(NewListLike), e),
            };
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(Dictionary<,>))
            return new ValuePlan(ValueKind.Dictionary) { NewDictionary = Generic<Func<object, IDictionary>>(nameof(NewDictionaryLike), t.GetGenericArguments()) };
        if ((t.Attributes & TypeAttributes.Serializable) != 0 && t.IsClass && !typeof(IDictionary).IsAssignableFrom(t))
            return new ValuePlan(ValueKind.Record) { CopyRecord = FieldCopier(t, RecordFieldsOf(t), skipClears: true) };
        return new ValuePlan(ValueKind.Refused);
    });

    private static TDelegate Generic<TDelegate>(string method, params Type[] args) where TDelegate : Delegate =>
        typeof(TemplateCopier).GetMethod(method, BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(args).CreateDelegate<TDelegate>();

    // Array.CreateInstance looks the array type up on every call.
    private static Array NewArrayOf<T>(int length) => new T[length];

    private static IList CloneList<T>(object src) => new List<T>((List<T>)src);

    private static IList NewListLike<T>(object src) => new List<T>(((List<T>)src).Count);

    private static IDictionary NewDictionaryLike<TKey, TValue>(object src) where TKey : notnull =>
        new Dictionary<TKey, TValue>(((Dictionary<TKey, TValue>)src).Comparer);

    private static bool HoldsRefs(Type t) => HoldsReferences.GetOrAdd(t, static type =>
        (bool)typeof(RuntimeHelpers).GetMethod(nameof(RuntimeHelpers.IsReferenceOrContainsReferences))!.MakeGenericMethod(type).Invoke(null, null)!);

    private enum FieldShape { AsIs, Remapped, Copied }

    /// <summary>What every value of a field (or element) of this declared type needs: nothing, the copy's remapping,
    /// or a copy decided by its run-time type.</summary>
    private static FieldShape ShapeOf(Type t)
    {
        if (t.IsValueType) return !HoldsRefs(t) || StructAsIs(t) ? FieldShape.AsIs : FieldShape.Copied;
        if (t == typeof(string)) return FieldShape.AsIs;
        if (typeof(SceneObject).IsAssignableFrom(t) || typeof(Transform).IsAssignableFrom(t) || typeof(Component).IsAssignableFrom(t))
            return FieldShape.Remapped;
        // An asset type that cannot hold an object, a transform or a component is shared as it is.
        bool mayHoldScenePart = t.IsAssignableFrom(typeof(SceneObject)) || t.IsAssignableFrom(typeof(Transform)) || t.IsAssignableFrom(typeof(Component));
        return typeof(EngineObject).IsAssignableFrom(t) && !mayHoldScenePart ? FieldShape.AsIs : FieldShape.Copied;
    }

    private static readonly ConcurrentDictionary<Type, bool> AsIsStructs = new();

    /// <summary>A struct whose every field is copied as it is (assets, strings, plain values) is copied as it is: no box
    /// per copy. Runs only for structs that hold references; a struct that contains itself through a field cannot exist.</summary>
    private static bool StructAsIs(Type t) => AsIsStructs.GetOrAdd(t, static t =>
        !t.IsPrimitive && !t.IsEnum && !t.IsGenericTypeDefinition && !t.IsByRefLike &&
        RecordFieldsOf(t).All(f => f.FieldType != typeof(object) && ShapeOf(f.FieldType) == FieldShape.AsIs));

    private static Func<Component> Factory(Type type)
    {
        var ctor = type.IsAbstract ? null : type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        if (ctor is null)
            return () => (Component)(Activator.CreateInstance(type, nonPublic: true) ?? throw new InvalidOperationException($"Could not create {type.Name}."));
        return Expression.Lambda<Func<Component>>(Expression.New(ctor)).Compile();
    }

    /// <summary>Copies the fields from one instance of <paramref name="type"/> to another.</summary>
    private static Action<object, object, CopyScope> FieldCopier(Type type, FieldInfo[] fields, bool skipClears)
    {
        var from = Expression.Parameter(typeof(object), "from");
        var to = Expression.Parameter(typeof(object), "to");
        var scope = Expression.Parameter(typeof(CopyScope), "scope");
        var src = Expression.Variable(type, "src");
        var dst = Expression.Variable(type, "dst");
        var body = new List<Expression> { Expression.Assign(src, Expression.Convert(from, type)), Expression.Assign(dst, Expression.Convert(to, type)) };
        foreach (var f in fields) body.Add(CopyField(f, src, dst, scope, skipClears));
        return Expression.Lambda<Action<object, object, CopyScope>>(Expression.Block([src, dst], body), from, to, scope).Compile();
    }

    /// <summary>Copies a boxed struct into a new box; a refused field becomes its default.</summary>
    private static Func<object, CopyScope, object> StructCopier(Type type)
    {
        var fields = RecordFieldsOf(type);
        if (fields.Any(f => f.IsInitOnly))
        {
            // A read-only field of a struct can only be written through a box: a box of its own, not the template's.
            return (boxed, scope) =>
            {
                var box = RuntimeHelpers.GetObjectValue(boxed)!;
                foreach (var f in fields)
                {
                    var copy = CopyValue(f.GetValue(box), scope);
                    f.SetValue(box, copy == Skip ? null : copy);
                }
                return box;
            };
        }
        var boxed = Expression.Parameter(typeof(object), "boxed");
        var scope = Expression.Parameter(typeof(CopyScope), "scope");
        var v = Expression.Variable(type, "v");
        var body = new List<Expression> { Expression.Assign(v, Expression.Convert(boxed, type)) };
        foreach (var f in fields) body.Add(CopyField(f, v, v, scope, skipClears: true));
        body.Add(Expression.Convert(v, typeof(object)));
        return Expression.Lambda<Func<object, CopyScope, object>>(Expression.Block([v], body), boxed, scope).Compile();
    }

    private static readonly MethodInfo RemapMethod = typeof(CopyScope).GetMethod(nameof(CopyScope.Remap))!;
    private static readonly MethodInfo CopyMethod = typeof(CopyScope).GetMethod(nameof(CopyScope.Copy))!;
    private static readonly MethodInfo SetValueMethod = typeof(FieldInfo).GetMethod(nameof(FieldInfo.SetValue), [typeof(object), typeof(object)])!;

    private static Expression CopyField(FieldInfo f, Expression src, Expression dst, ParameterExpression scope, bool skipClears)
    {
        var t = f.FieldType;
        var read = Expression.Field(src, f);
        switch (ShapeOf(t))
        {
            case FieldShape.AsIs: return Store(f, dst, read);
            case FieldShape.Remapped: return Store(f, dst, Expression.Convert(Expression.Call(scope, RemapMethod, read), t));
        }
        var copy = Expression.Variable(typeof(object), "copy");
        var skipped = Expression.ReferenceEqual(copy, Expression.Constant(Skip));
        var store = Store(f, dst, Expression.Convert(copy, t));
        return Expression.Block([copy],
            Expression.Assign(copy, Expression.Call(scope, CopyMethod, Expression.Convert(read, typeof(object)))),
            skipClears ? Expression.IfThenElse(skipped, Store(f, dst, Expression.Default(t)), store) : Expression.IfThen(Expression.Not(skipped), store));
    }

    private static Expression Store(FieldInfo f, Expression dst, Expression value) => f.IsInitOnly
        ? Expression.Call(Expression.Constant(f), SetValueMethod, Expression.Convert(dst, typeof(object)), Expression.Convert(value, typeof(object)))
        : Expression.Assign(Expression.Field(dst, f), value);
}
