/*
 * Pins down when coroutines advance, wait, stop and clean up. Small iterators note their progress
 * in a Run or a log list; a test starts them on a component, steps the world and compares step
 * counts, frame numbers or log order. A fresh world is at frame 0 and its first Step is frame 1,
 * so an expected frame number is the count of steps since Worlds.New. The release tests cover the
 * finally blocks of iterators stopped before their end.
 */
using System.Collections;
using Tidecatcher.Engine;

namespace Tidecatcher.Engine.Tests;

public class RoutineTests
{
    sealed class Run
    {
        public int Steps;
        /// <summary>
        /// Stays -1 until the routine ends, which FrameItEnds uses as its not-yet signal.
        /// </summary>
        public int EndedAtFrame = -1;
    }

    /// <summary>
    /// Steps is 1 while the wait is pending and 2 once it is over.
    /// </summary>
    static IEnumerator WaitThenEnd(object? wait, Run run)
    {
        run.Steps++;
        yield return wait;
        run.Steps++;
        run.EndedAtFrame = Time.FrameCount;
    }

    /// <summary>Steps until the routine has ended (or 40 frames) and answers the frame it ended in.</summary>
    static int FrameItEnds(World w, Run run)
    {
        // The cap stops the loop for a wait that doesn't end; -1 is then returned, as the row with
        // scaled seconds at time scale 0 expects.
        for (int i = 0; i < 40 && run.EndedAtFrame < 0; i++) w.Step(Worlds.Dt);
        return run.EndedAtFrame;
    }

    [Fact]
    public void A_routine_runs_to_its_first_yield_inside_StartCoroutine()
    {
        Worlds.New();
        var run = new Run();
        var handle = new GameObject("h").AddComponent<Host>().StartCoroutine(WaitThenEnd(null, run));
        // No Step has run yet, so StartCoroutine itself ran the body up to the yield.
        Assert.Equal(1, run.Steps);
        Assert.True(handle.IsRunning);
    }

    // wait, time scale, frame the routine goes on in (-1: not within 40 frames); frames are 0.25 s
    public static TheoryData<string, float, int> Waits => new()
    {
        { "null", 1f, 1 },
        { "seconds", 1f, 4 },
        { "seconds", 0.5f, 8 },
        { "seconds", 0f, -1 },
        { "realtime", 1f, 4 },
        { "realtime", 0f, 4 },
        { "realtime", 4f, 4 },
    };

    /// <summary>
    /// At 0.25 s a frame, one second takes 4 frames. A time scale of 0.5 leaves 0.125 s a frame and
    /// so 8 frames, and 0 keeps the scaled wait from ending, while the realtime rows stay at 4.
    /// </summary>
    [Theory]
    [MemberData(nameof(Waits))]
    public void Timed_waits_follow_their_clock(string wait, float timeScale, int frame)
    {
        var w = Worlds.New();
        Time.TimeScale = timeScale;
        object? instruction = wait switch
        {
            "seconds" => new WaitForSeconds(1f),
            "realtime" => new WaitForSecondsRealtime(1f),
            _ => null,
        };
        var run = new Run();
        new GameObject("h").AddComponent<Host>().StartCoroutine(WaitThenEnd(instruction, run));
        Assert.Equal(frame, FrameItEnds(w, run));
    }

    [Fact]
    public void A_routine_started_in_an_Update_that_yields_null_goes_on_next_frame()
    {
        var w = Worlds.New();
        var run = new Run();
        var p = new GameObject("p").AddComponent(new Probe());
        // Clearing OnUpdate keeps this to a single start. The routine begins in frame 1 and must
        // not go on within that frame, so it ends in frame 2.
        p.OnUpdate = self => { self.StartCoroutine(WaitThenEnd(null, run)); self.OnUpdate = null; };
        w.Step(Worlds.Dt);
        Assert.Equal(1, run.Steps);
        w.Step(Worlds.Dt);
        Assert.Equal(2, run.EndedAtFrame);
    }

    [Fact]
    public void A_routine_started_in_Awake_runs()
    {
        var w = Worlds.New();
        var run = new Run();
        // The callback is set before the component is added, so it is in place when Awake runs.
        // The build scope closes after this one statement, before the steps are checked.
        using (w.BeginBuild())
            new GameObject("p").AddComponent(new Probe { OnAwake = self => self.StartCoroutine(WaitThenEnd(null, run)) });
        Assert.Equal(1, run.Steps);
        Assert.Equal(1, FrameItEnds(w, run));
    }

    [Fact]
    public void Condition_and_task_waits_end_in_the_first_frame_that_sees_them_met()
    {
        var w = Worlds.New();
        var host = new GameObject("h").AddComponent<Host>();
        bool ready = false, busy = true;
        var tcs = new TaskCompletionSource();
        Run until = new(), whilst = new(), task = new();
        host.StartCoroutine(WaitThenEnd(new WaitUntil(() => ready), until));
        host.StartCoroutine(WaitThenEnd(new WaitWhile(() => busy), whilst));
        host.StartCoroutine(WaitThenEnd(tcs.Task, task));
        // Frames 1 to 3 pass with no condition met. ready is then set before frame 4, busy and the
        // task before frame 5, which gives the 4, 5, 5 below.
        w.Run(3, Worlds.Dt);
        Assert.Equal((1, 1, 1), (until.Steps, whilst.Steps, task.Steps));

        ready = true;
        w.Step(Worlds.Dt);
        busy = false;
        tcs.SetResult();
        w.Step(Worlds.Dt);
        Assert.Equal((4, 5, 5), (until.EndedAtFrame, whilst.EndedAtFrame, task.EndedAtFrame));
    }

    static IEnumerator Inner(List<string> log)
    {
        log.Add("inner 1");
        yield return null;
        log.Add("inner 2");
        yield return null;
        log.Add("inner done");
    }

    /// <summary>
    /// Yields the bare enumerator, so Inner runs as part of this routine. Inner passes its yields
    /// in frames 1 and 2, and the outer goes on in frame 2 as well, with no frame lost on the
    /// return.
    /// </summary>
    static IEnumerator NestedOuter(List<string> log)
    {
        log.Add("outer");
        yield return Inner(log);
        log.Add($"outer after, frame {Time.FrameCount}");
    }

    /// <summary>
    /// Yields the handle of a separately started routine. Inner reaches its first yield before this
    /// one begins to wait, so the log order matches the nested form.
    /// </summary>
    static IEnumerator WaitingOuter(Component host, List<string> log)
    {
        log.Add("outer");
        yield return host.StartCoroutine(Inner(log));
        log.Add($"outer after, frame {Time.FrameCount}");
    }

    [Fact]
    public void A_nested_routine_runs_inside_its_caller()
    {
        var w = Worlds.New();
        var log = new List<string>();
        new GameObject("h").AddComponent<Host>().StartCoroutine(NestedOuter(log));
        w.Run(3, Worlds.Dt);
        Assert.Equal(["outer", "inner 1", "inner 2", "inner done", "outer after, frame 2"], log);
        Assert.Equal(0, w.RoutineCount);
    }

    [Fact]
    public void A_routine_can_wait_for_another_routine_to_end()
    {
        var w = Worlds.New();
        var log = new List<string>();
        var host = new GameObject("h").AddComponent<Host>();
        host.StartCoroutine(WaitingOuter(host, log));
        w.Run(4, Worlds.Dt);
        Assert.Equal("outer after, frame 2", log[^1]);
        Assert.Equal(["outer", "inner 1", "inner 2", "inner done"], log[..4]);
    }

    static IEnumerator Forever(Run run)
    {
        while (true)
        {
            run.Steps++;
            yield return null;
        }
    }

    public static TheoryData<string> Stoppers => new() { "disable", "deactivate", "deactivate parent", "destroy", "stop handle", "stop all" };

    [Theory]
    [MemberData(nameof(Stoppers))]
    public void A_routine_stops_with_its_host_or_its_handle(string how)
    {
        var w = Worlds.New();
        var parent = new GameObject("parent");
        var host = new GameObject("h", parent.Transform).AddComponent<Host>();
        var run = new Run();
        var handle = host.StartCoroutine(Forever(run));
        w.Run(2, Worlds.Dt);
        // One step inside StartCoroutine plus one in each of the two frames.
        Assert.Equal(3, run.Steps);

        switch (how)
        {
            case "disable": host.Enabled = false; break;
            case "deactivate": host.GameObject.SetActive(false); break;
            case "deactivate parent": parent.SetActive(false); break;
            case "destroy": Objects.DestroyImmediate(host.GameObject); break;
            case "stop handle": host.StopCoroutine(handle); break;
            case "stop all": host.StopAllCoroutines(); break;
        }
        w.Run(3, Worlds.Dt);
        Assert.Equal(3, run.Steps);
        Assert.False(handle.IsRunning);
        Assert.Equal(0, w.RoutineCount);

        // Re-enabling the host does not bring the routine back.
        host.Enabled = true;
        parent.SetActive(true);
        // In the destroy case the host is already gone, and this call still has to pass without
        // throwing.
        host.GameObject.SetActive(true);
        w.Run(2, Worlds.Dt);
        Assert.Equal(3, run.Steps);
    }

    [Fact]
    public void A_routine_is_refused_on_an_inactive_host_and_a_throwing_one_is_logged_and_ended()
    {
        var w = Worlds.New();
        using var logs = new LogCapture();
        var host = new GameObject("h").AddComponent<Host>();
        host.GameObject.SetActive(false);
        var run = new Run();
        // A refused start still returns a handle, not null; it is not running and the body was not
        // entered.
        var refused = host.StartCoroutine(Forever(run));
        Assert.False(refused.IsRunning);
        Assert.Equal(0, run.Steps);
        Assert.Contains(logs.Entries, e => e.Level == LogLevel.Warning);

        host.GameObject.SetActive(true);
        var thrower = host.StartCoroutine(Throws());
        // The exception is thrown during a frame and must not escape from Run.
        w.Run(2, Worlds.Dt);
        Assert.False(thrower.IsRunning);
        Assert.Contains(logs.Entries, e => e.Level == LogLevel.Error && e.Text.Contains("fish got away"));

        static IEnumerator Throws()
        {
            yield return null;
            throw new InvalidOperationException("fish got away");
        }
    }
}

public sealed class RoutineReleaseTests
{
    /// <summary>
    /// C# runs an iterator's finally when the body finishes or the enumerator is disposed, so a
    /// stopped routine that was merely dropped would not log "released".
    /// </summary>
    static IEnumerator Holding(List<string> log, Component? stopSelf = null)
    {
        try
        {
            log.Add("start");
            yield return null;
            stopSelf?.StopAllCoroutines();
            log.Add("after stop");
            yield return null;
            log.Add("end");
        }
        finally
        {
            log.Add("released");
        }
    }

    [Fact]
    public void A_stopped_routine_runs_its_finally_blocks_once()
    {
        var world = Worlds.New();
        var host = new GameObject("h").AddComponent<Host>();
        var log = new List<string>();
        // The wrapping means that stopping the outer routine has to release the nested enumerator
        // too. Without stopSelf, "after stop" just marks that the second yield was reached.
        var outer = host.StartCoroutine(Wrap(log));
        world.Step(0.1f);
        host.GameObject.SetActive(false);
        Assert.Equal(new[] { "start", "after stop", "released" }, log);
        Assert.False(outer.IsRunning);

        static IEnumerator Wrap(List<string> log) { yield return Holding(log); }
    }

    [Fact]
    public void A_routine_that_stops_itself_still_releases_what_it_holds()
    {
        var world = Worlds.New();
        var host = new GameObject("h").AddComponent<Host>();
        var log = new List<string>();
        // The stop comes from inside the running body, where C# leaves the effect of Dispose
        // unspecified. The release still has to happen, and just once.
        host.StartCoroutine(Holding(log, host));
        world.Run(3, 0.1f);
        Assert.Contains("released", log);
        Assert.DoesNotContain("end", log);
        Assert.Single(log, "released");
    }
}
