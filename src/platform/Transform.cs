using System.Numerics;

namespace Platform;

public enum Space { Self, World }

/// <summary>
/// Position, rotation and scale of a scene object within its parent. World values are computed
/// from the parent chain and cached until something in the chain changes. Frame thread only.
/// </summary>
public sealed class Transform : EngineObject
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;
    // Made with the first child: most objects of a scene are leaves.
    private List<Transform>? _children;
    // The world matrix is affine (its last column is always 0, 0, 0, 1): its three axis rows and its translation
    // are all that is kept, 16 bytes less on every transform of a scene.
    private Vector3 _worldX, _worldY, _worldZ, _worldT;
    private const int Dirty = 1, Queued = 2;

    private bool _dirty { get => Bit(Dirty); set => SetBit(Dirty, value); }
    private int _version;
    private int _hierarchyVersion;

    internal Transform(SceneObject owner) : base(owner) => _dirty = true;

    public SceneObject SceneObject => (SceneObject)NameOrOwner!;

    public override string Name { get => SceneObject.Name; set => SceneObject.Name = value; }

    /// <summary>Increases every time this transform's world pose may have changed (own or a parent's change).</summary>
    public int Version => _version;

    /// <summary>Increases every time the world pose of this transform or of anything under it may have changed, and
    /// when a child comes or goes: one number to compare for a cache of positions kept for a whole subtree.</summary>
    public int HierarchyVersion => _hierarchyVersion;

    public Transform? Parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    public Transform Root
    {
        get
        {
            var t = this;
            while (t._parent is not null) t = t._parent;
            return t;
        }
    }

    public int ChildCount => _children?.Count ?? 0;
    public IReadOnlyList<Transform> Children => (IReadOnlyList<Transform>?)_children ?? [];
    public Transform GetChild(int index) => (_children ?? throw new ArgumentOutOfRangeException(nameof(index)))[index];

    public int SiblingIndex
    {
        get => _parent?._children!.IndexOf(this) ?? SceneObject.Scene?.RootIndexOf(SceneObject) ?? 0;
        set
        {
            if (_parent is null) return;
            var list = _parent._children!;
            list.Remove(this);
            list.Insert(Math.Clamp(value, 0, list.Count), this);
        }
    }

    // ---- local pose ----

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            if (!value.IsFinite()) { Log.Error($"Refused a non-finite local position {value}.", SceneObject); return; }
            _localPosition = value; MarkDirty();
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            if (!value.IsFinite()) { Log.Error($"Refused a non-finite local rotation {value}.", SceneObject); return; }
            var n = value.LengthSquared() > 1e-12f ? Quaternion.Normalize(value) : Quaternion.Identity;
            _localRotation = n; MarkDirty();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            if (!value.IsFinite()) { Log.Error($"Refused a non-finite local scale {value}.", SceneObject); return; }
            _localScale = value; MarkDirty();
        }
    }

    public Vector3 LocalEulerAngles
    {
        get => Platform.Rotation.ToEuler(_localRotation);
        set => LocalRotation = Platform.Rotation.Euler(value);
    }

    // ---- world pose ----

    public Vector3 Position
    {
        get
        {
            if (_dirty) UpdateWorld();
            return _worldT;
        }
        set
        {
            if (!value.IsFinite()) { Log.Error($"Refused a non-finite position {value}.", SceneObject); return; }
            LocalPosition = _parent is null ? value : _parent.InverseTransformPoint(value);
        }
    }

    public Quaternion Rotation
    {
        get => _parent is null ? _localRotation : Quaternion.Normalize(_parent.Rotation * _localRotation);
        set
        {
            if (!value.IsFinite()) { Log.Error($"Refused a non-finite rotation {value}.", SceneObject); return; }
            LocalRotation = _parent is null ? value : Quaternion.Inverse(_parent.Rotation) * Quaternion.Normalize(value);
        }
    }

    public Vector3 EulerAngles
    {
        get => Platform.Rotation.ToEuler(Rotation);
        set => Rotation = Platform.Rotation.Euler(value);
    }

    /// <summary>World scale ignoring skew: the product of the scales up the chain.</summary>
    public Vector3 LossyScale => _parent is null ? _localScale : _parent.LossyScale * _localScale;

    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        set => Rotation = Platform.Rotation.LookRotation(value, Vector3.UnitY);
    }

    public Vector3 Right
    {
        get => Vector3.Transform(Vector3.UnitX, Rotation);
        set => Rotation = Platform.Rotation.FromTo(Vector3.UnitX, value);
    }

    public Vector3 Up
    {
        get => Vector3.Transform(Vector3.UnitY, Rotation);
        set => Rotation = Platform.Rotation.FromTo(Vector3.UnitY, value);
    }

    /// <summary>Row-vector matrix (System.Numerics convention): world = local * LocalToWorld.</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            if (_dirty) UpdateWorld();
            return new Matrix4x4(
                _worldX.X, _worldX.Y, _worldX.Z, 0,
                _worldY.X, _worldY.Y, _worldY.Z, 0,
                _worldZ.X, _worldZ.Y, _worldZ.Z, 0,
                _worldT.X, _worldT.Y, _worldT.Z, 1);
        }
    }

    private void UpdateWorld()
    {
        var m = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
        if (_parent is not null) m *= _parent.LocalToWorld;
        _worldX = new Vector3(m.M11, m.M12, m.M13);
        _worldY = new Vector3(m.M21, m.M22, m.M23);
        _worldZ = new Vector3(m.M31, m.M32, m.M33);
        _worldT = new Vector3(m.M41, m.M42, m.M43);
        _dirty = false;
    }

    public Matrix4x4 WorldToLocal => Matrix4x4.Invert(LocalToWorld, out var inv) ? inv : Matrix4x4.Identity;

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        LocalPosition = position;
        LocalRotation = rotation;
    }

    // ---- conversions ----

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, LocalToWorld);
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, WorldToLocal);

    /// <summary>Rotation only: scale does not change a direction.</summary>
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, Rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(Rotation));

    /// <summary>Rotation and scale, no translation.</summary>
    public Vector3 TransformVector(Vector3 v) => Vector3.TransformNormal(v, LocalToWorld);
    public Vector3 InverseTransformVector(Vector3 v) => Vector3.TransformNormal(v, WorldToLocal);

    // ---- motion ----

    public void Translate(Vector3 delta, Space relativeTo = Space.Self) =>
        Position += relativeTo == Space.Self ? TransformDirection(delta) : delta;

    public void Rotate(Vector3 eulerDegrees, Space relativeTo = Space.Self) =>
        ApplyRotation(Platform.Rotation.Euler(eulerDegrees), relativeTo);

    public void Rotate(Vector3 axis, float degrees, Space relativeTo = Space.Self) =>
        ApplyRotation(Platform.Rotation.AxisAngle(axis, degrees), relativeTo);

    private void ApplyRotation(Quaternion q, Space relativeTo)
    {
        if (relativeTo == Space.Self) LocalRotation = _localRotation * q;
        else Rotation = q * Rotation;
    }

    /// <summary>Rotates about a world axis through a world point, moving and turning the transform.</summary>
    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var q = Platform.Rotation.AxisAngle(axis, degrees);
        Position = point + Vector3.Transform(Position - point, q);
        Rotation = q * Rotation;
    }

    public void LookAt(Vector3 worldTarget, Vector3? worldUp = null)
    {
        var dir = worldTarget - Position;
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = Platform.Rotation.LookRotation(dir, worldUp ?? Vector3.UnitY);
    }

    public void LookAt(Transform target, Vector3? worldUp = null)
    {
        if (!target.Exists()) { Log.Error("LookAt was given no target.", SceneObject); return; }
        LookAt(target.Position, worldUp);
    }

    // ---- hierarchy ----

    /// <summary>Re-parents; with <paramref name="keepWorldPose"/> the world position, rotation and (approximately) scale stay.</summary>
    public void SetParent(Transform? parent, bool keepWorldPose = true)
    {
        if (IsDestroyed) { Log.Error("SetParent on a destroyed transform."); return; }
        if (parent is not null && parent.IsDestroyed) { Log.Error("SetParent was given a destroyed parent.", SceneObject); return; }
        if (parent == _parent) return;
        for (var p = parent; p is not null; p = p._parent)
        {
            if (p == this) { Log.Error("SetParent would make an object its own ancestor; refused.", SceneObject); return; }
        }
        if (parent is not null && parent.SceneObject.IsTemplate != SceneObject.IsTemplate)
        {
            Log.Error("SetParent across a template and a scene is not allowed; refused.", SceneObject);
            return;
        }

        Vector3 pos = default; Quaternion rot = default; Vector3 scale = default;
        if (keepWorldPose) { pos = Position; rot = Rotation; scale = LossyScale; }

        var oldScene = SceneObject.Scene;
        LeaveParent();
        _parent = parent;
        if (parent is not null)
        {
            (parent._children ??= []).Add(this);
            SceneObject.MoveToScene(parent.SceneObject.Scene);
        }
        else
        {
            SceneObject.MoveToScene(oldScene);
        }
        SceneObject.Scene?.OnParentChanged(SceneObject);

        if (keepWorldPose)
        {
            var ps = parent?.LossyScale ?? Vector3.One;
            _localScale = new Vector3(SafeDiv(scale.X, ps.X), SafeDiv(scale.Y, ps.Y), SafeDiv(scale.Z, ps.Z));
            MarkDirty();
            Rotation = rot;
            Position = pos;
        }
        else
        {
            MarkDirty();
        }
        SceneObject.RefreshActiveInHierarchy();
    }

    /// <summary>Joins a parent while this transform is being made: no checks, no pose to keep, no scene move
    /// (the caller makes it in its parent's scene), no wake-up.</summary>
    internal void AttachUnderNew(Transform parent)
    {
        _parent = parent;
        (parent._children ??= []).Add(this);
        parent.MarkHierarchyChanged();
    }

    /// <summary>Makes the child list of a transform being made for the number of children it will get (copies know it),
    /// so a copy keeps no slack.</summary>
    internal void ReserveChildren(int count)
    {
        if (count > 0) _children ??= new List<Transform>(count);
    }

    private static float SafeDiv(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    public void DetachChildren()
    {
        if (_children is null) return;
        foreach (var c in _children.ToArray()) c.SetParent(null, true);
    }

    /// <summary>Direct child by name, or a path of names separated by '/'.</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Transform? next = null;
            if (t._children is null) return null;
            foreach (var c in t._children)
            {
                if (c.SceneObject.Name == part) { next = c; break; }
            }
            if (next is null) return null;
            t = next;
        }
        return t;
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t._parent)
        {
            if (t == other) return true;
        }
        return false;
    }

    internal void DetachForDestroy()
    {
        LeaveParent();
        _parent = null;
    }

    /// <summary>Takes this transform out of its parent's children (a change of the parent's subtree).</summary>
    private void LeaveParent()
    {
        if (_parent is not { } p) return;
        p.MarkHierarchyChanged();
        p._children!.Remove(this);
    }

    /// <summary>Colliders and rigid bodies in the physics world on this object. While above 0, a change of the
    /// world pose (own or a parent's) puts the transform on <see cref="PhysicsMoved"/> once, so physics syncs
    /// only what moved.</summary>
    internal int PhysicsUsers
    {
        get => SpareCount;
        set => SpareCount = checked((ushort)value);
    }

    internal bool PhysicsQueued { get => Bit(Queued); set => SetBit(Queued, value); }

    /// <summary>Transforms with physics users moved since the physics world last looked (each listed once).</summary>
    internal static readonly List<Transform> PhysicsMoved = [];

    static Transform() => StaticState.Register("Platform.Transform.PhysicsMoved", static () =>
    {
        foreach (var t in PhysicsMoved) t.PhysicsQueued = false;
        PhysicsMoved.Clear();
    });

    private void QueueForPhysics()
    {
        PhysicsQueued = true;
        PhysicsMoved.Add(this);
    }

    private void MarkHierarchyChanged()
    {
        for (var t = this; t is not null; t = t._parent) t._hierarchyVersion++;
    }

    private void MarkDirty()
    {
        _version++;
        MarkHierarchyChanged();
        if (PhysicsUsers > 0 && !PhysicsQueued) QueueForPhysics();
        var children = _children;
        if (_dirty && (children is null || children.Count == 0)) return;
        _dirty = true;
        if (children is null) return;
        for (int i = 0; i < children.Count; i++) children[i].MarkDirtyFromParent();
    }

    private void MarkDirtyFromParent()
    {
        _version++;
        _hierarchyVersion++;
        if (PhysicsUsers > 0 && !PhysicsQueued) QueueForPhysics();
        _dirty = true;
        var children = _children;
        if (children is null) return;
        for (int i = 0; i < children.Count; i++) children[i].MarkDirtyFromParent();
    }
}
