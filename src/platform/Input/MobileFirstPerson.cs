using System.Numerics;
using Platform.Physics;

namespace Platform.Input;

/// <summary>The on-screen controls the first-person kit reads; any may be absent.</summary>
[Serializable]
public class MobileControlSet
{
    public TouchJoystick? moveJoystick;
    public TouchPad? lookPad;
    public TouchButton? runButton;
    public TouchButton? jumpButton;
    public TouchButton? crouchButton;
    public TouchButton? shotButton;
    public TouchButton? reloadButton;
}

/// <summary>
/// Input facade of the mobile first-person kit: movement from the joystick, looking from the look pad, and
/// the buttons' flags. A game extends it (more buttons, other sources) by overriding the operations.
/// Absent controls read as at rest, except <see cref="MoveInput"/>, which needs its joystick (logged once).
/// </summary>
public class MobileControlInput : Component
{
    /// <summary>Read the on-screen controls; when off, looking follows the mouse axes.</summary>
    public bool useMobileInput = true;
    public MobileControlSet controls = new();

    private bool _warnedNoJoystick;

    /// <summary>The controls the operations read; an extension may keep its own, larger set.</summary>
    protected virtual MobileControlSet? Controls => controls;

    /// <summary>Whether the on-screen controls are read; an extension may keep its own switch.</summary>
    protected virtual bool ReadsMobileInput => useMobileInput;

    /// <summary>(sideways, 0, forward) from the joystick.</summary>
    public virtual Vector3 MoveInput()
    {
        var j = Controls?.moveJoystick;
        if (!j.Exists())
        {
            if (!_warnedNoJoystick) { _warnedNoJoystick = true; Log.Error("The mobile controls have no move joystick.", this); }
            return Vector3.Zero;
        }
        return new Vector3(j.Horizontal, 0, j.Vertical);
    }

    /// <summary>The look pad's drag input this frame, or the mouse axes when mobile input is off.</summary>
    public virtual Vector2 LookInput()
    {
        if (!ReadsMobileInput) return new Vector2(MobileInput.GetAxis("Mouse X"), MobileInput.GetAxis("Mouse Y"));
        return Controls?.lookPad is { } p && p.Exists() ? p.DragInput : Vector2.Zero;
    }

    public virtual Vector2 ShotInput() => DragOf(Controls?.shotButton);
    public virtual bool Shoot() => HeldOf(Controls?.shotButton);
    public virtual bool Run() => HeldOf(Controls?.runButton);
    public virtual bool Jump() => HeldOf(Controls?.jumpButton);
    /// <summary>The crouch button's toggle: flips at each press.</summary>
    public virtual bool Crouch() => Controls?.crouchButton is { } b && b.Exists() && b.Toggle;
    public virtual bool Reload() => Controls?.reloadButton is { } b && b.Exists() && b.Released;

    public static Vector2 DragOf(TouchButton? b) => b.Exists() ? b.DragInput : Vector2.Zero;
    public static bool HeldOf(TouchButton? b) => b.Exists() && b.Held;
}

/// <summary>
/// The kit's simple capsule controller: walks on the joystick, runs, jumps and crouches on the buttons while
/// <see cref="canControl"/> is set, with gravity, once per physics step. With a <see cref="CharacterMover"/> on
/// the same object it moves through it (collide and slide, grounded from the mover, capsule size kept in step);
/// without one it moves the transform directly and stands on the plane at <see cref="groundHeight"/>.
/// </summary>
public class MobileCapsuleController : Component
{
    /// <summary>Input is read only while set; gravity and landing still apply.</summary>
    public bool canControl = true;
    public float walkSpeed = 4f;
    public float runSpeed = 7f;
    public float crouchSpeed = 2f;
    public float jumpSpeed = 5f;
    public float gravity = 20f;
    public float height = 2f;
    public float crouchHeight = 1.2f;
    public float radius = 0.4f;
    /// <summary>Capsule centre in local space.</summary>
    public Vector3 center = new(0, 1, 0);
    /// <summary>World height of the floor the capsule stands on when it has no mover.</summary>
    public float groundHeight;

    private MobileControlInput? _input;
    private CharacterMover? _mover;
    private float _verticalSpeed;
    private bool _grounded;
    private bool _crouched;
    private Vector3 _velocity;

    public bool IsGrounded => _grounded;
    public bool IsCrouched => _crouched;
    public Vector3 Velocity => _velocity;
    /// <summary>Current capsule height (lower while crouched).</summary>
    public float CapsuleHeight => _crouched ? crouchHeight : height;
    /// <summary>Current capsule centre in local space (its bottom stays at the feet).</summary>
    public Vector3 CapsuleCenter => new(center.X, center.Y - (height - CapsuleHeight) * 0.5f, center.Z);

    protected override void OnCreate() => _input = GetComponent<MobileControlInput>();

    protected override void OnPhysicsStep()
    {
        float dt = Time.Delta;
        if (!_input.Exists()) _input = GetComponent<MobileControlInput>();
        var move = Vector3.Zero;
        if (canControl && _input.Exists())
        {
            _crouched = _input.Crouch();
            var m = _input.MoveInput();
            float speed = _crouched ? crouchSpeed : _input.Run() ? runSpeed : walkSpeed;
            var t = Transform;
            var flat = t.Right * m.X + t.Forward * m.Z;
            flat.Y = 0;
            if (flat.LengthSquared() > 1f) flat = Vector3.Normalize(flat);
            move = flat * speed;
            if (_grounded && _input.Jump()) { _verticalSpeed = jumpSpeed; _grounded = false; }
        }
        _verticalSpeed -= gravity * dt;
        var motion = (move + new Vector3(0, _verticalSpeed, 0)) * dt;
        if (!_mover.Exists()) _mover = GetComponent<CharacterMover>();
        var mover = _mover;
        if (mover.Exists() && mover.IsActiveAndEnabled)
        {
            mover.height = CapsuleHeight;
            mover.radius = radius;
            mover.center = CapsuleCenter;
            var before = Transform.Position;
            var flags = mover.Move(motion);
            _grounded = (flags & CollisionFlags.Below) != 0;
            if (_grounded && _verticalSpeed < 0) _verticalSpeed = 0;
            if ((flags & CollisionFlags.Above) != 0 && _verticalSpeed > 0) _verticalSpeed = 0;
            _velocity = dt > 0 ? (Transform.Position - before) / dt : Vector3.Zero;
            return;
        }
        var p = Transform.Position + motion;
        if (p.Y <= groundHeight) { p.Y = groundHeight; _verticalSpeed = 0; _grounded = true; }
        else _grounded = false;
        _velocity = dt > 0 ? (p - Transform.Position) / dt : Vector3.Zero;
        Transform.Position = p;
    }
}

/// <summary>The kit's look: turns its object about the up axis and pitches <see cref="head"/> from the look
/// input while the controller on the same object allows control.</summary>
public class MobileLook : Component
{
    public Transform? head;
    public float sensitivity = 2f;
    public float minimumPitch = -60f;
    public float maximumPitch = 60f;

    private float _pitch;
    private MobileCapsuleController? _controller;
    private MobileControlInput? _input;

    protected override void OnFrame()
    {
        if (!_controller.Exists()) _controller = GetComponent<MobileCapsuleController>();
        if (_controller is { canControl: false }) return;
        if (!_input.Exists()) _input = GetComponent<MobileControlInput>();
        var input = _input;
        if (!input.Exists()) return;
        var look = input.LookInput();
        Transform.Rotate(new Vector3(0, look.X * sensitivity / 10f, 0));
        _pitch = Math.Clamp(_pitch + look.Y * sensitivity / 10f, minimumPitch, maximumPitch);
        if (head.Exists()) head.LocalRotation = Rotation.Euler(new Vector3(-_pitch, 0, 0));
    }
}
