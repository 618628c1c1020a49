using System.Diagnostics;
using System.Globalization;

namespace Tidecatcher.Engine;

public enum NetworkReachability
{
    NotReachable,
    ReachableViaCarrierDataNetwork,
    ReachableViaLocalAreaNetwork,
}

public enum SystemLanguage
{
    Korean,
    English,
    Other,
}

/// <summary>What the game asks of the device it runs on.</summary>
public interface IDevice
{
    NetworkReachability Reachability { get; }
    SystemLanguage Language { get; }
    DateTime Now { get; }
    DateTime UtcNow { get; }
    string AppVersion { get; }
    /// <summary>Folder for the game's own files, without a trailing separator.</summary>
    string PersistentDataPath { get; }
    bool FileExists(string path);
    string ReadAllText(string path);
    void WriteAllText(string path, string text);
    void OpenUrl(string url);
}

/// <summary>
/// A device backed by this machine: the clock, the user's language, files in the data folder.
/// Reachability comes from a monitor of the network, or is fixed (--offline); URLs open in the browser.
/// </summary>
public class LocalDevice : IDevice
{
    public LocalDevice(string dataFolder, string appVersion)
    {
        PersistentDataPath = Path.GetFullPath(dataFolder).TrimEnd(Path.DirectorySeparatorChar);
        AppVersion = appVersion;
        Directory.CreateDirectory(PersistentDataPath);
    }

    NetworkReachability? forcedReachability;

    /// <summary>What the machine's network and the game's own requests say; null: always reachable.</summary>
    public ReachabilityMonitor? Monitor { get; set; }

    /// <summary>Set to fix the answer (--offline, tests); otherwise the monitor's, else reachable.</summary>
    public NetworkReachability Reachability
    {
        get => forcedReachability ?? Monitor?.Current ?? NetworkReachability.ReachableViaLocalAreaNetwork;
        set => forcedReachability = value;
    }
    public virtual SystemLanguage Language =>
        CultureInfo.CurrentUICulture.TwoLetterISOLanguageName switch
        {
            "ko" => SystemLanguage.Korean,
            "en" => SystemLanguage.English,
            _ => SystemLanguage.Other,
        };
    public virtual DateTime Now => DateTime.Now;
    public virtual DateTime UtcNow => DateTime.UtcNow;
    public string AppVersion { get; }
    public string PersistentDataPath { get; }
    public List<string> OpenedUrls { get; } = new();

    public bool FileExists(string path) => File.Exists(path);
    public string ReadAllText(string path) => File.ReadAllText(path);

    /// <summary>Writes through a temporary file and a rename, so a crash never leaves half a file.</summary>
    public void WriteAllText(string path, string text)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var temp = path + ".tmp";
        using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            var bytes = new System.Text.UTF8Encoding(false).GetBytes(text);
            fs.Write(bytes);
            fs.Flush(flushToDisk: true);
        }
        File.Move(temp, path, overwrite: true);
    }

    public virtual void OpenUrl(string url)
    {
        OpenedUrls.Add(url);
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Debug.LogWarning("Not opening a link that is not http(s).");
            return;
        }
        try
        {
            var psi = new ProcessStartInfo("xdg-open") { UseShellExecute = false };
            psi.ArgumentList.Add(uri.AbsoluteUri);
            Process.Start(psi)?.Dispose();
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Debug.LogWarning("No browser to open the link: " + e.Message);
        }
    }
}

/// <summary>
/// A device for tests and headless runs: a data folder (by default a temp folder of its own, deleted
/// when the process ends), a settable clock and language.
/// </summary>
public sealed class HeadlessDevice : LocalDevice
{
    public HeadlessDevice(string? dataFolder = null, string appVersion = "1.0.0")
        : base(dataFolder ?? TempFolders.Make(), appVersion) { }

    public SystemLanguage LanguageValue { get; set; } = SystemLanguage.English;
    public override SystemLanguage Language => LanguageValue;
    /// <summary>When set, the clock stands at this local time.</summary>
    public DateTime? FixedNow { get; set; }
    public override DateTime Now => FixedNow ?? DateTime.Now;
    public override DateTime UtcNow => FixedNow?.ToUniversalTime() ?? DateTime.UtcNow;
    public override void OpenUrl(string url) => OpenedUrls.Add(url);
}

/// <summary>Static view of the current world's device.</summary>
public static class Application
{
    static IDevice D => World.Current.Device;
    public static NetworkReachability InternetReachability => D.Reachability;
    public static SystemLanguage SystemLanguage => D.Language;
    public static string Version => D.AppVersion;
    public static string PersistentDataPath => D.PersistentDataPath;
    public static void OpenUrl(string url) => D.OpenUrl(url);
    /// <summary>Asks the host to end the game after this frame.</summary>
    public static void Quit() => World.Current.Quit();
    public static int TargetFrameRate
    {
        get => World.Current.Clock.TargetFrameRate;
        set => World.Current.Clock.TargetFrameRate = value;
    }
}

/// <summary>
/// Temp data folders made for devices that were given none. A test run makes thousands; each is
/// deleted when the process ends, so they do not pile up in the temp folder.
/// </summary>
static class TempFolders
{
    static readonly List<string> made = [];

    public static string Make()
    {
        var path = Path.Combine(Path.GetTempPath(), "tidecatcher-headless-" + Guid.NewGuid().ToString("N"));
        lock (made)
        {
            if (made.Count == 0) AppDomain.CurrentDomain.ProcessExit += (_, _) => DeleteAll();
            made.Add(path);
        }
        return path;
    }

    static void DeleteAll()
    {
        string[] paths;
        lock (made) paths = [.. made];
        foreach (var path in paths)
        {
            try
            {
                if (Directory.Exists(path)) Directory.Delete(path, recursive: true);
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }
}
