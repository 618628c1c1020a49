/*
 * Checks how sheet files become the download the game reads: escaping, size and version, refusal
 * of broken sheets, and compression. Most tests write sheets into the workspace, start a server on
 * it and compare the answers of the /data requests with the files. Sheets can also change while a
 * server runs, and the next request has to show it. The treasure table is tested without a server,
 * by parsing sheet text directly.
 */
using System.Net;
using System.Text;
using System.Text.Json;

namespace Tidecatcher.Server.Tests;

public sealed class DataApiTests : IDisposable
{
    private readonly Workspace workspace = new();

    public void Dispose() => workspace.Dispose();

    // file text → the escaped form in the download → what the game's unescape gives back
    public static readonly TheoryData<string, string, string> Escaping = new()
    {
        { "1\t2\t3\nname\nrow\n", @"1\t2\t3\r\nname\r\nrow\r\n", "1\t2\t3\r\nname\r\nrow\r\n" },
        // a string cell's own two-character \n is the string table's line break: it must stay as it is
        { "52\t보냈습니다\\n고마워요", @"52\t보냈습니다\n고마워요", "52\t보냈습니다\\n고마워요" },
        // a cell ending in a backslash, before a tab and before a line end
        { "a\\\tb\\\nc", @"a\\tb\\r\nc", "a\\\tb\\\r\nc" },
        { "\"quoted\" <b> & 'x'", "\"quoted\" <b> & 'x'", "\"quoted\" <b> & 'x'" },
        // a BOM is no part of the text; left in, the game would misread the sheet's version cell
        { "\uFEFF1\t2", @"1\t2", "1\t2" },
    };

    /// <summary>
    /// Tabs and line ends are escaped, but a backslash is not. A cell ending in one before a tab is
    /// sent as a backslash followed by \t, and the unescape must turn only the last two characters
    /// into a tab. A lone \n in a cell stays as two characters, because a line end travels as \r\n.
    /// </summary>
    [Theory]
    [MemberData(nameof(Escaping))]
    public async Task GetData_SendsTheEscapedFormThatTheGameUnescapesBackToTheSheet(string fileText, string escaped, string gameText)
    {
        workspace.WriteSheet("9001", fileText);
        await using var server = await GameServer.StartAsync(workspace);

        using var response = await server.PostAsync("/data/getData");
        var sheets = JsonSerializer.Deserialize<Dictionary<string, string>>(await response.Content.ReadAsByteArrayAsync())!;

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(escaped, sheets["9001"]);
        Assert.Equal(gameText, FixtureSheets.GameUnescape(sheets["9001"]));
    }

    [Fact]
    public async Task TheThreeDataRequests_DescribeOneAndTheSameDownload()
    {
        FixtureSheets.WriteDefaults(workspace);
        workspace.WriteSheet("907819510", "check\n");
        // A file that is no sheet lies in the same folder; it must be missing from the keys
        // checked below.
        File.WriteAllText(Path.Combine(workspace.SheetsDir, "notes.txt"), "not a sheet");
        await using var server = await GameServer.StartAsync(workspace);

        using var update = await server.PostAsync("/data/getUpdateData");
        using var size = await server.PostAsync("/data/getTotalFileSize");
        using var data = await server.PostAsync("/data/getData");
        string[] fields = (await update.Content.ReadAsStringAsync()).Split('\t');
        byte[] download = await data.Content.ReadAsByteArrayAsync();
        var sheets = JsonSerializer.Deserialize<Dictionary<string, string>>(download)!;

        Assert.Equal("application/json", data.Content.Headers.ContentType?.MediaType);
        Assert.Equal(["1386366583", "518141691", "907819510"], sheets.Keys.Order(StringComparer.Ordinal));
        // The file ends its lines with \n, but the game gets \r\n, so the expected text is
        // converted before comparing.
        Assert.Equal(FixtureSheets.Treasures.Replace("\n", "\r\n"), FixtureSheets.GameUnescape(sheets[FixtureSheets.TreasureKey]));
        // The size is the byte length of the JSON answer, not of the sheet files.
        Assert.Equal(download.Length.ToString(), await size.Content.ReadAsStringAsync());
        Assert.Equal(3, fields.Length);
        Assert.Equal("1", fields[0]);
        // The second field is the download in units of 1024 bytes, rounded up: 1024 bytes give 1
        // and 1025 give 2. The third equals the number of sheets.
        Assert.Equal(((download.Length + 1023) / 1024).ToString(), fields[1]);
        Assert.Equal("3", fields[2]);
    }

    [Fact]
    public async Task DataVersion_RisesWhenTheSheetsChangeAndOnlyThen()
    {
        FixtureSheets.WriteDefaults(workspace);
        var versions = new List<string>();
        await using (var server = await GameServer.StartAsync(workspace))
        {
            // There is no wait between writing a sheet and asking, here or below, so the server
            // must have noticed the change by the time it answers.
            versions.Add(await VersionAsync(server));
            // Touched but unchanged: a new write time alone is no new data.
            workspace.WriteSheet(FixtureSheets.StringKey, FixtureSheets.Strings);
            versions.Add(await VersionAsync(server));
            workspace.WriteSheet(FixtureSheets.StringKey, FixtureSheets.Strings + "53\tnew\t새\tNew\n");
            versions.Add(await VersionAsync(server));
            var sheets = JsonSerializer.Deserialize<Dictionary<string, string>>(await (await server.PostAsync("/data/getData")).Content.ReadAsStringAsync())!;
            Assert.EndsWith("53\tnew\t새\tNew\r\n", FixtureSheets.GameUnescape(sheets[FixtureSheets.StringKey]));
            // Adding a sheet counts as a change as well, which takes the version from 2 to 3.
            workspace.WriteSheet("1438039591", "1\t6\t0\nindex\tscene\tparam1\tparam2\tnext_tutorial\timageindex\n");
            versions.Add(await VersionAsync(server));
        }
        // The version lives in the database: a restart on unchanged sheets keeps it, an edit while down raises it.
        await using (var server = await GameServer.StartAsync(workspace))
        {
            versions.Add(await VersionAsync(server));
        }
        // Deleted while no server is running, so the next start has to find the difference by
        // itself.
        File.Delete(workspace.SheetPath("1438039591"));
        await using (var server = await GameServer.StartAsync(workspace))
        {
            versions.Add(await VersionAsync(server));
        }

        // In order: first start, rewritten with the same text, string sheet edited, sheet added,
        // restarted unchanged, sheet deleted.
        Assert.Equal(["1", "1", "2", "3", "3", "4"], versions);
    }

    // sheet content the game would not read back as written
    public static readonly TheoryData<string, byte[]> UnpublishableSheets = new()
    {
        { "carriage return", "1\t2\t1\r\nname\r\nrow\r\n"u8.ToArray() },
        { "literal backslash-t", @"1\t2\t1"u8.ToArray() },
        { "literal backslash-r-backslash-n", "1\t2\t1\nname\nsee\\r\\nthis\n"u8.ToArray() },
        { "not UTF-8", [0x31, 0x09, 0xC3, 0x28, 0x0A] },
    };

    /// <summary>
    /// The first part breaks the sheets under a running server, the second starts a server on
    /// sheets that are already broken. A typed backslash and t, for instance, would come back from
    /// the game's unescape as a real tab, so such text cannot be sent faithfully.
    /// </summary>
    [Theory]
    [MemberData(nameof(UnpublishableSheets))]
    public async Task SheetsTheGameWouldMisread_AreNotPublished(string fault, byte[] bytes)
    {
        // A good set has to be published first; otherwise there would be no version 1 to fall back
        // on.
        FixtureSheets.WriteDefaults(workspace);
        await using (var server = await GameServer.StartAsync(workspace))
        {
            string before = await (await server.PostAsync("/data/getData")).Content.ReadAsStringAsync();
            // Written as raw bytes, because some cases hold text that a string could not carry
            // through unchanged.
            workspace.WriteSheetBytes("9001", bytes);

            // A broken edit leaves the last good set up, under its old version.
            Assert.Equal("1", await VersionAsync(server));
            Assert.Equal(before, await (await server.PostAsync("/data/getData")).Content.ReadAsStringAsync());
            Assert.Contains(server.Logs.Lines, l => l.Level == Microsoft.Extensions.Logging.LogLevel.Error && l.Text.Contains("9001"));
        }

        // Started on the broken set there is nothing good to serve.
        await using (var server = await GameServer.StartAsync(workspace))
        {
            // Version 1 was published from this workspace earlier, yet that does not help a fresh
            // start: all three requests must fail alike.
            foreach (string path in new[] { "/data/getUpdateData", "/data/getTotalFileSize", "/data/getData" })
            {
                var (status, answer) = await server.PostJsonAsync(path, "");
                Assert.True(status == HttpStatusCode.InternalServerError, $"{fault}: {path} answered {status}");
                Assert.False(string.IsNullOrEmpty(answer.GetProperty("message").GetString()));
            }
        }
    }

    // what the sheet holds, its text, the rows a purchase may draw as index:family (null: the game drops the download)
    public static readonly TheoryData<string, string, string?> TreasureSheets = new()
    {
        { "counted rows only, a short row left out, extra cells dropped, a repeated index keeps its last row",
            Treasure(4, Row(101, 1), "300\t3", Row(102, 1) + "\textra\tcells", Row(101, 5), Row(400, 4)), "101:5 102:1" },
        { "fewer than three lines", "1\t12\t0\n" + FixtureSheets.TreasureColumns, "" },
        // the game skips the whole sheet ("Not enough headers") and keeps the table it had
        { "first data row shorter than the column count", Treasure(3, "300\t3", Row(101, 1), Row(201, 2)), "" },
        { "negative column count", "1\t-1\t1\n" + FixtureSheets.TreasureColumns + "\n" + Row(101, 1) + "\n", "" },
        { "row count not a number", "1\t12\tmany\n" + FixtureSheets.TreasureColumns + "\n" + Row(101, 1) + "\n", "" },
        { "version not a number", "v1\t12\t1\n" + FixtureSheets.TreasureColumns + "\n" + Row(101, 1) + "\n", null },
        { "columns too few for the cells a treasure reads", "1\t4\t1\nindex\tmain_index\tnext_index\tname\n101\t1\t0\trod\n", null },
        { "level_info not a number", Treasure(1, Row(101, 1).Replace("\trod\t1\t", "\trod\tone\t")), null },
        { "type_value not a number", Treasure(1, Row(101, 1).Replace("\t0.5\t", "\tfast\t")), null },
    };

    /// <summary>
    /// In the first case the row count 4 covers 101:1, the short row, 102:1 and 101:5, which leaves
    /// 400 out. The short row is dropped and the second 101 takes the place of the first, giving
    /// "101:5 102:1". An empty expected text means a table without rows, null means that the sheet
    /// is rejected.
    /// </summary>
    [Theory]
    [MemberData(nameof(TreasureSheets))]
    public void TreasureTable_HoldsExactlyTheRowsTheGameLoads(string sheet, string text, string? expected)
    {
        string? rows;
        try
        {
            rows = string.Join(" ", Sheets.TreasureTable.Parse(text).Rows.Select(r => $"{r.Index}:{r.MainIndex}"));
        }
        catch (FormatException)
        {
            // Null stands for a format error and differs from the empty string of a table without
            // rows. Any other exception fails the test.
            rows = null;
        }

        Assert.True(expected == rows, $"{sheet}: expected [{expected ?? "format error"}], got [{rows ?? "format error"}]");
    }

    /// <summary>
    /// Twelve cells, to match the column count that Treasure writes. The cases for level_info and
    /// type_value replace the text around "rod" and "0.5" in this row, so a change to its layout
    /// has to keep those pieces or adjust the cases.
    /// </summary>
    private static string Row(int index, int family) => $"{index}\t{family}\t0\t낚싯대\trod\t1\t1\t0.5\t0\t0\t2\t300";

    /// <summary>
    /// The first line holds version, column count and row count. The row count is given separately
    /// from the rows, so a case can announce fewer rows than it contains.
    /// </summary>
    private static string Treasure(int rowCount, params string[] rows) =>
        $"1\t12\t{rowCount}\n{FixtureSheets.TreasureColumns}\n" + string.Concat(rows.Select(r => r + "\n"));

    /// <summary>
    /// The version is the first tab-separated field of the update answer. The status is checked
    /// first, so that an error body is not taken for a version.
    /// </summary>
    private static async Task<string> VersionAsync(GameServer server)
    {
        using var response = await server.PostAsync("/data/getUpdateData");
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        return Encoding.UTF8.GetString(await response.Content.ReadAsByteArrayAsync()).Split('\t')[0];
    }

    [Theory]
    [InlineData("br")]
    [InlineData("gzip")]
    public async Task GetData_IsCompressedWhenTheClientAcceptsIt_AndDecodesToThePlainAnswer(string encoding)
    {
        FixtureSheets.WriteDefaults(workspace);
        await using var server = await GameServer.StartAsync(workspace);
        // Asked for without an Accept-Encoding header, as the reference for the decoded bytes.
        byte[] plain = await (await server.PostAsync("/data/getData")).Content.ReadAsByteArrayAsync();

        using var request = new HttpRequestMessage(HttpMethod.Post, "/data/getData");
        request.Headers.AcceptEncoding.ParseAdd(encoding);
        using var response = await server.Http.SendAsync(request);
        // These must be the bytes as they were sent. A client that decompressed by itself would
        // remove the Content-Encoding header and leave nothing to decode below.
        byte[] sent = await response.Content.ReadAsByteArrayAsync();
        using var decoded = new MemoryStream();
        using (Stream unzip = encoding == "br"
            ? new System.IO.Compression.BrotliStream(new MemoryStream(sent), System.IO.Compression.CompressionMode.Decompress)
            : new System.IO.Compression.GZipStream(new MemoryStream(sent), System.IO.Compression.CompressionMode.Decompress))
        {
            await unzip.CopyToAsync(decoded);
        }

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal([encoding], response.Content.Headers.ContentEncoding);
        // The header alone does not prove compression, so the body must also be shorter than the
        // plain one.
        Assert.True(sent.Length < plain.Length, $"{sent.Length} bytes sent for {plain.Length}");
        Assert.Equal(plain, decoded.ToArray());
        // The announced size stays the plain length, which is what the game's download reads in the end.
        Assert.Equal(plain.Length.ToString(System.Globalization.CultureInfo.InvariantCulture),
            await (await server.PostAsync("/data/getTotalFileSize")).Content.ReadAsStringAsync());
    }
}
