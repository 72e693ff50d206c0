using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Platform.Rendering;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Platform.Physics;

/// <summary>What the world knows about one Jitter shape (kept in the map's entry: no object per shape).</summary>
internal readonly record struct ShapeInfo(Collider Collider, int Triangle);

/// <summary>A static Jitter body at the origin, unturned, shared by up to <see cref="PhysicsWorld.AnchorCapacity"/>
/// standalone static colliders whose shapes stand in world space on it. A Jitter body costs about 1.2 KB and a dozen
/// objects; a shape on a shared one costs its wrapper.</summary>
internal sealed class Anchor(JBody body)
{
    public readonly JBody Body = body;
    public int Colliders;
    public int ListIndex = -1; // on the world's list of anchors with room
    public bool Retired;
    public bool Left; // some collider's shapes left it since the last flush
}

/// <summary>
/// The runtime's physics world on Jitter2: keeps colliders, rigid bodies and character movers in the world,
/// steps it once per fixed step (after the components' physics-step hooks), writes body poses back to their
/// transforms and raises trigger and contact hooks. Use <see cref="Current"/>; queries go through
/// <see cref="PhysicsQuery"/>. Frame thread only.
/// </summary>
public sealed partial class PhysicsWorld : RuntimeSystem
{
    private World _world;
    // Jitter bodies that left the scene, taken out of the Jitter world before the next step (queries already skip
    // them: their shapes are gone from ShapeMap). Many at once go faster with a fresh Jitter world.
    private readonly List<JBody> _retired = [];
    // Anchors that static colliders' shapes left: those shapes (no longer in ShapeMap) are taken out of Jitter with
    // the retired bodies. An anchor retired meanwhile takes them with it.
    private readonly List<Anchor> _leftAnchors = [];
    private readonly List<RigidBodyShape> _leftShapes = [];
    private int _retiredAnchors, _shapesLeft;
    // Fewer leaving than this are always removed one by one.
    private const int ReplaceWorldFrom = 512;
    // Colliders per shared static body: Jitter's shape removal is a list removal and walks the body's contacts.
    internal const int AnchorCapacity = 64;
    // Anchors with room (a full one is dropped when met, a retired one at once).
    private readonly List<Anchor> _roomyAnchors = [];
    private int _anchors, _anchored;
    internal readonly Dictionary<ulong, ShapeInfo> ShapeMap = [];
    internal readonly List<Collider> Colliders = [];
    internal readonly List<RigidBody> Bodies = [];
    // Colliders built as triggers, in the order they became triggers: the overlap pass walks these, not the world.
    private readonly List<Collider> _triggers = [];
    // Colliders whose shape settings changed since the last look (each once, by its ChangeQueued flag).
    private readonly List<Collider> _changed = [];
    // Colliders whose shapes also follow a mesh, terrain or body setting: compared before every step.
    private readonly List<Collider> _watched = [];
    private readonly List<Transform> _moved = [];
    private long _stepStamp;
    private readonly List<RigidBodyShape> _buildShapes = [];
    private readonly List<int> _buildTriangles = [];

    // Each step fills the scratch map, then swaps it with the current one.
    private Dictionary<(int, int), (Collider A, Collider B)> _triggerPairs = [];
    private Dictionary<(int, int), (Collider A, Collider B)> _triggerScratch = [];
    private Dictionary<(int, int), ContactRecord> _contactPairs = [];
    private Dictionary<(int, int), ContactRecord> _contactScratch = [];
    private readonly List<(Collider, Collider)> _entered = [];
    private readonly List<(Collider, Collider)> _exited = [];
    private readonly List<ContactRecord> _begun = [];
    private readonly List<ContactRecord> _ended = [];
    private readonly List<IDynamicTreeProxy> _candidates = [];

    public PhysicsWorld() => _world = MakeJitterWorld();

    private World MakeJitterWorld()
    {
        var w = new World { BroadPhaseFilter = new PairFilter(this) };
        w.DynamicTree.Filter = KeepPair;
        // Sized for stacks at the default 0.02 s step.
        w.SubstepCount = 2;
        w.SolverIterations = (8, 4);
        return w;
    }

    /// <summary>The current runtime's world (made on first use).</summary>
    public static PhysicsWorld Current => Runtime.Current.System<PhysicsWorld>();

    internal World Jitter => _world;
    internal DynamicTree Tree => _world.DynamicTree;

    public Vector3 Gravity
    {
        get => _world.Gravity;
        set
        {
            if (!value.IsFinite()) { Log.Error($"Refused non-finite gravity {value}."); return; }
            _world.Gravity = value;
        }
    }

    /// <summary>Whether resting bodies may fall asleep (on by default).</summary>
    /// <remarks>Kept off per body (an endless deactivation time) rather than world-wide: Jitter's world-wide switch
    /// would also keep every static collider's body in the active set, which each step walks.</remarks>
    public bool AllowSleep
    {
        get => _allowSleep;
        set
        {
            if (_allowSleep == value) return;
            _allowSleep = value;
            foreach (var rb in Bodies)
            {
                if (rb.Body is { } b) ApplySleep(b);
            }
        }
    }

    private bool _allowSleep = true;
    private static readonly TimeSpan Awake = TimeSpan.FromDays(365), DefaultDeactivation = TimeSpan.FromSeconds(1);

    private void ApplySleep(JBody b)
    {
        b.DeactivationTime = _allowSleep ? DefaultDeactivation : Awake;
        if (!_allowSleep) b.SetActivationState(true);
    }

    /// <summary>Colliders in the world (enabled, on active objects).</summary>
    public int ColliderCount => Colliders.Count;

    /// <summary>Bodies in the world: one per standalone collider, rigid body and mover. Standalone static box, sphere and
    /// capsule colliders count one each although they share Jitter bodies.</summary>
    public int BodyCount => _world.RigidBodies.Count - _retired.Count - _anchors + _anchored;

    /// <summary>Jitter bodies that hold standalone static colliders together (tests).</summary>
    internal int AnchorCount => _anchors;

    // ---- registration ----

    internal void Register(Collider c)
    {
        if (c.Registered || IsShutDown) return;
        c.World = this;
        c.ListIndex = Colliders.Count;
        Colliders.Add(c);
        c.Transform.PhysicsUsers++;
        c.HasBuilt = false;
        c.BodyOwner = FindAttached(c);
        // Listed on its body before it is built, so the body leaving hands it on like its built colliders.
        c.BodyOwner?.AttachedColliders.Add(c);
        if (c.WatchesOthers)
        {
            c.WatchIndex = _watched.Count;
            _watched.Add(c);
        }
        // Built by the next query or step: settings are usually given right after the add, and a collider added
        // and then set up is built once, never in a half-set state (a mesh collider before its mesh).
        MarkChanged(c);
    }

    /// <summary>Has the next query or step look at this collider's shape settings again.</summary>
    internal void MarkChanged(Collider c)
    {
        if (!c.Registered || c.ChangeQueued) return;
        c.ChangeQueued = true;
        _changed.Add(c);
    }

    internal void Unregister(Collider c)
    {
        if (!c.Registered) return;
        RemoveShapes(c);
        DropOwnBody(c);
        c.BodyOwner?.AttachedColliders.Remove(c);
        c.BodyOwner = null;
        SwapRemove(Colliders, c.ListIndex, c, static (x, i) => x.ListIndex = i);
        c.ListIndex = -1;
        SwapRemove(_watched, c.WatchIndex, c, static (x, i) => x.WatchIndex = i);
        c.WatchIndex = -1;
        c.World = null;
        c.HasBuilt = false;
        c.Transform.PhysicsUsers--;
        SetListedAsTrigger(c, false);
        Purge(c);
    }

    /// <summary>Removes the item at its remembered index by moving the last one there: removing many stays linear.</summary>
    private static void SwapRemove<T>(List<T> list, int i, T item, Action<T, int> reindex) where T : class
    {
        int last = list.Count - 1;
        if (i < 0 || i > last || list[i] != item) return;
        list[i] = list[last];
        reindex(list[i], i);
        list.RemoveAt(last);
    }

    internal void Register(RigidBody rb)
    {
        if (rb.Body is not null || IsShutDown) return;
        var t = rb.Transform;
        var body = _world.CreateRigidBody();
        body.Tag = rb;
        body.Position = t.Position;
        body.Orientation = t.Rotation;
        rb.Body = body;
        rb.World = this;
        if (!_allowSleep) ApplySleep(body);
        t.PhysicsUsers++;
        rb.SyncedVersion = t.Version;
        rb.ResetPoses();
        rb.ListIndex = Bodies.Count;
        Bodies.Add(rb);
        rb.ApplySettings(Runtime?.Clock.FixedDelta ?? 0.02f, force: true);
        // Colliders below that were static (or on another body) now move with this one.
        foreach (var c in rb.SceneObject.GetComponentsInChildren<Collider>())
        {
            if (!c.Registered) continue;
            var owner = FindAttached(c);
            if (owner != c.BodyOwner) Reattach(c, owner);
        }
        rb.MassDirty = true;
        rb.ApplySettings(Runtime?.Clock.FixedDelta ?? 0.02f, force: true);
    }

    internal void Unregister(RigidBody rb)
    {
        if (rb.Body is not { } body) return;
        SwapRemove(Bodies, rb.ListIndex, rb, static (x, i) => x.ListIndex = i);
        rb.ListIndex = -1;
        rb.Transform.PhysicsUsers--;
        var attached = rb.AttachedColliders.ToArray();
        rb.Body = null;
        // The shapes go with the body; the colliders are built again (static, or on a body further up) by the next
        // query or step, so a collider leaving with its body (a destroyed object) is never rebuilt.
        foreach (var c in attached)
        {
            ForgetShapes(c);
            c.BodyOwner = null;
        }
        rb.AttachedColliders.Clear();
        Retire(body);
        rb.World = null;
        foreach (var c in attached)
        {
            if (!c.Registered) continue;
            c.BodyOwner = FindAttached(c);
            c.BodyOwner?.AttachedColliders.Add(c);
            c.HasBuilt = false;
            MarkChanged(c);
        }
    }

    /// <summary>Drops a collider's shapes from the world's books while the Jitter body holding them is retired.</summary>
    private void ForgetShapes(Collider c)
    {
        foreach (var s in c.Shapes) ShapeMap.Remove(s.ShapeId);
        c.Shapes.Clear();
    }

    private void Retire(JBody body)
    {
        if (body.IsValid) _retired.Add(body);
    }

    /// <summary>An anchor with room for one more collider (a new one when none has).</summary>
    private Anchor TakeAnchor()
    {
        while (_roomyAnchors.Count > 0)
        {
            var a = _roomyAnchors[^1];
            if (a.Colliders < AnchorCapacity) return a;
            a.ListIndex = -1;
            _roomyAnchors.RemoveAt(_roomyAnchors.Count - 1);
        }
        var body = _world.CreateRigidBody();
        body.MotionType = MotionType.Static;
        // Put aside like any static body (see Rebuild).
        body.SetActivationState(false);
        var anchor = new Anchor(body) { ListIndex = _roomyAnchors.Count };
        body.Tag = anchor;
        _roomyAnchors.Add(anchor);
        _anchors++;
        return anchor;
    }

    /// <summary>A collider left the anchor: an empty one is retired like a collider's own body.</summary>
    private void LeaveAnchor(Anchor a)
    {
        a.Colliders--;
        _anchored--;
        if (a.Colliders == 0)
        {
            a.Retired = true;
            _anchors--;
            _retiredAnchors++;
            Retire(a.Body);
            SwapRemove(_roomyAnchors, a.ListIndex, a, static (x, i) => x.ListIndex = i);
            a.ListIndex = -1;
        }
        else if (a.ListIndex < 0)
        {
            a.ListIndex = _roomyAnchors.Count;
            _roomyAnchors.Add(a);
        }
    }

    /// <summary>Times the colliders moved to a fresh Jitter world after a mass departure (tests).</summary>
    internal int FreshWorlds { get; private set; }

    /// <summary>Takes the retired bodies out of Jitter: one by one, or, when most of the world goes and no rigid body
    /// stays (a scene change, a cleared level), by moving what stays into a fresh Jitter world, which costs what stays
    /// instead of what goes.</summary>
    private void FlushRetired()
    {
        if (_retired.Count == 0 && _leftAnchors.Count == 0) return;
        // Counted in colliders: a retired anchor held shapes already counted as leaving.
        int leaving = _retired.Count - _retiredAnchors + _shapesLeft;
        if (leaving >= ReplaceWorldFrom && BodyCount < leaving && Bodies.Count == 0) ReplaceJitterWorld();
        else
        {
            foreach (var anchor in _leftAnchors)
            {
                if (anchor.Retired) continue;
                _leftShapes.Clear();
                foreach (var shape in anchor.Body.Shapes)
                {
                    if (!ShapeMap.ContainsKey(shape.ShapeId)) _leftShapes.Add(shape);
                }
                foreach (var shape in _leftShapes) anchor.Body.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
            }
            _leftShapes.Clear();
            foreach (var b in _retired)
            {
                if (b.IsValid) _world.Remove(b);
            }
        }
        _retired.Clear();
        foreach (var anchor in _leftAnchors) anchor.Left = false;
        _leftAnchors.Clear();
        _retiredAnchors = _shapesLeft = 0;
    }

    /// <summary>Rebuilds every collider in a fresh Jitter world (no rigid bodies are in the world: only static colliders
    /// and movers, whose Jitter bodies hold no state of their own) and frees the old one.</summary>
    private void ReplaceJitterWorld()
    {
        FreshWorlds++;
        var old = _world;
        _world = MakeJitterWorld();
        _world.Gravity = old.Gravity;
        ShapeMap.Clear();
        _roomyAnchors.Clear();
        _anchors = _anchored = 0;
        foreach (var c in Colliders)
        {
            c.Shapes.Clear();
            c.OwnBody = null;
            c.Anchor = null;
        }
        foreach (var c in Colliders)
        {
            if (c.HasBuilt) Rebuild(c);
        }
        old.Dispose();
    }

    /// <summary>The nearest live, registered rigid body on the collider's object or an ancestor.</summary>
    internal static RigidBody? FindAttached(Collider c)
    {
        if (c is CharacterMover) return null;
        for (var t = c.SceneObjectOrNull?.Transform; t is not null; t = t.Parent)
        {
            // Indexed: a foreach over the read-only list would box its enumerator on every call.
            var comps = t.SceneObject.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is RigidBody rb && rb.Body is not null && !rb.IsDestroyed) return rb;
            }
        }
        return null;
    }

    /// <summary>Moves a collider's shapes to another body (or to its own static body when none).</summary>
    private void Reattach(Collider c, RigidBody? owner)
    {
        RemoveShapes(c);
        if (c.BodyOwner is { } old)
        {
            old.AttachedColliders.Remove(c);
            old.MassDirty = true;
        }
        c.BodyOwner = owner;
        Rebuild(c);
    }

    private ShapeFrame FrameFor(Collider c)
    {
        var t = c.Transform;
        var scale = t.LossyScale;
        if (c.BodyOwner is { } rb)
        {
            var bt = rb.Transform;
            var inv = Quaternion.Inverse(bt.Rotation);
            var rel = Quaternion.Normalize(inv * t.Rotation);
            var pos = Vector3.Transform(t.Position - bt.Position, inv);
            return new ShapeFrame(scale, rel, pos, !rb.isKinematic);
        }
        return new ShapeFrame(scale, Quaternion.Identity, Vector3.Zero, false);
    }

    private void RemoveShapes(Collider c)
    {
        if (c.Anchor is { } anchor)
        {
            // Out of the books at once; out of Jitter with the retired bodies, before the next step (Jitter wakes the
            // bodies touching a shape when it drops the shape's contacts).
            _shapesLeft += c.Shapes.Count;
            ForgetShapes(c);
            if (!anchor.Left)
            {
                anchor.Left = true;
                _leftAnchors.Add(anchor);
            }
            c.Anchor = null;
            LeaveAnchor(anchor);
            return;
        }
        if (c.Shapes.Count == 0) return;
        foreach (var s in c.Shapes) ShapeMap.Remove(s.ShapeId);
        // Dropping the whole body is far cheaper than detaching a big mesh's triangles one by one.
        if (c.OwnBody is { } own && c.Shapes[0].RigidBody == own) DropOwnBody(c);
        else
        {
            var owner = c.Shapes[0].RigidBody;
            if (owner is not null && owner.IsValid) owner.RemoveShapes(c.Shapes, MassInertiaUpdateMode.Preserve);
        }
        c.Shapes.Clear();
        if (c.BodyOwner is { } rb) rb.MassDirty = true;
    }

    /// <summary>Shape rebuilds so far (tests watch that unchanged settings cost none).</summary>
    internal long Rebuilds { get; private set; }

    /// <summary>Replaces the collider's shapes from its current fields, transform and attachment.</summary>
    private void Rebuild(Collider c)
    {
        Rebuilds++;
        var wasOwner = c.Shapes.Count > 0 ? c.Shapes[0].RigidBody : null;
        RemoveShapes(c);
        var frame = FrameFor(c);
        int key = c.ComputeKey();
        c.BuiltKey = key;
        c.BuiltFrame = frame;
        c.HasBuilt = true;
        SetListedAsTrigger(c, c.isTrigger);
        c.SyncedVersion = c.Transform.Version;
        _buildShapes.Clear();
        _buildTriangles.Clear();
        // A standalone static box, sphere or capsule goes on an anchor, built standing at its pose in world space.
        bool anchored = c.SharesStaticBody && c.BodyOwner is not { Body: not null };
        var t = c.Transform;
        var sc = Vector3.Abs(frame.Scale);
        if (!(sc.X > 1e-6f && sc.Y > 1e-6f && sc.Z > 1e-6f))
        {
            // Scaled to nothing (often mid-animation): out of the world until it has a size again; not an error.
            DropOwnBody(c);
            return;
        }
        bool ok;
        string? error;
        if (!c.center.IsFinite()) { ok = false; error = $"centre {c.center} is not finite"; }
        else
        {
            try
            {
                ok = anchored
                    ? c.BuildPosed(frame, c.PosedPosition = t.Position, c.PosedRotation = t.Rotation, _buildShapes, _buildTriangles, out error)
                    : c.Build(frame, _buildShapes, _buildTriangles, out error);
            }
            catch (Exception ex) { ok = false; error = $"{ex.GetType().Name}: {ex.Message}"; }
        }
        if (!ok)
        {
            // Once per distinct bad state, not every step.
            if (c.LastErrorKey != key) Log.Error($"{c.GetType().Name} refused: {error}; it is not in the physics world.", c);
            c.LastErrorKey = key;
            DropOwnBody(c);
            return;
        }
        c.LastErrorKey = 0;

        JBody target;
        if (c.BodyOwner is { Body: { } rbBody } rb)
        {
            DropOwnBody(c);
            target = rbBody;
            if (!rb.AttachedColliders.Contains(c)) rb.AttachedColliders.Add(c);
            rb.MassDirty = true;
        }
        else if (anchored)
        {
            DropOwnBody(c);
            var anchor = TakeAnchor();
            anchor.Colliders++;
            _anchored++;
            c.Anchor = anchor;
            target = anchor.Body;
        }
        else
        {
            if (c.OwnBody is null || !c.OwnBody.IsValid)
            {
                c.OwnBody = _world.CreateRigidBody();
                c.OwnBody.Tag = c;
            }
            target = c.OwnBody;
            target.MotionType = c is CharacterMover ? MotionType.Kinematic : MotionType.Static;
            c.PoseOwnBody(target);
            // Jitter keeps a new body in its active set, static or not, and then walks it in every step's
            // deactivation check, solver and broadphase: a world of static colliders cost a step in proportion.
            // Put aside, a static body still stops and carries the bodies that touch it.
            if (target.MotionType == MotionType.Static) target.SetActivationState(false);
        }
        for (int i = 0; i < _buildShapes.Count; i++)
        {
            var s = _buildShapes[i];
            ShapeMap[s.ShapeId] = new ShapeInfo(c, _buildTriangles[i]);
            c.Shapes.Add(s);
        }
        target.AddShapes(_buildShapes, MassInertiaUpdateMode.Preserve);
        if (wasOwner is not null && wasOwner != target && wasOwner.IsValid && wasOwner.MotionType != MotionType.Static) wasOwner.SetActivationState(true);
        // New shapes on an anchor touch nothing yet, and the anchor's other contacts are not theirs.
        if (c.Anchor is null) WakeTouching(target);
    }

    private void SetListedAsTrigger(Collider c, bool trigger)
    {
        if (c.ListedAsTrigger == trigger) return;
        c.ListedAsTrigger = trigger;
        if (trigger) _triggers.Add(c);
        else _triggers.Remove(c);
    }

    private void DropOwnBody(Collider c)
    {
        if (c.OwnBody is { } own)
        {
            if (own.IsValid)
            {
                WakeTouching(own);
                Retire(own);
            }
            c.OwnBody = null;
        }
    }

    /// <summary>Wakes the bodies touching the given shapes of a shared body and drops those contacts' saved points, as
    /// moving a body does: the shapes moved under them.</summary>
    private static void WakeTouching(JBody body, in ShapeList shapes)
    {
        if (!body.IsValid) return;
        foreach (var a in body.Contacts)
        {
            ref var data = ref a.Handle.Data;
            bool mine = false;
            for (int i = 0; i < shapes.Count && !mine; i++)
            {
                ulong id = shapes[i].ShapeId;
                mine = data.Key.Key1 == id || data.Key.Key2 == id;
            }
            if (!mine) continue;
            data.UsageMask = 0;
            var other = a.Body1 == body ? a.Body2 : a.Body1;
            if (other.MotionType == MotionType.Dynamic && !other.IsActive) other.SetActivationState(true);
        }
    }

    /// <summary>Bodies resting on something that moved or changed must not stay asleep in the air.</summary>
    private static void WakeTouching(JBody body)
    {
        foreach (var other in body.Connections)
        {
            if (other.MotionType == MotionType.Dynamic && !other.IsActive) other.SetActivationState(true);
        }
        foreach (var a in body.Contacts)
        {
            var other = a.Body1 == body ? a.Body2 : a.Body1;
            if (other.MotionType == MotionType.Dynamic && !other.IsActive) other.SetActivationState(true);
        }
    }

    // ---- keeping the world in step with the scene ----

    /// <summary>Brings changed shape settings and moved transforms into the world before a query. For a query that can
    /// only see <paramref name="region"/>, a static collider that only slid, away from that box before and after, stays
    /// queued for the next query or step that can see it (moving a body in Jitter costs about as much as a ray).</summary>
    internal void EnsureSynced(JBoundingBox? region = null)
    {
        if (IsShutDown) return;
        if (_changed.Count > 0) SyncChanged();
        if (Transform.PhysicsMoved.Count > 0) SyncMoved(region);
    }

    /// <summary>Whether every collider on the transform can wait: static (on its own body or an anchor), built, turned
    /// and scaled as built (so its boxes only shift), and clear of <paramref name="region"/> at its old and new place.</summary>
    private bool CanWait(Transform t, in JBoundingBox region)
    {
        var comps = t.SceneObject.Components;
        Vector3 position = default;
        bool read = false;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is RigidBody rb && rb.World == this) return false;
            if (comps[i] is not Collider c || c.World != this || t.Version == c.SyncedVersion) continue;
            if (c is CharacterMover || c.WatchesOthers || !c.HasBuilt || c.BodyOwner is not null || (c.OwnBody is null && c.Anchor is null)) return false;
            if (FindAttached(c) is not null || !FrameFor(c).Near(c.BuiltFrame) || c.PosedRotation != t.Rotation) return false;
            if (!read) { position = t.Position; read = true; }
            JVector delta = position - c.PosedPosition;
            foreach (var shape in c.Shapes)
            {
                var box = shape.WorldBoundingBox;
                if (!JBoundingBox.Disjoint(box, region) || !JBoundingBox.Disjoint(new JBoundingBox(box.Min + delta, box.Max + delta), region)) return false;
            }
        }
        return true;
    }

    /// <summary>Rebuilds the colliders whose settings were set since the last look and now differ from what was
    /// built (set and set back costs nothing).</summary>
    private void SyncChanged()
    {
        // By index: a rebuild may log, and a log hook may set another collider's settings.
        for (int i = 0; i < _changed.Count; i++)
        {
            var c = _changed[i];
            c.ChangeQueued = false;
            if (c.World == this) Refresh(c);
        }
        _changed.Clear();
    }

    private void Refresh(Collider c)
    {
        if (c.HasBuilt && c.ComputeKey() == c.BuiltKey) return;
        c.SyncedVersion = c.Transform.Version;
        var owner = FindAttached(c);
        if (owner != c.BodyOwner) Reattach(c, owner);
        else Rebuild(c);
    }

    /// <summary>Moves the rigid bodies and colliders whose transforms changed since the last look; the cost is what
    /// moved, not what the world holds.</summary>
    private void SyncMoved(JBoundingBox? region = null)
    {
        // Swapped out first: a rebuild may move nothing, but hooks run later must queue into a fresh list.
        _moved.Clear();
        _moved.AddRange(Transform.PhysicsMoved);
        foreach (var t in _moved) t.PhysicsQueued = false;
        Transform.PhysicsMoved.Clear();
        if (region is { } box)
        {
            int keep = 0;
            for (int i = 0; i < _moved.Count; i++)
            {
                var t = _moved[i];
                if (!t.IsDestroyed && CanWait(t, box))
                {
                    t.PhysicsQueued = true;
                    Transform.PhysicsMoved.Add(t);
                }
                else _moved[keep++] = t;
            }
            _moved.RemoveRange(keep, _moved.Count - keep);
        }
        // Bodies first, so colliders below them are placed against their new pose.
        foreach (var t in _moved)
        {
            if (t.IsDestroyed) continue;
            var comps = t.SceneObject.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is RigidBody rb && rb.World == this) rb.PullTransform();
            }
        }
        foreach (var t in _moved)
        {
            if (t.IsDestroyed) continue;
            var comps = t.SceneObject.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is Collider c && c.World == this) SyncMovedCollider(c);
            }
        }
        _moved.Clear();
    }

    private void SyncMovedCollider(Collider c)
    {
        var t = c.Transform;
        if (t.Version == c.SyncedVersion) return;
        c.SyncedVersion = t.Version;
        var owner = FindAttached(c);
        if (owner != c.BodyOwner)
        {
            Reattach(c, owner);
            return;
        }
        if (!c.HasBuilt || !FrameFor(c).Near(c.BuiltFrame))
        {
            Rebuild(c);
            return;
        }
        if (c.BodyOwner is not null) return;
        if (c.Anchor is { } anchor) MoveOnAnchor(c, anchor);
        else if (c.OwnBody is { } own)
        {
            c.PoseOwnBody(own);
            WakeTouching(own);
        }
    }

    /// <summary>Places a static collider's shapes on its anchor at its transform: what moving its own body did, for
    /// its shapes only (broadphase, their contacts' saved points, the bodies touching them woken).</summary>
    private void MoveOnAnchor(Collider c, Anchor anchor)
    {
        var t = c.Transform;
        var pos = t.Position;
        var rot = t.Rotation;
        bool turned = rot != c.PosedRotation;
        WakeTouching(anchor.Body, in c.Shapes);
        foreach (var s in c.Shapes)
        {
            ((IPosedShape)s).Pose(pos, rot, turned);
            Tree.Update(s);
        }
        c.PosedPosition = pos;
        c.PosedRotation = rot;
    }

    /// <summary>Before a step: changed settings, what moved, then the few colliders whose shapes follow a mesh,
    /// a terrain or a body's kinematic switch. The cost is what changed, not what the world holds.</summary>
    internal void Sync()
    {
        if (IsShutDown) return;
        SyncChanged();
        SyncMoved();
        for (int i = 0; i < _watched.Count; i++) Refresh(_watched[i]);
        FlushRetired();
    }

    // ---- the step ----

    public override void OnPhysicsStep(float dt)
    {
        if (IsShutDown) return;
        Sync();
        foreach (var rb in Bodies) rb.BeforeStep(dt);
        var options = Runtime?.Options;
        int from = options?.ThreadedPhysicsFromAwakeBodies ?? 0;
        bool multi = options is { MultiThreadedPhysics: true } || (from > 0 && _world.RigidBodies.ActiveCount >= from);
        if (multi) SizePool(options?.PhysicsThreads ?? 8);
        _world.Step(dt, multi);
        _stepStamp++;
        // Written-back poses are the world's own; no re-sync needed for them, nor for the colliders riding on
        // the bodies (their place on the body did not change). Anything else they carried is synced as moved.
        foreach (var rb in Bodies)
        {
            if (!rb.AfterStep()) continue;
            rb.SyncedVersion = rb.Transform.Version;
            foreach (var c in rb.AttachedColliders) c.SyncedVersion = c.Transform.Version;
        }
        UpdateContacts();
        UpdateTriggers();
    }

    /// <summary>The library's pool is shared by the process; it is resized only when the wish differs (a resize waits
    /// for the old workers to stop).</summary>
    private static void SizePool(int threads)
    {
        int want = Math.Clamp(threads, 1, Environment.ProcessorCount);
        var pool = Jitter2.Parallelization.ThreadPool.Instance;
        if (pool.ThreadCount != want) pool.ChangeThreadCount(want);
    }

    public override void OnAfterFrame()
    {
        if (!DebugShapes.Enabled) return;
        foreach (var c in Colliders)
        {
            if (c.Shapes.Count == 0) continue;
            var color = c.isTrigger ? new Color(0.2f, 0.9f, 0.3f) : c.BodyOwner is null ? new Color(0.6f, 0.6f, 0.9f) : new Color(1f, 0.7f, 0.2f);
            c.DrawDebug(color);
        }
    }

    /// <summary>The runtime ended: components let go of the world and its unmanaged buffers are freed.</summary>
    public override void OnShutdown()
    {
        if (IsShutDown) return;
        IsShutDown = true;
        foreach (var c in Colliders)
        {
            c.World = null;
            c.OwnBody = null;
            c.Anchor = null;
            c.BodyOwner = null;
            c.Shapes.Clear();
            c.ListIndex = -1;
            c.WatchIndex = -1;
            c.ChangeQueued = false;
            c.Transform.PhysicsUsers--;
        }
        foreach (var rb in Bodies)
        {
            rb.Transform.PhysicsUsers--;
            rb.ListIndex = -1;
            rb.Body = null;
            rb.World = null;
            rb.AttachedColliders.Clear();
        }
        ShapeMap.Clear();
        foreach (var c in _triggers) c.ListedAsTrigger = false;
        _triggers.Clear();
        Colliders.Clear();
        _watched.Clear();
        foreach (var c in _changed) c.ChangeQueued = false;
        _changed.Clear();
        Bodies.Clear();
        _triggerPairs.Clear();
        _contactPairs.Clear();
        _retired.Clear();
        _leftAnchors.Clear();
        _roomyAnchors.Clear();
        _anchors = _anchored = 0;
        _world.Dispose();
    }

    internal bool IsShutDown { get; private set; }

    // ---- triggers ----

    private static bool Reports(Collider c) => c.BodyOwner is not null || c is CharacterMover;

    private static (int, int) PairKey(Collider a, Collider b) => a.Id < b.Id ? (a.Id, b.Id) : (b.Id, a.Id);

    private void UpdateTriggers()
    {
        var now = _triggerScratch;
        now.Clear();
        for (int i = 0; i < _triggers.Count; i++)
        {
            var trig = _triggers[i];
            if (!trig.isTrigger || trig.Shapes.Count == 0) continue;
            foreach (var ts in trig.Shapes)
            {
                var tb = ts.RigidBody;
                if (tb is null) continue;
                _candidates.Clear();
                Tree.Query(_candidates, ts.WorldBoundingBox);
                foreach (var proxy in _candidates)
                {
                    if (proxy is not RigidBodyShape os || !ShapeMap.TryGetValue(os.ShapeId, out var info)) continue;
                    var other = info.Collider;
                    if (other == trig || !other.Registered) continue;
                    if (!Reports(trig) && !Reports(other)) continue;
                    var key = PairKey(trig, other);
                    if (now.ContainsKey(key)) continue;
                    var ob = os.RigidBody;
                    if (ob is null || ob == tb) continue;
                    if (NarrowPhase.Overlap(ts, os, tb.Orientation, ob.Orientation, tb.Position, ob.Position))
                    {
                        now[key] = trig.Id < other.Id ? (trig, other) : (other, trig);
                        trig.PairStamp = other.PairStamp = _stepStamp;
                    }
                }
            }
        }
        var entered = _entered;
        var exited = _exited;
        entered.Clear();
        exited.Clear();
        foreach (var (k, pair) in now)
        {
            if (!_triggerPairs.ContainsKey(k)) entered.Add(pair);
        }
        foreach (var (k, pair) in _triggerPairs)
        {
            if (!now.ContainsKey(k)) exited.Add(pair);
        }
        _triggerScratch = _triggerPairs;
        _triggerPairs = now;
        foreach (var (a, b) in exited)
        {
            Dispatch(a, "OnTriggerExit", c => c.RunTriggerExit(b));
            Dispatch(b, "OnTriggerExit", c => c.RunTriggerExit(a));
        }
        foreach (var (a, b) in entered)
        {
            if (!a.Registered || !b.Registered) continue;
            Dispatch(a, "OnTriggerEnter", c => c.RunTriggerEnter(b));
            if (!a.Registered || !b.Registered) continue;
            Dispatch(b, "OnTriggerEnter", c => c.RunTriggerEnter(a));
        }
    }

    /// <summary>Trigger pairs now overlapping (each pair once).</summary>
    internal IEnumerable<(Collider A, Collider B)> TriggerPairs => _triggerPairs.Values;

    /// <summary>Calls a hook on the components of the collider's object and, when different, its body's object.</summary>
    private static void Dispatch(Collider self, string hook, Action<Component> call)
    {
        var o = self.SceneObjectOrNull;
        if (o is null || o.IsDestroyed) return;
        CallOnObject(o, hook, call);
        var rbObj = self.BodyOwner?.SceneObjectOrNull;
        if (rbObj is not null && rbObj != o && !rbObj.IsDestroyed) CallOnObject(rbObj, hook, call);
    }

    /// <summary>Calls a hook on the object's active components (a copy of the list: hooks may add or remove some).</summary>
    internal static void CallOnObject(SceneObject o, string hook, Action<Component> call) =>
        CallOnObject(o, hook, call, static (c, call) => call(c));

    /// <summary>The same with the hook's argument passed along, so a call made every move allocates nothing.</summary>
    internal static void CallOnObject<TArg>(SceneObject o, string hook, TArg arg, Action<Component, TArg> call)
    {
        // Pooled copies: a hook may add or remove components, or move another mover (a nested call).
        var list = CopyPool.Count > 0 ? CopyPool.Pop() : new List<Component>();
        list.AddRange(o.Components);
        try
        {
            foreach (var comp in list)
            {
                if (comp.IsActiveAndEnabled) Runtime.Call(comp, hook, arg, call);
            }
        }
        finally
        {
            list.Clear();
            CopyPool.Push(list);
        }
    }

    private static readonly Stack<List<Component>> CopyPool = new();

    // ---- contacts ----

    internal struct ContactRecord
    {
        public Collider A, B;         // A had the lower shape id in Jitter (its Body1)
        public Vector3 Point, Normal; // normal from A towards B
        public Vector3 VelocityA, VelocityB;
    }

    private void UpdateContacts()
    {
        var now = _contactScratch;
        now.Clear();
        foreach (var rb in Bodies)
        {
            if (rb.Body is not { } body) continue;
            foreach (var arb in body.Contacts)
            {
                ref var cd = ref arb.Handle.Data;
                if ((cd.UsageMask & ContactData.MaskContactAll) == 0) continue;
                if (!ShapeMap.TryGetValue(cd.Key.Key1, out var i1) || !ShapeMap.TryGetValue(cd.Key.Key2, out var i2)) continue;
                var a = i1.Collider; var b = i2.Collider;
                if (a == b) continue;
                var key = PairKey(a, b);
                if (now.ContainsKey(key)) continue;
                Vector3 point = Vector3.Zero; int n = 0;
                Vector3 normal = Vector3.Zero;
                JVector p1 = arb.Body1.Position;
                uint used = cd.UsageMask;
                AddPoint(used, ContactData.MaskContact0, p1, ref cd.Contact0, ref point, ref normal, ref n);
                AddPoint(used, ContactData.MaskContact1, p1, ref cd.Contact1, ref point, ref normal, ref n);
                AddPoint(used, ContactData.MaskContact2, p1, ref cd.Contact2, ref point, ref normal, ref n);
                AddPoint(used, ContactData.MaskContact3, p1, ref cd.Contact3, ref point, ref normal, ref n);
                if (n > 0) point /= n;
                a.PairStamp = b.PairStamp = _stepStamp;
                now[key] = new ContactRecord
                {
                    A = a, B = b, Point = point, Normal = normal.NormalizedOrZero(),
                    VelocityA = a.BodyOwner?.PreStepVelocity ?? Vector3.Zero,
                    VelocityB = b.BodyOwner?.PreStepVelocity ?? Vector3.Zero,
                };
            }
        }
        var begun = _begun;
        var ended = _ended;
        begun.Clear();
        ended.Clear();
        foreach (var (k, r) in now)
        {
            if (!_contactPairs.ContainsKey(k)) begun.Add(r);
        }
        foreach (var (k, old) in _contactPairs)
        {
            // Keep the record from when the touch began (its velocities are the impact's).
            if (now.TryGetValue(k, out var r)) now[k] = old with { Point = r.Point, Normal = r.Normal };
            else ended.Add(old);
        }
        _contactScratch = _contactPairs;
        _contactPairs = now;
        foreach (var r in ended) RaiseContact(r, begin: false);
        foreach (var r in begun) RaiseContact(r, begin: true);
    }

    private static void AddPoint(uint used, uint mask, JVector body1, ref ContactData.Contact ct, ref Vector3 point, ref Vector3 normal, ref int n)
    {
        if ((used & mask) == 0) return;
        point += (Vector3)(body1 + ct.RelativePosition1);
        normal += (Vector3)ct.Normal;
        n++;
    }

    private static void RaiseContact(ContactRecord r, bool begin)
    {
        if (begin && (!r.A.Registered || !r.B.Registered)) return;
        var forA = new Contact { Collider = r.B, ThisCollider = r.A, OtherBody = r.B.BodyOwner, Point = r.Point, Normal = -r.Normal, RelativeVelocity = r.VelocityA - r.VelocityB };
        var forB = new Contact { Collider = r.A, ThisCollider = r.B, OtherBody = r.A.BodyOwner, Point = r.Point, Normal = r.Normal, RelativeVelocity = r.VelocityB - r.VelocityA };
        if (begin)
        {
            Dispatch(r.A, "OnContactBegin", c => c.RunContactBegin(forA));
            if (r.A.Registered && r.B.Registered) Dispatch(r.B, "OnContactBegin", c => c.RunContactBegin(forB));
        }
        else
        {
            Dispatch(r.A, "OnContactEnd", c => c.RunContactEnd(forA));
            Dispatch(r.B, "OnContactEnd", c => c.RunContactEnd(forB));
        }
    }

    /// <summary>Forgets every pair of a collider leaving the world, without exit or end calls.</summary>
    private void Purge(Collider c)
    {
        // Only one in a pair of the last step can be in the maps; the rest leave without a walk over every pair.
        if (c.PairStamp != _stepStamp) return;
        List<(int, int)>? drop = null;
        foreach (var (k, p) in _triggerPairs)
        {
            if (p.A == c || p.B == c) (drop ??= []).Add(k);
        }
        if (drop is not null) foreach (var k in drop) _triggerPairs.Remove(k);
        drop = null;
        foreach (var (k, p) in _contactPairs)
        {
            if (p.A == c || p.B == c) (drop ??= []).Add(k);
        }
        if (drop is not null) foreach (var k in drop) _contactPairs.Remove(k);
    }

    /// <summary>Whether a contact pair between the two colliders is current (tests and tools).</summary>
    internal bool HasContact(Collider a, Collider b) => _contactPairs.ContainsKey(PairKey(a, b));

    internal bool HasTriggerPair(Collider a, Collider b) => _triggerPairs.ContainsKey(PairKey(a, b));

    /// <summary>Which overlapping shapes the broadphase keeps as a pair (the narrow phase walks every kept pair each
    /// step). Two static bodies never touch in the solver, and a static collider's body stays static for life, so
    /// their pairs are dropped: a floor of touching tiles kept a pair per neighbour (50 ms a step at 50,000 tiles).
    /// Rigid bodies switch between dynamic and kinematic only, and keep every pair.</summary>
    private static bool KeepPair(IDynamicTreeProxy a, IDynamicTreeProxy b)
    {
        if (!World.DefaultDynamicTreeFilter(a, b)) return false;
        return !(a is RigidBodyShape { RigidBody.MotionType: MotionType.Static } && b is RigidBodyShape { RigidBody.MotionType: MotionType.Static });
    }

    /// <summary>Solid pairs only: triggers never collide. A mover's kinematic capsule does collide, so bodies land on
    /// it; it pushes nothing by itself because its sweeps stop a skin short of them.</summary>
    private sealed class PairFilter(PhysicsWorld w) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy a, IDynamicTreeProxy b)
        {
            if (a is not RigidBodyShape sa || b is not RigidBodyShape sb) return false;
            if (!w.ShapeMap.TryGetValue(sa.ShapeId, out var ia) || !w.ShapeMap.TryGetValue(sb.ShapeId, out var ib)) return false;
            var ca = ia.Collider; var cb = ib.Collider;
            return !ca.isTrigger && !cb.isTrigger;
        }
    }
}
