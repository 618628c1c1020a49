using System.Globalization;
using Tidecatcher.Engine;

namespace Tidecatcher.Game;

/// <summary>
/// The lobby's top bar: hearts with the time to the next one, gold and ore, following the profile's
/// change events, the buttons that open the options and mail windows, and a small mark while the
/// game server cannot be reached.
/// </summary>
public class UpBarManager : Component
{
    public const string FullHeartsText = "MAX";

    public Text? heartText;
    public Text? heartTimerText;
    public Text? goldText;
    public Text? oreText;
    public OptionPanelScript? optionPanelObject;
    public MailPanel? letterPanelObject;
    /// <summary>Shown while the device has no network or the server did not answer.</summary>
    public GameObject? offlineMarkObject;

    GameManager? game;
    HeartClock? clock;
    int shownSeconds = int.MinValue;

    // The counters are filled when the bar wakes, so the lobby's first frame (which can be a long
    // one while pictures are painted) never shows them blank.
    protected override void Awake()
    {
        var profile = Managers.GAME;
        if (heartText is not null) heartText.Value = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", profile.CurrentHeartCount, profile.MaxHeartCount);
        if (goldText is not null) goldText.Value = profile.UserCoinCount.ToString("N0", CultureInfo.InvariantCulture);
        if (oreText is not null) oreText.Value = profile.UserOreCount.ToString("N0", CultureInfo.InvariantCulture);
        UpdateOfflineMark();
    }

    protected override void Start()
    {
        game = Managers.GAME;
        clock = HeartClock.Ensure();
        game.OnHeartCountChanged += OnHeartCountChanged;
        game.OnCoinCountChanged += OnCoinCountChanged;
        game.OnOreCountChanged += OnOreCountChanged;
        OnHeartCountChanged(game.CurrentHeartCount);
        OnCoinCountChanged(game.UserCoinCount);
        OnOreCountChanged(game.UserOreCount);
        UpdateTimer();
    }

    protected override void Update()
    {
        UpdateTimer();
        UpdateOfflineMark();
    }

    void UpdateOfflineMark()
    {
        bool offline = !GameNetwork.ServerReachable;
        if (offlineMarkObject is not null && offlineMarkObject.ActiveSelf != offline) offlineMarkObject.SetActive(offline);
    }

    protected override void OnDestroy()
    {
        if (game is null) return;
        game.OnHeartCountChanged -= OnHeartCountChanged;
        game.OnCoinCountChanged -= OnCoinCountChanged;
        game.OnOreCountChanged -= OnOreCountChanged;
    }

    public void OnMailButtonClick() => letterPanelObject?.Toggle();

    public void OnOptionButtonClick() => optionPanelObject?.Toggle();

    void OnHeartCountChanged(int hearts)
    {
        if (heartText is not null && game is not null)
            heartText.Value = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", hearts, game.MaxHeartCount);
    }

    void OnCoinCountChanged(int coins)
    {
        if (goldText is not null) goldText.Value = coins.ToString("N0", CultureInfo.InvariantCulture);
    }

    void OnOreCountChanged(int ore)
    {
        if (oreText is not null) oreText.Value = ore.ToString("N0", CultureInfo.InvariantCulture);
    }

    void UpdateTimer()
    {
        if (heartTimerText is null || clock is null) return;
        // -1 stands for full hearts; the text only changes when the shown second does.
        int seconds = clock.SecondsToNextHeart is { } left ? (int)MathF.Ceiling(left) : -1;
        if (seconds == shownSeconds) return;
        shownSeconds = seconds;
        heartTimerText.Value = seconds < 0 ? FullHeartsText : FormatCountdown(seconds);
    }

    public static string FormatCountdown(int seconds)
    {
        seconds = Math.Max(0, seconds);
        return string.Format(CultureInfo.InvariantCulture, "{0}:{1:D2}", seconds / 60, seconds % 60);
    }
}
