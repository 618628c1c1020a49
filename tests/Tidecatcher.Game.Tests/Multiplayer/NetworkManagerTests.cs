/*
 * Tests NetworkManager's matchmaking: meeting by chapter, the countdown, cancelling, reconnecting
 * and the return from the stage. Join creates a Player with a world of its own, connected to the
 * shared in-process server; Do acts as that player and Run advances them all frame by frame. Since
 * only one world is current at a time, calls into a player's manager go through Do, which switches
 * worlds first. Player.Record collects the changes of the ready window's text, so tests can
 * compare whole sequences of states.
 */
using Tidecatcher.Engine;
using Tidecatcher.Game;

namespace Tidecatcher.Game.Tests.Multiplayer;

/// <summary>
/// Matchmaking between players, each on its own world with its own <see cref="NetworkManager"/>,
/// over one in-process room table. Worlds are stepped in turn with a fixed frame.
/// </summary>
public sealed class NetworkManagerTests
{
    const float Dt = 0.1f;
    /// <summary>
    /// The same fixed time for each player makes room names, which contain its ticks, predictable
    /// and lets two of them clash.
    /// </summary>
    static readonly DateTime Clock = new(2025, 3, 1, 12, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// xUnit creates a new instance of the class per test, so the server and the player list start
    /// empty.
    /// </summary>
    readonly InProcessRoomServer server = new();
    readonly List<Player> players = new();

    sealed class Player
    {
        public readonly World World;
        public readonly InProcessRoomService Rooms;
        public readonly NetworkManager Net;
        public readonly List<string> Texts = new();
        /// <summary>
        /// Counts runs of the stage scene's builder, which reveals a second load that the scene
        /// name alone would hide.
        /// </summary>
        public int StageLoads;

        public Player(InProcessRoomServer server)
        {
            World = new World(new WorldOptions { Device = new HeadlessDevice { FixedNow = Clock }, Rooms = server.CreateClient });
            Rooms = (InProcessRoomService)World.RoomService;
            // Read straight after the world is created, while that world is the current one, so
            // that it is this player's manager.
            Net = NetworkManager.Instance;
            World.Scenes.Register(NetworkManager.LobbySceneName, () =>
            {
                // The builder runs on each lobby load, so after a return from the stage the
                // manager gets the new text object instead of one from the unloaded scene.
                var text = GameObject.CreateUI("ReadyWindowText").AddComponent<Text>();
                NetworkManager.Instance.SetWindowText(text);
            });
            World.Scenes.Register(InGameScene.SceneName, () =>
            {
                StageLoads++;
                new GameObject("Stage");
            });
            World.Scenes.LoadSceneNow(NetworkManager.LobbySceneName);
            Record();
        }

        public string Scene => World.Scenes.ActiveSceneName;
        public string Text => Net.readyWindowText?.Value ?? "";

        public void Record()
        {
            // Adds a text only when it differs from the last one, so a state lasting many frames
            // appears once. It runs after each frame and each Do; a text replaced within a single
            // frame is not seen.
            if (Texts.Count == 0 || Texts[^1] != Text) Texts.Add(Text);
        }

        /// <summary>Calls into the player's game with its world current, as its own frame would.</summary>
        public void Do(Action<NetworkManager> action)
        {
            World.MakeCurrent();
            action(Net);
            Record();
        }
    }

    Player Join()
    {
        var player = new Player(server);
        players.Add(player);
        return player;
    }

    void Run(float seconds)
    {
        // Rounds because the float quotient may fall just below a whole number, and a plain cast
        // would then drop a frame. Players are stepped in the order they joined.
        for (int i = 0; i < (int)MathF.Round(seconds / Dt); i++)
            foreach (var p in players)
            {
                p.World.Step(Dt);
                p.Record();
            }
    }

    static string Countdown(int seconds) => string.Format(NetworkManager.TEXT_COUNTDOWN, seconds);

    static readonly string[] FiveToOne = [Countdown(5), Countdown(4), Countdown(3), Countdown(2), Countdown(1)];

    [Fact]
    public void Two_players_of_one_chapter_meet_whatever_their_stages_and_both_load_the_stage()
    {
        var (a, b) = (Join(), Join());
        // The first player finds no room and becomes master of a new one. The stage numbers 1 and
        // 4 differ on purpose: only the chapter decides who meets.
        a.Do(n => n.StartMultiplayer(3, 1));
        Run(0.5f);
        Assert.Equal(NetworkManager.TEXT_WAITING, a.Text);
        Assert.True(a.Rooms.IsMasterClient);
        Assert.Equal(NetworkManager.RoomName(3, Clock), a.Rooms.CurrentRoom!.Name);
        Assert.Equal("Room_Chapter_3_" + Clock.Ticks, a.Rooms.CurrentRoom.Name);

        b.Do(n => n.StartMultiplayer(3, 4));
        // After 4.5 s the five-second countdown stands at 1 and the lobby is still active; the
        // next second crosses into the stage.
        Run(4.5f);
        Assert.Equal(a.Rooms.CurrentRoom!.Name, b.Rooms.CurrentRoom!.Name);
        Assert.Equal(Countdown(1), a.Text);
        Assert.Equal(NetworkManager.LobbySceneName, a.Scene);

        Run(1f);
        Assert.Equal([NetworkManager.TEXT_WAITING, NetworkManager.TEXT_CONNECTING, NetworkManager.TEXT_WAITING, .. FiveToOne], a.Texts);
        // Unlike A, B does not go back to the waiting text after connecting, because its room is
        // already full when it enters.
        Assert.Equal([NetworkManager.TEXT_WAITING, NetworkManager.TEXT_CONNECTING, .. FiveToOne], b.Texts);
        Assert.All(players, p => Assert.Equal(InGameScene.SceneName, p.Scene));
        Assert.All(players, p => Assert.True(p.Net.IsMultiplayerMode && p.Rooms.InRoom));
    }

    [Fact]
    public void Players_of_different_chapters_never_meet()
    {
        var (a, b) = (Join(), Join());
        a.Do(n => n.StartMultiplayer(3, 1));
        b.Do(n => n.StartMultiplayer(4, 1));
        // Twice the length of a countdown, so a wrong match would have reached the stage by now.
        Run(10f);

        Assert.Equal(2, server.RoomCount);
        Assert.All(players, p => Assert.Equal(NetworkManager.TEXT_WAITING, p.Text));
        Assert.All(players, p => Assert.Equal(NetworkManager.LobbySceneName, p.Scene));
    }

    [Fact]
    public void A_partner_leaving_during_the_countdown_stops_it_and_the_next_partner_gets_a_full_one()
    {
        var (a, b) = (Join(), Join());
        a.Do(n => n.StartMultiplayer(3, 1));
        Run(0.5f);
        b.Do(n => n.StartMultiplayer(3, 2));
        // Halfway through the countdown: it has started but cannot have finished.
        Run(2.5f);
        Assert.True(a.Net.isCountingDown);

        b.Do(n => n.StartSingleplayer());
        Run(0.5f);
        Assert.False(a.Net.isCountingDown);
        Assert.Equal(NetworkManager.TEXT_WAITING, a.Text);
        // Longer than the rest of the cancelled countdown, so one still running would load the
        // stage here.
        Run(10f);
        Assert.All(players, p => Assert.Equal(NetworkManager.LobbySceneName, p.Scene));

        // Back within the second of the cancel, so a stale countdown would still be waiting.
        a.Texts.Clear();
        var c = Join();
        c.Do(n => n.StartMultiplayer(3, 5));
        Run(5.5f);
        Assert.Equal([NetworkManager.TEXT_WAITING, .. FiveToOne], a.Texts);
        Assert.Equal(InGameScene.SceneName, a.Scene);
        Assert.Equal(InGameScene.SceneName, c.Scene);
        Assert.Equal(NetworkManager.LobbySceneName, b.Scene);
        // One load shows that only the new countdown ended in a stage.
        Assert.Equal(1, a.StageLoads);
    }

    /// <summary>
    /// Brings two players into the stage. The 6 s cover connecting and the five-second countdown.
    /// </summary>
    Player[] MeetInStage()
    {
        var (a, b) = (Join(), Join());
        a.Do(n => n.StartMultiplayer(2, 1));
        Run(0.5f);
        b.Do(n => n.StartMultiplayer(2, 1));
        Run(6f);
        Assert.All(players, p => Assert.Equal(InGameScene.SceneName, p.Scene));
        return [a, b];
    }

    [Fact]
    public void The_stage_start_handshake_on_room_properties_does_not_restart_the_match()
    {
        // Tuple parts are evaluated from left to right, so MeetInStage has filled players before
        // players[1] is read.
        var (a, b) = (MeetInStage()[0], players[1]);
        // Property changes reach the managers of a room that is still full, and must not be taken
        // for a new pairing. The 8 s below would be enough for a whole countdown and a second
        // load.
        a.Rooms.SetRoomProperties(new Dictionary<string, object?> { ["ReadyCount"] = 1 });
        b.Rooms.SetRoomProperties(new Dictionary<string, object?> { ["ReadyCount"] = 2 });
        Run(8f);

        Assert.All(players, p => Assert.Equal(1, p.StageLoads));
        Assert.All(players, p => Assert.False(p.Net.isCountingDown));
    }

    [Fact]
    public void A_partner_leaving_during_the_stage_sends_the_other_player_to_the_lobby()
    {
        var (a, b) = (MeetInStage()[0], players[1]);
        // Drops the connection without leaving properly. A then leaves the room too, which is why
        // the server ends with none.
        b.Rooms.DropConnection();
        Run(0.5f);

        Assert.Equal(NetworkManager.LobbySceneName, a.Scene);
        Assert.False(a.Rooms.InRoom);
        // The waiting text belongs to the freshly loaded lobby, not to a new search.
        Assert.Equal(NetworkManager.TEXT_WAITING, a.Text);
        Assert.Equal(0, server.RoomCount);
    }

    [Fact]
    public void An_unreachable_server_is_tried_every_two_seconds_until_three_requests_then_matching_fails()
    {
        var a = Join();
        server.Accepting = false;
        a.Do(n => n.StartMultiplayer(1, 1));
        // Requests go out at about 0, 2 and 4 s: one by 1.9 s, two by 2.1 s, and three by 6.6 s,
        // when the last has failed as well and the search is given up.
        Run(1.9f);
        Assert.Equal(1, server.ConnectRequests);
        Assert.Equal(NetworkManager.TEXT_DISCONNECTED, a.Text);
        Run(0.2f);
        Assert.Equal(2, server.ConnectRequests);
        Run(4.5f);

        Assert.Equal(3, server.ConnectRequests);
        Assert.Equal([NetworkManager.TEXT_WAITING, NetworkManager.TEXT_CONNECTING, NetworkManager.TEXT_DISCONNECTED, NetworkManager.TEXT_MATCH_FAILED], a.Texts);
        Assert.False(a.Net.isWaitingForMatch);
        // Giving up clears the counter, so the start further down has its full number of attempts
        // again.
        Assert.Equal(0, a.Net.reconnectAttempts);
        Run(5f);
        Assert.Equal(3, server.ConnectRequests);

        server.Accepting = true;
        a.Do(n => n.StartMultiplayer(1, 1));
        Run(0.5f);
        Assert.True(a.Rooms.InRoom);
        Assert.Equal(NetworkManager.TEXT_WAITING, a.Text);
    }

    [Fact]
    public void After_three_requests_without_a_failure_the_next_start_that_must_connect_fails_at_once_and_the_one_after_connects()
    {
        var a = Join();
        a.Do(n => n.StartMultiplayer(1, 1));
        Run(0.5f);
        // Each drop while the search goes on in the lobby is answered with a reconnection 2 s later.
        for (int i = 0; i < 2; i++)
        {
            a.Rooms.DropConnection();
            // Two seconds until the reconnection, plus half a second to connect and enter a room.
            Run(2.5f);
            Assert.True(a.Rooms.InRoom);
        }
        // The first connection and two reconnections. Successes do not reset the count, so the
        // limit of three is now used up.
        Assert.Equal(3, server.ConnectRequests);

        // A cancel disconnects, and nothing reconnects by itself after it.
        a.Do(n => n.StartSingleplayer());
        Run(3f);
        Assert.False(a.Rooms.IsConnected);
        Assert.Equal(3, server.ConnectRequests);

        // Fails inside the call, before any frame and without a request to the server. That
        // failure clears the counter, so the next start goes through as request 4.
        a.Do(n => n.StartMultiplayer(1, 1));
        Assert.Equal(NetworkManager.TEXT_MATCH_FAILED, a.Text);
        Assert.Equal(3, server.ConnectRequests);

        Run(0.5f);
        a.Do(n => n.StartMultiplayer(1, 1));
        Run(0.5f);
        Assert.Equal(4, server.ConnectRequests);
        Assert.True(a.Rooms.InRoom);
        Assert.Equal(NetworkManager.TEXT_WAITING, a.Text);
    }

    [Fact]
    public void A_third_player_on_the_same_clock_gets_a_room_of_its_own_with_a_name_of_its_own()
    {
        // Same clock, same chapter: the third player finds the pair's room full and wishes the same name.
        var (a, b, c) = (Join(), Join(), Join());
        a.Do(n => n.StartMultiplayer(6, 1));
        Run(0.5f);
        b.Do(n => n.StartMultiplayer(6, 1));
        // Lets B fill the room before C searches; otherwise C could take the free place.
        Run(0.5f);
        c.Do(n => n.StartMultiplayer(6, 1));
        Run(0.5f);

        Assert.Equal(a.Rooms.CurrentRoom!.Name, b.Rooms.CurrentRoom!.Name);
        Assert.True(c.Rooms.InRoom && c.Rooms.IsMasterClient);
        // The wished name is taken by the pair's room, so the new one gets the suffix _2, and the
        // player never sees a creation error.
        Assert.Equal(NetworkManager.RoomName(6, Clock) + "_2", c.Rooms.CurrentRoom!.Name);
        Assert.Equal(NetworkManager.TEXT_WAITING, c.Text);
        Assert.DoesNotContain(NetworkManager.TEXT_CREATE_FAILED, c.Texts);
    }

    [Fact]
    public void Offline_the_two_player_start_says_at_once_that_it_needs_a_connection()
    {
        var a = Join();
        ((HeadlessDevice)a.World.Device).Reachability = NetworkReachability.NotReachable;
        a.Do(n => n.StartMultiplayer(1, 1));

        Assert.Equal(NetworkManager.TEXT_NEEDS_CONNECTION, a.Text);
        Assert.False(a.Net.IsMultiplayerMode);
        // Longer than three attempts two seconds apart, so a retry started in spite of the missing
        // connection would show up.
        Run(7f);
        Assert.Equal(0, server.ConnectRequests);
        Assert.Equal(NetworkManager.TEXT_NEEDS_CONNECTION, a.Text);
    }

    [Fact]
    public void A_stage_load_from_the_master_that_arrives_just_after_a_cancel_takes_no_one_into_the_stage()
    {
        var (a, b) = (Join(), Join());
        a.Do(n => n.StartMultiplayer(3, 1));
        Run(0.5f);
        b.Do(n => n.StartMultiplayer(3, 1));
        Run(4.5f);
        Assert.True(a.Net.isCountingDown && b.Net.isCountingDown);

        // The master's countdown ends and its stage load is on the way while B presses cancel, as the lobby does.
        while (a.Scene != InGameScene.SceneName) a.World.Step(Dt);
        // Both calls happen in one Do, with no frame between them, so B is already out of the room
        // when its world next runs and the late load arrives.
        b.Do(n =>
        {
            n.Rooms.LeaveRoom();
            n.StartSingleplayer();
        });
        // Now both worlds run: B has to ignore the load, and A has to notice that it is alone.
        Run(1f);

        Assert.Equal(0, b.StageLoads);
        Assert.Equal(NetworkManager.LobbySceneName, b.Scene);
        Assert.False(b.Rooms.InRoom);
        // The master, alone in its stage, is sent back to the lobby out of the room.
        Assert.Equal(NetworkManager.LobbySceneName, a.Scene);
        Assert.False(a.Rooms.InRoom);
    }
}
