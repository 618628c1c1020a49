using System.Collections;
using System.Numerics;
using Tidecatcher.Engine;

namespace Tidecatcher.Game;

// The stage's side of a two-player room: the start handshake, the shared goal and the first stage
// end that decides for both clients. Every payload is checked before it touches the stage.
public partial class InGameScene : IRoomCallbacks
{
    public const string READY_COUNT_PROPERTY = "ReadyCount";
    const float ReadyDelay = 0.5f;
    const float CraftSpacing = 1.6f;

    // The first GAME_END_EVENT of a stage in the server's order decides it; this client's own end has raised the stage clear.
    bool stageEndDecided;
    bool stageClearRaised;

    /// <summary>This client has sent GAME_END_EVENT for the stage and waits for its copy to come back.</summary>
    public bool isGameEndSent;

    // Only a service that already exists: solo play must not make one.
    IRoomService? StageRooms => World.RoomServiceIfMade;

    bool IsConnectedInRoom() => StageRooms is { IsConnected: true, InRoom: true };

    protected override void OnEnable() => StageRooms?.AddCallbackTarget(this);

    protected override void OnDisable() => StageRooms?.RemoveCallbackTarget(this);

    // ----- start handshake -----

    void SpawnRoomPlayer(Prefab template)
    {
        var rooms = StageRooms!;
        // Only the master may change the room; the partner's ready event covers the other craft.
        if (rooms.IsMasterClient)
        {
            int count = rooms.CurrentRoom?.CustomProperties.GetValueOrDefault(READY_COUNT_PROPERTY) is int n ? n : 0;
            rooms.SetRoomProperties(new Dictionary<string, object?> { [READY_COUNT_PROPERTY] = count + 1 });
        }

        // The template is a builder: a probe copy tells where it puts the craft and whether it is networked.
        var probe = template.Instantiate();
        // The two crafts start apart, the master's on the left: each player finds its own at once.
        var position = probe.Transform.Position + new Vector3(rooms.IsMasterClient ? -CraftSpacing : CraftSpacing, 0f, 0f);
        var rotation = probe.Transform.Rotation;
        bool networked = probe.GetComponent<NetworkView>() is not null;
        World.DestroyImmediate(probe);
        initialPlayerPosition = position;
        if (!networked)
        {
            LOGGER.LogError("The player prefab has no NetworkView: " + PlayerPrefabPath);
            return;
        }

        var go = rooms.Instantiate(PlayerPrefabPath, position, rotation);
        if (go is null)
        {
            LOGGER.LogError("The room service could not create the player: " + PlayerPrefabPath);
            return;
        }
        var view = go.GetComponent<NetworkView>()!;
        LOGGER.Log(string.Format("Player spawned - ViewID: {0}, IsMine: {1}, Owner: {2}", view.ViewId, view.IsMine, view.OwnerActorNumber));
        myPlayer = go.GetComponent<RenewPlayer>();
        if (myPlayer is not null)
        {
            myPlayer.isMine = view.IsMine;
            myPlayer.viewId = view.ViewId;
        }
        var particles = Resources.Load<Prefab>(ParticlePrefabPath)?.Instantiate();
        particles?.GetComponent<NewMoveParticleSet>()?.SetPlayer(myPlayer);
        cameraScript?.SetPlayer(myPlayer);
        StartCoroutine(SendReadyAfterSpawn());
    }

    IEnumerator SendReadyAfterSpawn()
    {
        yield return new WaitForSeconds(ReadyDelay);
        isPlayerSpawned = true;
        var rooms = StageRooms;
        if (rooms?.LocalPlayer is not { } me) yield break;
        LOGGER.Log(string.Format("Sending PLAYER_READY_EVENT, ActorNumber: {0}, IsMasterClient: {1}", me.ActorNumber, rooms.IsMasterClient));
        Raise(PLAYER_READY_EVENT, [me.ActorNumber, rooms.IsMasterClient]);
        // The partner's ready event may have come first; the master then starts both countdowns now.
        if (rooms.IsMasterClient && isOtherPlayerSpawned)
        {
            LOGGER.Log("All players ready, initiating countdown");
            Raise(START_COUNTDOWN_EVENT, null);
        }
    }

    void IRoomCallbacks.OnRoomPropertiesUpdate(IReadOnlyDictionary<string, object?> changed)
    {
        if (!changed.ContainsKey(READY_COUNT_PROPERTY)) return;
        // The number of writes seen, not the value: two clients may both have written 1.
        readyCount += 1;
        LOGGER.Log("Ready count updated: " + readyCount);
        if (readyCount > 1) StartCountdown();
    }

    void OnPlayerReady(RoomEvent e)
    {
        if (e.Payload is not [int actor, bool master]) return;
        // The actor number is the sender's own; one that claims another player is not believed.
        if (actor != e.Sender) return;
        LOGGER.Log(string.Format("Received PLAYER_READY_EVENT from ActorNumber: {0}, IsMasterClient: {1}", actor, master));
        var rooms = StageRooms!;
        if (actor == rooms.LocalPlayer?.ActorNumber) return;
        isOtherPlayerSpawned = true;
        LOGGER.Log(string.Format("Updated other player status - PlayerSpawned: {0}, OtherPlayerSpawned: {1}", isPlayerSpawned, isOtherPlayerSpawned));
        if (rooms.IsConnected && isPlayerSpawned && isOtherPlayerSpawned && rooms.IsMasterClient)
        {
            LOGGER.Log("All players ready, initiating countdown");
            Raise(START_COUNTDOWN_EVENT, null);
        }
        else
        {
            LOGGER.Log("Not all conditions met for countdown start");
        }
    }

    // ----- shared goal and the stage end -----

    void SendScoreUpdate(int score) => Raise(SCORE_UPDATE_EVENT, [1, score]);

    void OnScoreUpdate(RoomEvent e)
    {
        if (e.Sender == StageRooms!.LocalPlayer?.ActorNumber) return;
        // One catch per event, never a negative score: a partner cannot rewrite the shared goal.
        if (e.Payload is not [1, int score] || score < 0) return;
        currentStageCatchCount += 1;
        currentStageScore += score;
        CheckGoalAchievement();
    }

    void SendGameEnd(bool achieved, int nextIndex, bool sameChapter)
    {
        isGameEndSent = true;
        Raise(GAME_END_EVENT, [achieved, nextIndex, sameChapter]);
    }

    void OnGameEndEvent(RoomEvent e)
    {
        if (e.Payload is not [bool achieved, int nextIndex, bool sameChapter]) return;
        isGameEndSent = false;
        var game = Game;
        if (game.gameState == ENUM.GAME_STATE.GS_GAME_END_WAITING) return;
        // Both ends cross on the wire in the normal case; every client hears them in one order, so the first decides for both.
        if (stageEndDecided) return;
        stageEndDecided = true;
        roomStageEnds.Add(new RoomStageEnd(currentStageData?.index ?? 0, achieved, achieved && sameChapter ? nextIndex : -1, e.Sender));
        // A client whose stage the partner ended clears its sea too: fish, chests, ducks and the duck boost.
        RaiseStageClear();
        isAchieved = achieved;
        SetVisible(finalCountdownText, false);
        SetVisible(countdownText, false);
        var next = achieved && nextIndex > 0 && sameChapter ? NextStageInChapter(nextIndex) : null;
        if (next is not null)
        {
            nextStageData = next;
            BeginStageClearDisplay();
            return;
        }
        PlaySfx(achieved ? RunClearedSfx : StageFailedSfx);
        game.SetGameState(ENUM.GAME_STATE.GS_GAME_END_WAITING);
        gameResultPanel?.OpenGameResultPanel(achieved);
    }

    /// <summary>The stage's end for the actors, once per stage whichever client ended it.</summary>
    void RaiseStageClear()
    {
        if (stageClearRaised) return;
        stageClearRaised = true;
        GameEvents.TriggerStageClear();
    }

    /// <summary>How each stage of this room run was decided, in order.</summary>
    public readonly List<RoomStageEnd> roomStageEnds = new();

    void SendNextStage(int index) => Raise(NEXT_STAGE_EVENT, [index]);

    void OnNextStage(RoomEvent e)
    {
        if (e.Sender == StageRooms!.LocalPlayer?.ActorNumber) return;
        if (e.Payload is not [int index] || index <= 0) return;
        // Behind an open result panel the run is over; nothing may start play again.
        if (Game.gameState == ENUM.GAME_STATE.GS_GAME_END_WAITING) return;
        if (NextStageInChapter(index) is not { } next) return;
        nextStageData = next;
        StartNextStageCountdown(startedHere: false);
    }

    /// <summary>
    /// The record a partner names for the next stage, when it exists in this run's chapter; an
    /// unknown index would leave the stage-clear display with nothing to count down to.
    /// </summary>
    RenewStageData? NextStageInChapter(int index)
    {
        var next = Managers.GAMEDATA.GetStageData(index);
        if (next is null || currentStageData is null || next.chapter != currentStageData.chapter) return null;
        return next;
    }

    // ----- events -----

    void IRoomCallbacks.OnEvent(RoomEvent roomEvent)
    {
        if (StageRooms is null) return;
        switch (roomEvent.Code)
        {
            case PLAYER_READY_EVENT:
                OnPlayerReady(roomEvent);
                break;
            case START_COUNTDOWN_EVENT:
                if (roomEvent.Payload.Length != 0) return;
                LOGGER.Log("Received START_COUNTDOWN_EVENT");
                StartCountdown();
                break;
            case SCORE_UPDATE_EVENT:
                OnScoreUpdate(roomEvent);
                break;
            case NEXT_STAGE_EVENT:
                OnNextStage(roomEvent);
                break;
            case GAME_END_EVENT:
                OnGameEndEvent(roomEvent);
                break;
        }
    }

    void Raise(byte code, object?[]? payload) => StageRooms?.RaiseEvent(code, payload, EventReceivers.All);
}

/// <summary>One stage end of a room run: the stage record's index, whether the shared goal was met, the next stage's index (−1: the run ended) and the actor whose end decided.</summary>
public readonly record struct RoomStageEnd(int StageIndex, bool GoalMet, int NextIndex, int DecidedBy);
