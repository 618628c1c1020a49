using System.Numerics;

namespace Tidecatcher.Engine.Tests;

public class HangulTests
{
    // keys typed ('<' is Backspace) | text finished | syllable still open
    public static TheoryData<string, string, string> Sequences => new()
    {
        { "gksrmf", "한", "글" },
        { "gksrmf ", "한글 ", "" },
        { "dkssudgktpdy", "안녕하세", "요" },
        { "ekfr", "", "닭" },              // a compound final
        { "ekfrk", "달", "가" },           // a vowel takes the last final as its initial
        { "ekfrk<", "달", "ㄱ" },          // and Backspace takes back one jamo at a time
        { "ekfrk<<", "달", "" },
        { "ghk", "", "화" },               // a compound vowel
        { "ghk<", "", "호" },
        { "dhksfy", "완", "료" },
        { "Rhc", "", "꽃" },               // Shift gives the tense consonants
        { "Ekf", "", "딸" },
        { "dkE", "아", "ㄸ" },             // ㄸ never ends a syllable
        { "rr", "ㄱ", "ㄱ" },              // two initials do not join
        { "kk", "ㅏ", "ㅏ" },              // nor two vowels that make no compound
        { "kr", "ㅏ", "ㄱ" },              // a lone vowel takes no final
        { "Gks", "", "한" },               // other capitals type as their small letter
        { "qkek1", "바다1", "" },          // a digit ends the syllable and passes through
        { "rt", "ㄱ", "ㅅ" },
        { "rkqt", "", "값" },
        { "rkqtdl", "값", "이" },
        { "rkqtdl<<", "값", "" },
        { "rkqtl", "갑", "시" },           // of a compound final only the last consonant moves
        { "rkqtl<", "갑", "ㅅ" },
        { "<", "", "" },
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void Two_set_keys_compose_into_syllables(string keys, string finished, string open)
    {
        var composer = new HangulComposer();
        var text = new System.Text.StringBuilder();

        foreach (var k in keys)
        {
            if (k == '<') composer.Backspace();
            else text.Append(composer.Type(k));
        }

        Assert.Equal((finished, open), (text.ToString(), composer.Composing));
    }

    static InputField Focused(WidgetScene s)
    {
        var field = UIFactory.CreateInputField(s.Canvas.Transform, "Name", new Vector2(400, 60), "이름", 0);
        field.CaretBlinkRate = 0f;
        s.Click(WidgetScene.Centre);
        return field;
    }

    [Fact]
    public void Right_Alt_switches_a_field_to_Hangul_that_shows_the_open_syllable_and_Backspace_takes_back_a_jamo()
    {
        var s = new WidgetScene();
        var field = Focused(s);
        s.Type("hi ");
        s.Tap(KeyCode.RightAlt);
        s.Type("gksrmf");

        Assert.Equal("hi 한", field.Text);
        Assert.Equal("hi 한글|", field.TextComponent!.Value);
        s.Tap(KeyCode.Backspace);
        Assert.Equal("hi 한그|", field.TextComponent.Value);
        s.Tap(KeyCode.Backspace);
        s.Tap(KeyCode.Backspace);
        Assert.Equal("hi 한|", field.TextComponent.Value);
        s.Tap(KeyCode.Backspace); // no syllable open: a character goes
        Assert.Equal("hi ", field.Text);

        // Switching back ends the open syllable; letters are letters again.
        s.Type("qk");
        s.Tap(KeyCode.Hangul);
        s.Type("ok");
        Assert.Equal("hi 바ok", field.Text);
    }

    [Fact]
    public void Enter_submits_the_open_syllable_with_the_text_and_committed_input_method_text_is_taken_as_it_is()
    {
        var s = new WidgetScene();
        var field = Focused(s);
        var submitted = new List<string>();
        field.OnSubmit.AddListener(submitted.Add);
        s.Type("고래 "); // what an input method commits arrives as whole syllables
        s.Tap(KeyCode.RightAlt);
        s.Type("qkek");

        s.Tap(KeyCode.Enter);

        Assert.Equal(["고래 바다"], submitted);
        Assert.Equal("고래 바다", field.Text);
    }
}
