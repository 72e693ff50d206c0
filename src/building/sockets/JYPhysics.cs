using System.Numerics;
using Platform;
using Platform.Physics;
using Platform.Rendering;
using Joistry.Sockets;

namespace Joistry.Core.Physics
{
    /// <summary>One hit of the library's ray casts. A normal of (-1, -1, -1) means no normal is known
    /// (box hits never carry one).</summary>
    public sealed class JYPhysicsHit
    {
        public static readonly Vector3 NoNormal = new(-1, -1, -1);

        public Transform? transform;
        public Vector3 point;
        public Vector3 normal = NoNormal;
        public float distance;

        public static JYPhysicsHit Convert(RayHit engineHit) => new()
        {
            transform = engineHit.Transform,
            point = engineHit.Point,
            normal = engineHit.Normal,
            distance = engineHit.Distance,
        };
    }

    public sealed class JYPhysicsHitsArray
    {
        private readonly List<JYPhysicsHit> _data = [];

        public JYPhysicsHit this[int index] => _data[index];
        public int Count => _data.Count;
        public void AddToList(JYPhysicsHit hit) => _data.Add(hit);

        /// <summary>Nearest first. Not stable: equal distances come out in no fixed order.</summary>
        public void Sort() => _data.Sort(static (a, b) => a.distance.CompareTo(b.distance));
    }

    /// <summary>A component that the ray-cast layer passes over while <see cref="ignore"/> is true.</summary>
    public interface IJYPhysicsIgnored
    {
        bool ignore { get; }
    }

    /// <summary>
    /// A local box tested by <see cref="JYPhysics"/> ray casts. Registered while enabled. The tested shape is the
    /// world axis-aligned box around the rotated and scaled local box, recomputed on every test.
    /// </summary>
    public class JYPhysicsObject : Component
    {
        public static Color GizmosColor = new(0, 0, 0, 0.2f);

        [SceneField] private Vector3 _center = Vector3.Zero;
        [SceneField] private Vector3 _size = Vector3.One;
        public Bounds Bounds;
        [SceneField] private bool _usePhysics = true;
        [NonSerialized] public JYPhysicsHit hit = new();
        [NonSerialized] public bool inList;

        public Vector3 center
        {
            get => _center;
            set { _center = value; UpdateBounds(value, _size); }
        }

        public Vector3 size
        {
            get => _size;
            set { _size = value; UpdateBounds(_center, value); }
        }

        public bool usePhysics
        {
            get => _usePhysics;
            set => _usePhysics = value;
        }

        protected override void OnEnabled() => Register();

        protected override void OnFirstRun()
        {
            UpdateBounds(center, size);
            Register();
        }

        protected override void OnDisabled()
        {
            JYPhysics.RemovePhysicsObject(this);
            inList = false;
        }

        private void Register()
        {
            if (inList) return;
            JYPhysics.AddPhysicsObject(this);
            inList = true;
        }

        /// <summary>The world axis-aligned box around the local box under the transform (parents, rotation and scale).</summary>
        public void UpdateBounds(Vector3 center, Vector3 size)
        {
            // The same box as enclosing the eight transformed corners: the centre maps through the matrix and
            // each world half-extent is the absolute matrix row sum of the local half-extents.
            var h = size / 2f;
            var m = Transform.LocalToWorld;
            var c = Vector3.Transform(center, m);
            var e = new Vector3(
                MathF.Abs(m.M11 * h.X) + MathF.Abs(m.M21 * h.Y) + MathF.Abs(m.M31 * h.Z),
                MathF.Abs(m.M12 * h.X) + MathF.Abs(m.M22 * h.Y) + MathF.Abs(m.M32 * h.Z),
                MathF.Abs(m.M13 * h.X) + MathF.Abs(m.M23 * h.Y) + MathF.Abs(m.M33 * h.Z));
            Bounds = new Bounds(c, e * 2f);
        }

        /// <summary>Debug drawing of the tested box (the world box around the local one, placed by <paramref name="matrix"/>).
        /// No filled boxes exist among the debug shapes, so a selected box is drawn as a wire box too.</summary>
        public void DrawShape(Matrix4x4 matrix, bool selected)
        {
            if (!Enabled || !usePhysics || !DebugShapes.Enabled) return;
            UpdateBounds(center, size);
            var box = MeshRenderer.TransformBounds(new Bounds(center, size), matrix);
            DebugShapes.WireBox(box.Center, box.Size, GizmosColor.WithAlpha(1f));
        }

        /// <summary>The box test. <paramref name="hitInfo"/> is this object's own record, also on a miss.
        /// The mask is not consulted: registered objects are tested whatever their layer.</summary>
        public bool Raycast(Ray ray, out JYPhysicsHit hitInfo, int mask)
        {
            hitInfo = hit;
            if (!usePhysics) return false;
            UpdateBounds(center, size);
            if (!Bounds.IntersectRay(ray, out float d)) return false;
            hit.distance = d;
            hit.transform = Transform;
            hit.point = ray.Origin + ray.Direction * d;
            return VerifyEngineCollisions(hit, ray);
        }

        /// <summary>False when the nearest collider on the line to a socket that is not passed over belongs to
        /// another building than the socket's own; walls and floors of no building never block.</summary>
        public bool VerifyEngineCollisions(JYPhysicsHit hitInfo, Ray ray)
        {
            var socket = hitInfo.transform?.SceneObject.GetComponent<BaseSocket>();
            if (socket is null) return true;
            var direction = socket.Transform.Position - ray.Origin;
            // A cast from the socket's own pivot has no direction, and nothing can stand between.
            if (direction.LengthSquared() < 1e-12f) return true;
            var hits = PhysicsQuery.RaycastAll(new Ray(ray.Origin, direction), hitInfo.distance);
            // The nearest hit that is not passed over decides; on equal distances the engine's first one does.
            // One pass instead of sorting: this runs for every socket a ray crosses.
            Transform? nearest = null;
            float best = float.PositiveInfinity;
            foreach (var h in hits)
            {
                var t = h.Transform;
                if (nearest is not null && !(h.Distance < best)) continue;
                if (t is null || !t.Exists()) continue;
                if (t.SceneObject.GetComponent<IJYPhysicsIgnored>() is { ignore: true }) continue;
                nearest = t;
                best = h.Distance;
            }
            if (nearest is null) return true;
            var owner = nearest.SceneObject.GetComponentInParent<BaseBuilding>(includeInactive: true);
            return owner is null || ReferenceEquals(owner, socket.building);
        }
    }

    /// <summary>The library's own ray casts: a linear pass over every registered box, plus the one engine hit that
    /// lands on a registered object. Frame thread only; not re-entrant.</summary>
    public static class JYPhysics
    {
        private static readonly List<JYPhysicsObject> _physicsObjects = [];

        static JYPhysics() => StaticState.Register("Joistry.JYPhysics", () => _physicsObjects.Clear());

        public static IReadOnlyList<JYPhysicsObject> physicsObjects => _physicsObjects;

        public static void AddPhysicsObject(JYPhysicsObject obj) => _physicsObjects.Add(obj);

        public static void RemovePhysicsObject(JYPhysicsObject obj) => _physicsObjects.Remove(obj);

        public static JYPhysicsHitsArray RaycastAll(Vector3 origin, Vector3 direction, float distance, int mask, float offset)
        {
            var result = new JYPhysicsHitsArray();
            var ray = new Ray(origin, direction);
            for (int i = 0; i < _physicsObjects.Count; i++)
            {
                var obj = _physicsObjects[i];
                // The cheap pivot test first (squared, the same comparison for a reach of 0 or more).
                if (!(distance >= 0) || Vector3.DistanceSquared(origin, obj.Transform.Position) > distance * distance) continue;
                if (obj.Raycast(ray, out var h, mask) && h.distance >= offset && h.distance <= distance) result.AddToList(h);
            }
            if (PhysicsQuery.Raycast(ray, out var engineHit, distance) && engineHit.Transform is { } t && t.Exists()
                && t.SceneObject.GetComponent<JYPhysicsObject>() is not null)
            {
                result.AddToList(JYPhysicsHit.Convert(engineHit));
            }
            return result;
        }

        public static JYPhysicsHitsArray RaycastAll(Ray ray, float distance, int mask) => RaycastAll(ray.Origin, ray.Direction, distance, mask, 0f);

        public static JYPhysicsHitsArray RaycastAll(Ray ray, float distance, int mask, float offset) => RaycastAll(ray.Origin, ray.Direction, distance, mask, offset);

        public static bool Raycast(Vector3 origin, Vector3 direction, out JYPhysicsHit hit, float distance, int mask, float offset)
        {
            var all = RaycastAll(origin, direction, distance, mask, offset);
            if (all.Count == 0)
            {
                hit = new JYPhysicsHit();
                return false;
            }
            all.Sort();
            hit = all[0];
            return true;
        }

        public static bool Raycast(Vector3 origin, Vector3 direction, out JYPhysicsHit hit, float distance, int mask) =>
            Raycast(origin, direction, out hit, distance, mask, 0f);

        public static bool Raycast(Vector3 origin, Vector3 direction, out JYPhysicsHit hit, float distance) =>
            Raycast(origin, direction, out hit, distance, -1, 0f);

        /// <summary>The flag and the target take no part; kept for callers that pass them.</summary>
        public static bool Raycast(Ray ray, out JYPhysicsHit hit, float distance, bool TakeEnginePhysicsIntoAccount, Transform? target) =>
            Raycast(ray.Origin, ray.Direction, out hit, distance, -1, 0f);

        public static bool Raycast(Ray ray, out JYPhysicsHit hit, float distance, int mask) =>
            Raycast(ray.Origin, ray.Direction, out hit, distance, mask, 0f);
    }
}
