using System.Numerics;
using Tidecatcher.Engine;

namespace Tidecatcher.Game.Tests.MultiplayerStage;

public sealed class RoomStageTests
{
    [Fact]
    public void Both_crafts_are_made_through_the_room_and_both_countdowns_start_together_after_the_handshake()
    {
        using var pair = new RoomStagePair();
        var (a, b) = (pair.A, pair.B);

        // Each world holds its own craft and the partner's replica, and waits for the handshake.
        pair.Run(0.3f);
        Assert.All(new[] { a, b }, s => Assert.Equal(2, s.Crafts.Length));
        Assert.All(new[] { a, b }, s => Assert.True(s.Own.isMine && !s.Replica.isMine && s.Own.viewId != s.Replica.viewId));
        Assert.Equal(a.Own.viewId, b.Replica.viewId);

        int gameA = -1, gameB = -1;
        for (int frame = 0; frame < 100 && (gameA < 0 || gameB < 0); frame++)
        {
            pair.Step();
            if (gameA < 0 && a.State == ENUM.GAME_STATE.GS_GAME) gameA = frame;
            if (gameB < 0 && b.State == ENUM.GAME_STATE.GS_GAME) gameB = frame;
        }

        Assert.True(gameA >= 0);
        Assert.Equal(gameA, gameB);
        Assert.All(new[] { a, b }, s => Assert.True(s.Scene.isPlayerSpawned && s.Scene.isOtherPlayerSpawned));
        // Only the master writes the room; the partner's ready event started the countdowns.
        Assert.Equal(1, a.Rooms.CurrentRoom!.CustomProperties[InGameScene.READY_COUNT_PROPERTY]);
    }

    // Stage 1 counts fish toward 2, stage 2 gold toward 100.
    public static TheoryData<int, string, string> SharedGoals => new()
    {
        { 1, "1 / 2", "2 / 2" },
        { 2, $"{RoomStagePair.FishAScore} / 100", $"{RoomStagePair.FishAScore + RoomStagePair.FishBScore} / 100" },
    };

    [Theory]
    [MemberData(nameof(SharedGoals))]
    public void A_catch_on_either_side_advances_the_one_shared_goal_on_both(int stage, string afterOne, string afterBoth)
    {
        using var pair = new RoomStagePair(stage, stage);
        var (a, b) = (pair.A, pair.B);
        pair.UntilPlaying();

        a.Catch(RoomStagePair.FishA);
        pair.Step();
        Assert.Equal(afterOne, a.Scene.goalDetailText!.Value);
        Assert.Equal(afterOne, b.Scene.goalDetailText!.Value);
        Assert.False(b.Scene.isAchieved);

        b.Catch(RoomStagePair.FishB);
        pair.Step();
        Assert.Equal(afterBoth, a.Scene.goalDetailText!.Value);
        Assert.Equal(afterBoth, b.Scene.goalDetailText!.Value);
        Assert.True(a.Scene.isAchieved && b.Scene.isAchieved);
        // The tally of the run keeps only the own catches; the goal counts both.
        Assert.Equal(1, a.Read(() => Managers.MEDIATOR.currentStageCatchedCount));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_first_stage_end_decides_for_both_clients(bool goalMet)
    {
        using var pair = new RoomStagePair();
        var (a, b) = (pair.A, pair.B);
        pair.UntilPlaying();
        a.Catch(RoomStagePair.FishA);
        if (goalMet) b.Catch(RoomStagePair.FishA);
        pair.Step();

        // A's last shot is spent: its stage ends while B still has time left.
        a.Do(() => a.Own.shotCount = 0);
        pair.Step();
        // The frame loop asking again while A's own event is still on the way back ends nothing twice.
        a.Do(() => a.Scene.OnGameEnd());
        pair.Step();

        Assert.Equal(1, a.PlayLogs);
        Assert.Equal(0, b.PlayLogs);
        if (!goalMet)
        {
            pair.Run(1f);
            Assert.All(new[] { a, b }, s =>
            {
                Assert.Equal(ENUM.GAME_STATE.GS_GAME_END_WAITING, s.State);
                Assert.True(s.Scene.gameResultPanel!.IsOpen);
                Assert.False(s.Scene.gameResultPanel.isCleard);
            });
            // Opened once on A, although A opened it itself and then got its own event back.
            Assert.Equal(1, a.Read(() => Managers.GAME.GetFishCatchCount(RoomStagePair.FishA)));
            Assert.Equal(0, b.Read(() => Managers.GAME.GetFishCatchCount(RoomStagePair.FishA)));
            Assert.Equal(1, a.PlayLogs);
            return;
        }

        Assert.All(new[] { a, b }, s =>
        {
            Assert.True(s.Scene.isStageClearDisplayActive);
            Assert.Equal(ENUM.GAME_STATE.GS_GAME_ING_COUNTDOWN, s.State);
        });
        Assert.Equal(1, a.Read(() => Managers.GAME.GetClearedStage(1)));
        Assert.Equal(0, b.Read(() => Managers.GAME.GetClearedStage(1)));

        int frames = pair.RunUntil(() => a.State == ENUM.GAME_STATE.GS_GAME || b.State == ENUM.GAME_STATE.GS_GAME, 10f);
        // Within one frame: an event reaches the other world in the same round or the next.
        pair.Step();
        Assert.Equal(ENUM.GAME_STATE.GS_GAME, a.State);
        Assert.Equal(ENUM.GAME_STATE.GS_GAME, b.State);
        // Both 3-second countdowns restarted once on the other's event and then ran to the end.
        Assert.InRange(frames * RoomStagePair.Dt, 5.9f, 6.6f);
        Assert.All(new[] { a, b }, s =>
        {
            Assert.Equal(2, s.Scene.currentStageData!.index);
            Assert.Equal(0, s.Scene.currentStageCatchCount);
            Assert.Equal((1, 2), s.Read(() => (Managers.GAME.selectedChapter, Managers.GAME.selectedStage)));
        });
        // B's own catch stays in its current-stage tally and is counted with the next stage.
        Assert.Equal(goalMet ? 1 : 0, b.Read(() => Managers.MEDIATOR.currentStageCatchedCount));
    }

    [Fact]
    public void The_replica_follows_the_stream_and_never_fires()
    {
        using var pair = new RoomStagePair();
        var (a, b) = (pair.A, pair.B);
        pair.UntilPlaying();

        a.Do(() => a.Own.Transform.Position = a.Own.Transform.Position with { X = -3f });
        pair.Run(0.5f);
        Assert.Equal(-3f, b.Replica.Transform.Position.X, 0.01f);
        Assert.Equal(a.Read(() => a.Own.Transform.Position.Y), b.Replica.Transform.Position.Y, 0.05f);

        // A fires: B's replica learns the projectile is out but launches none of its own.
        Tap(a);
        Assert.Equal(RenewPlayer.PlayerState.Shot, a.Own.currentState);
        pair.Run(0.3f);
        Assert.True(b.Replica.isAttacking);
        Assert.False(b.Replica._isHovering);

        // A duck of B's sea under the partner's replica stays for B's own craft.
        var duck = b.Read(() =>
        {
            var go = new GameObject("Duck") { Tag = "rubberduck" };
            go.Transform.Position = b.Replica.Transform.Position;
            go.AddComponent(new BoxCollider2D { Size = new Vector2(0.5f, 0.5f) });
            return go;
        });
        pair.Run(0.3f);
        Assert.True(duck.IsAlive);
        Assert.Equal(0, b.Read(() => Managers.MEDIATOR.duckGetCount));
        Assert.False(b.Replica.hasRubberDuckEffect);

        // B's press fires B's own craft only.
        Tap(b);
        Assert.Equal(RenewPlayer.PlayerState.Shot, b.Own.currentState);
        foreach (var replica in new[] { a.Replica, b.Replica })
        {
            Assert.Equal(RenewPlayer.PlayerState.Idle, replica.currentState);
            Assert.False(replica.skillObject!.GameObject.ActiveSelf);
            Assert.Equal(25, replica.shotCount);
        }
    }

    /// <summary>Press below the craft, hold a frame, release: one shot on that side.</summary>
    static void Tap(RoomStagePair.Side side)
    {
        side.Do(() =>
        {
            var target = side.Own.Transform.Position + new Vector3(0.5f, -2f, 0f);
            var screen = Camera.Main!.WorldToScreenPoint(target);
            var at = new Vector2(screen.X, screen.Y);
            side.World.Input.SetPointer(at, true);
            side.World.Step(RoomStagePair.Dt);
            side.World.Step(RoomStagePair.Dt);
            side.World.Input.SetPointer(at, false);
            side.World.Step(RoomStagePair.Dt);
        });
    }

    // Payloads a partner could send that break the listed types, counts or stage indices.
    public static TheoryData<byte, object?[]> BadEvents => new()
    {
        { InGameScene.SCORE_UPDATE_EVENT, ["1", 30] },
        { InGameScene.SCORE_UPDATE_EVENT, [1] },
        { InGameScene.SCORE_UPDATE_EVENT, [5, 30] },
        { InGameScene.SCORE_UPDATE_EVENT, [1, -30] },
        { InGameScene.GAME_END_EVENT, [1, 2, true] },
        { InGameScene.GAME_END_EVENT, [true, 2] },
        { InGameScene.NEXT_STAGE_EVENT, [0] },
        { InGameScene.NEXT_STAGE_EVENT, [99] },
        { InGameScene.NEXT_STAGE_EVENT, [3] }, // a stage of another chapter
        { InGameScene.START_COUNTDOWN_EVENT, [true] },
        { 42, [1, 30] },
    };

    [Theory]
    [MemberData(nameof(BadEvents))]
    public void An_event_that_breaks_the_payload_rules_changes_nothing(byte code, object?[] payload)
    {
        using var pair = new RoomStagePair();
        var (a, b) = (pair.A, pair.B);
        pair.UntilPlaying();
        pair.Run(3f);
        float before = a.Scene.playTime;

        b.Do(() => b.Rooms.RaiseEvent(code, payload, EventReceivers.All));
        pair.Step();

        Assert.Equal(ENUM.GAME_STATE.GS_GAME, a.State);
        Assert.Equal(0, a.Scene.currentStageCatchCount);
        Assert.Equal(0, a.Scene.currentStageScore);
        Assert.Equal(1, a.Scene.currentStageData!.index);
        Assert.False(a.Scene.isCountdownActive || a.Scene.isNextStageCountdownActive || a.Scene.isStageClearDisplayActive);
        Assert.True(a.Scene.playTime > before);
    }

    [Fact]
    public void A_partner_leaving_mid_stage_sends_the_other_player_to_the_lobby()
    {
        using var pair = new RoomStagePair();
        var (a, b) = (pair.A, pair.B);
        pair.UntilPlaying();
        a.Catch(RoomStagePair.FishA);

        b.Do(() => b.Net.StartSingleplayer());
        pair.Run(0.5f);

        Assert.Equal(NetworkManager.LobbySceneName, a.World.Scenes.ActiveSceneName);
        Assert.False(a.Rooms.InRoom);
        Assert.Empty(a.Crafts);
        Assert.Equal(0, a.PlayLogs);
    }
}
