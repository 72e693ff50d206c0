using System.Collections;
using System.Numerics;
using Gaitwork.Utils;
using Platform;
using Platform.Physics;
using Platform.Rendering;

namespace Gaitwork;

/// <summary>
/// Moves the player's body through the capsule mover on its object: walking, running, crouching, jumping,
/// ladders, gravity, fall damage and pushing loose bodies; turns the body and camera from the look input.
/// It never reads devices: the input manager on the same object supplies move, look and run values and calls
/// <see cref="Jump"/> and <see cref="Crouch"/>. Movement runs per physics step, look per frame, and the
/// move-angle bookkeeping after the frame's other work.
/// </summary>
public sealed class FirstPersonController : Component
{
    // ---- settings ----
    public bool canWalk = true;
    public float walkSpeed = 4.25f;
    public float backwardsSpeed = 0.6f;
    public float sidewaysSpeed = 0.7f;
    public float inAirSpeed = 0.35f;
    public bool canRun = true;
    public float runSpeed = 8.75f;
    public bool canCrouch = true;
    public float crouchSpeed = 0.45f;
    public float crouchHeight = 1.25f;
    public bool canJump = true;
    public float jumpForce = 5f;
    public bool canClimb = true;
    public float climbingSpeed = 0.8f;
    public bool useHeadBob = true;
    public float posForce = 0.65f;
    public float tiltForce = 0.85f;
    public float gravityMultiplier = 2f;
    public float fallingDistanceToDamage = 3f;
    public float fallingDamageMultiplier = 3.5f;
    public string damageFunction = "TakeDamage";
    public float stepInterval = 0.5f;
    public float lookSmooth = 1f;
    public float maxLookAngleY = 65f;
    public Vector3 cameraOffset = new(0f, 1f, 0f);

    // ---- public state ----
    [NonSerialized] public bool isGrounded;
    [NonSerialized] public bool isClimbing;
    [NonSerialized] public bool isMoving;
    [NonSerialized] public bool isMoveForward;
    [NonSerialized] public bool isRunning;
    [NonSerialized] public bool isCrouched;
    [NonSerialized] public bool isJumping;
    [NonSerialized] public bool isFalling;
    private Vector3 m_Velocity;
    public Vector3 velocity => m_Velocity;

    /// <summary>How far the camera comes down when crouched: it rides the capsule top, so by the height lost.</summary>
    public float CrouchCameraDrop => MathF.Max(0f, nativeCapsuleHeight - crouchHeight);
    [NonSerialized] public float velocitySize;
    private Vector2 m_DeltaPosition;
    public Vector2 deltaPosition => m_DeltaPosition;
    [NonSerialized] public float deltaAngle;
    [NonSerialized] public float speedPercent;
    private RayHit m_FloorHit;
    public RayHit floorHit => m_FloorHit;
    [NonSerialized] public float floorDistance;
    public Transform getTransform => m_Transform ?? Transform;

    // ---- private state ----
    private bool prevGrounded;
    private bool jump;
    private bool crouching;
    private CharacterMover? m_Controller;
    private CollisionFlags collisionFlags;
    private Transform? m_Transform;
    private Transform? cameraTransform;
    private Vector3 moveDirection;
    private Vector3 crouchVelVec;
    private float nextStep;
    private float nativeCapsuleHeight;
    private float crouchVel;
    private float fallingStartPos;
    private float fallingDist;
    private float deltaSin, deltaCos;
    private Ladder? currentLadder;
    private Vector3 nativeCapsuleCenter;
    private FootstepSFXManager? m_FootstepSFXManager;
    private CameraHeadBob? m_HeadBob;
    private Vector2 lookRotation;
    private Quaternion nativeRotation = Quaternion.Identity;
    private SmartInputManager? m_Input;
    private System.Numerics.Vector3 spawnPosition;
    private Quaternion spawnRotation = Quaternion.Identity;
    private Vector2 spawnLook;
    private float killHeight = SceneBounds.DefaultKillHeight;

    /// <summary>Where the player started in this scene; falling out of the world returns it here.</summary>
    public Vector3 SpawnPosition => spawnPosition;

    /// <summary>The capsule mover this controller drives (none when the object has no mover).</summary>
    public CharacterMover? Mover => m_Controller;

    protected override void OnCreate()
    {
        m_Transform = Transform;
        m_Input = GetComponent<SmartInputManager>();
        m_Controller = GetComponent<CharacterMover>();
        m_FootstepSFXManager = GetComponent<FootstepSFXManager>();
        m_HeadBob = GetComponent<CameraHeadBob>();

        if (!m_Controller.Exists())
        {
            Log.Error("FirstPersonController needs a CharacterMover on the same object.", this);
            return;
        }
        nativeCapsuleHeight = m_Controller.height;
        nativeCapsuleCenter = new Vector3(m_Controller.center.X, m_Controller.height * 0.5f, m_Controller.center.Z);
        m_Controller.center = nativeCapsuleCenter;
    }

    protected override void OnFirstRun()
    {
        cameraTransform = GetComponentInChildren<Camera>()?.Transform;
        var body = getTransform;
        lookRotation.X = body.EulerAngles.Y;
        float cameraYaw = cameraTransform.Exists() ? cameraTransform.LocalEulerAngles.Y : 0f;
        lookRotation.Y = cameraYaw;
        nativeRotation = Platform.Rotation.Euler(0f, cameraYaw, 0f);
        spawnPosition = body.Position;
        spawnRotation = body.Rotation;
        spawnLook = lookRotation;
        killHeight = SceneBounds.KillHeight;
    }

    /// <summary>Puts the player back at its spawn point, at rest, without fall damage.</summary>
    public void ReturnToSpawn()
    {
        var body = getTransform;
        body.Position = spawnPosition;
        body.Rotation = spawnRotation;
        lookRotation = spawnLook;
        moveDirection = Vector3.Zero;
        isFalling = false;
        isJumping = false;
        fallingDist = 0f;
        prevGrounded = false;
        if (isClimbing) FromLadderExit();
    }

    // The input manager may be added after this component; find it late rather than never.
    private SmartInputManager? Input => m_Input.Exists() ? m_Input : m_Input = GetComponent<SmartInputManager>();
    private CameraHeadBob? HeadBob => m_HeadBob.Exists() ? m_HeadBob : m_HeadBob = GetComponent<CameraHeadBob>();
    private FootstepSFXManager? Footsteps => m_FootstepSFXManager.Exists() ? m_FootstepSFXManager : m_FootstepSFXManager = GetComponent<FootstepSFXManager>();

    private float HeadBobCycle => HeadBob?.headBobCycle ?? 0f;

    // ---- per physics step ----

    protected override void OnPhysicsStep()
    {
        if (!m_Controller.Exists()) return;
        var body = getTransform;
        if (body.Position.Y < killHeight)
        {
            var at = body.Position;
            ReturnToSpawn();
            Log.Warning(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"The player left the world at ({at.X:0.0}, {at.Y:0.0}, {at.Z:0.0}), below the kill height of {killHeight:0.#} m; returned to the spawn point ({spawnPosition.X:0.0}, {spawnPosition.Y:0.0}, {spawnPosition.Z:0.0})."), this);
        }

        isGrounded = m_Controller.IsGrounded;

        if (isGrounded && isFalling)
        {
            isFalling = false;
            // Measured to where the body came to rest, so the damage matches the height actually fallen.
            fallingDist = fallingStartPos - body.Position.Y;
            if (fallingDist > fallingDistanceToDamage)
            {
                int damage = GWKMath.RoundToInt(fallingDist * fallingDamageMultiplier);
                SendMessage(damageFunction, damage);
            }
            fallingDist = 0f;
        }

        if (!isGrounded)
        {
            if (isFalling) fallingDist = fallingStartPos - body.Position.Y;
            else if (!isClimbing)
            {
                isFalling = true;
                fallingStartPos = body.Position.Y;
            }
        }

        MovementStep(body);
        PlayFootStepAudio();

        if (isClimbing) prevGrounded = isGrounded;
        else if (isGrounded) prevGrounded = true;
        else if (isJumping) prevGrounded = false;
        else if (prevGrounded)
        {
            // Walked off an edge: the fall restarts from rest on the next step.
            moveDirection.Y = 0f;
            prevGrounded = false;
        }
        else prevGrounded = false;
    }

    private void MovementStep(Transform body)
    {
        var mover = m_Controller!;
        var input = Input;
        float scale = Time.Scale;
        float h = (input?.moveHorizontal ?? 0f) * scale;
        float v = (input?.moveVertical ?? 0f) * scale;

        isMoveForward = v > -0.1f;
        isRunning = isMoveForward && (input?.runAction ?? false) && canRun && !isCrouched;

        float maxSpeed = GetMaxSpeed();

        float yaw = cameraTransform.Exists() ? cameraTransform.EulerAngles.Y : body.EulerAngles.Y;
        var yawRotation = Platform.Rotation.AxisAngle(Vector3.UnitY, yaw);
        var forwardPart = Vector3.Transform(new Vector3(0f, 0f, v), yawRotation);
        var sidePart = Vector3.Transform(new Vector3(h, 0f, 0f), yawRotation);
        var raw = forwardPart + sidePart;
        float rawLength = raw.Length();
        var dir = rawLength > 0f ? raw / rawLength * MathF.Min(1f, rawLength) : Vector3.Zero;

        if (isClimbing)
        {
            if (v > -0.1f && currentLadder.Exists())
            {
                var lookForward = cameraTransform.Exists() ? cameraTransform.Forward : body.Forward;
                bool lookUp = lookForward.Y > -0.4f;
                dir = currentLadder.m_Transform.Up * (lookUp ? v : -v) + sidePart;
                if ((lookUp && !isGrounded) || (!lookUp && isGrounded))
                    dir += Vector3.Transform(Vector3.UnitZ, yawRotation);
            }
            moveDirection = dir * maxSpeed;
        }
        else if (isGrounded)
        {
            PhysicsQuery.SphereCast(body.Position + mover.center, mover.radius, -Vector3.UnitY, out m_FloorHit, mover.height * 0.5f);
            moveDirection = new Vector3(dir.X * maxSpeed, -10f, dir.Z * maxSpeed);
            if (jump)
            {
                Footsteps?.PlayJumpingSound(m_FloorHit);
                isJumping = true;
                jump = false;
                moveDirection.Y = jumpForce;
            }
            floorDistance = 0f;
        }
        else
        {
            moveDirection += PhysicsQuery.Gravity * gravityMultiplier * Time.FixedDelta;
            if (PhysicsQuery.Raycast(body.Position, -Vector3.UnitY, out var hit))
            {
                m_FloorHit = hit;
                floorDistance = GWKMath.SnapToZero(hit.Distance);
            }
        }

        if (canWalk) collisionFlags = mover.Move(moveDirection * Time.FixedDelta);

        var vel = mover.Velocity;
        if (!isClimbing) vel.Y = 0f;
        m_Velocity = vel;
        velocitySize = vel.Length();
        speedPercent = maxSpeed > 0f ? velocitySize / maxSpeed : 0f;
        isMoving = velocitySize > 0.01f && (isClimbing || isGrounded);
    }

    /// <summary>Speed limit of this step: run or walk speed, scaled for ladders, crouching or a fall, then
    /// blended down for backwards and sideways movement by the previous move angle.</summary>
    public float GetMaxSpeed()
    {
        float s = isRunning ? runSpeed : walkSpeed;
        if (isClimbing) s *= climbingSpeed;
        else if (isCrouched) s *= crouchSpeed;
        else if (isFalling && !isJumping) s *= inAirSpeed;

        if (deltaCos < 0f) s *= GWKMath.Persent01(backwardsSpeed, deltaCos);
        return s * GWKMath.Persent01(sidewaysSpeed, deltaSin);
    }

    /// <summary>Landing and footstep sounds; footsteps follow the head-bob stride cycle.</summary>
    public void PlayFootStepAudio()
    {
        float cycle = HeadBobCycle;
        if (!prevGrounded && isGrounded)
        {
            Footsteps?.PlayLandingSound(m_FloorHit);
            isJumping = false;
            moveDirection.Y = 0f;
            nextStep = cycle + stepInterval;
        }
        else if (cycle > nextStep)
        {
            nextStep = cycle + stepInterval;
            if (isGrounded) Footsteps?.PlayFootStepSound(m_FloorHit);
            else if (isClimbing && currentLadder.Exists()) currentLadder.PlayLadderFootstepSound();
        }
    }

    // ---- per frame ----

    protected override void OnFrame() => CameraLook();

    private void CameraLook()
    {
        var input = Input;
        float scale = Time.Scale;
        lookRotation.X += (input?.lookHorizontal ?? 0f) * scale;
        lookRotation.Y += (input?.lookVertical ?? 0f) * scale;
        lookRotation.Y = Math.Clamp(lookRotation.Y, -maxLookAngleY, maxLookAngleY);

        var bob = HeadBob;
        bool bobbing = useHeadBob && bob is not null;
        float pitchTilt = bobbing ? bob!.xTilt * tiltForce : 0f;
        float yawTilt = bobbing ? bob!.yTilt * tiltForce : 0f;

        var cameraTarget = nativeRotation * Platform.Rotation.AxisAngle(new Vector3(-1f, 0f, 0f), lookRotation.Y + pitchTilt);
        var bodyTarget = nativeRotation * Platform.Rotation.AxisAngle(Vector3.UnitY, lookRotation.X + yawTilt);

        var body = getTransform;
        body.LocalRotation = Platform.Rotation.Slerp(body.LocalRotation, bodyTarget, lookSmooth);
        if (!cameraTransform.Exists()) return;
        cameraTransform.LocalRotation = Platform.Rotation.Slerp(cameraTransform.LocalRotation, cameraTarget, lookSmooth);

        var c = m_Controller.Exists() ? m_Controller.center : nativeCapsuleCenter;
        float x = bobbing ? bob!.xPos * posForce : 0f;
        float z = bobbing ? bob!.yPos * posForce : 0f;
        cameraTransform.LocalPosition = new Vector3(c.X + cameraOffset.X + x, 2f * c.Y + cameraOffset.Y + z, c.Z + cameraOffset.Z);
    }

    protected override void OnAfterFrame() => UpdateMoveAngle();

    private void UpdateMoveAngle()
    {
        var body = getTransform;
        m_DeltaPosition = new Vector2(Vector3.Dot(m_Velocity, body.Right), Vector3.Dot(m_Velocity, body.Forward));
        deltaAngle = MathF.Atan2(m_DeltaPosition.X, m_DeltaPosition.Y);
        deltaSin = GWKMath.SnapToZero(MathF.Sin(deltaAngle));
        deltaCos = GWKMath.SnapToZero(MathF.Cos(deltaAngle));
    }

    // ---- commands ----

    /// <summary>Asks for a jump on the next grounded step; while crouched it tries to stand up instead.</summary>
    public void Jump()
    {
        if (isClimbing || crouching || !isGrounded) return;
        if (isCrouched) { Crouch(); return; }
        if (canJump && canWalk && !jump && !isJumping) jump = true;
    }

    /// <summary>Toggles crouching. Standing up needs head room.</summary>
    public void Crouch()
    {
        if (!canCrouch || isClimbing || crouching || !isGrounded || !m_Controller.Exists()) return;
        crouching = true;
        if (!isCrouched)
        {
            StartRoutine(SitDown());
            return;
        }
        var origin = getTransform.Position + new Vector3(0f, 0.75f, 0f);
        if (PhysicsQuery.SphereCast(origin, m_Controller.radius, Vector3.UnitY, out _, nativeCapsuleHeight * 0.25f))
        {
            crouching = false;
            return;
        }
        StartRoutine(StandUp());
    }

    public IEnumerator SitDown()
    {
        var target = new Vector3(nativeCapsuleCenter.X, crouchHeight * 0.5f, nativeCapsuleCenter.Z);
        isCrouched = true;
        while (PlayCrouchAnimation(target, crouchHeight)) yield return null;
        if (m_Controller.Exists())
        {
            m_Controller.height = crouchHeight;
            m_Controller.center = target;
        }
        crouching = false;
    }

    public IEnumerator StandUp()
    {
        var target = nativeCapsuleCenter;
        isCrouched = false;
        while (PlayCrouchAnimation(target, nativeCapsuleHeight)) yield return null;
        if (m_Controller.Exists())
        {
            m_Controller.height = nativeCapsuleHeight;
            m_Controller.center = target;
        }
        crouching = false;
    }

    /// <summary>One smoothing step of the capsule towards the target shape; true while the centre still moves.</summary>
    public bool PlayCrouchAnimation(Vector3 targetCenter, float targetHeight)
    {
        if (!m_Controller.Exists()) return false;
        float smoothTime = Time.FixedDelta * 5f;
        float dt = Time.Delta;
        m_Controller.height = MathX.SmoothDamp(m_Controller.height, targetHeight, ref crouchVel, smoothTime, dt);
        var center = GWKMath.SmoothDamp(m_Controller.center, targetCenter, ref crouchVelVec, smoothTime, dt);
        m_Controller.center = center;
        return GWKMath.Round(center.Length(), 3) != GWKMath.Round(targetCenter.Length(), 3);
    }

    // ---- contacts and triggers ----

#if PHYSICS_STANDIN
    private void OnMoverContact(MoverHit hit) => PushObject(hit);
#else
    protected override void OnMoverContact(MoverHit hit) => PushObject(hit);
#endif

    /// <summary>Pushes a loose rigid body the capsule walks into, harder for faster moves and lighter bodies.</summary>
    public void PushObject(MoverHit hit)
    {
        // The hook runs inside the move: this move's flags and the speed it asked for, not the previous move's
        // flags nor the near-zero speed the blocked move achieved.
        if (hit.Flags == CollisionFlags.Below) return;
        var body = hit.Collider.Exists() ? hit.Collider.AttachedRigidBody : null;
        if (!body.Exists() || body.isKinematic) return;
        float mass = body.mass > 0f ? body.mass : 1f;
        body.AddForceAtPosition(hit.MoveDirection * (hit.IntendedVelocity.Length() * 1.25f / mass), hit.Point, ForceMode.VelocityChange);
    }

#if PHYSICS_STANDIN
    private void OnTriggerEnter(Collider other) => OnLadderEnter(other);
    private void OnTriggerExit(Collider other) => FromLadderExit();
#else
    protected override void OnTriggerEnter(Collider other) => OnLadderEnter(other);
    protected override void OnTriggerExit(Collider other) => FromLadderExit();
#endif

    public void OnLadderEnter(Collider other)
    {
        if (!canClimb || !other.Exists()) return;
        currentLadder = other.SceneObject.GetComponent<Ladder>();
        if (!currentLadder.Exists()) { currentLadder = null; return; }
        if (isCrouched) Crouch();
        currentLadder.AssignAudioSource(GetComponent<Platform.Audio.SoundSource>());
        moveDirection = Vector3.Zero;
        isFalling = false;
        isClimbing = true;
        fallingDist = 0f;
    }

    public void FromLadderExit()
    {
        if (!isClimbing) return;
        isClimbing = false;
        currentLadder = null;
    }

    /// <summary>Makes the controller inert and shrinks the capsule.</summary>
    public void PlayerDie()
    {
        Enabled = false;
        if (!m_Controller.Exists()) return;
        m_Controller.height = 0.1f;
        m_Controller.radius = 0.1f;
    }
}
