using System.Numerics;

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

    /// <summary>Critically damped smoothing of a vector towards a target, carrying <paramref name="velocity"/>,
    /// without a speed limit; never overshoots the target.</summary>
    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 velocity, float smoothTime, float deltaTime)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * deltaTime;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var temp = (velocity + omega * change) * deltaTime;
        velocity = (velocity - omega * temp) * exp;
        var output = target + (change + temp) * exp;
        if (Vector3.Dot(target - current, output - target) > 0f)
        {
            output = target;
            velocity = deltaTime > 0f ? (output - target) / deltaTime : Vector3.Zero;
        }
        return output;
    }
}
