namespace Tidecatcher.Engine;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}

public readonly record struct LogEntry(LogLevel Level, string Text);

/// <summary>
/// The diagnostic log. Lines go to every sink; the console sink is on by default. Tests attach a
/// capture to read what was logged; a capture hears only its own flow of control, so tests running
/// side by side do not read each other's lines.
/// </summary>
public static class Debug
{
    static readonly object gate = new();
    static readonly List<Action<LogEntry>> sinks = new();
    static readonly AsyncLocal<Action<LogEntry>[]?> flowSinks = new();

    public static bool ConsoleEnabled { get; set; } = true;

    public static void Log(string text) => Write(LogLevel.Info, text);
    public static void LogWarning(string text) => Write(LogLevel.Warning, text);
    public static void LogError(string text) => Write(LogLevel.Error, text);
    public static void LogException(Exception e) => Write(LogLevel.Error, e.ToString());

    public static void AddSink(Action<LogEntry> sink)
    {
        lock (gate) sinks.Add(sink);
    }

    public static void RemoveSink(Action<LogEntry> sink)
    {
        lock (gate) sinks.Remove(sink);
    }

    /// <summary>Adds a sink that hears the lines written in this flow of control and the flows it starts.</summary>
    public static void AddFlowSink(Action<LogEntry> sink) => flowSinks.Value = [.. flowSinks.Value ?? [], sink];

    public static void RemoveFlowSink(Action<LogEntry> sink)
    {
        if (flowSinks.Value is { } list) flowSinks.Value = list.Where(s => s != sink).ToArray();
    }

    static void Write(LogLevel level, string text)
    {
        var entry = new LogEntry(level, text);
        Action<LogEntry>[] copy;
        lock (gate) copy = sinks.ToArray();
        foreach (var s in copy) s(entry);
        if (flowSinks.Value is { } local)
            foreach (var s in local) s(entry);
        if (ConsoleEnabled)
        {
            var prefix = level switch { LogLevel.Warning => "[warn] ", LogLevel.Error => "[error] ", _ => "" };
            Console.Error.WriteLine(prefix + text);
        }
    }
}

/// <summary>Collects the log lines of its own flow of control while it is alive; dispose to detach.</summary>
public sealed class LogCapture : IDisposable
{
    readonly List<LogEntry> entries = new();
    readonly Action<LogEntry> sink;
    bool disposed;

    public LogCapture()
    {
        sink = e => { lock (entries) if (!disposed) entries.Add(e); };
        Debug.AddFlowSink(sink);
    }

    public IReadOnlyList<LogEntry> Entries
    {
        get { lock (entries) return entries.ToArray(); }
    }

    public IEnumerable<string> Lines(LogLevel? level = null) =>
        Entries.Where(e => level is null || e.Level == level).Select(e => e.Text);

    public bool Contains(string text) => Entries.Any(e => e.Text == text);

    public void Dispose()
    {
        lock (entries) disposed = true;
        Debug.RemoveFlowSink(sink);
    }
}
