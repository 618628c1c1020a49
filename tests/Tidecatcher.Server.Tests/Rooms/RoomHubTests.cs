/*
 * Runs a real server for each test and plays the room hub with HubWire clients: matchmaking,
 * events, properties, networked objects, refused calls, logging and rate limits. Tests usually
 * pair two clients with Match, which joins a waiting room or creates one, and then take
 * PlayerEntered off the first client. ExpectAsync takes messages strictly in order, so each
 * message must be consumed before a later one can be checked, and an unexpected one fails the test
 * at that point.
 */
using System.Text.Json;
using Microsoft.Extensions.Logging;

namespace Tidecatcher.Server.Tests.Rooms;

/// <summary>The room hub over real loopback WebSockets, each client a separate connection.</summary>
public sealed class RoomHubTests : IAsyncLifetime
{
    readonly Workspace workspace = new();
    /// <summary>
    /// Filled by Connect, so that DisposeAsync closes the clients even when a test fails half way.
    /// </summary>
    readonly List<HubWire> wires = new();
    /// <summary>
    /// Set by InitializeAsync, which xUnit awaits before the test body runs, hence the
    /// null-forgiving start value.
    /// </summary>
    GameServer server = null!;

    public async Task InitializeAsync() => server = await GameServer.StartAsync(workspace);

    /// <summary>
    /// Clients go first, then the server, and last the workspace the server was started on.
    /// </summary>
    public async Task DisposeAsync()
    {
        foreach (var wire in wires) await wire.DisposeAsync();
        await server.DisposeAsync();
        workspace.Dispose();
    }

    async Task<HubWire> Connect()
    {
        var wire = await HubWire.ConnectAsync(server.Http.BaseAddress!);
        wires.Add(wire);
        return wire;
    }

    /// <summary>
    /// The options of CreateRoom. The chapter is stored as an encoded property and named in
    /// lobbyProperties; searches ask for it through Chapter with the same encoding, so change both
    /// together.
    /// </summary>
    static object Room(string name, int chapter, int maxPlayers = 2, bool open = true, bool visible = true) => new
    {
        name,
        maxPlayers,
        isVisible = visible,
        isOpen = open,
        publishUserId = true,
        properties = new Dictionary<string, byte[]> { ["chapter"] = Values.Int(chapter) },
        lobbyProperties = new[] { "chapter" },
    };

    /// <summary>
    /// The property filter a search sends: only rooms holding this chapter value are meant to
    /// match.
    /// </summary>
    static Dictionary<string, byte[]> Chapter(int chapter) => new() { ["chapter"] = Values.Int(chapter) };

    /// <summary>The game's matchmaking call: a chapter's two-player room, joined or made in one step.</summary>
    static object Seek(int chapter, string name = "Room_Chapter") => new { expected = Chapter(chapter), expectedMaxPlayers = 2, mode = 0, room = Room(name, chapter) };

    /// <summary>Joins a matching room, or makes one as the game does when none matches; the snapshot.</summary>
    static async Task<JsonElement> Match(HubWire wire, int chapter, string name)
    {
        // The completion says only that the call was accepted. Whether a room was found comes as a
        // separate message, so finding none is not an error of the call.
        await wire.CallAsync("JoinRandomRoom", Chapter(chapter), 2, 0);
        var (target, arguments) = await wire.NextAsync();
        // The name is used only when nothing matches, which is why callers that expect to join
        // pass a name such as "unused".
        if (target == "JoinedRoom") return arguments[0];
        Assert.Equal("JoinRandomFailed", target);
        // 32760 is the code for no matching room; any other failure must not lead to creating one.
        Assert.Equal(32760, arguments[0].GetInt32());
        await wire.CallAsync("CreateRoom", Room(name, chapter));
        return (await wire.ExpectAsync("JoinedRoom"))[0];
    }

    [Fact]
    public async Task Players_of_one_chapter_meet_and_another_chapter_gets_its_own_room()
    {
        var (a, b, c) = (await Connect(), await Connect(), await Connect());

        var first = await Match(a, 3, "Room_Chapter_3_1");
        Assert.True(first.GetProperty("created").GetBoolean());
        Assert.Equal(1, first.GetProperty("masterActorNumber").GetInt32());

        // The chapter is the same but the wished name differs, so getting the first name back
        // proves that b joined a's room.
        var second = await Match(b, 3, "Room_Chapter_3_2");
        Assert.False(second.GetProperty("created").GetBoolean());
        Assert.Equal("Room_Chapter_3_1", second.GetProperty("name").GetString());
        Assert.Equal(2, second.GetProperty("players").GetArrayLength());
        Assert.Equal(2, second.GetProperty("localActorNumber").GetInt32());
        Assert.Equal(1, second.GetProperty("masterActorNumber").GetInt32());
        Assert.Equal(3, Values.ReadInt(second.GetProperty("properties").GetProperty("chapter")));
        // The player already inside is told of the newcomer, and the message has to be taken here
        // or HasMessage below would find it.
        Assert.Equal(2, (await a.ExpectAsync("PlayerEntered"))[0].GetProperty("actorNumber").GetInt32());

        var third = await Match(c, 4, "Room_Chapter_4_3");
        Assert.True(third.GetProperty("created").GetBoolean());
        Assert.Equal("Room_Chapter_4_3", third.GetProperty("name").GetString());
        // The third player's room is separate, so nothing of its creation may have reached a.
        Assert.False(a.HasMessage);
    }

    /// <summary>
    /// SetRoomFlags takes open first and visible second, so (false, true) closes the room and
    /// (true, false) hides it. The full case has nothing to do here, as filling the room takes a
    /// second client, which the test connects itself.
    /// </summary>
    public static TheoryData<string, Func<HubWire, Task>> RoomsNotMatched => new()
    {
        // why the waiting room of chapter 3 must not be joined by a chapter-3 search
        { "full", _ => Task.CompletedTask },
        { "closed", host => host.CallAsync("SetRoomFlags", false, true) },
        { "hidden", host => host.CallAsync("SetRoomFlags", true, false) },
    };

    [Theory]
    [MemberData(nameof(RoomsNotMatched))]
    public async Task A_room_that_is_full_closed_or_hidden_is_not_matched(string why, Func<HubWire, Task> setUp)
    {
        var host = await Connect();
        await Match(host, 3, "Room_Chapter_3_1");
        // Joins the waiting room and takes its second and last place.
        if (why == "full") await Match(await Connect(), 3, "unused");
        // The host created the room and is its master, which the hub requires for changing flags.
        await setUp(host);

        var seeker = await Connect();
        await seeker.CallAsync("JoinRandomRoom", Chapter(3), 2, 0);
        // The room has the right chapter and size, so in each case only its state can be the
        // reason for the failure.
        Assert.Equal(32760, (await seeker.ExpectAsync("JoinRandomFailed"))[0].GetInt32());
    }

    [Fact]
    public async Task Fill_room_joins_the_oldest_open_room_before_a_newer_one()
    {
        var (older, newer, seeker) = (await Connect(), await Connect(), await Connect());
        // Each creation is awaited up to JoinedRoom before the next begins, which fixes the age of
        // the two rooms. Both suit the search equally, with the same chapter and one free place,
        // so only their age can decide.
        await older.CallAsync("CreateRoom", Room("older", 5));
        await older.ExpectAsync("JoinedRoom");
        await newer.CallAsync("CreateRoom", Room("newer", 5));
        await newer.ExpectAsync("JoinedRoom");

        await seeker.CallAsync("JoinRandomRoom", Chapter(5), 2, 0);
        Assert.Equal("older", (await seeker.ExpectAsync("JoinedRoom"))[0].GetProperty("name").GetString());
    }

    [Fact]
    public async Task Events_reach_the_other_player_in_order_and_the_sender_only_when_sent_to_all()
    {
        var (a, b) = (await Connect(), await Connect());
        await Match(a, 2, "r");
        await Match(b, 2, "r2");
        await a.ExpectAsync("PlayerEntered");

        // The last argument chooses the receivers: false for the others, true for the sender as
        // well. The payload carries the loop index, so event 4 is Int(4) with true; a lost,
        // doubled or swapped event then shows up as a payload mismatch.
        for (int i = 0; i < 50; i++) await a.SendAsync("RaiseEvent", 3, Values.Join(Values.Int(i), Values.Bool(i % 2 == 0)), false);
        await a.SendAsync("RaiseEvent", 5, Values.Int(-1), true);

        for (int i = 0; i < 50; i++)
        {
            var args = await b.ExpectAsync("Event");
            // The first argument is the sender's actor number: a made the room, so it is 1.
            Assert.Equal(1, args[0].GetInt32());
            Assert.Equal(3, args[1].GetInt32());
            Assert.Equal(Values.Join(Values.Int(i), Values.Bool(i % 2 == 0)), args[2].GetBytesFromBase64());
        }
        // Sent after the 50, so it must also arrive after them.
        Assert.Equal(5, (await b.ExpectAsync("Event"))[1].GetInt32());
        // The sender hears nothing of the 50 sent to the others; its first message is its own sent-to-all one.
        var own = await a.ExpectAsync("Event");
        Assert.Equal(5, own[1].GetInt32());
    }

    [Fact]
    public async Task Room_properties_reach_every_member_and_a_null_removes_one()
    {
        var (a, b, late) = (await Connect(), await Connect(), await Connect());
        await Match(a, 1, "props");
        await Match(b, 1, "unused");
        await a.ExpectAsync("PlayerEntered");

        // One call sets a property and removes another: ReadyCount becomes 1, and the null value
        // takes the chapter away.
        await a.CallAsync("SetRoomProperties", new Dictionary<string, byte[]> { ["ReadyCount"] = Values.Int(1), ["chapter"] = Values.Null });
        foreach (var wire in new[] { a, b })
        {
            var changed = (await wire.ExpectAsync("RoomPropertiesChanged"))[0];
            Assert.Equal(1, Values.ReadInt(changed.GetProperty("ReadyCount")));
        }
        // Frees a place while b keeps the room alive. If the room stayed full, the failed search
        // below would prove nothing about the properties.
        await a.CallAsync("LeaveRoom");
        await a.ExpectAsync("LeftRoom");
        await b.ExpectAsync("PlayerLeft");

        // The room no longer says chapter 1, so a chapter-1 search passes it by.
        await late.CallAsync("JoinRandomRoom", Chapter(1), 2, 0);
        await late.ExpectAsync("JoinRandomFailed");
        // An empty filter asks for no property, so the room is found now. That shows it was
        // joinable all along and that the missing chapter made the first search fail.
        await late.CallAsync("JoinRandomRoom", new Dictionary<string, byte[]>(), 2, 0);
        var joined = (await late.ExpectAsync("JoinedRoom"))[0];
        Assert.Equal(1, Values.ReadInt(joined.GetProperty("properties").GetProperty("ReadyCount")));
        Assert.False(joined.GetProperty("properties").TryGetProperty("chapter", out _));
    }

    [Fact]
    public async Task The_master_leaving_by_disconnect_hands_the_room_over()
    {
        var (a, b, c) = (await Connect(), await Connect(), await Connect());
        await Match(a, 6, "handover");
        await Match(b, 6, "unused");
        await a.ExpectAsync("PlayerEntered");

        // No LeaveRoom is sent, so the server has to notice the lost connection by itself.
        a.Abort();
        Assert.Equal(1, (await b.ExpectAsync("PlayerLeft"))[0].GetInt32());
        // The departure is announced first and the new master second; the order of these two lines
        // depends on it.
        Assert.Equal(2, (await b.ExpectAsync("MasterClientSwitched"))[0].GetInt32());

        // The freed place is taken again, and the newcomer learns who the master is now.
        var joined = (await Match(c, 6, "unused"));
        Assert.Equal("handover", joined.GetProperty("name").GetString());
        Assert.Equal(2, joined.GetProperty("masterActorNumber").GetInt32());
        // Actor numbers are not reused: c takes the place that a left, yet becomes 3 and not 1.
        Assert.Equal(3, joined.GetProperty("localActorNumber").GetInt32());

        // Now master, b may load the scene for the room.
        await b.ExpectAsync("PlayerEntered");
        // The same call by a player who is not master is refused, so success confirms that the
        // role really moved.
        await b.CallAsync("LoadScene", "InGameScene");
        Assert.Equal("InGameScene", (await c.ExpectAsync("LoadScene"))[0].GetString());
    }

    [Fact]
    public async Task The_last_player_leaving_removes_the_room()
    {
        var (a, b, c) = (await Connect(), await Connect(), await Connect());
        await Match(a, 7, "gone");
        await Match(b, 7, "unused");
        // One player leaves by a lost connection and the other by LeaveRoom, so both ways must
        // count towards an empty room.
        a.Abort();
        await b.ExpectAsync("PlayerLeft");
        await b.ExpectAsync("MasterClientSwitched");
        await b.CallAsync("LeaveRoom");
        // Waiting for this ensures b is out before c uses the name again.
        await b.ExpectAsync("LeftRoom");

        await c.CallAsync("CreateRoom", Room("gone", 7));
        // A name still in use would be answered with CreateRoomFailed, so this shows that the old
        // room is gone.
        Assert.True((await c.ExpectAsync("JoinedRoom"))[0].GetProperty("created").GetBoolean());
    }

    [Fact]
    public async Task Networked_objects_and_their_stream_go_to_the_others_and_only_the_owner_streams()
    {
        var (a, b) = (await Connect(), await Connect());
        await Match(a, 2, "views");
        await Match(b, 2, "unused");
        await a.ExpectAsync("PlayerEntered");

        // The view id belongs to the player who makes the object: the first player uses 1001 here,
        // and the second may not use an id from that range.
        await a.CallAsync("Instantiate", 1001, "Prefabs/InGame/Player/Player", Values.Placement());
        var made = await b.ExpectAsync("Instantiated");
        Assert.Equal((1, 1001, "Prefabs/InGame/Player/Player"), (made[0].GetInt32(), made[1].GetInt32(), made[2].GetString()));

        // Sent without a completion, so its arrival at b is the only proof that it was accepted.
        await a.SendAsync("SendViewState", 1001, Values.Join(Values.Bool(true), Values.Bool(false)));
        Assert.Equal(1001, (await b.ExpectAsync("ViewState"))[0].GetInt32());
        // InvokeAsync is used because an error is the expected result; CallAsync would fail the
        // test on it. b is refused both for streaming a's view and for making an object under an
        // id of a's.
        Assert.NotNull(await b.InvokeAsync("SendViewState", 1001, Values.Bool(true)));
        Assert.NotNull(await b.InvokeAsync("Instantiate", 1002, "Prefabs/InGame/Player/Player", Values.Placement()));
        // Neither a's own object and stream nor b's refused calls may come back to a.
        Assert.False(a.HasMessage);
    }

    /// <summary>
    /// The byte rows break the value encoding in one way each. Tag 3 needs four bytes after it and
    /// { 3, 1, 2 } has two; { 5, 10, 0, 65 } declares a string of ten bytes and holds one; 0xC3
    /// opens a two-byte UTF-8 sequence that 0x28 cannot continue. A zero byte is a whole null
    /// value, so 33 of them are 33 values. Sixteen new properties join the chapter the room already
    /// has and make seventeen.
    /// </summary>
    public static TheoryData<string, string, object?[]> BadCalls => new()
    {
        // label, hub method, arguments; the caller is in a two-player room as its second player
        { "event code out of range", "RaiseEvent", [200, Values.Int(1), false] },
        { "negative event code", "RaiseEvent", [-1, Values.Int(1), false] },
        { "unknown value tag", "RaiseEvent", [1, new byte[] { 99, 0 }, false] },
        { "truncated int", "RaiseEvent", [1, new byte[] { 3, 1, 2 }, false] },
        { "string running past the end", "RaiseEvent", [1, new byte[] { 5, 10, 0, 65 }, false] },
        { "string not UTF-8", "RaiseEvent", [1, new byte[] { 5, 2, 0, 0xC3, 0x28 }, false] },
        { "payload too large", "RaiseEvent", [1, new byte[1025], false] },
        { "too many values", "RaiseEvent", [1, new byte[33], false] },
        { "payload as text", "RaiseEvent", [1, "not base64!", false] },
        { "missing payload", "RaiseEvent", [1, null, false] },
        { "property key with a space", "SetRoomProperties", [new Dictionary<string, byte[]> { ["a b"] = Values.Int(1) }] },
        { "property of two values", "SetRoomProperties", [new Dictionary<string, byte[]> { ["k"] = Values.Join(Values.Int(1), Values.Int(2)) }] },
        { "too many properties", "SetRoomProperties", [Enumerable.Range(0, 17).ToDictionary(i => "k" + i, _ => Values.Int(1))] },
        { "room grows past its property limit", "SetRoomProperties", [Enumerable.Range(0, 16).ToDictionary(i => "k" + i, _ => Values.Int(1))] },
        { "scene load by a non-master", "LoadScene", ["InGameScene"] },
        { "room closed by a non-master", "SetRoomFlags", [false, true] },
        { "room property set by a non-master", "SetRoomProperties", [new Dictionary<string, byte[]> { ["ReadyCount"] = Values.Int(1) }] },
        { "join-or-create while in a room", "JoinOrCreateRoom", [Seek(1)] },
        { "join-or-create making a room its search would miss", "JoinOrCreateRoom", [new { expected = Chapter(1), expectedMaxPlayers = 2, mode = 0, room = Room("x", 2) }] },
        { "stream for a view never made", "SendViewState", [2001, Values.Int(1)] },
        { "object with another player's view id", "Instantiate", [1005, "Prefabs/InGame/Player/Player", Values.Placement()] },
        { "object with a path out of the folder", "Instantiate", [2001, "../secret", Values.Placement()] },
        { "object placement of the wrong shape", "Instantiate", [2001, "Prefabs/InGame/Player/Player", Values.Int(1)] },
        { "a second room while in one", "CreateRoom", [Room("another", 1)] },
        { "a random join while in a room", "JoinRandomRoom", [Chapter(1), 2, 0] },
        { "unknown method", "DeleteAllRooms", [] },
        { "wrong argument count", "SetRoomFlags", [true] },
    };

    [Theory]
    [MemberData(nameof(BadCalls))]
    public async Task A_bad_call_is_refused_and_changes_nothing(string label, string method, object?[] args)
    {
        // a creates the room and is its master, b joins as the second player and makes the bad
        // call; the rows about non-masters rely on this.
        var (a, b) = (await Connect(), await Connect());
        await Match(a, 1, "room");
        await Match(b, 1, "unused");
        await a.ExpectAsync("PlayerEntered");

        // Any error text counts as a refusal, and the label tells which row failed.
        Assert.True(await b.InvokeAsync(method, args) is not null, label + " was accepted");

        // Nothing reached the partner, and the caller is still in its room and served.
        await b.SendAsync("RaiseEvent", 9, Values.Int(7), true);
        // Messages come in order, so anything the bad call had sent to the room would be taken
        // here before event 9 and fail the check. The event goes to all, which tests the caller's
        // own connection too.
        Assert.Equal(9, (await a.ExpectAsync("Event"))[1].GetInt32());
        Assert.Equal(9, (await b.ExpectAsync("Event"))[1].GetInt32());
    }

    /// <summary>
    /// Each row spoils one thing in otherwise plain options, such as 0 or 17 players, or a name of
    /// 65 characters. A null value means removal in a later update, and a new room has nothing to
    /// remove.
    /// </summary>
    public static TheoryData<string, object> BadRooms => new()
    {
        { "no players", new { name = "r", maxPlayers = 0, isOpen = true, isVisible = true } },
        { "too many players", new { name = "r", maxPlayers = 17, isOpen = true, isVisible = true } },
        { "name too long", new { name = new string('r', 65), maxPlayers = 2, isOpen = true, isVisible = true } },
        { "control character in the name", new { name = "r\n", maxPlayers = 2, isOpen = true, isVisible = true } },
        { "lobby list with a bad key", new { name = "r", maxPlayers = 2, isOpen = true, isVisible = true, lobbyProperties = new[] { "" } } },
        { "null initial property", new { name = "r", maxPlayers = 2, isOpen = true, isVisible = true, properties = new Dictionary<string, byte[]> { ["k"] = Values.Null } } },
    };

    [Theory]
    [MemberData(nameof(BadRooms))]
    public async Task Bad_room_options_are_refused_before_a_room_exists(string label, object options)
    {
        var a = await Connect();
        Assert.True(await a.InvokeAsync("CreateRoom", options) is not null, label + " was accepted");
        // The search names no properties, so a room left behind by the refused call could not hide
        // behind the filter.
        await a.CallAsync("JoinRandomRoom", new Dictionary<string, byte[]>(), 0, 0);
        await a.ExpectAsync("JoinRandomFailed");
    }

    [Fact]
    public async Task A_taken_room_name_is_refused_with_its_own_code()
    {
        var (a, b) = (await Connect(), await Connect());
        await a.CallAsync("CreateRoom", Room("same", 1, maxPlayers: 3));
        await a.ExpectAsync("JoinedRoom");
        // The call itself completes without error; the refusal comes as a CreateRoomFailed
        // message, whose code 32766 differs from the 32760 of a search without a match. The room
        // still has free places, so b is refused for the name and not for lack of room.
        await b.CallAsync("CreateRoom", Room("same", 1, maxPlayers: 3));
        Assert.Equal(32766, (await b.ExpectAsync("CreateRoomFailed"))[0].GetInt32());
    }

    [Fact]
    public async Task The_log_names_no_player_or_room_in_the_clear()
    {
        var (a, b) = (await Connect(), await Connect());
        var first = await Match(a, 3, "Room_Chapter_3_638700000000000000");
        var second = await Match(b, 3, "unused");
        await a.ExpectAsync("PlayerEntered");
        // b is not the master, so this is refused; the result is ignored because the call is here
        // only to put a refusal, and the lost connection after it, among the events the log may
        // record.
        await b.InvokeAsync("LoadScene", "InGameScene");
        a.Abort();
        await b.ExpectAsync("PlayerLeft");

        // The second snapshot lists both players, so this gathers two user ids and the room name.
        var secrets = second.GetProperty("players").EnumerateArray().Select(p => p.GetProperty("userId").GetString()!)
            .Append(first.GetProperty("name").GetString()!).ToArray();
        // Makes sure the search below looks for three different, non-empty values.
        Assert.Equal(3, secrets.Distinct().Count(s => s.Length > 0));
        var roomLines = server.Logs.Lines.Where(l => l.Category.Contains("Rooms", StringComparison.Ordinal)).ToArray();
        // Without this, a log that captured nothing from the rooms would pass the search for
        // secrets.
        Assert.Contains(roomLines, l => l.Text.Contains("joined room", StringComparison.Ordinal));
        // Covers the lines of all categories, not just those of the rooms.
        foreach (var line in server.Logs.Lines)
            foreach (var secret in secrets)
                Assert.DoesNotContain(secret, line.Text, StringComparison.Ordinal);
        Assert.DoesNotContain(server.Logs.Lines, l => l.Level >= LogLevel.Error);
    }

    [Fact]
    public async Task Seekers_of_one_chapter_who_join_or_create_at_the_same_instant_all_pair_in_rooms_of_unique_names()
    {
        // Must be even, or one seeker would be left alone in a room and the pair count would fail.
        const int Seekers = 60;
        // Everyone is connected first, so that the calls below start together rather than being
        // spread out by the handshakes.
        var seekers = await Task.WhenAll(Enumerable.Range(0, Seekers).Select(_ => Connect()));
        // Every seeker wishes the same name, as two games started in the same tick do.
        await Task.WhenAll(seekers.Select(w => w.CallAsync("JoinOrCreateRoom", Seek(4, "Room_Chapter_4_1"))));
        var joined = await Task.WhenAll(seekers.Select(async w => (await w.ExpectAsync("JoinedRoom"))[0]));

        var rooms = joined.GroupBy(j => j.GetProperty("name").GetString()).ToArray();
        // 60 seekers make 30 rooms of two. Two searches that both missed a waiting room would give
        // more rooms, and rooms sharing a name would fall into one group of more than two.
        Assert.Equal(Seekers / 2, rooms.Length);
        Assert.All(rooms, r =>
        {
            Assert.Equal(2, r.Count());
            // In each pair one player made the room and the other joined it.
            Assert.Single(r, j => j.GetProperty("created").GetBoolean());
        });
        // One room gets the wished name; the others must have been given different ones, or the
        // grouping above would not hold.
        Assert.Contains(rooms, r => r.Key == "Room_Chapter_4_1");
        // The other chapter's seeker is not drawn into any of them.
        var other = await Connect();
        await other.CallAsync("JoinOrCreateRoom", Seek(5, "Room_Chapter_4_1"));
        var own = (await other.ExpectAsync("JoinedRoom"))[0];
        Assert.True(own.GetProperty("created").GetBoolean());
        // The wished name is taken by a room of chapter 4, so the seeker of chapter 5 gets a new
        // room under another name instead of a refusal.
        Assert.DoesNotContain(rooms, r => r.Key == own.GetProperty("name").GetString());
    }

    [Fact]
    public async Task A_flooding_sender_is_told_and_disconnected_while_its_partner_stays_served()
    {
        var (flooder, partner) = (await Connect(), await Connect());
        await Match(flooder, 2, "flood");
        await Match(partner, 2, "unused");
        await flooder.ExpectAsync("PlayerEntered");

        // Far past any burst the hub allows; a player raises a few events a second.
        const int Flood = 5000;
        // Sent without waiting for completions, so the calls arrive as fast as the socket takes
        // them.
        for (int i = 0; i < Flood; i++) await flooder.SendAsync("RaiseEvent", 3, Values.Join(Values.Int(1), Values.Int(i)), false);

        // Collects what the flooder is sent until its connection ends. The warning must come last:
        // nothing may follow it but the close.
        var told = new List<string>();
        while (await NextOrEnd(flooder) is { } message) told.Add(message.Target);
        Assert.Equal("RateLimited", told.Last());

        int events = 0;
        // Counts the events that got through until the flooder's departure is announced; anything
        // else in between fails the test.
        while (true)
        {
            var (target, _) = await partner.NextAsync();
            if (target == "PlayerLeft") break;
            Assert.Equal("Event", target);
            events++;
        }
        // Some of the early events must arrive, but at most 500 of the 5000.
        Assert.InRange(events, 1, Flood / 10);
        // Still connected and in its room, now as its master.
        await partner.ExpectAsync("MasterClientSwitched");
        // Only a master may set flags, so this shows both that the partner is still served and
        // that it took over the room.
        await partner.CallAsync("SetRoomFlags", false, false);
        await partner.ExpectAsync("RoomFlagsChanged");
        // Thousands of calls may be over the rate, yet they must leave a single log line.
        Assert.Single(server.Logs.Lines, l => l.Text.Contains("too fast", StringComparison.Ordinal));
    }

    /// <summary>
    /// Turns the end of the connection into null for the loops that read until then. A timeout is
    /// not caught, so a connection that stays open without a message still fails the test.
    /// </summary>
    static async Task<(string Target, JsonElement Arguments)?> NextOrEnd(HubWire wire)
    {
        try { return await wire.NextAsync(); }
        catch (System.Threading.Channels.ChannelClosedException) { return null; }
    }

    [Fact]
    public async Task Stream_ticks_over_the_rate_close_the_sender_too()
    {
        var (a, b) = (await Connect(), await Connect());
        await Match(a, 2, "streams");
        await Match(b, 2, "unused");
        await a.ExpectAsync("PlayerEntered");
        // The view has to exist first, since a stream for an unknown view is refused on other
        // grounds than its rate.
        await a.CallAsync("Instantiate", 1001, "Prefabs/InGame/Player/Player", Values.Placement());
        await b.ExpectAsync("Instantiated");

        for (int i = 0; i < 5000; i++) await a.SendAsync("SendViewState", 1001, Values.Bool(true));

        string last = "";
        while (await NextOrEnd(a) is { } message) last = message.Target;
        // Only the last message matters: the sender must be warned before its connection ends.
        Assert.Equal("RateLimited", last);
        // Skips the stream ticks that got through and stops at the sender's departure. If that
        // never comes, NextAsync reaches its deadline and fails the test.
        while ((await b.NextAsync()).Target != "PlayerLeft") { }
    }
}
