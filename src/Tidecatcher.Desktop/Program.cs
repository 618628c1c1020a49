using Tidecatcher.Game;

namespace Tidecatcher.Desktop;

/// <summary>The desktop entry: read the command line, then run the game headless or in a window.</summary>
public static class Program
{
    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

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
        try
        {
            return options.Headless ? HeadlessRunner.Run(options, stdout) : WindowHost.Run(options, stderr);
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
