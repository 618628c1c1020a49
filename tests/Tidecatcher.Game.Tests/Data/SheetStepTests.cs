/*
 * Follows sheet text from the server's escaped form into the tables of GameDataManager. Sheet
 * builds such text from readable lines, ApplySheet parses one sheet under its key, and
 * ApplyDownload takes a JSON object of several. A normal sheet starts with a line of version,
 * column count and row count, then a line of headings, then the rows. Structural faults are logged
 * and cost a row or the sheet, while cells that cannot be read as numbers make the whole download
 * stop.
 */
using Tidecatcher.Engine;

namespace Tidecatcher.Game.Tests.GameData;

public class SheetStepTests
{
    const string Tutorial = GameDataManager.SheetTutorialKey;
    const string Stage = GameDataManager.SheetStageKey;
    const string Fish = GameDataManager.SheetFishKey;
    const string Treasure = CONST.dataSheetNewTreasureKey;
    const string Strings = CONST.dataSheetStringKey;

    /// <summary>A sheet as the server sends it: lines joined by the escaped line end, cells by the escaped tab.</summary>
    static string Sheet(params string[] lines) => string.Join("\\r\\n", lines.Select(l => l.Replace("|", "\\t")));

    /// <summary>A tutorial row of six cells.</summary>
    static string T(int index) => $"{index}|{index + 4}|0|0|0|0";

    /// <summary>
    /// Row numbers in messages count lines from 1, header and headings included, so the second data
    /// row is row 4. A short row there is dropped alone and reading goes on, but a short first data
    /// row refuses the sheet.
    /// </summary>
    public static TheoryData<string, string, int[], string?> SheetChecks => new()
    {
        // header says 3 rows, the text holds two: both kept, reading stops at the end of the text
        { "short text", Sheet("1|6|3", "h", T(1), T(2)), new[] { 1, 2 }, null },
        // cells past the column count are dropped, so the junk never reaches the record
        { "extra cells", Sheet("1|6|2", "h", T(1) + "|junk", T(2) + "|x|y"), new[] { 1, 2 }, null },
        { "short row", Sheet("1|6|3", "h", T(1), "2|6|0|0|0", T(3)), new[] { 1, 3 }, "Invalid data in row 4: Not enough fields." },
        { "rows beyond the count", Sheet("1|6|1", "h", T(1), T(2)), new[] { 1 }, null },
        { "too few lines", Sheet("1|6|1", "h"), new int[0], "Invalid data: Not enough rows. key -" + Tutorial },
        { "bad column count", Sheet("1|x|1", "h", T(1)), new int[0], "Invalid data: Can't parse columns or rows length." },
        { "bad row count", Sheet("1|6|", "h", T(1)), new int[0], "Invalid data: Can't parse columns or rows length." },
        { "negative column count", Sheet("1|-1|1", "h", T(1)), new int[0], "Invalid data: Can't parse columns or rows length." },
        { "first row short", Sheet("1|6|2", "h", "1|5|0", T(2)), new int[0], "Invalid data: Not enough headers." },
        // every line but the last ends in CR, so the header's row count and each row's last cell carry one
        { "carriage returns", Sheet("1|6|2", "h", "1|5|0|0|0|", T(2)) + "\\r\\n", new[] { 1, 2 }, null },
    };

    [Theory]
    [MemberData(nameof(SheetChecks))]
    public void Sheet_checks_keep_the_right_rows_and_log_the_exact_line(string name, string sheet, int[] kept, string? error)
    {
        var manager = new GameDataManager();
        using var log = new LogCapture();

        manager.ApplySheet(Tutorial, sheet);

        var table = manager.gameData.data_tutorial;
        // An expected list without keys means the sheet was refused, and then the table must stay
        // null, not become empty.
        Assert.True(kept.Length == 0 ? table is null : table is not null, name);
        if (table is not null) Assert.Equal(kept, table.Keys);
        var errors = log.Lines(LogLevel.Error).ToList();
        if (error is null) Assert.Empty(errors);
        else Assert.Equal(new[] { error }, errors);
    }

    [Fact]
    public void The_data_check_sheet_is_skipped_without_an_error()
    {
        var manager = new GameDataManager();
        using var log = new LogCapture();
        // The sheet has just its header line, which for a table sheet would log "Not enough rows".
        manager.ApplySheet(CONST.dataSheetDataCheckKey, Sheet("1|0|0"));
        Assert.Empty(log.Lines(LogLevel.Error));
    }

    [Fact]
    public void A_sheet_replaces_its_table_whole_and_logs_version_and_completion()
    {
        var manager = new GameDataManager();
        manager.ApplySheet(Tutorial, Sheet("1|6|2", "h", T(1), T(2)));
        using var log = new LogCapture();

        manager.ApplySheet(Tutorial, Sheet("7|6|1", "h", T(3)));

        Assert.Equal(new[] { 3 }, manager.gameData.data_tutorial!.Keys);
        // Scene is the second cell, which T fills with index + 4, so row 3 gives 7.
        Assert.Equal(7, manager.gameData.data_tutorial[3].scene);
        Assert.True(log.Contains("Current version of this sheet is 7."));
        Assert.True(log.Contains("튜토리얼 데이터 파싱 완료"));
    }

    [Fact]
    public void A_later_row_with_the_same_index_wins_and_keeps_the_first_place()
    {
        var manager = new GameDataManager();
        // With the index put in front this makes 22 cells: the index, eleven values and ten empty
        // line groups. The placeholder is the fifth cell, the chapter.
        var line = "|1|0|0|{0}|1|60|60|10|1|5|1" + string.Concat(Enumerable.Repeat("|", 10));
        manager.ApplySheet(Stage, Sheet("1|22|3", "h", "5" + string.Format(line, 1), "6" + string.Format(line, 2), "5" + string.Format(line, 3)));

        var stages = manager.gameData.data_stage!;
        // Index 5 arrives with chapter 1 and again with chapter 3. The later row's values are
        // kept, but the key stays ahead of 6.
        Assert.Equal(new[] { 5, 6 }, stages.Keys);
        Assert.Equal(3, stages[5].chapter);
    }

    [Fact]
    public void Stage_line_groups_are_trimmed_and_lose_carriage_returns()
    {
        var manager = new GameDataManager();
        using var log = new LogCapture();
        // the tenth line group is the row's last cell, so the CR of the line end sticks to it
        var row = "1|1|0|0|2|3|60|60|10|1|5|1|| C1_A |||||||| C1_B ";
        // The second row exists so that the first is not the last line; without it no carriage
        // return would follow C1_B. The replacement changes only the leading index.
        manager.ApplySheet(Stage, Sheet("1|22|2", "h", row, row.Replace("1|1|0", "2|1|0")));

        var stage = manager.gameData.data_stage![1];
        Assert.Equal(10, stage.line_groups.Length);
        Assert.Equal("C1_A", stage.line_groups[1]);
        Assert.Equal("C1_B", stage.line_groups[9]);
        Assert.Equal("", stage.line_groups[0]);
        // The log numbers the lines from 1, so array slots 1 and 9 appear as 2 and 10.
        Assert.True(log.Contains("챕터 2 스테이지 3 - 설정된 라인 그룹: 2,10"));
        Assert.True(log.Contains("챕터 2 스테이지 3 - 라인 값: 라인1:'' 라인2:'C1_A' 라인3:'' 라인4:'' 라인5:'' 라인6:'' 라인7:'' 라인8:'' 라인9:'' 라인10:'C1_B' "));
    }

    [Fact]
    public void Fish_cells_fall_back_to_their_defaults_when_empty()
    {
        var manager = new GameDataManager();
        // second row: empty speed and an empty last cell (scale), which carries the line's CR
        manager.ApplySheet(Fish, Sheet("1|19|2", "h",
            "1|K|고등어|Mackerel|x|1|3|0|0|0|1.5|0.25|2|40|0|3.5|설명|Desc|1.2",
            "2|K|참치|Tuna|x||||||||1|10||||Desc|"));

        var fish = manager.gameData.data_fish!;
        // The scale of the first fish is the last cell before a line end, so it is read as 1.2
        // despite the carriage return after it.
        Assert.Equal((1, 3, 1.5f, 0.25f, 1.2f), (fish[1].eventId, fish[1].event_weight, fish[1].speed, fish[1].speed_weight, fish[1].scale));
        // The defaults differ by field: an empty scale becomes 1, while empty speed, weight and
        // event id become 0.
        Assert.Equal((0, 0f, 1f, 0f), (fish[2].eventId, fish[2].speed, fish[2].scale, fish[2].weight));
    }

    [Fact]
    public void A_treasure_row_of_twelve_cells_has_empty_descriptions()
    {
        var manager = new GameDataManager();
        // The row stops after the money cell, with no cells for the two descriptions. The comma in
        // 1,000.5 groups thousands, so the value is 1000.5.
        manager.ApplySheet(Treasure, Sheet("1|12|1", "h", "101|1|102|Prop|t1|1|1|0.3|1,000.5|0|2|300"));

        var t = manager.gameData.data_new_treasure![101];
        Assert.Equal(("", ""), (t.treasure_desc, t.treasure_desc_us));
        Assert.Equal((0.3f, 1000.5f, 300), (t.type_value, t.type_value_2, t.levelup_money));
    }

    [Fact]
    public void Strings_turn_backslash_n_into_a_line_and_English_loses_the_carriage_return()
    {
        var manager = new GameDataManager();
        manager.ApplySheet(Strings, Sheet("1|4|2", "h", "1|A|하나\\n둘|one\\ntwo", "2|B|셋|three"));

        // ApplySheet fills the string table; this call is what passes its texts on to the lookup
        // service, so it has to come after.
        Assert.True(manager.ParseStringData());

        Assert.Equal("하나\n둘", manager.Strings.GetString(StringManager.Language.KOR, 1));
        Assert.Equal("one\ntwo", manager.Strings.GetString(StringManager.Language.ENG, 1)); // line ended in CR LF
        Assert.Equal("three", manager.Strings.GetString(StringManager.Language.ENG, 2));
        // Both members refer to one table object, so a change through either is seen through the
        // other.
        Assert.Same(manager.dataString, manager.gameData.data_string);
    }

    [Fact]
    public void Parsing_strings_without_a_string_table_keeps_what_the_service_had()
    {
        var manager = new GameDataManager();
        // Loaded directly into the service, with no string table in the game data, so a failed
        // parse that cleared the service would lose this text.
        manager.Strings.LoadLanguageData(new() { [1] = "kept" }, StringManager.Language.KOR);
        using var log = new LogCapture();

        Assert.False(manager.ParseStringData());

        Assert.Equal("kept", manager.Strings.GetString(1));
        Assert.True(log.Contains("게임데이터가 null"));
    }

    [Fact]
    public void The_change_cost_sheet_drops_bad_lines_silently()
    {
        var manager = new GameDataManager();
        using var log = new LogCapture();

        // This sheet has its own layout: one free-form first line, no counts and no headings, then
        // pairs of ordinal and gold. The "x" row has no numeric ordinal and is left out.
        manager.ApplySheet(GameDataManager.SheetChangeCostKey, Sheet("anything", "1|100", "x|5", "3|300"));

        Assert.Equal(new[] { (1, 100), (3, 300) }, manager.gameData.data_change_cost!.Values.Select(c => (c.index, c.gold)));
        Assert.Empty(log.Lines(LogLevel.Error));
        Assert.True(log.Contains("보물 교체 비용 데이터 파싱 완료"));
    }

    /// <summary>
    /// Surrounding spaces and a trailing carriage return are accepted. Since commas are simply
    /// group marks, "1,5" reads as 15; 1e999 is beyond the range of a float and is refused.
    /// </summary>
    public static TheoryData<string, bool, float> Decimals => new()
    {
        { " -1,000.25\r", true, -1000.25f },
        { "2.5e1", true, 25f },
        { "1,5", true, 15f },        // the comma is a group separator, never a decimal one
        { "NaN", false, 0f },        // the JSON image cannot hold these
        { "1e999", false, 0f },
        { "", false, 0f },
    };

    [Theory]
    [MemberData(nameof(Decimals))]
    public void Decimal_cells_read_with_a_full_stop(string cell, bool ok, float expected)
    {
        Assert.Equal(ok, DataCell.TryDecimal(cell, out var value));
        // The value is compared only after success, so the zeros listed with the refused cells are
        // not checked.
        if (ok) Assert.Equal(expected, value);
    }

    /// <summary>
    /// Unlike the faults in SheetChecks, these end the download. In the last case the header
    /// declares three columns, so the row is cut to three cells and the record finds no fourth one
    /// to read.
    /// </summary>
    public static TheoryData<string, string> FormatErrors => new()
    {
        { "not a number", Sheet("1|6|1", "h", "1|five|0|0|0|0") },
        { "index not a number", Sheet("1|6|1", "h", "one|5|0|0|0|0") },
        { "header of two cells", Sheet("1|6", "h", T(1)) },
        { "version not a number", Sheet("v1|6|1", "h", T(1)) },
        { "missing cell a record reads", Sheet("1|3|1", "h", T(1)) },
    };

    [Theory]
    [MemberData(nameof(FormatErrors))]
    public void A_format_error_stops_the_whole_download(string name, string badTutorialSheet)
    {
        var manager = new GameDataManager();
        // The bad sheet sits between two good ones, so the first shows what was applied before the
        // stop and the last shows what was not reached.
        var json = Json.Serialize(new Dictionary<string, string>
        {
            [Fish] = Sheet("1|19|1", "h", "1|K|a|b|x|0|0|0|0|0|1|0|1|10|0|1|d|e|1"),
            [Tutorial] = badTutorialSheet,
            [Treasure] = Sheet("1|12|1", "h", "101|1|0|P|t|1|1|0|0|0|0|0"),
        });

        bool completed = manager.ApplyDownload(json);

        Assert.False(completed, name);
        // Nothing is rolled back: after a false result the tables can be a mix of new and old
        // sheets.
        Assert.NotNull(manager.gameData.data_fish); // an earlier sheet stays applied
        Assert.Null(manager.gameData.data_new_treasure);
    }
}
