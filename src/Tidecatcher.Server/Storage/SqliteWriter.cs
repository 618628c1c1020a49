using System.Collections.Concurrent;
using System.Data.Common;
using Tidecatcher.Server.Common;

namespace Tidecatcher.Server.Storage;

/// <summary>
/// The one writer of the SQLite file. Each round takes every write queued so far, runs them in queue
/// order in one transaction and commits once; only after that commit has reached the disk are the
/// writes answered. Queue order is arrival order, so a player's saves are stored in the order they
/// came in. There is no writer thread: a caller that finds nobody writing runs the rounds itself, so a
/// lone save costs no hand-over between threads.
/// </summary>
internal sealed class SqliteWriter : IAsyncDisposable
{
    // Bounds how long the first write of a round waits behind the others.
    private const int MaxRound = 256;

    private readonly DbConnectionFactory db;
    private readonly ILogger logger;
    private readonly ConcurrentQueue<Job> queue = new();
    private readonly List<Job> round = new(MaxRound);
    private readonly Dictionary<string, DbCommand> kept = [];
    private DbConnection? connection;
    private int writing;
    private bool closed;

    public SqliteWriter(DbConnectionFactory db, ILogger logger)
    {
        this.db = db;
        this.logger = logger;
    }

    public async Task<T> WriteAsync<T>(Func<DbSession, Task<T>> work, CancellationToken ct)
    {
        if (Volatile.Read(ref closed))
        {
            throw new ServerFaultException("storage is shutting down");
        }
        var job = new Job<T>(work);
        queue.Enqueue(job);
        await DrainAsync(job);
        // A caller that hangs up stops waiting; its write still happens, in its place in the queue.
        return await job.Answer.WaitAsync(ct);
    }

    /// <summary>
    /// Writes rounds while the queue holds writes and nobody else writes. A request's caller stops once
    /// its own write is answered and leaves the rest to a drain of its own, so no request waits behind
    /// an endless stream of others. Checking the queue again after letting go of the flag catches a
    /// write queued while the flag was held.
    /// </summary>
    private async Task DrainAsync(Job? mine)
    {
        while (!queue.IsEmpty && Interlocked.CompareExchange(ref writing, 1, 0) == 0)
        {
            try
            {
                while (!queue.IsEmpty && mine?.IsDone != true)
                {
                    await WriteRoundAsync();
                }
            }
            finally
            {
                Volatile.Write(ref writing, 0);
            }
            if (mine?.IsDone == true)
            {
                if (!queue.IsEmpty)
                {
                    _ = Task.Run(() => DrainAsync(null));
                }
                return;
            }
        }
    }

    private async Task WriteRoundAsync()
    {
        round.Clear();
        while (round.Count < MaxRound && queue.TryDequeue(out var job))
        {
            round.Add(job);
        }
        try
        {
            connection ??= await db.OpenAsync(CancellationToken.None);
            if (!await TryCommitAsync(round))
            {
                // One write failed and took the round's transaction with it: each goes again on its own,
                // so only the failing one fails.
                foreach (var job in round)
                {
                    job.Failure = null;
                    await TryCommitAsync([job]);
                }
            }
            foreach (var job in round)
            {
                job.Finish();
            }
        }
        catch (Exception e)
        {
            // Nothing unanswered of this round is stored; the next round starts on a fresh connection.
            logger.LogError(e, "Storage round of {Count} writes failed", round.Count);
            foreach (var job in round)
            {
                job.Fail(e is ServerFaultException ? e : new ServerFaultException("storage write failed", e));
            }
            await CloseConnectionAsync();
        }
    }

    /// <summary>False, with nothing stored, when one of the writes threw (its failure is kept on it).</summary>
    private async Task<bool> TryCommitAsync(IReadOnlyList<Job> jobs)
    {
        // BEGIN IMMEDIATE: the write lock up front, so a competing process waits in the busy timeout.
        await using var transaction = await connection!.BeginTransactionAsync(CancellationToken.None);
        var session = new DbSession(connection, transaction, kept);
        foreach (var job in jobs)
        {
            try
            {
                await job.RunAsync(session);
            }
            catch (Exception e)
            {
                job.Failure = e;
                await transaction.RollbackAsync(CancellationToken.None);
                return false;
            }
        }
        await transaction.CommitAsync(CancellationToken.None);
        return true;
    }

    private async Task CloseConnectionAsync()
    {
        foreach (var command in kept.Values)
        {
            command.Dispose();
        }
        kept.Clear();
        if (connection is not null)
        {
            await connection.DisposeAsync();
            connection = null;
        }
    }

    public async ValueTask DisposeAsync()
    {
        Volatile.Write(ref closed, true);
        // The round in progress finishes first; then whatever is still queued is written before closing.
        while (Interlocked.CompareExchange(ref writing, 1, 0) != 0)
        {
            await Task.Delay(1);
        }
        while (!queue.IsEmpty)
        {
            await WriteRoundAsync();
        }
        await CloseConnectionAsync();
        Volatile.Write(ref writing, 0);
    }

    private abstract class Job
    {
        public Exception? Failure { get; set; }

        public abstract bool IsDone { get; }

        public abstract Task RunAsync(DbSession session);

        /// <summary>After the commit: the work's result, or its own failure.</summary>
        public abstract void Finish();

        public abstract void Fail(Exception e);
    }

    private sealed class Job<T>(Func<DbSession, Task<T>> work) : Job
    {
        private readonly TaskCompletionSource<T> answer = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private T? result;

        public Task<T> Answer => answer.Task;

        public override bool IsDone => answer.Task.IsCompleted;

        public override async Task RunAsync(DbSession session) => result = await work(session);

        public override void Finish()
        {
            if (Failure is not null)
            {
                answer.TrySetException(Failure);
            }
            else
            {
                answer.TrySetResult(result!);
            }
        }

        public override void Fail(Exception e) => answer.TrySetException(e);
    }
}
