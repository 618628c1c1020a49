namespace Tidecatcher.Engine;

/// <summary>The frame clock. Scaled time drives play; unscaled time keeps running at time scale 0.</summary>
public sealed class FrameClock
{
    float timeScale = 1f;

    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    public double Time { get; private set; }
    public double UnscaledTime { get; private set; }
    public int FrameCount { get; private set; }

    public float TimeScale
    {
        get => timeScale;
        set => timeScale = value < 0f || float.IsNaN(value) ? 0f : value;
    }

    /// <summary>Frames per second the host aims for; also the fixed step of headless runs.</summary>
    public int TargetFrameRate { get; set; } = 30;

    /// <summary>Longest step one frame may take, so a stall does not teleport everything.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>
    /// Time that passed while no frames ran (the app was in the background): both clocks move on by
    /// it, the scaled one at the current time scale, without a frame.
    /// </summary>
    public void PassTime(double realSeconds)
    {
        if (!(realSeconds > 0)) return;
        UnscaledTime += realSeconds;
        Time += realSeconds * timeScale;
    }

    internal void Advance(float unscaledDelta)
    {
        if (unscaledDelta < 0f || float.IsNaN(unscaledDelta)) unscaledDelta = 0f;
        if (unscaledDelta > MaximumDeltaTime) unscaledDelta = MaximumDeltaTime;
        UnscaledDeltaTime = unscaledDelta;
        DeltaTime = unscaledDelta * timeScale;
        UnscaledTime += unscaledDelta;
        Time += DeltaTime;
        FrameCount++;
    }
}

/// <summary>Static view of the current world's clock.</summary>
public static class Time
{
    static FrameClock C => World.Current.Clock;
    public static float DeltaTime => C.DeltaTime;
    public static float UnscaledDeltaTime => C.UnscaledDeltaTime;
    /// <summary>Scaled seconds since the world started.</summary>
    public static float Elapsed => (float)C.Time;
    /// <summary>Real seconds since the world started.</summary>
    public static float UnscaledElapsed => (float)C.UnscaledTime;
    public static int FrameCount => C.FrameCount;
    public static float TimeScale { get => C.TimeScale; set => C.TimeScale = value; }
    public static int TargetFrameRate { get => C.TargetFrameRate; set => C.TargetFrameRate = value; }
}
