using System.Globalization;
using System.Runtime.ExceptionServices;
using System.Text;
using System.Text.Json;

namespace Tidecatcher.Engine;

/// <summary>The persistent key-value store: int, float and string values by key.</summary>
public interface ISettingsStore
{
    int GetInt(string key, int defaultValue = 0);
    float GetFloat(string key, float defaultValue = 0f);
    string GetString(string key, string defaultValue = "");
    void SetInt(string key, int value);
    void SetFloat(string key, float value);
    void SetString(string key, string value);
    bool HasKey(string key);
    void DeleteKey(string key);
    void DeleteAll();
    /// <summary>Writes pending changes to durable storage now.</summary>
    void Save();
    /// <summary>Writes pending changes if there are any; the frame loop calls it at the end of every frame.</summary>
    void FlushIfDirty();
}

/// <summary>The values of a store, typed per key: a key holds one kind at a time.</summary>
public abstract class SettingsStoreBase : ISettingsStore
{
    protected readonly Dictionary<string, object> values = new(StringComparer.Ordinal);
    protected bool dirty;

    public int GetInt(string key, int defaultValue = 0) => values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    public float GetFloat(string key, float defaultValue = 0f) => values.TryGetValue(key, out var v) && v is float f ? f : defaultValue;
    public string GetString(string key, string defaultValue = "") => values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    public void SetInt(string key, int value) => Set(key, value);
    public void SetFloat(string key, float value) => Set(key, value);
    public void SetString(string key, string value) => Set(key, value ?? "");
    public bool HasKey(string key) => values.ContainsKey(key);

    public void DeleteKey(string key)
    {
        if (values.Remove(key)) dirty = true;
    }

    public void DeleteAll()
    {
        if (values.Count == 0) return;
        values.Clear();
        dirty = true;
    }

    void Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        values[key] = value;
        dirty = true;
    }

    public abstract void Save();

    /// <summary>Values changed since the last save, or whose write failed (a background write: once that is reported).</summary>
    public bool HasPendingChanges => dirty;

    /// <summary>Whether <see cref="FlushIfDirty"/> has a save to make: changes, or a failed write still to report.</summary>
    protected virtual bool NeedsSave => dirty;

    public void FlushIfDirty()
    {
        if (sandbox is not null) return;
        if (NeedsSave) Save();
    }

    Dictionary<string, object>? sandbox;
    bool dirtyBeforeSandbox;

    /// <summary>While set, changes are kept in memory only and undone by <see cref="EndSandbox"/>; nothing reaches the disk.</summary>
    public bool IsSandboxed => sandbox is not null;

    /// <summary>From now on changes are play money: nothing is saved, and <see cref="EndSandbox"/> puts every value back.</summary>
    public void BeginSandbox()
    {
        if (sandbox is not null) return;
        sandbox = new Dictionary<string, object>(values, StringComparer.Ordinal);
        dirtyBeforeSandbox = dirty;
    }

    /// <summary>Every value as it was at <see cref="BeginSandbox"/>; saving works again.</summary>
    public void EndSandbox()
    {
        if (sandbox is null) return;
        values.Clear();
        foreach (var kv in sandbox) values[kv.Key] = kv.Value;
        sandbox = null;
        dirty = dirtyBeforeSandbox;
    }
}

/// <summary>A store that lives only in memory, for tests.</summary>
public sealed class MemorySettingsStore : SettingsStoreBase
{
    public int SaveCount { get; private set; }

    public override void Save()
    {
        if (IsSandboxed) return;
        dirty = false;
        SaveCount++;
    }
}

/// <summary>How a file store came by its values when it was opened.</summary>
public enum SettingsRecovery
{
    /// <summary>From the newest file, or there was no file yet.</summary>
    None,
    /// <summary>The newest file could not be read; the values are the previous generation's.</summary>
    FromPrevious,
    /// <summary>Neither generation could be read; the store starts empty.</summary>
    Fresh,
}

/// <summary>
/// A store kept in one JSON file and its previous generation beside it. Saving writes a temporary
/// file, flushes it to disk and renames it over the newest, after the newest (known good) has been
/// renamed to the previous generation; a crash at any point leaves at least one whole generation.
/// Opening reads the newest, else the previous one; a file that cannot be read is set aside under a
/// new name. A folder deleted under a running game is made again by the next save.
/// <para>
/// Made to write in the background, a save takes its values at once on the calling thread and leaves
/// the disk work to a writer thread: saves land in order, one still waiting its turn giving way to a
/// newer one. A failed write is thrown by the next save, flush or <see cref="WaitForWrites"/>, with the
/// values kept as unsaved, and saves wait for their write until one lands again.
/// </para>
/// </summary>
public sealed class FileSettingsStore : SettingsStoreBase, IDisposable
{
    public string FilePath { get; }

    /// <summary>The generation before the newest: "name.previous.json" beside "name.json".</summary>
    public string PreviousPath { get; }

    public SettingsRecovery Recovery { get; private set; }

    /// <summary>The newest file on disk is one this store read or wrote, so it may become the previous generation.</summary>
    bool newestIsGood;

    /// <summary>For tests: throws after the temporary file is written, before the rename.</summary>
    internal bool CrashBeforeRename { get; set; }

    /// <summary>For tests: called on the writing thread with each generation's bytes before they are written.</summary>
    internal Action<byte[]>? BeforeWrite { get; set; }

    /// <summary>The writer thread's work, when saves are written in the background; null: written by the saving thread.</summary>
    SettingsWriter? writer;

    /// <summary>A write failed: each save waits for its own write until one lands, so a retry is called done only once it is on disk.</summary>
    bool confirmWrites;

    /// <param name="writeInBackground">Saves are written on a writer thread instead of the saving one (see the class remarks).</param>
    public FileSettingsStore(string filePath, bool writeInBackground = false)
    {
        if (writeInBackground) writer = new SettingsWriter(WriteGeneration);
        FilePath = Path.GetFullPath(filePath);
        var ext = Path.GetExtension(FilePath);
        PreviousPath = FilePath[..^ext.Length] + ".previous" + ext;
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        Load();
    }

    /// <summary>The per-user data folder: $XDG_DATA_HOME/tidecatcher, else ~/.local/share/tidecatcher.</summary>
    public static string DefaultDataFolder()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, "tidecatcher");
    }

    void Load()
    {
        bool newestExists = File.Exists(FilePath);
        string newestError = "", previousError = "";
        if (newestExists && TryRead(FilePath, out var newest, out newestError))
        {
            Take(newest);
            newestIsGood = true;
            return;
        }
        if (!newestExists && !File.Exists(PreviousPath)) return; // a new player

        string why = newestExists ? $"Settings file could not be read ({newestError}); kept as {SetAside(FilePath)}" : "Settings file is missing";
        if (File.Exists(PreviousPath) && TryRead(PreviousPath, out var previous, out previousError))
        {
            Take(previous);
            Recovery = SettingsRecovery.FromPrevious;
            // Saved again at once, so the newest is whole before anything else changes.
            dirty = true;
            Debug.LogError($"{why}, starting from the previous copy.");
            return;
        }
        string previousWhy = File.Exists(PreviousPath)
            ? $"the previous copy could not be read either ({previousError}; kept as {SetAside(PreviousPath)})"
            : "there is no previous copy";
        Recovery = SettingsRecovery.Fresh;
        Debug.LogError($"{why}; {previousWhy}: starting with empty settings.");
    }

    void Take(Dictionary<string, object> loaded)
    {
        values.Clear();
        foreach (var kv in loaded) values[kv.Key] = kv.Value;
    }

    static bool TryRead(string path, out Dictionary<string, object> loaded, out string error)
    {
        loaded = new Dictionary<string, object>(StringComparer.Ordinal);
        error = "";
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException("The settings file is not a JSON object.");
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                var e = p.Value;
                if (e.ValueKind != JsonValueKind.Object) throw new FormatException($"Bad entry '{p.Name}'.");
                if (e.TryGetProperty("i", out var i)) loaded[p.Name] = i.GetInt32();
                else if (e.TryGetProperty("f", out var f))
                    loaded[p.Name] = f.ValueKind == JsonValueKind.String ? float.Parse(f.GetString()!, CultureInfo.InvariantCulture) : f.GetSingle();
                else if (e.TryGetProperty("s", out var s)) loaded[p.Name] = s.GetString() ?? "";
                else throw new FormatException($"Bad entry '{p.Name}'.");
            }
            return true;
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or IOException or OverflowException or UnauthorizedAccessException)
        {
            error = e.Message;
            return false;
        }
    }

    /// <summary>Moves an unreadable file out of the way under a new name; answers that name.</summary>
    static string SetAside(string path)
    {
        // Never over an earlier kept-aside file: that one may be the copy worth rescuing.
        var stem = path + ".unreadable-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        var aside = stem;
        for (int n = 2; File.Exists(aside); n++) aside = stem + "-" + n.ToString(CultureInfo.InvariantCulture);
        try
        {
            File.Move(path, aside, overwrite: false);
            return Path.GetFileName(aside);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"nothing, it could not be moved: {e.Message}";
        }
    }

    protected override bool NeedsSave => dirty || writer is { HasFailure: true };

    public override void Save()
    {
        if (IsSandboxed) return;
        var bytes = Serialize();
        if (writer is null)
        {
            WriteGeneration(bytes);
            dirty = false;
            return;
        }
        bool confirm = confirmWrites || writer.HasFailure;
        writer.Queue(bytes);
        dirty = false;
        if (confirm) WaitForWrites();
    }

    /// <summary>
    /// Returns once every save made so far is on disk. A write that failed meanwhile is thrown here, as
    /// the save would have thrown it when written on its own thread; its values stay unsaved.
    /// </summary>
    public void WaitForWrites()
    {
        if (writer is null) return;
        writer.WaitUntilIdle();
        if (writer.TakeFailure() is { } failed)
        {
            // What failed is not on disk: the next save writes it again, and waits to know it landed.
            dirty = true;
            confirmWrites = true;
            failed.Throw();
        }
        confirmWrites = false;
    }

    /// <summary>Lets the writer finish what it was given and ends it; later saves are written by the saving thread.</summary>
    public void Dispose()
    {
        var w = writer;
        if (w is null) return;
        writer = null;
        w.Stop();
        if (w.TakeFailure() is not { } failed) return;
        dirty = true;
        Debug.LogError("Settings could not be saved: " + failed.SourceException.Message);
    }

    /// <summary>One generation to disk: the temporary file flushed, the newest made the previous, the temporary made the newest.</summary>
    void WriteGeneration(byte[] bytes)
    {
        BeforeWrite?.Invoke(bytes);
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        var temp = FilePath + ".tmp";
        using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            fs.Write(bytes);
            fs.Flush(flushToDisk: true);
        }
        if (CrashBeforeRename) throw new IOException("Simulated crash before rename.");
        // An unreadable newest was set aside at open; only a known-good one becomes the previous generation.
        if (newestIsGood && File.Exists(FilePath)) File.Move(FilePath, PreviousPath, overwrite: true);
        File.Move(temp, FilePath, overwrite: true);
        newestIsGood = true;
    }

    byte[] Serialize() => Serialize(values);

    /// <summary>Writes one value of each kind and throws it away, so that a first save does not compile its writing code.</summary>
    public static void WarmWriting() => Serialize(new Dictionary<string, object> { ["i"] = 1, ["f"] = 0.5f, ["n"] = float.NaN, ["s"] = "s" });

    static byte[] Serialize(Dictionary<string, object> values)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            foreach (var (key, value) in values.OrderBy(kv => kv.Key, StringComparer.Ordinal))
            {
                w.WriteStartObject(key);
                switch (value)
                {
                    case int i: w.WriteNumber("i", i); break;
                    case float f when float.IsFinite(f): w.WriteNumber("f", f); break;
                    case float f: w.WriteString("f", f.ToString(CultureInfo.InvariantCulture)); break;
                    case string s: w.WriteString("s", s); break;
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    public override string ToString() => Encoding.UTF8.GetString(Serialize());
}

/// <summary>
/// Writes a file store's saves on a thread of its own, started with the first save: one at a time in
/// the order given, a save still waiting its turn replaced by a newer one (each is the whole store).
/// </summary>
sealed class SettingsWriter(Action<byte[]> write)
{
    readonly object gate = new();
    Thread? thread;
    byte[]? waiting;
    bool writing, stopping;
    ExceptionDispatchInfo? failure;

    /// <summary>A write failed and no one has taken its failure yet.</summary>
    public bool HasFailure => Volatile.Read(ref failure) is not null;

    public void Queue(byte[] bytes)
    {
        lock (gate)
        {
            waiting = bytes;
            if (thread is null)
            {
                // A background thread: a game that dies without its shutdown is not kept alive by it.
                thread = new Thread(Run) { IsBackground = true, Name = "settings writer" };
                thread.UnsafeStart();
            }
            Monitor.PulseAll(gate);
        }
    }

    public void WaitUntilIdle()
    {
        lock (gate)
            while (waiting is not null || writing) Monitor.Wait(gate);
    }

    /// <summary>The first failed write since the last call, if any.</summary>
    public ExceptionDispatchInfo? TakeFailure() => Interlocked.Exchange(ref failure, null);

    /// <summary>Writes what is waiting, then ends the thread.</summary>
    public void Stop()
    {
        Thread? t;
        lock (gate)
        {
            stopping = true;
            t = thread;
            Monitor.PulseAll(gate);
        }
        t?.Join();
    }

    void Run()
    {
        while (true)
        {
            byte[] bytes;
            lock (gate)
            {
                while (waiting is null && !stopping) Monitor.Wait(gate);
                if (waiting is null) return;
                bytes = waiting;
                waiting = null;
                writing = true;
            }
            try { write(bytes); }
            catch (Exception e)
            {
                // Kept for the store's own thread, which reports it where a save would have thrown it.
                Interlocked.CompareExchange(ref failure, ExceptionDispatchInfo.Capture(e), null);
            }
            finally
            {
                lock (gate)
                {
                    writing = false;
                    Monitor.PulseAll(gate);
                }
            }
        }
    }
}

/// <summary>
/// The store as game code sees it: a save that fails (a full or read-only disk) is logged and
/// retried later instead of thrown into the middle of a game action, so that, say, paying for a
/// stage and starting it never come apart. The values stay in memory until a save succeeds.
/// </summary>
public sealed class GuardedSettingsStore(ISettingsStore inner, Func<long>? millisecondsNow = null) : ISettingsStore
{
    public const int RetryMilliseconds = 5000;

    readonly Func<long> now = millisecondsNow ?? (() => Environment.TickCount64);

    long retryAt;
    bool failing;

    public ISettingsStore Inner => inner;

    public int GetInt(string key, int defaultValue = 0) => inner.GetInt(key, defaultValue);
    public float GetFloat(string key, float defaultValue = 0f) => inner.GetFloat(key, defaultValue);
    public string GetString(string key, string defaultValue = "") => inner.GetString(key, defaultValue);
    public void SetInt(string key, int value) => inner.SetInt(key, value);
    public void SetFloat(string key, float value) => inner.SetFloat(key, value);
    public void SetString(string key, string value) => inner.SetString(key, value);
    public bool HasKey(string key) => inner.HasKey(key);
    public void DeleteKey(string key) => inner.DeleteKey(key);
    public void DeleteAll() => inner.DeleteAll();

    // Made once: the world flushes every frame.
    readonly Action save = inner.Save, flush = inner.FlushIfDirty;

    public void Save() => Attempt(save);

    public void FlushIfDirty() => Attempt(flush);

    void Attempt(Action save)
    {
        // The clock is read only while saves fail, so a healthy frame costs no clock read.
        long t = failing ? now() : 0;
        if (failing && t < retryAt) return;
        try
        {
            save();
            if (failing) Debug.Log("Settings saved again.");
            failing = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!failing) Debug.LogError("Settings could not be saved: " + e.Message);
            if (!failing) t = now();
            failing = true;
            retryAt = t + RetryMilliseconds;
        }
    }
}

/// <summary>Static view of the current world's settings store.</summary>
public static class Prefs
{
    static ISettingsStore S => World.Current.Settings;
    public static int GetInt(string key, int defaultValue = 0) => S.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => S.GetFloat(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => S.GetString(key, defaultValue);
    public static void SetInt(string key, int value) => S.SetInt(key, value);
    public static void SetFloat(string key, float value) => S.SetFloat(key, value);
    public static void SetString(string key, string value) => S.SetString(key, value);
    public static bool HasKey(string key) => S.HasKey(key);
    public static void DeleteKey(string key) => S.DeleteKey(key);
    public static void DeleteAll() => S.DeleteAll();
    public static void Save() => S.Save();
}
