using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Tidecatcher.Desktop.Tests;

/// <summary>The slimmed font draws what raylib's own font draws: the same coverage, the same glyph images for captions.</summary>
[Collection(WindowCollection.Name)]
public sealed unsafe class FontAtlasTests
{
    [SkippableFact]
    public void Coverage_and_caption_glyphs_match_raylibs_font()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Assert.Fail("Fonts are loaded into GL textures, which needs an X display. Run the tests through ./scripts/test.sh, which runs them under xvfb-run.");
        SetTraceLogLevel(TraceLogLevel.Warning);
        InitWindow(64, 64, "font");
        try
        {
            using var fonts = FontSet.Load(null, ["물고기 fish", "보물"]);
            Skip.If(fonts.IsDefault || fonts.FilePath is null, "No Korean-capable font is installed (fonts-nanum).");
            var slim = fonts.Font;
            var codepoints = FontSet.CollectCodepoints(null, ["물고기 fish", "보물"]);
            var full = LoadFontEx(fonts.FilePath!, FontSet.BaseSize, codepoints, codepoints.Length);
            try
            {
                Assert.Equal(PixelFormat.UncompressedGrayscale, slim.Texture.Format);
                Assert.Equal((full.Texture.Width, full.Texture.Height), (slim.Texture.Width, slim.Texture.Height));
                var fullAtlas = LoadImageFromTexture(full.Texture);
                var slimAtlas = LoadImageFromTexture(slim.Texture);
                try
                {
                    int n = full.Texture.Width * full.Texture.Height, differ = 0;
                    var f = (byte*)fullAtlas.Data;
                    var s = (byte*)slimAtlas.Data;
                    for (int i = 0; i < n; i++)
                        if (f[i * 2] != 255 || f[i * 2 + 1] != s[i]) differ++;
                    Assert.Equal(0, differ);
                }
                finally
                {
                    UnloadImage(fullAtlas);
                    UnloadImage(slimAtlas);
                }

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
}
