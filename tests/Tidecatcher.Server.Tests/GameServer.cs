/*
 * Runs the server inside the test process and gives tests a client, the captured logs and direct
 * access to the database behind it. The shorter start methods fill in SQLite and pass on to the
 * full StartAsync, which builds, prepares and starts the app before wrapping it. Tests then post
 * through the helpers and check what was stored with QueryAsync, which uses the app's own
 * connection factory. The workspace belongs to the caller and must outlive the server, which is to
 * be disposed first.
 */
using System.Data.Common;
using System.Net;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Tidecatcher.Server.Storage;

namespace Tidecatcher.Server.Tests;

/// <summary>The real server app on a free loopback port, in this process, on the workspace's database.</summary>
public sealed class GameServer : IAsyncDisposable
{
    private readonly WebApplication app;

    private GameServer(WebApplication app, Uri address, CapturedLogs logs)
    {
        this.app = app;
        Logs = logs;
        Http = new HttpClient { BaseAddress = address, Timeout = TimeSpan.FromSeconds(30) };
    }

    public HttpClient Http { get; }

    public CapturedLogs Logs { get; }

    /// <summary>
    /// Taken from the app's container, so queries reach the same database with the same settings as
    /// the server.
    /// </summary>
    public DbConnectionFactory Database => app.Services.GetRequiredService<DbConnectionFactory>();

    public IServiceProvider Services => app.Services;

    public static Task<GameServer> StartAsync(Workspace workspace) =>
        StartAsync(workspace, "sqlite", $"Data Source={workspace.DatabaseFile}");

    /// <summary>
    /// Has its own name because two settings passed to StartAsync would bind as provider and
    /// connection string.
    /// </summary>
    public static Task<GameServer> StartSqliteAsync(Workspace workspace, params string[] settings) =>
        StartAsync(workspace, "sqlite", $"Data Source={workspace.DatabaseFile}", settings);

    /// <summary>Settings in the command line's "--Section:Key=value" form follow the defaults.</summary>
    public static async Task<GameServer> StartAsync(Workspace workspace, string provider, string connectionString, params string[] settings)
    {
        // Made before the app, so that lines logged while it is built and prepared are captured
        // too.
        var logs = new CapturedLogs();
        // Port 0 lets the system choose a free port, so servers can run side by side. The caller's
        // settings come last because the last value given for a key on the command line wins.
        var app = ServerApp.Build(
            [
                "--urls", "http://127.0.0.1:0",
                $"--Storage:Provider={provider}",
                $"--Storage:ConnectionString={connectionString}",
                $"--Storage:DataDir={workspace.Root}",
                $"--Content:SheetsPath={workspace.SheetsDir}",
                .. settings,
            ],
            builder =>
            {
                // Leaves the captured logs as the only provider.
                builder.Logging.ClearProviders();
                builder.Logging.AddProvider(logs);
                builder.Logging.SetMinimumLevel(LogLevel.Debug);
                // The server's own Debug lines too, whatever the shipped settings say.
                builder.Logging.AddFilter<CapturedLogs>("Tidecatcher", LogLevel.Debug);
            });
        await app.PrepareAsync();
        await app.StartAsync();
        // Read after the start, when Urls holds the port really bound and no longer 0. Single
        // fails if the app listens on more than one address.
        return new GameServer(app, new Uri(app.Urls.Single()), logs);
    }

    /// <summary>
    /// A null body sends no content and no content type, while an empty string sends an empty body
    /// marked as JSON.
    /// </summary>
    public Task<HttpResponseMessage> PostAsync(string path, string? body = null) =>
        Http.PostAsync(path, body is null ? null : new StringContent(body, Encoding.UTF8, "application/json"));

    /// <summary>Posts a body and reads the answer as JSON, failing with the body when it is not.</summary>
    public async Task<(HttpStatusCode Status, JsonElement Answer)> PostJsonAsync(string path, string body)
    {
        using var response = await PostAsync(path, body);
        // Read before the check, so that a failure can show what came instead of JSON.
        string text = await response.Content.ReadAsStringAsync();
        Assert.True(response.Content.Headers.ContentType?.MediaType == "application/json", $"{path} answered {response.StatusCode} with {response.Content.Headers.ContentType}: {text}");
        // The clone does not depend on the parsed document, so callers may keep the element as
        // long as they like.
        return (response.StatusCode, JsonDocument.Parse(text).RootElement.Clone());
    }

    /// <summary>
    /// An empty guid asks for a new player; passing a known one logs that player in again. Either
    /// way the guid to use is the one returned.
    /// </summary>
    public async Task<string> LoginAsync(string guid = "")
    {
        var (status, answer) = await PostJsonAsync("/users/newLogin", JsonSerializer.Serialize(new { guid, deviceType = 0 }));
        Assert.Equal(HttpStatusCode.OK, status);
        return answer.GetProperty("guid").GetString()!;
    }

    /// <summary>Rows of a query, each as its columns joined by "|", null shown as "null".</summary>
    public Task<IReadOnlyList<string>> QueryAsync(string sql) => Query(Database, sql);

    /// <summary>
    /// Static, so it needs only a factory and no running GameServer.
    /// </summary>
    public static async Task<IReadOnlyList<string>> Query(DbConnectionFactory database, string sql)
    {
        await using DbConnection connection = await database.OpenAsync(CancellationToken.None);
        await using var command = connection.CreateCommand();
        command.CommandText = sql;
        await using var reader = await command.ExecuteReaderAsync();
        var rows = new List<string>();
        while (await reader.ReadAsync())
        {
            var cells = new string[reader.FieldCount];
            for (int i = 0; i < cells.Length; i++)
            {
                // The invariant culture keeps numbers the same on every machine. A stored text
                // "null" cannot be told from a real null here.
                cells[i] = reader.IsDBNull(i) ? "null" : Convert.ToString(reader.GetValue(i), System.Globalization.CultureInfo.InvariantCulture)!;
            }
            rows.Add(string.Join("|", cells));
        }
        return rows;
    }

    /// <summary>Row counts of every table that holds what players sent.</summary>
    public async Task<string> PlayerTableCountsAsync()
    {
        // Gives one string such as "a=1, b=0", so two snapshots are equal only when every table's
        // count is unchanged.
        var counts = new List<string>();
        foreach (string table in Schema.PlayerTables)
        {
            counts.Add($"{table}={(await QueryAsync($"SELECT COUNT(*) FROM {table}")).Single()}");
        }
        return string.Join(", ", counts);
    }

    public async ValueTask DisposeAsync()
    {
        // The client goes first, closing its connections before the server is asked to stop.
        Http.Dispose();
        await app.StopAsync();
        await app.DisposeAsync();
    }
}
