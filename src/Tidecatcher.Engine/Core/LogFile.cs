using System.Globalization;
using System.Text;

namespace Tidecatcher.Engine;

/// <summary>
/// Every log line of one run in a file of its own, "game-{time}-{process}.log" in the log folder;
/// opening one removes the oldest so that the last <see cref="KeptRuns"/> runs stay. Two copies
/// running side by side each write their own file.
/// </summary>
public sealed class LogFile : IDisposable
{
    public const int KeptRuns = 5;
    public const string FilePrefix = "game-";

    readonly StreamWriter writer;
    readonly Action<LogEntry> sink;
    readonly object gate = new();
    bool closed;

    public string FilePath { get; }

    LogFile(string path, StreamWriter writer)
    {
        FilePath = path;
        this.writer = writer;
        sink = Write;
        Debug.AddSink(sink);
    }

    /// <summary>$XDG_STATE_HOME/tidecatcher, else ~/.local/state/tidecatcher.</summary>
    public static string DefaultFolder()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_STATE_HOME");
        var root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "state");
        return Path.Combine(root, "tidecatcher");
    }

    /// <summary>Starts this run's file and attaches it to the log; null (and a warning) when the folder cannot be written.</summary>
    public static LogFile? Open(string folder)
    {
        try
        {
            Directory.CreateDirectory(folder);
            var stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
            var path = Path.Combine(folder, $"{FilePrefix}{stamp}-{Environment.ProcessId.ToString(CultureInfo.InvariantCulture)}.log");
            var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
            var writer = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
            var file = new LogFile(path, writer);
            RemoveOld(folder, path);
            return file;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"No log file in {folder}: {e.Message}");
            return null;
        }
    }

    static void RemoveOld(string folder, string current)
    {
        // The names start with the time, so name order is age order.
        var old = Directory.GetFiles(folder, FilePrefix + "*.log")
            .Where(p => p != current)
            .OrderByDescending(p => Path.GetFileName(p), StringComparer.Ordinal)
            .Skip(KeptRuns - 1);
        foreach (var path in old)
        {
            try { File.Delete(path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    void Write(LogEntry entry)
    {
        var line = Debug.Readable(entry);
        if (line is null) return;
        var stamped = DateTime.Now.ToString("HH:mm:ss.fff ", CultureInfo.InvariantCulture) + line;
        lock (gate)
        {
            if (closed) return;
            try { writer.WriteLine(stamped); }
            catch (IOException)
            {
                // A full disk loses log lines, never the game.
            }
        }
    }

    public void Dispose()
    {
        Debug.RemoveSink(sink);
        lock (gate)
        {
            if (closed) return;
            closed = true;
            writer.Dispose();
        }
    }
}
