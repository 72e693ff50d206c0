#if PHYSICS_STANDIN
// A minimal stand-in for the engine's physics, compiled only while src/platform/Physics does not exist.
// It has the same type and member names as the engine's physics so the package builds and its logic can be
// tested; it is dropped automatically by Player.csproj once the real physics is present.
// Limits: axis-aligned boxes only for movement, no steps or slopes, no rigid-body simulation.
using System.Numerics;
using Platform.Rendering;

namespace Platform.Physics;

[Flags]
public enum CollisionFlags { None = 0, Sides = 1, Above = 2, Below = 4 }

public enum ForceMode { Force, Impulse, VelocityChange, Acceleration }

public enum TriggerInteraction { UseGlobal, Ignore, Collide }

public abstract class Collider : Component
{
    public bool isTrigger;
    public Vector3 center;

    public RigidBody? AttachedRigidBody => SceneObject.GetComponentInParent<RigidBody>();
    public abstract Bounds WorldBounds { get; }
    public Vector3 ClosestPoint(Vector3 p) => WorldBounds.ClosestPoint(p);

    internal virtual bool Raycast(Ray ray, float maxDistance, out RayHit hit)
    {
        hit = default;
        if (!WorldBounds.IntersectRay(ray, out float d) || d > maxDistance) return false;
        var p = ray.GetPoint(d);
        hit = new RayHit { Point = p, Normal = BoxNormal(WorldBounds, p), Distance = d, Collider = this, RigidBody = AttachedRigidBody, Transform = Transform, TriangleIndex = -1 };
        return true;
    }

    internal static Vector3 BoxNormal(Bounds b, Vector3 p)
    {
        var local = (p - b.Center) / Vector3.Max(b.Extents, new Vector3(1e-6f));
        var a = Vector3.Abs(local);
        if (a.X >= a.Y && a.X >= a.Z) return new Vector3(MathF.Sign(local.X), 0, 0);
        if (a.Y >= a.Z) return new Vector3(0, MathF.Sign(local.Y), 0);
        return new Vector3(0, 0, MathF.Sign(local.Z));
    }
}

public sealed class BoxCollider : Collider
{
    public Vector3 size = Vector3.One;

    public override Bounds WorldBounds =>
        MeshRenderer.TransformBounds(new Bounds(center, size), Transform.LocalToWorld);
}

public sealed class MeshCollider : Collider
{
    public Mesh? sharedMesh;
    public bool convex;

    public override Bounds WorldBounds =>
        sharedMesh is null ? new Bounds(Transform.Position, Vector3.Zero) : MeshRenderer.TransformBounds(sharedMesh.Bounds, Transform.LocalToWorld);
}

public sealed class TerrainCollider : Collider
{
    public TerrainData? terrainData;

    public override Bounds WorldBounds =>
        terrainData is null ? new Bounds(Transform.Position, Vector3.Zero)
            : Bounds.FromMinMax(Transform.Position, Transform.Position + terrainData.Size);

    internal override bool Raycast(Ray ray, float maxDistance, out RayHit hit)
    {
        hit = default;
        if (terrainData is null) return false;
        // Only straight-down rays are answered from the heights; others use the bounds.
        if (ray.Direction.Y > -0.999f) return base.Raycast(ray, maxDistance, out hit);
        var o = Transform.Position;
        float lx = ray.Origin.X - o.X, lz = ray.Origin.Z - o.Z;
        if (lx < 0 || lz < 0 || lx > terrainData.Size.X || lz > terrainData.Size.Z) return false;
        float y = o.Y + terrainData.SampleHeight(lx, lz);
        float d = ray.Origin.Y - y;
        if (d < 0 || d > maxDistance) return false;
        hit = new RayHit { Point = new Vector3(ray.Origin.X, y, ray.Origin.Z), Normal = Vector3.UnitY, Distance = d, Collider = this, Transform = Transform, TriangleIndex = -1 };
        return true;
    }
}

public sealed class RigidBody : Component
{
    public float mass = 1f;
    public float drag;
    public bool useGravity = true;
    public bool isKinematic;

    public Vector3 Velocity { get; set; }

    public void AddForceAtPosition(Vector3 force, Vector3 worldPoint, ForceMode mode = ForceMode.Force)
    {
        float m = mass > 0 ? mass : 1f;
        Velocity += mode switch
        {
            ForceMode.VelocityChange => force,
            ForceMode.Impulse => force / m,
            ForceMode.Acceleration => force * Time.FixedDelta,
            _ => force * Time.FixedDelta / m,
        };
    }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force) => AddForceAtPosition(force, Transform.Position, mode);
}

public struct RayHit
{
    public Vector3 Point;
    public Vector3 Normal;
    public float Distance;
    public Collider Collider;
    public RigidBody? RigidBody;
    public Transform Transform;
    public int TriangleIndex;
}

public struct MoverHit
{
    public CharacterMover Mover;
    public Collider Collider;
    public RigidBody? RigidBody;
    public Transform Transform;
    public SceneObject SceneObject;
    public Vector3 Point;
    public Vector3 Normal;
    public Vector3 MoveDirection;
    public float MoveLength;
}

public static class PhysicsQuery
{
    public const int DefaultLayers = ~(1 << 2);
    public static bool QueriesHitTriggers = true;
    public static Vector3 Gravity = new(0f, -9.81f, 0f);

    internal static IEnumerable<Collider> Colliders(int layerMask, TriggerInteraction triggers)
    {
        bool hitTriggers = triggers == TriggerInteraction.Collide || (triggers == TriggerInteraction.UseGlobal && QueriesHitTriggers);
        foreach (var c in Runtime.Current.FindComponents<Collider>())
        {
            if (!c.IsActiveAndEnabled || (c.isTrigger && !hitTriggers)) continue;
            if ((layerMask & (1 << c.SceneObject.Layer)) == 0) continue;
            yield return c;
        }
    }

    public static bool Raycast(Vector3 origin, Vector3 direction, out RayHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultLayers, TriggerInteraction triggers = TriggerInteraction.UseGlobal) =>
        Raycast(new Ray(origin, direction), out hit, maxDistance, layerMask, triggers);

    public static bool Raycast(Ray ray, out RayHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultLayers, TriggerInteraction triggers = TriggerInteraction.UseGlobal)
    {
        hit = default;
        bool any = false;
        foreach (var c in Colliders(layerMask, triggers))
        {
            if (c.Raycast(ray, maxDistance, out var h) && (!any || h.Distance < hit.Distance)) { hit = h; any = true; }
        }
        return any;
    }

    /// <summary>A sphere swept as a ray against boxes grown by the radius.</summary>
    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RayHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultLayers, TriggerInteraction triggers = TriggerInteraction.UseGlobal)
    {
        hit = default;
        bool any = false;
        var ray = new Ray(origin, direction);
        foreach (var c in Colliders(layerMask, triggers))
        {
            var b = c.WorldBounds;
            b.Expand(radius * 2f);
            if (b.Contains(origin)) continue; // starting inside: not reported, as sweeps do
            if (!b.IntersectRay(ray, out float d) || d > maxDistance || (any && d >= hit.Distance)) continue;
            var p = c.WorldBounds.ClosestPoint(ray.GetPoint(d));
            hit = new RayHit { Point = p, Normal = Collider.BoxNormal(c.WorldBounds, p), Distance = d, Collider = c, RigidBody = c.AttachedRigidBody, Transform = c.Transform, TriangleIndex = -1 };
            any = true;
        }
        return any;
    }
}

/// <summary>An upright box-shaped stand-in of the capsule mover: slides along axis-aligned boxes, no steps.</summary>
public sealed class CharacterMover : Component
{
    public float height = 2f;
    public float radius = 0.5f;
    public Vector3 center = Vector3.Zero;
    public float stepOffset = 0.3f;
    public float slopeLimit = 45f;
    public float skinWidth = 0.08f;

    private readonly HashSet<Collider> _triggers = [];

    public bool IsGrounded { get; private set; }
    public Vector3 Velocity { get; private set; }
    public CollisionFlags Flags { get; private set; }

    private Bounds Box(Vector3 position) => new(position + center, new Vector3(radius * 2f, MathF.Max(height, radius * 2f), radius * 2f));

    public CollisionFlags Move(Vector3 motion)
    {
        var start = Transform.Position;
        var pos = start;
        var flags = CollisionFlags.None;
        var solids = PhysicsQuery.Colliders(PhysicsQuery.DefaultLayers, TriggerInteraction.Ignore)
            .Where(c => c.Transform.Root != Transform.Root).ToList();
        var touched = new List<(Collider C, Vector3 Normal)>();
        foreach (int axis in new[] { 1, 0, 2 })
        {
            float d = motion.Get(axis);
            if (d == 0) continue;
            var box = Box(pos);
            foreach (var c in solids)
            {
                var b = c.WorldBounds;
                bool overlapsOthers = true;
                for (int o = 0; o < 3; o++)
                {
                    if (o == axis) continue;
                    if (box.Max.Get(o) <= b.Min.Get(o) + 1e-5f || box.Min.Get(o) >= b.Max.Get(o) - 1e-5f) overlapsOthers = false;
                }
                if (!overlapsOthers) continue;
                if (d > 0 && box.Max.Get(axis) <= b.Min.Get(axis) + 1e-4f && box.Max.Get(axis) + d > b.Min.Get(axis))
                {
                    d = b.Min.Get(axis) - box.Max.Get(axis);
                    touched.Add((c, -Axis(axis)));
                }
                else if (d < 0 && box.Min.Get(axis) >= b.Max.Get(axis) - 1e-4f && box.Min.Get(axis) + d < b.Max.Get(axis))
                {
                    d = b.Max.Get(axis) - box.Min.Get(axis);
                    touched.Add((c, Axis(axis)));
                }
            }
            if (d != motion.Get(axis))
            {
                flags |= axis == 1 ? (motion.Y < 0 ? CollisionFlags.Below : CollisionFlags.Above) : CollisionFlags.Sides;
            }
            pos = axis switch { 0 => pos with { X = pos.X + d }, 1 => pos with { Y = pos.Y + d }, _ => pos with { Z = pos.Z + d } };
        }
        Transform.Position = pos;
        float dt = Time.Delta;
        Velocity = dt > 0 ? (pos - start) / dt : Vector3.Zero;
        IsGrounded = (flags & CollisionFlags.Below) != 0;
        Flags = flags;

        var moveDir = motion.NormalizedOrZero();
        foreach (var (c, n) in touched)
        {
            SendMessage("OnMoverContact", new MoverHit
            {
                Mover = this, Collider = c, RigidBody = c.AttachedRigidBody, Transform = c.Transform, SceneObject = c.SceneObject,
                Point = c.WorldBounds.ClosestPoint(pos + center), Normal = n, MoveDirection = moveDir, MoveLength = motion.Length(),
            });
        }
        UpdateTriggers();
        return flags;
    }

    private void UpdateTriggers()
    {
        var box = Box(Transform.Position);
        var now = Runtime.Current.FindComponents<Collider>().Where(c => c.isTrigger && c.IsActiveAndEnabled && c.WorldBounds.Intersects(box)).ToHashSet();
        foreach (var c in _triggers.Where(c => !now.Contains(c)).ToList()) { _triggers.Remove(c); SendMessage("OnTriggerExit", c); }
        foreach (var c in now.Where(c => !_triggers.Contains(c)).ToList()) { _triggers.Add(c); SendMessage("OnTriggerEnter", c); }
    }

    private static Vector3 Axis(int axis) => axis switch { 0 => Vector3.UnitX, 1 => Vector3.UnitY, _ => Vector3.UnitZ };
}
#endif
