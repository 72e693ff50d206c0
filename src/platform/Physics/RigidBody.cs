using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Platform.Physics;

/// <summary>
/// Puts its object under physics control: the colliders on the object and its descendants (up to the next
/// rigid body) move with it. After every physics step the body's pose is written to the transform; setting the
/// transform (or <see cref="Position"/>) teleports the body. A kinematic body is moved only by code
/// (<see cref="MovePosition"/> sweeps it so it pushes dynamic bodies) and ignores forces and gravity.
/// Settings in the public fields take effect at the next physics step. Frame thread only.
/// </summary>
public sealed class RigidBody : Component
{
    public float mass = 1f;
    /// <summary>Linear drag per second: velocity shrinks by 1 / (1 + drag * dt) each step.</summary>
    public float drag;
    public float angularDrag = 0.05f;
    public bool useGravity = true;
    public bool isKinematic;
    public RigidBodyConstraints constraints;
    public RigidBodyInterpolation interpolation;

    internal JBody? Body;
    internal PhysicsWorld? World;
    internal readonly List<Collider> AttachedColliders = [];
    internal int SyncedVersion;
    internal int ListIndex = -1;
    internal bool MassDirty = true;
    internal Vector3 PreStepVelocity;

    private float _appliedMass = float.NaN;
    private bool _appliedFrozenRotation;
    private int _appliedShapeCount = -1;
    private bool _appliedKinematic;
    private bool _hasAppliedKinematic;
    private Vector3 _force, _torque;           // N and N*m, used up by the next step
    private Vector3? _moveTarget;
    private bool _woken; // Jitter wakes a body at its next step; until then it still reads as inactive
    private Quaternion? _rotateTarget;
    private Vector3 _prevPos, _curPos;
    private Quaternion _prevRot = Quaternion.Identity, _curRot = Quaternion.Identity;

    public float Mass { get => mass; set => mass = value; }
    public bool UseGravity { get => useGravity; set => useGravity = value; }
    public bool IsKinematic { get => isKinematic; set => isKinematic = value; }

    /// <summary>Linear velocity in m/s. Setting it on a kinematic body moves it at that speed.</summary>
    public Vector3 Velocity
    {
        get => Body is { } b ? (Vector3)b.Velocity : Vector3.Zero;
        set
        {
            if (!value.IsFinite()) { Log.Error($"Refused a non-finite velocity {value}.", this); return; }
            if (Body is not { } b) return;
            EnsureMotionType();
            if (b.MotionType == MotionType.Static) return;
            b.Velocity = value;
            Wake();
        }
    }

    /// <summary>Angular velocity in radians per second about world axes.</summary>
    public Vector3 AngularVelocity
    {
        get => Body is { } b ? (Vector3)b.AngularVelocity : Vector3.Zero;
        set
        {
            if (!value.IsFinite()) { Log.Error($"Refused a non-finite angular velocity {value}.", this); return; }
            if (Body is not { } b) return;
            EnsureMotionType();
            if (b.MotionType == MotionType.Static) return;
            b.AngularVelocity = value;
            Wake();
        }
    }

    /// <summary>The body's position (the transform's while not in the world). Setting it teleports.</summary>
    public Vector3 Position
    {
        get { PullTransform(); return Body is { } b ? (Vector3)b.Position : Transform.Position; }
        set
        {
            if (!value.IsFinite()) { Log.Error($"Refused a non-finite position {value}.", this); return; }
            Transform.Position = value;
            PullTransform();
        }
    }

    public Quaternion Rotation
    {
        get { PullTransform(); return Body is { } b ? (Quaternion)b.Orientation : Transform.Rotation; }
        set
        {
            if (!value.IsFinite()) { Log.Error($"Refused a non-finite rotation {value}.", this); return; }
            Transform.Rotation = value;
            PullTransform();
        }
    }

    /// <summary>Asleep bodies cost nothing until touched, pushed or woken.</summary>
    public bool IsSleeping => Body is { } b && b.MotionType == MotionType.Dynamic && !b.IsActive && !_woken;

    /// <summary>The pose to draw this frame: between the last two physics poses when interpolating,
    /// otherwise the current pose.</summary>
    public Vector3 InterpolatedPosition =>
        interpolation == RigidBodyInterpolation.Interpolate && Body is not null ? Vector3.Lerp(_prevPos, _curPos, Alpha) : Transform.Position;

    public Quaternion InterpolatedRotation =>
        interpolation == RigidBodyInterpolation.Interpolate && Body is not null ? Quaternion.Slerp(_prevRot, _curRot, Alpha) : Transform.Rotation;

    private float Alpha
    {
        get
        {
            var clock = Runtime.Current.Clock;
            return clock.FixedDelta > 0 ? Math.Clamp((float)(clock.PhysicsAccumulator / clock.FixedDelta), 0f, 1f) : 1f;
        }
    }

    /// <summary>World-space centre of mass (the body origin, as the shapes' inertia is taken about it).</summary>
    public Vector3 WorldCenterOfMass => Position;

    protected override void OnEnabled() => PhysicsWorld.Current.Register(this);

    protected override void OnDisabled() => World?.Unregister(this);

    // ---- forces ----

    /// <summary>Adds a force (or impulse or velocity change, by <paramref name="mode"/>) through the centre of mass.
    /// Force and Acceleration act over the next physics step; Impulse and VelocityChange act at once.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!CheckForce(force, "AddForce")) return;
        var b = Body!;
        switch (mode)
        {
            case ForceMode.Force: _force += force; break;
            case ForceMode.Acceleration: _force += force * mass; break;
            case ForceMode.Impulse: b.ApplyImpulse(force); break;
            case ForceMode.VelocityChange: b.ApplyImpulse(force * EffectiveMass); break;
        }
        Wake();
    }

    /// <summary>Adds a force at a world point, which also turns the body.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 worldPoint, ForceMode mode = ForceMode.Force)
    {
        if (!CheckForce(force, "AddForceAtPosition")) return;
        if (!worldPoint.IsFinite()) { Log.Error($"AddForceAtPosition refused a non-finite point {worldPoint}.", this); return; }
        var b = Body!;
        Vector3 arm = worldPoint - (Vector3)b.Position;
        switch (mode)
        {
            case ForceMode.Force: _force += force; _torque += Vector3.Cross(arm, force); break;
            case ForceMode.Acceleration: _force += force * mass; _torque += Vector3.Cross(arm, force * mass); break;
            case ForceMode.Impulse: b.ApplyImpulse(force, (JVector)worldPoint); break;
            case ForceMode.VelocityChange: b.ApplyImpulse(force * EffectiveMass, (JVector)worldPoint); break;
        }
        Wake();
    }

    /// <summary>Adds a torque about a world axis (N*m for Force, N*m*s for Impulse, rad/s for VelocityChange).</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!CheckForce(torque, "AddTorque")) return;
        var b = Body!;
        switch (mode)
        {
            case ForceMode.Force: _torque += torque; break;
            case ForceMode.Acceleration: _torque += InertiaTimes(torque); break;
            case ForceMode.Impulse: b.AngularVelocity += InverseInertiaTimes(torque); break;
            case ForceMode.VelocityChange: b.AngularVelocity += (JVector)torque; break;
        }
        Wake();
    }

    private bool CheckForce(Vector3 v, string what)
    {
        if (!v.IsFinite()) { Log.Error($"{what} refused a non-finite vector {v}.", this); return false; }
        if (Body is null) return false;
        // Mass and kind must be current before an impulse is sized from them.
        ApplySettings(Runtime.Current.Clock.FixedDelta);
        return Body.MotionType == MotionType.Dynamic;
    }

    private float EffectiveMass => Body is { } b && b.Mass > 0 && float.IsFinite(b.Mass) ? b.Mass : mass;

    private Vector3 InverseInertiaTimes(Vector3 v) => Body is { } b ? (Vector3)JVector.Transform(v, b.Data.InverseInertiaWorld) : Vector3.Zero;

    private Vector3 InertiaTimes(Vector3 v)
    {
        if (Body is not { } b) return Vector3.Zero;
        JSymmetricMatrix inv = b.Data.InverseInertiaWorld;
        var full = new Matrix4x4(inv.M11, inv.M12, inv.M13, 0, inv.M12, inv.M22, inv.M23, 0, inv.M13, inv.M23, inv.M33, 0, 0, 0, 0, 1);
        return Matrix4x4.Invert(full, out var m) ? Vector3.TransformNormal(v, m) : Vector3.Zero;
    }

    /// <summary>Moves a kinematic body to <paramref name="position"/> over the next physics step (pushing dynamic
    /// bodies on its way); a dynamic body is teleported.</summary>
    public void MovePosition(Vector3 position)
    {
        if (!position.IsFinite()) { Log.Error($"MovePosition refused a non-finite position {position}.", this); return; }
        if (Body is null || !isKinematic) { Position = position; return; }
        _moveTarget = position;
    }

    public void MoveRotation(Quaternion rotation)
    {
        if (!rotation.IsFinite() || rotation.LengthSquared() < 1e-12f) { Log.Error($"MoveRotation refused rotation {rotation}.", this); return; }
        rotation = Quaternion.Normalize(rotation);
        if (Body is null || !isKinematic) { Rotation = rotation; return; }
        _rotateTarget = rotation;
    }

    public void WakeUp() => Wake();

    private void Wake()
    {
        if (Body is not { } b) return;
        b.SetActivationState(true);
        _woken = true;
    }

    public void Sleep()
    {
        if (Body is not { } b || b.MotionType != MotionType.Dynamic) return;
        b.Velocity = JVector.Zero;
        b.AngularVelocity = JVector.Zero;
        b.SetActivationState(false);
        _woken = false;
    }

    // ---- the world's side ----

    internal void ResetPoses()
    {
        _prevPos = _curPos = Transform.Position;
        _prevRot = _curRot = Transform.Rotation;
    }

    /// <summary>A transform moved by code teleports the body.</summary>
    internal void PullTransform()
    {
        if (Body is not { } b) return;
        var t = Transform;
        if (t.Version == SyncedVersion) return;
        SyncedVersion = t.Version;
        b.Position = t.Position;
        b.Orientation = t.Rotation;
        _moveTarget = null;
        _rotateTarget = null;
        ResetPoses();
        if (b.MotionType == MotionType.Dynamic) Wake();
    }

    private void EnsureMotionType()
    {
        if (Body is not { } b) return;
        if (_hasAppliedKinematic && _appliedKinematic == isKinematic) return;
        var target = isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (b.MotionType != target)
        {
            if (target == MotionType.Kinematic)
            {
                b.MotionType = target;
                b.Velocity = JVector.Zero;
                b.AngularVelocity = JVector.Zero;
            }
            else
            {
                b.MotionType = target;
                MassDirty = true;
            }
        }
        _appliedKinematic = isKinematic;
        _hasAppliedKinematic = true;
    }

    /// <summary>Pushes the public fields into the Jitter body.</summary>
    internal void ApplySettings(float dt, bool force = false)
    {
        if (Body is not { } b) return;
        if (force) _hasAppliedKinematic = false;
        EnsureMotionType();
        b.AffectedByGravity = useGravity;
        float d = float.IsFinite(drag) && drag > 0 ? drag : 0;
        float ad = float.IsFinite(angularDrag) && angularDrag > 0 ? angularDrag : 0;
        b.Damping = (1f - 1f / (1f + d * dt), 1f - 1f / (1f + ad * dt));

        var allowed = MotionAxes.All;
        if ((constraints & RigidBodyConstraints.FreezePositionX) != 0) allowed &= ~MotionAxes.LinearX;
        if ((constraints & RigidBodyConstraints.FreezePositionY) != 0) allowed &= ~MotionAxes.LinearY;
        if ((constraints & RigidBodyConstraints.FreezePositionZ) != 0) allowed &= ~MotionAxes.LinearZ;
        if ((constraints & RigidBodyConstraints.FreezeRotationX) != 0) allowed &= ~MotionAxes.AngularX;
        if ((constraints & RigidBodyConstraints.FreezeRotationY) != 0) allowed &= ~MotionAxes.AngularY;
        if ((constraints & RigidBodyConstraints.FreezeRotationZ) != 0) allowed &= ~MotionAxes.AngularZ;
        if (b.AllowedMotion != allowed) b.AllowedMotion = allowed;

        bool frozenRot = (constraints & RigidBodyConstraints.FreezeRotation) == RigidBodyConstraints.FreezeRotation;
        int shapeCount = b.Shapes.Count;
        if (MassDirty || force || _appliedMass != mass || _appliedFrozenRotation != frozenRot || _appliedShapeCount != shapeCount)
        {
            float m = mass;
            if (!float.IsFinite(m) || m <= 0)
            {
                if (_appliedMass != mass) Log.Error($"Rigid body mass {mass} refused; it must be above zero. Using 1.", this);
                m = 1f;
            }
            if (frozenRot) b.SetMassInertia(JSymmetricMatrix.Zero, 1f / m, setAsInverse: true);
            else if (shapeCount == 0 || !TrySetShapeInertia(b, m))
            {
                // No shapes: the inertia of a unit cube of that mass.
                float i = m / 6f;
                b.SetMassInertia(new JSymmetricMatrix(i, 0, 0, i, 0, i), m);
            }
            _appliedMass = mass;
            _appliedFrozenRotation = frozenRot;
            _appliedShapeCount = shapeCount;
            MassDirty = false;
        }
    }

    private static bool TrySetShapeInertia(JBody b, float m)
    {
        try
        {
            b.SetMassInertia();
            b.SetMassInertia(m);
            return float.IsFinite(b.Mass) && b.Mass > 0;
        }
        catch (NotSupportedException)
        {
            // Triangle shapes (a kinematic body with a mesh) have no inertia.
            return false;
        }
    }

    internal void BeforeStep(float dt)
    {
        if (Body is not { } b) return;
        ApplySettings(dt);
        PreStepVelocity = b.Velocity;
        _prevPos = _curPos;
        _prevRot = _curRot;
        if (b.MotionType == MotionType.Dynamic)
        {
            if (_force != Vector3.Zero) b.ApplyImpulse(_force * dt);
            if (_torque != Vector3.Zero) b.AngularVelocity += InverseInertiaTimes(_torque * dt);
        }
        _force = Vector3.Zero;
        _torque = Vector3.Zero;
        if (b.MotionType == MotionType.Kinematic)
        {
            if (_moveTarget is { } target) b.Velocity = (target - (Vector3)b.Position) / dt;
            if (_rotateTarget is { } rot)
            {
                var delta = Quaternion.Normalize(rot * Quaternion.Inverse(b.Orientation));
                if (delta.W < 0) delta = -delta;
                float angle = 2f * MathF.Acos(Math.Clamp(delta.W, -1f, 1f));
                var axis = new Vector3(delta.X, delta.Y, delta.Z).NormalizedOrZero();
                b.AngularVelocity = axis * (angle / dt);
            }
        }
    }

    /// <summary>Takes the step's pose; true when it moved the transform.</summary>
    internal bool AfterStep()
    {
        if (Body is not { } b) return false;
        _woken = false;
        if (b.MotionType == MotionType.Kinematic)
        {
            if (_moveTarget is { } target) { b.Position = target; b.Velocity = JVector.Zero; _moveTarget = null; }
            if (_rotateTarget is { } rot) { b.Orientation = rot; b.AngularVelocity = JVector.Zero; _rotateTarget = null; }
        }
        _curPos = b.Position;
        _curRot = b.Orientation;
        if (b.MotionType == MotionType.Static) return false;
        var t = Transform;
        if (t.Position == _curPos && t.Rotation == _curRot) return false;
        t.SetPositionAndRotation(_curPos, _curRot);
        return true;
    }
}
