using System.Numerics;

namespace Platform.Physics;

/// <summary>How <see cref="RigidBody.AddForce"/> interprets its vector.</summary>
public enum ForceMode
{
    /// <summary>Newtons, applied over the next physics step (mass matters).</summary>
    Force,
    /// <summary>Newton-seconds, applied at once (mass matters).</summary>
    Impulse,
    /// <summary>Metres per second added at once (mass ignored).</summary>
    VelocityChange,
    /// <summary>Metres per second squared over the next physics step (mass ignored).</summary>
    Acceleration,
}

[Flags]
public enum RigidBodyConstraints
{
    None = 0,
    FreezePositionX = 1 << 1,
    FreezePositionY = 1 << 2,
    FreezePositionZ = 1 << 3,
    FreezeRotationX = 1 << 4,
    FreezeRotationY = 1 << 5,
    FreezeRotationZ = 1 << 6,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

public enum RigidBodyInterpolation { None, Interpolate }

/// <summary>Whether a query sees trigger volumes; <see cref="UseGlobal"/> follows <see cref="PhysicsQuery.QueriesHitTriggers"/>.</summary>
public enum TriggerInteraction { UseGlobal, Ignore, Collide }

/// <summary>Where a character move was blocked.</summary>
[Flags]
public enum CollisionFlags
{
    None = 0,
    Sides = 1,
    Above = 2,
    Below = 4,
}

/// <summary>One hit of a ray or sphere cast. <see cref="Normal"/> is the surface normal at the hit point;
/// <see cref="Distance"/> is measured from the query origin along its direction.</summary>
public struct RayHit
{
    public Vector3 Point;
    public Vector3 Normal;
    public float Distance;
    public Collider Collider;
    public RigidBody? RigidBody;
    /// <summary>The hit rigid body's transform when the collider moves with one, else the collider's.</summary>
    public Transform Transform;
    /// <summary>Index of the hit triangle in the mesh's triangle list (all sub-meshes in order); -1 unless a
    /// triangle mesh or terrain was hit.</summary>
    public int TriangleIndex;

    public override readonly string ToString() =>
        $"RayHit({Collider?.Name ?? "none"} at {Point}, normal {Normal}, distance {Distance:0.###}, triangle {TriangleIndex})";
}

/// <summary>A touch between two colliders, seen from one side. <see cref="Normal"/> points from the other
/// collider towards this one; <see cref="RelativeVelocity"/> is this side's velocity minus the other's, taken
/// before the step in which the touch began.</summary>
public struct Contact
{
    /// <summary>The other collider.</summary>
    public Collider Collider;
    /// <summary>The own collider that was touched.</summary>
    public Collider ThisCollider;
    public RigidBody? OtherBody;
    public Vector3 Point;
    public Vector3 Normal;
    public Vector3 RelativeVelocity;

    public override readonly string ToString() => $"Contact(with {Collider?.Name ?? "none"} at {Point}, normal {Normal})";
}

/// <summary>A collider touched by a <see cref="CharacterMover.Move"/>. <see cref="Normal"/> is the touched surface's normal.
/// A value: a hook that keeps one keeps its own copy, which later moves never change, and a move allocates none.</summary>
public readonly struct MoverHit
{
    public required CharacterMover Mover { get; init; }
    public required Collider Collider { get; init; }
    public RigidBody? RigidBody { get; init; }
    public Transform Transform => Collider.Transform;
    public SceneObject SceneObject => Collider.SceneObject;
    public Vector3 Point { get; init; }
    public Vector3 Normal { get; init; }
    /// <summary>Unit direction of the whole requested move.</summary>
    public Vector3 MoveDirection { get; init; }
    /// <summary>Length of the whole requested move.</summary>
    public float MoveLength { get; init; }
    /// <summary>The velocity the move asked for (its motion over the frame's or step's duration). The mover's own
    /// <see cref="CharacterMover.Velocity"/> is what was achieved, near zero against whatever blocked it.</summary>
    public Vector3 IntendedVelocity { get; init; }
    /// <summary>Where this move was blocked (the mover's <see cref="CharacterMover.Flags"/> after this move).</summary>
    public CollisionFlags Flags { get; init; }

    public override string ToString() => $"MoverHit({Collider?.Name ?? "none"} at {Point}, normal {Normal})";
}
