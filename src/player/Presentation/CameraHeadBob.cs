/*
 * Turns the change in position between physics steps into camera offsets and tilts. Each step
 * derives a velocity, feeds its vertical change to a damped spring and its speed to a stride
 * phase, then combines both into the output properties. The previous position and velocity carry
 * over between calls, so one call per step is assumed.
 */
using System.Numerics;
using Gaitwork.Utils;
using Platform;

namespace Gaitwork;

/// <summary>
/// Stride cycle and landing spring computed from the body's actual movement, once per physics step. The
/// controller applies the offsets and tilts to the camera and times footsteps by <see cref="headBobCycle"/>.
/// </summary>
public sealed class CameraHeadBob : Component
{
    /// <summary>
    /// Divides the step time, so a larger value gives slower strides.
    /// </summary>
    public float headBobFrequency = 1.5f;
    public float headBobHeight = 0.35f;
    public float headBobSwayAngle = 0.5f;
    public float headBobSideMovement = 0.075f;
    public float bobHeightSpeedMultiplier = 0.35f;
    public float bobStrideSpeedLengthen = 0.35f;
    public float jumpLandMove = 2f;
    public float jumpLandTilt = 35f;
    public float springElastic = 1.25f;
    /// <summary>
    /// Share of the spring velocity kept at each call, not per second.
    /// </summary>
    public float springDampen = 0.77f;

    private float springPos, springVelocity, headBobFade;
    private Vector3 prevVelocity, prevPosition;
    private FirstPersonController? m_Controller;
    private Transform? m_Transform;

    /// <summary>Stride phase: one unit is one full stride; grows without bound.</summary>
    public float headBobCycle { get; set; }
    public float xPos { get; set; }
    public float yPos { get; set; }
    public float xTilt { get; set; }
    public float yTilt { get; set; }

    protected override void OnCreate()
    {
        m_Transform = Transform;
        m_Controller = GetComponent<FirstPersonController>();
    }

    protected override void OnPhysicsStep() => UpdateValues(Time.FixedDelta);

    private FirstPersonController? Controller => m_Controller.Exists() ? m_Controller : m_Controller = GetComponent<FirstPersonController>();

    public void UpdateValues(float deltaTime)
    {
        if (deltaTime <= 0f) return;
        var controller = Controller;
        bool climbing = controller?.isClimbing ?? false;
        // With no controller the body counts as walking on the ground.
        bool grounded = controller?.isGrounded ?? true;
        var position = (m_Transform ?? Transform).Position;

        var velocity = (position - prevPosition) / deltaTime;
        var dv = velocity - prevVelocity;
        prevVelocity = velocity;
        prevPosition = position;
        // Must follow the dv and prevVelocity lines: the spring needs vertical speed, the stride
        // doesn't unless climbing.
        if (!climbing) velocity.Y = 0f;

        // Landing from -5 to 0 gives dv.Y = 5, so a resting spring gets -5 * 0.77 = -3.85 and the
        // camera dips.
        springVelocity = (springVelocity - dv.Y - springPos * springElastic) * springDampen;
        springPos = Math.Clamp(springPos + springVelocity * deltaTime, -0.32f, 0.32f);
        if (MathF.Abs(springVelocity) < 0.05f && MathF.Abs(springPos) < 0.05f) springVelocity = springPos = 0f;

        float speed = velocity.Length();
        float s = climbing ? speed * 4f : grounded ? speed : speed * 0.25f;
        // Stride rate flattens with speed: grounded at 4, 4 / 2.4 / 1.5 is about 1.1 cycles per
        // second.
        headBobCycle += s / (s * bobStrideSpeedLengthen + 1f) * (deltaTime / headBobFrequency);

        float a = headBobCycle * MathF.PI * 2f;
        // Reduces to sin² / 4, so it peaks at 0.25 twice per cycle, while sway swings once.
        float bobFactor = MathF.Pow(1f - (MathF.Sin(a) * 0.5f + 1f), 2f);
        float sway = MathF.Sin(a + MathF.PI * 0.5f);

        // Eases over roughly a second, so bobbing doesn't start or stop abruptly.
        headBobFade = GWKMath.SnapToZero(MathX.Lerp(headBobFade, speed < 0.1f ? 0f : 1f, deltaTime));

        xPos = -(headBobFade * sway * headBobSideMovement);
        yPos = springPos * jumpLandMove + (s * bobHeightSpeedMultiplier + 1f) * bobFactor * headBobHeight * headBobFade;
        xTilt = springPos * jumpLandTilt;
        yTilt = sway * headBobSwayAngle * headBobFade;
    }
}
