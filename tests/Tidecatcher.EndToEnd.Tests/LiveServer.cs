using Microsoft.AspNetCore.Builder;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Tidecatcher.Server;
using Tidecatcher.Server.Rooms;

namespace Tidecatcher.EndToEnd.Tests;

/// <summary>
/// The real game server in this process on a free loopback port, with a fresh SQLite database in a
/// temp folder and the repository's sheets as its content.
/// </summary>
sealed class LiveServer : IAsyncDisposable
{
    readonly WebApplication app;
    bool stopped;

    LiveServer(WebApplication app, string root)
    {
        this.app = app;
        Root = root;
        BaseUrl = app.Urls.Single().TrimEnd('/');
    }

    public string Root { get; }
    public string BaseUrl { get; }
    public string DatabaseFile => Path.Combine(Root, "server.db");

    /// <summary>Rooms the server holds right now.</summary>
    public int RoomCount => app.Services.GetRequiredService<IRoomDirectory>().RoomCount;

    /// <summary>Starts a server; <paramref name="settings"/> are further command-line settings, such as a Redis for the rooms.</summary>
    public static async Task<LiveServer> StartAsync(params string[] settings)
    {
        var root = Directory.CreateTempSubdirectory("tidecatcher-e2e-").FullName;
        var app = ServerApp.Build(
            [
                "--urls", "http://127.0.0.1:0",
                "--Storage:Provider=sqlite",
                $"--Storage:ConnectionString=Data Source={Path.Combine(root, "server.db")}",
                $"--Storage:DataDir={root}",
                $"--Content:SheetsPath={Repo.SheetsDir}",
                // The tests step their worlds far faster than real time, and the hub's rates are per wall-clock second.
                "--Rooms:Events:PerSecond=1000000", "--Rooms:Events:Burst=1000000",
                "--Rooms:Streams:PerSecond=1000000", "--Rooms:Streams:Burst=1000000",
                .. settings,
            ],
            builder => builder.Logging.ClearProviders());
        await app.PrepareAsync();
        await app.StartAsync();
        return new LiveServer(app, root);
    }

    /// <summary>Rows of a query on the server's database file, each as its columns joined by "|".</summary>
    public IReadOnlyList<string> Query(string sql, params (string Name, object Value)[] parameters)
    {
        // Pooling off: the file is deleted at the end and a pooled handle would keep it open.
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = DatabaseFile,
            Mode = SqliteOpenMode.ReadOnly,
            Pooling = false,
        }.ToString());
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        foreach (var (name, value) in parameters) command.Parameters.AddWithValue(name, value);
        using var reader = command.ExecuteReader();
        var rows = new List<string>();
        while (reader.Read())
        {
            var cells = new string[reader.FieldCount];
            for (int i = 0; i < cells.Length; i++)
                cells[i] = reader.IsDBNull(i) ? "null" : Convert.ToString(reader.GetValue(i), System.Globalization.CultureInfo.InvariantCulture)!;
            rows.Add(string.Join("|", cells));
        }
        return rows;
    }

    /// <summary>Takes the server away mid-test, as a crash or a network cut would; its port stops answering.</summary>
    public async Task StopAsync()
    {
        if (stopped) return;
        stopped = true;
        await app.StopAsync();
    }

    public async ValueTask DisposeAsync()
    {
        await StopAsync();
        await app.DisposeAsync();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
            // The temp folder is cleaned up by the system anyway.
        }
    }
}

/// <summary>Folders of this repository, found from the test's own location.</summary>
static class Repo
{
    public static string Root { get; } = Find();

    public static string SheetsDir => Path.Combine(Root, "content", "sheets");

    static string Find()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Tidecatcher.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("Tidecatcher.slnx was not found above the test folder.");
    }
}
