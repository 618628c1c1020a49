/*
 * Runs the data sync step of the game against a loopback server and checks what ends up in the
 * tables, the cache file, the settings and the log. A test sets the server's answers, launches a
 * game, then drives InitData (version check, size check, download) or LoadDataFromServer (the
 * download alone). The step ends before its download does, so tests that need the downloaded
 * tables wait for the completion count as well. Table ids tell the sources apart: packaged fish is
 * 1, downloaded fish have other ids. The server address and the game's managers are static, so a
 * game's Data refers to whichever launch came last.
 */
using Tidecatcher.Engine;

namespace Tidecatcher.Game.Tests.Sync;

public sealed class DataSyncTests : IDisposable
{
    const string FishKey = GameDataManager.SheetFishKey;
    const string StageKey = GameDataManager.SheetStageKey;
    const string LineupKey = GameDataManager.SheetLineupKey;

    /// <summary>
    /// xUnit builds a new instance for each test case, so the folder is new per case but shared by
    /// the launches inside it. That is how a second launch can find the first one's cache.
    /// </summary>
    readonly string folder = Path.Combine(Path.GetTempPath(), "tidecatcher-sync-" + Guid.NewGuid().ToString("N"));
    readonly DataServer server = new();
    readonly List<SyncGame> launches = new();

    /// <summary>
    /// Field initializers run before this body, so the server is already listening and its address
    /// is known. The address has to be set before a launch sends its first request.
    /// </summary>
    public DataSyncTests() => CONST.GameServerUrl = server.BaseUrl;

    public void Dispose()
    {
        // The server's Dispose also opens the download gate, so a held answer does not stay
        // waiting. The static address goes back to its default for whatever runs next, and the
        // folder is checked first because deleting a missing one throws.
        foreach (var game in launches) game.Dispose();
        server.Dispose();
        CONST.GameServerUrl = CONST.DefaultGameServerUrl;
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// The download routine has no reachability gate of its own; launching "offline" keeps the
    /// profile's start-up saves from reaching the server while it is run directly.
    /// </summary>
    SyncGame LaunchForDownload() => Launch(online: false);

    /// <summary>
    /// Without a settings argument the launch gets an empty store, so a version kept by an earlier
    /// launch does not carry over, while the cache in the folder does.
    /// </summary>
    SyncGame Launch(bool online, MemorySettingsStore? settings = null)
    {
        var game = new SyncGame(folder, online, Tables.PackagedImage(), settings);
        launches.Add(game);
        return game;
    }

    static MemorySettingsStore StoredVersion(int version)
    {
        var settings = new MemorySettingsStore();
        settings.SetInt(CONST.dataVersionKey, version);
        return settings;
    }

    [Fact]
    public void Offline_first_launch_keeps_the_packaged_tables_and_the_popup_button_retries_the_whole_step()
    {
        server.Download = DataServer.Answer.Ok(Tables.Download((FishKey, Tables.FishSheet(2))));
        var game = Launch(online: false);

        // Only starts the routine; no frame is stepped before the next check, so the offline
        // branch has to finish within the start call itself.
        var step = game.Start(game.Data.InitData());

        Assert.False(step.IsRunning); // the splash scene must not wait behind the popup
        var popup = PopupManager.Instance!.currentPopup!;
        // Both texts come from the packaged string table, ids 5024 and 1, whose Korean and English
        // entries are equal, so the current language does not matter.
        Assert.Equal("NETWORK 5024", popup.messageText!.Value);
        Assert.Equal("YES 1", popup.button1Text!.Value);
        Assert.False(popup.button2!.GameObject.ActiveSelf);
        Assert.False(popup.inputField!.GameObject.ActiveSelf);
        Assert.Equal(new[] { 1 }, game.Data.gameData.data_fish!.Keys);
        Assert.False(game.Settings.HasKey(CONST.dataVersionKey));
        Assert.False(File.Exists(game.CachePath));
        Assert.Empty(server.DataPaths);

        // Reachability has to change before the press, because the press runs the step again and
        // that run checks it.
        game.Online = true;
        popup.button1!.Press();
        game.StepUntil(() => game.Completions == 1);

        Assert.Equal(new[] { CONST.GameDataCheckUrl, CONST.GameDataSizeCheckUrl, CONST.GameDataGetUrl }, server.DataPaths);
        Assert.Equal(new[] { 2 }, game.Data.gameData.data_fish!.Keys);
        // 7 is the first field of the server's preset version answer, "7\t12.5\t3".
        Assert.Equal(7, game.Settings.GetInt(CONST.dataVersionKey));
        // One line per entry into InitData: the first run and the one from the button.
        Assert.Equal(2, game.Log.Lines().Count(l => l == "initdata in"));
    }

    [Fact]
    public void A_player_who_chose_to_play_offline_gets_no_notice_and_the_step_ends()
    {
        var game = Launch(online: false);
        GameFlags.OfflineChosen = true;

        game.RunToEnd(game.Data.InitData());

        Assert.Null(PopupManager.Instance!.currentPopup);
        Assert.Empty(server.DataPaths);
    }

    [Fact]
    public void Confirming_the_notice_while_still_offline_lets_the_player_go_on_without_it()
    {
        var game = Launch(online: false);
        game.Start(game.Data.InitData());
        // The game is still offline here, so the press enters InitData a second time, and that run
        // must end without a new popup or the player could not get past it.
        PopupManager.Instance!.currentPopup!.button1!.Press();
        game.World.Step(0.1f);

        Assert.Null(PopupManager.Instance.currentPopup);
        Assert.Equal(2, game.Log.Lines().Count(l => l == "initdata in"));
        Assert.Empty(server.DataPaths);
    }

    [Fact]
    public void Online_first_launch_ends_the_step_before_the_download_and_the_next_launch_starts_from_the_cache()
    {
        // Holds back only the download; version and size are still answered at once. The step can
        // therefore end while the tables are still on their way.
        server.HoldDownload = true;
        server.Download = DataServer.Answer.Ok(Tables.Download((FishKey, Tables.FishSheet(2, 3))));
        var game = Launch(online: true);

        game.RunToEnd(game.Data.InitData());

        // The version is kept before the download has arrived; the tables are still the packaged ones.
        Assert.Equal(7, game.Settings.GetInt(CONST.dataVersionKey));
        Assert.Equal(7, game.Data.dataVersion);
        Assert.Equal(new[] { 1 }, game.Data.gameData.data_fish!.Keys);
        Assert.False(File.Exists(game.CachePath));
        Assert.Equal(0, game.Completions);
        Assert.False(Managers.GetDataInitComplete());

        server.ReleaseDownload();
        game.StepUntil(() => game.Completions == 1);

        Assert.Equal(new[] { 2, 3 }, game.Data.gameData.data_fish!.Keys);
        Assert.True(Managers.GetDataInitComplete());
        Assert.Equal(new[] { 2, 3 }, game.ReadCache().data_fish!.Keys);
        Assert.Contains("데이터 저장 완료", game.Log.Lines(LogLevel.Info));
        // No body and no extra header on any of the three.
        Assert.All(server.Requests.Where(r => r.Path.StartsWith("/data/", StringComparison.Ordinal)), r =>
        {
            // The path filter leaves out the profile's start-up saves, which an online launch also
            // sends to this server.
            Assert.Equal("POST", r.Method);
            Assert.Equal(0, r.BodyLength);
            Assert.Null(r.ContentType);
        });

        // InitData is not run for this launch and it is offline, so fish 2 and 3 can only come
        // from the cache file, read during start-up.
        var next = Launch(online: false);

        Assert.Equal(new[] { 2, 3 }, next.Data.gameData.data_fish!.Keys);
        Assert.Equal("Fish 3", next.Data.GetFishData(3)!.name_us);
    }

    // A null answer is a status 500.
    public static TheoryData<string, string?, string?, string[], string?> ChecksThatEndWithoutDownload => new()
    {
        { "one field", "7", "2048", new[] { CONST.GameDataCheckUrl }, null },
        { "two fields", "7\t1.5", "2048", new[] { CONST.GameDataCheckUrl }, null },
        { "version not a number", "v7\t1.5\t3", "2048", new[] { CONST.GameDataCheckUrl }, null },
        { "unused decimal not a number", "7\tx\t3", "2048", new[] { CONST.GameDataCheckUrl }, null },
        { "version request fails", null, "2048", new[] { CONST.GameDataCheckUrl }, null },
        { "size request fails", "7\t1.5\t3", null,
            new[] { CONST.GameDataCheckUrl, CONST.GameDataSizeCheckUrl }, "<color=red>HTTP/1.1 500 Internal Server Error</color>" },
    };

    [Theory]
    [MemberData(nameof(ChecksThatEndWithoutDownload))]
    public void A_failed_or_malformed_check_ends_without_download_version_or_completion(
        string name, string? version, string? size, string[] paths, string? error)
    {
        server.Version = version is null ? DataServer.Answer.ServerError : DataServer.Answer.Ok(version);
        server.Size = size is null ? DataServer.Answer.ServerError : DataServer.Answer.Ok(size);
        // The stored 4 differs from the server's 7, so an unwanted write of the version would
        // show.
        var game = Launch(online: true, StoredVersion(4));

        game.RunToEnd(game.Data.InitData());

        // The row's name is passed as the failure message, which Assert.Equal has no parameter
        // for.
        Assert.True(paths.SequenceEqual(server.DataPaths), name);
        Assert.Equal(4, game.Settings.GetInt(CONST.dataVersionKey));
        Assert.Equal(0, game.Completions);
        Assert.False(File.Exists(game.CachePath));
        // The list is compared whole: a failed size request logs one coloured error line, while a
        // failed or malformed version check logs none.
        var errors = game.Log.Lines(LogLevel.Error).ToArray();
        Assert.Equal(error is null ? Array.Empty<string>() : new[] { error }, errors);
        // The version lines come only from an answer that was read.
        Assert.Equal(paths.Length == 2, game.Log.Contains("서버 데이터 버전 - 7."));
    }

    /// <summary>
    /// Bytes are divided by 1048576, rounded to two decimals and printed without trailing zeros:
    /// 1000 gives about 0.00095 and so "0", and 5242880 gives exactly "5".
    /// </summary>
    public static TheoryData<long, string> Sizes => new()
    {
        { 1572864, "1.5" },   // one and a half times 1048576
        { 1000, "0" },
        { 131072, "0.12" },   // 0.125: the half goes down to the even neighbour
        { 393216, "0.38" },   // 0.375: and up to the even neighbour
        { 5242880, "5" },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void The_size_is_logged_in_megabytes_and_the_download_follows_whatever_the_versions(long bytes, string megabytes)
    {
        // The trailing line break belongs to the third field and must not make the answer count as
        // malformed.
        server.Version = DataServer.Answer.Ok("7\t0.5\t2\n");
        server.Size = DataServer.Answer.Ok(bytes.ToString(System.Globalization.CultureInfo.InvariantCulture));
        server.Download = DataServer.Answer.Ok(Tables.Download((FishKey, Tables.FishSheet(2))));
        // The stored version is newer than the server's: nothing compares them.
        var game = Launch(online: true, StoredVersion(9));

        game.RunToEnd(game.Data.InitData());
        // The step has already ended here; reaching a completion is what proves that the download
        // followed.
        game.StepUntil(() => game.Completions == 1);

        // The prefixes mean current data version, server data version and update file size. Other
        // info lines are dropped, and the order of these three is checked.
        string[] prefixes = { "현재 데이터 버전", "서버 데이터 버전", "업데이트 파일 크기" };
        var lines = game.Log.Lines(LogLevel.Info).Where(l => prefixes.Any(p => l.StartsWith(p, StringComparison.Ordinal)));
        Assert.Equal(new[] { "현재 데이터 버전 - 9.", "서버 데이터 버전 - 7.", $"업데이트 파일 크기 - {megabytes}MB" }, lines);
        // The lower server version, 7, replaces the stored 9.
        Assert.Equal(7, game.Settings.GetInt(CONST.dataVersionKey));
    }

    [Fact]
    public void A_download_of_only_the_fish_sheet_replaces_only_the_fish_table_in_memory_and_in_the_cache()
    {
        server.Download = DataServer.Answer.Ok(Tables.Download((FishKey, Tables.FishSheet(5))));
        var game = LaunchForDownload();

        // Skips the version and size checks. The routine signals completion itself, so no further
        // wait is needed once it has ended.
        game.RunToEnd(game.Data.LoadDataFromServer());

        Assert.Equal(1, game.Completions);
        var cache = game.ReadCache();
        // The cache is written from the complete tables in memory, so those the answer left out
        // must be in the file too. Fish 1 is gone from both, as a sheet replaces its table and
        // does not merge into it.
        foreach (var tables in new[] { game.Data.gameData, cache })
        {
            Assert.Equal(new[] { 5 }, tables.data_fish!.Keys);
            Assert.Equal(new[] { 10 }, tables.data_stage!.Keys);
            Assert.Equal(new[] { 20 }, tables.data_lineup!.Keys);
            Assert.Equal(new[] { Tables.YesId, Tables.NetworkErrorId }, tables.data_string!.Keys);
        }
    }

    /// <summary>
    /// A null log line means that the text is not checked for that row.
    /// </summary>
    public static TheoryData<string, string?> FailedDownloads => new()
    {
        { "status 500", "HTTP/1.1 500 Internal Server Error" },
        { "refused", null },
    };

    [Theory]
    [MemberData(nameof(FailedDownloads))]
    public void A_failed_download_still_rewrites_the_cache_reparses_the_strings_and_completes(string failure, string? logged)
    {
        server.Download = DataServer.Answer.ServerError;
        // Set before the launch, so that requests go to a port with no listener and the status 500
        // above is not used.
        if (failure == "refused") CONST.GameServerUrl = DataServer.DeadUrl();
        var game = LaunchForDownload();
        // A change made in memory shows that the tables in use, not the packaged text, are what get written.
        game.Data.gameData.data_string![Tables.YesId].eng = "YES CHANGED";
        game.Data.gameData.data_fish![8] = new RenewFishData { index = 8 };

        game.RunToEnd(game.Data.LoadDataFromServer());

        Assert.Equal(1, game.Completions);
        Assert.True(Managers.GetDataInitComplete());
        Assert.Equal(game.Data.gameData.ToJson(), File.ReadAllText(game.CachePath));
        Assert.Equal(new[] { 1, 8 }, game.ReadCache().data_fish!.Keys);
        // The string manager answers from its own parsed copy, so the changed text appears only if
        // the strings were parsed again after the failure.
        Assert.Equal("YES CHANGED", Managers.STRING.GetString(StringManager.Language.ENG, Tables.YesId));
        // A failed download is logged as info, unlike a failed size request.
        Assert.Empty(game.Log.Lines(LogLevel.Error));
        if (logged is not null) Assert.Contains(logged, game.Log.Lines(LogLevel.Info));
    }

    [Fact]
    public void A_format_error_stops_the_download_where_it_is_and_signals_nothing()
    {
        // Order matters: the sheets are applied in turn, so the bad one sits between a good sheet
        // before it and a good one after it. The "x" stands where the stage index should be a
        // number.
        server.Download = DataServer.Answer.Ok(Tables.Download(
            (FishKey, Tables.FishSheet(4)),
            (StageKey, Tables.StageSheet("x")),
            (LineupKey, Tables.LineupSheet(21))));
        var game = LaunchForDownload();
        game.Data.gameData.data_string![Tables.YesId].eng = "YES CHANGED";

        game.RunToEnd(game.Data.LoadDataFromServer());

        // Sheets before the bad one stay applied; the bad one and those after it do not.
        Assert.Equal(new[] { 4 }, game.Data.gameData.data_fish!.Keys);
        Assert.Equal(new[] { 10 }, game.Data.gameData.data_stage!.Keys);
        Assert.Equal(new[] { 20 }, game.Data.gameData.data_lineup!.Keys);
        // With no cache written, a later launch cannot pick up the half-applied tables.
        Assert.False(File.Exists(game.CachePath));
        // The old text shows that the strings were not parsed again, although the table in memory
        // was changed.
        Assert.Equal("YES 1", Managers.STRING.GetString(StringManager.Language.ENG, Tables.YesId));
        Assert.Equal(0, game.Completions);
        Assert.False(Managers.GetDataInitComplete());
        Assert.DoesNotContain("데이터 저장 완료", game.Log.Lines());
        Assert.Single(game.Log.Lines(LogLevel.Error));
    }
}
