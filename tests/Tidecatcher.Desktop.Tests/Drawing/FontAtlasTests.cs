using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Tidecatcher.Desktop.Tests;

/// <summary>The slimmed font draws what raylib's own font draws: the same coverage, the same glyph images for captions.</summary>
[Collection(WindowCollection.Name)]
public sealed unsafe class FontAtlasTests : IDisposable
{
    readonly string folder = Path.Combine(Path.GetTempPath(), "tidecatcher-atlas-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    /// <summary>The same glyphs at the same places with the same metrics, and the same coverage texel for texel.</summary>
    static void AssertSameAtlas(Font full, Font slim)
    {
        Assert.Equal(PixelFormat.UncompressedGrayscale, slim.Texture.Format);
        Assert.Equal((full.Texture.Width, full.Texture.Height, full.GlyphCount, full.BaseSize, full.GlyphPadding),
            (slim.Texture.Width, slim.Texture.Height, slim.GlyphCount, slim.BaseSize, slim.GlyphPadding));
        for (int i = 0; i < full.GlyphCount; i++)
        {
            var (f, s) = (full.Glyphs[i], slim.Glyphs[i]);
            // Recs holds each glyph's rectangle in the atlas, so equal rectangles let the texels
            // below be compared index by index.
            Assert.Equal((f.Value, f.OffsetX, f.OffsetY, f.AdvanceX, full.Recs[i]), (s.Value, s.OffsetX, s.OffsetY, s.AdvanceX, slim.Recs[i]));
        }
        var fullAtlas = LoadImageFromTexture(full.Texture);
        var slimAtlas = LoadImageFromTexture(slim.Texture);
        try
        {
            // Raylib's atlas has two bytes per texel, grey then alpha, and the slim one has a
            // single byte. They match when grey is 255 and alpha equals that byte, so (255, 128)
            // goes with 128.
            int n = full.Texture.Width * full.Texture.Height, differ = 0;
            var fp = (byte*)fullAtlas.Data;
            var sp = (byte*)slimAtlas.Data;
            for (int i = 0; i < n; i++)
                if (fp[i * 2] != 255 || fp[i * 2 + 1] != sp[i]) differ++;
            Assert.Equal(0, differ);
        }
        finally
        {
            UnloadImage(fullAtlas);
            UnloadImage(slimAtlas);
        }
    }

    [SkippableFact]
    public void A_kept_atlas_reads_back_as_raylibs_font_and_a_damaged_or_outdated_one_is_made_again()
    {
        TestWindow.Open(64, 64, "font");
        try
        {
            var glyphFile = Path.Combine(folder, "glyphs.txt");
            var atlasFile = Path.Combine(folder, FontSet.AtlasFileName);
            string[] texts = ["물고기 fish", "보물"];
            using (var made = FontSet.Load(null, texts, glyphFile, "build-1"))
                TestWindow.NeedFont(made);
            long length = new FileInfo(atlasFile).Length;

            void LoadAndCompare(string[] with, string stamp)
            {
                using var fonts = FontSet.Load(null, with, glyphFile, stamp);
                var codepoints = FontSet.CollectCodepoints(null, with);
                var full = LoadFontEx(fonts.FilePath!, FontSet.BaseSize, codepoints, codepoints.Length);
                try
                {
                    AssertSameAtlas(full, fonts.Font);
                }
                finally
                {
                    UnloadFont(full);
                }
            }

            // Read back: nothing is written again.
            var written = File.GetLastWriteTimeUtc(atlasFile);
            LoadAndCompare(texts, "build-1");
            Assert.Equal(written, File.GetLastWriteTimeUtc(atlasFile));

            // Cut short: made again, and kept whole again.
            using (var f = new FileStream(atlasFile, FileMode.Open)) f.SetLength(length - 100);
            LoadAndCompare(texts, "build-1");
            Assert.Equal(length, new FileInfo(atlasFile).Length);

            // A glyph set that changed (a new word in the tables) does not take the old atlas.
            LoadAndCompare([.. texts, "갈매기"], "build-2");
        }
        finally
        {
            CloseWindow();
        }
    }

    [SkippableFact]
    public void Coverage_and_caption_glyphs_match_raylibs_font()
    {
        TestWindow.Open(64, 64, "font");
        try
        {
            using var fonts = FontSet.Load(null, ["물고기 fish", "보물"]);
            TestWindow.NeedFont(fonts);
            var slim = fonts.Font;
            var codepoints = FontSet.CollectCodepoints(null, ["물고기 fish", "보물"]);
            var full = LoadFontEx(fonts.FilePath!, FontSet.BaseSize, codepoints, codepoints.Length);
            try
            {
                AssertSameAtlas(full, slim);

                // No glyph image until a caption asks; then exactly raylib's, and only those asked for.
                int bo = GetGlyphIndex(slim, '보'), go = GetGlyphIndex(slim, '고');
                Assert.True(slim.Glyphs[go].Image.Data == null);
                fonts.EnsureGlyphImages("물고기 f");
                Assert.True(slim.Glyphs[bo].Image.Data == null);
                foreach (var c in "물고기f")
                {
                    var made = slim.Glyphs[GetGlyphIndex(slim, c)].Image;
                    var want = full.Glyphs[GetGlyphIndex(full, c)].Image;
                    Assert.Equal((want.Width, want.Height, want.Format), (made.Width, made.Height, made.Format));
                    Assert.True(new ReadOnlySpan<byte>(want.Data, want.Width * want.Height * 2).SequenceEqual(new ReadOnlySpan<byte>(made.Data, made.Width * made.Height * 2)), $"glyph {c}");
                }
            }
            finally
            {
                UnloadFont(full);
            }
        }
        finally
        {
            CloseWindow();
        }
    }

    /// <summary>Windows opened right after one another, as the window tests open theirs, each open and each take the font.</summary>
    [SkippableFact]
    public void Windows_opened_one_after_another_each_open_and_take_the_font()
    {
        var glyphs = FontSet.Glyphs(null, ["물고기 fish"]);
        for (int i = 1; i <= 40; i++)
        {
            TestWindow.Open(64, 64, $"font, window {i}");
            try
            {
                using var fonts = FontSet.Upload(FontSet.Pack(glyphs));
                TestWindow.NeedFont(fonts);
            }
            finally
            {
                CloseWindow();
            }
        }
    }

    /// <summary>A font that is there but cannot go on the GPU says so, rather than that no font is installed.</summary>
    [SkippableFact]
    public void A_font_read_but_not_put_on_the_gpu_says_why()
    {
        var packed = FontSet.Pack(FontSet.Glyphs(null, ["물고기 fish"]));
        Skip.If(packed is null, "No Korean-capable font is installed (fonts-nanum).");
        var path = packed.FilePath;
        // No window is open between the window tests.
        using var fonts = FontSet.Upload(packed);
        Assert.Equal((true, false), (fonts.IsDefault, fonts.NoFontFile));
        Assert.Contains("no window is open", fonts.Fallback);
        Assert.Contains(path, fonts.Fallback);
    }
}
