/*
 * Plays every entry of `Scenarios` against three room backends and expects the same answers from
 * each. `Cases` crosses scenario names with backends; the test method starts the backend, filling
 * either `table` or `servers`, and hands the scenario a `Rules`, whose `Join` adds members through
 * `NewMember`. All of it runs on one thread: a member's world moves only when `Until` or `Settle`
 * steps it, so a scenario sends a request through `Member.Do` and then waits on a condition before
 * relying on the answer. xUnit builds a new instance per case, so the fields hold one case's
 * state.
 */
using System.Diagnostics;
using Tidecatcher.EndToEnd.Tests.Cluster;
using Tidecatcher.Engine;
using Tidecatcher.Rooms.Client;
using Tidecatcher.Rooms.Contracts;

namespace Tidecatcher.EndToEnd.Tests;

/// <summary>
/// The room rules, each played on the in-process room table, on the real hub through the game's SignalR
/// client, and on two hub instances sharing their rooms in Redis with the members spread over both: the
/// in-process table stands in for the hub in the game's tests, and a deployment that scales out must not
/// change a rule, so all of them must answer every scenario alike.
/// </summary>
public sealed class RoomRulesTests : IAsyncLifetime
{
    /// <summary>
    /// Game time per step. The waiting loops don't sleep for it, so game time and wall-clock time
    /// run independently.
    /// </summary>
    const float Dt = 1f / 30f;

    const string Table = "in-process table", Hub = "room hub", RedisHubs = "two room hubs on Redis";

    /// <summary>
    /// Empty means the case runs on `table`; `NewMember` and `RoomCount` both choose by this, so a
    /// case must fill only one of the two.
    /// </summary>
    readonly List<LiveServer> servers = new();
    InProcessRoomServer? table;
    /// <summary>
    /// Joining order matters twice: it decides which hub a member connects to, and `Until` and
    /// `Settle` step the members in this order.
    /// </summary>
    readonly List<Member> members = new();

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        // Members disconnect while their servers are still up.
        foreach (var m in members) m.Do(r => r.Disconnect());
        foreach (var server in servers) await server.DisposeAsync();
    }

    /// <summary>One client of the rules under test, and what it heard, in order.</summary>
    sealed class Member : IRoomCallbacks
    {
        public readonly World World;
        public readonly IRoomService Rooms;
        public readonly List<string> Heard = new();

        /// <summary>
        /// The callback target is added before any connect call, so `Heard` has the answers from
        /// the first request on.
        /// </summary>
        public Member(Func<World, IRoomService> make)
        {
            World = new World(new WorldOptions { Rooms = make });
            Rooms = World.RoomService;
            Rooms.AddCallbackTarget(this);
        }

        /// <summary>
        /// Several worlds live in one process, so the member's own world has to be made current
        /// before its service is called.
        /// </summary>
        public void Do(Action<IRoomService> action)
        {
            World.MakeCurrent();
            action(Rooms);
        }

        public string Room => Rooms.CurrentRoom?.Name ?? "";
        public int Actor => Rooms.LocalPlayer?.ActorNumber ?? 0;

        /// <summary>
        /// Only these callbacks are recorded. Connecting and entering the lobby leave no entry,
        /// which is why a freshly joined member starts with an empty `Heard` and scenarios can
        /// count entries from zero.
        /// </summary>
        void IRoomCallbacks.OnJoinRandomFailed(int returnCode, string message) => Heard.Add($"no match {returnCode}");
        void IRoomCallbacks.OnCreateRoomFailed(int returnCode, string message) => Heard.Add($"create failed {returnCode}");
        void IRoomCallbacks.OnCreatedRoom() => Heard.Add("created");
        /// <summary>
        /// Writes the name of the room actually entered, which can differ from the one asked for: a
        /// request for Room_Chapter_3_7 may end as "joined Room_Chapter_3_7_2".
        /// </summary>
        void IRoomCallbacks.OnJoinedRoom() => Heard.Add("joined " + Room);
        void IRoomCallbacks.OnLeftRoom() => Heard.Add("left");
        void IRoomCallbacks.OnPlayerEnteredRoom(RoomPlayer player) => Heard.Add($"entered #{player.ActorNumber}");
        void IRoomCallbacks.OnPlayerLeftRoom(RoomPlayer player) => Heard.Add($"gone #{player.ActorNumber}");
        void IRoomCallbacks.OnMasterClientSwitched(RoomPlayer newMaster) => Heard.Add($"master #{newMaster.ActorNumber}");
        /// <summary>
        /// Sorted by ordinal key so the text doesn't depend on dictionary order; capitals come
        /// first, hence "ReadyCount=1,chapter=null".
        /// </summary>
        void IRoomCallbacks.OnRoomPropertiesUpdate(IReadOnlyDictionary<string, object?> changed) =>
            Heard.Add("props " + string.Join(",", changed.OrderBy(c => c.Key, StringComparer.Ordinal).Select(c => $"{c.Key}={c.Value ?? "null"}")));
        void IRoomCallbacks.OnEvent(RoomEvent e) => Heard.Add($"event {e.Code} from #{e.Sender}: {string.Join(",", e.Payload)}");
    }

    /// <summary>What a scenario plays with: members on the rules under test and a way to let messages arrive.</summary>
    sealed class Rules(RoomRulesTests test)
    {
        /// <summary>
        /// `NewMember` lists the member before the first wait, and it must, because `Until` steps
        /// only listed members and the connection would otherwise make no progress. The lobby is
        /// requested only once the connection stands.
        /// </summary>
        public Member Join()
        {
            var m = test.NewMember();
            m.Do(r => r.ConnectUsingSettings());
            Until(() => m.Rooms.State == RoomClientState.ConnectedToMaster, "the connection");
            m.Do(r => r.JoinLobby());
            Until(() => m.Rooms.InLobby, "the lobby");
            return m;
        }

        public int RoomCount => test.RoomCount;

        /// <summary>Steps every member until the condition holds; the deadline only bounds waits for the server.</summary>
        public void Until(Func<bool> done, string what)
        {
            // The condition is tested before any step, so one that already holds returns at once
            // and moves no world.
            var clock = Stopwatch.StartNew();
            while (!done())
            {
                if (clock.Elapsed.TotalSeconds > 10) throw new TimeoutException("Not in time: " + what);
                foreach (var m in test.members) m.World.Step(Dt);
                Thread.Yield();
            }
        }

        /// <summary>Steps until nothing more arrives: a few round trips of the slower transport.</summary>
        public void Settle()
        {
            // Runs for a fixed time, three rounds of 60 ms, for scenarios that expect a request to
            // have no effect and so have no condition to wait for.
            for (int round = 0; round < 3; round++)
            {
                var clock = Stopwatch.StartNew();
                while (clock.ElapsedMilliseconds < 60)
                {
                    foreach (var m in test.members) m.World.Step(Dt);
                    Thread.Yield();
                }
            }
        }
    }

    /// <summary>
    /// The index is taken before the member is added: with two hubs, members 0 and 2 go to the
    /// first and 1 and 3 to the second. With one hub the remainder is always 0.
    /// </summary>
    Member NewMember()
    {
        // Members take the instances in turn, so partners sit on different ones.
        var server = servers.Count > 0 ? servers[members.Count % servers.Count] : null;
        Func<World, IRoomService> make = server is not null
            ? w => new SignalRRoomService(w, RoomWire.HubUrlFor(server.BaseUrl))
            : table!.CreateClient;
        var m = new Member(make);
        members.Add(m);
        return m;
    }

    /// <summary>
    /// Asks the first hub only. On Redis that must still cover rooms made through the second: in
    /// the pairing scenario the fourth member creates its room there and the expected count is 3.
    /// </summary>
    int RoomCount => servers.Count > 0 ? servers[0].RoomCount : table!.RoomCount;

    static Dictionary<string, object?> Chapter(int chapter) => new() { ["chapter"] = chapter };

    /// <summary>
    /// The chapter is set as a room property and also listed for the lobby, since the searches
    /// filter by it.
    /// </summary>
    static RoomOptions TwoPlayer(int chapter) => new()
    {
        MaxPlayers = 2,
        PublishUserId = true,
        CustomRoomProperties = Chapter(chapter),
        CustomRoomPropertiesForLobby = ["chapter"],
    };

    /// <summary>
    /// Joins a matching open room or creates one. The name counts only for creation, so a seeker
    /// may land in a room called something else. On return only this member is known to be in; its
    /// partner may not have heard yet.
    /// </summary>
    static void Seek(Rules rules, Member m, int chapter, string name)
    {
        m.Do(r => r.JoinOrCreateRoom(Chapter(chapter), 2, name, TwoPlayer(chapter)));
        rules.Until(() => m.Rooms.InRoom, "the room of " + name);
    }

    /// <summary>
    /// The keys are the test case names, and a new entry is run on every backend without further
    /// wiring. The dictionary is static, so a scenario should keep its state in locals and in the
    /// `Rules` it is given.
    /// </summary>
    static readonly Dictionary<string, Action<Rules>> Scenarios = new()
    {
        ["seekers of one chapter pair up and every room name is unique"] = rules =>
        {
            var (a, b, c, d) = (rules.Join(), rules.Join(), rules.Join(), rules.Join());
            Seek(rules, a, 3, "Room_Chapter_3_7");
            Seek(rules, b, 3, "Room_Chapter_3_7");
            // B is in once its own answer arrives; A hears of it by a message of its own.
            rules.Until(() => a.Heard.Contains("entered #2"), "the partner's arrival");
            // The first room holds 2 of 2, so this seeker creates one and the taken name gets the
            // suffix _2. The next asks for chapter 4, matches nothing, and gets _3.
            Seek(rules, c, 3, "Room_Chapter_3_7");
            Seek(rules, d, 4, "Room_Chapter_3_7");
            Assert.Equal(["created", "joined Room_Chapter_3_7", "entered #2"], a.Heard);
            Assert.Equal(["joined Room_Chapter_3_7"], b.Heard);
            Assert.Equal(["created", "joined Room_Chapter_3_7_2"], c.Heard);
            Assert.Equal(["created", "joined Room_Chapter_3_7_3"], d.Heard);
            Assert.Equal(3, rules.RoomCount);
        },
        ["fill-room matching takes the oldest open room and passes full, closed and hidden ones by"] = rules =>
        {
            var (full, guest, closed, hidden, older, newer, seeker) =
                (rules.Join(), rules.Join(), rules.Join(), rules.Join(), rules.Join(), rules.Join(), rules.Join());
            Seek(rules, full, 5, "full");
            Seek(rules, guest, 5, "full");
            Seek(rules, closed, 5, "closed");
            // A member's flags change when the server's answer arrives: from then on the room is passed by,
            // also by the next seeker, who would otherwise join it.
            closed.Do(r => r.SetRoomOpen(false));
            rules.Until(() => !closed.Rooms.CurrentRoom!.IsOpen, "the closed room");
            Seek(rules, hidden, 5, "hidden");
            hidden.Do(r => r.SetRoomVisible(false));
            rules.Until(() => !hidden.Rooms.CurrentRoom!.IsVisible, "the hidden room");
            // Created directly, because `Seek` would put the second member into the first one's
            // room. Waiting for each room before making the next fixes which is older.
            older.Do(r => r.CreateRoom("older", TwoPlayer(5)));
            rules.Until(() => older.Rooms.InRoom, "the older room");
            newer.Do(r => r.CreateRoom("newer", TwoPlayer(5)));
            rules.Until(() => newer.Rooms.InRoom, "the newer room");

            seeker.Do(r => r.JoinRandomRoom(Chapter(5), 2));
            rules.Until(() => seeker.Rooms.InRoom, "the seeker's room");
            Assert.Equal("older", seeker.Room);
        },
        ["a search that matches nothing fails with its code, and a taken name with its own"] = rules =>
        {
            var (a, b) = (rules.Join(), rules.Join());
            a.Do(r => r.JoinRandomRoom(Chapter(6), 2));
            // The failed search is the first entry. The member stays connected and can create a
            // room straight afterwards.
            rules.Until(() => a.Heard.Count == 1, "the failed search");
            a.Do(r => r.CreateRoom("same", TwoPlayer(6)));
            rules.Until(() => a.Rooms.InRoom, "the room");
            b.Do(r => r.CreateRoom("same", TwoPlayer(6)));
            rules.Until(() => b.Heard.Count == 1, "the refusal");
            Assert.Equal([$"no match {RoomErrorCode.NoMatchFound}", "created", "joined same"], a.Heard);
            Assert.Equal([$"create failed {RoomErrorCode.NameTaken}"], b.Heard);
        },
        ["events keep their order, go to the others or to all, and properties reach every member"] = rules =>
        {
            var (a, b) = (rules.Join(), rules.Join());
            Seek(rules, a, 2, "events");
            Seek(rules, b, 2, "events");
            rules.Until(() => a.Heard.Contains("entered #2"), "the partner's arrival");
            // Drops the entries from joining, so the count awaited below covers only what follows.
            a.Heard.Clear();
            a.Do(r =>
            {
                // Sent to the others only, so the sender hears none of these five. The property
                // change between the events must keep its place in the sequence.
                for (int i = 1; i <= 5; i++) r.RaiseEvent(3, [1, i], EventReceivers.Others);
                r.SetRoomProperties(new Dictionary<string, object?> { ["ReadyCount"] = 1, ["chapter"] = null });
                r.RaiseEvent(5, [true, -1, false], EventReceivers.All);
            });
            // The sender hears 2 entries: the properties and the last event. The partner, whose
            // list was not cleared, has 1 join + 5 events + 1 property change + 1 event = 8.
            rules.Until(() => a.Heard.Count == 2 && b.Heard.Count == 8, "the events");
            Assert.Equal(["props ReadyCount=1,chapter=null", "event 5 from #1: True,-1,False"], a.Heard);
            Assert.Equal(
                ["joined events", .. Enumerable.Range(1, 5).Select(i => $"event 3 from #1: 1,{i}"), "props ReadyCount=1,chapter=null", "event 5 from #1: True,-1,False"],
                b.Heard);
            // A property set to null is reported as null and then removed from the room, rather
            // than kept with a null value.
            Assert.All([a, b], m => Assert.False(m.Rooms.CurrentRoom!.CustomProperties.ContainsKey("chapter")));
        },
        ["only the master changes the room, and the master leaving hands the room over"] = rules =>
        {
            var (a, b, c) = (rules.Join(), rules.Join(), rules.Join());
            Seek(rules, a, 1, "handover");
            Seek(rules, b, 1, "handover");
            // Actor 2 is not the master, so neither request may change anything, and `Settle`
            // gives a wrongly accepted change time to show.
            b.Do(r =>
            {
                r.SetRoomProperties(new Dictionary<string, object?> { ["Note"] = "b" });
                r.SetRoomOpen(false);
            });
            rules.Settle();
            Assert.All([a, b], m => Assert.False(m.Rooms.CurrentRoom!.CustomProperties.ContainsKey("Note")));
            Assert.True(a.Rooms.CurrentRoom!.IsOpen);

            a.Heard.Clear();
            b.Heard.Clear();
            a.Do(r => r.LeaveRoom());
            rules.Until(() => a.Heard.Count == 1 && b.Heard.Count == 2, "the handover");
            Assert.Equal(["left"], a.Heard);
            Assert.Equal(["gone #1", "master #2"], b.Heard);
            // The same request that had no effect earlier now succeeds, since its sender has
            // become master.
            b.Do(r => r.SetRoomProperties(new Dictionary<string, object?> { ["Note"] = "b" }));
            rules.Until(() => b.Heard.Count == 3, "the new master's change");
            Assert.Equal("props Note=b", b.Heard[^1]);

            // The freed place is taken again with a new actor number.
            Seek(rules, c, 1, "handover");
            Assert.Equal("handover", c.Room);
            // Numbers are not reused: 1 has left and 2 is still in, so the newcomer gets 3, and
            // joining doesn't move the master role.
            Assert.Equal(3, c.Actor);
            Assert.Equal(2, c.Rooms.CurrentRoom!.MasterClientActorNumber);
        },
        ["the last member leaving removes the room and frees its name"] = rules =>
        {
            var (a, b) = (rules.Join(), rules.Join());
            Seek(rules, a, 7, "gone");
            a.Do(r => r.LeaveRoom());
            rules.Until(() => !a.Rooms.InRoom && a.Rooms.State == RoomClientState.ConnectedToMaster, "the leave");
            // The client's own state and the server's room count are waited for separately.
            // Creating the room too early could meet the old name still taken.
            rules.Until(() => rules.RoomCount == 0, "the room's removal");
            b.Do(r => r.CreateRoom("gone", TwoPlayer(7)));
            rules.Until(() => b.Rooms.InRoom, "the room made again");
            Assert.Equal(["created", "joined gone"], b.Heard);
        },
    };

    public static TheoryData<string, string> Cases()
    {
        var cases = new TheoryData<string, string>();
        foreach (var scenario in Scenarios.Keys)
            foreach (var rules in new[] { Table, Hub, RedisHubs })
                cases.Add(scenario, rules);
        return cases;
    }

    /// <summary>
    /// The skippable variant is needed for `Skip.If` to report a skipped case instead of a failed
    /// one.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(Cases))]
    public async Task The_in_process_table_and_the_hubs_follow_the_same_room_rules(string scenario, string rules)
    {
        switch (rules)
        {
            case Table:
                table = new InProcessRoomServer();
                break;
            case Hub:
                servers.Add(await LiveServer.StartAsync());
                break;
            case RedisHubs:
                Skip.If(ClusterServices.Redis is null, $"{ClusterServices.RedisVariable} is not set (no Redis): the rules on Redis are skipped.");
                // A key prefix of its own: the cases never see each other's rooms.
                string prefix = "tidecatcher_rules_" + Guid.NewGuid().ToString("N")[..12];
                // Both instances get the same prefix, which makes them share rooms, but each has
                // its own instance name.
                foreach (string instance in new[] { "i1", "i2" })
                    servers.Add(await LiveServer.StartAsync(
                        $"--Rooms:Redis={ClusterServices.Redis}", $"--Rooms:RedisPrefix={prefix}", $"--Rooms:Instance={instance}"));
                break;
        }
        Scenarios[scenario](new Rules(this));
    }
}
