using System.Numerics;

namespace Platform.Rendering;

/// <summary>
/// A perspective camera looking along its object's forward (+z). Screen points are in pixels with (0, 0) at the
/// bottom left, y up. The main camera is the first enabled camera tagged "MainCamera", else the first enabled one.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView = 60f;
    public float nearClip = 0.05f;
    public float farClip = 500f;
    public Color background = new(0.55f, 0.7f, 0.85f, 1f);
    /// <summary>Lower cameras draw first.</summary>
    public float depth;

    public float FieldOfView
    {
        get => fieldOfView;
        set
        {
            if (!float.IsFinite(value) || value <= 0 || value >= 180) { Log.Error($"Field of view {value} refused; it must be in (0, 180).", this); return; }
            fieldOfView = value;
        }
    }

    /// <summary>Screen size used for projections; the backend sets it from the window each frame.</summary>
    public static Vector2 ScreenSize { get; set; } = new(1280, 720);

    public float Aspect => ScreenSize.Y > 0 ? ScreenSize.X / ScreenSize.Y : 1f;

    public static Camera? Main
    {
        get
        {
            Camera? first = null;
            foreach (var c in Runtime.Current.Registry<Camera>())
            {
                if (c.CompareTag("MainCamera")) return c;
                first ??= c;
            }
            return first;
        }
    }

    /// <summary>Ray from the camera through a screen point in pixels from the bottom left, y up, like the pointer
    /// (origin on the near plane).</summary>
    public Ray ScreenPointToRay(Vector2 screenPoint)
    {
        var size = ScreenSize;
        float nx = size.X > 0 ? screenPoint.X / size.X * 2f - 1f : 0f;
        float ny = size.Y > 0 ? screenPoint.Y / size.Y * 2f - 1f : 0f;
        float tan = MathF.Tan(fieldOfView * 0.5f * MathX.Deg2Rad);
        var local = new Vector3(nx * tan * Aspect, ny * tan, 1f);
        var dir = Transform.TransformDirection(Vector3.Normalize(local));
        return new Ray(Transform.Position + dir * nearClip, dir);
    }

    /// <summary>World point to screen pixels (z is the distance along the view axis; negative behind the camera).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var local = Transform.InverseTransformDirection(world - Transform.Position);
        float tan = MathF.Tan(fieldOfView * 0.5f * MathX.Deg2Rad);
        if (MathF.Abs(local.Z) < 1e-6f) return new Vector3(float.NaN, float.NaN, local.Z);
        float nx = local.X / (local.Z * tan * Aspect);
        float ny = local.Y / (local.Z * tan);
        return new Vector3((nx + 1f) * 0.5f * ScreenSize.X, (ny + 1f) * 0.5f * ScreenSize.Y, local.Z);
    }

    public Ray ViewportPointToRay(Vector2 viewport) => ScreenPointToRay(viewport * ScreenSize);
}
