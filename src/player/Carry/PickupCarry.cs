using System.Numerics;
using Platform;
using Platform.Input;
using Platform.Physics;

public enum CarryModes { toggle = 0, hold = 1 }

public enum ObjectModes { script = 0, tag = 1 }

/// <summary>
/// Picks up loose physics objects in front of the camera and carries them at <see cref="target"/> by driving
/// their velocity towards it every frame, so they still collide with the world; turns them about the vertical
/// axis and drops them. An object that lags more than <see cref="distanceToDrop"/> behind the hold point while
/// touching something is dropped. Shows the on-screen pick-up and rotate controls. Keys are read through the
/// mobile input wrapper. Only objects with <see cref="PickupCarry_Object"/> are picked up.
/// </summary>
public sealed class PickupCarry_Camera : Component
{
    public const string PickupTag = "Pickupable Object";
    /// <summary>Reach of the aim test that shows the pick-up control.</summary>
    public const float AimReach = 2f;

    public SceneObject? RotateButton;
    public SceneObject? PickupButton;
    public bool isCarrying;
    public bool allowRotation;
    public bool setObjectRotation;
    public CarryModes carryMode;
    /// <summary>Not consulted: pick-up always needs the <see cref="PickupCarry_Object"/> component.</summary>
    public ObjectModes objectMode;
    /// <summary>Not consulted: the aim test uses <see cref="PickupTag"/>.</summary>
    public string objectTag = "";
    public Key pickupButton;
    public Key rotateL;
    public Key rotateR;
    public SceneObject? currentObject;
    public SceneObject? target;
    public SceneObject? TurnOn;
    public float followSpeed;
    public float rotateSpeed;
    public float distanceToDrop;
    public float distance;

    protected override void OnFirstRun()
    {
        if (!target.Exists()) Log.Error("Target = null; Please assign a target", this);
    }

    protected override void OnFrame()
    {
        var eye = Transform;
        bool aimed = PhysicsQuery.Raycast(eye.Position, eye.Forward, out var aim, AimReach) && aim.Transform.SceneObject.CompareTag(PickupTag);
        SetShown(PickupButton, aimed);
        SetShown(TurnOn, aimed);

        if (isCarrying && currentObject.Exists() && target.Exists() && currentObject.GetComponent<RigidBody>() is { } body)
            body.Velocity = (target.Transform.Position - currentObject.Transform.Position) * Time.Delta * followSpeed;

        if (carryMode == CarryModes.hold)
        {
            if (MobileInput.GetKey(pickupButton))
            {
                if (!isCarrying)
                {
                    float reach = target.Exists() ? Vector3.Distance(target.Transform.Position, eye.Position) : 0f;
                    TryPickUp(reach);
                }
            }
            else if (isCarrying)
            {
                DropCurrentObject();
                return;
            }
        }
        else if (MobileInput.GetKeyDown(pickupButton))
        {
            if (isCarrying) DropCurrentObject();
            else TryPickUp(distance);
        }

        if (isCarrying && allowRotation && currentObject.Exists())
        {
            float step = rotateSpeed * Time.Delta;
            if (MobileInput.GetKey(rotateL)) currentObject.Transform.Rotate(new Vector3(0, step, 0));
            if (MobileInput.GetKey(rotateR)) currentObject.Transform.Rotate(new Vector3(0, -step, 0));
        }
    }

    // Putting the hands away (another tool taken) lets go of what they hold, rather than leaving it frozen in the air.
    protected override void OnDisabled()
    {
        if (isCarrying) DropCurrentObject();
        SetShown(PickupButton, false);
        SetShown(TurnOn, false);
    }

    protected override void OnPhysicsStep()
    {
        if (!isCarrying || !currentObject.Exists() || !target.Exists()) return;
        if (currentObject.GetComponent<PickupCarry_Object>() is { collided: true }
            && Vector3.Distance(target.Transform.Position, currentObject.Transform.Position) > distanceToDrop)
            DropCurrentObject();
    }

    private void TryPickUp(float reach)
    {
        var eye = Transform;
        if (!PhysicsQuery.Raycast(eye.Position, eye.Forward, out var hit, reach)) return;
        var obj = hit.Transform.SceneObject;
        if (obj.GetComponent<PickupCarry_Object>() is not null) PickUpObject(obj);
    }

    public void PickUpObject(SceneObject obj)
    {
        currentObject = obj;
        var body = obj.GetComponent<RigidBody>();
        if (body is not null) body.constraints = RigidBodyConstraints.FreezeRotation;
        SetShown(RotateButton, true);
        if (setObjectRotation)
        {
            float yaw = SquaredYaw(obj.Transform.EulerAngles.Y);
            obj.Transform.Rotation = Rotation.Euler(new Vector3(0, yaw, 0));
            if (body is not null) body.useGravity = false;
        }
        isCarrying = true;
    }

    /// <summary>The yaw to the nearest multiple of 90 degrees, halves to even (135 and 225 both give 180).</summary>
    public static float SquaredYaw(float yaw) => MathF.Round(yaw / 90f, MidpointRounding.ToEven) * 90f;

    public void DropCurrentObject()
    {
        SetShown(RotateButton, false);
        if (currentObject.Exists() && currentObject.GetComponent<RigidBody>() is { } body)
        {
            body.useGravity = true;
            body.constraints = RigidBodyConstraints.None;
        }
        currentObject = null;
        isCarrying = false;
    }

    private static void SetShown(SceneObject? obj, bool shown)
    {
        if (obj.Exists()) obj.SetActive(shown);
    }
}

/// <summary>Marks an object as carryable and tells whether its collider touches another one.</summary>
public sealed class PickupCarry_Object : Component
{
    public bool collided;

    protected override void OnFirstRun()
    {
        if (GetComponent<RigidBody>() is { } body) body.interpolation = RigidBodyInterpolation.Interpolate;
        if (GetComponent<Collider>() is null) Log.Error("No Collider Found! " + SceneObject, this);
    }

    protected override void OnContactBegin(Contact contact) => collided = true;

    protected override void OnContactEnd(Contact contact) => collided = false;
}

/// <summary>A minimal walker to try carrying: keyboard axes move the capsule, the mouse turns the body and pitches
/// the child camera.</summary>
public sealed class Demo : Component
{
    public float rotationY;
    public float rotationX;
    public CharacterMover? cc;

    protected override void OnFirstRun()
    {
        MobileInput.CursorVisible = false;
        MobileInput.CursorLock = CursorLock.Locked;
    }

    protected override void OnFrame()
    {
        float dt = Time.Delta;
        var local = new Vector3(MobileInput.GetAxis("Horizontal") * 4f * dt, -0.5f, MobileInput.GetAxis("Vertical") * 4f * dt);
        var move = Transform.TransformDirection(local) * (dt * 40f);
        if (cc.Exists()) cc.Move(move);
        rotationX = 2f * MobileInput.GetAxis("Mouse X");
        rotationY = Math.Clamp(rotationY - 2f * MobileInput.GetAxis("Mouse Y"), -90f, 90f);
        Transform.Rotate(new Vector3(0, rotationX, 0));
        if (GetComponentInChildren<Platform.Rendering.Camera>() is { } camera && camera.SceneObject != SceneObject)
            camera.Transform.LocalRotation = Rotation.Euler(new Vector3(rotationY, 0, 0));
    }
}
