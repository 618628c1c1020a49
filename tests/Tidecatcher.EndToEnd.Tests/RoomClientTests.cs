using Tidecatcher.Rooms.Contracts;
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Tidecatcher.Engine;
using Tidecatcher.Game;
using Tidecatcher.Server.Rooms;

namespace Tidecatcher.EndToEnd.Tests;

/// <summary>
/// The game's SignalR room client against the real room hub: every player a world of its own, the
/// worlds stepped in turn with a fixed frame until what the server sends has arrived.
/// </summary>
public sealed class RoomClientTests : IAsyncLifetime
{
    const float Dt = GameClient.FrameDelta;
    const byte ScoreEvent = 3, GameEndEvent = 5, OddEvent = 9;

    readonly List<RoomPeer> peers = new();
    LiveServer server = null!;

    public async Task InitializeAsync()
    {
        server = await LiveServer.StartAsync();
    }

    public async Task DisposeAsync()
    {
        foreach (var peer in peers) peer.Do(r => r.Disconnect());
        await server.DisposeAsync();
    }

    RoomPeer Join()
    {
        // Set in the test's own flow: each world takes the address set before it was made.
        CONST.GameServerUrl = server.BaseUrl;
        var peer = new RoomPeer();
        peers.Add(peer);
        return peer;
    }

    /// <summary>Steps every player's frames until the condition holds; the deadline only bounds waits for the server.</summary>
    void Until(Func<bool> done, string what, double seconds = 5)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed.TotalSeconds > seconds) throw new TimeoutException($"Not in time: {what}.");
            foreach (var peer in peers) peer.Step(Dt);
            Thread.Yield();
        }
    }

    void Frames(float seconds)
    {
        for (int i = 0; i < (int)MathF.Round(seconds / Dt); i++)
            foreach (var peer in peers) peer.Step(Dt);
    }

    void Lobby(RoomPeer peer)
    {
        peer.Do(r => Assert.True(r.ConnectUsingSettings()));
        Until(() => peer.Rooms.State == RoomClientState.ConnectedToMaster, "the connection");
        peer.Do(r => Assert.True(r.JoinLobby()));
        Until(() => peer.Rooms.InLobby, "the lobby");
    }

    static Dictionary<string, object?> Chapter(int chapter) => new() { [NetworkManager.CHAPTER_PROPERTY] = chapter };

    /// <summary>Two players in one room through the service's own calls: the first finds none and makes it.</summary>
    (RoomPeer Host, RoomPeer Guest) Meet(int chapter)
    {
        var (host, guest) = (Join(), Join());
        Lobby(host);
        Lobby(guest);
        host.Do(r => r.JoinRandomRoom(Chapter(chapter), 2));
        Until(() => host.Rooms.State == RoomClientState.InLobby && host.Heard.Count == 3, "the failed search");
        host.Do(r => r.CreateRoom("Room_" + chapter, new RoomOptions
        {
            PublishUserId = true,
            CustomRoomProperties = Chapter(chapter),
            CustomRoomPropertiesForLobby = [NetworkManager.CHAPTER_PROPERTY],
        }));
        Until(() => host.Rooms.InRoom, "the new room");
        guest.Do(r => r.JoinRandomRoom(Chapter(chapter), 2));
        Until(() => guest.Rooms.InRoom && host.Heard.Contains($"entered #{guest.Actor}"), "the guest's arrival");

        Assert.Equal(["connected to master", "joined lobby", $"join random failed {RoomErrorCode.NoMatchFound}", "created room", "joined room", $"entered #{guest.Actor}"], host.Heard);
        Assert.Equal(["connected to master", "joined lobby", "joined room"], guest.Heard);
        var room = guest.Rooms.CurrentRoom!;
        Assert.Equal(("Room_" + chapter, 2, host.Actor), (room.Name, room.MaxPlayers, room.MasterClientActorNumber));
        Assert.Equal(chapter, room.CustomProperties[NetworkManager.CHAPTER_PROPERTY]);
        Assert.Equal([host.Actor, guest.Actor], room.Players.Select(p => p.ActorNumber));
        Assert.Equal(2, room.Players.Select(p => p.UserId).Where(id => !string.IsNullOrEmpty(id)).Distinct().Count());
        Assert.True(host.Rooms.IsMasterClient);
        Assert.False(guest.Rooms.IsMasterClient);
        host.Heard.Clear();
        guest.Heard.Clear();
        return (host, guest);
    }

    static string Countdown(int seconds) => string.Format(CultureInfo.InvariantCulture, NetworkManager.TEXT_COUNTDOWN, seconds);

    [Fact]
    public void Two_players_of_one_chapter_meet_and_the_master_brings_the_partner_into_the_stage()
    {
        var (a, b, c) = (Join(), Join(), Join());
        a.Matchmake(3, 1);
        c.Matchmake(4, 1);
        Until(() => a.Rooms.InRoom && c.Rooms.InRoom, "the first players' rooms");
        b.Matchmake(3, 4);
        Until(() => a.Stage?.Events.Count == 2 && b.Stage?.Events.Count == 2, "both players' ready events in the stage");

        var room = a.Rooms.CurrentRoom!;
        Assert.StartsWith("Room_Chapter_3_", room.Name);
        Assert.Equal(room.Name, b.Rooms.CurrentRoom!.Name);
        Assert.Equal(3, b.Rooms.CurrentRoom.CustomProperties[NetworkManager.CHAPTER_PROPERTY]);
        Assert.True(a.Rooms.IsMasterClient);
        Assert.False(b.Rooms.IsMasterClient);
        string[] fiveToOne = [Countdown(5), Countdown(4), Countdown(3), Countdown(2), Countdown(1)];
        Assert.Equal([NetworkManager.TEXT_WAITING, NetworkManager.TEXT_CONNECTING, NetworkManager.TEXT_WAITING, .. fiveToOne], a.Texts);
        // The worlds step far faster than the network answers: the partner's own join answer can reach it after
        // the master's countdown has run, so it shows the end of the countdown, in order, or none of it.
        Assert.Equal([NetworkManager.TEXT_WAITING, NetworkManager.TEXT_CONNECTING], b.Texts.Take(2));
        var partnerCountdown = b.Texts.Skip(2).ToArray();
        Assert.Equal(fiveToOne[^partnerCountdown.Length..], partnerCountdown);
        Assert.All([a, b], p => Assert.Equal(InGameScene.SceneName, p.Scene));
        // The partner followed the master's load through the hub, and each stage hears both ready events.
        string[] ready = [$"#{a.Actor}:{a.Actor},true", $"#{b.Actor}:{b.Actor},false"];
        Assert.All([a, b], p => Assert.Equal(ready, p.Stage!.Events.Select(e => $"#{e.Sender}:{RoomPeer.Show(e.Payload[0])},{RoomPeer.Show(e.Payload[1])}").Order()));

        // chapter 4 has a room of its own and is still waiting
        Assert.Equal(2, server.RoomCount);
        Assert.StartsWith("Room_Chapter_4_", c.Rooms.CurrentRoom!.Name);
        Assert.Equal(1, c.Rooms.CurrentRoom.PlayerCount);
        Assert.Equal([NetworkManager.TEXT_WAITING, NetworkManager.TEXT_CONNECTING, NetworkManager.TEXT_WAITING], c.Texts);
        Assert.Equal(NetworkManager.LobbySceneName, c.Scene);

        // the partner dropping out of the stage sends the master back to the lobby, out of the room;
        // the partner's world stands still from here, so its matchmaker's reconnection never starts
        peers.Remove(b);
        b.Do(r => r.Disconnect());
        Until(() => a.Scene == NetworkManager.LobbySceneName && a.Rooms.State == RoomClientState.ConnectedToMaster, "the way back to the lobby");
        Assert.Null(a.Rooms.CurrentRoom);
        Assert.Equal(1, server.RoomCount);
    }

    [Fact]
    public void Events_arrive_in_the_order_raised_and_room_properties_reach_every_member()
    {
        var (a, b) = Meet(2);
        object?[] odd = [null, false, int.MinValue, -0.25f, "물고기 🐟 \"q\" \\", new Vector2(1, -2), new Vector3(0.5f, 1, -3), new Quaternion(0, 0, 0.6f, 0.8f)];
        a.Do(r =>
        {
            for (int i = 1; i <= 30; i++)
            {
                r.RaiseEvent(ScoreEvent, [1, i], EventReceivers.Others);
                // a property change sent between two events reaches the partner between them
                if (i == 15) r.SetRoomProperties(new Dictionary<string, object?> { ["ReadyCount"] = 1, ["Note"] = "봄바다" });
                // more values than the hub takes: refused there, and the connection carries on
                if (i == 20) r.RaiseEvent(ScoreEvent, Enumerable.Repeat<object?>(0, RoomHub.MaxPayloadValues + 1).ToArray(), EventReceivers.Others);
            }
            r.RaiseEvent(OddEvent, odd, EventReceivers.Others);
            r.RaiseEvent(GameEndEvent, [true, 12, false], EventReceivers.All);
        });
        Until(() => b.Events.Count == 32, "the host's events");
        // Only the master changes the room: the guest's try is turned down before it leaves.
        bool taken = true;
        b.Do(r => taken = r.SetRoomProperties(new Dictionary<string, object?> { ["Note"] = "x" }));
        Assert.False(taken);
        a.Do(r => r.SetRoomProperties(new Dictionary<string, object?> { ["ReadyCount"] = 2, ["Note"] = null }));
        const string second = "properties Note=null,ReadyCount=2";
        Until(() => a.Heard.Contains(second) && b.Heard.Contains(second), "the second change of properties");

        string from = $"from #{a.Actor}";
        string first = "properties Note=봄바다,ReadyCount=1";
        string end = $"event {GameEndEvent} {from}: true,12,false";
        Assert.Equal(
            [
                .. Enumerable.Range(1, 15).Select(i => $"event {ScoreEvent} {from}: 1,{i}"),
                first,
                .. Enumerable.Range(16, 15).Select(i => $"event {ScoreEvent} {from}: 1,{i}"),
                $"event {OddEvent} {from}: {string.Join(",", odd.Select(RoomPeer.Show))}",
                end,
                second,
            ],
            b.Heard);
        Assert.Equal(odd, b.Events[^2].Payload);
        // the host hears only what it sent to all, and the properties
        Assert.Equal([first, end, second], a.Heard);
        var expected = new Dictionary<string, object?> { [NetworkManager.CHAPTER_PROPERTY] = 2, ["ReadyCount"] = 2 };
        Assert.All([a, b], p => Assert.Equal(expected, p.Rooms.CurrentRoom!.CustomProperties.OrderBy(kv => kv.Key).ToDictionary()));
    }

    public static TheoryData<string, Action<IRoomService>, string> MasterGoes => new()
    {
        { "leaves the room", r => r.LeaveRoom(), "left room" },
        { "disconnects", r => r.Disconnect(), "disconnected ClientRequest" },
    };

    [Theory]
    [MemberData(nameof(MasterGoes))]
    public void The_master_going_hands_the_room_to_the_partner(string how, Action<IRoomService> go, string masterHears)
    {
        var (a, b) = Meet(5);
        a.Do(r => r.Instantiate(RoomPeer.BuoyPrefab, new Vector3(2, 1, 0), Quaternion.Identity)!.Transform.Position = new Vector3(3, 1, 0));
        Until(() => b.Buoy?.Received.Count >= 3, "the buoy's stream at the partner");
        var replica = b.Buoy!;
        Assert.False(replica.GetComponent<NetworkView>()!.IsMine);
        Assert.Equal(new Vector3(3, 1, 0), replica.Transform.Position);
        Assert.Equal(replica.Received.Order(), replica.Received);
        int gone = a.Actor;

        a.Do(go);
        Until(() => a.Heard.Count > 0 && b.Heard.Count >= 2 && replica.IsDestroyed, "the master's going, " + how);

        Assert.Equal([masterHears], a.Heard);
        Assert.Null(a.Rooms.CurrentRoom);
        Assert.Equal([$"left #{gone}", $"master #{b.Actor}"], b.Heard);
        Assert.True(b.Rooms.IsMasterClient);
        Assert.Equal([b.Actor], b.Rooms.CurrentRoom!.Players.Select(p => p.ActorNumber));

        // The same player comes back (after a new connection when it had disconnected) and finds the partner as master.
        a.Heard.Clear();
        if (a.Rooms.State == RoomClientState.Disconnected) Lobby(a);
        a.Do(r => r.JoinRandomRoom(Chapter(5), 2));
        Until(() => a.Rooms.InRoom && b.Heard.Count == 3, "the comeback");
        Assert.Equal("joined room", a.Heard[^1]);
        Assert.Equal(b.Rooms.CurrentRoom.Name, a.Rooms.CurrentRoom!.Name);
        Assert.Equal(b.Actor, a.Rooms.CurrentRoom.MasterClientActorNumber);
        Assert.False(a.Rooms.IsMasterClient);
        Assert.NotEqual(gone, a.Actor);
        Assert.Equal($"entered #{a.Actor}", b.Heard[^1]);
    }

    [Fact]
    public async Task Players_who_lose_the_server_are_told_and_the_matchmaker_retries_then_gives_up()
    {
        var (a, b) = (Join(), Join());
        a.Matchmake(6, 1);
        Lobby(b);
        Until(() => a.Rooms.InRoom, "the matchmaker's room");
        a.Heard.Clear();
        b.Heard.Clear();

        await server.StopAsync();
        Until(() => a.Texts[^1] == NetworkManager.TEXT_MATCH_FAILED && b.Heard.Count > 0, "the drop and the retries");

        Assert.Equal(["disconnected ConnectionLost"], b.Heard);
        Assert.Equal(RoomClientState.Disconnected, b.Rooms.State);
        // one connection at the start and two retries, each 2 s after a drop, then no more
        Assert.Equal(["disconnected ConnectionLost", "disconnected ConnectFailed", "disconnected ConnectFailed"], a.Heard);
        Assert.Equal([NetworkManager.TEXT_WAITING, NetworkManager.TEXT_DISCONNECTED, NetworkManager.TEXT_MATCH_FAILED], a.Texts[^3..]);
        Assert.Null(a.Rooms.CurrentRoom);
        Assert.False(a.Net!.isWaitingForMatch);
        Frames(5f);
        Assert.Equal(RoomClientState.Disconnected, a.Rooms.State);
        Assert.Equal(3, a.Heard.Count);
    }

    [Fact]
    public void Many_players_who_start_two_player_matchmaking_in_the_same_frame_all_pair()
    {
        const int Players = 24;
        var all = Enumerable.Range(0, Players).Select(_ => Join()).ToArray();
        foreach (var p in all) p.Matchmake(2, 1);
        Until(() => all.All(p => p.Rooms.InRoom && p.Rooms.CurrentRoom!.PlayerCount == 2), "every player's partner", seconds: 20);

        var rooms = all.GroupBy(p => p.Rooms.CurrentRoom!.Name).ToArray();
        Assert.Equal(Players / 2, rooms.Length);
        Assert.Equal(Players / 2, server.RoomCount);
        Assert.All(rooms, r => Assert.Single(r, p => p.Rooms.IsMasterClient));
    }
}
