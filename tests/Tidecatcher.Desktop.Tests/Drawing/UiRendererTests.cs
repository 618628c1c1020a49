/*
 * Draws one canvas through a long-lived UiRenderer, which can keep its picture between frames, and
 * through new renderers, which have no earlier frame to reuse. Scene builds the canvas and hands
 * back the two parts the test will change, and Frame draws it once and returns the pixels. The two
 * results are compared when the scene is still, in the first frame after a change, and once it has
 * settled again.
 */
using System.Numerics;
using Raylib_cs;
using Tidecatcher.Engine;
using static Raylib_cs.Raylib;
using Color = Tidecatcher.Engine.Color;
using Image = Tidecatcher.Engine.Image;

namespace Tidecatcher.Desktop.Tests;

/// <summary>The UI drawn from its kept picture looks as it does drawn step by step, also right after it changes.</summary>
[Collection(WindowCollection.Name)]
public sealed class UiRendererTests
{
    const int W = 640, H = 360;

    static (World world, Text title, Image middle) Scene()
    {
        Debug.ConsoleEnabled = false;
        var world = new World(new WorldOptions { Settings = new MemorySettingsStore(), Seed = 7, ScreenWidth = W, ScreenHeight = H });
        // CreateUI takes no world, so this one must be current before the first object is made.
        world.MakeCurrent();
        var canvas = GameObject.CreateUI("Canvas");
        canvas.AddComponent<Canvas>();
        var back = GameObject.CreateUI("back", canvas.Transform);
        back.RectTransform.Stretch();
        back.AddComponent(new Image { Color = new Color(0.2f, 0.4f, 0.6f) });
        var dot = new Sprite("dot", 32, 32, () =>
        {
            var p = new PixelBuffer(32, 32);
            for (int y = 0; y < 32; y++)
                for (int x = 0; x < 32; x++)
                    p[x, y] = (x - 16) * (x - 16) + (y - 16) * (y - 16) < 200 ? 0xFF30C0F0u : 0u;
            return p;
        });
        Image middle = null!;
        for (int i = 0; i < 16; i++)
        {
            var go = GameObject.CreateUI("item" + i, canvas.Transform);
            // Three rows, with x going from -560 to 565 in steps of 75. Item 8, the one returned,
            // lands at (40, 150).
            go.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(-560 + i * 75, (i % 3 - 1) * 150), new Vector2(70, 70));
            // Alternates sprites with plain rounded boxes, and alpha steps through 0.5, 0.65, 0.8
            // and 0.95, so blending is compared as well.
            var img = go.AddComponent(new Image { Sprite = i % 2 == 0 ? dot : null, Color = new Color(1f, 0.8f, 0.3f, 0.5f + i % 4 * 0.15f), CornerRadius = i % 2 == 0 ? 0 : 12 });
            if (i == 8) middle = img;
        }
        var clip = GameObject.CreateUI("clip", canvas.Transform);
        clip.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -250), new Vector2(400, 60));
        clip.AddComponent<RectMask2D>();
        var wide = GameObject.CreateUI("wide", clip.Transform);
        // Larger than its mask by 250 on the left and right and 30 above and below, so the
        // clipping has something to cut on all four sides.
        wide.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900, 120));
        wide.AddComponent(new Image { Color = new Color(0.9f, 0.2f, 0.4f, 0.8f) });
        var label = GameObject.CreateUI("title", canvas.Transform);
        label.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 250), new Vector2(900, 120));
        var title = label.AddComponent(new Text { Value = "Tidecatcher 물고기", FontSize = 64, Color = Color.White, OutlineColor = new Color(0.1f, 0.1f, 0.3f) });
        var dim = GameObject.CreateUI("dim", canvas.Transform);
        dim.RectTransform.Stretch();
        dim.AddComponent(new Image { Color = new Color(0f, 0f, 0f, 0.35f) });
        return (world, title, middle);
    }

    [Fact]
    public void The_kept_picture_draws_what_the_steps_draw()
    {
        TestWindow.Open(W, H, "ui");
        try
        {
            Rlgl.DisableBackfaceCulling();
            var (world, title, middle) = Scene();
            // Loaded with the later title too, so its glyphs are there when the text changes.
            using var fonts = FontSet.Load(null, [title.Value, "changed 바다"]);
            using var textures = new TextureCache();
            var text = new TextPainter(fonts);
            var kept = new UiRenderer(textures, text);
            uint[] shot = [];
            // The same renderer sees four unchanged frames, and the last one is compared.
            for (int f = 0; f < 4; f++) shot = Frame(world, kept);
            TestWindow.AssertKeptLooksDirect(Frame(world, new UiRenderer(textures, new TextPainter(fonts))), shot, "still");

            // A change shows in the very next frame, and again once it is kept.
            middle.Color = new Color(0.1f, 1f, 0.2f);
            title.Value = "changed 바다";
            TestWindow.AssertKeptLooksDirect(Frame(world, new UiRenderer(textures, new TextPainter(fonts))), Frame(world, kept), "just changed");
            for (int f = 0; f < 3; f++) shot = Frame(world, kept);
            TestWindow.AssertKeptLooksDirect(Frame(world, new UiRenderer(textures, new TextPainter(fonts))), shot, "changed and kept");
            // Released while the window, and with it the GL context, is still open.
            kept.Dispose();
        }
        finally
        {
            CloseWindow();
        }
    }

    static uint[] Frame(World world, UiRenderer ui)
    {
        BeginDrawing();
        ClearBackground(new Raylib_cs.Color(10, 20, 30, 255));
        ui.Draw(world, W, H);
        // Taken before EndDrawing swaps the buffers.
        var pixels = TestWindow.ReadScreen();
        EndDrawing();
        return pixels;
    }
}
