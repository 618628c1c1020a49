using System.Collections;
using System.Globalization;
using Tidecatcher.Engine;

namespace Tidecatcher.Game;

/// <summary>The start-up data step: version and size checks against the server, then the download.</summary>
public partial class GameDataManager
{
    const double BytesPerMegabyte = 1048576.0;

    /// <summary>The app's page in each store; set by the host when the listing differs.</summary>
    public const string GooglePlayStoreUrl = "https://play.google.com/store/apps/details?id=com.tidecatcher.game";
    public const string IosStoreUrl = "https://apps.apple.com/app/tidecatcher";

    /// <summary>With network: the version and size checks (the download goes on by itself). Without: the no-network popup.</summary>
    public IEnumerator InitData() => InitDataStep(retry: false);

    IEnumerator InitDataStep(bool retry)
    {
        LOGGER.Log("initdata in");
        if (Application.InternetReachability != NetworkReachability.NotReachable)
        {
            dataVersion = Prefs.GetInt(CONST.dataVersionKey, 0);
            yield return StartCoroutine(UpdateCheckAndUpdate());
            yield break;
        }
        // The notice is modal: shown again on every confirmation it would lock an offline player
        // out of the game, so a retry that still finds no network goes on with the tables in use.
        if (retry)
        {
            LOGGER.Log("No network on retry; playing with the data in use.");
            yield break;
        }
        // The player chose to play offline; the top bar's mark is all the reminder they need.
        if (GameFlags.OfflineChosen)
        {
            LOGGER.Log("Offline by choice; playing with the data in use.");
            yield break;
        }

        var popup = new Popup.PopupData(
            Strings.GetString(ENUM.STRING_KEY.GAME_NETWORKERR) ?? "",
            Strings.GetString(ENUM.STRING_KEY.GAME_YES) ?? "",
            null,
            false);
        PopupManager.ShowPopup(popup, (result, _) =>
        {
            if (result == 1 && IsAlive) StartCoroutine(InitDataStep(retry: true));
        });
    }

    public IEnumerator UpdateCheckAndUpdate()
    {
        yield return StartCoroutine(CheckUpdate());
    }

    public IEnumerator CheckUpdate()
    {
        WebRequest? versionRequest = null, sizeRequest = null;
        try
        {
            versionRequest = Post(CONST.GameDataCheckUrl);
            yield return versionRequest;
            if (versionRequest.Result != RequestResult.Success) yield break;
            if (!TryReadServerVersion(versionRequest.Text, out var serverVersion)) yield break;

            LOGGER.Log(string.Format(CultureInfo.InvariantCulture, "현재 데이터 버전 - {0}.", dataVersion));
            LOGGER.Log(string.Format(CultureInfo.InvariantCulture, "서버 데이터 버전 - {0}.", serverVersion));

            sizeRequest = Post(CONST.GameDataSizeCheckUrl);
            yield return sizeRequest;
            if (sizeRequest.Result != RequestResult.Success)
            {
                LOGGER.LogError(ErrorText(sizeRequest));
                yield break;
            }
            if (!long.TryParse(sizeRequest.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var bytes))
            {
                LOGGER.LogError("Invalid data: the download size is not a number.");
                yield break;
            }
            LOGGER.Log("업데이트 파일 크기 - " + FormatMegabytes(bytes) + "MB");

            StartCoroutine(LoadDataFromServer());
            dataVersion = serverVersion;
            Prefs.SetInt(CONST.dataVersionKey, dataVersion);
        }
        finally
        {
            versionRequest?.Dispose();
            sizeRequest?.Dispose();
        }
    }

    public IEnumerator LoadDataFromServer()
    {
        var request = Post(CONST.GameDataGetUrl);
        try
        {
            yield return request;
            if (request.Result != RequestResult.Success) LOGGER.Log(ErrorText(request));
            else if (!ApplyDownload(request.Text)) yield break;

            SaveData();
            LOGGER.Log("데이터 저장 완료");
            ParseStringData();
            InitComplete();
        }
        finally
        {
            request.Dispose();
        }
    }

    public void InitComplete()
    {
        OnDataInitComplete?.Invoke();
        Managers.SetDataInitComplete(true);
    }

    public void OpenGooglePlayStoreLink() => Application.OpenUrl(GooglePlayStoreUrl);

    public void OpenIosStoreLink() => Application.OpenUrl(IosStoreUrl);

    static WebRequest Post(string path) => World.Current.Http.Post(CONST.GameServerUrl + path, null);

    static string ErrorText(WebRequest request) => request.Error ?? request.Result.ToString();

    /// <summary>Field 0 is the version; fields 1 (a decimal) and 2 (an integer) must be there but are not used.</summary>
    static bool TryReadServerVersion(string text, out int version)
    {
        version = 0;
        var fields = text.Split('\t');
        return fields.Length >= 3
            && DataCell.TryInt(fields[0], out version)
            && DataCell.TryDecimal(fields[1], out _)
            && DataCell.TryInt(fields[2], out _);
    }

    /// <summary>Megabytes to 2 decimals, halves to the even neighbour, without trailing zeros ("1.5", "0").</summary>
    public static string FormatMegabytes(long bytes)
    {
        // In decimal the halves (multiples of 1/8 MB) are exact, so they round as halves.
        var megabytes = Math.Round((decimal)bytes / (decimal)BytesPerMegabyte, 2, MidpointRounding.ToEven);
        return megabytes.ToString("0.##", CultureInfo.InvariantCulture);
    }
}
