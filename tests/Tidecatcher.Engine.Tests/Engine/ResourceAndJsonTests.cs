/*
 * Checks how resources are found by path and how the Json helper writes and reads data. The
 * resource tests register texts, prefabs and a provider callback on a fresh world's Resources,
 * then ask for them through the static Resources class, which answers from that world. The Json
 * tests compare exact text or round-trip a small Fish record, and feed in text that must be turned
 * down.
 */
using System.Globalization;
using Tidecatcher.Engine;

namespace Tidecatcher.Engine.Tests;

public class ResourceTests
{
    [Fact]
    public void Missing_or_mistyped_paths_answer_null_and_provider_answers_are_kept()
    {
        var w = Worlds.New();
        var r = w.Resources;
        r.AddText("Data/InitData/GameData", "{}");
        int calls = 0;
        r.AddProvider((path, type) =>
        {
            calls++;
            return path.StartsWith("Textures/", StringComparison.Ordinal) && type == typeof(Sprite) ? new Sprite(path, 8, 8) : null;
        });

        Assert.Equal("{}", Resources.Load<TextAsset>("Data/InitData/GameData")!.Text);
        // A leading slash and a backslash still reach the same entry, and Name is the last path
        // segment.
        Assert.Equal("GameData", Resources.Load<TextAsset>("/Data\\InitData/GameData")!.Name);
        Assert.Null(Resources.Load<Sprite>("Data/InitData/GameData"));
        Assert.Null(Resources.Load<TextAsset>("Sounds/BGM/none"));

        var first = Resources.Load<Sprite>("Textures/fish_1");
        Assert.NotNull(first);
        // The count is taken after the first load, so the second must come from a kept answer: the
        // same instance and no provider call.
        int after = calls;
        Assert.Same(first, Resources.Load<Sprite>("Textures/fish_1"));
        Assert.Equal(after, calls);
    }

    [Fact]
    public void LoadAll_answers_the_kind_under_a_folder_in_path_order()
    {
        var w = Worlds.New();
        var r = w.Resources;
        // b goes in before a so that sorting shows. FishBig shares the text prefix but not the
        // folder, and readme is of the wrong kind.
        r.AddPrefab("Prefabs/InGame/Fish/b", () => new GameObject("b"));
        r.AddPrefab("Prefabs/InGame/Fish/a", () => new GameObject("a"));
        r.AddPrefab("Prefabs/InGame/Fish/deep/c", () => new GameObject("c"));
        r.AddPrefab("Prefabs/InGame/FishBig/x", () => new GameObject("x"));
        r.AddText("Prefabs/InGame/Fish/readme", "not a prefab");
        Assert.Equal(["a", "b", "c"], Resources.LoadAll<Prefab>("Prefabs/InGame/Fish/").Select(p => p.Name));
        Assert.Empty(Resources.LoadAll<Prefab>("Prefabs/None"));
    }
}

public class JsonTests
{
    public class Record
    {
        public int index;
    }

    public class Fish : Record
    {
        public string name = "";
        public float speed;
        public int[] lanes = [];
        public bool IsRare { get; set; }
        public double value;
    }

    [Fact]
    public void Records_are_written_compact_in_declaration_order_with_text_kept()
    {
        var fish = new Fish { index = 3, name = "고등어 \"mack\"", speed = 1.5f, lanes = [1, 2], IsRare = true, value = 0.1 };
        // The inherited index comes first, the IsRare property keeps its place between the fields,
        // and Korean text stays unescaped.
        Assert.Equal("{\"index\":3,\"name\":\"고등어 \\\"mack\\\"\",\"speed\":1.5,\"lanes\":[1,2],\"IsRare\":true,\"value\":0.1}", Json.Serialize(fish));
    }

    [Fact]
    public void Numbers_use_a_full_stop_whatever_the_culture_and_read_back()
    {
        var before = CultureInfo.CurrentCulture;
        try
        {
            // German formatting would write 2.25 as 2,25, which is not a JSON number.
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            var json = Json.Serialize(new Fish { speed = 2.25f, value = 1234.5 });
            Assert.Contains("\"speed\":2.25", json);
            Assert.Contains("\"value\":1234.5", json);
            var back = Json.Deserialize<Fish>(json)!;
            Assert.Equal((2.25f, 1234.5), (back.speed, back.value));
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }
    }

    /// <summary>
    /// Some entries are well-formed JSON: quoted numbers are not converted, and a bare null gives
    /// no record.
    /// </summary>
    public static TheoryData<string?> Junk => new() { null, "", "{", "not json", "[1,2]", "{\"index\":\"three\"}", "{\"speed\":\"1.5\"}", "null" };

    [Theory]
    [MemberData(nameof(Junk))]
    public void TryDeserialize_answers_false_on_junk(string? text)
    {
        Assert.False(Json.TryDeserialize<Fish>(text, out var value));
        Assert.Null(value);
    }

    [Fact]
    public void An_object_of_strings_reads_as_pairs_in_text_order()
    {
        var pairs = Json.ToStringPairs("{\"b\":\"물\",\"a\":2,\"c\":{\"x\":1}}");
        // Values that aren't strings come out as their JSON text, the nested object whole.
        Assert.Equal(["b=물", "a=2", "c={\"x\":1}"], pairs.Select(p => $"{p.Key}={p.Value}"));
        Assert.Throws<System.Text.Json.JsonException>(() => Json.ToStringPairs("[]"));
    }
}
