/*
 * Answers ray, sphere sweep and overlap queries against the Jitter tree and turns what it reports
 * into colliders and hits. A public query first checks its input, then calls Begin, which syncs
 * pending scene changes and stores the mask and trigger choice in fields. The tree then calls back
 * into Accept, which reads those fields for each shape, and MakeHit builds the result through
 * ShapeMap. Because the filter state lives in fields shared by the whole world, one query must
 * finish before the next begins, and Begin must run before the tree is searched.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Platform.Physics;

public sealed partial class PhysicsWorld
{
    // Query state for the cached filter delegates (queries never nest).
    private int _qMask;
    private bool _qTriggers;
    /// <summary>
    /// When set, this is the one collider the query may see; Accept then ignores layer mask and
    /// trigger choice.
    /// </summary>
    private Collider? _qOnly;
    /// <summary>
    /// Non-null only while RaycastAll runs; _rayCollect adds to it and takes the ray from _qOrigin
    /// and _qDir.
    /// </summary>
    private List<RayHit>? _qAll;
    private Vector3 _qOrigin, _qDir;
    /// <summary>
    /// Made once by Begin and then reused. They capture only this world and read the fields above
    /// when called, so a query allocates no closures.
    /// </summary>
    private DynamicTree.RayCastFilterPre? _rayPre;
    private DynamicTree.RayCastFilterPost? _rayPost;
    private DynamicTree.RayCastFilterPost? _rayCollect;
    private DynamicTree.SweepCastFilterPre? _sweepPre;
    private DynamicTree.SweepCastFilterPost? _sweepPost;

    /// <summary>
    /// Decides whether the running query may see a shape. A shape missing from ShapeMap is skipped:
    /// a collider that left the world loses its entry at once, while its shape can stay in the tree
    /// until the next flush.
    /// </summary>
    private bool Accept(IDynamicTreeProxy proxy)
    {
        if (proxy is not RigidBodyShape s || !ShapeMap.TryGetValue(s.ShapeId, out var info)) return false;
        var c = info.Collider;
        if (_qOnly is not null) return c == _qOnly;
        if (c.isTrigger && !_qTriggers) return false;
        var o = c.SceneObjectOrNull;
        // An object on layer 3 tests bit 8. DefaultLayers clears only bit 4, so layer 3 passes and
        // layer 2 does not.
        return o is not null && (_qMask & (1 << o.Layer)) != 0;
    }

    /// <summary>Sets up a ray of finite reach: only what moved near the ray's box is brought in first.</summary>
    private bool BeginRay(int mask, TriggerInteraction triggers, Vector3 origin, Vector3 dir, float maxDistance)
    {
        // An endless ray has no finite box, so everything that moved is synced.
        if (float.IsPositiveInfinity(maxDistance)) return Begin(mask, triggers);
        // Min and Max order the corners for any direction: from x = 2 along -X with reach 5, the
        // end is x = -3 and the box spans -3 to 2.
        var end = origin + dir * maxDistance;
        return Begin(mask, triggers, new JBoundingBox(Vector3.Min(origin, end), Vector3.Max(origin, end)));
    }

    /// <summary>Sets up a query (one that can only see <paramref name="region"/>, if given); false (with a log line) on
    /// a world whose runtime was shut down.</summary>
    private bool Begin(int mask, TriggerInteraction triggers, JBoundingBox? region = null)
    {
        if (IsShutDown) { Log.Error("A query reached the physics world of a runtime that was shut down."); return false; }
        // Must come before the search: syncing can rebuild shapes, which changes both the tree and
        // the ShapeMap entries Accept looks up.
        EnsureSynced(region);
        _qMask = mask;
        _qTriggers = triggers switch
        {
            TriggerInteraction.Collide => true,
            TriggerInteraction.Ignore => false,
            _ => PhysicsQuery.QueriesHitTriggers,
        };
        // Cleared on each query, so a caller that wants a single collider has to set it after
        // Begin returns.
        _qOnly = null;
        _rayPre ??= p => Accept(p);
        // A ray that starts inside a solid reports lambda 0 with no normal: it does not count as a hit.
        _rayPost ??= r => !(r.Lambda <= 0 && r.Normal.LengthSquared() < 1e-12f);
        // Returning false refuses the hit as the ray's result, so the tree goes on to the other
        // shapes instead of settling on the nearest; the hits are kept as a side effect.
        _rayCollect ??= r =>
        {
            if (!(r.Lambda <= 0 && r.Normal.LengthSquared() < 1e-12f) && MakeHit(r.Entity, r.Lambda, _qOrigin + _qDir * r.Lambda, r.Normal, out var h))
                _qAll!.Add(h);
            return false;
        };
        _sweepPre ??= p => Accept(p);
        _sweepPost ??= r => !(r.Lambda <= 0 && r.Normal.LengthSquared() < 1e-12f);
        return true;
    }

    /// <summary>
    /// Fills a hit from the shape's ShapeMap entry; false if the shape has none. Transform is that
    /// of the rigid body when the collider is attached to one, otherwise the collider's own.
    /// </summary>
    private bool MakeHit(IDynamicTreeProxy? proxy, float distance, Vector3 point, Vector3 normal, out RayHit hit)
    {
        hit = default;
        if (proxy is not RigidBodyShape s || !ShapeMap.TryGetValue(s.ShapeId, out var info)) return false;
        var c = info.Collider;
        hit = new RayHit
        {
            Point = point,
            Normal = normal.NormalizedOrZero(),
            Distance = distance,
            Collider = c,
            RigidBody = c.BodyOwner,
            Transform = c.BodyOwner?.Transform ?? c.Transform,
            TriangleIndex = info.Triangle,
        };
        return true;
    }

    /// <summary>
    /// Checks a ray and gives its unit direction, which makes the tree's lambda a distance in world
    /// units: (0, 0, 5) becomes (0, 0, 1). Bad values are logged, but a reach of zero or less
    /// returns false silently, as an ordinary miss.
    /// </summary>
    internal static bool CheckRay(Vector3 origin, Vector3 direction, float maxDistance, string what, out Vector3 dir)
    {
        dir = default;
        if (!origin.IsFinite()) { Log.Error($"{what} refused a non-finite origin {origin}."); return false; }
        if (!direction.IsFinite() || direction.LengthSquared() < 1e-12f) { Log.Error($"{what} refused direction {direction}; it must be finite and not zero."); return false; }
        if (float.IsNaN(maxDistance)) { Log.Error($"{what} refused a NaN reach."); return false; }
        dir = Vector3.Normalize(direction);
        return maxDistance > 0;
    }

    public bool Raycast(Vector3 origin, Vector3 direction, out RayHit hit, float maxDistance, int layerMask, TriggerInteraction triggers)
    {
        hit = default;
        if (!CheckRay(origin, direction, maxDistance, "Raycast", out var dir)) return false;
        if (!BeginRay(layerMask, triggers, origin, dir, maxDistance)) return false;
        return CastRay(origin, dir, maxDistance, out hit);
    }

    /// <summary>
    /// Finds the nearest accepted hit. Expects Begin to have run and dir to be of unit length.
    /// </summary>
    private bool CastRay(Vector3 origin, Vector3 dir, float maxDistance, out RayHit hit)
    {
        hit = default;
        bool found = float.IsPositiveInfinity(maxDistance)
            ? Tree.RayCast(origin, dir, _rayPre, _rayPost, out var proxy, out var normal, out float lambda)
            : Tree.RayCast(origin, dir, maxDistance, _rayPre, _rayPost, out proxy, out normal, out lambda);
        if (!found) return false;
        return MakeHit(proxy, lambda, origin + dir * lambda, normal, out hit);
    }

    internal bool RaycastCollider(Collider c, Vector3 origin, Vector3 direction, float maxDistance, out RayHit hit)
    {
        hit = default;
        if (!CheckRay(origin, direction, maxDistance, "Collider.Raycast", out var dir)) return false;
        // All layers and no region: every moved collider is synced first, the target included.
        if (!Begin(~0, TriggerInteraction.Collide)) return false;
        _qOnly = c;
        try { return CastRay(origin, dir, maxDistance, out hit); }
        finally { _qOnly = null; }
    }

    public RayHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, TriggerInteraction triggers)
    {
        if (!CheckRay(origin, direction, maxDistance, "RaycastAll", out var dir)) return [];
        if (!BeginRay(layerMask, triggers, origin, dir, maxDistance)) return [];
        var all = new List<RayHit>();
        _qAll = all;
        _qOrigin = origin;
        _qDir = dir;
        try
        {
            // The cast's own result is ignored, since _rayCollect refuses each hit and has already
            // stored those that count.
            if (float.IsPositiveInfinity(maxDistance)) Tree.RayCast(origin, dir, _rayPre, _rayCollect, out _, out _, out _);
            else Tree.RayCast(origin, dir, maxDistance, _rayPre, _rayCollect, out _, out _, out _);
        }
        finally { _qAll = null; }
        return all.ToArray();
    }

    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RayHit hit, float maxDistance, int layerMask, TriggerInteraction triggers)
    {
        hit = default;
        if (!float.IsFinite(radius) || radius <= 0) { Log.Error($"SphereCast refused radius {radius}; it must be above zero."); return false; }
        if (!CheckRay(origin, direction, maxDistance, "SphereCast", out var dir)) return false;
        if (!Begin(layerMask, triggers)) return false;
        // An unlimited sweep is cut at 1e7 units.
        float reach = float.IsPositiveInfinity(maxDistance) ? 1e7f : maxDistance;
        if (!Tree.SweepCastSphere(radius, origin, dir, reach, _sweepPre, _sweepPost, out var proxy, out _, out var onObstacle, out var normal, out float lambda))
            return false;
        // Sweep normals point from the moving sphere to the obstacle; hits carry surface normals.
        return MakeHit(proxy, lambda, onObstacle, -(Vector3)normal, out hit);
    }

    public Collider[] OverlapSphere(Vector3 center, float radius, int layerMask, TriggerInteraction triggers)
    {
        if (!center.IsFinite()) { Log.Error($"OverlapSphere refused a non-finite centre {center}."); return []; }
        if (!float.IsFinite(radius) || radius < 0) { Log.Error($"OverlapSphere refused radius {radius}."); return []; }
        if (!Begin(layerMask, triggers)) return [];
        // Radius 0 is allowed and acts as a point test; the probe keeps a tiny size so that it is
        // still a shape.
        var probe = SupportPrimitives.CreateSphere(MathF.Max(radius, 1e-6f));
        var box = new JBoundingBox(center - new Vector3(radius), center + new Vector3(radius));
        return Overlap(probe, JQuaternion.Identity, center, box, firstOnly: false);
    }

    public Collider[] OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask, TriggerInteraction triggers)
    {
        if (!center.IsFinite() || !orientation.IsFinite()) { Log.Error($"OverlapBox refused a non-finite pose ({center}, {orientation})."); return []; }
        if (!halfExtents.IsFinite() || halfExtents.X < 0 || halfExtents.Y < 0 || halfExtents.Z < 0) { Log.Error($"OverlapBox refused half extents {halfExtents}."); return []; }
        if (!Begin(layerMask, triggers)) return [];
        // A zero quaternion, such as a default value, cannot be normalized and counts as unturned.
        var q = orientation.LengthSquared() > 1e-12f ? Quaternion.Normalize(orientation) : Quaternion.Identity;
        var he = Vector3.Max(halfExtents, new Vector3(1e-6f));
        var probe = SupportPrimitives.CreateBox(he);
        var m = Matrix4x4.CreateFromQuaternion(q);
        // Half size of the world-aligned box around the turned one: each world axis sums the
        // absolute share of the three box axes. Half extents (2, 1, 1) turned 90 degrees about Z
        // give (1, 2, 1).
        var ext = new Vector3(
            MathF.Abs(m.M11) * he.X + MathF.Abs(m.M21) * he.Y + MathF.Abs(m.M31) * he.Z,
            MathF.Abs(m.M12) * he.X + MathF.Abs(m.M22) * he.Y + MathF.Abs(m.M32) * he.Z,
            MathF.Abs(m.M13) * he.X + MathF.Abs(m.M23) * he.Y + MathF.Abs(m.M33) * he.Z);
        return Overlap(probe, q, center, new JBoundingBox(center - ext, center + ext), firstOnly: false);
    }

    /// <summary>
    /// Same test as OverlapSphere, but stops at the first collider found.
    /// </summary>
    public bool CheckSphere(Vector3 center, float radius, int layerMask, TriggerInteraction triggers)
    {
        if (!center.IsFinite()) { Log.Error($"CheckSphere refused a non-finite centre {center}."); return false; }
        if (!float.IsFinite(radius) || radius < 0) { Log.Error($"CheckSphere refused radius {radius}."); return false; }
        if (!Begin(layerMask, triggers)) return false;
        var probe = SupportPrimitives.CreateSphere(MathF.Max(radius, 1e-6f));
        var box = new JBoundingBox(center - new Vector3(radius), center + new Vector3(radius));
        return Overlap(probe, JQuaternion.Identity, center, box, firstOnly: true).Length > 0;
    }

    /// <summary>
    /// Two passes: the tree lists shapes whose boxes meet the given box, then the narrow phase
    /// tests the real shapes. The box must enclose the probe, or colliders outside it are missed.
    /// </summary>
    private Collider[] Overlap<T>(in T probe, JQuaternion orientation, JVector position, JBoundingBox box, bool firstOnly) where T : ISupportMappable
    {
        _candidates.Clear();
        Tree.Query(_candidates, box);
        var found = new List<Collider>();
        foreach (var proxy in _candidates)
        {
            // Also guarantees that the cast and the ShapeMap lookup below succeed.
            if (!Accept(proxy)) continue;
            var s = (RigidBodyShape)proxy;
            var c = ShapeMap[s.ShapeId].Collider;
            // A collider can own many shapes, such as a mesh's triangles. Once one has matched,
            // the rest are skipped; a shape that misses does not rule out its siblings.
            if (found.Contains(c)) continue;
            var body = s.RigidBody;
            if (body is null) continue;
            if (NarrowPhase.Overlap(probe, s, orientation, body.Orientation, position, body.Position))
            {
                found.Add(c);
                if (firstOnly) break;
            }
        }
        return found.ToArray();
    }
}
