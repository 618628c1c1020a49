/*
 * Exercises TextureCache with sprites whose paint callbacks count their runs or give known pixels.
 * Textures reach the cache in three ways: TryGet on first use, PaintAhead on a worker, or
 * PrepareScene for what the loaded scene holds. The tests check that these ways share one
 * painting, give the same pixels, and release what a new scene no longer holds. InWindow wraps
 * each test body, because uploading and reading textures needs an open GL context.
 */
using Raylib_cs;
using Tidecatcher.Engine;
using static Raylib_cs.Raylib;

namespace Tidecatcher.Desktop.Tests;

/// <summary>
/// Sprite textures: a picture painted ahead on another thread is used as it is, never painted twice; a
/// scene's pictures are made as it loads, and those of a scene left behind are let go.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class TextureCacheTests
{
    [Fact]
    public void A_sprite_painted_ahead_is_uploaded_once_from_that_painting()
    {
        InWindow(() =>
        {
            int painted = 0;
            Sprite Make(string name, uint colour) => new(name, 16, 8, () =>
            {
                // Painting may run on a worker, so the count is raised atomically.
                Interlocked.Increment(ref painted);
                var p = new PixelBuffer(16, 8);
                Array.Fill(p.Pixels, colour);
                return p;
            });
            using var textures = new TextureCache();
            var ahead = Make("ahead", 0xFF2040A0u);
            // The top byte is alpha: 0x80 here makes the picture see-through, while 0xFF above is
            // opaque.
            var glass = Make("glass", 0x802040A0u);

            Assert.False(textures.IsReady(ahead));
            textures.PaintAhead(ahead);
            // Asking again must not start a second painting; the count of 1 below would show it.
            textures.PaintAhead(ahead);
            // Waits up to 30 seconds for the worker, so that TryGet finds the painting done
            // instead of starting one itself.
            SpinWait.SpinUntil(() => textures.IsReady(ahead), TimeSpan.FromSeconds(30));
            Assert.True(textures.TryGet(ahead, out var tex));
            Assert.Equal((16, 8), (tex.Width, tex.Height));
            Assert.True(textures.TryGet(ahead, out _));
            Assert.Equal(1, painted);

            // Painted on first use when nobody painted it ahead; only a picture with no see-through pixel counts as opaque.
            Assert.True(textures.IsOpaque(ahead));
            Assert.False(textures.IsOpaque(glass));
            // One painting for each of the two sprites: IsOpaque on the first reused the painting
            // it already had.
            Assert.Equal(2, painted);
            // A sprite without a paint callback has nothing to upload, so TryGet answers false.
            Assert.False(textures.TryGet(new Sprite("unpainted", 4, 4), out _));
        });
    }

    [Fact]
    public void A_scene_s_pictures_are_all_made_as_it_loads_also_idle_ones_and_skins_not_worn()
    {
        InWindow(() =>
        {
            var world = NewWorld();
            static Sprite Make(string name) => new(name, 8, 8, () => new PixelBuffer(8, 8));
            Sprite worn = Make("worn"), stunned = Make("stunned"), idle = Make("idle");
            var craft = new GameObject("craft").AddComponent<SkeletonAnimation>();
            craft.AddSlot("body", "skin");
            // Both attachments share the slot and the name and differ just by skin. With skin01
            // set, the stunned picture can be reached only through the skin that is not worn.
            craft.AddAttachment("skin01", "body", new SkeletonAttachment("skin", worn, default));
            craft.AddAttachment("skin02", "body", new SkeletonAttachment("skin", stunned, default));
            craft.SetSkin("skin01");
            // A picture the scene holds for later, under an inactive parent.
            var holder = new GameObject("held");
            // Switched off before the child is added, so the fish is never active in the scene.
            holder.SetActive(false);
            new GameObject("fish", holder.Transform).AddComponent(new SpriteRenderer { Sprite = idle });

            using var textures = new TextureCache();
            textures.PrepareScene(world);

            Assert.True(textures.IsReady(worn));
            Assert.True(textures.IsReady(stunned), "a skin put on later would be painted in the middle of play");
            Assert.True(textures.IsReady(idle), "an idle picture would be painted the frame it first shows");
        });
    }

    [Fact]
    public void A_new_scene_lets_go_of_the_pictures_only_the_last_one_held()
    {
        InWindow(() =>
        {
            var world = NewWorld();
            int paintings = 0;
            Sprite Make(string name) => new(name, 8, 8, () =>
            {
                Interlocked.Increment(ref paintings);
                return new PixelBuffer(8, 8);
            });
            Sprite lobbyOnly = Make("lobby"), both = Make("button"), stageOnly = Make("sea");
            static void Show(params Sprite[] sprites)
            {
                // Loading a scene again builds new objects around the same Sprite instances, which
                // lets the cache recognise a picture across scenes.
                foreach (var s in sprites) new GameObject(s.Name).AddComponent(new SpriteRenderer { Sprite = s });
            }
            world.Scenes.Register("Lobby", () => Show(lobbyOnly, both));
            world.Scenes.Register("Stage", () => Show(both, stageOnly));

            using var textures = new TextureCache();
            world.Scenes.LoadSceneNow("Lobby");
            // PrepareScene has to follow the load, as it works from what the world holds at that
            // moment.
            textures.PrepareScene(world);
            Assert.True(textures.TryGet(both, out var kept));
            world.Scenes.LoadSceneNow("Stage");
            textures.PrepareScene(world);

            Assert.False(textures.IsReady(lobbyOnly), "the lobby's picture stays in memory through the stage");
            Assert.True(textures.IsReady(stageOnly));
            Assert.True(textures.TryGet(both, out var still));
            Assert.Equal(kept.Id, still.Id); // a picture both scenes show is not made again
            // Lobby, button and sea, once each. The count is taken before the return to the lobby,
            // which paints that picture again.
            Assert.Equal(3, paintings);

            world.Scenes.LoadSceneNow("Lobby");
            textures.PrepareScene(world);
            Assert.True(textures.IsReady(lobbyOnly), "a picture let go is made again when its scene comes back");
            Assert.False(textures.IsReady(stageOnly));
        });
    }

    // how the picture is made: on the window's thread when first drawn, with the scene on workers, ahead on a worker
    public static TheoryData<string> Ways => new() { "drawn", "scene", "ahead" };

    /// <summary>
    /// The expected pixels come from a cache that paints and captions the card on first use. A
    /// second cache then makes an equal card in the given way, and the two must match exactly.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(Ways))]
    public unsafe void A_captioned_picture_made_on_workers_is_the_one_made_on_the_window_s_thread(string way)
    {
        InWindow(() =>
        {
            var caption = new SpriteCaption("보물 상자 Chest", 0.5f, 0.5f, 30f, Engine.Color.White, new Engine.Color(0.1f, 0.2f, 0.5f, 1f));
            using var fonts = FontSet.Load(null, [caption.Text]);
            TestWindow.NeedFont(fonts);
            // Gives a new sprite per call, so the two caches share the font and the caption but no
            // painting.
            Sprite Card()
            {
                var card = new Sprite("card", 160, 64, () =>
                {
                    var px = new PixelBuffer(160, 64);
                    // A varied pattern, so a shifted or wrongly blended caption changes pixels: i
                    // = 1 gives 0xFF1E3779. The mask holds each colour channel to 127 at most, so
                    // pure white in the result can come only from the caption.
                    for (int i = 0; i < px.Pixels.Length; i++) px.Pixels[i] = 0xFF000000u | (uint)(i * 2654435761u >> 8 & 0x7F7F7F);
                    return px;
                });
                card.Captions.Add(caption);
                return card;
            }
            uint[] Read(TextureCache cache, Sprite sprite)
            {
                Assert.True(cache.TryGet(sprite, out var tex));
                var image = LoadImageFromTexture(tex);
                var read = new uint[image.Width * image.Height];
                // The image is native memory that UnloadImage frees, so its pixels are copied out
                // first.
                fixed (uint* p = read) Buffer.MemoryCopy(image.Data, p, read.Length * 4L, read.Length * 4L);
                UnloadImage(image);
                return read;
            }

            using var direct = new TextureCache { CaptionFont = fonts };
            var expected = Read(direct, Card());
            Assert.Contains(expected, p => (p & 0xFFFFFF) == 0xFFFFFF); // the caption's white letters are there

            using var textures = new TextureCache { CaptionFont = fonts };
            var card = Card();
            // For "drawn" neither branch runs, and TryGet inside Read makes the picture.
            if (way == "scene")
            {
                var world = NewWorld();
                world.Scenes.Register("Cards", () => new GameObject("card").AddComponent(new SpriteRenderer { Sprite = card }));
                world.Scenes.LoadSceneNow("Cards");
                textures.PrepareScene(world);
                // Checked before Read, whose TryGet would otherwise paint a missing picture and
                // hide that the scene did not prepare it.
                Assert.True(textures.IsReady(card));
            }
            else if (way == "ahead")
            {
                textures.PaintAhead(card);
                SpinWait.SpinUntil(() => textures.IsReady(card), TimeSpan.FromSeconds(30));
            }
            Assert.Equal(expected, Read(textures, card));
        });
    }

    /// <summary>Runs the body with a small window open, whose GL context textures need.</summary>
    static void InWindow(Action body)
    {
        TestWindow.Open(320, 200, "textures");
        try
        {
            // The caches and fonts are declared with using inside the body, so they are disposed
            // before CloseWindow takes the GL context away. The finally closes the window after a
            // failed assertion too, leaving raylib free for the next test.
            body();
        }
        finally
        {
            CloseWindow();
        }
    }

    static World NewWorld() => new(new WorldOptions { Settings = new MemorySettingsStore(), Seed = 7, ScreenWidth = 320, ScreenHeight = 200 });
}
