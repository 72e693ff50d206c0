/*
 * Moves a walking character on two clocks. OnFrame turns the view, catches the jump key and
 * notices landings, while OnPhysicsStep turns the axes into the velocity m_MoveDir, moves the
 * CharacterMover by it and advances the footstep cycle. The two share m_Jump, m_Jumping and
 * m_MoveDir.Y. Joistry_MouseLook keeps its own target rotations, so Init has to follow any turn of
 * body or camera made from outside, or the next LookRotation turns them back.
 */
using System.Numerics;
using Platform;
using Platform.Audio;
using Platform.Input;
using Platform.Physics;
using Platform.Rendering;

namespace Joistry.Demo
{
    /// <summary>Pointer look of the walker: the body turns about y, the camera pitches about x, optionally smoothed.</summary>
    [Serializable]
    public class Joistry_MouseLook
    {
        public float XSensitivity = 2f;
        public float YSensitivity = 2f;
        public bool clampVerticalRotation = true;
        public float MinimumX = -90f;
        public float MaximumX = 90f;
        public bool smooth;
        /// <summary>
        /// A rate rather than a duration: at the default 5, a frame of 0.02 s covers a tenth of the
        /// remaining turn, and higher values follow the pointer faster.
        /// </summary>
        public float smoothTime = 5f;
        public Quaternion m_CharacterTargetRot = Quaternion.Identity;
        public Quaternion m_CameraTargetRot = Quaternion.Identity;

        public void Init(Transform character, Transform camera)
        {
            m_CharacterTargetRot = character.LocalRotation;
            m_CameraTargetRot = camera.LocalRotation;
        }

        public void LookRotation(Transform character, Transform camera)
        {
            var input = Runtime.Current.Input;
            float yRot = input.GetAxis("Mouse X") * XSensitivity;
            float xRot = input.GetAxis("Mouse Y") * YSensitivity;
            // Input is added to the stored targets and not to the current rotations, so smoothing
            // can lag behind without losing any pointer movement.
            m_CharacterTargetRot *= Rotation.Euler(0f, yRot, 0f);
            m_CameraTargetRot *= Rotation.Euler(-xRot, 0f, 0f);
            if (clampVerticalRotation) m_CameraTargetRot = ClampRotationAroundXAxis(m_CameraTargetRot);
            if (smooth)
            {
                float t = smoothTime * Time.Delta;
                character.LocalRotation = Quaternion.Slerp(character.LocalRotation, m_CharacterTargetRot, t);
                camera.LocalRotation = Quaternion.Slerp(camera.LocalRotation, m_CameraTargetRot, t);
            }
            else
            {
                character.LocalRotation = m_CharacterTargetRot;
                camera.LocalRotation = m_CameraTargetRot;
            }
        }

        /// <summary>
        /// After division by W, X is the tangent of half the pitch, which is turned into degrees,
        /// clamped and turned back. A pitch of 120 with a maximum of 90 gives X = 1.73, is clamped
        /// to 90 and returns X = 1.
        /// </summary>
        public Quaternion ClampRotationAroundXAxis(Quaternion q)
        {
            q.X /= q.W;
            q.Y /= q.W;
            q.Z /= q.W;
            q.W = 1f;
            float angleX = 2f * MathX.Rad2Deg * MathF.Atan(q.X);
            angleX = Math.Clamp(angleX, MinimumX, MaximumX);
            q.X = MathF.Tan(0.5f * MathX.Deg2Rad * angleX);
            return q;
        }
    }

    /// <summary>
    /// A plain first-person walker for the placement scenes: walks and runs a character capsule with the keyboard
    /// axes, jumps (space), falls under gravity, turns body and camera with the pointer, plays footstep, jump and
    /// landing sounds and pushes loose rigid bodies it walks into. Reads the engine's input directly.
    /// </summary>
    public class Joistry_FirstPersonController : Component
    {
        public const Key RunKey = Key.LeftShift;
        public const Key JumpKey = Key.Space;

        public bool m_IsWalking;
        public float m_WalkSpeed = 5f;
        public float m_RunSpeed = 10f;
        /// <summary>
        /// Weight of the speed in the step cycle while running; walking uses 1.
        /// </summary>
        public float m_RunstepLenghten = 0.7f;
        public float m_JumpSpeed = 10f;
        /// <summary>
        /// Downward speed in every grounded step, which presses the mover onto the ground so that
        /// it keeps contact when the floor falls away.
        /// </summary>
        public float m_StickToGroundForce = 10f;
        public float m_GravityMultiplier = 2f;
        public Joistry_MouseLook m_MouseLook = new();
        public bool m_UseFovKick;
        public float m_StepInterval = 5f;
        public SoundClip[] m_FootstepSounds = [];
        public SoundClip? m_JumpSound;
        public SoundClip? m_LandSound;
        public Camera? m_Camera;
        /// <summary>
        /// Set in OnFrame and cleared by the physics step that jumps, because a key press lasts one
        /// frame and no physics step may fall into it. A press in the air waits for the next
        /// grounded step.
        /// </summary>
        public bool m_Jump;
        public Vector2 m_Input;
        /// <summary>
        /// Velocity in units per second, not a unit direction; OnPhysicsStep multiplies it by the
        /// step time.
        /// </summary>
        public Vector3 m_MoveDir;
        public CollisionFlags m_CollisionFlags;
        public bool m_PreviouslyGrounded;
        public float m_StepCycle;
        public float m_NextStep;
        /// <summary>
        /// Tells a jump from walking off an edge, so that OnFrame does not cancel the upward speed
        /// of a jump.
        /// </summary>
        public bool m_Jumping;
        public SoundSource? m_AudioSource;
        public bool getInputsMouse = true;

        /// <summary>When set and the scene gives no clips, footsteps of this surface ("grass", "wood", ...) and the
        /// jump and landing sounds are synthesised.</summary>
        public string synthesisedSurface = "";

        [NonSerialized] private CharacterMover? m_CharacterController;

        /// <summary>Source of the footstep pick; tests may seed it.</summary>
        [NonSerialized] public Random random = new();

        public CharacterMover? mover => m_CharacterController;

        protected override void OnFirstRun()
        {
            m_CharacterController = GetComponent<CharacterMover>();
            m_AudioSource = GetComponent<SoundSource>() ?? m_AudioSource;
            // The main camera takes precedence, and the assigned one serves when there is none.
            m_Camera = Camera.Main ?? m_Camera;
            if (synthesisedSurface.Length > 0) SynthesiseClips();
            m_Jumping = false;
            m_StepCycle = 0f;
            m_NextStep = 0f;
            if (m_Camera.Exists()) m_MouseLook.Init(Transform, m_Camera!.Transform);
        }

        private void SynthesiseClips()
        {
            if (m_FootstepSounds is null || m_FootstepSounds.Length == 0)
            {
                var clips = new List<SoundClip>();
                for (int i = 1; i <= 4; i++)
                {
                    // A name for which the synthesiser returns nothing is left out, so the array
                    // may hold fewer than four clips.
                    if (SoundSynth.Get($"footstep-{synthesisedSurface}-{i}") is { } c) clips.Add(c);
                }
                m_FootstepSounds = [.. clips];
            }
            m_JumpSound ??= SoundSynth.Get("jump");
            m_LandSound ??= SoundSynth.Get("landing");
        }

        protected override void OnFrame()
        {
            RotateView();
            var input = Runtime.Current.Input;
            if (!m_Jump) m_Jump = input.GetKeyDown(JumpKey);
            bool grounded = m_CharacterController.Exists() && m_CharacterController!.IsGrounded;
            if (!m_PreviouslyGrounded && grounded)
            {
                PlayLandingSound();
                m_MoveDir.Y = 0f;
                m_Jumping = false;
            }
            // Walking off an edge would otherwise start the fall at the ground-sticking speed, 10
            // by default; from 0 it builds up through gravity.
            if (!grounded && !m_Jumping && m_PreviouslyGrounded) m_MoveDir.Y = 0f;
            m_PreviouslyGrounded = grounded;
        }

        protected override void OnPhysicsStep()
        {
            var cc = m_CharacterController;
            if (!cc.Exists()) return;
            GetInput(out float speed);
            var desired = Transform.Forward * m_Input.Y + Transform.Right * m_Input.X;

            float radius = cc!.radius * MathF.Max(Transform.LossyScale.X, Transform.LossyScale.Z);
            float height = cc.height * Transform.LossyScale.Y;
            // Looks for the ground from the capsule's centre downwards, to get the slope the
            // walker stands on.
            if (PhysicsQuery.SphereCast(Transform.Position, radius, -Vector3.UnitY, out var hit, height / 2f, PhysicsQuery.DefaultLayers, TriggerInteraction.Ignore))
            {
                // Removes the part of the movement that points into or out of the slope. With
                // normal (0, 0.8, 0.6), forward (0, 0, 1) becomes (0, -0.48, 0.64), which
                // normalises to z 0.8: a speed of 5 gives 4 horizontally. Y is dropped, since
                // m_MoveDir.Y is set separately.
                desired -= hit.Normal * Vector3.Dot(desired, hit.Normal);
            }
            // The threshold keeps a zero vector out of Normalize, where it would yield NaN. Any
            // larger input is brought to length 1 and walks at full speed.
            if (desired.LengthSquared() > 1e-12f) desired = Vector3.Normalize(desired);
            else desired = Vector3.Zero;

            m_MoveDir.X = desired.X * speed;
            m_MoveDir.Z = desired.Z * speed;
            float dt = Time.FixedDelta;
            if (cc.IsGrounded)
            {
                // Overwritten rather than added to, so no fall speed builds up while the walker
                // stands.
                m_MoveDir.Y = -m_StickToGroundForce;
                if (m_Jump)
                {
                    m_MoveDir.Y = m_JumpSpeed;
                    PlayJumpSound();
                    m_Jump = false;
                    m_Jumping = true;
                }
            }
            else
            {
                // Acceleration times step time: with gravity 9.81, multiplier 2 and a step of 0.02
                // s, the fall gains about 0.39 per step.
                m_MoveDir += PhysicsQuery.Gravity * m_GravityMultiplier * dt;
            }
            m_CollisionFlags = cc.Move(m_MoveDir * dt);
            ProgressStepCycle(speed);
        }

        public void RotateView()
        {
            if (getInputsMouse && m_Camera.Exists()) m_MouseLook.LookRotation(Transform, m_Camera!.Transform);
        }

        public void GetInput(out float speed)
        {
            var input = Runtime.Current.Input;
            float horizontal = input.GetAxis("Horizontal");
            float vertical = input.GetAxis("Vertical");
            m_IsWalking = !input.GetKey(RunKey);
            speed = m_IsWalking ? m_WalkSpeed : m_RunSpeed;
            m_Input = new Vector2(horizontal, vertical);
            // Keeps diagonals from being longer than straight input: (1, 1) becomes about (0.71,
            // 0.71).
            if (m_Input.LengthSquared() > 1f) m_Input = Vector2.Normalize(m_Input);
        }

        public void ProgressStepCycle(float speed)
        {
            var cc = m_CharacterController;
            if (cc.Exists() && cc!.Velocity.LengthSquared() > 0f && m_Input != Vector2.Zero)
            {
                // Adds the actual velocity and the wanted speed. Walking with both at 5 gains 10
                // per second, so the default interval of 5 gives a step every half second; running
                // with both at 10 gains 17, a step about every 0.3 s.
                m_StepCycle += (cc.Velocity.Length() + speed * (m_IsWalking ? 1f : m_RunstepLenghten)) * Time.FixedDelta;
            }
            if (!(m_StepCycle > m_NextStep)) return;
            m_NextStep = m_StepCycle + m_StepInterval;
            PlayFootStepAudio();
        }

        public void PlayFootStepAudio()
        {
            if (!m_CharacterController.Exists() || !m_CharacterController!.IsGrounded) return;
            var clips = m_FootstepSounds;
            if (clips is null || clips.Length == 0 || !m_AudioSource.Exists()) return;
            // One clip has nobody to swap with: play it every step.
            if (clips.Length == 1) { m_AudioSource!.PlayOnce(clips[0]); return; }
            // The upper bound is exclusive and index 0 is left out, because it holds the clip
            // played last.
            int n = random.Next(1, clips.Length);
            var clip = clips[n];
            m_AudioSource!.PlayOnce(clip);
            // Swapping moves the played clip to the front, so it cannot come twice running. From
            // A, B, C, D with n = 2, C plays and the array becomes C, B, A, D. This reorders
            // m_FootstepSounds itself.
            clips[n] = clips[0];
            clips[0] = clip;
        }

        public void PlayJumpSound()
        {
            if (!m_AudioSource.Exists()) return;
            m_AudioSource!.Clip = m_JumpSound;
            if (m_JumpSound is not null) m_AudioSource.Play();
        }

        public void PlayLandingSound()
        {
            if (m_AudioSource.Exists())
            {
                m_AudioSource!.Clip = m_LandSound;
                if (m_LandSound is not null) m_AudioSource.Play();
            }
            // Sets the next footstep a short way past the landing, 0.5 of the cycle instead of a
            // whole interval, even when there is no sound source.
            m_NextStep = m_StepCycle + 0.5f;
        }

        protected override void OnMoverContact(MoverHit hit)
        {
            // Contact from below alone is the floor and gets no push; when the sides were touched
            // as well the flags differ from Below and the push goes ahead.
            if (m_CollisionFlags == CollisionFlags.Below) return;
            var body = hit.Collider.Exists() ? hit.Collider.AttachedRigidBody : null;
            // Kinematic bodies do not react to forces, so they are left out together with
            // colliders that have no body.
            if (!body.Exists() || body!.isKinematic || !m_CharacterController.Exists()) return;
            // The velocity the walker asks for: the mover's own velocity is what is left after the body stopped it.
            body.AddForceAtPosition(m_MoveDir * 0.1f, hit.Point, ForceMode.Impulse);
        }
    }
}
