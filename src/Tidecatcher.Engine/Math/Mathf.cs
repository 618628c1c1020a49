/*
 * Supplies stateless scalar and vector arithmetic for blending, stepping, wrapping and angles.
 * Wrapping builds on Repeat: PingPong folds its result, and DeltaAngle shifts it into a signed
 * range that LerpAngle then scales.
 */
using System.Numerics;

namespace Tidecatcher.Engine;

/// <summary>Float helpers in the shape game code expects (degrees, clamps, smoothing).</summary>
public static class Mathf
{
    public const float PI = MathF.PI;
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;
    public const float Epsilon = 1e-6f;

    /// <summary>
    /// Does not throw when min exceeds max, unlike Math.Clamp, and lets NaN through because both
    /// comparisons fail.
    /// </summary>
    public static float Clamp(float v, float min, float max) => v < min ? min : v > max ? max : v;
    public static int Clamp(int v, int min, int max) => v < min ? min : v > max ? max : v;
    public static float Clamp01(float v) => Clamp(v, 0f, 1f);
    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);
    public static float LerpUnclamped(float a, float b, float t) => a + (b - a) * t;
    /// <summary>
    /// Equal ends give 0 rather than a division by zero.
    /// </summary>
    public static float InverseLerp(float a, float b, float v) => a == b ? 0f : Clamp01((v - a) / (b - a));
    public static float MoveTowards(float current, float target, float maxDelta) =>
        MathF.Abs(target - current) <= maxDelta ? target : current + MathF.Sign(target - current) * maxDelta;
    /// <summary>
    /// Floor makes negative input wrap upwards: -30 over 360 gives -30 + 360 = 330. The clamp
    /// catches rounding just outside the range, so the result can equal length itself.
    /// </summary>
    public static float Repeat(float t, float length) => Clamp(t - MathF.Floor(t / length) * length, 0f, length);
    /// <summary>
    /// Rises then falls over a period of twice length: with length 1, 1.3 gives 1 - 0.3 = 0.7.
    /// </summary>
    public static float PingPong(float t, float length)
    {
        t = Repeat(t, length * 2f);
        return length - MathF.Abs(t - length);
    }
    public static float SmoothStep(float from, float to, float t)
    {
        t = Clamp01(t);
        t = t * t * (3f - 2f * t);
        return from + (to - from) * t;
    }
    /// <summary>Shortest signed difference between two angles in degrees, in [-180, 180).</summary>
    public static float DeltaAngle(float current, float target)
    {
        // From 350 to 10, -340 wraps to 20; from 10 to 350, 340 becomes -20 below.
        float d = Repeat(target - current, 360f);
        return d >= 180f ? d - 360f : d;
    }
    public static float LerpAngle(float a, float b, float t) => a + DeltaAngle(a, b) * Clamp01(t);
    /// <summary>
    /// The tolerance is relative, but never under 8e-6, which keeps comparisons near zero workable.
    /// </summary>
    public static bool Approximately(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), 1e-6f * 8f);

    public static Vector2 Lerp(Vector2 a, Vector2 b, float t) => Vector2.Lerp(a, b, Clamp01(t));
    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => Vector3.Lerp(a, b, Clamp01(t));
    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDelta)
    {
        var d = target - current;
        float len = d.Length();
        // Landing exactly on target prevents overshoot, and the zero test avoids dividing by zero
        // when maxDelta is negative.
        return len <= maxDelta || len == 0f ? target : current + d / len * maxDelta;
    }
    public static Vector2 Normalized(Vector2 v)
    {
        float len = v.Length();
        // Very short vectors become zero instead of being scaled up from noise or divided by zero.
        return len > 1e-5f ? v / len : Vector2.Zero;
    }
    public static Vector3 Normalized(Vector3 v)
    {
        float len = v.Length();
        return len > 1e-5f ? v / len : Vector3.Zero;
    }
    public static Vector2 XY(this Vector3 v) => new(v.X, v.Y);
    public static Vector3 XY0(this Vector2 v, float z = 0f) => new(v.X, v.Y, z);
}
