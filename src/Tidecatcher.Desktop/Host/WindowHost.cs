using System.Diagnostics;
using Raylib_cs;
using Tidecatcher.Game;
using static Raylib_cs.Raylib;

namespace Tidecatcher.Desktop;

/// <summary>
/// The game in a window: each frame reads input, steps the world by the real time that passed and
/// draws it. The window is resizable, F11 toggles full screen, and the frame rate follows the game.
/// </summary>
internal static class WindowHost
{
    public const string Title = "Tidecatcher";
    const int MinWindowSide = 160;
    /// <summary>Frames a second while the window is in the background: enough to notice it coming back.</summary>
    const int AwayFrameRate = 10;

    public static int Run(GameOptions options, ProfileFolder profile, TextWriter stderr)
    {
        NativeHeap.Tune();
        RaylibLog.Attach();
        using var audio = new RaylibAudioBackend(openDevice: AudioProbe.HasOutput());
        var app = GameApp.Create(options, audio, profile, DesktopRooms.For(options));
        var world = app.World;
        world.Resources.AddProvider(new KeptClips(Path.Combine(app.Device.PersistentDataPath, "cache")).Provide, first: true);

        // No vsync flag: the game's own frame rate paces the loop.
        SetConfigFlags(ConfigFlags.ResizableWindow);
        InitWindow(options.Width, options.Height, Title);
        if (!IsWindowReady())
        {
            stderr.WriteLine("tidecatcher: no window could be opened; is there a display (DISPLAY)? --headless runs without one.");
            return 1;
        }
        // Escape belongs to the game (pause); closing is the window's close button.
        SetExitKey(KeyboardKey.Null);
        SetWindowMinSize(MinWindowSide, MinWindowSide);
        Rlgl.DisableBackfaceCulling();

        var cache = Path.Combine(app.Device.PersistentDataPath, "cache");
        var fonts = FontSet.Load(ContentFolder.LocateSheets(), app.GlyphTexts().Append(TypableHangul.Text), Path.Combine(cache, "glyphs.txt"),
            typeof(GameApp).Assembly.ManifestModule.ModuleVersionId + "|" + typeof(WindowHost).Assembly.ManifestModule.ModuleVersionId
            + "|" + FontSet.FileStamp(app.Device.PersistentDataPath + CONST.dataFileName));
        var textures = new TextureCache { CaptionFont = fonts, Pixels = new PaintedPixels(cache) };
        var text = new TextPainter(fonts);
        var worldRenderer = new WorldRenderer(textures, text);
        var uiRenderer = new UiRenderer(textures, text);
        var input = new InputBridge();
        int exit = 0;
        try
        {
            world.Screen.Resize(GetScreenWidth(), GetScreenHeight());
            app.Start();

            int limit = options.Frames ?? int.MaxValue;
            int frames = 0, fps = -1;
            bool captured = false;
            var clock = Stopwatch.StartNew();
            double last = 0;
            var pause = new FocusPause();
            var pacer = new FramePacer();
            while (!WindowShouldClose() && !world.QuitRequested)
            {
                pacer.BeginFrame();
                int target = pause.Away ? AwayFrameRate : world.Clock.TargetFrameRate;
                if (target != fps)
                {
                    SetTargetFPS(options.Uncapped ? 0 : Math.Max(0, target));
                    fps = target;
                }
                if (IsKeyPressed(KeyboardKey.F11))
                {
                    pacer.ShowPending(null);
                    ToggleBorderlessWindowed();
                    world.Screen.FullScreen = IsWindowState(ConfigFlags.BorderlessWindowMode);
                }
                int w = GetScreenWidth(), h = GetScreenHeight();
                if (w != world.Screen.Width || h != world.Screen.Height) world.Screen.Resize(w, h);

                double now = clock.Elapsed.TotalSeconds;
                if (!pause.Update(world, IsWindowMinimized(), IsWindowFocused() || app.KeepsRunningUnfocused, now))
                {
                    // In the background: nothing steps; the window keeps its events and its last picture.
                    last = now;
                    audio.Tick();
                    pacer.ShowPending(null);
                    DrawFrame(world, worldRenderer, uiRenderer);
                    pacer.EndFrame(target, showNow: true, null);
                    continue;
                }

                var probe = FrameProbe.Current;
                probe?.BeginFrame();
                // Under --autoplay the bot owns the pointer and the steering.
                if (!options.Autoplay) input.Read(world.Input, world.Screen.Height);
                float dt = frames == 0 || options.Uncapped ? 1f / Math.Max(1, target) : (float)(now - last);
                last = now;
                world.Step(dt);
                audio.Tick();
                frames++;
                probe?.StepDone();

                bool lastFrame = frames >= limit || world.QuitRequested;
                bool capture = lastFrame && options.ScreenshotPath is not null;
                // What to draw is worked out before the frame still being filled in is shown.
                PrepareFrame(world, worldRenderer, uiRenderer);
                pacer.ShowPending(probe);
                IssueFrame(worldRenderer, uiRenderer);
                if (capture)
                {
                    captured = true;
                    if (!Capture(options.ScreenshotPath!, stderr)) exit = 1;
                }
                // The first and last frames are shown at once: the first is what a start is timed by.
                pacer.EndFrame(options.Uncapped ? 0 : target, showNow: frames == 1 || lastFrame, probe);
                probe?.EndFrame(world.Scenes.ActiveSceneName);
                if (world.Scenes.ActiveSceneName == InGameScene.SceneName)
                    CodeWarmup.Start(typeof(Tidecatcher.Engine.World).Assembly, typeof(GameApp).Assembly, typeof(WindowHost).Assembly);
                if (lastFrame) break;
            }
            pacer.ShowPending(null);
            // Closed before the frame count ran out: the screenshot shows the frame the player last saw.
            if (options.ScreenshotPath is not null && !captured)
            {
                DrawFrame(world, worldRenderer, uiRenderer);
                if (!Capture(options.ScreenshotPath, stderr)) exit = 1;
                EndDrawing();
            }
        }
        finally
        {
            app.Shutdown();
            uiRenderer.Dispose();
            worldRenderer.Dispose();
            textures.Dispose();
            fonts.Dispose();
            CloseWindow();
        }
        return exit;
    }

    /// <summary>Draws the world and the canvases; the caller ends the frame.</summary>
    static void DrawFrame(Tidecatcher.Engine.World world, WorldRenderer worldRenderer, UiRenderer uiRenderer)
    {
        PrepareFrame(world, worldRenderer, uiRenderer);
        IssueFrame(worldRenderer, uiRenderer);
    }

    /// <summary>Gathers what the frame draws: the world's cameras and renderers, the canvases' steps.</summary>
    static void PrepareFrame(Tidecatcher.Engine.World world, WorldRenderer worldRenderer, UiRenderer uiRenderer)
    {
        worldRenderer.Collect(world);
        uiRenderer.Gather(world, GetScreenWidth(), GetScreenHeight());
    }

    /// <summary>Draws what <see cref="PrepareFrame"/> gathered; the caller ends the frame.</summary>
    static void IssueFrame(WorldRenderer worldRenderer, UiRenderer uiRenderer)
    {
        int w = GetScreenWidth(), h = GetScreenHeight();
        worldRenderer.DrawOffscreen();
        BeginDrawing();
        // Under a UI that covers the screen with an opaque picture, the world would not be seen.
        if (!uiRenderer.CoversScreen)
        {
            worldRenderer.DrawScreen(w, h);
            if (!worldRenderer.DrewScreen) ClearBackground(Color.Black);
        }
        uiRenderer.Draw();
    }

    static bool Capture(string path, TextWriter stderr)
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"tidecatcher: screenshot folder cannot be made: {e.Message}");
            return false;
        }
        // The frame is still in raylib's batch; push it to the framebuffer before reading it back.
        Rlgl.DrawRenderBatchActive();
        var image = LoadImageFromScreen();
        bool ok = ExportImage(image, path);
        UnloadImage(image);
        if (!ok) stderr.WriteLine($"tidecatcher: the screenshot could not be written to {path}.");
        return ok;
    }
}
