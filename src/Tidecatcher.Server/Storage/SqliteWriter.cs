using System.Data.Common;
using System.Threading.Channels;
using Tidecatcher.Server.Common;

namespace Tidecatcher.Server.Storage;

/// <summary>
/// The one writer of the SQLite file. Each round takes every write queued so far, runs them in queue
/// order in one transaction (each in a savepoint of its own, so one failing write takes only itself
/// back) and commits once; only after that commit has reached the disk are the writes answered.
/// Queue order is arrival order, so a player's saves are stored in the order they came in.
/// </summary>
internal sealed class SqliteWriter : IAsyncDisposable
{
    // Bounds how long the first write of a round waits behind the others.
    private const int MaxRound = 512;

    private readonly DbConnectionFactory db;
    private readonly ILogger logger;
    private readonly Channel<Job> queue = Channel.CreateUnbounded<Job>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Task loop;

    public SqliteWriter(DbConnectionFactory db, ILogger logger)
    {
        this.db = db;
        this.logger = logger;
        loop = Task.Run(RunAsync);
    }

    public Task<T> WriteAsync<T>(Func<DbSession, Task<T>> work, CancellationToken ct)
    {
        var job = new Job<T>(work);
        if (!queue.Writer.TryWrite(job))
        {
            throw new ServerFaultException("storage is shutting down");
        }
        // A caller that hangs up stops waiting; its write still happens, in its place in the queue.
        return job.Answer.WaitAsync(ct);
    }

    private async Task RunAsync()
    {
        var round = new List<Job>(MaxRound);
        DbConnection? connection = null;
        var kept = new Dictionary<string, DbCommand>();
        try
        {
            while (await queue.Reader.WaitToReadAsync())
            {
                round.Clear();
                while (round.Count < MaxRound && queue.Reader.TryRead(out var job))
                {
                    round.Add(job);
                }
                try
                {
                    connection ??= await db.OpenAsync(CancellationToken.None);
                    await CommitRoundAsync(connection, kept, round);
                    foreach (var job in round)
                    {
                        job.Finish();
                    }
                }
                catch (Exception e)
                {
                    // Nothing of this round is stored: every write in it fails, and the next round
                    // starts on a fresh connection.
                    logger.LogError(e, "Storage round of {Count} writes failed", round.Count);
                    foreach (var job in round)
                    {
                        job.Fail(e is ServerFaultException ? e : new ServerFaultException("storage write failed", e));
                    }
                    DisposeKept(kept);
                    if (connection is not null)
                    {
                        await connection.DisposeAsync();
                        connection = null;
                    }
                }
            }
        }
        finally
        {
            DisposeKept(kept);
            if (connection is not null)
            {
                await connection.DisposeAsync();
            }
        }
    }

    private static async Task CommitRoundAsync(DbConnection connection, Dictionary<string, DbCommand> kept, List<Job> round)
    {
        // BEGIN IMMEDIATE: the write lock up front, so a competing process waits in the busy timeout.
        await using var transaction = await connection.BeginTransactionAsync(CancellationToken.None);
        var session = new DbSession(connection, transaction, kept);
        foreach (var job in round)
        {
            await session.ExecuteAsync("SAVEPOINT write");
            try
            {
                await job.RunAsync(session);
            }
            catch (Exception e)
            {
                job.Failure = e;
                // Throws when SQLite has already rolled the whole transaction back: then the round fails.
                await session.ExecuteAsync("ROLLBACK TO write");
            }
            await session.ExecuteAsync("RELEASE write");
        }
        await transaction.CommitAsync(CancellationToken.None);
    }

    private static void DisposeKept(Dictionary<string, DbCommand> kept)
    {
        foreach (var command in kept.Values)
        {
            command.Dispose();
        }
        kept.Clear();
    }

    public async ValueTask DisposeAsync()
    {
        queue.Writer.TryComplete();
        await loop;
    }

    private abstract class Job
    {
        public Exception? Failure { get; set; }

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
