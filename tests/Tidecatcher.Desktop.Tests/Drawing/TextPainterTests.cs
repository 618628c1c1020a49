/*
 * Compares labels drawn by a TextPainter that may keep them with the same labels drawn by a fresh
 * painter that may not. Frame draws one whole picture and returns its pixels, and Direct wraps it
 * for the fresh painter. The test lets the keeping painter settle over several frames, changes the
 * labels, and compares again both at once and after settling.
 */
using Raylib_cs;
using static Raylib_cs.Raylib;
using Color = Tidecatcher.Engine.Color;

namespace Tidecatcher.Desktop.Tests;

/// <summary>An outlined label kept as a picture looks as it does drawn pass by pass, and a change shows at once.</summary>
[Collection(WindowCollection.Name)]
public sealed class TextPainterTests
{
    const int W = 640, H = 360;

    /// <summary>
    /// Mutable, so the test can change a label while Frame goes on passing the same object to
    /// DrawBlock.
    /// </summary>
    sealed class Label(string text, float size, Color fill, Color outline, float x, float y)
    {
        public string Text = text;
        public float Size = size;
        public Color Fill = fill, Outline = outline;
        public readonly float X = x, Y = y;
    }

    /// <summary>
    /// Covers fractional positions, Korean text, and a fill and outline that are both translucent.
    /// </summary>
    static Label[] Labels() =>
    [
        new("Stage 8 - 5", 34.5f, Color.White, new Color(0.05f, 0.1f, 0.3f), 20.4f, 30.6f),
        new("물고기 110 / 2290", 45f, new Color(1f, 0.85f, 0.2f), new Color(0.3f, 0.1f, 0f), 200f, 120f),
        new("0:42", 23f, new Color(0.9f, 1f, 0.9f, 0.6f), new Color(0f, 0f, 0f, 0.8f), 500.5f, 250.2f),
    ];

    [SkippableFact]
    public void A_kept_label_draws_what_its_passes_draw_and_a_change_shows_at_once()
    {
        TestWindow.Open(W, H, "labels");
        try
        {
            Rlgl.DisableBackfaceCulling();
            var labels = Labels();
            // The later texts are loaded too: the 3 in "0:43" occurs in none of the first labels.
            using var fonts = FontSet.Load(null, [.. labels.Select(l => l.Text), "0:43", "물고기 111 / 2290"]);
            TestWindow.NeedFont(fonts);
            using var keeping = new TextPainter(fonts);
            uint[] shot = [];
            for (int f = 0; f < 4; f++) shot = Frame(keeping, labels);
            Assert.Equal(labels.Length, keeping.KeptCount);
            TestWindow.AssertKeptLooksDirect(Direct(fonts, labels), shot, "kept");

            // The new text shows in the very next frame, drawn in passes, and is kept again once it stays.
            labels[2].Text = "0:43";
            labels[1].Text = "물고기 111 / 2290";
            // Here the text stays and just the colour changes, the opposite of the other two
            // labels.
            labels[0].Fill = new Color(0.6f, 0.9f, 1f);
            TestWindow.AssertKeptLooksDirect(Direct(fonts, labels), Frame(keeping, labels), "just changed");
            for (int f = 0; f < 3; f++) shot = Frame(keeping, labels);
            Assert.Equal(labels.Length, keeping.KeptCount);
            TestWindow.AssertKeptLooksDirect(Direct(fonts, labels), shot, "changed and kept");
        }
        finally
        {
            CloseWindow();
        }
    }

    static uint[] Direct(FontSet fonts, Label[] labels)
    {
        using var painter = new TextPainter(fonts);
        return Frame(painter, labels, keep: false);
    }

    static uint[] Frame(TextPainter painter, Label[] labels, bool keep = true)
    {
        // Asked for again before each keeping frame; Direct passes false, so its painter draws in
        // passes.
        if (keep) painter.KeepLabels();
        BeginDrawing();
        ClearBackground(new Raylib_cs.Color(40, 90, 140, 255));
        // A picture under the labels, so their soft edges blend over detail.
        for (int i = 0; i < 12; i++) DrawRectangle(i * 53, 0, 27, H, new Raylib_cs.Color(i * 20, 200, 255 - i * 20, 255));
        foreach (var l in labels)
            painter.DrawBlock(l, l.Text, new TextBox(l.X, l.Y, 0f, 0f), l.Size, l.Size, Tidecatcher.Engine.TextAnchor.UpperLeft, false, false, 1f, l.Fill, l.Outline);
        // Read before EndDrawing, which swaps the buffers.
        var pixels = TestWindow.ReadScreen();
        EndDrawing();
        return pixels;
    }
}
