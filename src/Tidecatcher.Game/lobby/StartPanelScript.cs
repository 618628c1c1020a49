/*
 * Runs the stage map page: it keeps the selected chapter and stage and redraws the page from them.
 * Arrows and swipes change the chapter and go through InitializePanel, which refreshes the map,
 * the icons and then the selection; a press on a stage icon goes straight to SelectStage. What is
 * unlocked is derived from the cleared stages in the game manager. The start methods pass the
 * selection on to the game manager, for a solo game just before the scene changes. The scene
 * builder must have filled the public fields before Start runs.
 */
using System.Globalization;
using System.Numerics;
using Tidecatcher.Engine;

namespace Tidecatcher.Game;

/// <summary>
/// The stage map page of the lobby: one chapter at a time with its map, name and stage icons. The
/// player browses chapters with the arrows or a swipe, picks an unlocked stage and starts it for
/// hearts. Opens on the next stage to play.
/// </summary>
public class StartPanelScript : Component
{
    public const string MapPathFormat = "Textures/Lobby/StartPanel/map/map_in_{0}";
    public const string StageIconFolder = "Textures/Lobby/StartPanel/map/";
    public const string LockedOrOpenIcon = "stage_1";
    public const string ClearedIcon = "stage_2";
    /// <summary>
    /// Base id of the chapter names; the chapter number is added, so chapter 3 reads string 36003.
    /// </summary>
    public const int CHAPTER_NAME_STRING = 36000;
    public const int NO_HEART_STRING = 40015;
    public const int SoloStartHeartReason = 1;
    public const int StageSelectTouchCode = 5;

    // ----- set by the scene -----

    public Image? mapObject;
    public Button? leftArrow;
    public Button? rightArrow;
    /// <summary>One child per chapter in chapter order, each holding its stage buttons in stage order.</summary>
    public GameObject? chapterIconObjects;
    public Image? currentStageCatImage;
    public Text? chapterText;
    public Text? stageText;
    /// <summary>The two-player start: its button and waiting window stay hidden until matchmaking exists.</summary>
    public Button? duoStartButton;
    public GameObject? duoReadyWindowObject;
    public Text? readyWindowText;

    // ----- state -----

    public int selectedChapter = 1;
    public int selectedStage = 1;
    public GameObject? currentChapterObject;
    public int maxChapter = 1;
    public Vector2 touchStart;
    /// <summary>
    /// In the units of the touch position. The distance must exceed it; exactly 50 is no swipe.
    /// </summary>
    public float swipeThreshold = 50f;
    bool swipeStarted;

    /// <summary>
    /// Remembers the delegate bound to each stage button, because RemoveListener needs that same
    /// delegate to take it off again.
    /// </summary>
    readonly Dictionary<Button, Action> iconClicks = new();
    /// <summary>
    /// Kept so that OnDestroy unsubscribes from the very object Start subscribed to; null if Start
    /// has not run.
    /// </summary>
    StringManager? strings;

    protected override void Start()
    {
        // Order matters: the search needs maxChapter, and InitializePanel draws whatever selection
        // the search leaves.
        maxChapter = Managers.GAMEDATA.GetMaxChapter();
        LOGGER.Log("최종챕터 - " + maxChapter);
        FindAndSelectNextAvailableStage();
        InitializePanel();
        NetworkManager.Instance.SetWindowText(readyWindowText);
        strings = Managers.STRING;
        strings.OnLanguageChanged += OnLanguageChanged;
    }

    protected override void OnDestroy()
    {
        if (strings is not null) strings.OnLanguageChanged -= OnLanguageChanged;
    }

    /// <summary>
    /// The chapter name is the one text this class writes here that depends on language; the stage
    /// label is just numbers.
    /// </summary>
    void OnLanguageChanged(int _) => WriteChapterText();

    // ----- selection -----

    public void FindAndSelectNextAvailableStage()
    {
        // Without chapters the selection keeps its defaults, chapter 1 and stage 1.
        if (maxChapter < 1) return;
        var game = Managers.GAME;
        int lastChapter = 0, lastCleared = 0;
        // Runs to the end without stopping at a gap, so the highest chapter with a cleared stage
        // wins.
        for (int chapter = 1; chapter <= maxChapter; chapter++)
        {
            int cleared = game.GetClearedStage(chapter);
            if (cleared <= 0) continue;
            lastChapter = chapter;
            lastCleared = cleared;
        }
        if (lastChapter == 0) return;

        int lastStage = Managers.GAMEDATA.GetChapterMaxStage(lastChapter);
        // If chapter 2 has 5 stages and 3 are cleared, this selects 2 - 4. With 5 cleared it
        // selects 3 - 1, or stays on 2 - 5 when chapter 2 is the last.
        if (lastCleared < lastStage) (selectedChapter, selectedStage) = (lastChapter, lastCleared + 1);
        else if (lastChapter < maxChapter) (selectedChapter, selectedStage) = (lastChapter + 1, 1);
        else (selectedChapter, selectedStage) = (lastChapter, lastCleared);
    }

    public void InitializePanel()
    {
        // With no other chapter open the arrows would only come back here: they look disabled and
        // a press says what opens the next chapter.
        bool elsewhere = AnotherChapterOpen();
        if (leftArrow is not null) leftArrow.Interactable = elsewhere;
        if (rightArrow is not null) rightArrow.Interactable = elsewhere;
        // If the chapter's picture cannot be loaded, the map keeps the one it had.
        if (mapObject is not null && Resources.Load<Sprite>(string.Format(CultureInfo.InvariantCulture, MapPathFormat, selectedChapter)) is { } map)
            mapObject.Sprite = map;
        // Must precede SelectStage, which places the marker inside the chapter object chosen here.
        UpdateChapterIcons();
        SelectStage(selectedStage);
    }

    public void UpdateChapterIcons()
    {
        currentChapterObject = null;
        if (chapterIconObjects is null) return;
        var chapters = chapterIconObjects.Transform;
        for (int i = 0; i < chapters.ChildCount; i++) chapters.GetChild(i).GameObject.SetActive(false);
        int index = selectedChapter - 1;
        // Leaves currentChapterObject null when the chapter has no holder; SelectStage then
        // updates the texts but not the marker.
        if (index < 0 || index >= chapters.ChildCount) return;
        currentChapterObject = chapters.GetChild(index).GameObject;
        currentChapterObject.SetActive(true);

        var game = Managers.GAME;
        int cleared = game.GetClearedStage(selectedChapter);
        var buttons = StageButtons(currentChapterObject);
        for (int i = 0; i < buttons.Count; i++)
        {
            int stage = i + 1;
            var button = buttons[i];
            bool unlocked = game.IsStageUnlocked(selectedChapter, stage);
            button.Interactable = unlocked;
            if (button.GetComponent<Image>() is { } icon
                && Resources.Load<Sprite>(StageIconFolder + (stage <= cleared ? ClearedIcon : LockedOrOpenIcon)) is { } picture)
                icon.Sprite = picture;

            // Only this page's own click action is dropped; the button's sound stays bound.
            if (iconClicks.Remove(button, out var old)) button.OnClick.RemoveListener(old);
            // Locked stages get no click action, and a previous one has already been removed
            // above.
            if (!unlocked) continue;
            // Captures stage, which is new in each pass. Capturing i would give all the actions
            // the loop's final value.
            Action click = () => OnStageIconClicked(stage);
            iconClicks[button] = click;
            button.OnClick.AddListener(click);
        }
    }

    /// <summary>
    /// Looks at direct children in order, so position s - 1 is stage s. The marker sits inside a
    /// button, one level deeper, and is not counted.
    /// </summary>
    static List<Button> StageButtons(GameObject chapter)
    {
        var list = new List<Button>();
        foreach (var child in chapter.Transform.Children)
            if (child.GameObject.GetComponent<Button>() is { } b) list.Add(b);
        return list;
    }

    public void OnStageIconClicked(int stageNumber) => SelectStage(stageNumber);

    public void SelectStage(int stage)
    {
        // A locked stage leaves the selection, the texts and the marker as they were.
        if (!Managers.GAME.IsStageUnlocked(selectedChapter, stage)) return;
        selectedStage = stage;
        WriteChapterText();
        if (stageText is not null)
            stageText.Value = string.Format(CultureInfo.InvariantCulture, "{0} - {1}", selectedChapter, stage);
        // Also reached through InitializePanel, so opening the page or changing the chapter is
        // logged as well as a press on an icon.
        Managers.GAME.AddTouchLogList(StageSelectTouchCode);

        if (currentChapterObject is null || currentStageCatImage is null) return;
        var buttons = StageButtons(currentChapterObject);
        if (buttons.Count < stage) return;
        var marker = currentStageCatImage.GameObject.RectTransform;
        // The marker becomes a child of the button; the centred anchors and zero offset then put
        // it on the icon whatever its former parent was.
        marker.SetParent(buttons[stage - 1].Transform, worldPositionStays: false);
        marker.AnchorMin = marker.AnchorMax = new Vector2(0.5f, 0.5f);
        marker.AnchoredPosition = Vector2.Zero;
        // Under the stage number, over the icon itself.
        marker.SetAsFirstSibling();
        marker.GameObject.SetActive(true);
    }

    void WriteChapterText()
    {
        if (chapterText is not null) chapterText.Value = Managers.STRING.GetString(CHAPTER_NAME_STRING + selectedChapter) ?? "";
    }

    // ----- chapter browsing -----

    public bool AnotherChapterOpen()
    {
        for (int chapter = 1; chapter <= maxChapter; chapter++)
            if (chapter != selectedChapter && IsChapterAccessible(chapter)) return true;
        return false;
    }

    public bool IsChapterAccessible(int chapter)
    {
        // Chapter 1 has no predecessor to check. Any other chapter opens once the cleared count of
        // the one before reaches its number of stages.
        if (chapter == 1) return true;
        return Managers.GAME.GetClearedStage(chapter - 1) >= Managers.GAMEDATA.GetChapterMaxStage(chapter - 1);
    }

    public void OnLeftArrowClicked()
    {
        // Steps back without a check; from chapter 1 it wraps to the highest open chapter. With
        // four chapters and the first two completed, that is chapter 3.
        if (selectedChapter - 1 >= 1) selectedChapter--;
        else
        {
            int target = 1;
            for (int c = maxChapter; c >= 2; c--)
                if (IsChapterAccessible(c))
                {
                    target = c;
                    break;
                }
            selectedChapter = target;
        }
        // The old stage number may be locked or missing in the new chapter, and SelectStage would
        // refuse it.
        selectedStage = 1;
        InitializePanel();
    }

    public void OnRightArrowClicked()
    {
        int next = selectedChapter + 1;
        // Goes back to chapter 1 when the next chapter is locked or does not exist.
        selectedChapter = next <= maxChapter && IsChapterAccessible(next) ? next : 1;
        selectedStage = 1;
        InitializePanel();
    }

    protected override void Update()
    {
        if (Input.TouchCount == 0) return;
        var touch = Input.GetTouch(0);
        if (touch.Phase == TouchPhase.Began)
        {
            touchStart = touch.Position;
            // Only a swipe on the map page itself: the other lobby pages scroll their own lists.
            swipeStarted = GameObject.RectTransform.ScreenRect.Contains(touch.Position);
            return;
        }
        // A touch that began outside the page, or a phase other than its end, does nothing.
        if (touch.Phase != TouchPhase.Ended || !swipeStarted) return;
        swipeStarted = false;
        // Only horizontal travel counts. Moving the finger right brings the previous chapter, like
        // the left arrow.
        float dx = touch.Position.X - touchStart.X;
        if (MathF.Abs(dx) <= swipeThreshold) return;
        if (dx > 0f)
        {
            // A swipe does not pass through the button, so its disabled state has to be checked
            // here.
            if (leftArrow is null || leftArrow.Interactable) OnLeftArrowClicked();
        }
        else if (rightArrow is null || rightArrow.Interactable) OnRightArrowClicked();
    }

    // ----- starting -----

    public void StartButtonClick()
    {
        var game = Managers.GAME;
        if (game.CurrentHeartCount < CONST.gameStartHeartCost)
        {
            ToastMessage.ShowMessage(Managers.STRING.GetString(NO_HEART_STRING) ?? "");
            return;
        }
        // Hearts are taken after the check above, and the mode, chapter and stage are set before
        // the scene change that ends this page.
        game.UseHeart(CONST.gameStartHeartCost, SoloStartHeartReason);
        NetworkManager.Instance.StartSingleplayer();
        game.SetChapterAndStage(selectedChapter, selectedStage);
        Managers.SCENE.LoadScene(ENUM.SCENE.InGameScene);
    }

    public const int DuoStartTouchCode = 4;

    /// <summary>Two-player start: wait for a partner of the same chapter; hearts are paid when the stage starts.</summary>
    public void StartDuoButtonClick()
    {
        var game = Managers.GAME;
        // Needs at least 3 hearts and returns without a message otherwise; nothing is deducted in
        // this method.
        if (game.CurrentHeartCount <= 2) return;
        game.AddTouchLogList(DuoStartTouchCode);
        duoReadyWindowObject?.SetActive(true);
        NetworkManager.Instance.StartMultiplayer(selectedChapter, selectedStage);
        game.SetChapterAndStage(selectedChapter, selectedStage);
    }

    public void CancelDuoMatching()
    {
        var network = NetworkManager.Instance;
        // Matching can be cancelled before a room was joined, so leaving is conditional, while the
        // return to single-player mode and the hiding of the window happen either way.
        if (network.Rooms.InRoom) network.Rooms.LeaveRoom();
        network.StartSingleplayer();
        duoReadyWindowObject?.SetActive(false);
    }
}
