using System.Text.RegularExpressions;

namespace Tidecatcher.Engine;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}

public readonly record struct LogEntry(LogLevel Level, string Text);

/// <summary>
/// The diagnostic log. Lines go to every sink as they were written; the console shows those at
/// <see cref="ConsoleLevel"/> and above, without the rich-text tags the game wraps some lines in.
/// Tests attach a capture to read what was logged; a capture hears only its own flow of control, so
/// tests running side by side do not read each other's lines.
/// </summary>
public static partial class Debug
{
    static readonly object gate = new();
    static readonly List<Action<LogEntry>> sinks = new();
    static readonly AsyncLocal<Action<LogEntry>[]?> flowSinks = new();

    public static bool ConsoleEnabled { get; set; } = true;

    /// <summary>The least level the console shows; a player sees warnings and errors, --verbose everything.</summary>
    public static LogLevel ConsoleLevel { get; set; } = LogLevel.Warning;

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

    /// <summary>The line as a person reads it: level prefix, no markup; null when nothing is left to read.</summary>
    public static string? Readable(LogEntry entry)
    {
        var text = StripMarkup(entry.Text);
        if (string.IsNullOrWhiteSpace(text)) return null;
        var prefix = entry.Level switch { LogLevel.Warning => "[warn] ", LogLevel.Error => "[error] ", _ => "" };
        return prefix + text;
    }

    /// <summary>Removes rich-text tags (color, b, i, size) and keeps the words between them.</summary>
    public static string StripMarkup(string text) => text.Contains('<') ? MarkupTag().Replace(text, "") : text;

    [GeneratedRegex(@"</?(?:color|b|i|size)(?:=[^>]*)?>", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex MarkupTag();

    static void Write(LogLevel level, string text)
    {
        var entry = new LogEntry(level, text);
        Action<LogEntry>[] copy;
        lock (gate) copy = sinks.ToArray();
        foreach (var s in copy) s(entry);
        if (flowSinks.Value is { } local)
            foreach (var s in local) s(entry);
        if (ConsoleEnabled && level >= ConsoleLevel && Readable(entry) is { } line) Console.Error.WriteLine(line);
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
