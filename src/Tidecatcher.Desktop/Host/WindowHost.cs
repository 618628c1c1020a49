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
    // Frames after which a scene has settled: its pictures are made and its shaders compiled.
    const int SettledFrames = 300;

    public const string Title = "Tidecatcher";
    const int MinWindowSide = 160;
    /// <summary>Frames a second while the window is in the background: enough to notice it coming back.</summary>
    const int AwayFrameRate = 10;

    public static int Run(GameOptions options, ProfileFolder profile, TextWriter stderr)
    {
        NativeHeap.Tune();
        RasteriserThreads.Limit();
        RaylibLog.Attach();
        // Opening the window and making the game are the two slow steps of a start and need nothing of
        // each other: the game is made, and its first scene built, on a worker while this thread opens
        // the window, whose GL context stays here with everything drawn.
        var starting = Task.Run(() => Begin(options, profile));

        // No vsync flag: the game's own frame rate paces the loop.
        SetConfigFlags(ConfigFlags.ResizableWindow);
        ColourOnlyWindow.Apply();
        InitWindow(options.Width, options.Height, Title);
        if (!IsWindowReady())
        {
            Abandon(starting);
            stderr.WriteLine("tidecatcher: no window could be opened; is there a display (DISPLAY)? --headless runs without one.");
            return 1;
        }
        // Escape belongs to the game (pause); closing is the window's close button.
        SetExitKey(KeyboardKey.Null);
        SetWindowMinSize(MinWindowSide, MinWindowSide);
        Rlgl.DisableBackfaceCulling();

        Started started;
        try
        {
            started = starting.GetAwaiter().GetResult();
        }
        catch
        {
            CloseWindow();
            throw;
        }
        // The game's world and what it set for its flow (the world behind the static facades) carry on here.
        ExecutionContext.Restore(started.Flow);
        using var audio = started.Audio;
        var app = started.App;
        var world = app.World;
        var fonts = FontSet.Upload(started.Font.GetAwaiter().GetResult());
        var textures = started.Textures;
        textures.CaptionFont = fonts;
        var text = new TextPainter(fonts);
        var worldRenderer = new WorldRenderer(textures, text);
        var uiRenderer = new UiRenderer(textures, text);
        var input = new InputBridge();
        int exit = 0;
        try
        {
            started.StartFailure?.Throw();
            world.Screen.Resize(GetScreenWidth(), GetScreenHeight());
            if (FrameProbe.Current is { } watching) world.Scenes.SceneLoaded += _ => watching.SceneLoaded();

            int limit = options.Frames ?? int.MaxValue;
            int frames = 0, fps = -1, sceneFrames = 0;
            string? scene = null;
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
                    DrawFrame(world, worldRenderer, uiRenderer, text);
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
                PrepareFrame(world, worldRenderer, uiRenderer, text);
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
                // Once a scene has run a few seconds the GL driver has compiled what it draws; the heap it
                // churned through meanwhile is handed back rather than kept for a peak later in the scene.
                if (world.Scenes.ActiveSceneName != scene)
                {
                    scene = world.Scenes.ActiveSceneName;
                    sceneFrames = 0;
                }
                if (++sceneFrames == SettledFrames) NativeHeap.Trim();
                if (!CodeWarmup.Started && world.Scenes.ActiveSceneName == InGameScene.SceneName)
                    CodeWarmup.Start(WarmFirstUses, typeof(Tidecatcher.Engine.World).Assembly, typeof(GameApp).Assembly, typeof(WindowHost).Assembly);
                if (lastFrame) break;
            }
            pacer.ShowPending(null);
            // Closed before the frame count ran out: the screenshot shows the frame the player last saw.
            if (options.ScreenshotPath is not null && !captured)
            {
                DrawFrame(world, worldRenderer, uiRenderer, text);
                if (!Capture(options.ScreenshotPath, stderr)) exit = 1;
                EndDrawing();
            }
        }
        finally
        {
            app.Shutdown();
            uiRenderer.Dispose();
            worldRenderer.Dispose();
            text.Dispose();
            textures.Dispose();
            fonts.Dispose();
            CloseWindow();
        }
        return exit;
    }

    /// <summary>What the warm-up runs after compiling: the first save's and the first masked view's code.</summary>
    static void WarmFirstUses()
    {
        StoredForms.Warm();
        UiRenderer.WarmClips();
    }

    /// <summary>The game made on the start-up worker, with its font's glyphs packed beside it.</summary>
    sealed record Started(RaylibAudioBackend Audio, GameApp App, Task<FontSet.Packed?> Font, TextureCache Textures, ExecutionContext Flow,
        System.Runtime.ExceptionServices.ExceptionDispatchInfo? StartFailure);

    /// <summary>Pixels of the start scene read ahead, all at once: about a splash's worth (a screen and a half).</summary>
    const long AheadPixels = 3L << 19;

    static string CacheFolder(GameApp app) => Path.Combine(app.Device.PersistentDataPath, "cache");

    /// <summary>
    /// The start-up worker: sound, the game, its start scene, and the font's glyphs packed on a further
    /// worker once the game can say which texts it shows. None of it touches the window.
    /// </summary>
    static Started Begin(GameOptions options, ProfileFolder profile)
    {
        var audio = new RaylibAudioBackend(openDevice: AudioProbe.HasOutput());
        try
        {
            // A save flushed to disk would otherwise stop the frame that makes it (a run's end, a purchase).
            var app = GameApp.Create(options, audio, profile, DesktopRooms.For(options), backgroundSaves: true);
            // The tables are the slowest part of the first scene's start: parsed on a worker meanwhile.
            GameDataManager.ParseAhead();
            var cache = CacheFolder(app);
            app.World.Resources.AddProvider(new KeptClips(cache).Provide, first: true);
            // Gathered here, before the start scene runs, since reading the tables is not safe beside it.
            var sheets = ContentFolder.LocateSheets();
            var glyphFile = Path.Combine(cache, "glyphs.txt");
            var stamp = typeof(GameApp).Assembly.ManifestModule.ModuleVersionId + "|" + typeof(WindowHost).Assembly.ManifestModule.ModuleVersionId
                + "|" + FontSet.FileStamp(app.Device.PersistentDataPath + CONST.dataFileName);
            var glyphs = FontSet.Glyphs(sheets, app.GlyphTexts().Append(TypableHangul.Text), glyphFile, stamp);
            var font = Task.Run(() => FontSet.Pack(glyphs));
            System.Runtime.ExceptionServices.ExceptionDispatchInfo? failure = null;
            try
            {
                app.Start();
            }
            catch (Exception e)
            {
                // Thrown on the window's thread, inside the frame loop's clean-up, as if it had started there.
                failure = System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e);
            }
            // The first pictures are read (or painted) while the window is still opening.
            var textures = new TextureCache { Pixels = new PaintedPixels(cache) };
            if (failure is null) textures.PaintAheadScene(app.World, AheadPixels);
            return new Started(audio, app, font, textures, ExecutionContext.Capture()!, failure);
        }
        catch
        {
            audio.Dispose();
            throw;
        }
    }

    /// <summary>Waits out a start-up that will not be used and lets go of what it made.</summary>
    static void Abandon(Task<Started> starting)
    {
        try
        {
            var started = starting.GetAwaiter().GetResult();
            started.Font.GetAwaiter().GetResult()?.Dispose();
            started.Textures.Dispose();
            started.Audio.Dispose();
        }
        catch (Exception)
        {
            // The window's failure is what the player is told about.
        }
    }

    /// <summary>Draws the world and the canvases; the caller ends the frame.</summary>
    static void DrawFrame(Tidecatcher.Engine.World world, WorldRenderer worldRenderer, UiRenderer uiRenderer, TextPainter text)
    {
        PrepareFrame(world, worldRenderer, uiRenderer, text);
        IssueFrame(worldRenderer, uiRenderer);
    }

    /// <summary>Gathers what the frame draws (the world's cameras and renderers, the canvases' steps) and makes the labels' kept pictures.</summary>
    static void PrepareFrame(Tidecatcher.Engine.World world, WorldRenderer worldRenderer, UiRenderer uiRenderer, TextPainter text)
    {
        worldRenderer.Collect(world);
        // The sky's kept copy and the UI's kept picture are both screen-sized: one at a time.
        worldRenderer.Prepare(GetScreenWidth(), GetScreenHeight(), keepCover: !uiRenderer.HoldsPicture);
        uiRenderer.Gather(world, GetScreenWidth(), GetScreenHeight());
        text.KeepLabels();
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
