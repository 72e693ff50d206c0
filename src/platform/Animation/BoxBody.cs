using System.Numerics;
using Platform.Rendering;

namespace Platform.Animation;

/// <summary>
/// A humanoid body made of boxes: a bone hierarchy (hips, spine, chest, neck, head, arms, legs) where every bone
/// carries a box drawn with the body's material, an <see cref="AnimationRig"/> with the bones bound and the
/// body parameters declared, and a <see cref="BoxBodyMotion"/> that moves the limbs from them.
/// </summary>
public static class BoxBody
{
    /// <summary>The parameters a first-person body sets.</summary>
    public static readonly (string Name, RigParameterKind Kind)[] Parameters =
    [
        ("IsMoving", RigParameterKind.Bool), ("IsCrouched", RigParameterKind.Bool),
        ("IsClimbing", RigParameterKind.Bool), ("IsFalling", RigParameterKind.Bool),
        ("Turn", RigParameterKind.Float), ("Radians", RigParameterKind.Float),
        ("NormalizedSpeed", RigParameterKind.Float), ("FloorDistance", RigParameterKind.Float),
    ];

    // Bone, parent, local position of the joint, box size, box centre below (or above) the joint.
    private static readonly (BodyBone Bone, BodyBone? Parent, Vector3 Joint, Vector3 Box, Vector3 BoxCenter)[] Layout =
    [
        (BodyBone.Hips, null, new(0, 0.95f, 0), new(0.34f, 0.16f, 0.2f), Vector3.Zero),
        (BodyBone.Spine, BodyBone.Hips, new(0, 0.1f, 0), new(0.3f, 0.22f, 0.18f), new(0, 0.11f, 0)),
        (BodyBone.Chest, BodyBone.Spine, new(0, 0.22f, 0), new(0.38f, 0.26f, 0.22f), new(0, 0.13f, 0)),
        (BodyBone.Neck, BodyBone.Chest, new(0, 0.28f, 0), new(0.1f, 0.08f, 0.1f), new(0, 0.04f, 0)),
        (BodyBone.Head, BodyBone.Neck, new(0, 0.08f, 0), new(0.22f, 0.24f, 0.24f), new(0, 0.12f, 0)),
        (BodyBone.LeftUpperArm, BodyBone.Chest, new(-0.24f, 0.22f, 0), new(0.09f, 0.28f, 0.09f), new(0, -0.14f, 0)),
        (BodyBone.LeftLowerArm, BodyBone.LeftUpperArm, new(0, -0.28f, 0), new(0.08f, 0.26f, 0.08f), new(0, -0.13f, 0)),
        (BodyBone.LeftHand, BodyBone.LeftLowerArm, new(0, -0.26f, 0), new(0.07f, 0.1f, 0.05f), new(0, -0.05f, 0)),
        (BodyBone.RightUpperArm, BodyBone.Chest, new(0.24f, 0.22f, 0), new(0.09f, 0.28f, 0.09f), new(0, -0.14f, 0)),
        (BodyBone.RightLowerArm, BodyBone.RightUpperArm, new(0, -0.28f, 0), new(0.08f, 0.26f, 0.08f), new(0, -0.13f, 0)),
        (BodyBone.RightHand, BodyBone.RightLowerArm, new(0, -0.26f, 0), new(0.07f, 0.1f, 0.05f), new(0, -0.05f, 0)),
        (BodyBone.LeftUpperLeg, BodyBone.Hips, new(-0.1f, -0.05f, 0), new(0.13f, 0.44f, 0.13f), new(0, -0.22f, 0)),
        (BodyBone.LeftLowerLeg, BodyBone.LeftUpperLeg, new(0, -0.44f, 0), new(0.11f, 0.42f, 0.11f), new(0, -0.21f, 0)),
        (BodyBone.LeftFoot, BodyBone.LeftLowerLeg, new(0, -0.42f, 0), new(0.11f, 0.05f, 0.24f), new(0, -0.025f, 0.06f)),
        (BodyBone.RightUpperLeg, BodyBone.Hips, new(0.1f, -0.05f, 0), new(0.13f, 0.44f, 0.13f), new(0, -0.22f, 0)),
        (BodyBone.RightLowerLeg, BodyBone.RightUpperLeg, new(0, -0.44f, 0), new(0.11f, 0.42f, 0.11f), new(0, -0.21f, 0)),
        (BodyBone.RightFoot, BodyBone.RightLowerLeg, new(0, -0.42f, 0), new(0.11f, 0.05f, 0.24f), new(0, -0.025f, 0.06f)),
    ];

    /// <summary>Builds the body as a new object (under <paramref name="parent"/> when given), feet at its origin.</summary>
    public static AnimationRig Build(string name = "Body", Transform? parent = null, Material? material = null)
    {
        material ??= new Material("Body") { Color = new Color(0.85f, 0.65f, 0.5f) };
        var root = new SceneObject(name);
        if (parent is not null) root.Transform.SetParent(parent, false);
        var cube = Primitives.Shared(PrimitiveShape.Cube);
        var made = new Dictionary<BodyBone, Transform>();
        var rig = root.AddComponent<AnimationRig>();
        foreach (var (bone, parentBone, joint, box, boxCenter) in Layout)
        {
            var o = new SceneObject(bone.ToString());
            o.Transform.SetParent(parentBone is { } pb ? made[pb] : root.Transform, false);
            o.Transform.LocalPosition = joint;
            made[bone] = o.Transform;
            var b = new SceneObject(bone + " Box");
            b.Transform.SetParent(o.Transform, false);
            b.Transform.LocalPosition = boxCenter;
            b.Transform.LocalScale = box;
            b.AddComponent<MeshFilter>().mesh = cube;
            b.AddComponent<MeshRenderer>().SharedMaterial = material;
            rig.bones.Add(new BoneBinding { bone = bone, transform = o.Transform });
        }
        foreach (var (n, k) in Parameters) rig.AddParameter(n, k);
        root.AddComponent<BoxBodyMotion>();
        return rig;
    }
}

/// <summary>
/// Procedural motion of the box body from the body parameters: strides whose pace and swing follow
/// "NormalizedSpeed" while "IsMoving", hips turned towards "Radians", a crouch on "IsCrouched", raised arms while
/// "IsFalling", climbing arms on "IsClimbing", and small steps while turning in place ("Turn"). Crouching lowers the
/// hips by <see cref="crouchDrop"/> with the knees bent to keep the feet on the ground. With root motion
/// the rig moves forward by the stride. Poses blend at <see cref="blendRate"/> per second.
/// </summary>
public sealed class BoxBodyMotion : Component, IRigMotion
{
    public float strideRate = 1.6f;
    public float strideLength = 1.4f;
    public float legSwing = 35f;
    public float armSwing = 25f;
    public float crouchDrop = 0.3f;
    public float crouchLean = 20f;
    public float blendRate = 10f;

    private static readonly int IsMoving = AnimationRig.HashName("IsMoving");
    private static readonly int IsCrouched = AnimationRig.HashName("IsCrouched");
    private static readonly int IsClimbing = AnimationRig.HashName("IsClimbing");
    private static readonly int IsFalling = AnimationRig.HashName("IsFalling");
    private static readonly int Turn = AnimationRig.HashName("Turn");
    private static readonly int Radians = AnimationRig.HashName("Radians");
    private static readonly int Speed = AnimationRig.HashName("NormalizedSpeed");

    private readonly Dictionary<BodyBone, Vector3> _angles = [];
    private readonly Dictionary<BodyBone, Vector3> _target = [];
    private Vector3? _hipsRest;
    private float _phase;

    /// <summary>Stride phase in cycles (grows while moving).</summary>
    public float Phase => _phase;

    public Vector3 Animate(AnimationRig rig, float dt)
    {
        bool moving = rig.GetBool(IsMoving), crouched = rig.GetBool(IsCrouched);
        bool climbing = rig.GetBool(IsClimbing), falling = rig.GetBool(IsFalling);
        float speed = rig.GetFloat(Speed), turn = rig.GetFloat(Turn), radians = rig.GetFloat(Radians);

        float pace = moving ? MathF.Abs(speed) : climbing ? 1f : MathF.Abs(turn) > 0.1f ? 0.5f : 0f;
        _phase += pace * strideRate * dt;
        float s = MathF.Sin(_phase * MathF.Tau);
        float amount = MathF.Min(1f, pace);
        float dir = speed < 0 ? -1f : 1f;

        float leg = s * legSwing * amount * dir, arm = -s * armSwing * amount * dir;
        var (crouchLeg, crouchKnee) = crouched ? CrouchLegAngles(rig) : (0f, 0f);
        // Kept between updates: filled afresh each time, without a new table per frame.
        var target = _target;
        target.Clear();
        target[BodyBone.Hips] = new(0, radians * MathX.Rad2Deg, 0);
        target[BodyBone.LeftUpperLeg] = new(crouchLeg + leg, 0, 0);
        target[BodyBone.RightUpperLeg] = new(crouchLeg - leg, 0, 0);
        target[BodyBone.LeftLowerLeg] = new(crouchKnee + MathF.Max(0, -s) * 40f * amount, 0, 0);
        target[BodyBone.RightLowerLeg] = new(crouchKnee + MathF.Max(0, s) * 40f * amount, 0, 0);
        target[BodyBone.LeftUpperArm] = climbing ? new(-150f + s * 30f, 0, 0) : new(arm, 0, falling ? -70f : 0f);
        target[BodyBone.RightUpperArm] = climbing ? new(-150f - s * 30f, 0, 0) : new(-arm, 0, falling ? 70f : 0f);
        target[BodyBone.LeftLowerArm] = new(climbing ? -20f : -15f * amount, 0, 0);
        target[BodyBone.RightLowerArm] = new(climbing ? -20f : -15f * amount, 0, 0);
        target[BodyBone.Spine] = new(crouched ? crouchLean : 0f, 0, 0);
        // Feet stay level with the ground whatever the legs do.
        target[BodyBone.LeftFoot] = new(-(target[BodyBone.LeftUpperLeg].X + target[BodyBone.LeftLowerLeg].X), 0, 0);
        target[BodyBone.RightFoot] = new(-(target[BodyBone.RightUpperLeg].X + target[BodyBone.RightLowerLeg].X), 0, 0);

        float k = Math.Clamp(blendRate * dt, 0f, 1f);
        foreach (var (bone, goal) in target)
        {
            var t = rig.FindBone(bone);
            if (t is null) continue;
            var cur = _angles.TryGetValue(bone, out var a) ? a : Vector3.Zero;
            cur = Vector3.Lerp(cur, goal, k);
            _angles[bone] = cur;
            t.LocalRotation = Rotation.Euler(cur);
        }
        if (rig.FindBone(BodyBone.Hips) is { } hips)
        {
            _hipsRest ??= hips.LocalPosition;
            var rest = _hipsRest.Value;
            float y = Lerp(hips.LocalPosition.Y, rest.Y - (crouched ? crouchDrop : 0f), k);
            hips.LocalPosition = new Vector3(rest.X, y, rest.Z);
        }
        return moving ? new Vector3(0, 0, speed * strideLength * strideRate * dt) : Vector3.Zero;
    }

    /// <summary>Hip and knee angles (degrees) that bend the legs so the hips come down by <see cref="crouchDrop"/>
    /// with the ankles still where they stand, right under the hips.</summary>
    private (float Hip, float Knee) CrouchLegAngles(AnimationRig rig)
    {
        float thigh = rig.FindBone(BodyBone.LeftLowerLeg)?.LocalPosition.Length() ?? 0.44f;
        float shin = rig.FindBone(BodyBone.LeftFoot)?.LocalPosition.Length() ?? 0.42f;
        if (thigh <= 0f || shin <= 0f) return (0f, 0f);
        // Hip-to-ankle reach, kept where the two segments can still meet.
        float reach = Math.Clamp(thigh + shin - crouchDrop, MathF.Abs(thigh - shin) + 0.01f, thigh + shin);
        float cosHip = Math.Clamp((thigh * thigh + reach * reach - shin * shin) / (2f * thigh * reach), -1f, 1f);
        float hip = MathF.Acos(cosHip);
        // The shin's lean back from straight down; past 90 degrees when the knee folds higher than the ankle.
        float shinBack = MathF.Atan2(thigh * MathF.Sin(hip), reach - thigh * MathF.Cos(hip));
        return (-hip * MathX.Rad2Deg, (hip + shinBack) * MathX.Rad2Deg);
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;
}
