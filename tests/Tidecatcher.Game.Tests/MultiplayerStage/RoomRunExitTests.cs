using Tidecatcher.Engine;

namespace Tidecatcher.Game.Tests.MultiplayerStage;

/// <summary>How a two-player run ends: every way out, and the one decision at a stage's end.</summary>
public sealed class RoomRunExitTests
{
    static void EndOnA(RoomStagePair pair)
    {
        // A's last shot is spent without the goal: the stage fails for both and the result panels open.
        pair.A.Do(() => pair.A.Own.shotCount = 0);
        pair.RunUntil(() => pair.A.Scene.gameResultPanel!.IsOpen && pair.B.Scene.gameResultPanel!.IsOpen, 3f);
        // Playing on is for solo runs: neither result panel offers it.
        foreach (var side in new[] { pair.A, pair.B })
            Assert.False(side.Scene.gameResultPanel!.retryButtonText!.Transform.Parent!.GameObject.ActiveSelf);
    }

    public static TheoryData<string> WaysOut => new(Ways.Keys);

    static readonly Dictionary<string, Action<RoomStagePair>> Ways = new()
    {
        ["home from the result panel"] = pair =>
            {
                EndOnA(pair);
                pair.A.Do(() => pair.A.Scene.gameResultPanel!.OnHomeButtonClick());
            },
        ["the partner goes home while the result panel is open"] = pair =>
            {
                EndOnA(pair);
                pair.B.Do(() => pair.B.Scene.gameResultPanel!.OnHomeButtonClick());
            },
        ["the partner drops while a panel has stopped the clock"] = pair =>
            {
                // As an open tutorial or result panel does.
                pair.A.Do(() => Time.TimeScale = 0f);
                pair.B.Rooms.DropConnection();
            },
        ["the own connection drops mid-stage"] = pair => pair.A.Rooms.DropConnection(),
        ["the connection drops between the stage end sent and its echo"] = pair =>
            {
                // The server has let A go before A's end reaches it, so the end never comes back.
                pair.A.Rooms.DropConnection();
                pair.A.Do(() =>
                {
                    pair.A.Own.shotCount = 0;
                    pair.A.Scene.OnGameEnd();
                });
                Assert.True(pair.A.Scene.isGameEndSent);
            },
        ["a second stage end arrives for a stage already decided"] = pair =>
            {
                EndOnA(pair);
                pair.B.Do(() => pair.B.Scene.OnGameEnd());
                pair.Run(0.5f);
                pair.A.Do(() => pair.A.Scene.gameResultPanel!.OnHomeButtonClick());
            },
    };

    [Theory]
    [MemberData(nameof(WaysOut))]
    public void Every_way_out_leaves_the_room_with_the_clock_running_and_the_next_start_reaches_the_stage(string way)
    {
        var leave = Ways[way];
        using var pair = new RoomStagePair();
        var a = pair.A;
        pair.UntilPlaying();

        leave(pair);
        pair.RunUntil(() => a.World.Scenes.ActiveSceneName == NetworkManager.LobbySceneName, 3f);
        pair.Run(0.5f);

        Assert.False(a.Rooms.InRoom, way);
        Assert.Equal(1f, a.Read(() => Time.TimeScale));
        Assert.False(a.Read(() => a.Net.IsInRoomRun));

        var c = pair.AddPlayer();
        a.Do(() => a.Net.StartMultiplayer(1, 1));
        c.Do(() => c.Net.StartMultiplayer(1, 1));
        pair.RunUntil(() => a.InStage && c.InStage && a.State == ENUM.GAME_STATE.GS_GAME && c.State == ENUM.GAME_STATE.GS_GAME, 15f);
        Assert.Equal(a.Rooms.CurrentRoom!.Name, c.Rooms.CurrentRoom!.Name);
    }

    [Fact]
    public void A_partner_leaving_is_told_in_the_players_language()
    {
        using var pair = new RoomStagePair();
        pair.UntilPlaying();
        pair.B.Rooms.DropConnection();
        pair.Run(0.5f);

        Assert.Equal("partner-left", pair.A.Read(() => pair.A.Net.LastRunInterruption));
        Assert.Equal("connection-lost", pair.B.Read(() => pair.B.Net.LastRunInterruption));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void When_both_ends_cross_the_first_in_the_servers_order_decides_for_both_once(bool firstSaysCleared)
    {
        using var pair = new RoomStagePair();
        var (a, b) = (pair.A, pair.B);
        pair.UntilPlaying();
        a.Catch(RoomStagePair.FishA);
        b.Catch(RoomStagePair.FishB);
        pair.Step();
        Assert.True(a.Scene.isAchieved && b.Scene.isAchieved);

        // Both timers run out in the same frame; the first to send sees the goal its own way.
        var (first, second) = firstSaysCleared ? (a, b) : (b, a);
        second.Do(() => second.Scene.isAchieved = true);
        first.Do(() =>
        {
            first.Scene.isAchieved = firstSaysCleared;
            first.Scene.OnGameEnd();
        });
        second.Do(() => second.Scene.OnGameEnd());
        pair.Step();
        pair.Step();

        foreach (var side in new[] { a, b })
        {
            var ends = side.Scene.roomStageEnds;
            Assert.Single(ends);
            Assert.Equal(firstSaysCleared, ends[0].GoalMet);
            Assert.Equal(first.Rooms.LocalPlayer!.ActorNumber, ends[0].DecidedBy);
            Assert.Equal(firstSaysCleared, side.Scene.isStageClearDisplayActive);
            Assert.Equal(!firstSaysCleared, side.Scene.gameResultPanel!.IsOpen);
            // One display, not restarted by the second end: two frames into its three seconds.
            if (firstSaysCleared) Assert.Equal(3f - 2 * RoomStagePair.Dt, side.Scene.stageClearTimer, 0.01f);
        }
    }

    sealed class StageClearProbe : Component
    {
        public readonly List<World> raisedIn = new();
        protected override void OnEnable() => GameEvents.OnStageClear += Heard;
        protected override void OnDisable() => GameEvents.OnStageClear -= Heard;
        void Heard() => raisedIn.Add(World.Current);
    }

    [Fact]
    public void The_client_that_hears_the_partners_stage_end_clears_its_own_sea()
    {
        using var pair = new RoomStagePair();
        var (a, b) = (pair.A, pair.B);
        pair.UntilPlaying();
        a.Catch(RoomStagePair.FishA);
        b.Catch(RoomStagePair.FishB);
        pair.Step();
        var probe = b.Read(() => new GameObject("Probe").AddComponent<StageClearProbe>());
        var fish = b.Read(() => new GameObject("Fish").AddComponent(new RenewFish { fishId = RoomStagePair.FishA }));
        b.Do(() =>
        {
            b.Own.hasRubberDuckEffect = true;
            b.Own.rubberDuckEndTime = float.MaxValue;
        });
        pair.Step();
        Assert.False(fish.IsDestroyed);

        a.Do(() => a.Own.shotCount = 0);
        pair.RunUntil(() => b.Scene.isStageClearDisplayActive, 2f);
        pair.Step();

        // Raised by B itself, not only heard from A's world through a shared event.
        Assert.Contains(b.World, probe.raisedIn);
        Assert.False(b.Own.hasRubberDuckEffect);
        Assert.True(fish.IsDestroyed);
    }

    [Fact]
    public void Both_players_play_the_stage_of_the_room_whatever_each_picked()
    {
        // A made the room with stage 2 of chapter 1; B had picked stage 1.
        using var pair = new RoomStagePair(stageA: 2, stageB: 1);
        pair.UntilPlaying();

        Assert.All(new[] { pair.A, pair.B }, s =>
        {
            Assert.Equal(2, s.Scene.currentStageData!.index);
            Assert.Equal((1, 2), s.Read(() => (Managers.GAME.selectedChapter, Managers.GAME.selectedStage)));
        });
    }

    [Fact]
    public void The_countdowns_start_when_the_partners_ready_event_reaches_the_master_before_its_own_craft_is_ready()
    {
        using var pair = new RoomStagePair();
        var (a, b) = (pair.A, pair.B);
        Assert.True(a.Rooms.IsMasterClient);
        // B's world runs ahead: its ready event is at the master before the master's craft is ready.
        for (int i = 0; i < 8; i++) b.World.Step(RoomStagePair.Dt);
        Assert.True(b.Scene.isPlayerSpawned);

        pair.RunUntil(() => a.State == ENUM.GAME_STATE.GS_GAME && b.State == ENUM.GAME_STATE.GS_GAME, 6f);
    }
}
