using System.Collections.Concurrent;

namespace Tidecatcher.Server.Common;

/// <summary>
/// Refused requests: each one at Debug, and once a minute one Information line of how many were
/// refused and why, so a flood of bad requests cannot flood the log. No line names a player: the
/// reasons never quote a body.
/// </summary>
public sealed class RefusalLog(ILogger<RefusalLog> logger)
{
    private readonly ConcurrentDictionary<string, int> counts = new();

    public void Refused(HttpContext http, string reason)
    {
        logger.LogDebug("Refused {Path}: {Reason}", http.Request.Path, reason);
        counts.AddOrUpdate(reason, 1, (_, n) => n + 1);
    }

    /// <summary>Logs the refusals counted since the last summary, if any, and starts counting afresh.</summary>
    public void Summarize()
    {
        var taken = new List<(string Reason, int Count)>();
        foreach (string reason in counts.Keys)
        {
            if (counts.TryRemove(reason, out int n))
            {
                taken.Add((reason, n));
            }
        }
        if (taken.Count == 0)
        {
            return;
        }
        string reasons = string.Join("; ", taken.OrderByDescending(t => t.Count).ThenBy(t => t.Reason, StringComparer.Ordinal)
            .Select(t => $"{t.Reason} ×{t.Count}"));
        logger.LogInformation("Refused {Count} requests in the last minute: {Reasons}", taken.Sum(t => t.Count), reasons);
    }

    /// <summary>Writes the summary every minute of the server's clock.</summary>
    public sealed class Summarizer(RefusalLog log, TimeProvider clock) : BackgroundService
    {
        protected override async Task ExecuteAsync(CancellationToken stoppingToken)
        {
            using var timer = new PeriodicTimer(TimeSpan.FromMinutes(1), clock);
            try
            {
                while (await timer.WaitForNextTickAsync(stoppingToken))
                {
                    log.Summarize();
                }
            }
            catch (OperationCanceledException)
            {
            }
            log.Summarize();
        }
    }
}
