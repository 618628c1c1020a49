/*
 * Tests the in-process room service by running two worlds against one shared server and checking
 * what crosses between them. Meet connects both sides and puts them in one two-player room with
 * the first as master, and Run then steps the worlds in turn so that queued traffic can arrive. A
 * side's world is made current before its service is called. Follower and EventLog record what the
 * stream and the room events deliver, and the assertions read those records. The value encoding is
 * also tested directly, without a world.
 */
using Tidecatcher.Rooms.Contracts;
using System.Numerics;
using Tidecatcher.Engine;

namespace Tidecatcher.Game.Tests.Multiplayer;

/// <summary>The in-process room service as the stage uses it: networked objects, their stream, and room messages across a scene load.</summary>
public sealed class RoomServiceTests
{
    const string CraftPath = "Prefabs/Test/Craft";

    sealed class Follower : Component, IRoomStreamObserver
    {
        public Vector3 received;
        public bool flag;

        /// <summary>
        /// Writer and reader share this method, so the order and types of the SendNext calls must
        /// match the ReceiveNext calls below: position first, then flag.
        /// </summary>
        public void OnRoomSerialize(RoomStream stream)
        {
            if (stream.IsWriting)
            {
                stream.SendNext(Transform.Position);
                stream.SendNext(true);
                return;
            }
            // The fields change only when both values have the expected type; otherwise the
            // earlier values stay.
            if (stream.ReceiveNext() is Vector3 position && stream.ReceiveNext() is bool on)
            {
                received = position;
                flag = on;
            }
        }
    }

    sealed class EventLog : Component, IRoomCallbacks
    {
        public readonly List<(string Scene, byte Code)> events = new();

        /// <summary>
        /// The service already exists here because Side's constructor reads World.RoomService
        /// before any scene is loaded.
        /// </summary>
        protected override void Awake() => World.RoomServiceIfMade!.AddCallbackTarget(this);

        public void OnEvent(RoomEvent roomEvent) => events.Add((World.Scenes.ActiveSceneName, roomEvent.Code));
    }

    sealed class Side
    {
        public readonly World World;
        public readonly InProcessRoomService Rooms;
        /// <summary>
        /// Null until the Stage scene is built in this world.
        /// </summary>
        public EventLog? Log;

        public Side(InProcessRoomServer server)
        {
            World = new World(new WorldOptions { Rooms = server.CreateClient });
            Rooms = (InProcessRoomService)World.RoomService;
            Rooms.AutomaticallySyncScene = true;
            // Both worlds register the same path, so the partner's world can build its replica
            // from it.
            World.Resources.AddPrefab(CraftPath, () =>
            {
                var go = new GameObject("Craft");
                go.AddComponent<NetworkView>();
                go.AddComponent<Follower>();
                return go;
            });
            World.Resources.AddPrefab("Prefabs/Test/Plain", () => new GameObject("Plain"));
            World.Scenes.Register("Lobby", () => { });
            World.Scenes.Register("Stage", () => Log = new GameObject("Stage").AddComponent<EventLog>());
            World.Scenes.LoadSceneNow("Lobby");
        }
    }

    /// <summary>
    /// Each frame steps every side once, in argument order, by 0.05 s: Run(4, a, b) advances both
    /// worlds by 0.2 s.
    /// </summary>
    static void Run(int frames, params Side[] sides)
    {
        for (int i = 0; i < frames; i++)
            foreach (var s in sides) s.World.Step(0.05f);
    }

    /// <summary>
    /// The order matters: both connect, one creates the room, and only then does the other join at
    /// random, with a round of steps after each stage to let it take effect.
    /// </summary>
    static (Side Master, Side Other) Meet()
    {
        var server = new InProcessRoomServer();
        var (a, b) = (new Side(server), new Side(server));
        a.World.MakeCurrent();
        a.Rooms.ConnectUsingSettings();
        b.World.MakeCurrent();
        b.Rooms.ConnectUsingSettings();
        Run(1, a, b);
        a.World.MakeCurrent();
        a.Rooms.CreateRoom("r", new RoomOptions { MaxPlayers = 2 });
        Run(1, a, b);
        b.World.MakeCurrent();
        b.Rooms.JoinRandomRoom(null, 2);
        Run(1, a, b);
        Assert.True(a.Rooms.IsMasterClient && b.Rooms.InRoom && !b.Rooms.IsMasterClient);
        return (a, b);
    }

    [Fact]
    public void What_the_master_sends_right_after_loading_the_stage_lands_in_the_partners_stage()
    {
        var (a, b) = Meet();
        a.World.MakeCurrent();
        a.Rooms.LoadLevel("Stage");
        a.World.Step(0.05f);
        // The master's stage is up and talking before the partner has even heard of the load.
        a.Rooms.RaiseEvent(1, [1, true], EventReceivers.All);
        a.Rooms.RaiseEvent(3, [1, 20], EventReceivers.Others);
        Run(3, a, b);

        Assert.Equal("Stage", b.World.Scenes.ActiveSceneName);
        // The partner gets both codes, while the sender gets only code 1, because code 3 went to
        // Others.
        Assert.Equal([("Stage", (byte)1), ("Stage", (byte)3)], b.Log!.events);
        Assert.Equal([("Stage", (byte)1)], a.Log!.events);
    }

    [Fact]
    public void A_networked_object_is_mirrored_and_its_owner_streams_to_the_replica()
    {
        var (a, b) = Meet();
        a.World.MakeCurrent();
        // A prefab without a NetworkView is refused with null.
        Assert.Null(a.Rooms.Instantiate("Prefabs/Test/Plain", Vector3.Zero, Quaternion.Identity));
        var mine = a.Rooms.Instantiate(CraftPath, new Vector3(1, 2, 0), Quaternion.Identity)!;
        Run(2, a, b);

        var replica = b.World.FindObjectOfType<NetworkView>()!;
        Assert.Equal(mine.GetComponent<NetworkView>()!.ViewId, replica.ViewId);
        Assert.True(mine.GetComponent<NetworkView>()!.IsMine);
        Assert.False(replica.IsMine);
        Assert.Equal(new Vector3(1, 2, 0), replica.Transform.Position);

        mine.Transform.Position = new Vector3(-4, 3, 0);
        Run(4, a, b);
        var follower = replica.GetComponent<Follower>()!;
        // Follower never moves its transform, so this value can only have come through the stream.
        Assert.Equal(new Vector3(-4, 3, 0), follower.received);
        Assert.True(follower.flag);
        // The replica only listens: the owner's copy never takes values back.
        Assert.Equal(Vector3.Zero, mine.GetComponent<Follower>()!.received);

        a.Rooms.DropConnection();
        Run(2, a, b);
        Assert.True(replica.IsDestroyed);
    }

    /// <summary>
    /// Each row breaks one decoding rule. For example, the string row declares a length of 5 but
    /// supplies one byte, and the quaternion row has 15 of the 16 bytes that four floats need.
    /// </summary>
    public static TheoryData<string, byte[]> MalformedValues => new()
    {
        // what a peer or a broken server could send in place of a payload
        { "unknown tag", [42] },
        { "int cut short", [RoomValues.TagInt, 1, 2] },
        { "string longer than the buffer", [RoomValues.TagString, 5, 0, (byte)'a'] },
        { "string not UTF-8", [RoomValues.TagString, 1, 0, 0xFF] },
        { "quaternion cut short", [RoomValues.TagQuaternion, .. new byte[15]] },
    };

    [Theory]
    [MemberData(nameof(MalformedValues))]
    public void A_malformed_payload_is_not_decoded(string label, byte[] data) =>
        Assert.False(RoomValues.TryDecode(data, out _), label);

    [Fact]
    public void Every_value_the_room_carries_comes_back_as_it_went_and_others_are_refused()
    {
        // The Korean text takes six UTF-8 bytes for two characters, so a length counted in
        // characters would fail here.
        object?[] values = [null, true, false, -7, 2.5f, "동료", new Vector2(1, 2), new Vector3(1, 2, 3), new Quaternion(0, 0, 0.6f, 0.8f)];
        Assert.True(RoomValues.TryDecode(RoomValues.Encode(values), out var back));
        Assert.Equal(values, back);

        // Being in a room first means the refusals below come from the values, not from a missing
        // room.
        var (a, _) = Meet();
        a.World.MakeCurrent();
        // 1.5 is a double, unlike the float 2.5f accepted above; refusal is a false return, not an
        // exception.
        Assert.False(a.Rooms.RaiseEvent(1, [1.5], EventReceivers.All));
        Assert.False(a.Rooms.SetRoomProperties(new Dictionary<string, object?> { ["k"] = new object() }));
    }
}
