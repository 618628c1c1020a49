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
        var app = GameApp.Create(options, profile: profile, rooms: DesktopRooms.For(options));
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
        var twoPlayer = TwoPlayerRun.Current;
        while (frames < frameLimit && !world.QuitRequested)
        {
            world.Step(1f / Math.Max(1, world.Clock.TargetFrameRate));
            frames++;
            // A room run plays against another game over the network: kept near real time, as the partner is.
            if (twoPlayer is not null) Pace(clock, world.Clock.UnscaledTime - startTime);
        }
        double wall = clock.Elapsed.TotalMilliseconds;
        // Made before shutdown, while the stage it describes is still loaded.
        var summary = RunSummary.Make(frames, world.Clock.UnscaledTime - startTime, wall);
        app.Shutdown();
        stdout.WriteLine(summary.ToJson());
        stdout.Flush();
    }

    /// <summary>Game seconds a two-player headless run may play per real second.</summary>
    public const double TwoPlayerSpeed = 2.0;

    static void Pace(Stopwatch clock, double simulatedSeconds)
    {
        double ahead = simulatedSeconds / TwoPlayerSpeed - clock.Elapsed.TotalSeconds;
        if (ahead > 0.002) Thread.Sleep(TimeSpan.FromSeconds(ahead));
    }
}
