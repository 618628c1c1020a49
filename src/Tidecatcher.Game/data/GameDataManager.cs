using Tidecatcher.Engine;

namespace Tidecatcher.Game;

/// <summary>
/// The data service on "@Managers": the tables in use, their cache file and the packaged copy.
/// The download half lives in another part of this class.
/// </summary>
public partial class GameDataManager : Component
{
    public const string PackagedDataPath = "Data/InitData/GameData";

    public Data gameData = new();
    /// <summary>The string sheet is parsed into this one map, which then becomes the string table.</summary>
    public OrderedDictionary<int, data_string> dataString = new();
    public int dataVersion;

    public event Action OnDataInitComplete = delegate { };

    /// <summary>Where the parsed strings go; the registry hands in its own string service.</summary>
    public StringManager Strings { get; set; } = new();

    static IDevice Device => World.Current.Device;
    static string CachePath => Application.PersistentDataPath + CONST.dataFileName;

    /// <summary>Tables from the cache file, else from the packaged copy; then the string tables.</summary>
    public void InitDataCheck()
    {
        bool fromCache = false, cacheUnreadable = false;
        if (Device.FileExists(CachePath))
        {
            fromCache = TryLoadCache();
            cacheUnreadable = !fromCache;
        }
        if (!fromCache && LoadPackagedData() && cacheUnreadable)
            SaveData(); // the damaged file is kept aside; the next launch starts from a readable cache
        ParseStringData();
    }

    /// <summary>When the cache file exists, its tables replace the ones in use.</summary>
    public void LoadData()
    {
        if (Device.FileExists(CachePath)) TryLoadCache();
    }

    public void SaveData()
    {
        try
        {
            Device.WriteAllText(CachePath, gameData.ToJson());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LOGGER.LogError("데이터 저장 실패: " + e.Message);
        }
    }

    sealed record TablesAhead(string Text, Task<(Data? data, string error)> Parsing);
    static readonly WorldSlot<TablesAhead> ahead = new();

    /// <summary>
    /// Starts parsing, on a worker, the text that <see cref="InitDataCheck"/> will load (the cache file,
    /// else the packaged copy), so that a host can make its window meanwhile; the registry then finds the
    /// tables parsed. Parsing the same text is all it does: a different text is parsed as usual.
    /// </summary>
    public static void ParseAhead()
    {
        string? text;
        try
        {
            text = Device.FileExists(CachePath) ? Device.ReadAllText(CachePath) : Resources.Load<TextAsset>(PackagedDataPath)?.Text;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return; // read again, and the failure logged, when the tables are loaded
        }
        if (string.IsNullOrEmpty(text)) return;
        ahead.Value = new TablesAhead(text, Task.Run(() => Data.TryFromJson(text, out var data, out var error) ? (data, error) : (null, error)));
    }

    static bool Parse(string text, out Data? data, out string error)
    {
        if (ahead.Value is { } a)
        {
            ahead.Value = null;
            if (a.Text == text)
            {
                (data, error) = a.Parsing.GetAwaiter().GetResult();
                return data is not null;
            }
        }
        return Data.TryFromJson(text, out data, out error);
    }

    /// <summary>Reads the cache; an unreadable one is logged and kept aside under a time-stamped name.</summary>
    bool TryLoadCache()
    {
        string text;
        try
        {
            text = Device.ReadAllText(CachePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LOGGER.LogError("캐시 데이터를 읽을 수 없음: " + e.Message);
            return false;
        }
        if (Parse(text, out var data, out var error))
        {
            gameData = data!;
            return true;
        }
        var aside = CachePath + ".unreadable-" + Device.UtcNow.ToString("yyyyMMdd'T'HHmmssfff'Z'", System.Globalization.CultureInfo.InvariantCulture);
        LOGGER.LogError($"캐시 데이터 손상, 패키지 데이터 사용: {error} -> {aside}");
        try
        {
            Device.WriteAllText(aside, text);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LOGGER.LogError("손상된 캐시를 보관하지 못함: " + e.Message);
        }
        return false;
    }

    /// <summary>The packaged copy becomes the tables in use; without one the game starts with empty tables.</summary>
    bool LoadPackagedData()
    {
        var asset = Resources.Load<TextAsset>(PackagedDataPath);
        if (asset is null)
        {
            LOGGER.LogError("패키지 데이터 없음: " + PackagedDataPath);
            gameData = new Data();
            return false;
        }
        if (!Parse(asset.Text, out var data, out var error))
        {
            LOGGER.LogError($"패키지 데이터 손상: {PackagedDataPath} ({error})");
            gameData = new Data();
            return false;
        }
        gameData = data!;
        return true;
    }
}
