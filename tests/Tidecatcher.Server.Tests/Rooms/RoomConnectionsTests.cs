/*
 * Drives RoomConnections directly through a hand-made hub context, with no server or network.
 * Sends to the stub client return one shared task that never finishes, so the first send occupies
 * the connection and later ones pile up in its outbox. The test overfills that outbox and reads
 * the outcome from the abort counter in Caller, the captured log and IsClosing.
 */
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.SignalR;
using Microsoft.Extensions.Logging;
using Tidecatcher.Rooms.Contracts;
using Tidecatcher.Server.Rooms;

namespace Tidecatcher.Server.Tests.Rooms;

/// <summary>The outboxes alone, with a client that never takes what is sent.</summary>
public sealed class RoomConnectionsTests
{
    sealed class StalledHub : IHubContext<RoomHub, IRoomHubClient>
    {
        /// <summary>
        /// Nothing completes this task, so a send awaiting it stays in flight for the whole test.
        /// </summary>
        public readonly TaskCompletionSource Never = new();
        public int Sends;

        /// <summary>
        /// A fresh wrapper each time is harmless, because the state lives in the hub.
        /// </summary>
        public IHubClients<IRoomHubClient> Clients => new StalledClients(this);
        public IGroupManager Groups => throw new NotSupportedException();
    }

    /// <summary>
    /// Only addressing a single connection works. The other routes throw, so a send that takes one
    /// of them shows up as an exception instead of passing unnoticed.
    /// </summary>
    sealed class StalledClients(StalledHub hub) : IHubClients<IRoomHubClient>
    {
        public IRoomHubClient Client(string connectionId) => new StalledClient(hub);
        public IRoomHubClient All => throw new NotSupportedException();
        public IRoomHubClient AllExcept(IReadOnlyList<string> excludedConnectionIds) => throw new NotSupportedException();
        public IRoomHubClient Clients(IReadOnlyList<string> connectionIds) => throw new NotSupportedException();
        public IRoomHubClient Group(string groupName) => throw new NotSupportedException();
        public IRoomHubClient GroupExcept(string groupName, IReadOnlyList<string> excludedConnectionIds) => throw new NotSupportedException();
        public IRoomHubClient Groups(IReadOnlyList<string> groupNames) => throw new NotSupportedException();
        public IRoomHubClient User(string userId) => throw new NotSupportedException();
        public IRoomHubClient Users(IReadOnlyList<string> userIds) => throw new NotSupportedException();
    }

    sealed class StalledClient(StalledHub hub) : IRoomHubClient
    {
        Task Stall()
        {
            // Counted before the unfinished task is returned, so a send counts when it starts. The
            // increment is atomic because sends need not all start on one thread.
            Interlocked.Increment(ref hub.Sends);
            return hub.Never.Task;
        }

        public Task JoinedLobby() => Stall();
        public Task JoinRandomFailed(int code, string message) => Stall();
        public Task CreateRoomFailed(int code, string message) => Stall();
        public Task JoinedRoom(RoomSnapshot snapshot) => Stall();
        public Task LeftRoom() => Stall();
        public Task PlayerEntered(RoomPlayerInfo player) => Stall();
        public Task PlayerLeft(int actorNumber) => Stall();
        public Task MasterClientSwitched(int actorNumber) => Stall();
        public Task RoomPropertiesChanged(Dictionary<string, byte[]> changed) => Stall();
        public Task RoomFlagsChanged(bool isOpen, bool isVisible) => Stall();
        public Task Event(int sender, int code, byte[] payload) => Stall();
        public Task LoadScene(string scene) => Stall();
        public Task Instantiated(int owner, int viewId, string prefab, byte[] placement) => Stall();
        public Task ViewState(int viewId, byte[] values) => Stall();
        public Task RateLimited(string message) => Stall();
    }

    /// <summary>
    /// The hub context of one connection, cut down to an id and a count of aborts; there is no user
    /// and no real transport behind it.
    /// </summary>
    sealed class Caller(string id) : HubCallerContext
    {
        public int Aborts;
        public override string ConnectionId => id;
        public override string? UserIdentifier => null;
        public override System.Security.Claims.ClaimsPrincipal? User => null;
        public override IDictionary<object, object?> Items { get; } = new Dictionary<object, object?>();
        public override IFeatureCollection Features { get; } = new FeatureCollection();
        /// <summary>
        /// Stays uncancelled even after Abort, so RoomConnections gets no signal from here that the
        /// connection has gone.
        /// </summary>
        public override CancellationToken ConnectionAborted => CancellationToken.None;
        /// <summary>
        /// Counts instead of closing anything, which lets the test tell one abort from several.
        /// </summary>
        public override void Abort() => Interlocked.Increment(ref Aborts);
    }

    [Fact]
    public void A_client_that_stops_reading_is_dropped_once_and_logged_once()
    {
        var logs = new CapturedLogs();
        var hub = new StalledHub();
        var connections = new RoomConnections(hub, new Logger(logs.CreateLogger("Rooms")));
        var stalled = new Caller("stalled");
        connections.Open(stalled);

        // One message is in the stalled send, the outbox holds the limit, and hundreds more find it full.
        for (int i = 0; i < RoomConnections.OutboxLimit + 300; i++) connections.Send("stalled", c => c.Event(1, 3, [0]));

        // With one message in the send and OutboxLimit queued, 299 of the OutboxLimit + 300 are
        // left over. If the first drop were not remembered, the later ones would raise this count
        // and add log lines.
        Assert.Equal(1, stalled.Aborts);
        // Matches a fragment of the log text, so rewording that message in RoomConnections breaks
        // this check.
        Assert.Single(logs.Lines, line => line.Text.Contains("messages behind", StringComparison.Ordinal));
        Assert.True(connections.IsClosing("stalled"));
    }

    /// <summary>
    /// RoomConnections wants a logger typed to itself, while the captured logs hand out an untyped
    /// one; this passes each call through unchanged.
    /// </summary>
    sealed class Logger(ILogger inner) : ILogger<RoomConnections>
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => inner.BeginScope(state);
        public bool IsEnabled(LogLevel logLevel) => inner.IsEnabled(logLevel);
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            inner.Log(logLevel, eventId, state, exception, formatter);
    }
}
