using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Platform.Rendering;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Platform.Physics;

/// <summary>
/// Collision geometry of a scene object. A collider joins the physics world when it is enabled on an active
/// object and leaves it at once when disabled or destroyed (its trigger and contact pairs go with it, without
/// exit or end calls). With a <see cref="RigidBody"/> on its object or an ancestor it moves with that body;
/// otherwise it is static and follows its transform (moving the transform moves it in the world at the next
/// physics step or query). Sizes scale with the transform's lossy scale. The shapes are built, and a change of a
/// shape setting takes effect, by the next query or physics step. Frame thread only.
/// </summary>
public abstract class Collider : Component
{
    [SceneField("isTrigger")] private bool _isTrigger;
    [SceneField("center")] private Vector3 _center;

    /// <summary>A trigger volume reports enter/exit instead of blocking; queries see it unless told not to.</summary>
    public bool isTrigger { get => _isTrigger; set { _isTrigger = value; Changed(); } }

    /// <summary>Centre of the shape in the object's local frame (unused by mesh and terrain colliders).</summary>
    public Vector3 center { get => _center; set { _center = value; Changed(); } }

    /// <summary>Called by every shape setter: the collider is looked at again by the next query or step, so the
    /// world's cost follows what changed rather than what it holds.</summary>
    internal void Changed() => World?.MarkChanged(this);

    /// <summary>Whether the shape also depends on state outside the collider's own setters (a mesh's or terrain's
    /// contents, a mesh filter, the body's kinematic switch): such colliders are compared before every step.</summary>
    internal virtual bool WatchesOthers => false;

    /// <summary>Whether, standalone and static, its shapes go on a Jitter body shared with other static colliders
    /// (a few shapes each) rather than on a body of its own.</summary>
    internal virtual bool SharesStaticBody => true;

    internal PhysicsWorld? World;
    internal int ListIndex = -1;
    internal JBody? OwnBody;
    // A standalone static collider that shares a Jitter body: its shapes stand in world space on that anchor.
    internal Anchor? Anchor;
    // Where a standalone static collider was last placed in Jitter (its own body's pose or its shapes' on an anchor).
    internal Vector3 PosedPosition;
    internal Quaternion PosedRotation = Quaternion.Identity;
    internal RigidBody? BodyOwner;
    // Kept in the collider (most have one shape): no list and array per collider.
    internal ShapeList Shapes;
    internal int SyncedVersion = int.MinValue;
    internal int BuiltKey;
    internal bool HasBuilt;
    internal ShapeFrame BuiltFrame;
    internal int LastErrorKey;
    internal int WatchIndex = -1;
    internal bool ChangeQueued;
    internal long PairStamp = -1; // the step whose trigger or contact pairs last held this collider
    internal bool ListedAsTrigger;

    internal bool Registered => World is not null;

    /// <summary>The rigid body this collider moves with (on its own object or an ancestor), if any.</summary>
    public RigidBody? AttachedRigidBody => Registered ? BodyOwner : PhysicsWorld.FindAttached(this);

    /// <summary>World-space box around the collider as it is in the physics world (empty box at the object
    /// when the collider is not in the world).</summary>
    public Bounds WorldBounds
    {
        get
        {
            World?.EnsureSynced();
            if (Shapes.Count == 0) return new Bounds(SceneObjectOrNull?.Transform.Position ?? Vector3.Zero, Vector3.Zero);
            JBoundingBox box = Shapes[0].WorldBoundingBox;
            for (int i = 1; i < Shapes.Count; i++)
            {
                var b = Shapes[i].WorldBoundingBox;
                box = new JBoundingBox(JVector.Min(box.Min, b.Min), JVector.Max(box.Max, b.Max));
            }
            return Bounds.FromMinMax(box.Min, box.Max);
        }
    }

    /// <summary>The point of the collider nearest to <paramref name="point"/> (the point itself when inside).
    /// For triangle meshes "inside" is not defined; the nearest surface point is returned.</summary>
    public Vector3 ClosestPoint(Vector3 point)
    {
        if (!point.IsFinite()) { Log.Error($"ClosestPoint was given a non-finite point {point}.", this); return point; }
        World?.EnsureSynced();
        if (Shapes.Count == 0) return point;
        var probe = SupportPrimitives.CreatePoint();
        JVector p = point;
        Vector3 best = point;
        float bestSq = float.PositiveInfinity;
        foreach (var s in Shapes)
        {
            var body = s.RigidBody;
            if (body is null) continue;
            if (!NarrowPhase.Distance(probe, s, JQuaternion.Identity, body.Orientation, p, body.Position, out _, out JVector onShape, out _, out float dist))
            {
                if (s is not TriangleShape) return point; // inside a solid shape
                continue;
            }
            float sq = dist * dist;
            if (sq < bestSq) { bestSq = sq; best = onShape; }
        }
        return best;
    }

    /// <summary>Casts a ray against this collider only.</summary>
    public bool Raycast(Ray ray, out RayHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        if (World is null) return false;
        return World.RaycastCollider(this, ray.Origin, ray.Direction, maxDistance, out hit);
    }

    protected sealed override void OnEnabled() => PhysicsWorld.Current.Register(this);

    protected sealed override void OnDisabled() => World?.Unregister(this);

    /// <summary>Hash of every field that shapes depend on; a change rebuilds the shapes.</summary>
    internal abstract int ComputeKey();

    /// <summary>Builds the shapes in the body frame given by <paramref name="frame"/>. Triangle shapes also
    /// report the index of their triangle in the source; other shapes report -1.</summary>
    internal abstract bool Build(in ShapeFrame frame, List<RigidBodyShape> shapes, List<int> triangles, out string? error);

    /// <summary>Builds the shapes of a standalone static collider for a shared body: standing in world space at
    /// <paramref name="position"/> and <paramref name="rotation"/>, each one an <see cref="IPosedShape"/>. By default
    /// the shapes are built in the collider's own frame (<paramref name="frame"/>) and wrapped.</summary>
    internal virtual bool BuildPosed(in ShapeFrame frame, Vector3 position, Quaternion rotation, List<RigidBodyShape> shapes, List<int> triangles, out string? error)
    {
        if (!Build(frame, shapes, triangles, out error)) return false;
        for (int i = 0; i < shapes.Count; i++)
        {
            var placed = shapes[i] as PlacedShape ?? new PlacedShape(shapes[i], JVector.Zero, JMatrix.Identity);
            placed.Pose(position, rotation, turned: true);
            shapes[i] = placed;
        }
        return true;
    }

    /// <summary>Places the collider's own (static or kinematic) body at the transform.</summary>
    internal virtual void PoseOwnBody(JBody body)
    {
        var t = Transform;
        body.Position = PosedPosition = t.Position;
        // Each set updates the body's bounds in the broadphase: a collider that only moved keeps its orientation.
        var rot = PosedRotation = t.Rotation;
        if ((Quaternion)body.Orientation != rot) body.Orientation = rot;
    }

    /// <summary>Adds this collider's outline to the debug drawing.</summary>
    internal virtual void DrawDebug(Color color)
    {
        var b = WorldBounds;
        DebugShapes.WireBox(b.Center, b.Size, color);
    }

    /// <summary>Wraps a primitive at a pose inside the body frame (no wrapper for the identity pose).</summary>
    internal static RigidBodyShape Place(RigidBodyShape raw, Vector3 pos, Quaternion rot)
    {
        bool identityRot = MathF.Abs(MathF.Abs(rot.W) - 1f) < 1e-6f;
        if (pos.LengthSquared() < 1e-12f && identityRot) return raw;
        JMatrix m = identityRot ? JMatrix.Identity : JMatrix.CreateFromQuaternion(rot);
        return new OffsetShape(raw, pos, m);
    }

    internal static bool PositiveFinite(float v) => float.IsFinite(v) && v > 0;
}

/// <summary>A collider's Jitter shapes: the first held inline, more in a list (mesh triangles). Use it only through the
/// collider's field (it is a mutable struct: a copy would not see later changes).</summary>
internal struct ShapeList : IEnumerable<RigidBodyShape>
{
    private RigidBodyShape? _first;
    private List<RigidBodyShape>? _more;

    public readonly int Count => _first is null ? 0 : 1 + (_more?.Count ?? 0);

    public readonly RigidBodyShape this[int i] => i == 0 && _first is not null ? _first : _more![i - 1];

    public void Add(RigidBodyShape shape)
    {
        if (_first is null) _first = shape;
        else (_more ??= []).Add(shape);
    }

    public void Clear()
    {
        _first = null;
        _more?.Clear();
    }

    public readonly Enumerator GetEnumerator() => new(this);

    readonly IEnumerator<RigidBodyShape> IEnumerable<RigidBodyShape>.GetEnumerator()
    {
        foreach (var s in this) yield return s;
    }

    readonly System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => ((IEnumerable<RigidBodyShape>)this).GetEnumerator();

    public struct Enumerator(ShapeList list)
    {
        private int _i = -1;
        private readonly int _count = list.Count;

        public readonly RigidBodyShape Current => list[_i];

        public bool MoveNext() => ++_i < _count;
    }
}

/// <summary>A shape of a standalone static collider on a shared body, standing in world space at its collider's pose.</summary>
internal interface IPosedShape
{
    /// <summary>Stands the collider's frame at <paramref name="position"/>, turned by <paramref name="rotation"/> (the
    /// turn is left alone unless <paramref name="turned"/>). The caller updates the broadphase.</summary>
    void Pose(Vector3 position, Quaternion rotation, bool turned);
}

/// <summary>A shape wrapped so it can stand at its collider's pose in the world (a static collider on a shared body):
/// placed again from the collider's pose, never from its last place, so no error builds up over many moves. This one
/// sits at the collider's origin, unturned; <see cref="OffsetShape"/> has a pose of its own in the collider's frame.</summary>
internal class PlacedShape(RigidBodyShape inner, in JVector translation, in JMatrix turn) : TransformedShape(inner, translation, turn), IPosedShape
{
    public virtual void Pose(Vector3 position, Quaternion rotation, bool turned)
    {
        if (turned) Transformation = JMatrix.CreateFromQuaternion(rotation);
        Translation = position;
    }
}

/// <summary>A shape at a pose in its collider's frame (a centre, a capsule's axis).</summary>
internal sealed class OffsetShape : PlacedShape
{
    private readonly JVector _local;
    private readonly JMatrix _localTurn;

    public OffsetShape(RigidBodyShape inner, in JVector translation, in JMatrix turn) : base(inner, translation, turn)
    {
        _local = translation;
        _localTurn = turn;
    }

    public override void Pose(Vector3 position, Quaternion rotation, bool turned)
    {
        var r = JMatrix.CreateFromQuaternion(rotation);
        if (turned) Transformation = JMatrix.Multiply(r, _localTurn);
        Translation = (JVector)position + JVector.Transform(_local, r);
    }
}

/// <summary>A box standing in world space by itself: one object where a box and its wrapper would be two, for the
/// many static box colliders of a furnished scene. Only ever on a static body (its mass is never asked for).</summary>
internal sealed class StandingBox : RigidBodyShape, IPosedShape
{
    private readonly JVector _half, _local; // half extents; centre in the collider's (scaled) frame
    private JVector _center = JVector.Zero;
    private JMatrix _turn = JMatrix.Identity; // the box's axes in the world

    public StandingBox(in JVector half, in JVector local)
    {
        _half = half;
        _local = local;
        _center = local;
        UpdateWorldBoundingBox();
    }

    public void Pose(Vector3 position, Quaternion rotation, bool turned)
    {
        if (turned) _turn = JMatrix.CreateFromQuaternion(rotation);
        _center = (JVector)position + JVector.Transform(_local, _turn);
        // Its world box follows when the caller updates the broadphase (or adds it to a body).
    }

    public override void SupportMap(in JVector direction, out JVector result)
    {
        JVector.TransposedTransform(direction, _turn, out JVector d);
        var corner = new JVector(d.X < 0 ? -_half.X : _half.X, d.Y < 0 ? -_half.Y : _half.Y, d.Z < 0 ? -_half.Z : _half.Z);
        result = _center + JVector.Transform(corner, _turn);
    }

    public override void GetCenter(out JVector point) => point = _center;

    public override void CalculateBoundingBox(in JQuaternion orientation, in JVector position, out JBoundingBox box)
    {
        // On an anchor the body is unturned: no product to take.
        bool unturned = orientation.W == 1f;
        var m = unturned ? _turn : JMatrix.Multiply(JMatrix.CreateFromQuaternion(orientation), _turn);
        var ext = new JVector(
            MathF.Abs(m.M11) * _half.X + MathF.Abs(m.M12) * _half.Y + MathF.Abs(m.M13) * _half.Z,
            MathF.Abs(m.M21) * _half.X + MathF.Abs(m.M22) * _half.Y + MathF.Abs(m.M23) * _half.Z,
            MathF.Abs(m.M31) * _half.X + MathF.Abs(m.M32) * _half.Y + MathF.Abs(m.M33) * _half.Z);
        var c = unturned ? position + _center : position + JVector.Transform(_center, orientation);
        box = new JBoundingBox(c - ext, c + ext);
    }

    /// <summary>Slab test in the box's own axes; the normal is that of the face entered.</summary>
    public override bool LocalRayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        normal = JVector.Zero;
        lambda = 0;
        JVector.TransposedTransform(origin - _center, _turn, out JVector o);
        JVector.TransposedTransform(direction, _turn, out JVector d);
        float enter = 0, exit = float.PositiveInfinity;
        int axis = -1;
        for (int i = 0; i < 3; i++)
        {
            float oi = i == 0 ? o.X : i == 1 ? o.Y : o.Z;
            float di = i == 0 ? d.X : i == 1 ? d.Y : d.Z;
            float hi = i == 0 ? _half.X : i == 1 ? _half.Y : _half.Z;
            if (MathF.Abs(di) < 1e-20f)
            {
                if (oi < -hi || oi > hi) return false;
                continue;
            }
            float inv = 1f / di;
            float t0 = (-hi - oi) * inv, t1 = (hi - oi) * inv;
            if (t0 > t1) (t0, t1) = (t1, t0);
            if (t0 > enter) { enter = t0; axis = i; }
            if (t1 < exit) exit = t1;
            if (enter > exit) return false;
        }
        lambda = enter;
        if (axis >= 0)
        {
            float di = axis == 0 ? d.X : axis == 1 ? d.Y : d.Z;
            var n = axis == 0 ? JVector.UnitX : axis == 1 ? JVector.UnitY : JVector.UnitZ;
            normal = JVector.Transform(di < 0 ? n : -n, _turn);
        }
        return true;
    }
}

/// <summary>Maps points of a collider's local frame into its body's frame: scale, then rotate, then move.</summary>
internal readonly record struct ShapeFrame(Vector3 Scale, Quaternion Rotation, Vector3 Position, bool NeedConvex)
{
    public Vector3 Apply(Vector3 p) => Position + Vector3.Transform(p * Scale, Rotation);

    public Vector3 AbsScale => Vector3.Abs(Scale);

    public bool Mirrors => Scale.X * Scale.Y * Scale.Z < 0;

    public bool Near(in ShapeFrame o) =>
        NeedConvex == o.NeedConvex &&
        Vector3.DistanceSquared(Scale, o.Scale) < 1e-10f &&
        Vector3.DistanceSquared(Position, o.Position) < 1e-10f &&
        MathF.Abs(MathF.Abs(Quaternion.Dot(Rotation, o.Rotation)) - 1f) < 1e-7f;
}

/// <summary>A box of <see cref="size"/> (full extents) around <see cref="Collider.center"/>.</summary>
public sealed class BoxCollider : Collider
{
    [SceneField("size")] private Vector3 _size = Vector3.One;

    public Vector3 size { get => _size; set { _size = value; Changed(); } }

    internal override int ComputeKey() => HashCode.Combine(size, center, isTrigger);

    private bool ScaledSize(in ShapeFrame frame, out Vector3 s, out string? error)
    {
        s = size * frame.AbsScale;
        error = PositiveFinite(s.X) && PositiveFinite(s.Y) && PositiveFinite(s.Z) ? null : $"box size {size} (scaled {s}) must be above zero and finite";
        return error is null;
    }

    internal override bool Build(in ShapeFrame frame, List<RigidBodyShape> shapes, List<int> triangles, out string? error)
    {
        if (!ScaledSize(frame, out var s, out error)) return false;
        shapes.Add(Place(new BoxShape(s), frame.Apply(center), frame.Rotation));
        triangles.Add(-1);
        return true;
    }

    internal override bool BuildPosed(in ShapeFrame frame, Vector3 position, Quaternion rotation, List<RigidBodyShape> shapes, List<int> triangles, out string? error)
    {
        if (!ScaledSize(frame, out var s, out error)) return false;
        var box = new StandingBox(s * 0.5f, frame.Apply(center));
        box.Pose(position, rotation, turned: true);
        shapes.Add(box);
        triangles.Add(-1);
        return true;
    }

    internal override void DrawDebug(Color color)
    {
        var t = Transform;
        DebugShapes.WireBox(t.TransformPoint(center), size * Vector3.Abs(t.LossyScale), t.Rotation, color);
    }
}

/// <summary>A sphere of <see cref="radius"/> around <see cref="Collider.center"/>; scaled by the largest axis scale.</summary>
public sealed class SphereCollider : Collider
{
    [SceneField("radius")] private float _radius = 0.5f;

    public float radius { get => _radius; set { _radius = value; Changed(); } }

    internal override int ComputeKey() => HashCode.Combine(radius, center, isTrigger);

    internal float ScaledRadius(Vector3 absScale) => radius * MathF.Max(absScale.X, MathF.Max(absScale.Y, absScale.Z));

    internal override bool Build(in ShapeFrame frame, List<RigidBodyShape> shapes, List<int> triangles, out string? error)
    {
        float r = ScaledRadius(frame.AbsScale);
        if (!PositiveFinite(r)) { error = $"sphere radius {radius} (scaled {r}) must be above zero and finite"; return false; }
        error = null;
        shapes.Add(Place(new SphereShape(r), frame.Apply(center), frame.Rotation));
        triangles.Add(-1);
        return true;
    }

    internal override void DrawDebug(Color color)
    {
        var t = Transform;
        DebugShapes.WireSphere(t.TransformPoint(center), ScaledRadius(Vector3.Abs(t.LossyScale)), color);
    }
}

/// <summary>A capsule of total <see cref="height"/> (caps included) and <see cref="radius"/> along the local axis
/// <see cref="direction"/> (0 x, 1 y, 2 z). A height under twice the radius gives a sphere.</summary>
public sealed class CapsuleCollider : Collider
{
    [SceneField("radius")] private float _radius = 0.5f;
    [SceneField("height")] private float _height = 2f;
    [SceneField("direction")] private int _direction = 1;

    public float radius { get => _radius; set { _radius = value; Changed(); } }
    public float height { get => _height; set { _height = value; Changed(); } }
    public int direction { get => _direction; set { _direction = value; Changed(); } }

    internal override int ComputeKey() => HashCode.Combine(radius, height, direction, center, isTrigger);

    internal static Quaternion AxisRotation(int direction) => direction switch
    {
        0 => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2),
        2 => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2),
        _ => Quaternion.Identity,
    };

    internal (float Radius, float Height) Scaled(Vector3 s) => direction switch
    {
        0 => (radius * MathF.Max(s.Y, s.Z), height * s.X),
        2 => (radius * MathF.Max(s.X, s.Y), height * s.Z),
        _ => (radius * MathF.Max(s.X, s.Z), height * s.Y),
    };

    internal override bool Build(in ShapeFrame frame, List<RigidBodyShape> shapes, List<int> triangles, out string? error)
    {
        if (direction is < 0 or > 2) { error = $"capsule direction {direction} must be 0, 1 or 2"; return false; }
        var (r, h) = Scaled(frame.AbsScale);
        if (!PositiveFinite(r) || !PositiveFinite(h)) { error = $"capsule radius {radius} and height {height} must be above zero and finite"; return false; }
        error = null;
        float length = h - 2 * r;
        RigidBodyShape raw = length > 1e-4f ? new CapsuleShape(r, length) : new SphereShape(r);
        shapes.Add(Place(raw, frame.Apply(center), frame.Rotation * AxisRotation(direction)));
        triangles.Add(-1);
        return true;
    }

    internal override void DrawDebug(Color color)
    {
        var t = Transform;
        var (r, h) = Scaled(Vector3.Abs(t.LossyScale));
        var axis = Vector3.Transform(Vector3.UnitY, t.Rotation * AxisRotation(direction));
        var c = t.TransformPoint(center);
        DebugShapes.Capsule(c, axis, r, h, color);
    }
}

/// <summary>
/// A collider from a mesh (<see cref="sharedMesh"/>, or the object's mesh filter when unset). A static or
/// kinematic one collides with the triangles (hits report the triangle index; rays hit front faces only); one
/// marked <see cref="convex"/> or on a dynamic body uses the convex hull of the vertices.
/// </summary>
public sealed class MeshCollider : Collider
{
    [SceneField("sharedMesh")] private Mesh? _sharedMesh;
    [SceneField("convex")] private bool _convex;

    public Mesh? sharedMesh { get => _sharedMesh; set { _sharedMesh = value; Changed(); } }
    public bool convex { get => _convex; set { _convex = value; Changed(); } }

    internal override bool WatchesOthers => true;

    // Many triangle shapes: wrapped for a shared body each would cost a second object and a move would place every
    // one again; on a body of its own a move is one pose.
    internal override bool SharesStaticBody => false;

    internal Mesh? SourceMesh => sharedMesh.Exists() ? sharedMesh : SceneObjectOrNull?.GetComponent<MeshFilter>()?.mesh.OrNone();

    internal override int ComputeKey()
    {
        var m = SourceMesh;
        // A body switching between kinematic and dynamic switches triangles and hull.
        return HashCode.Combine(m?.Id ?? 0, m?.Version ?? 0, convex, isTrigger, BodyOwner?.isKinematic);
    }

    internal override bool Build(in ShapeFrame frame, List<RigidBodyShape> shapes, List<int> triangles, out string? error)
    {
        var mesh = SourceMesh;
        if (mesh is null) { error = "mesh collider has no mesh"; return false; }
        var s = frame.Scale;
        if (!s.IsFinite() || MathF.Abs(s.X * s.Y * s.Z) < 1e-12f) { error = $"mesh collider scale {s} is degenerate"; return false; }
        var verts = mesh.Vertices;
        if (convex || frame.NeedConvex)
        {
            if (verts.Length < 4) { error = $"mesh '{mesh.Name}' has too few vertices for a convex hull"; return false; }
            var pts = new List<JVector>(verts.Length);
            foreach (var v in verts)
            {
                if (v.IsFinite()) pts.Add(frame.Apply(v));
            }
            if (pts.Count < 4) { error = $"mesh '{mesh.Name}' has too few usable vertices for a convex hull"; return false; }
            try
            {
                var hull = ShapeHelper.Tessellate(pts);
                if (hull.Count < 4) { error = $"mesh '{mesh.Name}' is flat; it has no convex hull"; return false; }
                shapes.Add(new ConvexHullShape(hull));
                triangles.Add(-1);
            }
            catch (Exception ex) when (ex is ArgumentException or InvalidOperationException or IndexOutOfRangeException)
            {
                error = $"mesh '{mesh.Name}' has no usable convex hull ({ex.Message})";
                return false;
            }
            error = null;
            return true;
        }
        var all = mesh.Triangles;
        var world = new Vector3[verts.Length];
        for (int i = 0; i < verts.Length; i++) world[i] = frame.Apply(verts[i]);
        return TriangleBuilder.Build(world, all, frame.Mirrors, shapes, triangles, $"mesh '{mesh.Name}'", out error);
    }
}

/// <summary>Collides with a <see cref="TerrainData"/> height field; the terrain's origin is the object's
/// position. Rebuilt when the heights change. Hits report the triangle index (two per grid cell).</summary>
public sealed class TerrainCollider : Collider
{
    [SceneField("terrainData")] private TerrainData? _terrainData;

    public TerrainData? terrainData { get => _terrainData; set { _terrainData = value; Changed(); } }

    internal override bool WatchesOthers => true;

    internal override bool SharesStaticBody => false;

    internal override int ComputeKey()
    {
        var d = terrainData.OrNone();
        return HashCode.Combine(d?.Id ?? 0, d?.HeightsVersion ?? 0, d?.Size ?? default, d?.HeightResolution ?? 0, isTrigger);
    }

    internal override bool Build(in ShapeFrame frame, List<RigidBodyShape> shapes, List<int> triangles, out string? error)
    {
        var d = terrainData.OrNone();
        if (d is null) { error = "terrain collider has no terrain data"; return false; }
        var size = d.Size;
        if (!PositiveFinite(size.X) || !PositiveFinite(size.Z) || !float.IsFinite(size.Y)) { error = $"terrain size {size} is not usable"; return false; }
        int res = d.HeightResolution;
        var verts = new Vector3[res * res];
        for (int z = 0; z < res; z++)
        {
            for (int x = 0; x < res; x++)
            {
                var local = new Vector3(x / (float)(res - 1) * size.X, d.GetHeight(x, z) * size.Y, z / (float)(res - 1) * size.Z);
                verts[z * res + x] = frame.Apply(local);
            }
        }
        var idx = new int[(res - 1) * (res - 1) * 6];
        int k = 0;
        for (int z = 0; z < res - 1; z++)
        {
            for (int x = 0; x < res - 1; x++)
            {
                int a = z * res + x, b = (z + 1) * res + x, c = z * res + x + 1, e = (z + 1) * res + x + 1;
                // Wound so the face normals point up.
                idx[k++] = a; idx[k++] = b; idx[k++] = c;
                idx[k++] = b; idx[k++] = e; idx[k++] = c;
            }
        }
        return TriangleBuilder.Build(verts, idx, frame.Mirrors, shapes, triangles, $"terrain '{d.Name}'", out error);
    }
}

internal static class TriangleBuilder
{
    /// <summary>Makes one triangle shape per non-degenerate triangle, remembering each one's source index.</summary>
    public static bool Build(Vector3[] verts, int[] idx, bool mirrored, List<RigidBodyShape> shapes, List<int> triangles, string what, out string? error)
    {
        var tris = new List<JTriangle>(idx.Length / 3);
        var source = new List<int>(idx.Length / 3);
        for (int t = 0; t + 2 < idx.Length; t += 3)
        {
            if ((uint)idx[t] >= (uint)verts.Length || (uint)idx[t + 1] >= (uint)verts.Length || (uint)idx[t + 2] >= (uint)verts.Length) continue;
            var a = verts[idx[t]];
            var b = verts[idx[t + 1]];
            var c = verts[idx[t + 2]];
            if (!a.IsFinite() || !b.IsFinite() || !c.IsFinite()) continue;
            if (mirrored) (b, c) = (c, b);
            if (Vector3.Cross(b - a, c - a).LengthSquared() < 1e-14f) continue;
            tris.Add(new JTriangle(a, b, c));
            source.Add(t / 3);
        }
        if (tris.Count == 0) { error = $"{what} has no triangles"; return false; }
        var mesh = new TriangleMesh(tris);
        for (int i = 0; i < mesh.Indices.Length; i++)
        {
            shapes.Add(new MeshTriangle(mesh, i));
            triangles.Add(i < source.Count ? source[i] : -1);
        }
        error = null;
        return true;
    }
}

/// <summary>A mesh triangle whose ray test includes its edges, so a ray along an edge shared by two triangles
/// (common with grid-aligned floors and terrain) hits one of them instead of slipping between. Front faces only.</summary>
internal sealed class MeshTriangle(TriangleMesh mesh, int index) : TriangleShape(mesh, index)
{
    public override bool LocalRayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        normal = JVector.Zero;
        lambda = 0;
        ref readonly var tri = ref Mesh.Indices[Index];
        JVector a = Mesh.Vertices[tri.IndexA], b = Mesh.Vertices[tri.IndexB], c = Mesh.Vertices[tri.IndexC];
        JVector e1 = b - a, e2 = c - a;
        JVector n = e1 % e2;
        float facing = direction * n;
        if (facing >= 0) return false; // back face or parallel
        JVector p = direction % e2;
        float det = e1 * p;
        float inv = 1f / det;
        JVector s = origin - a;
        float u = (s * p) * inv;
        const float eps = 1e-5f;
        if (u < -eps || u > 1 + eps) return false;
        JVector q = s % e1;
        float v = (direction * q) * inv;
        if (v < -eps || u + v > 1 + eps) return false;
        float t = (e2 * q) * inv;
        if (t < 0) return false;
        lambda = t;
        normal = JVector.Normalize(n);
        return true;
    }
}
