/*
 * Covers text lookup by language and the widgets that show its results. StringManager keeps a
 * table for Korean and one for English, and raises OnLanguageChanged when a language is set.
 * LocalizedText and LocalizedSprite look up their string index at each change, the sprite using
 * the text as a resource path. The widget tests build a small world, switch languages and check
 * what is shown, up to the point where the widgets are destroyed.
 */
using Tidecatcher.Engine;

namespace Tidecatcher.Game.Tests.GameData;

public class StringManagerTests
{
    /// <summary>
    /// Entry 2 has no English text, so it shows what a missing translation does, and entry 5000
    /// holds a different picture path in each language.
    /// </summary>
    static StringManager Filled()
    {
        var s = new StringManager();
        s.LoadLanguageData(new() { [1] = "확인", [2] = "한국어만", [50001] = "1.25", [50002] = "빠름", [50003] = "", [5000] = "Textures/kor_start" }, StringManager.Language.KOR);
        s.LoadLanguageData(new() { [1] = "OK", [50001] = "1.25", [5000] = "Textures/eng_start" }, StringManager.Language.ENG);
        return s;
    }

    [Fact]
    public void Language_choice_and_lookups()
    {
        var s = Filled();
        var raised = new List<int>();
        s.OnLanguageChanged += raised.Add;

        // A number that is no loaded language is stored as 1, English, and the event carries that
        // stored 1 and not the 3 passed in.
        s.SetLanguage(3);
        Assert.Equal((1, "OK"), (s.currentLanguage, s.GetString(1)));
        // A text missing in the current language gives null; there is no fall back to Korean.
        Assert.Null(s.GetString(2));
        Assert.Equal("OK", s.GetString(ENUM.STRING_KEY.GAME_YES));
        s.SetLanguage(0);
        Assert.Equal("한국어만", s.GetString(2));
        Assert.Equal("확인", s.GetString((StringManager.Language)7, 1));
        // MAX is not a language to load into, so this call must leave both tables as they were.
        s.LoadLanguageData(new() { [1] = "ignored" }, StringManager.Language.MAX);
        Assert.Equal("OK", s.GetString(StringManager.Language.ENG, 1));
        Assert.Equal(new[] { 1, 0 }, raised);
    }

    /// <summary>
    /// The lookup reads a text and parses it; text that is no number, empty or missing yields the
    /// caller's default of 9.
    /// </summary>
    public static TheoryData<int, float> Tuning => new()
    {
        { 50001, 1.25f }, // a number
        { 50002, 9f },    // not a number
        { 50003, 9f },    // empty
        { 59999, 9f },    // missing
    };

    [Theory]
    [MemberData(nameof(Tuning))]
    public void Tuning_values_fall_back_to_their_default(int id, float expected) =>
        Assert.Equal(expected, Filled().GetBlackboardValue(id, 9f));

    public static TheoryData<string, bool> NativeSize => new()
    {
        { "marker", true },
        { "builder switch", true },
        { "none", false },
    };

    [Theory]
    [MemberData(nameof(NativeSize))]
    public void Localized_widgets_follow_every_language_change_until_destroyed(string marking, bool resizes)
    {
        var world = new World(new WorldOptions());
        var strings = Filled();
        // The width is ten times the path length, so "Textures/kor_start" with its 18 characters
        // gives a sprite of 180 by 20 and the expected size can be worked out.
        world.Resources.AddProvider((path, type) => type == typeof(Sprite) && path.StartsWith("Textures/", StringComparison.Ordinal)
            ? new Sprite(path, path.Length * 10, 20)
            : null);

        var label = GameObject.CreateUI("label");
        var text = label.AddComponent<Text>();
        var onlyKorean = label.AddComponent<LocalizedText>();
        onlyKorean._stringIndex = 2;
        onlyKorean.Strings = strings;
        var picture = GameObject.CreateUI("picture");
        var image = picture.AddComponent<Image>();
        // Taken before any sprite is set: with the "none" marking the size must stay at this value
        // throughout.
        var unsized = image.RectTransform.SizeDelta;
        using (world.BeginBuild())
        {
            if (marking == "marker") picture.AddComponent<AutoSetNativeSizeOnSpriteChange>();
            var sprite = picture.AddComponent<LocalizedSprite>();
            sprite._stringIndex = 5000;
            sprite.autoSetNativeSize = marking == "builder switch";
            sprite.Strings = strings;
        }
        world.Step(1 / 30f);
        var sized = (System.Numerics.Vector2 native) => resizes ? native : unsized;

        Assert.Equal("한국어만", text.Value);
        Assert.Equal("Textures/kor_start", image.Sprite!.Name);
        Assert.Equal(sized(new(180, 20)), image.RectTransform.SizeDelta);

        strings.SetLanguage(1);
        // GetString gives null for this missing text, but the widget shows an empty string. No
        // step is run first, so the widgets must react within SetLanguage.
        Assert.Equal("", text.Value);
        Assert.Equal("Textures/eng_start", image.Sprite!.Name);
        // the second switch renders again, whatever was shown in between
        text.Value = "stale";
        image.Sprite = null;
        strings.SetLanguage(0);
        Assert.Equal("한국어만", text.Value);
        Assert.Equal("Textures/kor_start", image.Sprite!.Name);

        // something else swaps the picture: the native size follows it
        image.Sprite = new Sprite("other", 40, 30);
        // The size is checked after a step because the sprite was swapped directly, without a
        // language change.
        world.Step(1 / 30f);
        Assert.Equal(sized(new(40, 30)), image.RectTransform.SizeDelta);

        world.DestroyImmediate(label);
        world.DestroyImmediate(picture);
        text.Value = "left alone";
        // Both widgets are gone by now, so this switch must reach neither; one still subscribed
        // would overwrite the text or the picture.
        strings.SetLanguage(1);
        Assert.Equal("left alone", text.Value);
        Assert.Equal("other", image.Sprite!.Name);
    }

    [Fact]
    public void A_missing_picture_is_logged_and_the_image_keeps_its_picture()
    {
        var world = new World(new WorldOptions());
        var strings = Filled();
        var go = GameObject.CreateUI("picture");
        var image = go.AddComponent<Image>();
        var before = new Sprite("before", 10, 10);
        image.Sprite = before;
        using var log = new LogCapture();
        using (world.BeginBuild())
        {
            var sprite = go.AddComponent<LocalizedSprite>();
            // String 1 is the word "확인" and no provider is registered, so the lookup finds no
            // sprite and the error must name that text.
            sprite._stringIndex = 1;
            sprite.Strings = strings;
        }

        Assert.Same(before, image.Sprite);
        Assert.Contains("로컬 이미지 못찾음 -> 확인", log.Lines(LogLevel.Error).Single());
    }
}
