/*
 * Collects log entries in memory so that tests can search them. Each Logger made by CreateLogger
 * writes to the one queue of its provider, which takes entries from several threads at once.
 */
using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace Tidecatcher.Server.Tests;

/// <summary>Every line the server logs, as text, exceptions included.</summary>
public sealed class CapturedLogs : ILoggerProvider
{
    private readonly ConcurrentQueue<(LogLevel Level, string Category, string Text)> lines = new();

    /// <summary>
    /// Each read copies the queue, so a caller can go through the result while the server keeps
    /// logging.
    /// </summary>
    public IReadOnlyList<(LogLevel Level, string Category, string Text)> Lines => lines.ToArray();

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    public void Dispose()
    {
    }

    private sealed class Logger(CapturedLogs owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            // Structured values too: an identifier passed as a property would reach a log store even unrendered.
            string values = state is IEnumerable<KeyValuePair<string, object?>> pairs
                ? string.Join(" ", pairs.Select(p => $"{p.Key}={p.Value}"))
                : "";
            // An entry reads as the rendered message, then the key=value pairs in brackets, then
            // the exception on a new line if there is one.
            owner.lines.Enqueue((logLevel, category, $"{formatter(state, exception)} [{values}]{(exception is null ? "" : "\n" + exception)}"));
        }
    }
}
