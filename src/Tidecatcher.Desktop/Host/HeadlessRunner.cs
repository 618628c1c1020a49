using System.Diagnostics;
using Tidecatcher.Game;

namespace Tidecatcher.Desktop;

/// <summary>
/// The game with no window and no raylib at all: the same world loop, stepped with a fixed delta of
/// one frame at the target frame rate, as fast as it goes.
/// </summary>
internal static class HeadlessRunner
{
    public static int Run(GameOptions options, ProfileFolder profile, TextWriter stdout)
    {
        var app = GameApp.Create(options, profile: profile);
        app.World.Resources.AddProvider(new KeptClips(Path.Combine(app.Device.PersistentDataPath, "cache")).Provide, first: true);
        app.Start();
        Loop(app, options.HeadlessFrameLimit, stdout);
        return 0;
    }

    /// <summary>Steps a started app until it quits or <paramref name="frameLimit"/> frames have run, then saves and reports.</summary>
    internal static void Loop(GameApp app, int frameLimit, TextWriter stdout)
    {
        var world = app.World;
        var clock = Stopwatch.StartNew();
        double startTime = world.Clock.UnscaledTime;
        int frames = 0;
        while (frames < frameLimit && !world.QuitRequested)
        {
            world.Step(1f / Math.Max(1, world.Clock.TargetFrameRate));
            frames++;
        }
        double wall = clock.Elapsed.TotalMilliseconds;
        // Made before shutdown, while the stage it describes is still loaded.
        var summary = RunSummary.Make(frames, world.Clock.UnscaledTime - startTime, wall);
        app.Shutdown();
        stdout.WriteLine(summary.ToJson());
        stdout.Flush();
    }
}
