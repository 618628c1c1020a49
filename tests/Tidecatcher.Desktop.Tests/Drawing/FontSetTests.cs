/*
 * Checks that FontSet returns a kept glyph set and font path only when the stamp matches and the
 * file parses, and that a file's stamp follows its content.
 */
namespace Tidecatcher.Desktop.Tests;

/// <summary>The glyph set kept between starts: used only while what it was made from is unchanged.</summary>
public sealed class FontSetTests : IDisposable
{
    readonly string folder = Path.Combine(Path.GetTempPath(), "tidecatcher-glyphs-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void The_kept_set_comes_back_only_for_the_same_inputs()
    {
        // The cache folder does not exist yet, so Keep has to create it.
        var file = Path.Combine(folder, "cache", "glyphs.txt");
        var set = FontSet.CollectCodepoints(null, ["물고기 fish", "보물"]);
        FontSet.Keep(file, "build-1|data-7", set, "/fonts/NanumGothic.ttf");

        var (kept, path) = FontSet.ReadKept(file, "build-1|data-7");
        Assert.Equal(set, kept);
        Assert.Equal("/fonts/NanumGothic.ttf", path);
        Assert.Contains((int)'물', kept!);

        Assert.Equal((null, null), FontSet.ReadKept(file, "build-2|data-7"));
        Assert.Equal((null, null), FontSet.ReadKept(Path.Combine(folder, "missing.txt"), "build-1|data-7"));
        // The lines are stamp, font path and code points. The stamp matches here, but "x" is no
        // number, so the whole file is refused instead of yielding 32 and 34.
        File.WriteAllText(file, "build-1|data-7\n/fonts/NanumGothic.ttf\n32,x,34");
        Assert.Equal((null, null), FontSet.ReadKept(file, "build-1|data-7"));
    }

    [Fact]
    public void A_changed_table_file_changes_the_stamp()
    {
        Directory.CreateDirectory(folder);
        var sheet = Path.Combine(folder, "strings.tsv");
        File.WriteAllText(sheet, "a");
        var before = FontSet.FileStamp(sheet);
        // One byte longer, so the files differ in length even if both writes get the same
        // timestamp.
        File.WriteAllText(sheet, "ab");
        Assert.NotEqual(before, FontSet.FileStamp(sheet));
        Assert.Equal("-", FontSet.FileStamp(Path.Combine(folder, "none.json")));
    }
}
