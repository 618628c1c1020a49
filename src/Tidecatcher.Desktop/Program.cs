using Tidecatcher.Engine;
using Tidecatcher.Game;

namespace Tidecatcher.Desktop;

/// <summary>The desktop entry: read the command line, then run the game headless or in a window.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        // A window benchmark timing the built game asks for its start-up figures through the environment.
        var report = Environment.GetEnvironmentVariable(FrameProbe.ReportVariable);
        if (string.IsNullOrEmpty(report)) return Run(args, Console.Out, Console.Error);
        var probe = new FrameProbe();
        FrameProbe.Current = probe;
        int code = Run(args, Console.Out, Console.Error);
        probe.WriteReport(report);
        return code;
    }

    /// <summary>Exit codes: 0 done, 1 the run failed, 2 the command line cannot be used.</summary>
    internal static int Run(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr)
    {
        GameOptions options;
        try
        {
            options = GameOptions.Parse(args);
        }
        catch (GameOptionsException e)
        {
            stderr.WriteLine("tidecatcher: " + e.Message);
            return 2;
        }
        if (options.ShowHelp)
        {
            stdout.Write(GameOptions.HelpText);
            return 0;
        }
        if (!options.Headless && DisplayCheck.Problem() is { } noDisplay)
        {
            stderr.WriteLine("tidecatcher: " + noDisplay);
            return 1;
        }

        // The console is for the player: warnings and errors. The file keeps every line.
        Debug.ConsoleLevel = options.Verbose ? LogLevel.Info : LogLevel.Warning;
        using var logFile = LogFile.Open(LogFile.DefaultFolder());
        try
        {
            using var profile = ProfileFolder.For(options);
            using var folderLock = DataFolderLock.TryAcquire(profile.Path);
            if (folderLock is null)
            {
                stderr.WriteLine($"tidecatcher: Tidecatcher is already running with the profile in {profile.Path}. "
                    + "Close that copy first, or start this one with --temp-profile to play on a throwaway profile.");
                return 1;
            }
            return options.Headless ? HeadlessRunner.Run(options, profile, stdout) : WindowHost.Run(options, profile, stderr);
        }
        catch (GameOptionsException e)
        {
            stderr.WriteLine("tidecatcher: " + e.Message);
            return 2;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine("tidecatcher: " + e.Message);
            return 1;
        }
    }
}
