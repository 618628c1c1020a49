/*
 * Checks that killing the server process in the middle of a stream of saves loses none that it had
 * answered with OK. Six writers post numbered play results to a first server until enough are
 * answered, then that server is killed. A second one starts on the same workspace, and so on the
 * same database file, and must accept the old player and a new save. Only then is the file opened
 * directly and its rows compared with the numbers the writers collected.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Text;
using Microsoft.Data.Sqlite;
using Xunit.Abstractions;

namespace Tidecatcher.Server.Tests;

public sealed class DurabilityTests(ITestOutputHelper output) : IDisposable
{
    private readonly Workspace workspace = new();

    public void Dispose() => workspace.Dispose();

    [Fact]
    public async Task KilledMidStream_TheDatabaseIsSoundAndHoldsEverySaveThatWasAnswered()
    {
        FixtureSheets.WriteDefaults(workspace);
        // Filled by all the writers at once, hence the concurrent bags; read for the final
        // comparison only after every writer has ended.
        var answered = new ConcurrentBag<int>();
        var refused = new ConcurrentBag<HttpStatusCode>();
        string guid;

        using (var first = await ServerProcess.StartAsync(workspace))
        using (var http = new HttpClient { BaseAddress = first.Address, Timeout = TimeSpan.FromSeconds(20) })
        {
            guid = await LoginAsync(http, "");
            // Incremented before use, so the stream numbers its saves from 1 and leaves 0 for the
            // save made after the restart.
            int next = 0;
            // Continuations run elsewhere, so the writer that sets the result goes on posting and
            // does not run the rest of the test inline.
            var enough = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);

            async Task WriteUntilTheServerIsGone()
            {
                for (int attempt = 0; attempt < 2000; attempt++)
                {
                    int n = Interlocked.Increment(ref next);
                    try
                    {
                        using var response = await http.PostAsync("/game/SaveGamePlayResult", Json(Bodies.PlayResult(guid, stageId: n, catchedCount: n)));
                        if (response.StatusCode != HttpStatusCode.OK)
                        {
                            refused.Add(response.StatusCode);
                            return;
                        }
                        // Counted only once the OK has arrived: a save cut off before its answer
                        // promises nothing.
                        answered.Add(n);
                        if (answered.Count >= 150)
                        {
                            enough.TrySetResult();
                        }
                    }
                    catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
                    {
                        // The kill reaches a writer as a failed, reset or timed out request, which
                        // is its normal end.
                        return;
                    }
                }
            }

            var writers = Enumerable.Range(0, 6).Select(_ => Task.Run(WriteUntilTheServerIsGone)).ToArray();
            // Whichever comes first: 150 answers, or all writers giving up, which would otherwise
            // leave the test waiting forever.
            await Task.WhenAny(enough.Task, Task.WhenAll(writers));
            Assert.True(enough.Task.IsCompleted, $"the stream stopped early: {first.Output}");
            // Killed while the writers are still posting, so that some saves may be under way.
            await first.KillAsync();
            await Task.WhenAll(writers);
        }

        Assert.Empty(refused);
        using (var second = await ServerProcess.StartAsync(workspace))
        using (var http = new HttpClient { BaseAddress = second.Address, Timeout = TimeSpan.FromSeconds(20) })
        {
            Assert.Equal(guid, await LoginAsync(http, guid));
            using var after = await http.PostAsync("/game/SaveGamePlayResult", Json(Bodies.PlayResult(guid, stageId: 0, catchedCount: 0)));
            Assert.Equal(HttpStatusCode.OK, after.StatusCode);

            // Without pooling the file handle is released on dispose and does not outlive the
            // test's connection.
            await using var db = new SqliteConnection($"Data Source={workspace.DatabaseFile};Pooling=False");
            await db.OpenAsync();
            Assert.Equal("ok", await ScalarAsync(db, "PRAGMA integrity_check"));
            Assert.Equal("wal", await ScalarAsync(db, "PRAGMA journal_mode"));
            var stored = new List<int>();
            await using (var command = db.CreateCommand())
            {
                command.CommandText = "SELECT catched_count FROM play_results";
                await using var reader = await command.ExecuteReaderAsync();
                while (await reader.ReadAsync())
                {
                    stored.Add(reader.GetInt32(0));
                }
            }
            output.WriteLine($"answered {answered.Count}, stored {stored.Count} (including one after the restart)");
            Assert.Equal(stored.Count, stored.Distinct().Count());
            // The first set must contain the second. Stored may hold more, as a save can be
            // written and the server killed before it answers.
            Assert.Subset(stored.ToHashSet(), answered.Append(0).ToHashSet());
        }
    }

    private static StringContent Json(string body) => new(body, Encoding.UTF8, "application/json");

    private static async Task<string> LoginAsync(HttpClient http, string guid)
    {
        using var response = await http.PostAsync("/users/newLogin", Json($$"""{"guid":"{{guid}}","deviceType":0}"""));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        using var answer = System.Text.Json.JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        return answer.RootElement.GetProperty("guid").GetString()!;
    }

    private static async Task<string?> ScalarAsync(SqliteConnection db, string sql)
    {
        await using var command = db.CreateCommand();
        command.CommandText = sql;
        return (string?)await command.ExecuteScalarAsync();
    }
}
