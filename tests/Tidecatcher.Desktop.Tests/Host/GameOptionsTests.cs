/*
 * Pins down the command line: which texts GameOptions.Parse accepts, what each property then
 * holds, and what the error says when it refuses. Two tables feed two theories, one reading
 * properties by name through reflection and one matching part of the exception message. The last
 * test goes through Program.Run instead, where a refusal turns into exit code 2 and text on
 * stderr, and help turns into exit code 0 and text on stdout.
 */
using Tidecatcher.Game;

namespace Tidecatcher.Desktop.Tests;

public class GameOptionsTests
{
    /// <summary>
    /// Splits on spaces only, with no quoting, so a value in the tables cannot contain a space.
    /// Empty entries are dropped, which makes "" an empty argument array rather than one blank
    /// argument; the rows for default values depend on that.
    /// </summary>
    static string[] Args(string line) => line.Split(' ', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>
    /// Turns a property value into the text used in the table. Null becomes "", so an option that
    /// was not given can be expected as an empty string, and booleans are written in lower case
    /// because bool.ToString would give "True" and "False".
    /// </summary>
    static string Show(object? value) => value switch
    {
        null => "",
        bool b => b ? "true" : "false",
        _ => value.ToString()!,
    };

    // command line | property | its value
    public static readonly TheoryData<string, string, string> Valid = new()
    {
        { "", nameof(GameOptions.Width), "1280" },
        { "", nameof(GameOptions.Height), "720" },
        { "", nameof(GameOptions.HeadlessFrameLimit), "3000" },
        { "", nameof(GameOptions.Offline), "false" },
        { "", nameof(GameOptions.Scene), "" },
        { "--data-dir saves", nameof(GameOptions.DataDir), "saves" },
        { "--data-dir=saves", nameof(GameOptions.DataDir), "saves" },
        { "--offline", nameof(GameOptions.Offline), "true" },
        { "--server http://10.0.0.5:5080/", nameof(GameOptions.ServerUrl), "http://10.0.0.5:5080" },
        { "--server=https://game.example", nameof(GameOptions.ServerUrl), "https://game.example" },
        { "--scene LobbyScene", nameof(GameOptions.Scene), "LobbyScene" },
        { "--chapter 3 --stage 5", nameof(GameOptions.Chapter), "3" },
        { "--chapter 3 --stage 5", nameof(GameOptions.Stage), "5" },
        { "--frames=60", nameof(GameOptions.Frames), "60" },
        { "--headless --frames 10", nameof(GameOptions.HeadlessFrameLimit), "10" },
        { "--headless", nameof(GameOptions.Headless), "true" },
        { "--screenshot out/shot.PNG", nameof(GameOptions.ScreenshotPath), "out/shot.PNG" },
        { "--seed -42", nameof(GameOptions.Seed), "-42" },
        { "--size 900x700", nameof(GameOptions.Width), "900" },
        { "--size 1920X1080", nameof(GameOptions.Height), "1080" },
        { "--dev --autoplay", nameof(GameOptions.Dev), "true" },
        { "--dev --autoplay", nameof(GameOptions.Autoplay), "true" },
        { "", nameof(GameOptions.Uncapped), "false" },
        { "--uncapped", nameof(GameOptions.Uncapped), "true" },
        { "-h", nameof(GameOptions.ShowHelp), "true" },
        { "--frames 5 --help", nameof(GameOptions.ShowHelp), "true" },
        { "--verbose", nameof(GameOptions.Verbose), "true" },
        { "", nameof(GameOptions.UsesThrowawayProfile), "false" },
        { "--offline --server http://h --size 900x700 --verbose", nameof(GameOptions.UsesThrowawayProfile), "false" },
        { "--temp-profile", nameof(GameOptions.UsesThrowawayProfile), "true" },
        { "--scene LobbyScene", nameof(GameOptions.UsesThrowawayProfile), "true" },
        { "--chapter 8", nameof(GameOptions.UsesThrowawayProfile), "true" },
        { "--stage 2", nameof(GameOptions.UsesThrowawayProfile), "true" },
        { "--autoplay", nameof(GameOptions.UsesThrowawayProfile), "true" },
        { "--headless", nameof(GameOptions.UsesThrowawayProfile), "true" },
        { "--frames 9", nameof(GameOptions.UsesThrowawayProfile), "true" },
        { "--screenshot a.png", nameof(GameOptions.UsesThrowawayProfile), "true" },
        { "--seed 3", nameof(GameOptions.UsesThrowawayProfile), "true" },
        { "--dev", nameof(GameOptions.UsesThrowawayProfile), "true" },
        { "--autoplay --chapter 8 --data-dir mine", nameof(GameOptions.UsesThrowawayProfile), "false" },
    };

    /// <summary>
    /// One row checks one property, so a command line that sets several is repeated: "--chapter 3
    /// --stage 5" appears once for Chapter and once for Stage. The UsesThrowawayProfile rows hold
    /// the rule that demo and developer options switch to a temporary profile, while an explicit
    /// --data-dir switches back: "--autoplay --chapter 8" together with "--data-dir mine" gives
    /// false.
    /// </summary>
    [Theory]
    [MemberData(nameof(Valid))]
    public void Parses_every_form_of_every_option(string line, string property, string expected)
    {
        var options = GameOptions.Parse(Args(line));
        // The property is looked up by the name that nameof put in the table, so a rename is
        // followed by the compiler. Values are compared as text, for example 900 from "--size
        // 900x700" as "900".
        Assert.Equal(expected, Show(typeof(GameOptions).GetProperty(property)!.GetValue(options)));
    }

    // command line | what the message must say
    public static readonly TheoryData<string, string> Invalid = new()
    {
        { "--fps 30", "Unknown option '--fps'" },
        { "level1", "Unexpected argument 'level1'" },
        { "--", "Unexpected argument '--'" },
        { "--frames", "--frames needs a value: --frames N" },
        { "--frames --offline", "--frames needs a value" },
        { "--data-dir=", "--data-dir needs a value" },
        { "--frames abc", "--frames expects a whole number, not 'abc'" },
        { "--frames 99999999999", "--frames expects a whole number" },
        { "--frames 2.5", "--frames expects a whole number" },
        { "--frames 0", "--frames must be 1 or more, not 0" },
        { "--chapter -1", "--chapter must be 1 or more" },
        { "--size 1280", "--size expects WIDTHxHEIGHT" },
        { "--size 1280x-720", "--size expects WIDTHxHEIGHT" },
        { "--size 1280x720x2", "--size expects WIDTHxHEIGHT" },
        { "--size 100x100", "between 160 and 8192" },
        { "--server ftp://host", "--server expects an http:// or https:// address" },
        { "--server localhost:5080", "--server expects an http:// or https:// address" },
        { "--server http://host/?x=1", "--server expects an http:// or https:// address" },
        { "--screenshot shot.jpg", "must end in .png" },
        { "--headless --screenshot a.png", "cannot be used with --headless" },
        { "--offline=yes", "--offline takes no value" },
        { "--seed 1 --seed 2", "--seed is given more than once" },
        { "--temp-profile --data-dir mine", "--temp-profile and --data-dir name two different profiles" },
    };

    /// <summary>
    /// Covers unknown names, missing values, bad numbers, ranges and options that contradict each
    /// other. "--frames 99999999999" is made of digits but does not fit an int, so it must get the
    /// same message as "abc" and not an overflow exception.
    /// </summary>
    [Theory]
    [MemberData(nameof(Invalid))]
    public void Rejects_bad_command_lines_with_a_message_that_names_the_problem(string line, string expected)
    {
        // Assert.Throws wants exactly GameOptionsException, so a FormatException leaking out of
        // number parsing would fail here. Only a fragment of the message is compared, which leaves
        // the rest of the wording free to change.
        var e = Assert.Throws<GameOptionsException>(() => GameOptions.Parse(Args(line)));
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void Program_reports_a_bad_command_line_and_prints_help_on_request()
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        Assert.Equal(2, Program.Run(["--frames", "x"], stdout, stderr));
        Assert.Contains("--frames expects a whole number", stderr.ToString());
        // A refused command line must leave stdout empty, so a script reading the output never
        // takes an error for a result.
        Assert.Equal("", stdout.ToString());

        stdout = new StringWriter();
        Assert.Equal(0, Program.Run(["--help"], stdout, new StringWriter()));
        Assert.Contains("--headless", stdout.ToString());
        // The help text has to quote the same default that the first table expects for
        // HeadlessFrameLimit; changing the default means changing both.
        Assert.Contains("3000 frames", stdout.ToString());
        // Every scene --scene accepts is named.
        var app = GameApp.Create(GameOptions.Parse(["--offline", "--temp-profile"]));
        // ToList copies the names while the app is still up, so the checks after Shutdown do not
        // depend on the state of its world. NotEmpty comes first because Assert.All passes on an
        // empty list.
        var scenes = app.World.Scenes.Names.ToList();
        app.Shutdown();
        Assert.NotEmpty(scenes);
        Assert.All(scenes, name => Assert.Contains(name, stdout.ToString()));
    }
}
