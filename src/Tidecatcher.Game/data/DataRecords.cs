/*
 * Defines the row types of the data tables, each turning the cells of one sheet row into typed
 * fields. Parse reads cells by fixed position, starting with the index, so moving a sheet column
 * means changing the numbers here. The strict readers of DataCell reject a blank number, while
 * IntOr0 and DecimalOr replace it with a default; both kinds throw DataFormatException for other
 * text that is not a number and for a missing cell. The same fields are written to and read from
 * the JSON image by name, so renaming one also changes the image format.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Tidecatcher.Game;

/// <summary>A localized string row.</summary>
public class data_string : BaseData
{
    public string kor = "";
    public string eng = "";

    public override void Parse(List<string> data)
    {
        index = DataCell.StrictInt(data, 0);
        // Turns a typed backslash followed by n into a real line break, so a cell can hold text of
        // several lines. Cell 1 is not read.
        kor = DataCell.Text(data, 2).Replace("\\n", "\n");
        eng = DataCell.Text(data, 3).Replace("\\n", "\n");
    }
}

/// <summary>One level of a treasure; the levels of one treasure share <see cref="main_index"/> and chain by <see cref="next_index"/>.</summary>
public class data_new_treasure : BaseData
{
    /// <summary>
    /// Code that looks for a kind of treasure compares this and not index, which differs for each
    /// level; the projectile, for example, takes its range from rows with 6 here.
    /// </summary>
    public int main_index;
    public int next_index;
    public string name = "";
    public string image_name = "";
    public int level_info;
    public int treasure_type;
    /// <summary>
    /// Its meaning depends on the treasure: for main_index 6 it is the range depth, elsewhere it
    /// may be something else.
    /// </summary>
    public float type_value;
    public float type_value_2;
    public float type_value_3;
    public int levelup_step;
    public int levelup_money;
    public string treasure_desc = "";
    public string treasure_desc_us = "";

    public override void Parse(List<string> data)
    {
        index = DataCell.StrictInt(data, 0);
        // Cells 1, 2 and 5 to 11 must hold numbers. A blank one throws, so a treasure cannot slip
        // in with a zero value or cost.
        main_index = DataCell.StrictInt(data, 1);
        next_index = DataCell.StrictInt(data, 2);
        name = DataCell.Text(data, 3);
        image_name = DataCell.Text(data, 4);
        level_info = DataCell.StrictInt(data, 5);
        treasure_type = DataCell.StrictInt(data, 6);
        type_value = DataCell.StrictDecimal(data, 7);
        type_value_2 = DataCell.StrictDecimal(data, 8);
        type_value_3 = DataCell.StrictDecimal(data, 9);
        levelup_step = DataCell.StrictInt(data, 10);
        levelup_money = DataCell.StrictInt(data, 11);
        // The two descriptions may be absent: a row of 12 cells is accepted and leaves both empty,
        // where DataCell.Text would throw.
        treasure_desc = data.Count > 12 ? data[12] : "";
        treasure_desc_us = data.Count > 13 ? data[13] : "";
    }
}

/// <summary>
/// One stage with its goal, its size and the fish groups of its ten lines. It can be filled by
/// Parse or straight from JSON, and the check after JSON reading upholds the line count that Parse
/// gives by itself.
/// </summary>
public class RenewStageData : BaseData, IJsonOnDeserialized
{
    public const int LineCount = 10;

    public int is_active;
    public int open_condition;
    public int money;
    public int chapter;
    public int stage;
    public int playtime;
    public int stage_length;
    public int fish_quantity;
    public int goaltype;
    public int goalvalue;
    public int map_type;
    /// <summary>Lineup group id of each fish line; empty for a line without fish.</summary>
    public string?[] line_groups = new string?[LineCount];

    public override void Parse(List<string> data)
    {
        index = DataCell.StrictInt(data, 0);
        // From here to map_type a blank cell reads as 0, but the cell itself must exist.
        is_active = DataCell.IntOr0(data, 1);
        open_condition = DataCell.IntOr0(data, 2);
        money = DataCell.IntOr0(data, 3);
        chapter = DataCell.IntOr0(data, 4);
        stage = DataCell.IntOr0(data, 5);
        playtime = DataCell.IntOr0(data, 6);
        stage_length = DataCell.IntOr0(data, 7);
        fish_quantity = DataCell.IntOr0(data, 8);
        goaltype = DataCell.IntOr0(data, 9);
        goalvalue = DataCell.IntOr0(data, 10);
        map_type = DataCell.IntOr0(data, 11);
        // Reads cells 12 to 21, so a row needs at least 22 cells even when its last lines have no
        // fish. Trimming also removes the carriage return that may end the last cell, which would
        // otherwise become part of the group id.
        for (int i = 0; i < LineCount; i++)
            line_groups[i] = DataCell.Text(data, 12 + i).Trim().Replace("\r", "").Replace("\n", "");
    }

    // The spawner indexes all ten lines; an image with another count is not one of ours.
    void IJsonOnDeserialized.OnDeserialized()
    {
        // An explicit null in the image becomes ten empty lines, while an array of, say, nine
        // entries is refused. The JsonException makes Data.TryFromJson report the image as
        // unreadable.
        line_groups ??= new string?[LineCount];
        if (line_groups.Length != LineCount)
            throw new JsonException($"Stage {index} has {line_groups.Length} line groups, not {LineCount}.");
    }
}

/// <summary>
/// One kind of fish. Cells 1, 4, 7, 8, 9 and 14 of the sheet are not read, so the column numbers in
/// Parse have gaps on purpose.
/// </summary>
public class RenewFishData : BaseData
{
    public string name_kr = "";
    public string name_us = "";
    public int eventId;
    public int event_weight;
    public float speed;
    public float speed_weight;
    public int rarity;
    public int score;
    public float weight;
    public string desc_kr = "";
    public string desc_us = "";
    public float scale = 1f;

    public override void Parse(List<string> data)
    {
        index = DataCell.StrictInt(data, 0);
        name_kr = DataCell.Text(data, 2);
        name_us = DataCell.Text(data, 3);
        eventId = DataCell.IntOr0(data, 5);
        event_weight = DataCell.IntOr0(data, 6);
        // Decimal cells accept thousands separators and whole-number cells do not: 1,500 reads as
        // 1500 here but throws in the score cell.
        speed = DataCell.DecimalOr(data, 10, 0f);
        speed_weight = DataCell.DecimalOr(data, 11, 0f);
        rarity = DataCell.IntOr0(data, 12);
        score = DataCell.IntOr0(data, 13);
        weight = DataCell.DecimalOr(data, 15, 0f);
        desc_kr = DataCell.Text(data, 16);
        desc_us = DataCell.Text(data, 17);
        // A blank cell gives 1, the same as the field's initial value, so the fish keeps its
        // normal size; a typed 0 stays 0.
        scale = DataCell.DecimalOr(data, 18, 1f);
    }
}

/// <summary>One fish entry of a lineup group.</summary>
public class RenewLineupData : BaseData
{
    /// <summary>
    /// Rows of one group repeat this id, while index stays the key of each row;
    /// RenewStageData.line_groups names groups by it.
    /// </summary>
    public string group_id = "";
    public int fish_id;
    public int odds;
    public int min_count;
    public int max_count;

    public override void Parse(List<string> data)
    {
        index = DataCell.StrictInt(data, 0);
        group_id = DataCell.Text(data, 1);
        fish_id = DataCell.IntOr0(data, 2);
        odds = DataCell.IntOr0(data, 3);
        min_count = DataCell.IntOr0(data, 4);
        max_count = DataCell.IntOr0(data, 5);
    }
}

/// <summary>The older sea-object table; kept for the data format only.</summary>
public class data_seaobject : BaseData
{
    public string name = "";
    public int type;
    public int event_type;
    public float event_weight;
    public float speed;
    public float speed_weight;
    public int capacity;
    public int rarity;
    public int score;
    public string filename = "";
    public string describe = "";
    public float moveRotation;
    public int scale;

    public override void Parse(List<string> data)
    {
        index = DataCell.StrictInt(data, 0);
        name = DataCell.Text(data, 1);
        // All numbers are strict here, unlike in RenewFishData, so one blank number cell rejects
        // the row.
        type = DataCell.StrictInt(data, 2);
        event_type = DataCell.StrictInt(data, 3);
        event_weight = DataCell.StrictDecimal(data, 4);
        speed = DataCell.StrictDecimal(data, 5);
        speed_weight = DataCell.StrictDecimal(data, 6);
        capacity = DataCell.StrictInt(data, 7);
        rarity = DataCell.StrictInt(data, 8);
        score = DataCell.StrictInt(data, 9);
        filename = DataCell.Text(data, 10);
        describe = DataCell.Text(data, 11);
        moveRotation = DataCell.StrictDecimal(data, 12);
        // A whole number in this table, so a cell such as 1.5 throws, although RenewFishData.scale
        // accepts it.
        scale = DataCell.StrictInt(data, 13);
    }
}

/// <summary>
/// One tutorial step. Only the index must be filled in; the other five cells may be blank and then
/// read as 0, but a row with fewer than six cells throws.
/// </summary>
public class TutorialData : BaseData
{
    public int scene;
    public int param1;
    public int param2;
    public int next_tutorial;
    public int imageindex;

    public override void Parse(List<string> data)
    {
        index = DataCell.StrictInt(data, 0);
        scene = DataCell.IntOr0(data, 1);
        param1 = DataCell.IntOr0(data, 2);
        param2 = DataCell.IntOr0(data, 3);
        next_tutorial = DataCell.IntOr0(data, 4);
        imageindex = DataCell.IntOr0(data, 5);
    }
}

/// <summary>Gold cost of the change with ordinal <see cref="BaseData.index"/> (1 for the first change).</summary>
public class ChangeCostData : BaseData
{
    public int gold;

    public override void Parse(List<string> data)
    {
        index = DataCell.StrictInt(data, 0);
        // Strict, so a blank cost raises an error instead of making the change free.
        gold = DataCell.StrictInt(data, 1);
    }
}
