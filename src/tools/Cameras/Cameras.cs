using System.Numerics;
using Platform;
using Platform.UI;

/// <summary>Orbits <see cref="target"/> while mouse button 0 is dragged; the wheel changes the distance. Reads the
/// engine's own pointer input.</summary>
public class WarehouseCamera : Component
{
    public Transform? target;
    public float distance = 5f;
    public float xSpeed = 120f;
    public float ySpeed = 120f;
    public float yMinLimit = -20f;
    public float yMaxLimit = 80f;
    public float distanceMin = 0.5f;
    public float distanceMax = 15f;
    public float x;
    public float y;

    /// <summary>A drag is in progress (between button 0 going down and up).</summary>
    protected bool IsInRotationMode;

    protected override void OnFirstRun()
    {
        var angles = Transform.EulerAngles;
        x = angles.Y;
        y = angles.X;
        distance = 2f;
    }

    protected override void OnFrame()
    {
        var input = Runtime.Current.Input;
        if (input.GetMouseButtonDown(0)) IsInRotationMode = true;
        if (input.GetMouseButtonUp(0)) IsInRotationMode = false;
    }

    protected override void OnAfterFrame()
    {
        if (!target.Exists()) return;
        var input = Runtime.Current.Input;
        if (IsInRotationMode)
        {
            x += input.GetAxis("Mouse X") * xSpeed * distance * 0.02f;
            y -= input.GetAxis("Mouse Y") * ySpeed * 0.02f;
        }
        y = ClampAngle(y, yMinLimit, yMaxLimit);
        var rotation = Rotation.Euler(new Vector3(y, x, 0));
        distance = Math.Clamp(distance - input.GetAxis("Mouse ScrollWheel") * 5f, distanceMin, distanceMax);
        var position = Vector3.Transform(new Vector3(0, 0, -distance), rotation) + target.Position;
        Transform.Rotation = rotation;
        Transform.Position = position;
    }

    /// <summary>One wrap in each direction (below -360 adds 360, then above 360 subtracts 360), then the clamp.</summary>
    public static float ClampAngle(float angle, float min, float max)
    {
        if (angle < -360f) angle += 360f;
        if (angle > 360f) angle -= 360f;
        return Math.Clamp(angle, min, max);
    }
}

/// <summary>Turns slowly about the world's vertical axis through the origin; an on-screen button cycles the speed
/// (slow, fast, still); the wheel moves it along its view.</summary>
public sealed class PreviewCamera : Component
{
    public int mode;
    public float speed = 20f;

    /// <summary>Degrees per second of the current mode.</summary>
    public float TurnRate => mode switch { 0 => speed * 0.3f, 1 => speed, _ => 0f };

    public static string Caption(int mode) => mode switch { 0 => "Camera Slow", 1 => "Camera Fast", 2 => "Camera Satic", _ => "" };

    /// <summary>The button's rectangle: two units of 75 in from the right, two heights of 30 down, 1.8 units wide.</summary>
    public static GuiRect ButtonRect(float screenWidth) => new(screenWidth - 75f * 2f, 30f * 2f, 75f * 1.8f, 30f);

    protected override void OnPhysicsStep()
    {
        float rate = TurnRate;
        Transform.Position += Transform.Forward * Runtime.Current.Input.GetAxis("Mouse ScrollWheel");
        Transform.RotateAround(Vector3.Zero, Vector3.UnitY, rate * Time.Delta);
    }

    protected override void OnGui()
    {
        if (Gui.Button(ButtonRect(Gui.ScreenWidth), Caption(mode))) mode = mode >= 2 ? 0 : mode + 1;
    }
}

/// <summary>Turns its object about its own axes by the pointer's movement.</summary>
public sealed class SmoothCamRot : Component
{
    public float SmoothRotval = 0.3f;

    protected override void OnFrame()
    {
        var input = Runtime.Current.Input;
        float dt = Time.Delta;
        Transform.Rotate(new Vector3(-input.GetAxis("Mouse Y") * SmoothRotval * dt, input.GetAxis("Mouse X") * SmoothRotval * dt, 0));
    }
}
