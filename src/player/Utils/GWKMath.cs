namespace Gaitwork.Utils;

/// <summary>Small maths helpers shared by the controller and its presentation components.</summary>
public static class GWKMath
{
    /// <summary>Blends a speed factor by how far <paramref name="percent"/> leans towards it:
    /// 1 at percent 0, <paramref name="src"/> at |percent| 1.</summary>
    public static float Persent01(float src, float percent) => 1f - (1f - src) * MathF.Abs(percent);

    /// <summary>0 when |value| is below epsilon, else value; keeps tiny float noise out of flags and angles.</summary>
    public static float SnapToZero(float value, float epsilon = 0.0001f) => MathF.Abs(value) < epsilon ? 0f : value;

    /// <summary>Rounds to <paramref name="digits"/> decimals, halves to even.</summary>
    public static float Round(float value, int digits) => (float)Math.Round(value, digits, MidpointRounding.ToEven);

    /// <summary>Nearest integer, halves to even.</summary>
    public static int RoundToInt(float value) => (int)Math.Round(value, MidpointRounding.ToEven);
}
