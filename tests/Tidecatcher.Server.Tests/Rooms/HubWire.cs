/*
 * Opens a WebSocket to /rooms, does the SignalR handshake, then leaves all reading to one
 * background loop. The loop puts hub messages in a channel that NextAsync drains, and hands
 * completions to the waiting InvokeAsync by invocation id. Writers take turns through a semaphore.
 * Values builds and reads the tagged bytes that tests put into payloads and properties.
 */
using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using System.Threading.Channels;

namespace Tidecatcher.Server.Tests.Rooms;

/// <summary>
/// A room-hub client that speaks SignalR's JSON protocol over a raw WebSocket, so tests can send exactly
/// what they mean, malformed calls included, and see every message in the order it arrived.
/// </summary>
public sealed class HubWire : IAsyncDisposable
{
    const char RecordSeparator = '\u001e';
    /// <summary>
    /// Bounds connecting, each invocation and each wait for a message, so a silent server fails a
    /// test instead of hanging it.
    /// </summary>
    static readonly TimeSpan Deadline = TimeSpan.FromSeconds(10);
    static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);

    readonly ClientWebSocket socket = new();
    /// <summary>
    /// Unbounded, so the reader never waits for a test that has not asked for its messages yet;
    /// completions behind them would be held up too.
    /// </summary>
    readonly Channel<(string Target, JsonElement Arguments)> messages = Channel.CreateUnbounded<(string, JsonElement)>();
    readonly ConcurrentDictionary<string, TaskCompletionSource<string?>> pending = new();
    /// <summary>
    /// A ClientWebSocket allows one outstanding send at a time, so overlapping calls queue here.
    /// </summary>
    readonly SemaphoreSlim sending = new(1, 1);
    readonly CancellationTokenSource stop = new();
    int nextId;
    Task? reader;

    public static async Task<HubWire> ConnectAsync(Uri serverAddress)
    {
        var wire = new HubWire();
        var uri = new UriBuilder(serverAddress) { Scheme = "ws", Path = "/rooms" }.Uri;
        using var timeout = new CancellationTokenSource(Deadline);
        await wire.socket.ConnectAsync(uri, timeout.Token);
        await wire.WriteAsync("{\"protocol\":\"json\",\"version\":1}");
        var handshake = await wire.ReadRecordAsync(timeout.Token);
        // An accepted handshake is answered by an empty object; an error or a closed socket fails
        // here.
        Assert.Equal("{}", handshake);
        // Started only now, because two readers must not share the socket and the buffer. Records
        // that came along with the handshake wait in the buffer for the loop.
        wire.reader = wire.ReadLoop();
        return wire;
    }

    /// <summary>Calls a hub method and waits for its completion; the error text, or null on success.</summary>
    public async Task<string?> InvokeAsync(string target, params object?[] args)
    {
        string id = Interlocked.Increment(ref nextId).ToString();
        // Without asynchronous continuations the test's own code could run inside the read loop
        // and stop it reading.
        var done = new TaskCompletionSource<string?>(TaskCreationOptions.RunContinuationsAsynchronously);
        // Registered before the call is written, or a fast completion would find no entry.
        pending[id] = done;
        await WriteAsync(JsonSerializer.Serialize(new { type = 1, invocationId = id, target, arguments = args }, Json));
        return await done.Task.WaitAsync(Deadline);
    }

    public async Task CallAsync(string target, params object?[] args)
    {
        string? error = await InvokeAsync(target, args);
        Assert.True(error is null, $"{target} was refused: {error}");
    }

    /// <summary>A call without completion, as the game sends events and stream ticks.</summary>
    public Task SendAsync(string target, params object?[] args) =>
        WriteAsync(JsonSerializer.Serialize(new { type = 1, target, arguments = args }, Json));

    /// <summary>The next message the hub sent, whatever it is.</summary>
    public async Task<(string Target, JsonElement Arguments)> NextAsync()
    {
        using var timeout = new CancellationTokenSource(Deadline);
        // Messages already queued are still delivered after the connection ends; then this throws
        // ChannelClosedException.
        return await messages.Reader.ReadAsync(timeout.Token);
    }

    /// <summary>The next message, which must be <paramref name="target"/>; its arguments.</summary>
    public async Task<JsonElement> ExpectAsync(string target)
    {
        var (got, arguments) = await NextAsync();
        Assert.True(got == target, $"expected {target}, got {got} {arguments}");
        return arguments;
    }

    /// <summary>
    /// Looks without waiting: false says only that nothing unread has arrived so far.
    /// </summary>
    public bool HasMessage => messages.Reader.TryPeek(out _);

    /// <summary>Drops the connection without a goodbye, as a lost network does.</summary>
    public void Abort() => socket.Abort();

    async Task WriteAsync(string json)
    {
        var bytes = Encoding.UTF8.GetBytes(json + RecordSeparator);
        await sending.WaitAsync();
        try { await socket.SendAsync(bytes, WebSocketMessageType.Text, true, CancellationToken.None); }
        finally { sending.Release(); }
    }

    readonly StringBuilder buffered = new();

    /// <summary>
    /// Returns the next record without its separator, or null once the server closes. One receive
    /// may bring several records or part of one, so the rest stays in the buffer for the next call.
    /// </summary>
    async Task<string?> ReadRecordAsync(CancellationToken ct)
    {
        var chunk = new byte[8192];
        while (true)
        {
            string text = buffered.ToString();
            int end = text.IndexOf(RecordSeparator);
            if (end >= 0)
            {
                buffered.Remove(0, end + 1);
                return text[..end];
            }
            var result = await socket.ReceiveAsync(chunk, ct);
            if (result.MessageType == WebSocketMessageType.Close) return null;
            buffered.Append(Encoding.UTF8.GetString(chunk, 0, result.Count));
        }
    }

    async Task ReadLoop()
    {
        try
        {
            while (await ReadRecordAsync(stop.Token) is { } record)
            {
                /// <summary>
                /// Cloned because the element is queued and read later, independent of its
                /// document.
                /// </summary>
                var message = JsonDocument.Parse(record).RootElement.Clone();
                /// <summary>
                /// Type 1 is a call from the hub and 3 a completion; others, such as pings, are
                /// dropped.
                /// </summary>
                switch (message.GetProperty("type").GetInt32())
                {
                    case 1:
                        messages.Writer.TryWrite((message.GetProperty("target").GetString()!, message.GetProperty("arguments")));
                        break;
                    case 3:
                        string id = message.GetProperty("invocationId").GetString()!;
                        if (pending.TryRemove(id, out var done))
                            done.TrySetResult(message.TryGetProperty("error", out var error) ? error.GetString() : null);
                        break;
                }
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException)
        {
        }
        // Ends a waiting NextAsync at once instead of letting it run to the deadline.
        messages.Writer.TryComplete();
    }

    public async ValueTask DisposeAsync()
    {
        stop.Cancel();
        socket.Abort();
        // The loop must have left the socket before it is disposed.
        if (reader is not null) await reader;
        socket.Dispose();
    }
}

/// <summary>The room service's value encoding, for payloads and properties written by hand.</summary>
public static class Values
{
    /// <summary>
    /// Tag 3, then four little-endian bytes: Int(5) is 3, 5, 0, 0, 0.
    /// </summary>
    public static byte[] Int(int value)
    {
        var bytes = new byte[5];
        bytes[0] = 3;
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(1), value);
        return bytes;
    }

    /// <summary>
    /// The tag itself is the value: 2 for true, 1 for false.
    /// </summary>
    public static byte[] Bool(bool value) => [value ? (byte)2 : (byte)1];

    public static readonly byte[] Null = [0];

    public static byte[] Join(params byte[][] values) => values.SelectMany(v => v).ToArray();

    /// <summary>A position and a rotation, as an object creation carries them.</summary>
    public static byte[] Placement()
    {
        // Tag 7 with three floats fills bytes 0 to 12, tag 8 with four floats bytes 13 to 29. Only
        // the last float, at 26, is 1, which makes the rotation the identity.
        var bytes = new byte[30];
        bytes[0] = 7;
        bytes[13] = 8;
        BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(26), 1f);
        return bytes;
    }

    /// <summary>
    /// Skips the tag without checking it, so the caller must know the value is an int.
    /// </summary>
    public static int ReadInt(JsonElement base64) => BinaryPrimitives.ReadInt32LittleEndian(base64.GetBytesFromBase64().AsSpan(1));
}
