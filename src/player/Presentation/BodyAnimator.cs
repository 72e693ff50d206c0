using System.Numerics;
using Gaitwork.Utils;
using Platform;
using Platform.Animation;

namespace Gaitwork;

/// <summary>
/// Drives the body model's animation parameters from the controller on the player's root after all per-frame
/// work: movement flags, a normalised speed, the move direction in radians, the floor distance and an in-place
/// turn rate. The upper arms are scaled away so they never block the first-person view.
/// </summary>
public sealed class BodyAnimator : Component
{
    [NonSerialized] public bool isMoving, isMovedForward, isCrouched, isClimbing, isFalling;
    [NonSerialized] public float normalizedSpeed, radians, floorDistance, turn;

    private Transform? m_Root;
    private AnimationRig? m_Animator;
    private FirstPersonController? m_Controller;
    private float bodyYaw, prevBodyYaw;
    private int m_IsMovingHash, m_IsCrouchedHash, m_IsClimbingHash, m_IsFallingHash, m_RadiansHash, m_NormalizedSpeedHash, m_FloorDistanceHash, m_TurnHash;

    protected override void OnFirstRun()
    {
        m_Root = Transform.Root;
        m_Controller = m_Root.SceneObject.GetComponent<FirstPersonController>();
        m_Animator = GetComponent<AnimationRig>();
        if (m_Animator.Exists())
        {
            m_Animator.applyRootMotion = false;
            m_Animator.cullingMode = RigCulling.PauseWhenHidden;
            m_Animator.updateMode = RigUpdateMode.Frame;
            if (m_Animator.FindBone(BodyBone.RightUpperArm) is { } right) right.LocalScale = Vector3.Zero;
            if (m_Animator.FindBone(BodyBone.LeftUpperArm) is { } left) left.LocalScale = Vector3.Zero;
            // The camera comes down with the capsule when crouching; the body must come down as far, or the
            // eye ends up inside the chest. Upright, so the chest stays under the eye as it is when standing
            // instead of leaning forward into the view of the legs.
            if (GetComponent<BoxBodyMotion>() is { } motion && m_Controller.Exists())
            {
                motion.crouchDrop = m_Controller.CrouchCameraDrop;
                motion.crouchLean = 0f;
            }
        }
        else Log.Warning("BodyAnimator has no animation rig on its object; the body stays still.", this);
        m_IsMovingHash = AnimationRig.HashName("IsMoving");
        m_IsCrouchedHash = AnimationRig.HashName("IsCrouched");
        m_IsClimbingHash = AnimationRig.HashName("IsClimbing");
        m_IsFallingHash = AnimationRig.HashName("IsFalling");
        m_RadiansHash = AnimationRig.HashName("Radians");
        m_NormalizedSpeedHash = AnimationRig.HashName("NormalizedSpeed");
        m_FloorDistanceHash = AnimationRig.HashName("FloorDistance");
        m_TurnHash = AnimationRig.HashName("Turn");
    }

    protected override void OnAfterFrame()
    {
        if (!m_Controller.Exists()) return;
        UpdateAnimationValues();
        UpdateRadiansAndSpeed();
        UpdateAnimator();
    }

    public void UpdateAnimationValues()
    {
        var c = m_Controller!;
        isMoving = c.isMoving;
        isMovedForward = c.isMoveForward;
        isCrouched = c.isCrouched;
        isClimbing = c.isClimbing;
        isFalling = c.isFalling;
        floorDistance = c.floorDistance;

        if (isMoving)
        {
            turn = bodyYaw = prevBodyYaw = 0f;
            return;
        }
        prevBodyYaw = bodyYaw;
        bodyYaw = (m_Root ?? Transform.Root).EulerAngles.Y;
        turn = MathX.Lerp(turn, MathX.DeltaAngle(prevBodyYaw, bodyYaw), Time.SmoothDelta * 10f);
        turn = Math.Clamp(GWKMath.SnapToZero(turn, 0.01f), -2f, 2f);
    }

    public void UpdateRadiansAndSpeed()
    {
        var c = m_Controller!;
        float k = Time.SmoothDelta * 10f;
        float target = 0f;
        if (c.isGrounded && !c.isClimbing)
        {
            target = c.isRunning ? c.speedPercent * 2f : c.speedPercent;
            if (!c.isMoveForward) target = -target;
            normalizedSpeed = MathX.Lerp(normalizedSpeed, target, k);
            if (target != 0f)
            {
                float angle = c.deltaAngle;
                const float half = MathF.PI / 2f;
                if (c.isMoveForward) angle = Math.Clamp(angle, -half, half);
                else
                {
                    if (angle > half) angle -= MathF.PI;
                    else if (angle < -half) angle += MathF.PI;
                    angle = -angle;
                }
                radians = GWKMath.SnapToZero(MathX.Lerp(radians, angle, k));
                normalizedSpeed = GWKMath.SnapToZero(normalizedSpeed);
                return;
            }
        }
        radians = GWKMath.SnapToZero(MathX.Lerp(radians, 0f, k));
        normalizedSpeed = GWKMath.SnapToZero(MathX.Lerp(normalizedSpeed, 0f, k));
    }

    public void UpdateAnimator()
    {
        if (!m_Animator.Exists()) return;
        m_Animator.SetBool(m_IsMovingHash, isMoving);
        m_Animator.SetBool(m_IsCrouchedHash, isCrouched);
        m_Animator.SetBool(m_IsClimbingHash, isClimbing);
        m_Animator.SetBool(m_IsFallingHash, isFalling);
        m_Animator.SetFloat(m_TurnHash, turn);
        m_Animator.SetFloat(m_RadiansHash, radians);
        m_Animator.SetFloat(m_FloorDistanceHash, floorDistance);
        m_Animator.SetFloat(m_NormalizedSpeedHash, normalizedSpeed);
    }
}
