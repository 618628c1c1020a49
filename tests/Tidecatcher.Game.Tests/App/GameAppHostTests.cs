/*
 * Builds the whole app through GameApp.Create with offline options and checks three promises of
 * the host: requests fail locally, shutdown settles the last save, and the glyph texts cover the
 * words in use. xUnit makes a new instance per test case, so each works in its own data folder and
 * Dispose clears up after it. Frames advance only when a test calls World.Step.
 */
using System.Text;
using Tidecatcher.Engine;

namespace Tidecatcher.Game.Tests.App;

public sealed class GameAppHostTests : IDisposable
{
    readonly string dataDir = Path.Combine(Path.GetTempPath(), "tidecatcher-host-test-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The URL is static and outlives the instance, so a changed value would carry into later
        // tests.
        CONST.GameServerUrl = CONST.DefaultGameServerUrl;
        if (Directory.Exists(dataDir)) Directory.Delete(dataDir, recursive: true);
    }

    [Fact]
    public void Offline_a_request_fails_as_a_connection_error_without_reaching_the_server()
    {
        // Port 0 lets the system pick a free port; a connection attempt would wait in the backlog,
        // where Pending sees it without an accept.
        using var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        int port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        var app = GameApp.Create(GameOptions.Parse(["--offline", "--data-dir", dataDir]));

        using var request = app.World.Http.Post($"http://127.0.0.1:{port}/log", Encoding.UTF8.GetBytes("{}"));
        app.World.Step(1f / 30f);

        Assert.True(request.IsDone);
        Assert.Equal(RequestResult.ConnectionError, request.Result);
        Assert.Equal(OfflineHttpClient.OfflineError, request.Error);
        Assert.False(listener.Pending(), "An offline run opened a connection.");
    }

    // what becomes of the data folder before the game quits
    public static readonly TheoryData<bool> FolderLost = new() { false, true };

    [Theory]
    [MemberData(nameof(FolderLost))]
    public void With_saves_written_in_the_background_shutdown_returns_with_the_last_one_on_disk_or_its_failure_told(bool lost)
    {
        var app = GameApp.Create(GameOptions.Parse(["--offline", "--data-dir", dataDir]), backgroundSaves: true);
        using var log = new LogCapture();
        app.World.Settings.SetInt(GameManager.COIN_SAVE_KEY, 4321);
        app.World.Step(1f / 30f);
        // No step follows this value, so shutdown itself has to get 4322 to disk.
        app.World.Settings.SetInt(GameManager.COIN_SAVE_KEY, 4322);
        if (lost)
        {
            // A write still running could collide with the delete or recreate the folder.
            app.Settings.WaitForWrites();
            Directory.Delete(dataDir, recursive: true);
            // A plain file at the folder's path makes saving beneath it fail.
            File.WriteAllText(dataDir, "in the way");
        }

        app.Shutdown();

        if (lost)
        {
            Assert.Contains(log.Lines(LogLevel.Error), l => l.Contains("Settings could not be saved at exit:"));
            // Dispose removes only a directory, so this file has to go here.
            File.Delete(dataDir);
        }
        else
        {
            Assert.Empty(log.Lines(LogLevel.Error));
            Assert.Equal(4322, new FileSettingsStore(Path.Combine(dataDir, GameApp.SettingsFileName)).GetInt(GameManager.COIN_SAVE_KEY));
        }
    }

    // downloaded tables in the data folder (null = none) | characters the font must be given
    public static readonly TheoryData<string?, string> Words = new()
    {
        { null, "한국어" },
        { null, NetworkManager.TEXT_MATCH_FAILED + NetworkManager.TEXT_DISCONNECTED },
        { "{\"strings\":[\"뷁\"]}", "뷁한" },
    };

    [Theory]
    [MemberData(nameof(Words))]
    public void The_glyph_texts_hold_the_words_of_the_tables_the_game_reads(string? downloaded, string expected)
    {
        Directory.CreateDirectory(dataDir);
        // With its leading slash the name would count as rooted, and Path.Combine would drop
        // dataDir.
        if (downloaded is not null) File.WriteAllText(Path.Combine(dataDir, CONST.dataFileName.TrimStart('/')), downloaded);
        var app = GameApp.Create(GameOptions.Parse(["--offline", "--data-dir", dataDir]));

        var chars = string.Concat(app.GlyphTexts());

        // Characters are checked singly: 뷁 is in the downloaded table, while 한 must come from
        // another source.
        foreach (var c in expected) Assert.Contains(c, chars);
    }
}
