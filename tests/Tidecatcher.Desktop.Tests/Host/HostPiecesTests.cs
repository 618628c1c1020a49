/*
 * Covers two small parts of the host that need no running game: the code points collected for the
 * font, and the steering value made from keys and stick. The first reads a temporary folder that
 * Dispose removes; the second is a pure calculation fed by a table.
 */
namespace Tidecatcher.Desktop.Tests;

public sealed class HostPiecesTests : IDisposable
{
    readonly string folder = Path.Combine(Path.GetTempPath(), "tidecatcher-glyphs-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void Glyphs_cover_ascii_the_sheet_texts_and_extra_texts_once_each_in_order()
    {
        Directory.CreateDirectory(folder);
        // The sheet carries a byte order mark, tabs, both kinds of line ending and a repeated 가,
        // none of which may add an entry. The .bin file must not be read.
        File.WriteAllText(Path.Combine(folder, "1.tsv"), "\uFEFF1\t2\n0\t게임 시작\tStart\r\n1\t가가\t😀\n");
        File.WriteAllText(Path.Combine(folder, "notes.bin"), "漢");

        var cps = FontSet.CollectCodepoints(folder, ["타이드"]);

        Assert.Equal(cps.Order().Distinct(), cps);
        Assert.Equal(95 + 6 + 3, cps.Length); // ASCII 32-126; 게 임 시 작 가 😀 from the sheet; 타 이 드
        foreach (var c in "게임시작가타이드") Assert.Contains((int)c, cps);
        // The emoji is two chars in a C# string, so finding 0x1F600 proves that surrogate pairs
        // are joined.
        Assert.Contains(0x1F600, cps);
        Assert.DoesNotContain((int)'\t', cps);
        Assert.DoesNotContain(0xFEFF, cps);
        Assert.DoesNotContain((int)'漢', cps);
    }

    // A/Left held | D/Right held | stick x | tilt x
    public static readonly TheoryData<bool, bool, float, float> Steering = new()
    {
        { true, false, 0f, -1f },
        { false, true, 0.9f, 1f },
        { true, true, 0.8f, 0f },
        { false, false, 0.1f, 0f },
        { false, false, -0.15f, 0f },
        { false, false, 1f, 1f },
        { false, false, -0.575f, -0.5f },
        { false, false, float.NaN, 0f },
    };

    [Theory]
    [MemberData(nameof(Steering))]
    public void Steering_keys_win_over_the_stick_and_the_stick_has_a_dead_zone(bool left, bool right, float stick, float expected)
    {
        // Travel beyond the dead zone is stretched to the full range: for -0.575, (0.575 - 0.15) /
        // 0.85 is 0.5, with the sign kept. Both keys held cancel to 0, even with the stick at 0.8.
        Assert.Equal(expected, InputBridge.Steering(left, right, stick), 4);
    }
}
