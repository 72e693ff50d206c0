using System.Numerics;

namespace Platform.Physics;

/// <summary>
/// Queries on the current runtime's physics world. Reach is in world units; layer masks have bit n for layer n
/// (<see cref="DefaultLayers"/> skips layer 2); trigger volumes are hit unless <see cref="QueriesHitTriggers"/>
/// is off or the call says otherwise. A ray or sphere that starts inside a solid does not hit it.
/// Bad input (non-finite values, zero directions, negative radii) is refused with a log line and finds nothing.
/// Queries see transforms moved this frame. Frame thread only.
/// </summary>
public static class PhysicsQuery
{
    /// <summary>Every layer but 2.</summary>
    public const int DefaultLayers = ~(1 << 2);
    public const int AllLayers = ~0;

    static PhysicsQuery() => StaticState.Register("Platform.Physics.PhysicsQuery", () => QueriesHitTriggers = true);

    /// <summary>Whether queries with <see cref="TriggerInteraction.UseGlobal"/> see trigger volumes.</summary>
    public static bool QueriesHitTriggers { get; set; } = true;

    private static PhysicsWorld W => PhysicsWorld.Current;

    public static Vector3 Gravity { get => W.Gravity; set => W.Gravity = value; }

    public static bool Raycast(Ray ray, out RayHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultLayers, TriggerInteraction triggers = TriggerInteraction.UseGlobal) =>
        W.Raycast(ray.Origin, ray.Direction, out hit, maxDistance, layerMask, triggers);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RayHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultLayers, TriggerInteraction triggers = TriggerInteraction.UseGlobal) =>
        W.Raycast(origin, direction, out hit, maxDistance, layerMask, triggers);

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultLayers, TriggerInteraction triggers = TriggerInteraction.UseGlobal) =>
        W.Raycast(origin, direction, out _, maxDistance, layerMask, triggers);

    /// <summary>Every collider the ray crosses (one hit per shape entered), in no particular order.</summary>
    public static RayHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultLayers, TriggerInteraction triggers = TriggerInteraction.UseGlobal) =>
        W.RaycastAll(ray.Origin, ray.Direction, maxDistance, layerMask, triggers);

    public static RayHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultLayers, TriggerInteraction triggers = TriggerInteraction.UseGlobal) =>
        W.RaycastAll(origin, direction, maxDistance, layerMask, triggers);

    /// <summary>Sweeps a sphere; the hit's point lies on the collider, its distance is how far the sphere travelled.</summary>
    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RayHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultLayers, TriggerInteraction triggers = TriggerInteraction.UseGlobal) =>
        W.SphereCast(origin, radius, direction, out hit, maxDistance, layerMask, triggers);

    public static bool SphereCast(Ray ray, float radius, out RayHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultLayers, TriggerInteraction triggers = TriggerInteraction.UseGlobal) =>
        W.SphereCast(ray.Origin, radius, ray.Direction, out hit, maxDistance, layerMask, triggers);

    /// <summary>Colliders touching or inside the sphere (each once).</summary>
    public static Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = DefaultLayers, TriggerInteraction triggers = TriggerInteraction.UseGlobal) =>
        W.OverlapSphere(center, radius, layerMask, triggers);

    public static bool CheckSphere(Vector3 center, float radius, int layerMask = DefaultLayers, TriggerInteraction triggers = TriggerInteraction.UseGlobal) =>
        W.CheckSphere(center, radius, layerMask, triggers);

    public static Collider[] OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask = DefaultLayers, TriggerInteraction triggers = TriggerInteraction.UseGlobal) =>
        W.OverlapBox(center, halfExtents, orientation, layerMask, triggers);

    public static Collider[] OverlapBox(Vector3 center, Vector3 halfExtents) =>
        W.OverlapBox(center, halfExtents, Quaternion.Identity, DefaultLayers, TriggerInteraction.UseGlobal);

    /// <summary>Brings every collider's pose and fields into the world now (queries do the pose part by themselves).</summary>
    public static void SyncTransforms() => W.Sync();
}
