using System.Numerics;

namespace Platform.Rendering;

public enum DebugShapeKind { Line, WireBox, WireSphere }

/// <summary>One debug shape: a line from <see cref="A"/> to <see cref="B"/>, a box with centre A and full size B turned
/// by <see cref="Rotation"/>, or a sphere with centre A and radius B.X. It is drawn until the unscaled time
/// <see cref="Until"/> has passed.</summary>
public readonly record struct TimedDebugShape(DebugShapeKind Kind, Vector3 A, Vector3 B, Color Color, double Until, Quaternion Rotation)
{
    public TimedDebugShape(DebugShapeKind kind, Vector3 a, Vector3 b, Color color, double until)
        : this(kind, a, b, color, until, Quaternion.Identity) { }

    /// <summary>Sphere radius (B.X).</summary>
    public float Radius => B.X;
}

/// <summary>
/// Lines, wire boxes and wire spheres for seeing what the code does (rays, sockets, trigger volumes). Shapes with
/// no duration last for the current frame; the drawing backend draws <see cref="Current"/> when
/// <see cref="Enabled"/> is on. Calls while disabled record nothing. Frame thread only.
/// </summary>
public static class DebugShapes
{
    private static readonly List<TimedDebugShape> Shapes = [];

    /// <summary>Most shapes kept at once; more are dropped so a runaway loop cannot eat memory.</summary>
    public const int MaxShapes = 200_000;
    private static Runtime? _expiryOwner;

    static DebugShapes() => StaticState.Register("Platform.Rendering.DebugShapes", () => { Shapes.Clear(); Enabled = false; _expiryOwner = null; });

    /// <summary>Switchable at run time; off by default.</summary>
    public static bool Enabled { get; set; }

    /// <summary>The shapes to draw this frame.</summary>
    public static IReadOnlyList<TimedDebugShape> Current => Shapes;

    public static void Line(Vector3 from, Vector3 to, Color color, float seconds = 0f) => Add(DebugShapeKind.Line, from, to, color, seconds);

    public static void Ray(Vector3 origin, Vector3 direction, Color color, float seconds = 0f) => Add(DebugShapeKind.Line, origin, origin + direction, color, seconds);

    public static void WireBox(Vector3 center, Vector3 size, Color color, float seconds = 0f) => Add(DebugShapeKind.WireBox, center, size, color, seconds);

    public static void WireBox(Vector3 center, Vector3 size, Quaternion rotation, Color color, float seconds = 0f) =>
        Add(DebugShapeKind.WireBox, center, size, color, seconds, rotation);

    public static void WireSphere(Vector3 center, float radius, Color color, float seconds = 0f) => Add(DebugShapeKind.WireSphere, center, new Vector3(radius, 0, 0), color, seconds);

    /// <summary>A capsule of total <paramref name="height"/> along the unit <paramref name="axis"/>: two spheres and four lines.</summary>
    public static void Capsule(Vector3 center, Vector3 axis, float radius, float height, Color color, float seconds = 0f)
    {
        if (!Enabled) return;
        float half = MathF.Max(0, height * 0.5f - radius);
        var a = center + axis * half;
        var b = center - axis * half;
        WireSphere(a, radius, color, seconds);
        WireSphere(b, radius, color, seconds);
        var side = MathF.Abs(axis.Y) < 0.9f ? Vector3.Normalize(Vector3.Cross(axis, Vector3.UnitY)) : Vector3.UnitX;
        var side2 = Vector3.Normalize(Vector3.Cross(axis, side));
        foreach (var s in new[] { side, -side, side2, -side2 }) Line(a + s * radius, b + s * radius, color, seconds);
    }

    private static void Add(DebugShapeKind kind, Vector3 a, Vector3 b, Color color, float seconds, Quaternion? rotation = null)
    {
        if (!Enabled || !a.IsFinite() || !b.IsFinite() || Shapes.Count >= MaxShapes) return;
        var rt = Runtime.Current;
        if (_expiryOwner != rt) { rt.System<ExpirySystem>(); _expiryOwner = rt; }
        Shapes.Add(new TimedDebugShape(kind, a, b, color, rt.Clock.UnscaledElapsed + Math.Max(0f, seconds), rotation ?? Quaternion.Identity));
    }

    /// <summary>Drops shapes whose time is up, after the frame has been drawn.</summary>
    private sealed class ExpirySystem : RuntimeSystem
    {
        public override void OnEndOfFrame()
        {
            double now = Runtime.Clock.UnscaledElapsed + 1e-9;
            Shapes.RemoveAll(s => s.Until <= now);
        }
    }
}
