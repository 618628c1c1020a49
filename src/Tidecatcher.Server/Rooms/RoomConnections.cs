using System.Collections.Concurrent;
using System.Threading.Channels;
using Microsoft.AspNetCore.SignalR;
using Tidecatcher.Rooms.Contracts;
using Tidecatcher.Server.Common;

namespace Tidecatcher.Server.Rooms;

/// <summary>
/// The room connections of this server and their outboxes. A pump per connection sends its queue, so
/// a client that stops reading holds up no one but itself; one that falls too far behind is dropped,
/// and that is logged once.
/// </summary>
public sealed class RoomConnections(IHubContext<RoomHub, IRoomHubClient> hub, ILogger<RoomConnections> log) : IRoomPost
{
    /// <summary>Messages a client may have waiting before it counts as gone.</summary>
    public const int OutboxLimit = 1024;

    readonly ConcurrentDictionary<string, Connection> connections = new(StringComparer.Ordinal);

    sealed class Connection(HubCallerContext context)
    {
        public readonly HubCallerContext Context = context;
        public readonly string Tag = PlayerTag.Of(context.ConnectionId);
        public readonly Channel<Func<IRoomHubClient, Task>> Outbox =
            Channel.CreateBounded<Func<IRoomHubClient, Task>>(new BoundedChannelOptions(OutboxLimit) { SingleReader = true });
        int closing;

        /// <summary>True for the first caller only.</summary>
        public bool BeginClose() => Interlocked.Exchange(ref closing, 1) == 0;
        public bool IsClosing => Volatile.Read(ref closing) == 1;
    }

    public void Open(HubCallerContext context)
    {
        var connection = new Connection(context);
        connections[context.ConnectionId] = connection;
        _ = Pump(connection);
        log.LogInformation("Room client {Player} connected", connection.Tag);
    }

    public void Closed(string connectionId)
    {
        if (!connections.TryRemove(connectionId, out var connection)) return;
        connection.Outbox.Writer.TryComplete();
        log.LogInformation("Room client {Player} disconnected", connection.Tag);
    }

    public void Send(string connectionId, Func<IRoomHubClient, Task> message)
    {
        if (!connections.TryGetValue(connectionId, out var connection) || connection.IsClosing) return;
        if (connection.Outbox.Writer.TryWrite(message)) return;
        if (!connection.BeginClose()) return;
        // It has stopped reading: drop it rather than hold its messages without end.
        log.LogWarning("Room client {Player} fell {Limit} messages behind and was dropped", connection.Tag, OutboxLimit);
        connection.Outbox.Writer.TryComplete();
        connection.Context.Abort();
    }

    /// <summary>Tells the client why, after what it is already owed, then closes its connection; nothing more is sent to it.</summary>
    public void TellAndClose(string connectionId, Func<IRoomHubClient, Task> farewell)
    {
        if (!connections.TryGetValue(connectionId, out var connection) || !connection.BeginClose()) return;
        if (!connection.Outbox.Writer.TryWrite(farewell)) connection.Context.Abort();
        connection.Outbox.Writer.TryComplete();
    }

    public bool IsClosing(string connectionId) => connections.TryGetValue(connectionId, out var c) && c.IsClosing;

    async Task Pump(Connection connection)
    {
        var client = hub.Clients.Client(connection.Context.ConnectionId);
        await foreach (var message in connection.Outbox.Reader.ReadAllAsync())
        {
            try { await message(client); }
            catch (Exception e) { log.LogDebug("A message to {Player} was not sent: {Error}", connection.Tag, e.Message); }
        }
        // The outbox is finished: by a close of ours, the farewell is out and the connection goes.
        if (connection.IsClosing) connection.Context.Abort();
    }
}

/// <summary>
/// How fast one connection may raise events and send stream ticks: a bucket per kind that holds
/// <see cref="RoomRates.Burst"/> calls and refills at <see cref="RoomRates.PerSecond"/>.
/// </summary>
public sealed class RoomRateLimits(RoomHubOptions options, TimeProvider clock)
{
    readonly ConcurrentDictionary<string, Buckets> buckets = new(StringComparer.Ordinal);

    sealed class Buckets(long now, RoomHubOptions options)
    {
        public readonly Bucket Events = new(now, options.Events);
        public readonly Bucket Streams = new(now, options.Streams);
    }

    sealed class Bucket(long now, RoomRates rates)
    {
        double tokens = rates.Burst;
        long last = now;

        public bool Take(long now, long frequency)
        {
            lock (this)
            {
                tokens = Math.Min(rates.Burst, tokens + (now - last) * rates.PerSecond / frequency);
                last = now;
                if (tokens < 1) return false;
                tokens -= 1;
                return true;
            }
        }
    }

    public bool TakeEvent(string connectionId) => For(connectionId).Events.Take(clock.GetTimestamp(), clock.TimestampFrequency);

    public bool TakeStream(string connectionId) => For(connectionId).Streams.Take(clock.GetTimestamp(), clock.TimestampFrequency);

    public void Forget(string connectionId) => buckets.TryRemove(connectionId, out _);

    Buckets For(string connectionId) => buckets.GetOrAdd(connectionId, _ => new Buckets(clock.GetTimestamp(), options));
}

public sealed class RoomRates
{
    public double PerSecond { get; set; }
    public int Burst { get; set; }
}

/// <summary>The hub's settings ("Rooms" in the configuration).</summary>
public sealed class RoomHubOptions
{
    // The game raises a handful of events a second and streams its craft ten times a second.
    public RoomRates Events { get; set; } = new() { PerSecond = 60, Burst = 120 };
    public RoomRates Streams { get; set; } = new() { PerSecond = 40, Burst = 80 };
}
