using System.Globalization;
using Tidecatcher.Engine;

namespace Tidecatcher.Game;

/// <summary>
/// The more-apps window: the picture of another app of the maker and a button that opens its store
/// page. What is advertised comes from the string table.
/// </summary>
public class MoreappPanel : Component, ICloseableUI
{
    public const int OpenTouchCode = 8;
    public const int CountId = (int)ENUM.STRING_KEY.GAME_MOREAPP_COUNT;
    public const int FirstLinkId = (int)ENUM.STRING_KEY.GAME_MOREAPP_LINK_VARNO_ANDROID;
    public const int FirstPictureId = (int)ENUM.STRING_KEY.GAME_MOREAPP_AD_IMAGE_1;
    /// <summary>The links take every other id from the first link's up to the pictures' ids.</summary>
    public const int MaxApps = (FirstPictureId - FirstLinkId + 1) / 2;

    public GameObject? panel;
    public int appIndex;
    public int appMaxIndex = 1;
    public List<string> appLinkList = new();
    public Image? adImage;

    public bool IsOpen => panel is { ActiveSelf: true };

    public void Toggle()
    {
        if (IsOpen) CloseUI();
        else OpenUI();
    }

    public void OpenUI()
    {
        var strings = Managers.STRING;
        appMaxIndex = int.TryParse(strings.GetString(CountId)?.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int count) ? count : 0;
        if (appMaxIndex > 0)
        {
            // A count past the link ids would read the pictures' ids as links.
            int apps = Math.Min(appMaxIndex, MaxApps);
            appLinkList.Clear();
            for (int i = 0; i < apps; i++) appLinkList.Add(strings.GetString(FirstLinkId + 2 * i)?.Trim() ?? "");
        }
        if (adImage is not null)
        {
            string path = strings.GetString(FirstPictureId + appIndex)?.Trim() ?? "";
            adImage.Sprite = path.Length > 0 ? Resources.Load<Sprite>(path) : null;
        }
        panel?.SetActive(true);
        Managers.UI.RegisterUI(this);
        Managers.GAME.AddTouchLogList(OpenTouchCode);
    }

    public void CloseUI()
    {
        panel?.SetActive(false);
        Managers.UI.UnregisterUI(this);
    }

    public void OnCancelButtonClick() => CloseUI();

    public void OnDownloadButtonClick()
    {
        // No advertised app (or none at this index) leaves nothing to open.
        if (appIndex >= 0 && appIndex < appLinkList.Count && appLinkList[appIndex].Length > 0)
            Application.OpenUrl(appLinkList[appIndex]);
        Toggle();
    }
}
