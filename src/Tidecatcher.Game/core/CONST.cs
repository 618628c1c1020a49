/*
 * Holds the fixed strings and numbers the game looks things up by, and the one changeable value
 * among them, the server address. At start-up ResolveGameServerUrl tries its candidates in order,
 * checks each through TryNormalizeServerUrl and stores the winner in GameServerUrl. Until that
 * call, or an assignment to the property, GameServerUrl answers the local default. The address is
 * kept per world, so resolving it in one world leaves the others alone. The rest are compile-time
 * constants, copied into the code that uses them, so a changed value needs the dependent
 * assemblies rebuilt.
 */
using System.Net;
using Tidecatcher.Engine;

namespace Tidecatcher.Game;

/// <summary>Named constants: settings-store keys, server paths, sheet keys, costs.</summary>
public static class CONST
{
    /// <summary>
    /// The text is the key that values are saved under, so changing it, even by a letter, leaves
    /// settings already stored unread.
    /// </summary>
    public const string selectedLangaugeKey = "selectedLangauge";
    public const string optionVolumeKey = "optionVolume";
    public const string optionSEVolumeKey = "optionSEVolume";
    public const string optionBGMVolumeKey = "optionBGMVolume";
    public const string dataVersionKey = "dataVersion";

    /// <summary>The game server's base address: the --server option, else the settings file, else the local server.</summary>
    public static string GameServerUrl
    {
        get => gameServerUrl.Value;
        set => gameServerUrl.Value = value;
    }
    /// <summary>
    /// The initializer may use the constant declared below it, because constants are filled in at
    /// compile time and not in declaration order.
    /// </summary>
    static readonly WorldLocal<string> gameServerUrl = new(DefaultGameServerUrl);
    public const string DefaultGameServerUrl = "http://127.0.0.1:5080";
    /// <summary>Settings-file key of a saved server address.</summary>
    public const string gameServerUrlKey = "GameServerUrl";

    /// <summary>
    /// Picks the server address from the --server option, else the settings file, else the local
    /// server, sets <see cref="GameServerUrl"/> and returns it. A value that is not a usable address
    /// is passed over with a warning.
    /// </summary>
    public static string ResolveGameServerUrl(string? serverOption, ISettingsStore? settings)
    {
        // Each ?? moves on only when Accept returned null, so a rejected option falls through to
        // the settings file instead of failing, and an accepted one means the settings are not
        // read. Null settings count as no saved address.
        var url = Accept(serverOption, "--server")
            ?? Accept(settings?.GetString(gameServerUrlKey, ""), "the settings file")
            ?? DefaultGameServerUrl;
        GameServerUrl = url;
        return url;

        static string? Accept(string? value, string source)
        {
            // A blank value means nothing was given, so it is passed over without the warning a
            // malformed one gets.
            if (string.IsNullOrWhiteSpace(value)) return null;
            // Trimmed first because the Uri parser tolerates surrounding blanks, while the
            // normalizer returns the text it was handed: a space after a final '/' would shield
            // that slash from removal.
            if (!TryNormalizeServerUrl(value.Trim(), out var url, out var problem))
            {
                LOGGER.LogWarning($"Ignoring the server address from {source}: {problem}");
                return null;
            }
            if (url.StartsWith("http://", StringComparison.OrdinalIgnoreCase) && !IsLoopback(new Uri(url)))
                LOGGER.LogWarning("The game server is reached over plain http: the player identifier travels unencrypted. Use https:// outside a trusted network.");
            return url;
        }
    }

    /// <summary>
    /// An http(s) base address without query, fragment or user name, and without a trailing '/'
    /// (every path starts with one).
    /// </summary>
    public static bool TryNormalizeServerUrl(string value, out string url, out string problem)
    {
        url = "";
        if (!Uri.TryCreate(value, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            || string.IsNullOrEmpty(uri.Host) || uri.Query.Length > 0 || uri.Fragment.Length > 0 || uri.UserInfo.Length > 0)
        {
            problem = $"'{value}' is not an http:// or https:// base address.";
            return false;
        }
        problem = "";
        url = value.TrimEnd('/');
        return true;
    }

    /// <summary>
    /// DnsSafeHost gives an IPv6 host without its brackets, the form IPAddress can parse. A host
    /// name fails that parse, so for names the answer rests on Uri.IsLoopback.
    /// </summary>
    static bool IsLoopback(Uri uri) =>
        uri.IsLoopback || (IPAddress.TryParse(uri.DnsSafeHost, out var ip) && IPAddress.IsLoopback(ip));

    public const string GameDataGetUrl = "/data/getData";
    public const string GameDataCheckUrl = "/data/getUpdateData";
    public const string GameDataSizeCheckUrl = "/data/getTotalFileSize";
    public const string GameNewLogin = "/users/newLogin";
    public const string GameReqBuyTreasure = "/game/ReqBuyTreasure";
    public const string GameSaveUserResource = "/game/SaveUserResource";
    public const string GameSaveUserTreasure = "/game/SaveUserTreasure";
    public const string GameSaveGamePlayResult = "/game/SaveGamePlayResult";
    public const string GameInsertNewTouchLog = "/game/InsertNewTouchLog";
    public const string GameUpgradeTreasureLog = "/game/recordTreasureUpgrade";
    public const string GameResourceChangeLog = "/game/recordResourceChange";
    public const string GameSendLetter = "/game/InsertLetter";

    /// <summary>
    /// With its leading '/', this has to be concatenated to a directory; Path.Combine would take it
    /// as rooted and drop the directory.
    /// </summary>
    public const string dataFileName = "/GameData.json";
    public const string dataSheetStringKey = "1386366583";
    public const string dataSheetNewTreasureKey = "518141691";
    public const string dataSheetDataCheckKey = "907819510";

    public const int gameStartHeartCost = 3;
    public const int gameRetryHeartCost = 2;

    // Declared for the stored and served formats; no operation reads these.
    public const string tutorialStepKey = "tutorialStep";
    public const string highScoreKey = "HighScore";
    public const string lastSelectedShipKey = "lastSelectedShip";
    public const string lastSelectedWeaponKey = "lastSelectedWeapon";
    public const string lastSelectedCharacterKey = "lastSelectedCharacter";
    public const string playerResourceRoot = "Prefabs/Game/Boat/1";
    public const string mousePrefabPath = "Prefabs/Game/mouse/1";
    public const string rubberDuckPath = "Prefabs/Game/RubberDuck/1";
    public const string backgroundObjectPath = "Prefabs/Game/Nature/Background/";
    public const string underseaObjectPrefabPath = "Prefabs/Game/UnderseaObject/";
    /// <summary>
    /// Two amounts of this size add up to 2,000,000,000, which still fits an int (2,147,483,647); a
    /// third would overflow.
    /// </summary>
    public const int MAX_MONEY = 1000000000;
    public const int MaxFishLineNum = 10;
    public const string GameNewUserUrl = "/users/newUser";
    public const string GameAccessLoginUrl = "/users/accessLogin";
    public const string GameInsertGameResult = "/game/insertGameResult";
    public const string GameGetAllCatched = "/game/GetAllCatched";
    public const string GameGetInventory = "/game/GetInventory";
    public const string GameUpdateInventory = "/game/UpdateInventory";
    public const string GameGetInventoryByType = "/game/GetAllOfTypeInInventory";
    public const string GameGetAllInventory = "/game/GetAllInventory";
    public const string GameReqBuyItemByInGameCurrency = "/game/ReqBuyItemByInGameCurrency";
    public const string GameGetStageRecords = "/game/GetAllUserStageRecords";
    public const string GameReqUserStageOpen = "/game/ReqUserStageOpen";
    public const string GameGetAllUserStageOpenState = "/game/GetAllUserStageOpenState";
    public const string GameReqItemUpgrade = "/game/ReqItemUpgrade";
    public const string GameGetAllUserUpgrade = "/game/GetAllUserUpgrade";
    public const string GameInsertTouchLog = "/game/InsertTouchLog";
    public const string GameGetStageWorldRecords = "/game/GetAllStageWorldRecords";
    public const string GameGetCurrentTreasureAll = "/game/GetCurrentTreasureAll";
    public const string GameReqUpgradeTreasure = "/game/ReqUpgradeTreasure";
    public const string dataSheetShipKey = "1062568141";
    public const string dataSheetCharacterKey = "536731602";
    public const string dataSheetHarpoonKey = "1750695589";
    public const string dataSheetSeaObjectKey = "748030205";
    public const string dataSheetFlyObjectKey = "1188154076";
    public const string dataSheetBuffKey = "1849618043";
    public const string dataSheetStageKey = "1419576628";
    public const string dataSheetLineGroupKey = "1433278351";
    public const string dataSheetBackgroundKey = "1614656107";
    public const string dataSheetWaveKey = "697464308";
    public const string dataSheetWaveUpgradeInfoKey = "1086069633";
    public const string dataSheetNewLineGroupKey = "1506005676";
}
