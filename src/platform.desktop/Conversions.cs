using System.Numerics;
using RlColor = Raylib_cs.Color;

namespace Platform.Desktop;

/// <summary>
/// Between the engine's left-handed frame (x right, y up, z forward) and the window library's right-handed one:
/// z is mirrored. A mirror flips triangle winding, so uploaded index lists swap their last two corners.
/// </summary>
internal static class Frame
{
    /// <summary>Row-vector mirror applied after an object's world matrix.</summary>
    public static readonly Matrix4x4 MirrorZ = Matrix4x4.CreateScale(1, 1, -1);

    public static Vector3 ToDrawing(Vector3 v) => new(v.X, v.Y, -v.Z);

    /// <summary>An engine world matrix (row vectors) as the column-vector matrix the drawing calls take.</summary>
    public static Matrix4x4 ToDrawing(Matrix4x4 world) => Matrix4x4.Transpose(world * MirrorZ);

    public static RlColor ToRl(Platform.Color c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.R * 255f), 0, 255), (byte)Math.Clamp((int)MathF.Round(c.G * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.B * 255f), 0, 255), (byte)Math.Clamp((int)MathF.Round(c.A * 255f), 0, 255));

    public static Vector4 ToVec4(Platform.Color c) => new(c.R, c.G, c.B, c.A);
}
