using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Platform.Rendering;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Platform.Physics;

/// <summary>
/// A kinematic upright capsule moved only by <see cref="Move"/>: it sweeps against solid colliders (not
/// triggers), slides along walls, climbs steps up to <see cref="stepOffset"/>, walks on slopes up to
/// <see cref="slopeLimit"/> degrees and keeps a <see cref="skinWidth"/> gap to what it touches. It pushes no
/// bodies by itself (its contact hook can); bodies falling on it land on it. It is a collider: queries hit it,
/// and it enters and leaves trigger volumes. The capsule stays upright whatever the object's rotation. Frame thread only.
/// </summary>
public sealed class CharacterMover : Collider
{
    [SceneField("height")] private float _height = 2f;
    [SceneField("radius")] private float _radius = 0.5f;

    public float height { get => _height; set { _height = value; Changed(); } }
    public float radius { get => _radius; set { _radius = value; Changed(); } }
    public float stepOffset = 0.3f;
    public float slopeLimit = 45f;
    public float skinWidth = 0.08f;

    private const int MaxSlides = 4;
    private readonly List<(Collider Collider, Vector3 Point, Vector3 Normal)> _touches = [];
    private DynamicTree.SweepCastFilterPre? _pre;
    private DynamicTree.SweepCastFilterPost? _post;
    private readonly List<IDynamicTreeProxy> _near = [];
    private float _lastGroundY = float.NaN;
    private bool _reportedInactive;

    /// <summary>Whether the last move ended touching ground below.</summary>
    public bool IsGrounded => (Flags & CollisionFlags.Below) != 0;

    /// <summary>Where the last move was blocked.</summary>
    public CollisionFlags Flags { get; private set; }

    /// <summary>Displacement of the last move divided by the frame's (or physics step's) duration.</summary>
    public Vector3 Velocity { get; private set; }

    /// <summary>The surface normal under the capsule after the last move (up when not grounded).</summary>
    public Vector3 GroundNormal { get; private set; } = Vector3.UnitY;

    /// <summary>World position of the capsule's centre.</summary>
    public Vector3 CapsuleCenter => Transform.Position + Vector3.Transform(center * Transform.LossyScale, Transform.Rotation);

    internal (float Radius, float HalfSegment, float Height) Dims
    {
        get
        {
            var s = Vector3.Abs(Transform.LossyScale);
            float r = radius * MathF.Max(s.X, s.Z);
            float h = MathF.Max(height * s.Y, 2 * r);
            return (r, MathF.Max(0, h * 0.5f - r), h);
        }
    }

    internal override int ComputeKey() => HashCode.Combine(radius, height, center, isTrigger);

    // Its kinematic body moves every frame on its own.
    internal override bool SharesStaticBody => false;

    internal override bool Build(in ShapeFrame frame, List<RigidBodyShape> shapes, List<int> triangles, out string? error)
    {
        var (r, half, _) = Dims;
        if (!PositiveFinite(r) || !PositiveFinite(height)) { error = $"mover radius {radius} and height {height} must be above zero and finite"; return false; }
        error = null;
        shapes.Add(half > 1e-4f ? new CapsuleShape(r, 2 * half) : new SphereShape(r));
        triangles.Add(-1);
        return true;
    }

    internal override void PoseOwnBody(JBody body)
    {
        body.Position = CapsuleCenter;
        body.Orientation = JQuaternion.Identity;
    }

    internal override void DrawDebug(Color color)
    {
        var (r, _, h) = Dims;
        DebugShapes.Capsule(CapsuleCenter, Vector3.UnitY, r, h, color);
    }

    /// <summary>
    /// Moves by <paramref name="motion"/> (world units, usually speed times the frame time plus gravity) and
    /// returns where it was blocked. Contact hooks for each touched collider run before this returns, after
    /// <see cref="Flags"/> and <see cref="Velocity"/> describe this move; each hit also carries this move's flags
    /// and the velocity it asked for.
    /// </summary>
    public CollisionFlags Move(Vector3 motion)
    {
        if (!motion.IsFinite()) { Log.Error($"Move refused a non-finite motion {motion}.", this); return CollisionFlags.None; }
        if (World is not null) World.EnsureSynced();
        if (World is null || OwnBody is null)
        {
            // Once per stretch of inactivity, not every frame.
            if (!_reportedInactive) Log.Error("Move was called on a mover that is not in the physics world (inactive, disabled or refused).", this);
            _reportedInactive = true;
            return CollisionFlags.None;
        }
        _reportedInactive = false;

        _pre ??= p => p is RigidBodyShape s && World!.ShapeMap.TryGetValue(s.ShapeId, out var info) && info.Collider != this && !info.Collider.isTrigger;
        _post ??= r => !(r.Lambda <= 0 && r.Normal.LengthSquared() < 1e-12f);
        _touches.Clear();

        var (r, half, _) = Dims;
        float skin = MathF.Max(0, float.IsFinite(skinWidth) ? skinWidth : 0);
        float cosLimit = MathF.Cos(Math.Clamp(float.IsFinite(slopeLimit) ? slopeLimit : 45f, 0f, 90f) * MathX.Deg2Rad);
        float step = MathF.Max(0, float.IsFinite(stepOffset) ? stepOffset : 0);
        var start = CapsuleCenter;
        var pos = start;
        Depenetrate(ref pos, r, half);

        var horizontal = new Vector3(motion.X, 0, motion.Z);
        float up = MathF.Max(0, motion.Y), down = MathF.Max(0, -motion.Y);
        bool wasGrounded = IsGrounded;
        bool canStep = horizontal.LengthSquared() > 1e-12f && (wasGrounded || motion.Y <= 0);
        // The rise lets it over steps up to the offset and up the steepest walkable slope for this distance.
        float tanLimit = MathF.Tan(MathF.Acos(cosLimit));
        float stepRise = canStep ? MathF.Min(MathF.Max(step, horizontal.Length() * tanLimit), MathF.Max(step, 1f)) : 0;

        var touchesBefore = _touches.Count;
        var p = pos;
        // Walking down a slope or off a low step keeps the feet on the ground.
        float snap = wasGrounded && motion.Y <= 0 ? MathF.Max(step, horizontal.Length() * tanLimit) : 0;
        snap = MathF.Min(snap, MathF.Max(step, 0.5f));
        var flags = Pass(ref p, horizontal, up, down, stepRise, snap, r, half, skin, cosLimit, out var groundNormal, out bool steepLanding, out float groundY);
        // Step heights count from the ground stood on (the feet float a skin above it).
        float baseY = wasGrounded && float.IsFinite(_lastGroundY) ? _lastGroundY : pos.Y - half - r;
        if (stepRise > 0 && p.Y > pos.Y + 1e-3f && (steepLanding || groundY > baseY + stepRise + 0.01f))
        {
            // Stepping onto a surface too steep to stand on, or hooked on an edge above the step offset:
            // take the move again without the step.
            _touches.RemoveRange(touchesBefore, _touches.Count - touchesBefore);
            p = pos;
            flags = Pass(ref p, horizontal, up, down, 0, snap, r, half, skin, cosLimit, out groundNormal, out _, out groundY);
        }
        else if (stepRise > 0 && (flags & CollisionFlags.Sides) != 0)
        {
            // Blocked at the side while risen by the step: the rise may have lifted the rounded top into the edge
            // of a low ceiling ahead (it only stops the rise once it is above the head). Take the move again
            // without the step and keep that when it gets further along.
            var dir = Vector3.Normalize(horizontal);
            int mark = _touches.Count;
            var q = pos;
            var f = Pass(ref q, horizontal, up, down, 0, snap, r, half, skin, cosLimit, out var gn, out _, out float gy);
            if (Vector3.Dot(q - pos, dir) > Vector3.Dot(p - pos, dir) + 1e-4f)
            {
                _touches.RemoveRange(touchesBefore, mark - touchesBefore);
                p = q; flags = f; groundNormal = gn; groundY = gy;
            }
            else _touches.RemoveRange(mark, _touches.Count - mark);
        }

        Flags = flags;
        _lastGroundY = (flags & CollisionFlags.Below) != 0 ? groundY : float.NaN;
        GroundNormal = (flags & CollisionFlags.Below) != 0 ? groundNormal : Vector3.UnitY;
        float dt = Time.Delta;
        Velocity = dt > 0 ? (p - start) / dt : Vector3.Zero;

        // Commit: the body first (so queries see it at once), then the transform.
        OwnBody.Position = p;
        Transform.Position += p - start;
        SyncedVersion = Transform.Version;

        RaiseTouches(motion, dt, flags);
        return flags;
    }

    /// <summary>Up (by the rise plus the step), across (collide and slide), then down (by the fall plus the step).</summary>
    private CollisionFlags Pass(ref Vector3 p, Vector3 horizontal, float up, float down, float step, float snap, float r, float half, float skin, float cosLimit,
        out Vector3 groundNormal, out bool steepLanding, out float groundY)
    {
        var flags = CollisionFlags.None;
        groundY = float.NegativeInfinity;
        float y0 = p.Y;
        groundNormal = Vector3.UnitY;
        steepLanding = false;

        float rise = up + step;
        float risen = 0;
        if (rise > 0)
        {
            if (Sweep(p, Vector3.UnitY, rise, r, half, skin, out float travel, out var hit))
            {
                if (travel < up - 1e-5f && hit.Normal.Y < 0) flags |= CollisionFlags.Above;
                _touches.Add((hit.Collider, hit.Point, hit.Normal));
            }
            p.Y += travel;
            risen = travel;
        }

        // Across.
        var rest = horizontal;
        for (int i = 0; i < MaxSlides && rest.LengthSquared() > 1e-12f; i++)
        {
            float len = rest.Length();
            var dir = rest / len;
            if (!Sweep(p, dir, len, r, half, skin, out float travel, out var hit)) { p += rest; break; }
            p += dir * travel;
            _touches.Add((hit.Collider, hit.Point, hit.Normal));
            // Sideways hits only block: slopes and steps are climbed by the step (up, across, down), so the
            // rounded bottom never rides up an edge higher than the step offset.
            flags |= CollisionFlags.Sides;
            var n = new Vector3(hit.Normal.X, 0, hit.Normal.Z).NormalizedOrZero();
            if (n == Vector3.Zero) break;
            rest = (rest - dir * travel);
            rest -= n * Vector3.Dot(rest, n);
            if (Vector3.Dot(rest, horizontal) <= 0) break; // never turn back against the requested move
        }

        // Down: fall plus the step, probing a little further so resting on ground counts as touching it.
        float fall = down + step + snap;
        bool landed = false;
        float remaining = fall;
        // A rising move does not look for ground past its own fall: a jump's first step must leave the ground.
        float probe = up > 0 ? 0f : 2 * skin + 1e-3f;
        if (!Sweep(p, -Vector3.UnitY, remaining + probe, r, half, 0, out float lambda, out var ground) || lambda - skin > remaining + skin)
        {
            if (remaining > 0) p.Y -= remaining;
        }
        else
        {
            float travel = Math.Clamp(lambda - skin, 0, remaining);
            p.Y -= travel;
            remaining -= travel;
            _touches.Add((ground.Collider, ground.Point, ground.Normal));
            if (ground.Normal.Y > 1e-3f)
            {
                // A steep contact with a flat face beyond is an edge: standable, if within the step height.
                var support = ground.Normal;
                flags |= CollisionFlags.Below;
                groundNormal = FaceNormal(ground, p);
                groundY = ground.Point.Y;
                landed = true;
                if (support.Y < cosLimit && groundNormal.Y < cosLimit)
                {
                    steepLanding = true;
                    var face = support;
                    // Too steep to stand on: slide down along it with what is left of the fall.
                    var slide = new Vector3(0, -remaining, 0);
                    slide -= face * Vector3.Dot(slide, face);
                    float sl = slide.Length();
                    if (sl > 1e-6f)
                    {
                        if (Sweep(p, slide / sl, sl, r, half, skin, out float st, out var sh))
                        {
                            p += slide / sl * st;
                            _touches.Add((sh.Collider, sh.Point, sh.Normal));
                        }
                        else p += slide;
                    }
                    remaining = 0;
                }
            }
        }
        // Nothing under a stepping move: do not drop by the unused step.
        if (!landed && step + snap > 0) p.Y = MathF.Max(p.Y, y0 + MathF.Min(risen, up) - down);
        return flags;
    }

    private readonly struct SweepHit(Collider collider, Vector3 point, Vector3 normal)
    {
        public readonly Collider Collider = collider;
        public readonly Vector3 Point = point;
        public readonly Vector3 Normal = normal; // surface normal, pointing back at the mover
    }

    /// <summary>Capsule sweep; <paramref name="travel"/> is how far it may go keeping the skin gap.</summary>
    private bool Sweep(Vector3 from, Vector3 dir, float distance, float r, float half, float skin, out float travel, out SweepHit hit)
    {
        hit = default;
        travel = distance;
        var tree = World!.Tree;
        bool found = half > 1e-4f
            ? tree.SweepCastCapsule(r, half, JQuaternion.Identity, from, dir, distance + skin, _pre, _post, out var proxy, out _, out var onObstacle, out var n, out float lambda)
            : tree.SweepCastSphere(r, from, dir, distance + skin, _pre, _post, out proxy, out _, out onObstacle, out n, out lambda);
        if (!found || proxy is not RigidBodyShape s || !World.ShapeMap.TryGetValue(s.ShapeId, out var info)) return false;
        travel = skin > 0 ? Math.Clamp(lambda - skin, 0, distance) : lambda;
        hit = new SweepHit(info.Collider, onObstacle, -((Vector3)n).NormalizedOrZero());
        return true;
    }

    /// <summary>The face under a ground contact. A sweep touching an edge reports the direction to the capsule,
    /// not the face; a short ray just past the contact finds the face itself.</summary>
    private Vector3 FaceNormal(in SweepHit hit, Vector3 capsuleCenter)
    {
        var away = new Vector3(hit.Point.X - capsuleCenter.X, 0, hit.Point.Z - capsuleCenter.Z).NormalizedOrZero();
        var origin = hit.Point + away * 0.02f + Vector3.UnitY * 0.05f;
        if (World!.RaycastCollider(hit.Collider, origin, -Vector3.UnitY, 0.1f, out var face) && face.Normal.Y > 0) return face.Normal;
        return hit.Normal;
    }

    /// <summary>Pushes the capsule out of static and kinematic solids it overlaps at the start of a move.</summary>
    private void Depenetrate(ref Vector3 pos, float r, float half)
    {
        var prim = SupportPrimitives.CreateCapsule(r, half);
        for (int iter = 0; iter < 4; iter++)
        {
            var ext = new Vector3(r, r + half, r) + new Vector3(0.01f);
            _near.Clear();
            World!.Tree.Query(_near, new JBoundingBox(pos - ext, pos + ext));
            bool moved = false;
            foreach (var proxy in _near)
            {
                if (!_pre!(proxy)) continue;
                var s = (RigidBodyShape)proxy;
                // Dynamic bodies are pushed out by the solver instead; the mover does not give way to them.
                if (World.ShapeMap[s.ShapeId].Collider.BodyOwner is { isKinematic: false }) continue;
                var b = s.RigidBody;
                if (b is null) continue;
                if (NarrowPhase.Collision(prim, s, JQuaternion.Identity, b.Orientation, pos, b.Position, out _, out _, out var n, out float pen) && pen > 1e-5f)
                {
                    pos -= (Vector3)n * (pen + 1e-4f);
                    moved = true;
                }
            }
            if (!moved) break;
        }
    }

    private static bool Listed(List<MoverHit> list, Collider c)
    {
        foreach (var h in list) if (h.Collider == c) return true;
        return false;
    }

    private void RaiseTouches(Vector3 motion, float dt, CollisionFlags flags)
    {
        if (_touches.Count == 0) return;
        float len = motion.Length();
        var dir = len > 0 ? motion / len : Vector3.Zero;
        // A list of its own (pooled): a contact hook may move the mover again, which refills the touches.
        var list = _hitLists.Count > 0 ? _hitLists.Pop() : new List<MoverHit>(_touches.Count);
        foreach (var (c, point, normal) in _touches)
        {
            if (Listed(list, c)) continue;
            list.Add(new MoverHit { Mover = this, Collider = c, RigidBody = c.BodyOwner, Point = point, Normal = normal, MoveDirection = dir, MoveLength = len,
                IntendedVelocity = dt > 0 ? motion / dt : Vector3.Zero, Flags = flags });
        }
        try
        {
            foreach (var h in list)
            {
                if (!h.Collider.Exists() || !this.Exists()) continue;
                PhysicsWorld.CallOnObject(SceneObject, "OnMoverContact", h, static (c, h) => c.RunMoverContact(h));
            }
        }
        finally
        {
            list.Clear();
            _hitLists.Push(list);
        }
    }

    private readonly Stack<List<MoverHit>> _hitLists = new();
}
