using System.Collections;
using System.Collections.Concurrent;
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
/// </summary>
internal static class TemplateCopier
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> StoredFields = new();
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> RecordFields = new();
    private static readonly ConcurrentDictionary<Type, bool> HoldsReferences = new();
    private static readonly ConcurrentDictionary<Type, bool> Refused = new();
    // Returned for a value of a refused type: the field keeps what the fresh component has.
    private static readonly object Skip = new();

    static TemplateCopier() => StaticState.Register("TemplateCopier", Refused.Clear);

    public static SceneObject Copy(Runtime rt, SceneObject source, Vector3? position, Quaternion? rotation, Transform? parent,
        Dictionary<object, object>? map = null, CopyMode mode = CopyMode.Activate)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (source.IsDestroyed) throw new ArgumentException("Cannot copy a destroyed object.", nameof(source));
        if (parent is not null && parent.IsDestroyed) throw new ArgumentException("Cannot copy under a destroyed parent.", nameof(parent));
        map ??= new Dictionary<object, object>(ReferenceEqualityComparer.Instance);

        // 1. The hierarchy, dormant: no hooks yet.
        var pairs = new List<(SceneObject From, SceneObject To)>();
        var root = CloneNode(rt, source, null, map, pairs, mode == CopyMode.Template);

        // 2. Field values, with references into the copy remapped.
        var visited = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        foreach (var (from, to) in pairs)
        {
            for (int i = 0; i < from.Components.Count; i++)
            {
                var src = from.Components[i];
                if (src.IsDestroyed) continue;
                var dst = (Component)map[src];
                foreach (var f in FieldsOf(src.GetType()))
                {
                    var copy = CopyValue(f.GetValue(src), map, visited);
                    if (copy != Skip) f.SetValue(dst, copy);
                }
            }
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

    private static SceneObject CloneNode(Runtime rt, SceneObject src, SceneObject? parent, Dictionary<object, object> map,
        List<(SceneObject, SceneObject)> pairs, bool asTemplate)
    {
        var dst = asTemplate ? SceneObject.CreateTemplate(src.Name) : SceneObject.CreateDormant(src.Name, rt.ActiveScene);
        dst.Tag = src.Tag;
        dst.Layer = src.Layer;
        dst.SetActiveSelfSilently(src.ActiveSelf);
        map[src] = dst;
        map[src.Transform] = dst.Transform;
        if (parent is not null) dst.Transform.SetParent(parent.Transform, false);
        dst.Transform.LocalPosition = src.Transform.LocalPosition;
        dst.Transform.LocalRotation = src.Transform.LocalRotation;
        dst.Transform.LocalScale = src.Transform.LocalScale;
        foreach (var c in src.Components)
        {
            if (c.IsDestroyed) continue;
            // A fresh instance, so state that is not stored starts as a new component's would.
            var copy = (Component)(Activator.CreateInstance(c.GetType(), nonPublic: true)
                ?? throw new InvalidOperationException($"Could not create {c.GetType().Name}."));
            copy.Enabled = c.Enabled;
            dst.AddComponent(copy);
            map[c] = copy;
        }
        pairs.Add((src, dst));
        foreach (var child in src.Transform.Children) CloneNode(rt, child.SceneObject, dst, map, pairs, asTemplate);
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

    /// <summary>Public and not [NonSerialized], or marked [SceneField]; never delegates (event subscribers are not state).</summary>
    internal static bool IsStored(FieldInfo f)
    {
        if (typeof(Delegate).IsAssignableFrom(f.FieldType)) return false;
        if (f.IsDefined(typeof(SceneFieldAttribute), false)) return true;
        return f.IsPublic && (f.Attributes & FieldAttributes.NotSerialized) == 0 && !f.IsLiteral;
    }

    private static object? CopyValue(object? value, Dictionary<object, object> map, Dictionary<object, object> visited)
    {
        switch (value)
        {
            case null: return null;
            case string: return value;
            case SceneObject or Transform or Component:
                return map.TryGetValue(value, out var mapped) ? mapped : value;
            case EngineObject: return value; // assets are shared
            case Delegate: return null;
        }
        var t = value.GetType();
        if (t.IsPrimitive || t.IsEnum) return value;
        if (t.IsValueType)
        {
            if (!HoldsReferences.GetOrAdd(t, static type => (bool)typeof(RuntimeHelpers).GetMethod(nameof(RuntimeHelpers.IsReferenceOrContainsReferences))!
                    .MakeGenericMethod(type).Invoke(null, null)!))
                return value;
            // The boxed value is this call's own copy: fill its fields in place.
            foreach (var f in RecordFieldsOf(t))
            {
                var copy = CopyValue(f.GetValue(value), map, visited);
                f.SetValue(value, copy == Skip ? null : copy);
            }
            return value;
        }
        if (visited.TryGetValue(value, out var seen)) return seen;

        if (value is Array arr && arr.Rank == 1)
        {
            var copy = Array.CreateInstance(t.GetElementType()!, arr.Length);
            visited[value] = copy;
            for (int i = 0; i < arr.Length; i++) copy.SetValue(Element(CopyValue(arr.GetValue(i), map, visited)), i);
            return copy;
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            var src = (IList)value;
            var copy = (IList)Activator.CreateInstance(t, src.Count)!;
            visited[value] = copy;
            foreach (var item in src) copy.Add(Element(CopyValue(item, map, visited)));
            return copy;
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(Dictionary<,>))
        {
            var src = (IDictionary)value;
            var copy = (IDictionary)Activator.CreateInstance(t, t.GetProperty("Comparer")!.GetValue(value))!;
            visited[value] = copy;
            foreach (DictionaryEntry e in src)
            {
                var key = CopyValue(e.Key, map, visited);
                if (key is not null && key != Skip) copy[key] = Element(CopyValue(e.Value, map, visited));
            }
            return copy;
        }
        if ((t.Attributes & TypeAttributes.Serializable) != 0 && t.IsClass && value is not IDictionary)
        {
            var copy = RuntimeHelpers.GetUninitializedObject(t);
            visited[value] = copy;
            foreach (var f in RecordFieldsOf(t)) f.SetValue(copy, CopyValue(f.GetValue(value), map, visited));
            return copy;
        }
        if (Refused.TryAdd(t, true))
            Log.Error($"Template copies do not copy values of type {t.FullName}: it is not marked [Serializable] and is not an " +
                "array, list or dictionary, so a copy would share it with the template. The copy keeps its own default; " +
                "mark the type [Serializable] or the field [NonSerialized].");
        return Skip;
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
}
