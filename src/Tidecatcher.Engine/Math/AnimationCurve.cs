using System.Runtime.CompilerServices;

namespace Tidecatcher.Engine;

public readonly record struct Keyframe(float Time, float Value, float InTangent = 0f, float OutTangent = 0f);

public enum WrapMode
{
    Clamp,
    Loop,
    PingPong,
}

/// <summary>
/// A curve through keyframes with cubic Hermite segments (each key's in and out slopes), wrapping
/// before the first and after the last key by clamping, looping or ping-ponging.
/// </summary>
public sealed class AnimationCurve
{
    readonly List<Keyframe> keys = new();

    public AnimationCurve(params Keyframe[] keys)
    {
        this.keys.AddRange(keys);
        this.keys.Sort((a, b) => a.Time.CompareTo(b.Time));
    }

    public WrapMode PreWrapMode { get; set; } = WrapMode.Clamp;
    public WrapMode PostWrapMode { get; set; } = WrapMode.Clamp;
    public IReadOnlyList<Keyframe> Keys => keys;
    public int Length => keys.Count;

    public void AddKey(Keyframe k)
    {
        int i = keys.FindIndex(x => x.Time > k.Time);
        if (i < 0) keys.Add(k);
        else keys.Insert(i, k);
    }

    // Compiled optimised from its first call: the sea reads it for every surface point every frame.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public float Evaluate(float time)
    {
        var keys = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(this.keys);
        int n = keys.Length;
        if (n == 0) return 0f;
        if (n == 1) return keys[0].Value;
        float start = keys[0].Time, end = keys[n - 1].Time, span = end - start;
        if (span <= 0f) return keys[0].Value;
        if (time < start) time = Wrap(time, start, span, PreWrapMode);
        else if (time > end) time = Wrap(time, start, span, PostWrapMode);

        int hi = 1;
        while (hi < n - 1 && keys[hi].Time < time) hi++;
        ref readonly var a = ref keys[hi - 1];
        ref readonly var b = ref keys[hi];
        float dt = b.Time - a.Time;
        if (dt <= 0f) return b.Value;
        float t = (time - a.Time) / dt;
        float t2 = t * t, t3 = t2 * t;
        float h00 = 2 * t3 - 3 * t2 + 1, h10 = t3 - 2 * t2 + t, h01 = -2 * t3 + 3 * t2, h11 = t3 - t2;
        return h00 * a.Value + h10 * dt * a.OutTangent + h01 * b.Value + h11 * dt * b.InTangent;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static float Wrap(float time, float start, float span, WrapMode mode) => mode switch
    {
        WrapMode.Loop => start + Mathf.Repeat(time - start, span),
        WrapMode.PingPong => start + Mathf.PingPong(time - start, span),
        _ => Math.Clamp(time, start, start + span),
    };

    /// <summary>A straight line from (t0, v0) to (t1, v1).</summary>
    public static AnimationCurve Linear(float t0, float v0, float t1, float v1)
    {
        float slope = t1 == t0 ? 0f : (v1 - v0) / (t1 - t0);
        return new AnimationCurve(new Keyframe(t0, v0, slope, slope), new Keyframe(t1, v1, slope, slope));
    }

    /// <summary>A smooth step from (t0, v0) to (t1, v1) with flat ends.</summary>
    public static AnimationCurve EaseInOut(float t0, float v0, float t1, float v1) =>
        new(new Keyframe(t0, v0), new Keyframe(t1, v1));

    /// <summary>One period of a smooth sine-like swell over [0, 1], looping both ways.</summary>
    public static AnimationCurve LoopingSwell(float amplitude = 0.5f)
    {
        float s = amplitude * 2f * MathF.PI;
        return new AnimationCurve(
            new Keyframe(0f, 0f, s, s),
            new Keyframe(0.25f, amplitude),
            new Keyframe(0.5f, 0f, -s, -s),
            new Keyframe(0.75f, -amplitude),
            new Keyframe(1f, 0f, s, s))
        {
            PreWrapMode = WrapMode.Loop,
            PostWrapMode = WrapMode.Loop,
        };
    }
}
