using System.Text.Json;
using Tidecatcher.Engine;

namespace Tidecatcher.Game;

/// <summary>Turning the sheet texts of a download into tables.</summary>
public partial class GameDataManager
{
    public const string SheetStageKey = "511990508";
    public const string SheetFishKey = "2017332536";
    public const string SheetLineupKey = "955099872";
    public const string SheetOldFishKey = "1550735846";
    public const string SheetTutorialKey = "1438039591";
    public const string SheetChangeCostKey = "538951494";

    /// <summary>
    /// Applies every sheet of a download answer (sheet key → escaped text, in the order of the text).
    /// False when the answer is not such an object or a sheet has a format error; tables replaced by
    /// earlier sheets then stay replaced.
    /// </summary>
    public bool ApplyDownload(string json)
    {
        List<KeyValuePair<string, string>> sheets;
        try
        {
            sheets = Json.ToStringPairs(json);
        }
        catch (JsonException e)
        {
            LOGGER.LogError("Invalid data: the download is not a sheet map. " + e.Message);
            return false;
        }
        try
        {
            foreach (var (key, text) in sheets) ApplySheet(key, text);
            return true;
        }
        catch (DataFormatException e)
        {
            LOGGER.LogError("Invalid data: " + e.Message);
            return false;
        }
    }

    /// <summary>
    /// Applies one sheet in its escaped form to the tables. Row and sheet checks log and skip;
    /// a format error throws <see cref="DataFormatException"/>, which must stop the whole download.
    /// </summary>
    public void ApplySheet(string key, string escapedText)
    {
        var text = SheetText.Unescape(escapedText);
        if (key == SheetChangeCostKey)
        {
            LOGGER.Log("교체 비용 데이터 파싱 시작");
            ParseChangeCostData(text);
            return;
        }

        var lines = SheetText.Lines(text);
        if (lines.Length < 3)
        {
            if (key != CONST.dataSheetDataCheckKey) Debug.LogError("Invalid data: Not enough rows. key -" + key);
            return;
        }

        var header = SheetText.Cells(lines[0]);
        if (header.Length < 3)
            throw new DataFormatException($"Sheet {key}: the header has {header.Length} cells, not 3.");
        if (!DataCell.TryInt(header[0], out var version))
            throw new DataFormatException($"Sheet {key}: the version '{header[0].Trim()}' is not a number.");
        LOGGER.Log($"Current version of this sheet is {version}.");
        // A negative column count would make every row "long enough" and then cut nothing.
        if (!DataCell.TryInt(header[1], out var columns) || !DataCell.TryInt(header[2], out var rowCount) || columns < 0)
        {
            Debug.LogError("Invalid data: Can't parse columns or rows length.");
            return;
        }

        if (SheetText.Cells(lines[2]).Length < columns)
        {
            Debug.LogError("Invalid data: Not enough headers.");
            return;
        }

        var rows = new List<List<string>>();
        for (int i = 2; i < (long)rowCount + 2 && i < lines.Length; i++)
        {
            var cells = SheetText.Cells(lines[i]);
            if (cells.Length < columns)
            {
                Debug.LogError($"Invalid data in row {i + 1}: Not enough fields.");
                continue;
            }
            rows.Add(cells.Take(columns).ToList());
        }

        switch (key)
        {
            case CONST.dataSheetStringKey:
                ParseData(rows, dataString);
                gameData.data_string = dataString;
                LOGGER.Log("스트링 데이터 파싱 완료");
                break;
            case CONST.dataSheetNewTreasureKey:
                gameData.data_new_treasure = ParseNew<data_new_treasure>(rows);
                LOGGER.Log("보물 데이터 파싱 완료");
                break;
            case SheetStageKey:
                gameData.data_stage = ParseNew<RenewStageData>(rows);
                LOGGER.Log("스테이지 데이터 파싱 완료");
                break;
            case SheetFishKey:
                gameData.data_fish = ParseNew<RenewFishData>(rows);
                LOGGER.Log("물고기 데이터 파싱 완료");
                break;
            case SheetLineupKey:
                gameData.data_lineup = ParseNew<RenewLineupData>(rows);
                LOGGER.Log("라인업 데이터 파싱 완료");
                break;
            case SheetOldFishKey:
                gameData.data_oldFish = ParseNew<data_seaobject>(rows);
                break;
            case SheetTutorialKey:
                gameData.data_tutorial = ParseNew<TutorialData>(rows);
                LOGGER.Log("튜토리얼 데이터 파싱 완료");
                break;
        }
    }

    static OrderedDictionary<int, T> ParseNew<T>(List<List<string>> rows) where T : BaseData, new()
    {
        var target = new OrderedDictionary<int, T>();
        ParseData(rows, target);
        return target;
    }

    /// <summary>Rows to records under their index; a later row with the same index replaces the earlier one in its place.</summary>
    public static void ParseData<T>(List<List<string>> data, OrderedDictionary<int, T> target) where T : BaseData, new()
    {
        foreach (var row in data)
        {
            var record = new T();
            record.Parse(row);
            target[record.index] = record;
            if (record is RenewStageData stage) LogLineGroups(stage);
        }
    }

    static void LogLineGroups(RenewStageData s)
    {
        var set = new List<string>();
        var values = new System.Text.StringBuilder();
        for (int i = 0; i < RenewStageData.LineCount; i++)
        {
            var group = s.line_groups[i];
            if (!string.IsNullOrEmpty(group)) set.Add((i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
            values.Append($"라인{i + 1}:'{group}' ");
        }
        LOGGER.Log($"챕터 {s.chapter} 스테이지 {s.stage} - 설정된 라인 그룹: {string.Join(",", set)}");
        LOGGER.Log($"챕터 {s.chapter} 스테이지 {s.stage} - 라인 값: {values}");
    }

    /// <summary>The change-cost sheet never fails: lines that are not two numbers are dropped.</summary>
    public void ParseChangeCostData(string sheetData)
    {
        if (string.IsNullOrEmpty(sheetData)) return;
        var table = new OrderedDictionary<int, ChangeCostData>();
        var lines = SheetText.Lines(sheetData);
        for (int i = 1; i < lines.Length; i++)
        {
            var line = lines[i].Trim();
            if (line.Length == 0) continue;
            var cells = SheetText.Cells(line);
            if (cells.Length >= 2 && DataCell.TryInt(cells[0], out var ordinal) && DataCell.TryInt(cells[1], out var gold))
                table[ordinal] = new ChangeCostData { index = ordinal, gold = gold };
        }
        gameData.data_change_cost = table;
        LOGGER.Log("보물 교체 비용 데이터 파싱 완료");
    }

    /// <summary>Splits the string table into one map per language for the string service.</summary>
    public bool ParseStringData()
    {
        LOGGER.Log("스트링 파싱 시작");
        if (gameData?.data_string is not { } table)
        {
            LOGGER.Log("게임데이터가 null");
            return false;
        }
        var kor = new Dictionary<int, string>();
        var eng = new Dictionary<int, string>();
        foreach (var (id, row) in table)
        {
            kor[id] = row.kor;
            eng[id] = row.eng.Replace("\r", "");
        }
        Strings.LoadLanguageData(kor, StringManager.Language.KOR);
        Strings.LoadLanguageData(eng, StringManager.Language.ENG);
        return true;
    }
}
