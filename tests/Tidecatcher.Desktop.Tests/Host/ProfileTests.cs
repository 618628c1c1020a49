/*
 * Checks which folder a run writes to and how that folder is protected: the lock against a second
 * copy, the throwaway profile of demo runs, and recovery from damaged or vanished files. The
 * constructor points TMPDIR at a private folder and clears the player's default profile, so
 * whatever appears in either place was made by the test. Some tests call Program.Run, which goes
 * through locking and clean-up; others use GameApp.Create to look at the world, and the lock test
 * also starts real child processes. Dispose restores the environment and the static server
 * address.
 */
using System.Diagnostics;
using Tidecatcher.Engine;
using Tidecatcher.Game;

namespace Tidecatcher.Desktop.Tests;

/// <summary>Where a run keeps its profile, and what keeps two runs or a broken disk from spoiling it.</summary>
public sealed class ProfileTests : IDisposable
{
    readonly string dataDir = Path.Combine(Path.GetTempPath(), "tidecatcher-profile-test-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// The default folder is worked out afresh on each use. It is deleted before and after each
    /// test, so it must resolve to a test location and not to a real player's data.
    /// </summary>
    static string PlayerProfile => FileSettingsStore.DefaultDataFolder();

    // Throwaway profiles are made in a temp folder of this test alone, so other runs on the machine cannot be mistaken for them.
    readonly string? savedTemp = Environment.GetEnvironmentVariable("TMPDIR");
    /// <summary>
    /// Field initialisers run before the constructor body, so savedTemp holds the former TMPDIR and
    /// dataDir lies under the former temp folder, outside this one. Throwaway folders counted here
    /// therefore never include dataDir.
    /// </summary>
    readonly string temp = Path.Combine(TestHome.Root, "tmp-" + Guid.NewGuid().ToString("N"));

    public ProfileTests()
    {
        // The folder must exist before TMPDIR names it, since Path.GetTempPath returns the path
        // without creating it.
        Directory.CreateDirectory(temp);
        Environment.SetEnvironmentVariable("TMPDIR", temp);
        if (Directory.Exists(PlayerProfile)) Directory.Delete(PlayerProfile, recursive: true);
    }

    public void Dispose()
    {
        // A null savedTemp removes the variable again, which is the right outcome when it was not
        // set before.
        Environment.SetEnvironmentVariable("TMPDIR", savedTemp);
        if (Directory.Exists(temp)) Directory.Delete(temp, recursive: true);
        CONST.GameServerUrl = CONST.DefaultGameServerUrl;
        if (Directory.Exists(dataDir)) Directory.Delete(dataDir, recursive: true);
        if (Directory.Exists(PlayerProfile)) Directory.Delete(PlayerProfile, recursive: true);
    }

    /// <summary>
    /// Starts the built game in its own process and returns its exit code and stderr. Stdout is
    /// read as well, only so that a full pipe cannot stall the child, and a run longer than two
    /// minutes is cancelled with an exception.
    /// </summary>
    static async Task<(int exit, string stderr)> RunCopy(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Tidecatcher.Desktop.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment.Remove("DISPLAY");
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        using var deadline = new CancellationTokenSource(TimeSpan.FromMinutes(2));
        await p.WaitForExitAsync(deadline.Token);
        await stdout;
        return (p.ExitCode, await stderr);
    }

    [Fact]
    public async Task A_second_copy_on_a_profile_in_use_is_refused_and_may_play_on_a_throwaway_one()
    {
        // The lock is held by this process until the end of the block, playing the part of the
        // first copy. The child runs have to happen inside it.
        using (var held = DataFolderLock.TryAcquire(dataDir))
        {
            Assert.NotNull(held);
            // The lock also refuses a second holder in the same process, and does so by returning
            // null rather than throwing.
            Assert.Null(DataFolderLock.TryAcquire(dataDir));

            var (exit, stderr) = await RunCopy("--headless", "--frames", "3", "--data-dir", dataDir);
            Assert.Equal(1, exit);
            Assert.Contains("already running with the profile in " + Path.GetFullPath(dataDir), stderr);
            Assert.Contains("--temp-profile", stderr);
            // Being refused is not enough: the copy must stop before it saves, or it would
            // overwrite the settings of the one still playing.
            Assert.False(File.Exists(Path.Combine(dataDir, GameApp.SettingsFileName)), "The refused copy wrote into the profile.");

            var throwaway = await RunCopy("--headless", "--frames", "3", "--temp-profile");
            Assert.True(throwaway.exit == 0, throwaway.stderr);
        }
        // Once the first copy is gone the profile is free again.
        Assert.Equal(0, Program.Run(["--headless", "--frames", "3", "--data-dir", dataDir], new StringWriter(), new StringWriter()));
        // The run after the block shows that disposing the lock frees the folder, and the settings
        // file shows that it played on this very profile.
        Assert.True(File.Exists(Path.Combine(dataDir, GameApp.SettingsFileName)));
    }

    // demo and developer command lines that must leave the player's own profile alone
    public static TheoryData<string[]> DemoRuns => new()
    {
        new[] { "--headless", "--scene", InGameScene.SceneName, "--autoplay", "--frames", "900", "--seed", "4" },
        new[] { "--headless", "--chapter", "8", "--stage", "5", "--frames", "60" },
        new[] { "--headless", "--scene", LobbySceneBuilder.SceneName, "--frames", "30" },
        new[] { "--headless", "--dev" },
        new[] { "--headless", "--temp-profile", "--frames", "30" },
    };

    [Theory]
    [MemberData(nameof(DemoRuns))]
    public void Demo_and_developer_runs_play_on_a_throwaway_profile_that_is_gone_afterwards(string[] args)
    {
        // Adding --offline to each row keeps the runs from contacting a server. Exit code 0 is
        // required first, because a run that failed early would leave no folders behind either.
        Assert.Equal(0, Program.Run([.. args, "--offline"], new StringWriter(), new StringWriter()));
        // GameApp.Current still refers to the finished app, so the path it used can be read
        // although the folder is gone by now.
        var usedFolder = GameApp.Current!.Device.PersistentDataPath;

        Assert.False(Directory.Exists(PlayerProfile), "A demo run wrote into the player's profile.");
        // The prefix check proves that a throwaway folder was really used; the empty list alone
        // would also fit a run that never made one.
        Assert.StartsWith(Path.Combine(Path.GetFullPath(temp), ProfileFolder.ThrowawayPrefix), usedFolder);
        Assert.Empty(ThrowawayFolders());
    }

    /// <summary>
    /// Lists only folders that carry the throwaway prefix directly under the private temp folder,
    /// so other temporary files do not count.
    /// </summary>
    string[] ThrowawayFolders() => Directory.GetDirectories(temp, ProfileFolder.ThrowawayPrefix + "*").Order().ToArray();

    [Fact]
    public void A_demo_run_given_a_data_dir_keeps_its_profile_there()
    {
        // An explicit --data-dir outranks the demo options, so the result stays on disk after the
        // run and the default profile is still not touched.
        Assert.Equal(0, Program.Run(["--headless", "--offline", "--scene", InGameScene.SceneName, "--frames", "30", "--data-dir", dataDir],
            new StringWriter(), new StringWriter()));

        Assert.True(File.Exists(Path.Combine(dataDir, GameApp.SettingsFileName)));
        Assert.False(Directory.Exists(PlayerProfile));
    }

    /// <summary>
    /// Builds a settings file by hand in the stored form, where "i" marks an integer and "s" a
    /// string. With three dollar signs only triple braces insert a value, so gold 120 gives
    /// {"UserCoinCount":{"i":120}, and the single braces stay as JSON.
    /// </summary>
    static string SettingsText(int gold, string guid) =>
        $$$"""{"UserCoinCount":{"i":{{{gold}}}},"{{{GameManager.GUID_SAVE_KEY}}}":{"s":"{{{guid}}}"},"selectedLangauge":{"i":1}}""";

    // newest settings file | previous generation | gold the player starts with | what the toast says (null = no toast)
    public static TheoryData<string, string?, int, string?> Damaged => new()
    {
        { "{\"UserCoinCount\":{\"i\":", SettingsText(120, "player-1"), 120, GameApp.RecoveredEn },
        { "garbage", "also garbage", 0, GameApp.LostEn },
        { SettingsText(150, "player-1"), SettingsText(120, "player-1"), 150, null },
    };

    /// <summary>
    /// The rows are a newest file cut off in the middle with a good previous one, both unreadable,
    /// and both good. In the last case 150 must win over 120, so the older file is used only when
    /// the newer one cannot be read.
    /// </summary>
    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_save_starts_from_the_previous_one_and_the_player_is_told(string newest, string? previous, int gold, string? toast)
    {
        Directory.CreateDirectory(dataDir);
        // Both generations are in place before Create, since that is where the settings are loaded
        // and the damage is noticed.
        File.WriteAllText(Path.Combine(dataDir, GameApp.SettingsFileName), newest);
        if (previous is not null) File.WriteAllText(Path.Combine(dataDir, "settings.previous.json"), previous);

        var app = GameApp.Create(GameOptions.Parse(["--offline", "--data-dir", dataDir, "--scene", LobbySceneBuilder.SceneName]));
        app.Start();
        // The toast needs a started lobby and a few frames before its text can be read.
        app.World.Run(3, 1f / 30f);

        Assert.Equal(gold, Managers.GAME.UserCoinCount);
        if (gold > 0) Assert.Equal("player-1", Managers.GAME.guid); // the same player, known to the server
        var shown = ToastMessage.instance!.text!.Value;
        // In the undamaged case the toast object still exists and may hold other text, so only the
        // recovery message is ruled out.
        if (toast is null) Assert.NotEqual(GameApp.RecoveredEn, shown);
        else Assert.Equal(toast, shown);
    }

    // what happens to the data folder before the player presses start
    public static TheoryData<string> BrokenFolders => new() { "deleted", "replaced by a file" };

    /// <summary>
    /// The hearts are paid in memory and must also be saved, and the save is what meets the missing
    /// folder. A failure there may not keep the stage from starting.
    /// </summary>
    [Theory]
    [MemberData(nameof(BrokenFolders))]
    public void Paying_hearts_for_a_stage_always_starts_it_even_when_the_data_folder_is_gone(string broken)
    {
        var app = GameApp.Create(GameOptions.Parse(["--offline", "--data-dir", dataDir, "--scene", LobbySceneBuilder.SceneName]));
        app.Start();
        app.World.Run(3, 1f / 30f);
        // The count is read while the folder is intact, so both later comparisons start from the
        // value the player really had.
        int hearts = Managers.GAME.currentHeartCount;
        Directory.Delete(dataDir, recursive: true);
        // A file at the folder's path is the harder case: the folder cannot simply be created
        // again, so the save has to fail and the game must carry on with the values in memory.
        if (broken == "replaced by a file") File.WriteAllText(dataDir, "in the way");

        app.World.FindObjectOfType<StartPanelScript>()!.StartButtonClick();
        app.World.Run(2, 1f / 30f);

        Assert.Equal(InGameScene.SceneName, app.World.Scenes.ActiveSceneName);
        Assert.Equal(hearts - CONST.gameStartHeartCost, Managers.GAME.currentHeartCount);
        // A new store reads from disk, which proves that a deleted folder was made again and the
        // payment saved. In the other case there is nothing to read back, and the blocking file is
        // deleted here because Dispose only removes directories.
        if (broken == "deleted")
            Assert.Equal(hearts - CONST.gameStartHeartCost, new FileSettingsStore(Path.Combine(dataDir, GameApp.SettingsFileName)).GetInt(GameManager.HEART_SAVE_KEY));
        else
            File.Delete(dataDir);
    }
}
