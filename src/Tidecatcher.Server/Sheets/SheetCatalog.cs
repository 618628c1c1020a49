/*
 * Serves the sheet files as one numbered, ready-to-send data set. GetAsync compares the folder's
 * fingerprint with that of the set in memory and returns this set while they agree. Otherwise one
 * request at a time goes through LoadAsync, which checks the texts, has PublishAsync find or
 * assign the version in the database and builds the JSON answer. The fingerprint decides whether
 * the files are read again, the content hash whether the version rises.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Unicode;
using Tidecatcher.Server.Common;
using Tidecatcher.Server.Storage;

namespace Tidecatcher.Server.Sheets;

/// <summary>
/// Keeps the published sheet set in step with the files: a data request that finds the files changed
/// re-reads them, and a content hash that differs from the last published one raises the data version.
/// </summary>
public sealed class SheetCatalog(SheetFolder folder, DbConnectionFactory db, TimeProvider clock, ILogger<SheetCatalog> logger)
{
    // Korean text stays readable UTF-8 instead of \u escapes; HTML-sensitive characters are still escaped.
    private static readonly JsonWriterOptions WriterOptions = new() { Encoder = JavaScriptEncoder.Create(UnicodeRanges.All) };

    /// <summary>
    /// Lets one caller reload while the others wait; a lock statement could not be held across the
    /// awaits inside.
    /// </summary>
    private readonly SemaphoreSlim gate = new(1, 1);
    /// <summary>
    /// Written under the gate but also read without it, hence the Volatile calls. Set and
    /// fingerprint share one record, so a reader gets a matching pair.
    /// </summary>
    private Published? current;
    /// <summary>
    /// Fingerprint of the files that last failed to load, or null after a success; used only with
    /// the gate held.
    /// </summary>
    private string? failedFingerprint;

    private sealed record Published(string Fingerprint, SheetSet Set);

    /// <summary>The set published last, without looking at the files; null before the first one.</summary>
    public SheetSet? Current => Volatile.Read(ref current)?.Set;

    public async Task<SheetSet> GetAsync(CancellationToken ct)
    {
        string fingerprint = folder.Fingerprint();
        var published = Volatile.Read(ref current);
        if (published?.Fingerprint == fingerprint)
        {
            return published.Set;
        }
        await gate.WaitAsync(ct);
        try
        {
            // Another caller may have reloaded during the wait, so both values are taken again.
            // Without this, each waiting request would load the same files in turn.
            published = current;
            fingerprint = folder.Fingerprint();
            if (published?.Fingerprint == fingerprint)
            {
                return published.Set;
            }
            // Files that already failed are not read again until their fingerprint changes, so a
            // broken edit is not loaded and logged anew on each request.
            if (fingerprint != failedFingerprint)
            {
                try
                {
                    var loaded = await LoadAsync(ct);
                    Volatile.Write(ref current, loaded);
                    failedFingerprint = null;
                    return loaded.Set;
                }
                catch (Exception e) when (e is SheetProblemException or IOException or UnauthorizedAccessException)
                {
                    // Only problems named in the filter are remembered. A cancelled request, for
                    // example, passes its exception on, and the next request tries the same files
                    // again.
                    failedFingerprint = fingerprint;
                    logger.LogError(e, "Sheets not published: {Problem}", e.Message);
                }
            }
            // A broken edit must not take the data away from players: the last good set stays up.
            if (published is not null)
            {
                return published.Set;
            }
            throw new ServerFaultException("game data is unavailable");
        }
        finally
        {
            gate.Release();
        }
    }

    private async Task<Published> LoadAsync(CancellationToken ct)
    {
        // The fingerprint kept with the set is the one Read returns with the texts, not the one
        // GetAsync compared beforehand.
        var (fingerprint, sheets, skipped) = folder.Read();
        foreach (string name in skipped)
        {
            logger.LogWarning("Sheet file {File} skipped: its name is not a sheet key", name);
        }
        // These checks and the treasure parsing come before PublishAsync, so a problem found in
        // them uses up no version number.
        foreach (var (key, text) in sheets)
        {
            if (SheetText.Problem(text) is { } problem)
            {
                throw new SheetProblemException($"sheet {key}: {problem}");
            }
        }

        TreasureTable treasures;
        try
        {
            treasures = sheets.Where(s => s.Key == TreasureTable.SheetKey).Select(s => TreasureTable.Parse(s.Text)).FirstOrDefault()
                ?? TreasureTable.Empty;
        }
        catch (FormatException e)
        {
            // Rewrapped because GetAsync's filter does not catch FormatException; this way the
            // last good set stays up.
            throw new SheetProblemException(e.Message, e);
        }

        string hash = Hash(sheets);
        int version = await PublishAsync(hash, ct);
        var set = new SheetSet
        {
            Version = version,
            ContentHash = hash,
            Keys = sheets.Select(s => s.Key).ToArray(),
            DataAnswer = BuildDataAnswer(sheets),
            Treasures = treasures,
            Stages = sheets.Where(s => s.Key == StageTable.SheetKey).Select(s => StageTable.Parse(s.Text)).FirstOrDefault(),
        };
        logger.LogInformation("Serving data version {Version}: {Count} sheets, {Bytes} bytes, {Treasures} treasure rows",
            version, set.Keys.Count, set.DataAnswer.Length, treasures.Rows.Count);
        return new Published(fingerprint, set);
    }

    private static byte[] BuildDataAnswer(IReadOnlyList<(string Key, string Text)> sheets)
    {
        using var buffer = new MemoryStream();
        // Disposing the writer flushes it into the buffer, so this block must end before ToArray
        // copies the bytes.
        using (var writer = new Utf8JsonWriter(buffer, WriterOptions))
        {
            writer.WriteStartObject();
            foreach (var (key, text) in sheets)
            {
                writer.WriteString(key, SheetText.Escape(text));
            }
            writer.WriteEndObject();
        }
        return buffer.ToArray();
    }

    /// <summary>
    /// Each part is preceded by its length in bytes, so moving text between key and value changes
    /// the hash: "ab" with "c" and "a" with "bc" join to the same letters, but their lengths are 2,
    /// 1 and 1, 2. The order of the sheets counts as well.
    /// </summary>
    private static string Hash(IReadOnlyList<(string Key, string Text)> sheets)
    {
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        Span<byte> length = stackalloc byte[8];
        foreach (var (key, text) in sheets)
        {
            foreach (string part in new[] { key, text })
            {
                byte[] bytes = Encoding.UTF8.GetBytes(part);
                BitConverter.TryWriteBytes(length, (long)bytes.Length);
                sha.AppendData(length);
                sha.AppendData(bytes);
            }
        }
        return Convert.ToHexStringLower(sha.GetHashAndReset());
    }

    /// <summary>The version of this content: the latest one when the hash matches it, else the next.</summary>
    private async Task<int> PublishAsync(string hash, CancellationToken ct)
    {
        await using var connection = await db.OpenAsync(ct);
        await using var transaction = await connection.BeginTransactionAsync(ct);
        // Several servers may share one database and start together: one at a time reads and numbers.
        await Schema.LockAsync(db, connection, transaction, ct);
        var (latestVersion, latestHash) = await LatestAsync(connection, transaction, ct);
        int version = latestVersion;
        // Only the latest row is compared, so contents A, B and A again become versions 1, 2 and
        // 3. A second server with the same content finds its hash there and shares the number.
        if (latestHash != hash)
        {
            version = latestVersion + 1;
            await connection.ExecuteAsync(transaction,
                "INSERT INTO sheet_versions (version, content_hash, published_at) VALUES (@version, @hash, @at)",
                ct, ("@version", version), ("@hash", hash), ("@at", ReceivedAt.Now(clock)));
        }
        await transaction.CommitAsync(ct);
        return version;
    }

    private static async Task<(int Version, string? Hash)> LatestAsync(System.Data.Common.DbConnection connection, System.Data.Common.DbTransaction transaction, CancellationToken ct)
    {
        await using var command = connection.Command(transaction, "SELECT version, content_hash FROM sheet_versions ORDER BY version DESC LIMIT 1");
        await using var reader = await command.ExecuteReaderAsync(ct);
        if (!await reader.ReadAsync(ct))
        {
            // With an empty table the null hash differs from any real one, so PublishAsync numbers
            // the first content 0 + 1 = 1.
            return (0, null);
        }
        return ((int)DbCommands.ToInt64(reader.GetValue(0)), reader.GetString(1));
    }
}
