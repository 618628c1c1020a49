/*
 * Checks what log lines look like on the console, in a capturing sink and in a log file.
 * WriteSample sends the same five lines through Debug in each test, and the expected lists show
 * what remains after level filtering and markup removal. Console.Error and the Debug settings
 * belong to the whole process, so they are saved when the test object is built and put back in
 * Dispose.
 */
using Tidecatcher.Engine;

namespace Tidecatcher.Engine.Tests;

// The console and the log's global sinks are the process's own: these tests run while no other test writes.
[CollectionDefinition(nameof(LogTests), DisableParallelization = true)]
public sealed class LogTestsRunAlone { }

[Collection(nameof(LogTests))]
public sealed class LogTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so every test gets a folder of its own and saves
    /// the settings before changing them.
    /// </summary>
    readonly string folder = Path.Combine(Path.GetTempPath(), "tidecatcher-logs-" + Guid.NewGuid().ToString("N"));
    readonly TextWriter savedError = Console.Error;
    readonly bool savedEnabled = Debug.ConsoleEnabled;
    readonly LogLevel savedLevel = Debug.ConsoleLevel;

    public void Dispose()
    {
        Console.SetError(savedError);
        Debug.ConsoleEnabled = savedEnabled;
        Debug.ConsoleLevel = savedLevel;
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    static void WriteSample()
    {
        Debug.Log("스트링 파싱 시작");
        Debug.LogWarning("Room service disconnected: <b>ConnectFailed</b>");
        Debug.LogError("<color=red>리소스 저장 실패: Connection refused</color>");
        // Nothing is left of this line once the markup is removed, so the console and the file
        // show no line for it.
        Debug.LogError("<color=red></color>");
        // A "<" that does not open a tag has to survive the removal of markup.
        Debug.LogError("a <3 b and x<y stay");
    }

    // console level | lines the console shows
    public static TheoryData<LogLevel, string[]> ConsoleCases => new()
    {
        { LogLevel.Warning, ["[warn] Room service disconnected: ConnectFailed", "[error] 리소스 저장 실패: Connection refused", "[error] a <3 b and x<y stay"] },
        { LogLevel.Info, ["스트링 파싱 시작", "[warn] Room service disconnected: ConnectFailed", "[error] 리소스 저장 실패: Connection refused", "[error] a <3 b and x<y stay"] },
    };

    [Theory]
    [MemberData(nameof(ConsoleCases))]
    public void The_console_shows_lines_from_its_level_up_without_markup_while_sinks_get_the_text_as_written(LogLevel level, string[] expected)
    {
        var console = new StringWriter();
        Console.SetError(console);
        Debug.ConsoleEnabled = true;
        Debug.ConsoleLevel = level;
        using var capture = new LogCapture();

        WriteSample();

        Assert.Equal(expected, console.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("<color=red>리소스 저장 실패: Connection refused</color>", capture.Lines(LogLevel.Error));
    }

    [Fact]
    public void A_log_file_gets_every_line_readable_and_only_the_last_runs_are_kept()
    {
        Debug.ConsoleEnabled = false;
        Directory.CreateDirectory(folder);
        // Two files more than may be kept. The digit i makes ordinal name order the same as age
        // order.
        var old = Enumerable.Range(0, LogFile.KeptRuns + 2).Select(i => Path.Combine(folder, $"{LogFile.FilePrefix}2020010{i}-000000-1.log")).ToList();
        foreach (var path in old) File.WriteAllText(path, "old");
        var server = Path.Combine(folder, "server.log");
        File.WriteAllText(server, "not ours");

        string written;
        using (var file = LogFile.Open(folder)!)
        {
            WriteSample();
            written = file.FilePath;
        }
        Debug.Log("after the file is closed");

        // Cuts each line after its first space, dropping the leading stamp that differs from run
        // to run.
        var lines = File.ReadAllLines(written).Select(l => l[(l.IndexOf(' ') + 1)..]).ToArray();
        Assert.Equal(["스트링 파싱 시작", "[warn] Room service disconnected: ConnectFailed", "[error] 리소스 저장 실패: Connection refused", "[error] a <3 b and x<y stay"], lines);
        var kept = Directory.GetFiles(folder, LogFile.FilePrefix + "*.log").Order(StringComparer.Ordinal).ToList();
        Assert.Equal(LogFile.KeptRuns, kept.Count);
        // The new file counts as one of the kept runs, so only the newest KeptRuns - 1 old files
        // remain beside it.
        Assert.Equal(old.TakeLast(LogFile.KeptRuns - 1).Append(written).Order(StringComparer.Ordinal), kept);
        // Its name lacks the log prefix, so the cleanup must leave it alone.
        Assert.True(File.Exists(server));
    }
}
