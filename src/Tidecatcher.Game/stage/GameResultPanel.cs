using System.Numerics;
using Tidecatcher.Engine;

namespace Tidecatcher.Game;

/// <summary>
/// Closes a run: freezes the game, pays the run (gold, ore and catches, <see cref="RunPayout"/>), shows it
/// with a slot per fish caught (each opens its fish view), says why a failed run ended, and offers home
/// or playing on for hearts.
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
    /// <summary>The fish view a slot opens.</summary>
    public NewWikiInfo? wikiInfo;
    /// <summary>The heading under the chapter name: cleared, why the run failed, or that every stage is done.</summary>
    public Text? resultReasonText;
    /// <summary>Shown in the list's place when nothing was caught.</summary>
    public Text? emptyCatchText;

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
        ShowHeading(isClear);
        emptyCatchText?.GameObject.SetActive(payout.FishCounts.Count == 0 && (contentParent is null || contentParent.ChildCount == 0));
        // Playing on is for solo runs: a room run ends here for both players.
        retryButtonText?.Transform.Parent?.GameObject.SetActive(!InRoomRun);
        GameObject.SetActive(true);
    }

    /// <summary>Why the run ended; after the content's last stage, playing on replays it and says so.</summary>
    void ShowHeading(bool isClear)
    {
        var stage = World.FindObjectOfType<InGameScene>();
        int reason;
        if (isClear)
        {
            bool last = IsLastStageOfAll();
            reason = last ? UiText.RESULT_ALL_CLEAR : UiText.RESULT_CLEAR;
            if (last && retryButtonText is not null) retryButtonText.Value = UiText.Get(UiText.RESULT_PLAY_AGAIN);
        }
        else if (stage?.currentStageData is { } played && stage.playTime >= played.playtime)
            reason = UiText.RESULT_TIME_UP;
        else if (stage?.myPlayer is { IsAlive: true } craft && craft.shotCount <= 0)
            reason = UiText.RESULT_OUT_OF_SHOTS;
        else
            reason = UiText.RESULT_GOAL_NOT_MET;
        if (resultReasonText is not null) resultReasonText.Value = UiText.Get(reason);
    }

    /// <summary>No stage record follows the selected one: there is no next stage to go to.</summary>
    public static bool IsLastStageOfAll()
    {
        var game = Managers.GAME;
        var data = Managers.GAMEDATA;
        var current = data.GetStageDataByChapterAndStage(game.selectedChapter, game.selectedStage);
        return current is not null && data.GetStageData(current.index + 1) is null;
    }

    /// <summary>Opens the fish view of a caught fish over the panel.</summary>
    public void ShowFishInfo(int fishId)
    {
        if (wikiInfo is null || !wikiInfo.IsAlive) return;
        wikiInfo.Transform.SetAsLastSibling();
        wikiInfo.ShowInfo(fishId);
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
            int id = fishId;
            go.GetComponent<Button>()?.OnClick.AddListener(() => ShowFishInfo(id));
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

    static bool InRoomRun => NetworkManager.Current is { IsInRoomRun: true };

    public void OnRetryButtonClick()
    {
        if (InRoomRun) return;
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
