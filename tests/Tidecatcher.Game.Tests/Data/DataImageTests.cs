/*
 * Pins the JSON form of Data, the image shared by the cache and the packaged copy. ToJson and
 * FromJson are run against each other for exact text, against a fixed list of member names, and
 * against hand-written input that is odd but valid. The last test feeds TryFromJson text it must
 * turn down without throwing.
 */
using System.Text.Json;

namespace Tidecatcher.Game.Tests.GameData;

public class DataImageTests
{
    [Fact]
    public void The_image_round_trips_byte_for_byte_and_keeps_row_order()
    {
        // Key 9 stands before 2 so that sorting would show. The rows hold quotes, line ends and
        // floats such as 0.1f and 1e-7f, whose text must survive a second write unchanged.
        var data = new Data
        {
            data_fish = new()
            {
                [9] = new RenewFishData { index = 9, name_us = "Tuna", speed = 1.5f, speed_weight = 0.1f, scale = 1f },
                [2] = new RenewFishData { index = 2, name_kr = "고등어 \"줄무늬\"", desc_us = "line\r\n", weight = 1e-7f },
            },
            data_stage = new() { [3] = new RenewStageData { index = 3, chapter = 1, line_groups = ["", "C1_A", "", "", "", "", "", "", "", "C1_B"] } },
            data_change_cost = new(),
        };

        var json = data.ToJson();
        var back = Data.FromJson(json);

        Assert.Equal(json, back.ToJson());
        Assert.Equal(new[] { 9, 2 }, back.data_fish!.Keys);
        Assert.Equal(0.1f, back.data_fish[9].speed_weight);
        Assert.Equal("C1_B", back.data_stage![3].line_groups[9]);
        // A table that was never set comes back null and an empty one comes back empty; the two
        // must not be confused.
        Assert.Null(back.data_tutorial);
        Assert.Empty(back.data_change_cost!);
    }

    [Fact]
    public void The_image_has_the_documented_shape()
    {
        var data = new Data { data_tutorial = new() { [12] = new TutorialData { index = 12, scene = 1 } }, data_fish = new() { [1] = new RenewFishData { index = 1, speed = 0.5f } } };

        using var doc = JsonDocument.Parse(data.ToJson());
        var root = doc.RootElement;

        // Order counts in this comparison, and tables left null are still written as members.
        Assert.Equal(new[] { "data_string", "data_new_treasure", "data_stage", "data_fish", "data_lineup", "data_oldFish", "data_tutorial", "data_change_cost" },
            root.EnumerateObject().Select(p => p.Name));
        Assert.Equal(JsonValueKind.Null, root.GetProperty("data_stage").ValueKind);
        var step = root.GetProperty("data_tutorial").GetProperty("12");
        Assert.Equal(new[] { "index", "scene", "param1", "param2", "next_tutorial", "imageindex" }, step.EnumerateObject().Select(p => p.Name));
        // The raw text is compared, so a number written as 0.50 would fail although its value is
        // equal.
        Assert.Equal("0.5", root.GetProperty("data_fish").GetProperty("1").GetProperty("speed").GetRawText());
    }

    [Fact]
    public void Reading_takes_members_in_any_order_and_null_texts_as_empty()
    {
        var json = """{"data_lineup":{"4":{"max_count":2,"group_id":null,"index":4}},"data_string":null}""";

        var data = Data.FromJson(json);

        Assert.Equal(("", 2), (data.data_lineup![4].group_id, data.data_lineup[4].max_count));
    }

    /// <summary>
    /// Some entries are broken JSON and others are well formed but have the wrong root, cell type
    /// or row shape. The text "null" is valid JSON and is refused too.
    /// </summary>
    public static TheoryData<string> NotImages => new()
    {
        "",
        "null",
        "{\"data_fish\":",
        "[1,2]",
        "{\"data_fish\":{\"1\":{\"index\":\"one\"}}}",
        // the spawner reads all ten lines of a stage
        "{\"data_stage\":{\"1\":{\"index\":1,\"line_groups\":[\"a\",\"b\"]}}}",
        // every scan reads the rows' fields
        "{\"data_string\":{\"1\":null}}",
    };

    [Theory]
    [MemberData(nameof(NotImages))]
    public void Text_that_is_not_an_image_is_refused(string json)
    {
        Assert.False(Data.TryFromJson(json, out var data, out var error));
        Assert.Null(data);
        Assert.NotEmpty(error);
    }
}
