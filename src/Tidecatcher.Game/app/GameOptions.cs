/*
 * Turns an argument list into a GameOptions object whose properties other code can only read.
 * Parse walks the arguments once from left to right, looks each name up in Known to learn whether
 * it takes a value, and hands the value's text to a small parser that either returns it or throws
 * GameOptionsException. Rules about pairs of options run after the walk, when both are known. A
 * new option needs a property, an entry in Known, a case in the switch and its lines in HelpText.
 */
using System.Globalization;

namespace Tidecatcher.Game;

/// <summary>A command line that cannot be used; the message says which argument and why.</summary>
public sealed class GameOptionsException(string message) : Exception(message);

/// <summary>
/// The parsed command line. The same options serve players, tests and benchmarks; parsing is strict
/// so that a typo stops the game instead of silently running something else.
/// </summary>
public sealed class GameOptions
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;
    /// <summary>Frames a headless run takes when it is not told how many and the game never quits.</summary>
    public const int DefaultHeadlessFrames = 3000;
    /// <summary>
    /// Both bounds are inclusive and apply to width and height alike; ParseSize is where they are
    /// enforced.
    /// </summary>
    const int MinSide = 160, MaxSide = 8192;

    /// <summary>
    /// A folder named here turns UsesThrowawayProfile off even when demo or developer options are
    /// also given.
    /// </summary>
    public string? DataDir { get; private set; }
    public bool Offline { get; private set; }
    /// <summary>
    /// Null without --server; otherwise an absolute http or https address that ParseServer has
    /// stripped of trailing slashes.
    /// </summary>
    public string? ServerUrl { get; private set; }
    /// <summary>
    /// Kept as typed: scene names are registered only while GameApp is being built, so its
    /// constructor is what rejects an unknown one, with the same exception type as Parse.
    /// </summary>
    public string? Scene { get; private set; }
    /// <summary>
    /// Null means "not given", which differs from 1: GameApp leaves the stage selection alone when
    /// Chapter and Stage are both null, but fills in 1 for the missing one otherwise. So --stage 3
    /// alone selects chapter 1, stage 3.
    /// </summary>
    public int? Chapter { get; private set; }
    public int? Stage { get; private set; }
    public int? Frames { get; private set; }
    public string? ScreenshotPath { get; private set; }
    public bool Headless { get; private set; }
    /// <summary>
    /// Nullable so that 0 remains a usable seed: --seed 0 still counts as given, and so also
    /// selects the throwaway profile.
    /// </summary>
    public int? Seed { get; private set; }
    public int Width { get; private set; } = DefaultWidth;
    public int Height { get; private set; } = DefaultHeight;
    public bool Dev { get; private set; }
    public bool Autoplay { get; private set; }
    /// <summary>No frame cap and a fixed step of one target frame, as headless runs do: for window benchmarks.</summary>
    public bool Uncapped { get; private set; }
    /// <summary>A scripted two-player run: the lobby's two-player start for --chapter, then the run to its end.</summary>
    public bool TwoPlayer { get; private set; }
    /// <summary>
    /// Parse only records the request and prints nothing; showing HelpText is up to the caller.
    /// </summary>
    public bool ShowHelp { get; private set; }
    public bool Verbose { get; private set; }
    public bool TempProfile { get; private set; }

    /// <summary>
    /// Demo and developer runs, and --temp-profile, play on a throwaway profile unless --data-dir
    /// names one: they must not unlock chapters or add gold in the player's own.
    /// </summary>
    public bool UsesThrowawayProfile =>
        DataDir is null && (TempProfile || Scene is not null || Chapter is not null || Stage is not null || Autoplay
            || Headless || Frames is not null || ScreenshotPath is not null || Seed is not null || Dev);

    /// <summary>Frames the headless runner steps at most.</summary>
    public int HeadlessFrameLimit => Frames ?? DefaultHeadlessFrames;

    /// <summary>
    /// One shared instance with no option set. Parse starts from a new object instead of this one,
    /// so its private setters never alter the defaults.
    /// </summary>
    public static GameOptions Default { get; } = new();

    /// <summary>
    /// With two dollar signs, only doubled braces are filled in, so the single braces of the JSON
    /// sample stay literal. A constant string can take in only constant strings, so the scene names
    /// must remain const, and the integer defaults are typed out by hand: 1280x720 and 3000 must be
    /// changed here together with DefaultWidth, DefaultHeight and DefaultHeadlessFrames.
    /// </summary>
    public const string HelpText =
        $$"""
        Tidecatcher: a 2D arcade fishing game.

        Usage: Tidecatcher.Desktop [options]

          --data-dir DIR      folder for settings and saved data (default: $XDG_DATA_HOME/tidecatcher,
                              else ~/.local/share/tidecatcher)
          --offline           play without the network
          --server URL        the game server's base address, http:// or https://
          --scene NAME        start in this scene instead of the first one: {{SplashScene.SceneName}},
                              {{LobbySceneBuilder.SceneName}} or {{InGameScene.SceneName}}
          --chapter N         chapter to play (1 or more)
          --stage N           stage of the chapter to play (1 or more)
          --size WxH          window size in pixels (default 1280x720)
          --frames N          quit after N frames
          --screenshot PATH   write a PNG of the last frame to PATH (needs a window)
          --headless          run without a window, with a fixed step of 1/frame rate, as fast as it
                              goes; stops when the game quits or after --frames N (default 3000 frames),
                              then prints one JSON line: {"frames":N,"simulatedSeconds":S,
                              "wallMilliseconds":W, ...} and, in a stage, where the run stands
                              and what it caught, earned and spent
          --seed N            seed of the game's random numbers
          --autoplay          a bot plays
          --uncapped          draw as fast as it goes with a fixed step of 1/frame rate (window benchmarks)
          --two-player        start two-player matchmaking for --chapter (and --stage) from the lobby, as
                              the two-player button does, and play the run to its end; a headless run
                              then stops and its summary line also names the room's stages, how each
                              stage end was decided and whether the partner stayed to the end
          --dev               developer keys
          --temp-profile      play on a throwaway profile, deleted at exit; --scene, --chapter,
                              --stage, --autoplay, --headless, --frames, --screenshot, --seed and
                              --dev do so too unless --data-dir is given
          --verbose           show every log line on the console, not only warnings and errors
          --help, -h          show this text

        Options take their value as the next argument or after '=' (--frames=60).
        Every log line of a run goes to $XDG_STATE_HOME/tidecatcher/game-*.log (else
        ~/.local/state/tidecatcher); the last few runs are kept.
        """;

    /// <summary>Parses the arguments; throws <see cref="GameOptionsException"/> on anything it cannot use.</summary>
    public static GameOptions Parse(IReadOnlyList<string> args)
    {
        var o = new GameOptions();
        // Holds names without their values, so --frames=60 followed by --frames 90 is a duplicate.
        // Help is handled before this check and may be repeated.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            if (arg is "-h" or "--help")
            {
                // Parsing goes on after help, so a bad argument elsewhere on the line still
                // throws.
                o.ShowHelp = true;
                continue;
            }
            // The length test refuses a bare "--", which has no meaning here as an end-of-options
            // mark.
            if (!arg.StartsWith("--", StringComparison.Ordinal) || arg.Length == 2)
                throw new GameOptionsException($"Unexpected argument '{arg}'. Run with --help to see the options.");

            string name = arg;
            string? inline = null;
            // Only the first '=' splits, so a value may itself contain one: --data-dir=a=b gives
            // the name --data-dir and the value a=b.
            int eq = arg.IndexOf('=');
            if (eq > 0)
            {
                name = arg[..eq];
                inline = arg[(eq + 1)..];
            }
            if (!Known.TryGetValue(name, out var valueName))
                throw new GameOptionsException($"Unknown option '{name}'. Run with --help to see the options.");
            if (!seen.Add(name))
                throw new GameOptionsException($"{name} is given more than once.");

            string value = "";
            if (valueName is null)
            {
                if (inline is not null) throw new GameOptionsException($"{name} takes no value.");
            }
            else if (inline is not null)
            {
                value = inline;
            }
            else
            {
                // A following argument that begins with two dashes is taken as the next option, so
                // --frames --dev reports a missing value. A single dash is accepted, which lets
                // --seed -5 work; a value that does begin with two dashes has to be written after
                // '='.
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new GameOptionsException($"{name} needs a value: {name} {valueName}.");
                // Advancing i here keeps the loop from reading the value again as an argument of
                // its own.
                value = args[++i];
            }
            // Catches what both forms let through, such as --scene= or a quoted blank. Flags are
            // left out because their value is always empty.
            if (valueName is not null && value.Trim().Length == 0)
                throw new GameOptionsException($"{name} needs a value: {name} {valueName}.");

            // There is no default case: a name added to Known but not here would be accepted and
            // have no effect.
            switch (name)
            {
                case "--data-dir": o.DataDir = value; break;
                case "--offline": o.Offline = true; break;
                case "--server": o.ServerUrl = ParseServer(value); break;
                case "--scene": o.Scene = value; break;
                case "--chapter": o.Chapter = ParseInt(name, value, 1); break;
                case "--stage": o.Stage = ParseInt(name, value, 1); break;
                case "--frames": o.Frames = ParseInt(name, value, 1); break;
                case "--screenshot": o.ScreenshotPath = ParseScreenshot(value); break;
                case "--headless": o.Headless = true; break;
                case "--seed": o.Seed = ParseInt(name, value, int.MinValue); break;
                case "--size": (o.Width, o.Height) = ParseSize(value); break;
                case "--dev": o.Dev = true; break;
                case "--autoplay": o.Autoplay = true; break;
                case "--uncapped": o.Uncapped = true; break;
                case "--two-player": o.TwoPlayer = true; break;
                case "--verbose": o.Verbose = true; break;
                case "--temp-profile": o.TempProfile = true; break;
            }
        }
        // Checked after the loop so that the order of the two options does not matter.
        if (o.TempProfile && o.DataDir is not null)
            throw new GameOptionsException("--temp-profile and --data-dir name two different profiles; give one of them.");
        if (o.Headless && o.ScreenshotPath is not null)
            throw new GameOptionsException("--screenshot needs a window; it cannot be used with --headless.");
        return o;
    }

    // Option name → the placeholder of its value, or null for a flag.
    static readonly Dictionary<string, string?> Known = new(StringComparer.Ordinal)
    {
        ["--data-dir"] = "DIR",
        ["--offline"] = null,
        ["--server"] = "URL",
        ["--scene"] = "NAME",
        ["--chapter"] = "N",
        ["--stage"] = "N",
        ["--frames"] = "N",
        ["--screenshot"] = "PATH",
        ["--headless"] = null,
        ["--seed"] = "N",
        ["--size"] = "WxH",
        ["--dev"] = null,
        ["--autoplay"] = null,
        ["--uncapped"] = null,
        ["--two-player"] = null,
        ["--verbose"] = null,
        ["--temp-profile"] = null,
    };

    /// <summary>
    /// The smallest allowed value, min, is inclusive. Only digits with an optional leading sign are
    /// read, so spaces and separators fail, and a number too large for an int, such as 2147483648,
    /// gets the "whole number" message. Passing int.MinValue, as --seed does, switches the lower
    /// limit off.
    /// </summary>
    static int ParseInt(string name, string value, int min)
    {
        if (!int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n))
            throw new GameOptionsException($"{name} expects a whole number, not '{value}'.");
        if (n < min) throw new GameOptionsException($"{name} must be {min} or more, not {n}.");
        return n;
    }

    static string ParseServer(string value)
    {
        if (!Uri.TryCreate(value, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            || string.IsNullOrEmpty(uri.Host) || uri.Query.Length > 0 || uri.Fragment.Length > 0 || uri.UserInfo.Length > 0)
            throw new GameOptionsException($"--server expects an http:// or https:// address such as http://127.0.0.1:5080, not '{value}'.");
        // Every request path starts with '/', so the base address must not end with one.
        return value.TrimEnd('/');
    }

    /// <summary>
    /// Looks only at the ending, in either letter case; whether the file can be written is not
    /// tested here.
    /// </summary>
    static string ParseScreenshot(string value)
    {
        if (!value.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
            throw new GameOptionsException($"--screenshot writes a PNG file; the path must end in .png, not '{value}'.");
        return value;
    }

    static (int, int) ParseSize(string value)
    {
        // Exactly two parts must come out, so 1280 and 1280x720x2 both fail. NumberStyles.None
        // takes digits alone, so 1280x-720 is refused as malformed before the range is looked at.
        var parts = value.Split('x', 'X');
        if (parts.Length != 2
            || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h))
            throw new GameOptionsException($"--size expects WIDTHxHEIGHT in pixels such as 1280x720, not '{value}'.");
        // 160x160 and 8192x8192 pass, while 159x720 is refused for its width alone.
        if (w < MinSide || h < MinSide || w > MaxSide || h > MaxSide)
            throw new GameOptionsException($"--size must be between {MinSide} and {MaxSide} pixels on each side, not {w}x{h}.");
        return (w, h);
    }
}
