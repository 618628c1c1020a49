/*
 * Reads a size-limited request body into a pooled buffer and turns it into a typed object.
 * ReadAsync collects the bytes and hands them to Parse, which can also be used alone on bytes
 * already in memory. Oversized, empty or malformed bodies come back as an error text in Read
 * rather than as an exception, while failures of the stream itself and cancellation still throw.
 */
using System.Buffers;
using System.Text.Json;

namespace Tidecatcher.Server.Common;

/// <summary>Reads a request body as one JSON object, refusing anything that is not exactly that.</summary>
public static class JsonBody
{
    /// <summary>The largest body the game sends is a full treasure list, a few kilobytes.</summary>
    public const int MaxBytes = 64 * 1024;

    private static readonly JsonSerializerOptions Options = new()
    {
        AllowDuplicateProperties = false,
        AllowTrailingCommas = false,
        ReadCommentHandling = JsonCommentHandling.Disallow,
        PropertyNameCaseInsensitive = false,
        MaxDepth = 16,
    };

    /// <summary>
    /// Either Value or Error is set, not both. TooLarge lets a caller tell an oversized body from a
    /// malformed one.
    /// </summary>
    public readonly record struct Read<T>(T? Value, string? Error, bool TooLarge = false) where T : class;

    public static async Task<Read<T>> ReadAsync<T>(HttpRequest request, CancellationToken ct) where T : class
    {
        // A missing length is null, which compares as false here and leaves the limit to the count
        // below.
        if (request.ContentLength > MaxBytes)
        {
            return new(null, $"body larger than {MaxBytes} bytes", TooLarge: true);
        }
        // Counted while reading, so a chunked body without a length cannot slip past the limit.
        byte[] buffer = ArrayPool<byte>.Shared.Rent(MaxBytes + 1);
        try
        {
            int total = 0;
            while (true)
            {
                // The buffer has one byte more than the limit. A body of exactly 65536 bytes
                // therefore still leaves room for a read, so 0 really means the end, and a 65537th
                // byte shows up as too large.
                int read = await request.Body.ReadAsync(buffer.AsMemory(total, MaxBytes + 1 - total), ct);
                if (read == 0)
                {
                    break;
                }
                total += read;
                if (total > MaxBytes)
                {
                    return new(null, $"body larger than {MaxBytes} bytes", TooLarge: true);
                }
            }
            if (total == 0)
            {
                return new(null, "empty body");
            }
            // Parsing finishes before the finally block gives the buffer back to the pool.
            return Parse<T>(buffer.AsSpan(0, total));
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    public static Read<T> Parse<T>(ReadOnlySpan<byte> utf8) where T : class
    {
        try
        {
            // This reader only looks at the first token, to refuse arrays, plain values and null.
            // Deserialize then starts again from the first byte and checks the whole text,
            // including anything after the object.
            var reader = new Utf8JsonReader(utf8, new JsonReaderOptions { MaxDepth = Options.MaxDepth });
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
            {
                return new(null, "body must be a JSON object");
            }
            var value = JsonSerializer.Deserialize<T>(utf8, Options);
            return value is null ? new(null, "body must be a JSON object") : new(value, null);
        }
        catch (JsonException e)
        {
            // A path of "$" is the root and names no member, so only a deeper path is worth
            // quoting.
            return new(null, e.Path is null or "$" ? "body is not valid JSON" : $"malformed JSON, wrong type or repeated member at {e.Path}");
        }
    }
}
