using System.Collections;
using System.Runtime.CompilerServices;

namespace Tidecatcher.Engine;

/// <summary>Something a routine can yield that decides itself when the routine goes on.</summary>
public interface IYieldInstruction
{
    /// <summary>True while the routine must keep waiting. Polled once per frame on the main thread.</summary>
    bool KeepWaiting { get; }
}

/// <summary>Waits the given seconds of scaled time; frozen while the time scale is 0.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Waits the given seconds of real time, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float Seconds { get; } = seconds;
}

public sealed class WaitUntil(Func<bool> predicate) : IYieldInstruction
{
    public bool KeepWaiting => !predicate();
}

public sealed class WaitWhile(Func<bool> predicate) : IYieldInstruction
{
    public bool KeepWaiting => predicate();
}

/// <summary>Handle of a running routine; also yieldable, to wait for it to end.</summary>
public sealed class Coroutine : IYieldInstruction
{
    internal readonly Stack<IEnumerator> Stack = new();
    internal Component Host;
    internal WaitKind Wait;
    internal int WaitFrame;
    internal double WaitUntilTime;
    internal IYieldInstruction? WaitOn;
    internal Task? WaitTask;

    internal Coroutine(Component host, IEnumerator routine)
    {
        Host = host;
        Stack.Push(routine);
    }

    public bool IsRunning { get; internal set; } = true;
    public bool KeepWaiting => IsRunning;
}

internal enum WaitKind : byte
{
    NextFrame,
    Scaled,
    Unscaled,
    Instruction,
    Task,
}

/// <summary>
/// Runs timed routines once per frame after the updates. A routine advances until it yields;
/// the yielded value decides when it advances again.
/// </summary>
internal sealed class RoutineRunner
{
    readonly List<Coroutine> running = new();
    readonly FrameClock clock;

    public RoutineRunner(FrameClock clock) => this.clock = clock;

    /// <summary>Routines still running; stopped ones linger in the list until the next pass.</summary>
    public int Count
    {
        get
        {
            int n = 0;
            foreach (var c in running) if (c.IsRunning) n++;
            return n;
        }
    }

    public Coroutine Start(Component host, IEnumerator routine)
    {
        var c = new Coroutine(host, routine);
        // Like a direct call: the routine runs up to its first yield at once.
        if (Advance(c)) running.Add(c);
        return c;
    }

    public void Stop(Coroutine? c)
    {
        if (c is null || !c.IsRunning) return;
        c.IsRunning = false;
        // Disposing runs the routines' finally blocks, so what they hold (requests) is released.
        while (c.Stack.Count > 0)
        {
            if (c.Stack.Pop() is IDisposable d)
            {
                try { d.Dispose(); }
                catch (Exception e) { Debug.LogException(e); }
            }
        }
    }

    public void StopAll(Component host)
    {
        for (int i = 0; i < running.Count; i++)
            if (ReferenceEquals(running[i].Host, host)) Stop(running[i]);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Tick()
    {
        // Routines started during this pass begin waiting from the next frame.
        int n = running.Count;
        for (int i = 0; i < n; i++)
        {
            var c = running[i];
            if (!c.IsRunning) continue;
            if (!c.Host.IsActiveAndEnabled) { Stop(c); continue; }
            if (StillWaiting(c)) continue;
            Advance(c);
        }
        running.RemoveAll(static c => !c.IsRunning);
    }

    // A wait never ends in the frame it began, so yielding null from an Update resumes next frame.
    bool StillWaiting(Coroutine c) => c.WaitFrame == clock.FrameCount || c.Wait switch
    {
        WaitKind.NextFrame => false,
        WaitKind.Scaled => clock.Time < c.WaitUntilTime,
        WaitKind.Unscaled => clock.UnscaledTime < c.WaitUntilTime,
        WaitKind.Instruction => c.WaitOn!.KeepWaiting,
        WaitKind.Task => !c.WaitTask!.IsCompleted,
        _ => false,
    };

    /// <summary>Moves the routine to its next wait; false when it has ended.</summary>
    bool Advance(Coroutine c)
    {
        while (c.Stack.Count > 0 && c.IsRunning)
        {
            var top = c.Stack.Peek();
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception e)
            {
                Debug.LogException(e);
                Stop(c);
                return false;
            }
            if (!c.IsRunning) return false; // stopped itself
            if (!more)
            {
                c.Stack.Pop();
                continue;
            }
            c.WaitFrame = clock.FrameCount;
            switch (top.Current)
            {
                case null:
                    c.Wait = WaitKind.NextFrame;
                    return true;
                case WaitForSeconds w:
                    c.Wait = WaitKind.Scaled;
                    c.WaitUntilTime = clock.Time + w.Seconds;
                    return true;
                case WaitForSecondsRealtime w:
                    c.Wait = WaitKind.Unscaled;
                    c.WaitUntilTime = clock.UnscaledTime + w.Seconds;
                    return true;
                case IEnumerator nested:
                    c.Stack.Push(nested);
                    continue;
                case IYieldInstruction y:
                    c.Wait = WaitKind.Instruction;
                    c.WaitOn = y;
                    return true;
                case Task t:
                    c.Wait = WaitKind.Task;
                    c.WaitTask = t;
                    return true;
                default:
                    c.Wait = WaitKind.NextFrame;
                    return true;
            }
        }
        c.IsRunning = false;
        return false;
    }
}
