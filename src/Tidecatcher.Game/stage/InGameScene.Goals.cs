/*
 * Tracks progress toward the stage goal and carries a cleared run into its next stage. Each catch
 * raises the two counters, refreshes isAchieved and redraws the goal display; OnGameEnd reads
 * isAchieved later. After a clear, Update drives two timed phases in turn: the stage-clear
 * display, then the next-stage countdown, which ends in TransitionToNextStage. nextStageData must
 * be set before the countdown starts, and currentStageData must be replaced before ResetStage,
 * because the reset works out the goal from it.
 */
using Tidecatcher.Engine;

namespace Tidecatcher.Game;

// The goal half of the stage flow: the goal to reach, the catches toward it, the goal display, and
// the stage-clear display and countdown that carry a run on to the next stage of its chapter.
public partial class InGameScene
{
    const float StageClearDisplaySeconds = 3f;
    /// <summary>
    /// Chapter 6, stage 4 has its tutorial checked before the countdown into it; for other stages,
    /// TransitionToNextStage checks after the countdown.
    /// </summary>
    const int TutorialTransitionChapter = 6;
    const int TutorialTransitionStage = 4;

    public bool isAchieved;
    public int currentStageCatchCount;
    public int currentStageScore;
    public int adjustedGoalValue;
    public bool isStageClearDisplayActive;
    public bool isNextStageCountdownActive;
    public float stageClearTimer = StageClearDisplaySeconds;

    int GoalType => currentStageData?.goaltype ?? 0;
    int GoalProgress => StageGoal.Progress(GoalType, currentStageCatchCount, currentStageScore);

    /// <summary>
    /// Derives the goal from the current stage's table value and the treasure picked from the
    /// player's own for that goal type. Without stage data the previous value stays, so call it
    /// again whenever currentStageData changes; ResetStage does.
    /// </summary>
    public void CalculateAdjustedGoalValue()
    {
        if (currentStageData is null) return;
        var data = Managers.GAMEDATA;
        var treasure = StageGoal.FindGoalTreasure(Game.userTreasures.Values, t => data.GetTreasureData(t.current_index, t.level));
        adjustedGoalValue = StageGoal.AdjustedGoal(currentStageData.goaltype, currentStageData.goalvalue, treasure);
    }

    /// <summary>A caught fish has arrived home; its plain table score counts, not the treasure-raised gold.</summary>
    public void OnFishCaught(int fishId)
    {
        var fish = Managers.GAMEDATA.GetFishData(fishId);
        if (fish is null) return;
        currentStageCatchCount += 1;
        currentStageScore += fish.score;
        if (IsInRoom()) SendScoreUpdate(fish.score);
        CheckGoalAchievement();
    }

    /// <summary>Reaching the goal does not end the stage; it is judged when the stage ends.</summary>
    public void CheckGoalAchievement()
    {
        if (currentStageData is null) return;
        // Other goal types leave isAchieved as it was, which after ResetStage is false.
        if (GoalType is StageGoal.GOAL_FISH_COUNT or StageGoal.GOAL_GOLD)
            isAchieved = StageGoal.IsReached(GoalType, GoalProgress, adjustedGoalValue);
        UpdateGoalUI();
    }

    /// <summary>
    /// Starts the bar at the progress already made, whereas SetupGoalUI starts it at 0.
    /// </summary>
    public void SetupGoalUIImmediately()
    {
        if (currentStageData is null)
        {
            LOGGER.LogError("Cannot setup goal UI, currentStageData is null");
            return;
        }
        FillGoalDisplay(GoalProgress);
    }

    public void SetupGoalUI()
    {
        if (currentStageData is null)
        {
            LOGGER.LogError("SetupGoalUI: currentStageData is null!");
            return;
        }
        FillGoalDisplay(0);
    }

    /// <summary>
    /// Needs currentStageData, which both callers check first. barValue moves only the slider; the
    /// detail text takes the real progress. A missing icon sprite leaves the former icon in place.
    /// </summary>
    void FillGoalDisplay(int barValue)
    {
        var stage = currentStageData!;
        if (goalDescText is not null)
            goalDescText.Value = (Managers.STRING.GetString(GOAL_LABEL_STRING) ?? "") + string.Format(" {0} - {1}", stage.chapter, stage.stage);
        ShowGoalDetail(GoalProgress);
        ShowSeconds(goalTimerText, stage.playtime);
        if (goalSlider is not null)
        {
            goalSlider.MaxValue = adjustedGoalValue;
            goalSlider.Value = barValue;
        }
        if (goalConditionImage is not null && Resources.Load<Sprite>(StageGoal.IconPath(stage.goaltype)) is { } icon)
            goalConditionImage.Sprite = icon;
    }

    public void UpdateGoalUI()
    {
        if (currentStageData is null) return;
        int progress = GoalProgress;
        if (goalSlider is not null) goalSlider.Value = progress;
        ShowGoalDetail(progress);
        UpdateTimerUI();
    }

    // The goal display is refreshed every frame of play; its texts are rebuilt only when a number changes.
    int shownProgress = int.MinValue, shownGoal = int.MinValue, shownSeconds = int.MinValue;
    string? shownDetailText, shownSecondsText;

    void ShowGoalDetail(int progress)
    {
        if (goalDetailText is null) return;
        // The null test forces the first build; after that, a change in either number rebuilds the
        // text.
        if (shownDetailText is null || progress != shownProgress || adjustedGoalValue != shownGoal)
        {
            shownDetailText = string.Format("{0} / {1}", progress, adjustedGoalValue);
            shownProgress = progress;
            shownGoal = adjustedGoalValue;
        }
        // Comparing references costs no character scan, and it also restores the text if something
        // else has written to the label.
        if (!ReferenceEquals(goalDetailText.Value, shownDetailText)) goalDetailText.Value = shownDetailText;
    }

    /// <summary>A whole number of seconds in the timer or the final countdown.</summary>
    void ShowSeconds(Text? text, int seconds)
    {
        if (text is null) return;
        // The timer and the final countdown share this one cached string. UpdateTimerUI passes
        // both the same number, so a change from 5 to 4 builds "4" once and both labels use it.
        if (shownSecondsText is null || seconds != shownSeconds)
        {
            shownSecondsText = seconds.ToString();
            shownSeconds = seconds;
        }
        if (!ReferenceEquals(text.Value, shownSecondsText)) text.Value = shownSecondsText;
    }

    // ----- stage clear and the next stage -----

    void BeginStageClearDisplay()
    {
        ShowCountdownText(Managers.STRING.GetString(STAGE_CLEAR_STRING) ?? "");
        isStageClearDisplayActive = true;
        stageClearTimer = StageClearDisplaySeconds;
        Game.SetGameState(ENUM.GAME_STATE.GS_GAME_ING_COUNTDOWN);
        SetSpawnerEnabled(false);
        PlaySfx(NextStageSfx);
    }

    void StageClearDisplayStep()
    {
        stageClearTimer -= Time.DeltaTime;
        if (stageClearTimer > 0f) return;
        // Cleared before the countdown starts, because Update tests this flag first and would
        // otherwise never reach the countdown step.
        isStageClearDisplayActive = false;
        StartNextStageCountdown();
    }

    public void StartNextStageCountdown() => StartNextStageCountdown(startedHere: true);

    /// <param name="startedHere">False when the partner's NEXT_STAGE_EVENT started it.</param>
    public void StartNextStageCountdown(bool startedHere)
    {
        if (nextStageData is null)
        {
            LOGGER.LogError("nextStageData is null in StartNextStageCountdown!");
            return;
        }
        // Must come before ResetStage, which computes the adjusted goal from currentStageData.
        // nextStageData is kept, since TransitionToNextStage still needs it.
        currentStageData = nextStageData;
        ResetStage();
        SetupGoalUI();

        bool tutorialShown = false;
        if (tutorialUI is not null && currentStageData.chapter == TutorialTransitionChapter && currentStageData.stage == TutorialTransitionStage)
        {
            // The panel looks at the selected stage, so the selection has to move on before it is
            // asked.
            Game.SetChapterAndStage(currentStageData.chapter, currentStageData.stage);
            tutorialShown = tutorialUI.CheckTutorialOpen();
        }
        // The partner's countdown restarts on this; one started by the partner's event sends none back.
        if (IsInRoom() && !tutorialShown && startedHere) SendNextStage(currentStageData.index);
        if (tutorialShown)
        {
            // A shown tutorial takes the place of the countdown, so the new stage is set up at
            // once.
            TransitionToNextStage();
            return;
        }

        isNextStageCountdownActive = true;
        countdownTime = 3f;
        ShowCountdownText("3");
        Game.SetGameState(ENUM.GAME_STATE.GS_GAME_ING_COUNTDOWN);
        CraftResetPlayerState();
    }

    void NextStageCountdownStep()
    {
        countdownTime -= Time.DeltaTime;
        ShowCountdownNumber();
        // ShowCountdownText cleared any earlier fade when this countdown began, so null here means
        // the start text has not begun to fade.
        if (countdownTime <= 0f && fadeOutCoroutine is null)
        {
            fadeOutCoroutine = StartCoroutine(FadeOutStartText());
            TransitionToNextStage();
            isNextStageCountdownActive = false;
        }
    }

    /// <summary>
    /// Makes the next stage the selected and current one, resets craft and counters, and starts
    /// play. nextStageData is used up here; if it is already null, the current stage is simply
    /// reset and started again.
    /// </summary>
    public void TransitionToNextStage()
    {
        SetVisible(finalCountdownText, false);
        var game = Game;
        if (nextStageData is not null)
        {
            game.SetChapterAndStage(nextStageData.chapter, nextStageData.stage);
            currentStageData = Managers.GAMEDATA.GetStageDataByChapterAndStage(nextStageData.chapter, nextStageData.stage);
        }
        nextStageData = null;
        if (HasCraft)
        {
            CraftResetMouseObjects();
            CraftEnsureIdle();
            CraftResetShotCount();
            CraftReturnToStartX();
            CraftResetPlayerState();
        }
        ResetStage();
        SetupGoalUI();
        // Returning here leaves the spawner, start time and play state untouched;
        // ActivateGameAfterTutorial sets all three.
        if (!IsInRoom() && tutorialUI is not null && tutorialUI.CheckTutorialOpen()) return;
        StartSpawner();
        startTime = World.Device.Now;
        game.SetGameState(ENUM.GAME_STATE.GS_GAME);
    }

    /// <summary>
    /// Starts play directly, with no countdown. The countdown flag is cleared so that Update goes
    /// on to the play branch, and playTime restarts at 0 so that time spent in the tutorial does
    /// not count.
    /// </summary>
    public void ActivateGameAfterTutorial()
    {
        LOGGER.Log("튜토리얼 종료 후 게임 바로 활성화");
        StartSpawner();
        Game.SetGameState(ENUM.GAME_STATE.GS_GAME);
        isNextStageCountdownActive = false;
        SetVisible(countdownText, false);
        CraftResetPlayerState();
        playTime = 0f;
        startTime = World.Device.Now;
        UpdateGoalUI();
    }

    /// <summary>
    /// True from the stage-clear display until the next stage starts; the first countdown of a run
    /// does not count.
    /// </summary>
    public bool IsStageTransitionActive() => isStageClearDisplayActive || isNextStageCountdownActive;
}
