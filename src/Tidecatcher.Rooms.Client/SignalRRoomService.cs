/*
 * Bridges the client base class to a SignalR hub connection, with one Link holding all the state
 * of one connection. Open builds the connection, wires each hub message to a Report method and
 * starts Run, which connects and then drains the Link's queue. The Send methods only put work on
 * that queue, through Call when the hub's answer matters and Post when it doesn't. A connection
 * ends through Close, a failed start or a drop, and Link.TryClose lets just one of these paths
 * report the end.
 */
using System.Threading.Channels;
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Client;
using Tidecatcher.Engine;
using Tidecatcher.Rooms.Contracts;

namespace Tidecatcher.Rooms.Client;

/// <summary>
/// The room service over the game server's SignalR room hub. Calls leave in the order they were made
/// through one sender per connection; what the hub sends is handed to the main thread in order.
/// </summary>
public sealed class SignalRRoomService : RoomClient
{
    readonly Uri hubUrl;
    /// <summary>
    /// The current connection, or null before Open and after Close. Callbacks compare against it by
    /// identity, so replacing or clearing it silences the older connection.
    /// </summary>
    Link? link;

    public SignalRRoomService(World world, Uri hubUrl) : base(world) => this.hubUrl = hubUrl;

    /// <summary>
    /// State lives per connection rather than in the service, so a late callback from an old
    /// connection can't complete the queue or use up the close report of a new one.
    /// </summary>
    sealed class Link(HubConnection connection)
    {
        public readonly HubConnection Connection = connection;
        /// <summary>
        /// Being unbounded, the queue refuses a write only once it is completed. SingleReader holds
        /// because Run is its one consumer.
        /// </summary>
        public readonly Channel<Func<HubConnection, Task>> Outgoing = Channel.CreateUnbounded<Func<HubConnection, Task>>(new() { SingleReader = true });
        public readonly CancellationTokenSource Stop = new();
        int closed;

        /// <summary>
        /// Exchange returns the previous value, so the first caller sees 0 and gets true, and later
        /// callers see 1 and get false, even when they race on different threads.
        /// </summary>
        public bool TryClose() => Interlocked.Exchange(ref closed, 1) == 0;
    }

    protected override void Open()
    {
        var connection = new HubConnectionBuilder().WithUrl(hubUrl).Build();
        var l = new Link(connection);
        link = l;
        // Captures this call's Link, so a message still in flight when the game closes or reopens
        // is dropped instead of being reported against the wrong session.
        bool Live() => ReferenceEquals(link, l);

        // Handlers are registered before Run starts the connection, so a message sent right after
        // connecting finds its handler. The type arguments must match the order and types of the
        // parameters in IRoomHubClient, as SignalR binds them by position.
        connection.On(nameof(IRoomHubClient.JoinedLobby), () => { if (Live()) ReportJoinedLobby(); });
        connection.On<int, string>(nameof(IRoomHubClient.JoinRandomFailed), (code, message) => { if (Live()) ReportJoinRandomFailed(code, message); });
        connection.On<int, string>(nameof(IRoomHubClient.CreateRoomFailed), (code, message) => { if (Live()) ReportCreateRoomFailed(code, message); });
        connection.On<RoomSnapshot>(nameof(IRoomHubClient.JoinedRoom), snapshot => { if (Live()) ReportJoinedRoom(snapshot); });
        connection.On(nameof(IRoomHubClient.LeftRoom), () => { if (Live()) ReportLeftRoom(); });
        connection.On<RoomPlayerInfo>(nameof(IRoomHubClient.PlayerEntered), player => { if (Live()) ReportPlayerEntered(player); });
        connection.On<int>(nameof(IRoomHubClient.PlayerLeft), actor => { if (Live()) ReportPlayerLeft(actor); });
        connection.On<int>(nameof(IRoomHubClient.MasterClientSwitched), actor => { if (Live()) ReportMasterClientSwitched(actor); });
        connection.On<Dictionary<string, byte[]>>(nameof(IRoomHubClient.RoomPropertiesChanged), changed => { if (Live()) ReportRoomProperties(changed); });
        connection.On<bool, bool>(nameof(IRoomHubClient.RoomFlagsChanged), (open, visible) => { if (Live()) ReportRoomFlags(open, visible); });
        connection.On<int, int, byte[]>(nameof(IRoomHubClient.Event), (sender, code, payload) => { if (Live()) ReportEvent(sender, code, payload); });
        connection.On<string>(nameof(IRoomHubClient.LoadScene), scene => { if (Live()) ReportSceneLoad(scene); });
        connection.On<int, int, string, byte[]>(nameof(IRoomHubClient.Instantiated), (owner, viewId, prefab, placement) => { if (Live()) ReportInstantiated(owner, viewId, prefab, placement); });
        connection.On<int, byte[]>(nameof(IRoomHubClient.ViewState), (viewId, values) => { if (Live()) ReportViewState(viewId, values); });
        // Not tied to Live, as it only writes to the log and leaves the room state alone.
        connection.On<string>(nameof(IRoomHubClient.RateLimited), message => Debug.LogWarning("Room service: the server closes the connection: " + message));
        connection.Closed += error =>
        {
            // A close the game asked for is reported as such by the client base.
            Closed(l, DisconnectCause.ConnectionLost);
            return Task.CompletedTask;
        };
        // Not awaited, so Open returns before the connection is up; Run reports success or failure
        // itself.
        _ = Run(l);
    }

    async Task Run(Link l)
    {
        try
        {
            // Close cancels this token, so a connect still under way ends here with an exception
            // and takes the failure path below.
            await l.Connection.StartAsync(l.Stop.Token);
        }
        catch (Exception e)
        {
            Debug.LogWarning("Room service: could not connect: " + e.Message);
            Closed(l, DisconnectCause.ConnectFailed);
            await l.Connection.DisposeAsync();
            return;
        }
        // The cancel can arrive just after the start has succeeded, when the token no longer stops
        // anything. The connection is then shut down here, without reporting it as opened.
        if (l.Stop.IsCancellationRequested)
        {
            await l.Connection.StopAsync();
            Closed(l, DisconnectCause.ClientRequest);
            return;
        }
        ReportOpened();
        // Reading starts only after the connection is up, so calls made while connecting wait in
        // the queue. The loop ends once the writer is completed and the remaining items are
        // drained.
        await foreach (var send in l.Outgoing.Reader.ReadAllAsync())
        {
            // Awaiting each item keeps the order: a Call holds back the next item until the hub
            // has answered, a Post only until it is sent. A failure is logged and the loop goes
            // on, so one refused call doesn't stop those behind it.
            try { await send(l.Connection); }
            catch (Exception e)
            {
                Debug.LogWarning("Room service: a call was refused: " + e.Message);
            }
        }
    }

    /// <summary>
    /// Can be reached from the connection's Closed event and from Run; only the first cause to
    /// arrive is reported. Completing the queue lets Run's loop finish and makes later calls drop.
    /// </summary>
    void Closed(Link l, DisconnectCause cause)
    {
        if (!l.TryClose()) return;
        l.Outgoing.Writer.TryComplete();
        ReportClosed(cause);
    }

    protected override void Close()
    {
        if (link is not { } l) return;
        // Cleared first, so that from here on hub messages fail the Live test and new calls find
        // no link. The end is reported later, from the Closed event or from Run.
        link = null;
        l.Outgoing.Writer.TryComplete();
        l.Stop.Cancel();
        _ = l.Connection.StopAsync();
    }

    /// <summary>
    /// With no link, or a completed queue, the call is silently dropped. A hub refusal goes to the
    /// refused callback if there is one; other failures reach the catch in Run and are only logged.
    /// </summary>
    void Call(string method, object?[] args, Action<string>? refused = null) =>
        link?.Outgoing.Writer.TryWrite(async c =>
        {
            try { await c.InvokeCoreAsync(method, args); }
            catch (HubException e) when (refused is not null)
            {
                refused(e.Message);
            }
        });

    // Events and stream ticks are not answered, so a slow round trip never holds up the next one.
    void Post(string method, object?[] args) => link?.Outgoing.Writer.TryWrite(c => c.SendCoreAsync(method, args));

    protected override void SendJoinLobby() => Call(nameof(IRoomHub.JoinLobby), []);

    /// <summary>
    /// A refusal by the hub is turned into the same failure report as a search without a match, but
    /// with the Refused code, so the game gets an answer either way.
    /// </summary>
    protected override void SendJoinRandomRoom(Dictionary<string, byte[]> expected, int expectedMaxPlayers, MatchmakingMode mode) =>
        Call(nameof(IRoomHub.JoinRandomRoom), [expected, expectedMaxPlayers, (int)mode], m => ReportJoinRandomFailed(RoomErrorCode.Refused, m));

    protected override void SendCreateRoom(CreateRoomRequest request) =>
        Call(nameof(IRoomHub.CreateRoom), [request], m => ReportCreateRoomFailed(RoomErrorCode.Refused, m));

    /// <summary>
    /// Reported as a failed creation, since creating is the last thing this request tries.
    /// </summary>
    protected override void SendJoinOrCreateRoom(JoinOrCreateRequest request) =>
        Call(nameof(IRoomHub.JoinOrCreateRoom), [request], m => ReportCreateRoomFailed(RoomErrorCode.Refused, m));

    protected override void SendLeaveRoom() => Call(nameof(IRoomHub.LeaveRoom), []);

    protected override void SendRoomProperties(Dictionary<string, byte[]> properties) => Call(nameof(IRoomHub.SetRoomProperties), [properties]);

    protected override void SendRoomFlags(bool isOpen, bool isVisible) => Call(nameof(IRoomHub.SetRoomFlags), [isOpen, isVisible]);

    /// <summary>
    /// The code is widened to int because RaiseEvent on the hub takes an int.
    /// </summary>
    protected override void SendEvent(byte code, byte[] payload, bool toAll) => Post(nameof(IRoomHub.RaiseEvent), [(int)code, payload, toAll]);

    protected override void SendSceneLoad(string sceneName) => Call(nameof(IRoomHub.LoadScene), [sceneName]);

    protected override void SendInstantiate(int viewId, string prefabPath, byte[] placement) => Call(nameof(IRoomHub.Instantiate), [viewId, prefabPath, placement]);

    protected override void SendViewState(int viewId, byte[] values) => Post(nameof(IRoomHub.SendViewState), [viewId, values]);
}
