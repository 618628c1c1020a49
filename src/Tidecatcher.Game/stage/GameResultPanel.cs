using System.Numerics;
using Tidecatcher.Engine;

namespace Tidecatcher.Game;

/// <summary>
/// Closes a run: freezes the game, pays the run (gold, ore and catches, <see cref="RunPayout"/>), shows it
/// with a slot per fish caught, and offers home or playing on for hearts.
/// </summary>
public class GameResultPanel : Component
{
    public const int CHAPTER_NAME_STRING = 36000;
    public const int NEXT_STAGE_STRING = 40013;
    public const int RETRY_STRING = 40014;
    public const int NO_HEART_STRING = 40015;
    const int ClearReason = 1;
    const int RetryReason = 2;

    public Text? chapterNameText;
    public Text? earnedGoldText;
    public Text? totalCatchedCountText;
    public Text? totalOreCountText;
    public Text? retryButtonText;
    public Text? heartCountText;
    public Text? mvpText;
    public GameObject? clearIconObject;
    public Prefab? slotPrefab;
    public RectTransform? contentParent;

    public bool isCleard;
    public bool isMvp;

    // Grid of the fish slots inside the scroll content.
    public Vector2 slotSize = new(132f, 150f);
    public float slotSpacing = 14f;
    public int slotColumns = 5;

    public bool IsOpen => GameObject.ActiveSelf;

    public void OpenGameResultPanel(bool isClear)
    {
        Time.TimeScale = 0f;
        isCleard = isClear;
        clearIconObject?.SetActive(isClear);
        mvpText?.GameObject.SetActive(isMvp);

        var game = Managers.GAME;
        var payout = RunPayout.For(Managers.MEDIATOR, isClear ? ENUM.RUN_ENDING.RE_CLEARED : ENUM.RUN_ENDING.RE_FAILED);

        if (totalCatchedCountText is not null) totalCatchedCountText.Value = payout.Catches.ToString("N0");
        if (totalOreCountText is not null) totalOreCountText.Value = payout.Ore.ToString();
        if (earnedGoldText is not null) earnedGoldText.Value = payout.Gold.ToString("N0");
        BuildSlots(payout.FishCounts);
        if (chapterNameText is not null) chapterNameText.Value = Managers.STRING.GetString(CHAPTER_NAME_STRING + game.selectedChapter) ?? "";
        if (heartCountText is not null) heartCountText.Value = PlayOnCost(isClear).ToString();
        payout.PayInto(game);
        if (retryButtonText is not null) retryButtonText.Value = Managers.STRING.GetString(isClear ? NEXT_STAGE_STRING : RETRY_STRING) ?? "";
        GameObject.SetActive(true);
    }

    public static int PlayOnCost(bool afterClear) => afterClear ? CONST.gameStartHeartCost : CONST.gameRetryHeartCost;

    void BuildSlots(IReadOnlyDictionary<int, int> counts)
    {
        if (counts.Count == 0 || contentParent is null || slotPrefab is null) return;
        foreach (var child in contentParent.Children.ToArray()) Objects.DestroyImmediate(child.GameObject);

        var data = Managers.GAMEDATA;
        int placed = 0;
        foreach (var (fishId, count) in counts)
        {
            if (data.GetFishData(fishId) is null) continue;
            var go = slotPrefab.Instantiate(parent: contentParent);
            PlaceSlot(go, placed++);
            go.GetComponent<GameResultFishSlot>()?.SetInfo(fishId, count);
        }
        int rows = (placed + slotColumns - 1) / slotColumns;
        var size = contentParent.SizeDelta;
        contentParent.SizeDelta = new Vector2(size.X, slotSpacing + rows * (slotSize.Y + slotSpacing));
    }

    void PlaceSlot(GameObject slot, int i)
    {
        if (slot.Transform is not RectTransform rt) return;
        int col = i % slotColumns, row = i / slotColumns;
        rt.AnchorMin = rt.AnchorMax = new Vector2(0f, 1f);
        rt.Pivot = new Vector2(0f, 1f);
        rt.SizeDelta = slotSize;
        rt.AnchoredPosition = new Vector2(slotSpacing + col * (slotSize.X + slotSpacing), -(slotSpacing + row * (slotSize.Y + slotSpacing)));
    }

    public void OnHomeButtonClick()
    {
        Time.TimeScale = 1f;
        Managers.SCENE.LoadScene(ENUM.SCENE.LobbyScene);
    }

    public void OnRetryButtonClick()
    {
        var game = Managers.GAME;
        int cost = PlayOnCost(isCleard);
        if (game.currentHeartCount < cost)
        {
            ToastMessage.ShowMessage(Managers.STRING.GetString(NO_HEART_STRING) ?? "");
            return;
        }
        Time.TimeScale = 1f;
        if (isCleard)
        {
            // The selected stage is the run's last one, so after a chapter's last stage this is the next chapter's first.
            var data = Managers.GAMEDATA;
            var current = data.GetStageDataByChapterAndStage(game.selectedChapter, game.selectedStage);
            var next = current is null ? null : data.GetStageData(current.index + 1);
            if (next is not null) game.SetChapterAndStage(next.chapter, next.stage);
            game.UseHeart(CONST.gameStartHeartCost, ClearReason);
        }
        else
        {
            game.UseHeart(CONST.gameRetryHeartCost, RetryReason);
        }
        Managers.SCENE.LoadScene(ENUM.SCENE.InGameScene);
    }
}
