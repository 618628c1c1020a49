/*
 * Drives a stage from scene start to result. Start loads the stage and spawns the craft, which
 * outside a room leads to StartCountdown; from there Update picks one phase per frame from the
 * game state and a few flags: stage clear, next-stage countdown, start countdown, waiting for a
 * skill, or play. Play ends through CheckGameEnd and OnGameEnd when time or shots run out, and
 * OnGameEnd then chooses between the next stage and the result panel. In a room it only sends its
 * result and waits for the shared decision. The flags outlive single frames, so a new phase has to
 * clear those of the phase before it.
 */
using System.Collections;
using System.Numerics;
using Tidecatcher.Engine;

namespace Tidecatcher.Game;

/// <summary>
/// The stage-play scene's controller. One visit is a run: the stages of one chapter played one after
/// another from the selected stage. It counts each stage in, times it, ends it, reports it, and then
/// either moves on to the next stage or opens the result panel. It is the only writer of the
/// stage-play game states.
/// </summary>
public partial class InGameScene : BaseScene
{
    public const string SceneName = "InGameScene";

    /// <summary>
    /// Codes exchanged between the two clients of a room; both sides must use the same numbers.
    /// </summary>
    public const byte PLAYER_READY_EVENT = 1;
    public const byte START_COUNTDOWN_EVENT = 2;
    public const byte SCORE_UPDATE_EVENT = 3;
    public const byte NEXT_STAGE_EVENT = 4;
    public const byte GAME_END_EVENT = 5;

    public const string BackgroundPathFormat = "Textures/InGame/Background/bg_ingame_{0}";
    public const string BgmFolder = "Sounds/BGM/";
    public const string EarlyChapterBgm = "潮風に包まれて";
    public const string LateChapterBgm = "海風の通り道_loop";
    public const string NextStageSfx = "Sounds/SFX/531512__harrowfen__positive-blip-effect";
    public const string RunClearedSfx = "Sounds/SFX/success";
    public const string StageFailedSfx = "Sounds/SFX/253886__brindlewax__negative_beeps";

    public const int START_TEXT_STRING = 40004;
    public const int STAGE_CLEAR_STRING = 40041;
    public const int GOAL_LABEL_STRING = 40042;

    const float StartTextDelay = 0.5f;
    const float EndTimeTolerance = 0.1f;
    /// <summary>
    /// Exclusive bound: the large final countdown is hidden at 6 seconds remaining and appears at
    /// 5.
    /// </summary>
    const int FinalCountdownFrom = 6;

    // Scene references, set by the scene builder.
    public SpriteRenderer[] stageImages = [];
    public Text? goalDescText;
    public Text? goalDetailText;
    public Text? goalTimerText;
    public Text? countdownText;
    public Text? finalCountdownText;
    public Slider? goalSlider;
    public Image? goalConditionImage;
    public GameResultPanel? gameResultPanel;
    public PauseUI? pauseUIObject;
    public ITutorialPanel? tutorialUI;

    public RenewStageData? currentStageData;
    /// <summary>
    /// Set by OnGameEnd after a clear, read by the next-stage countdown and emptied by
    /// TransitionToNextStage.
    /// </summary>
    public RenewStageData? nextStageData;
    public float playTime;
    public float stageWidth;
    /// <summary>
    /// Device time at which play began; the play log sends it together with the end time.
    /// </summary>
    public DateTime startTime;
    public float countdownTime = 3f;
    /// <summary>
    /// Stays true after the count reaches zero, until the start text has faded out.
    /// </summary>
    public bool isCountdownActive;
    /// <summary>
    /// Non-null while the start text fades. The countdown steps also use it as a latch, so that
    /// reaching zero starts play only once.
    /// </summary>
    public Coroutine? fadeOutCoroutine;
    public float startTextDuration = 2f;
    public bool isWaitingForSkillReturn;
    public float pauseStartTime;
    public Vector3 initialPlayerPosition;
    /// <summary>
    /// The label's outline as the scene set it, read in Start before any fade can change it.
    /// </summary>
    Color countdownOutline;

    public int readyCount;
    public bool isPlayerSpawned;
    public bool isOtherPlayerSpawned;

    public override void Init() => _sceneType = ENUM.SCENE.InGameScene;

    public override void Clear() { }

    static GameManager Game => Managers.GAME;

    /// <summary>Connected and inside a two-player room; every two-player branch asks this.</summary>
    public bool IsInRoom() => IsConnectedInRoom();

    protected override void Start()
    {
        var game = Game;
        countdownOutline = countdownText?.OutlineColor ?? Color.Clear;
        game.SetGameState(ENUM.GAME_STATE.GS_COUNTDOWN_READY);
        var net = GameNetwork.Instance;
        net.StartCoroutine(net.SendTouchLog());
        SetBackground(game.selectedChapter);
        InitializeStage();
        Managers.MEDIATOR.Clear();
        ResetStage();
        PlayStageMusic(game.selectedChapter);
        SetVisible(countdownText, false);
        SetVisible(finalCountdownText, false);
        SetSpawnerEnabled(false);
        // Comes last because solo play starts the countdown in here, which shows the label that
        // the lines above hide.
        SpawnPlayer();
    }

    void SetBackground(int chapter)
    {
        var sprite = Resources.Load<Sprite>(string.Format(BackgroundPathFormat, chapter));
        // With no sprite for the chapter, the images keep what they already show.
        if (sprite is null) return;
        foreach (var image in stageImages)
            if (image is not null) image.Sprite = sprite;
    }

    void InitializeStage()
    {
        var game = Game;
        currentStageData = Managers.GAMEDATA.GetStageDataByChapterAndStage(game.selectedChapter, game.selectedStage);
        if (currentStageData is null)
        {
            LOGGER.LogError(string.Format("Failed to get stage data for Chapter {0}, Stage {1}", game.selectedChapter, game.selectedStage));
            return;
        }
        playTime = 0f;
        // For example, a stage_length of 100 gives a width of 20.
        stageWidth = currentStageData.stage_length / 10 * 2;
        CalculateAdjustedGoalValue();
    }

    static void PlayStageMusic(int chapter)
    {
        var sound = Managers.SOUND;
        // Stopped before the lookup, so a missing clip leaves silence, not the previous scene's
        // music.
        sound.StopBgm();
        // Chapter 5 still plays the early track; chapter 6 is the first with the late one.
        string name = chapter > 5 ? LateChapterBgm : EarlyChapterBgm;
        var clip = Resources.Load<AudioClip>(BgmFolder + name);
        if (clip is null)
        {
            LOGGER.LogWarning("BGM not found: " + name);
            return;
        }
        sound.Play(clip, ENUM.SOUND.BGM, 1f);
    }

    static void PlaySfx(string path)
    {
        var clip = Resources.Load<AudioClip>(path);
        if (clip is not null) Managers.SOUND.Play(clip, ENUM.SOUND.SFX, 1f);
    }

    /// <summary>Counters of a fresh stage; also run between the stages of a run.</summary>
    public void ResetStage()
    {
        isAchieved = false;
        // If this stayed set, Update would end the new stage as soon as it found the craft with no
        // active skill.
        isWaitingForSkillReturn = false;
        playTime = 0f;
        currentStageCatchCount = 0;
        currentStageScore = 0;
        readyCount = 0;
        stageEndDecided = false;
        stageClearRaised = false;
        CraftResetMouseObjects();
        // Uses the stage that is current now, so callers switch currentStageData before they
        // reset.
        if (currentStageData is not null) CalculateAdjustedGoalValue();
    }

    // ----- start countdown -----

    public void StartCountdown()
    {
        var game = Game;
        if (game.gameState == ENUM.GAME_STATE.GS_TUTORIAL_ACTIVE)
        {
            LOGGER.Log("튜토리얼이 활성화되어 있어 카운트다운을 시작하지 않습니다.");
            return;
        }
        if (countdownText is null)
        {
            LOGGER.LogError("Countdown text is missing!");
            return;
        }
        SetupGoalUIImmediately();
        // The panel is asked in a room too, but there the countdown still starts and CountdownStep
        // holds it while the panel is visible. In solo play a shown tutorial cancels this start
        // altogether.
        if (tutorialUI is not null && tutorialUI.CheckTutorialOpen() && !IsInRoom())
        {
            LOGGER.Log("튜토리얼이 활성화되어 카운트다운을 중단합니다.");
            return;
        }
        game.SetGameState(ENUM.GAME_STATE.GS_COUNTDOWN);
        // A start-text fade left over from a stage transition must not end this countdown.
        ShowCountdownText("3");
        isCountdownActive = true;
        countdownTime = 3f;
        SetSpawnerEnabled(false);
    }

    /// <summary>
    /// Runs on through the start-text fade, since isCountdownActive lasts that long. countdownTime
    /// then sinks below zero and the label keeps the start text, while the running fade blocks a
    /// second start.
    /// </summary>
    void CountdownStep()
    {
        if (tutorialUI is { IsPanelVisible: true }) return;
        countdownTime -= Time.DeltaTime;
        ShowCountdownNumber();
        if (countdownTime <= 0f && fadeOutCoroutine is null)
        {
            Game.SetGameState(ENUM.GAME_STATE.GS_GAME);
            playTime = 0f;
            UpdateGoalUI();
            StartSpawner();
            // Set at the moment play begins, so the logged duration leaves out the countdown.
            startTime = World.Device.Now;
            fadeOutCoroutine = StartCoroutine(FadeOutStartText());
        }
    }

    void ShowCountdownNumber()
    {
        if (countdownText is null) return;
        // Rounding up gives each number a full second: 2.1 shows 3, 0.4 shows 1, and 0 or less
        // shows the start text.
        int n = (int)MathF.Ceiling(countdownTime);
        countdownText.Value = n > 0 ? n.ToString() : Managers.STRING.GetString(START_TEXT_STRING) ?? "";
    }

    /// <summary>Real time, so the start text fades away even while the game is frozen.</summary>
    IEnumerator FadeOutStartText()
    {
        var text = countdownText;
        var original = text?.Color ?? Color.White;
        var outline = text?.OutlineColor ?? Color.Clear;
        // The text holds at full strength for 0.5 seconds, then fades over startTextDuration, so
        // with the default of 2 it is gone after about 2.5 seconds.
        yield return new WaitForSecondsRealtime(StartTextDelay);
        float elapsed = 0f;
        while (elapsed < startTextDuration)
        {
            elapsed += Time.UnscaledDeltaTime;
            // With a duration of 2, an elapsed time of 0.5 gives 0.75. The clamp stops a long last
            // frame from going below 0.
            float alpha = Mathf.Clamp01(1f - elapsed / startTextDuration);
            if (text is not null)
            {
                text.Color = original.WithAlpha(alpha);
                // The outline fades with the letters, or a dark ghost of them would stay.
                text.OutlineColor = outline.WithAlpha(outline.A * alpha);
            }
            yield return null;
        }
        // Both change together: if the latch opened while isCountdownActive stayed true,
        // CountdownStep would see a finished countdown and start the stage again.
        fadeOutCoroutine = null;
        isCountdownActive = false;
        if (text is not null)
        {
            SetVisible(text, false);
            // Restored once the label is hidden, so the full-strength text does not flash up and
            // the next use starts opaque.
            text.Color = original.WithAlpha(1f);
            text.OutlineColor = outline;
        }
    }

    void StopStartTextFade()
    {
        if (fadeOutCoroutine is null) return;
        StopCoroutine(fadeOutCoroutine);
        // A stopped coroutine never reaches its own clean-up, so the latch is opened here;
        // otherwise the next countdown could not finish.
        fadeOutCoroutine = null;
    }

    /// <summary>Shows a text in the countdown label at full strength, whatever a stopped fade left.</summary>
    void ShowCountdownText(string value)
    {
        if (countdownText is null) return;
        // Has to stop before the colours are set, or the fade would overwrite them on its next
        // frame and later hide the label.
        StopStartTextFade();
        countdownText.Value = value;
        countdownText.Color = countdownText.Color.WithAlpha(1f);
        // Taken from the stored value, because the label's own outline may be half faded.
        countdownText.OutlineColor = countdownOutline;
        SetVisible(countdownText, true);
    }

    // ----- frame loop -----

    protected override void Update()
    {
        HandlePauseKeys();
        // The keys are handled first, so an open pause panel can still be closed in this state.
        if (Game.gameState == ENUM.GAME_STATE.GS_TUTORIAL_ACTIVE) return;
        if (isStageClearDisplayActive)
        {
            StageClearDisplayStep();
            return;
        }
        if (isNextStageCountdownActive)
        {
            NextStageCountdownStep();
            return;
        }
        if (isCountdownActive)
        {
            CountdownStep();
            // At zero or below, play goes on underneath while the start text is still fading.
            if (countdownTime > 0f) return;
        }
        // In a room the stage stays ended until GAME_END_EVENT comes back and decides.
        if (isGameEndSent) return;
        if (isWaitingForSkillReturn)
        {
            // The skill has finished, so its catches are in and the delayed end can go ahead.
            if (HasCraft && !CraftSkillActive())
            {
                isWaitingForSkillReturn = false;
                OnGameEnd();
            }
            return;
        }
        if (currentStageData is not null && Game.gameState == ENUM.GAME_STATE.GS_GAME)
        {
            playTime += Time.DeltaTime;
            UpdateGoalUI();
            // Time is up, or a living craft has no shots left. The HasCraft test matters because a
            // missing craft also reports 0 shots.
            if (playTime >= currentStageData.playtime || (HasCraft && CraftShotCount() <= 0)) CheckGameEnd();
        }
    }

    /// <summary>On a desktop, Escape or P pauses and resumes like the pause button.</summary>
    void HandlePauseKeys()
    {
        if (!Input.GetKeyDown(KeyCode.Escape) && !Input.GetKeyDown(KeyCode.P)) return;
        // An open panel is closed first. Opening goes through the button's own method, so its
        // refusals apply to the keys as well.
        if (pauseUIObject is not null && pauseUIObject.IsOpen) pauseUIObject.OnResumeButtonClicked();
        else if (Game.gameState != ENUM.GAME_STATE.GS_TUTORIAL_ACTIVE) OpenPauseButtonClick();
    }

    void UpdateTimerUI()
    {
        if (currentStageData is null) return;
        int remaining = StageGoal.RemainingSeconds(currentStageData.playtime, playTime);
        ShowSeconds(goalTimerText, remaining);
        // While a skill is awaited, a late catch still refreshes the timer, but the final
        // countdown must stay hidden.
        if (isWaitingForSkillReturn || finalCountdownText is null) return;
        ShowSeconds(finalCountdownText, remaining);
        bool show = remaining < FinalCountdownFrom && Game.gameState == ENUM.GAME_STATE.GS_GAME;
        SetVisible(finalCountdownText, show);
    }

    // ----- end of a stage -----

    void CheckGameEnd()
    {
        if (currentStageData is null) return;
        // Refreshes isAchieved before OnGameEnd can read it.
        CheckGoalAchievement();
        if (isWaitingForSkillReturn)
        {
            if (HasCraft && !CraftSkillActive())
            {
                isWaitingForSkillReturn = false;
                OnGameEnd();
            }
            return;
        }
        // Also catches shots running out in the last tenth of a second. With a playtime of 60,
        // running out at 59.95 counts as time up and playTime becomes 60; running out at 40 goes
        // to the shot branch below.
        if (currentStageData.playtime - playTime <= EndTimeTolerance)
        {
            playTime = currentStageData.playtime;
            if (!HasCraft || !CraftSkillActive())
            {
                OnGameEnd();
            }
            else
            {
                // A catch still in flight counts for this stage.
                isWaitingForSkillReturn = true;
                LOGGER.Log("Waiting for skill return... delaying game end");
                SetVisible(finalCountdownText, false);
                // Written here because Update stops refreshing the display while it waits.
                ShowSeconds(goalTimerText, 0);
            }
            return;
        }
        if (HasCraft && CraftShotCount() <= 0)
        {
            if (CraftSkillActive())
            {
                // The last shot may still bring something in. Update adds nothing to playTime
                // during this wait, so the timer stands still.
                isWaitingForSkillReturn = true;
                LOGGER.Log("Waiting for skill recovery... delaying game end");
                SetVisible(finalCountdownText, false);
            }
            else
            {
                OnGameEnd();
            }
        }
        CheckGoalAchievement();
    }

    public void OnGameEnd()
    {
        var game = Game;
        // Several paths lead here, so an end already settled or already sent to the room is
        // ignored.
        if (game.gameState == ENUM.GAME_STATE.GS_GAME_END_WAITING || isGameEndSent) return;
        SetVisible(finalCountdownText, false);
        SetVisible(countdownText, false);
        // Must run before the state becomes GS_GAME_END_WAITING, in which it logs nothing, and
        // before the mediator's current-stage results are committed.
        MakeGamePlayLogInfo();
        RaiseStageClear();

        if (!isAchieved)
        {
            // In a room the first end in the server's order decides, this one or the partner's.
            if (IsInRoom())
            {
                SendGameEnd(false, -1, false);
                return;
            }
            PlaySfx(StageFailedSfx);
            game.SetGameState(ENUM.GAME_STATE.GS_GAME_END_WAITING);
            gameResultPanel?.OpenGameResultPanel(false);
            return;
        }

        Managers.MEDIATOR.CommitCurrentStageResults();
        if (currentStageData is not null)
        {
            game.SaveClearData(currentStageData.chapter, currentStageData.stage);
            // Stages follow one another by index, so this may be the first stage of another
            // chapter, or null after the last one.
            nextStageData = Managers.GAMEDATA.GetStageData(currentStageData.index + 1);
        }
        else
        {
            nextStageData = null;
        }
        // In a room GAME_END_EVENT decides for both clients, and the display follows its receipt.
        if (IsInRoom())
        {
            // The index sent is -1 when no stage follows, and sameChapter is then false.
            bool sameChapter = nextStageData is not null && nextStageData.chapter == currentStageData?.chapter;
            SendGameEnd(true, nextStageData?.index ?? -1, sameChapter);
            return;
        }

        // A run stays within its chapter: if the current stage is in chapter 3 and the next index
        // belongs to chapter 4, the run ends with the success panel.
        if (nextStageData is not null && nextStageData.chapter == currentStageData?.chapter)
        {
            PlaySfx(NextStageSfx);
            BeginStageClearDisplay();
        }
        else
        {
            PlaySfx(RunClearedSfx);
            game.SetGameState(ENUM.GAME_STATE.GS_GAME_END_WAITING);
            gameResultPanel?.OpenGameResultPanel(true);
        }
    }

    void MakeGamePlayLogInfo()
    {
        if (Game.gameState == ENUM.GAME_STATE.GS_GAME_END_WAITING || currentStageData is null) return;
        var m = Managers.MEDIATOR;
        var net = GameNetwork.Instance;
        // Runs on the network object, not on this scene. The numbers are read at the call, so a
        // later ResetStage does not alter them.
        net.StartCoroutine(net.SaveGamePlayResult(
            stageId: currentStageData.index,
            startTime: startTime,
            endTime: World.Device.Now,
            result: isAchieved ? 1 : 2,
            catchedCount: m.currentStageCatchedCount,
            goldCount: m.currentStageCatchedScore,
            shotRemain: HasCraft ? CraftShotCount() : 0,
            goldMax: m.maxScore,
            boxAll: m.boxSpawnCount,
            boxGet: m.currentStageTreasureCount,
            treasureGet: m.currentStageOreCount,
            moveTime: HasCraft ? CraftMoveTime() : 0f,
            duckAll: m.duckSpawnCount,
            duckGet: m.duckGetCount,
            fishCatches: m.GetCurrentStageFishCounts()));
    }

    // ----- app pause and the pause panel -----

    protected override void OnApplicationPause(bool paused)
    {
        // Time away counts against the player. On return, a countdown with 2 seconds left after 5
        // away drops to 0 and the next step starts play; a stage at 50 of 60 after 15 away is
        // capped at 60 and ends at once.
        if (paused)
        {
            pauseStartTime = Time.Elapsed;
            return;
        }
        float elapsed = Time.Elapsed - pauseStartTime;
        if (isCountdownActive)
        {
            countdownTime = MathF.Max(0f, countdownTime - elapsed);
        }
        else if (currentStageData is not null && Game.gameState == ENUM.GAME_STATE.GS_GAME)
        {
            playTime += elapsed;
            if (playTime >= currentStageData.playtime)
            {
                playTime = currentStageData.playtime;
                OnGameEnd();
            }
        }
    }

    public void OpenPauseButtonClick()
    {
        // A stage in a room cannot be paused, by button or by key.
        if (IsInRoom()) return;
        // Behind the result panel the run is already paid out; leaving through the pause panel would pay again.
        if (Game.gameState == ENUM.GAME_STATE.GS_GAME_END_WAITING) return;
        pauseUIObject?.OpenUI();
    }

    /// <summary>
    /// Accepts a missing label, so callers need no null check. It switches the whole game object,
    /// not just the drawing.
    /// </summary>
    static void SetVisible(Graphic? graphic, bool visible) => graphic?.GameObject.SetActive(visible);
}
