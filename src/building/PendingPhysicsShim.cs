// Temporary stand-in with the agreed physics API shape, until the engine's physics lands on this branch.
// Queries find nothing here; this file is deleted when the engine physics is merged.
using System.Numerics;
using Platform;
using Platform.Rendering;

namespace Platform.Physics
{
    public abstract class Collider : Component
    {
        public bool isTrigger;
        public Vector3 center;
        /// <summary>
        /// Looked up on every read, from this object upwards with inactive ones included, so a body
        /// added or removed later is noticed; null when there is none.
        /// </summary>
        public RigidBody? AttachedRigidBody => SceneObject.GetComponentInParent<RigidBody>(true);
        /// <summary>
        /// A box of zero size at the transform's position: neither center nor a subclass's size or
        /// mesh enters into it.
        /// </summary>
        public Bounds WorldBounds => new(Transform.Position, Vector3.Zero);
    }
    public sealed class BoxCollider : Collider { public Vector3 size = Vector3.One; }
    public sealed class MeshCollider : Collider { public Mesh? sharedMesh; public bool convex; }
    public sealed class TerrainCollider : Collider { public TerrainData? terrainData; }
    public enum ForceMode { Force, Impulse, VelocityChange, Acceleration }
    public sealed class RigidBody : Component
    {
        public float mass = 1, drag = 0, angularDrag = 0.05f;
        public bool useGravity = true, isKinematic;
        public Vector3 LastForce;
        /// <summary>
        /// Only records the force, overwriting the previous one; mode and mass are not read and
        /// nothing moves.
        /// </summary>
        public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force) => LastForce = force;
    }
    public struct RayHit
    {
        public Vector3 Point; public Vector3 Normal; public float Distance; public Collider Collider;
        public RigidBody? RigidBody; public Transform Transform; public int TriangleIndex;
    }
    public enum TriggerInteraction { UseGlobal, Ignore, Collide }
    public static class PhysicsQuery
    {
        /// <summary>
        /// Every bit but bit 2: 1 &lt;&lt; 2 is 4 and ~4 is -5. Callers that want layer 2 as well
        /// pass ~0, as the sphere conditions do.
        /// </summary>
        public const int DefaultLayers = ~(1 << 2);
        /// <summary>
        /// On false the hit is default, so its Collider and Transform are null despite their
        /// non-nullable types; read it only after true.
        /// </summary>
        public static bool Raycast(Ray ray, out RayHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultLayers, TriggerInteraction triggers = TriggerInteraction.UseGlobal) { hit = default; return false; }
        /// <summary>
        /// Empty rather than null, so the ray conditions stop at their Length test and fail before
        /// MinBy.
        /// </summary>
        public static RayHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultLayers, TriggerInteraction triggers = TriggerInteraction.UseGlobal) => [];
        public static Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = DefaultLayers, TriggerInteraction triggers = TriggerInteraction.UseGlobal) => [];
    }
}
