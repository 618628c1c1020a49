/*
 * Builds a world of drifting Mover objects, gives some of them trigger boxes and coroutines, and
 * advances it with a fixed time step. A warm-up run and forced collections come before the
 * measured loop, so that garbage from the build stays out of its figures. The loop keeps the ticks
 * of world.Step frame by frame and compares the thread's allocation counter around it, and the
 * summary then sorts the ticks for its median and p90. ContactCounter.Total and Mover.Resumes are
 * static tallies raised by the components and routines while the world runs.
 */
using System.Collections;
using Stopwatch = System.Diagnostics.Stopwatch;
using System.Numerics;
using Tidecatcher.Engine;

// Steps a busy scene headlessly and prints what one frame costs in time and in allocations.
const int Movers = 2000, Colliders = 300, Routines = 50, WarmUp = 3000, Frames = 2000;
const float Dt = 1f / 30f;

Debug.ConsoleEnabled = false;
var world = new World(new WorldOptions { Settings = new MemorySettingsStore(), Seed = 1234 });
var rnd = new Random(1234);
var hosts = new List<Mover>();
using (world.BeginBuild())
{
    for (int i = 0; i < Movers; i++)
    {
        var go = new GameObject("mover " + i) { Tag = i % 2 == 0 ? "newfish" : "treasure" };
        go.Transform.Position = new Vector3(rnd.NextSingle() * Mover.Width, rnd.NextSingle() * Mover.Height, 0);
        var m = go.AddComponent<Mover>();
        // Each component runs from -2 up to 2 units per second: a draw of 0.75 gives 0.25 * 4 = 1.
        m.Velocity = new Vector2(rnd.NextSingle() - 0.5f, rnd.NextSingle() - 0.5f) * 4f;
        if (i < Colliders)
        {
            go.AddComponent(new BoxCollider2D { Size = new Vector2(1f, 0.6f) });
            go.AddComponent<ContactCounter>();
            if (i % 3 == 0) go.Transform.Rotation = Rotation.FromZ(rnd.NextSingle() * 90f);
        }
        if (i < Routines) hosts.Add(m);
    }
}
// Hosts alternate between the two routines. The term i % 7 spreads the waits over 0.05 to 0.11 s,
// about 1.5 to 3.3 steps, so the timed ones don't share one period.
for (int i = 0; i < hosts.Count; i++) hosts[i].StartCoroutine(i % 2 == 0 ? Mover.EveryFrame(hosts[i]) : Mover.Timed(hosts[i], 0.05f + 0.01f * (i % 7)));

world.Run(WarmUp, Dt);
GC.Collect();
GC.WaitForPendingFinalizers();
// The second collection reclaims objects that the finalizers of the first have just let go.
GC.Collect();

var ticks = new long[Frames];
int contactsBefore = ContactCounter.Total;
int gcBefore = GC.CollectionCount(0);
long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
int allocatingFrames = 0;
for (int f = 0; f < Frames; f++)
{
    long a0 = GC.GetAllocatedBytesForCurrentThread();
    long t0 = Stopwatch.GetTimestamp();
    world.Step(Dt);
    ticks[f] = Stopwatch.GetTimestamp() - t0;
    // Checked after the ticks are stored, so reading the counter adds nothing to the timed span.
    if (GC.GetAllocatedBytesForCurrentThread() != a0) allocatingFrames++;
}
long bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
int gcs = GC.CollectionCount(0) - gcBefore;

Array.Sort(ticks);
double Us(long t) => t * 1_000_000.0 / Stopwatch.Frequency;
double mean = 0;
foreach (var t in ticks) mean += Us(t);
mean /= Frames;

Console.WriteLine($"scene: {world.ObjectCount} objects, {world.Physics.ColliderCount} trigger boxes, {world.RoutineCount} routines");
Console.WriteLine($"frames measured: {Frames} of {Dt * 1000f:0.##} ms after {WarmUp} warm-up frames");
Console.WriteLine($"world.Step median {Us(ticks[Frames / 2]):0.0} us, p90 {Us(ticks[Frames * 9 / 10]):0.0} us, mean {mean:0.0} us");
Console.WriteLine($"allocated per frame: {(double)bytes / Frames:0.##} bytes ({bytes} bytes in all, {gcs} gen-0 collections, {allocatingFrames} frames allocated at all)");
Console.WriteLine($"trigger enters while measuring: {ContactCounter.Total - contactsBefore}, routine resumes: {Mover.Resumes}");

/// <summary>Drifts about a field and bounces off its edges.</summary>
sealed class Mover : Component
{
    public const float Width = 60f, Height = 30f;
    public static long Resumes;
    public Vector2 Velocity;

    protected internal override void Update()
    {
        var p = Transform.Position;
        float dt = Time.DeltaTime;
        float x = p.X + Velocity.X * dt, y = p.Y + Velocity.Y * dt;
        if (x < 0f || x > Width) Velocity.X = -Velocity.X;
        if (y < 0f || y > Height) Velocity.Y = -Velocity.Y;
        // Stores the position reached with the old velocity; a flip above shows from the next step
        // on. From x = 59.98 at speed 2 the mover lands at about 60.05 and then heads back.
        Transform.Position = new Vector3(x, y, 0f);
    }

    public static IEnumerator EveryFrame(Mover m)
    {
        while (true)
        {
            m.Velocity *= 0.999f;
            Resumes++;
            yield return null;
        }
    }

    public static IEnumerator Timed(Mover m, float seconds)
    {
        var wait = new WaitForSeconds(seconds); // made once, as a frame-rate-minded routine would
        while (true)
        {
            // A quarter turn that keeps the speed: (2, 1) becomes (-1, 2), and four resumes
            // restore the heading.
            m.Velocity = new Vector2(-m.Velocity.Y, m.Velocity.X);
            Resumes++;
            yield return wait;
        }
    }
}

sealed class ContactCounter : Component
{
    public static int Total;

    protected internal override void OnTriggerEnter2D(Collider2D other)
    {
        if (other.CompareTag("newfish")) Total++;
        else Total += 2;
    }
}
