using System.Globalization;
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

    /// <summary>Values changed since the last successful save.</summary>
    public bool HasPendingChanges => dirty;

    public void FlushIfDirty()
    {
        if (sandbox is not null) return;
        if (dirty) Save();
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

/// <summary>
/// A store kept in one JSON file. Saving writes a temporary file beside it, flushes it to disk and
/// renames it over the old one, so a crash leaves either the old or the new file, never half of one.
/// A file that cannot be read is set aside under a new name and the store starts empty.
/// </summary>
public sealed class FileSettingsStore : SettingsStoreBase
{
    public string FilePath { get; }

    /// <summary>For tests: throws after the temporary file is written, before the rename.</summary>
    internal bool CrashBeforeRename { get; set; }

    public FileSettingsStore(string filePath)
    {
        FilePath = Path.GetFullPath(filePath);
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
        if (!File.Exists(FilePath)) return;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(FilePath));
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException("The settings file is not a JSON object.");
            var loaded = new Dictionary<string, object>(StringComparer.Ordinal);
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
            foreach (var kv in loaded) values[kv.Key] = kv.Value;
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or IOException or OverflowException or UnauthorizedAccessException)
        {
            // Never over an earlier kept-aside file: that one may be the copy worth rescuing.
            var stem = FilePath + ".unreadable-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
            var aside = stem;
            for (int n = 2; File.Exists(aside); n++) aside = stem + "-" + n.ToString(CultureInfo.InvariantCulture);
            try
            {
                File.Move(FilePath, aside, overwrite: false);
                Debug.LogError($"Settings file could not be read ({e.Message}); kept as {Path.GetFileName(aside)}, starting with empty settings.");
            }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
            {
                Debug.LogError($"Settings file could not be read ({e.Message}) nor set aside ({moveError.Message}); starting with empty settings.");
            }
            values.Clear();
        }
    }

    public override void Save()
    {
        if (IsSandboxed) return;
        var bytes = Serialize();
        var temp = FilePath + ".tmp";
        using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            fs.Write(bytes);
            fs.Flush(flushToDisk: true);
        }
        if (CrashBeforeRename) throw new IOException("Simulated crash before rename.");
        File.Move(temp, FilePath, overwrite: true);
        dirty = false;
    }

    byte[] Serialize()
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
