/*
 * Checks how game settings are kept: typed keys in memory, JSON files on disk, recovery from
 * damaged files, and retries when a save fails. The usual path is to set values, save, wait for
 * the write, then open a second store on the same path, so that the assertions read the disk and
 * not the first store's memory. Tests of damaged files write the bytes themselves before a store
 * is constructed, because recovery happens in the constructor. SettingsTests runs many cases with
 * writing both on the calling thread and in the background, while BackgroundSettingsTests holds up
 * or breaks the writer thread to check ordering, reporting and disposal.
 */
using System.Collections.Concurrent;
using System.Text.Json;
using Tidecatcher.Engine;

namespace Tidecatcher.Engine.Tests;

public sealed class SettingsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so the random name gives every case its own
    /// folder. Nothing creates it here: a store's save does, or a test that plants files first.
    /// </summary>
    readonly string folder = Path.Combine(Path.GetTempPath(), "tidecatcher-settings-" + Guid.NewGuid().ToString("N"));
    string FilePath => Path.Combine(folder, "prefs.json");

    /// <summary>
    /// Holds the stores made by Open, whose writer threads must be stopped before the folder goes.
    /// </summary>
    readonly List<FileSettingsStore> opened = new();

    public void Dispose()
    {
        // Stores go first, since a background write still under way could touch the folder while
        // it is being deleted.
        foreach (var s in opened) s.Dispose();
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    /// <summary>A store on the test file that writes on the saving thread, or on a writer thread of its own.</summary>
    FileSettingsStore Open(bool background)
    {
        var s = new FileSettingsStore(FilePath, writeInBackground: background);
        opened.Add(s);
        return s;
    }

    /// <summary>A save as a caller that reads the file next makes it.</summary>
    static void SaveNow(FileSettingsStore s)
    {
        s.Save();
        // A background Save can return before the file is written. Waiting makes the file readable
        // and also brings a failed write to the caller as an exception, which the crash test
        // relies on in both modes.
        s.WaitForWrites();
    }

    ISettingsStore Make(string kind) => kind == "file" ? new FileSettingsStore(FilePath) : new MemorySettingsStore();

    [Theory]
    [InlineData("memory")]
    [InlineData("file")]
    public void Keys_are_typed_and_missing_or_deleted_keys_answer_the_default(string kind)
    {
        var s = Make(kind);
        Assert.Equal(7, s.GetInt("GOLD", 7));
        Assert.Equal("", s.GetString("NAME"));
        s.SetInt("GOLD", 120);
        s.SetFloat("VOLUME", 0.25f);
        s.SetString("NAME", "바다");
        Assert.Equal(120, s.GetInt("GOLD"));
        Assert.Equal(-1f, s.GetFloat("GOLD", -1f)); // an int key is not a float
        Assert.Equal("x", s.GetString("GOLD", "x"));
        Assert.Equal(0.25f, s.GetFloat("VOLUME"));
        s.SetFloat("GOLD", 1.5f); // a key holds one kind at a time
        // The default 3 differs from both the old 120 and a truncated 1.5, so this shows that the
        // int was replaced and the float is not converted.
        Assert.Equal(3, s.GetInt("GOLD", 3));
        s.DeleteKey("NAME");
        Assert.False(s.HasKey("NAME"));
        Assert.Equal("none", s.GetString("NAME", "none"));
        Assert.True(s.HasKey("VOLUME"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_file_store_reads_back_what_it_saved(bool background)
    {
        var s = Open(background);
        s.SetInt("HEART", 30);
        s.SetFloat("SFX", 0.1f);
        // JSON has no number literal for NaN, so the store needs a form of its own for it.
        s.SetFloat("ODD", float.NaN);
        // The value is itself JSON with quotes, backslashes and Hangul, so escaping must survive
        // the round trip.
        s.SetString("USER_TREASURES", "{\"keys\":[1],\"values\":[\"물고기 \\\"x\\\"\"]}");
        SaveNow(s);
        var again = new FileSettingsStore(FilePath);
        Assert.Equal(30, again.GetInt("HEART"));
        Assert.Equal(0.1f, again.GetFloat("SFX"));
        Assert.True(float.IsNaN(again.GetFloat("ODD")));
        Assert.Equal(s.GetString("USER_TREASURES"), again.GetString("USER_TREASURES"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_crash_between_writing_and_renaming_leaves_the_old_file_whole(bool background)
    {
        var s = Open(background);
        s.SetInt("GOLD", 100);
        SaveNow(s);
        s.SetInt("GOLD", 999);
        s.SetString("NEW", "value");
        // The save now fails after the temporary file is written but before it takes the real
        // name, so 999 exists only in memory and in that leftover.
        s.CrashBeforeRename = true;
        Assert.Throws<IOException>(() => SaveNow(s));

        var afterCrash = new FileSettingsStore(FilePath);
        Assert.Equal(100, afterCrash.GetInt("GOLD"));
        Assert.False(afterCrash.HasKey("NEW"));

        // The values are not set again: the failed save must have left 999 and NEW in the store
        // for this one to write.
        s.CrashBeforeRename = false;
        SaveNow(s); // the leftover temporary file is no obstacle
        var afterSave = new FileSettingsStore(FilePath);
        Assert.Equal(999, afterSave.GetInt("GOLD"));
        Assert.Equal("value", afterSave.GetString("NEW"));
    }

    // unreadable contents of a settings file
    public static TheoryData<string> Junk => new()
    {
        "",
        "{\"GOLD\":{\"i\":12}",
        "[1,2,3]",
        "{\"GOLD\":5}",
        "{\"GOLD\":{\"i\":\"many\"}}",
        "{\"GOLD\":{\"i\":99999999999}}",
        "{\"GOLD\":{\"q\":1}}",
    };

    /// <summary>
    /// The junk covers an empty file, JSON cut short, a root that is no object, an entry that is no
    /// object, text in place of an int, 99999999999, which exceeds the int maximum of 2147483647,
    /// and an unknown kind. One bad entry condemns the whole file.
    /// </summary>
    [Theory]
    [MemberData(nameof(Junk))]
    public void An_unreadable_file_is_kept_aside_logged_and_the_store_starts_empty(string junk)
    {
        Directory.CreateDirectory(folder);
        File.WriteAllText(FilePath, junk);
        using var logs = new LogCapture();
        var s = new FileSettingsStore(FilePath);
        Assert.False(s.HasKey("GOLD"));
        Assert.False(File.Exists(FilePath));
        var aside = Assert.Single(Directory.GetFiles(folder, "prefs.json.unreadable-*"));
        Assert.Equal(junk, File.ReadAllText(aside));
        Assert.Contains(logs.Entries, e => e.Level == LogLevel.Error && e.Text.Contains(Path.GetFileName(aside)));

        // A second broken file the same second does not replace the first one kept aside.
        File.WriteAllText(FilePath, "{");
        // Constructing the store is enough to move the bad file aside, so the instance is not
        // needed.
        _ = new FileSettingsStore(FilePath);
        Assert.Equal(2, Directory.GetFiles(folder, "prefs.json.unreadable-*").Length);
        Assert.Equal(junk, File.ReadAllText(aside));
    }

    [Fact]
    public void Changes_are_flushed_at_the_end_of_the_frame_they_were_made_in()
    {
        var store = new MemorySettingsStore();
        var w = Worlds.New(store);
        w.Step(Worlds.Dt);
        Assert.Equal(0, store.SaveCount);
        // The probe sets the same 5 in every Update, so the second save below shows that writing
        // an equal value still counts as a change.
        new GameObject("p").AddComponent(new Probe { OnUpdate = _ => Prefs.SetInt("GOLD", 5) });
        w.Step(Worlds.Dt);
        Assert.Equal(1, store.SaveCount);
        w.Step(Worlds.Dt);
        Assert.Equal(2, store.SaveCount);
    }

    /// <summary>
    /// Clears the dirty flag only when a save succeeds, so a failed one stays pending. Attempts is
    /// counted before the throw and therefore includes failures.
    /// </summary>
    sealed class FailingStore : SettingsStoreBase
    {
        public int Attempts;
        public bool Broken = true;
        public override void Save()
        {
            Attempts++;
            if (Broken) throw new IOException("No space left on device");
            dirty = false;
        }
    }

    [Fact]
    public void A_failing_flush_is_logged_once_kept_in_memory_and_retried_later()
    {
        var store = new FailingStore();
        var w = Worlds.New(store);
        using var log = new LogCapture();
        store.SetInt("GOLD", 9);
        // The first frame's flush fails, and the other 29 must not try again. The 25 frames
        // further down bring the total to 5.5 seconds, so the retry pause has to end between 3 and
        // 5.5 seconds.
        w.Run(30, 0.1f); // three seconds
        Assert.Equal(1, store.Attempts);
        Assert.Single(log.Lines(LogLevel.Error));
        Assert.Equal(9, store.GetInt("GOLD"));

        store.Broken = false;
        w.Run(25, 0.1f);
        Assert.Equal(2, store.Attempts);
        Assert.False(store.HasPendingChanges);
    }

    /// <summary>
    /// Must match the name the store gives the older generation beside prefs.json, since tests both
    /// plant and read this file directly.
    /// </summary>
    string PreviousPath => Path.Combine(folder, "prefs.previous.json");

    /// <summary>
    /// Builds a settings file by hand in the store's own format: Gold(2) gives {"GOLD":{"i":2}}.
    /// </summary>
    static string Gold(int n) => $"{{\"GOLD\":{{\"i\":{n}}}}}";

    // newest file on disk (null = none) | previous generation (null = none) | how the store came up | GOLD it holds (-1 = none)
    public static TheoryData<string?, string?, SettingsRecovery, int> Generations => new()
    {
        { Gold(2), Gold(1), SettingsRecovery.None, 2 },
        { "{\"GOLD\":{\"i\":", Gold(1), SettingsRecovery.FromPrevious, 1 },
        { null, Gold(1), SettingsRecovery.FromPrevious, 1 },
        { "{\"GOLD\":{\"i\":", "[1]", SettingsRecovery.Fresh, -1 },
        { "", null, SettingsRecovery.Fresh, -1 },
        { null, null, SettingsRecovery.None, -1 },
    };

    /// <summary>
    /// A missing newest file counts as lost only if a previous one exists. With neither there is
    /// nothing to recover, so the result is None and no error is logged, as on a first start.
    /// </summary>
    [Theory]
    [MemberData(nameof(Generations))]
    public void An_unreadable_newest_file_falls_back_to_the_previous_generation_and_only_both_lost_start_fresh(
        string? newest, string? previous, SettingsRecovery recovery, int gold)
    {
        Directory.CreateDirectory(folder);
        if (newest is not null) File.WriteAllText(FilePath, newest);
        if (previous is not null) File.WriteAllText(PreviousPath, previous);
        using var logs = new LogCapture();

        var s = new FileSettingsStore(FilePath);

        Assert.Equal(recovery, s.Recovery);
        Assert.Equal(gold, s.GetInt("GOLD", -1));
        Assert.Equal(recovery != SettingsRecovery.None, logs.Lines(LogLevel.Error).Any());
        // Nothing unreadable is lost: each bad file is kept aside with its bytes.
        var aside = Directory.GetFiles(folder, "*.unreadable-*").Select(File.ReadAllText).ToList();
        // With recovery None a readable newest stays in place, so only a rejected one is looked
        // for among the files kept aside.
        if (newest is not null && recovery != SettingsRecovery.None) Assert.Contains(newest, aside);
        if (recovery == SettingsRecovery.Fresh && previous is not null) Assert.Contains(previous, aside);

        // Saving after a fall-back leaves a readable newest without losing the generation it came from.
        s.SetInt("HEART", 5);
        s.Save();
        var again = new FileSettingsStore(FilePath);
        Assert.Equal(SettingsRecovery.None, again.Recovery);
        Assert.Equal((gold, 5), (again.GetInt("GOLD", -1), again.GetInt("HEART")));
        // The save must not push the rejected newest into the previous slot, or the only good
        // generation would be overwritten.
        if (recovery == SettingsRecovery.FromPrevious) Assert.Equal(1, new FileSettingsStore(PreviousPath).GetInt("GOLD"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Each_save_keeps_the_one_before_as_the_previous_generation(bool background)
    {
        var s = Open(background);
        s.SetInt("GOLD", 10);
        SaveNow(s);
        s.SetInt("GOLD", 20);
        SaveNow(s);
        Assert.Equal(10, new FileSettingsStore(PreviousPath).GetInt("GOLD"));

        // The newest rots on disk: the next start has the save before it.
        File.WriteAllBytes(FilePath, [0x7b, 0x00, 0xff]);
        var reopened = new FileSettingsStore(FilePath);
        Assert.Equal(SettingsRecovery.FromPrevious, reopened.Recovery);
        // The answer is 10 and not 20: falling back costs exactly the last save.
        Assert.Equal(10, reopened.GetInt("GOLD"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_data_folder_deleted_while_the_game_runs_is_made_again_by_the_next_save(bool background)
    {
        var s = Open(background);
        s.SetInt("GOLD", 1);
        SaveNow(s);
        // The store stays open, so the next save finds neither its folder nor an older file to
        // keep as the previous generation.
        Directory.Delete(folder, recursive: true);

        s.SetInt("GOLD", 2);
        SaveNow(s);

        Assert.Equal(2, new FileSettingsStore(FilePath).GetInt("GOLD"));
    }

    [Fact]
    public void A_guarded_store_logs_a_failing_save_once_never_throws_and_retries_after_a_pause()
    {
        var inner = new FailingStore();
        long clock = 0;
        // The clock is a captured variable, so time moves only when the test adds to it.
        var s = new GuardedSettingsStore(inner, () => clock);
        using var log = new LogCapture();
        s.SetInt("GOLD", 9);

        s.Save(); // fails: logged, not thrown
        // The clock still reads 0, so this save and the flush after it fall within the pause and
        // never reach the inner store.
        s.Save();
        s.FlushIfDirty();
        Assert.Equal(1, inner.Attempts);
        Assert.Single(log.Lines(LogLevel.Error));
        Assert.Equal(9, s.GetInt("GOLD"));

        // Moving on by exactly the pause must be enough, so the limit is inclusive.
        clock += GuardedSettingsStore.RetryMilliseconds;
        inner.Broken = false;
        s.FlushIfDirty();
        Assert.Equal(2, inner.Attempts);
        Assert.False(inner.HasPendingChanges);
        Assert.Contains("Settings saved again.", log.Lines(LogLevel.Info));
    }
}

public sealed class BackgroundSettingsTests : IDisposable
{
    /// <summary>
    /// An upper bound for waits on the writer thread, so that a write that never comes fails the
    /// test instead of hanging it.
    /// </summary>
    static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);
    readonly string folder = Path.Combine(Path.GetTempPath(), "tidecatcher-settings-" + Guid.NewGuid().ToString("N"));
    readonly FileSettingsStore store;
    string FilePath => Path.Combine(folder, "prefs.json");
    string PreviousPath => Path.Combine(folder, "prefs.previous.json");

    public BackgroundSettingsTests() => store = new FileSettingsStore(FilePath, writeInBackground: true);

    public void Dispose()
    {
        // One test has already disposed the store by now, so a second Dispose must do no harm.
        store.Dispose();
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// Opens a fresh store on each call, with -1 for no GOLD. That store recovers like any other,
    /// so a damaged or missing file at the path may be answered from its previous generation.
    /// </summary>
    int GoldOnDisk(string path) => new FileSettingsStore(path).GetInt("GOLD", -1);

    static int GoldIn(byte[] json)
    {
        using var doc = JsonDocument.Parse(json);
        return doc.RootElement.GetProperty("GOLD").GetProperty("i").GetInt32();
    }

    [Fact]
    public void Saves_take_their_values_when_made_and_land_in_order_a_waiting_one_giving_way_to_a_newer()
    {
        using var writing = new SemaphoreSlim(0);
        using var release = new ManualResetEventSlim();
        var written = new ConcurrentQueue<int>();
        // Runs on the writer thread just before a write: it records the value, signals that the
        // write has begun, then blocks as a busy disk would.
        store.BeforeWrite = bytes =>
        {
            written.Enqueue(GoldIn(bytes));
            writing.Release();
            release.Wait(Patience);
        };

        store.SetInt("GOLD", 1);
        store.Save();
        // The writer must have taken the first save before more are made. Otherwise a newer one
        // could replace it while it waited, and 1 would never be written.
        Assert.True(writing.Wait(Patience), "The first save was never written.");
        // The disk is busy with the first: these return at once, the newer taking the older's turn.
        store.SetInt("GOLD", 2);
        store.Save();
        store.SetInt("GOLD", 3);
        store.Save();
        store.SetInt("GOLD", 4); // after the last save: not part of it
        Assert.Equal([1], written);
        // The event stays set, so the write of 3 passes the hook without a second release.
        release.Set();
        store.WaitForWrites();

        Assert.Equal([1, 3], written);
        // The previous generation is 1 because 2 never reached the disk.
        Assert.Equal((3, 1), (GoldOnDisk(FilePath), GoldOnDisk(PreviousPath)));
        Assert.True(store.HasPendingChanges);
    }

    [Fact]
    public void A_failed_write_is_reported_once_like_a_failed_save_kept_as_unsaved_and_retried_until_it_lands()
    {
        store.SetInt("GOLD", 1);
        store.Save();
        store.WaitForWrites();
        long clock = 0;
        var guarded = new GuardedSettingsStore(store, () => clock);
        using var log = new LogCapture();
        store.CrashBeforeRename = true;

        guarded.SetInt("GOLD", 2);
        guarded.Save(); // handed to the writer: nothing to report yet
        // The frames go on; the end of one after the write failed reports it.
        Assert.True(SpinWait.SpinUntil(() => { guarded.FlushIfDirty(); return log.Lines(LogLevel.Error).Any(); }, Patience));
        Assert.Equal(["Settings could not be saved: Simulated crash before rename."], log.Lines(LogLevel.Error));
        Assert.True(store.HasPendingChanges);
        Assert.Equal(1, GoldOnDisk(FilePath));

        // A retry on a disk that still fails waits for its write, and is not taken for a success.
        clock += GuardedSettingsStore.RetryMilliseconds;
        // Because the call waits for the write, the checks below see the outcome of this attempt.
        // A second failure in a row adds no second error line.
        guarded.FlushIfDirty();
        Assert.Single(log.Lines(LogLevel.Error));
        Assert.DoesNotContain("Settings saved again.", log.Lines(LogLevel.Info));
        Assert.True(store.HasPendingChanges);

        store.CrashBeforeRename = false;
        clock += GuardedSettingsStore.RetryMilliseconds;
        guarded.FlushIfDirty();
        Assert.Contains("Settings saved again.", log.Lines(LogLevel.Info));
        Assert.False(store.HasPendingChanges);
        Assert.Equal(2, GoldOnDisk(FilePath));
    }

    [Fact]
    public void Disposing_returns_once_the_last_save_is_on_disk_and_later_saves_are_written_at_once()
    {
        // The delay makes a Dispose that did not wait show up: the file would not exist yet and
        // the read would give -1 instead of 7.
        store.BeforeWrite = _ => Thread.Sleep(200); // a slow disk
        store.SetInt("GOLD", 7);
        store.Save();
        store.Dispose();
        Assert.Equal(7, GoldOnDisk(FilePath));

        store.BeforeWrite = null;
        store.SetInt("GOLD", 8);
        // With the writer gone the save runs on the calling thread, so the file can be read
        // without WaitForWrites.
        store.Save();
        Assert.Equal(8, GoldOnDisk(FilePath));
    }
}
