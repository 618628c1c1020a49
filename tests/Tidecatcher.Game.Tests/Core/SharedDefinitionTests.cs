/*
 * Pins definitions that the rest of the game shares: the numeric ids of strings and game states,
 * the nickname rule, the add-or-reuse component helper and the choice of server address. The id
 * tests compare the enums with a table of runs, so inserting, removing or renumbering a member
 * fails here. Most of the tests need no world; only the component helper builds one.
 */
using Tidecatcher.Engine;

namespace Tidecatcher.Game.Tests;

public class SharedDefinitionTests
{
    // The first member of each run of consecutive string ids and the run's length.
    public static readonly TheoryData<ENUM.STRING_KEY, int, int> StringKeyRuns = new()
    {
        { ENUM.STRING_KEY.GAME_BEGIN, 0, 53 },
        { ENUM.STRING_KEY.GAME_UI_NAME_WAITING_ROOM, 400, 2 },
        { ENUM.STRING_KEY.SEA_BEGIN, 500, 63 },
        { ENUM.STRING_KEY.SHIP_BEGIN, 1000, 1 },
        { ENUM.STRING_KEY.CHARACTER_BEGIN, 1500, 1 },
        { ENUM.STRING_KEY.HARPOON_BEGIN, 2000, 1 },
        { ENUM.STRING_KEY.DESC_SEA_BEGIN, 2500, 63 },
        { ENUM.STRING_KEY.GAME_STAGE_NAME_BEGIN, 3500, 7 },
        { ENUM.STRING_KEY.GAME_IMAGE_BEGIN, 4500, 4 },
        { ENUM.STRING_KEY.GAME_IMAGE_MAIN_START_BUTTON, 5000, 20 },
        { ENUM.STRING_KEY.GAME_IMAGE_STAGESELECT_STAGENAMEIMAGE, 5022, 12 },
        { ENUM.STRING_KEY.GAME_IMAGE_GUIDE_START, 5100, 4 },
        { ENUM.STRING_KEY.GAME_MOREAPP_COUNT, 10000, 3 },
        { ENUM.STRING_KEY.GAME_MOREAPP_AD_IMAGE_1, 10100, 1 },
    };

    /// <summary>
    /// Sorted ascending, so a run of consecutive ids occupies neighbouring positions. GetValues
    /// yields an entry per name, so two names with the same id would appear twice and are not
    /// hidden.
    /// </summary>
    static readonly int[] values = Enum.GetValues<ENUM.STRING_KEY>().Select(k => (int)k).Order().ToArray();

    [Theory]
    [MemberData(nameof(StringKeyRuns))]
    public void String_keys_come_in_runs_of_consecutive_ids(ENUM.STRING_KEY first, int start, int length)
    {
        Assert.Equal(start, (int)first);
        // The check above proves that start is a member's value, so the search finds it and the
        // index is never -1.
        int at = Array.IndexOf(values, start);
        Assert.True(at == 0 || values[at - 1] != start - 1, "the run starts right after another id");
        // Together with the checks around it, this fixes a run's exact extent. For start 5000 and
        // length 20, ids 5000 to 5019 must be present and 5020 absent; the next run begins at
        // 5022.
        for (int i = 0; i < length; i++) Assert.Equal(start + i, values[at + i]);
        Assert.True(at + length == values.Length || values[at + length] != start + length, "the run is longer");
    }

    [Fact]
    public void String_keys_number_235_without_repeated_ids_and_descriptions_mirror_fish_names()
    {
        var names = Enum.GetNames<ENUM.STRING_KEY>();
        Assert.Equal(235, names.Length);
        Assert.Equal(235, values.Distinct().Count());
        // The run lengths add up to 235 as well. As the runs do not overlap, no id can lie outside
        // the table.
        Assert.Equal(StringKeyRuns.Sum(r => (int)r[2]), values.Length);

        // The prefix test leaves out the DESC_ names themselves. Parse throws when a fish name has
        // no description, and the distance is fixed: SEA_BEGIN is 500 and DESC_SEA_BEGIN is 2500.
        foreach (var name in names.Where(n => n.StartsWith("SEA_", StringComparison.Ordinal)))
        {
            var desc = Enum.Parse<ENUM.STRING_KEY>("DESC_" + name);
            Assert.Equal((int)Enum.Parse<ENUM.STRING_KEY>(name) + 2000, (int)desc);
        }
        // Two ids from inside runs, which the table does not name: 5024 is the third of the run
        // from 5022, and 52 is the last of the run from 0.
        Assert.Equal(5024, (int)ENUM.STRING_KEY.GAME_NETWORKERR);
        Assert.Equal(52, (int)ENUM.STRING_KEY.GAME_MAIL_REP);
    }

    [Fact]
    public void Game_states_run_from_none_to_endgame_without_gaps()
    {
        // GetValues returns the members in ascending order, so comparing with 0 to 31 finds gaps,
        // duplicates and extra states at once.
        var states = Enum.GetValues<ENUM.GAME_STATE>().Select(s => (int)s).ToArray();
        Assert.Equal(Enumerable.Range(0, 32), states);
        Assert.Equal(19, (int)ENUM.GAME_STATE.GS_GAME);
        Assert.Equal(30, (int)ENUM.GAME_STATE.GS_GAME_ING_COUNTDOWN);
    }

    /// <summary>
    /// The row with a trailing newline matters if the rule is a regular expression: in .NET, $ also
    /// matches before a final newline, so such a pattern would let it through. The accented letter
    /// shows that being a Unicode letter is not enough.
    /// </summary>
    [Theory]
    [InlineData("바다고양이", true)]
    [InlineData("Sailor42", true)]
    [InlineData("가Z9", true)]
    [InlineData("", false)]
    [InlineData(null, false)]
    [InlineData("sea cat", false)]
    [InlineData("sea_cat", false)]
    [InlineData("cat!", false)]
    [InlineData("cat\n", false)]
    [InlineData("ㄱㄴ", false)] // Hangul letters, not syllables
    [InlineData("é", false)]
    public void Nicknames_are_letters_digits_and_hangul_syllables(string? nickname, bool valid) =>
        Assert.Equal(valid, FUNC.IsValidNickname(nickname));

    /// <summary>
    /// The second call must return the same instance, and the final count shows that it did not
    /// attach another one on the side.
    /// </summary>
    [Fact]
    public void SafeAddComponent_returns_the_existing_component_or_adds_one()
    {
        using var w = new GameWorld();
        var go = new GameObject("holder");
        var first = FUNC.SafeAddComponent<Managers>(go);
        Assert.Same(first, FUNC.SafeAddComponent<Managers>(go));
        Assert.Single(go.GetComponents<Managers>());
    }

    // Option, stored value, expected address.
    public static readonly TheoryData<string?, string?, string> ServerAddresses = new()
    {
        { "http://127.0.0.1:6000", "https://saved.example", "http://127.0.0.1:6000" },
        { null, "https://saved.example/", "https://saved.example" },
        { null, null, "http://127.0.0.1:5080" },
        { "not an address", "https://saved.example", "https://saved.example" },
        { "ftp://127.0.0.1", null, "http://127.0.0.1:5080" },
        { "http://game.example:5080", null, "http://game.example:5080" }, // allowed on a trusted network, with a warning
        { "https://game.example:5443/", null, "https://game.example:5443" },
        { "http://localhost:5090", null, "http://localhost:5090" },
        { "http://[::1]:5090", null, "http://[::1]:5090" },
    };

    /// <summary>
    /// A candidate that is not an http or https address is passed over and the next source is
    /// tried. So "not an address" yields the stored value, and an ftp option with nothing stored
    /// ends at the local server on port 5080. A trailing slash is dropped from the result.
    /// </summary>
    [Theory]
    [MemberData(nameof(ServerAddresses))]
    public void The_server_address_comes_from_the_option_then_the_settings_file_then_the_local_server(
        string? option, string? stored, string expected)
    {
        var settings = new MemorySettingsStore();
        if (stored is not null) settings.SetString(CONST.gameServerUrlKey, stored);
        // Resolving also assigns CONST.GameServerUrl, which outlasts this test. The finally block
        // puts the old value back even when an assertion throws, so later tests do not inherit the
        // address.
        var before = CONST.GameServerUrl;
        try
        {
            Assert.Equal(expected, CONST.ResolveGameServerUrl(option, settings));
            Assert.Equal(expected, CONST.GameServerUrl);
        }
        finally
        {
            CONST.GameServerUrl = before;
        }
    }
}
