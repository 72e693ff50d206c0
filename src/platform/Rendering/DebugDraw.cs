using System.Numerics;

namespace Platform.Rendering;

public enum DebugShapeKind { Line, WireBox, WireSphere }

/// <summary>One debug shape in world space. Line: <see cref="A"/> to <see cref="B"/>. WireBox: centre
/// <see cref="A"/>, full size <see cref="B"/>, turned by <see cref="Rotation"/>. WireSphere: centre
/// <see cref="A"/>, <see cref="Radius"/>.</summary>
public readonly record struct DebugShape(DebugShapeKind Kind, Vector3 A, Vector3 B, Quaternion Rotation, float Radius, Color Color);

/// <summary>
/// Debug lines, wire boxes and wire spheres for this frame. Anything may add shapes while <see cref="Enabled"/>
/// is on (calls are ignored otherwise); the renderer takes the frame's list with <see cref="TakeFrame"/>.
/// Shapes not taken are dropped at the start of the next frame. Frame thread only.
/// </summary>
public static class DebugDraw
{
    private static readonly List<DebugShape> Items = [];
    private static int _frame = -1;

    /// <summary>Most shapes kept in one frame; more are dropped so a runaway loop cannot eat memory.</summary>
    public const int MaxShapes = 200_000;

    static DebugDraw() => StaticState.Register("Platform.Rendering.DebugDraw", () => { Enabled = false; Items.Clear(); _frame = -1; });

    public static bool Enabled { get; set; }

    /// <summary>Shapes added this frame so far.</summary>
    public static IReadOnlyList<DebugShape> Shapes { get { Roll(); return Items; } }

    public static void Line(Vector3 from, Vector3 to, Color? color = null) =>
        Add(new DebugShape(DebugShapeKind.Line, from, to, Quaternion.Identity, 0, color ?? Color.White));

    public static void WireBox(Vector3 center, Vector3 size, Quaternion rotation, Color? color = null) =>
        Add(new DebugShape(DebugShapeKind.WireBox, center, size, rotation, 0, color ?? Color.White));

    public static void WireBox(Vector3 center, Vector3 size, Color? color = null) => WireBox(center, size, Quaternion.Identity, color);

    public static void WireSphere(Vector3 center, float radius, Color? color = null) =>
        Add(new DebugShape(DebugShapeKind.WireSphere, center, Vector3.Zero, Quaternion.Identity, radius, color ?? Color.White));

    /// <summary>A capsule of total <paramref name="height"/> along the unit <paramref name="axis"/>: two spheres and four lines.</summary>
    public static void Capsule(Vector3 center, Vector3 axis, float radius, float height, Color? color = null)
    {
        if (!Enabled) return;
        float half = MathF.Max(0, height * 0.5f - radius);
        var a = center + axis * half;
        var b = center - axis * half;
        WireSphere(a, radius, color);
        WireSphere(b, radius, color);
        var side = MathF.Abs(axis.Y) < 0.9f ? Vector3.Normalize(Vector3.Cross(axis, Vector3.UnitY)) : Vector3.UnitX;
        var side2 = Vector3.Normalize(Vector3.Cross(axis, side));
        foreach (var s in new[] { side, -side, side2, -side2 }) Line(a + s * radius, b + s * radius, color);
    }

    /// <summary>This frame's shapes, removed from the list (the renderer calls this once per frame).</summary>
    public static DebugShape[] TakeFrame()
    {
        Roll();
        var all = Items.ToArray();
        Items.Clear();
        return all;
    }

    public static void Clear() => Items.Clear();

    private static void Add(in DebugShape s)
    {
        if (!Enabled) return;
        if (!s.A.IsFinite() || !s.B.IsFinite() || !float.IsFinite(s.Radius)) return;
        Roll();
        if (Items.Count < MaxShapes) Items.Add(s);
    }

    private static void Roll()
    {
        int f = Runtime.HasCurrent ? Runtime.Current.Clock.FrameCount : 0;
        if (f != _frame) { Items.Clear(); _frame = f; }
    }
}
