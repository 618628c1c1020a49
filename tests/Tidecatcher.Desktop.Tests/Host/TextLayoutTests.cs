/*
 * Runs TextLayout.Lines over a table of texts with a fixed-width measure and compares the
 * resulting split. Each line comes back as a start and length into the source text, so the test
 * cuts the pieces out and joins them with '|'.
 */
namespace Tidecatcher.Desktop.Tests;

public class TextLayoutTests
{
    // Every UTF-16 unit is 10 pixels wide, so widths are easy to read off.
    static readonly TextLayout.Measure TenEach = (_, _, length) => length * 10f;

    // text | width | wrap | the lines, joined by '|'
    public static readonly TheoryData<string, float, bool, string> Cases = new()
    {
        { "hello world", 200f, true, "hello world" },
        { "hello world", 60f, true, "hello|world" },
        { "hello   world", 70f, true, "hello|world" },
        { "one two three", 75f, true, "one two|three" },
        { "abcdefghij", 45f, true, "abcd|efgh|ij" },
        { "one\ntwo", 1000f, true, "one|two" },
        { "a\r\n\nb", 1000f, true, "a||b" },
        { "no wrap here", 30f, false, "no wrap here" },
        { "타이드 캐처", 40f, true, "타이드|캐처" },
        { "😀😀😀", 25f, true, "😀|😀|😀" },
        { "", 100f, true, "" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Breaks_at_newlines_and_before_the_word_that_overflows(string text, float width, bool wrap, string expected)
    {
        var lines = new List<TextLine>();
        TextLayout.Lines(text, width, wrap, TenEach, lines);
        Assert.Equal(expected, string.Join("|", lines.Select(l => text.Substring(l.Start, l.Length))));
        // The width covers only the characters kept: "hello   world" at 70 gives "hello" with
        // width 50, without the spaces dropped at the break.
        Assert.All(lines, l => Assert.Equal(l.Length * 10f, l.Width));
    }
}
