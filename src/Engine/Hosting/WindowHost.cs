using System.Diagnostics;
using System.Runtime;
using Raylib_cs;

namespace VantrelRally.Engine;

/// <summary>
/// The frame loop in a desktop window: a resizable 1280 × 720 window (F11 or --fullscreen for full
/// screen), the logical resolution letterboxed into it without distortion, raylib input polled into
/// <see cref="Input"/>, frames paced to <see cref="Application.targetFrameRate"/>, a PNG of the last
/// frame on request, and a clean exit when the window closes or the session stops.
/// </summary>
public static partial class WindowHost
{
    private static readonly (Key key, KeyboardKey rl)[] KeyMap = BuildKeyMap();
    private static readonly bool[] Physical = new bool[(int)Key.Count];
    private static bool _mouseDown;
    private static Vector2 _mouseWindow = new(float.NaN);

    public const int IconSize = 64;

    private static unsafe void SetIcon(string file)
    {
        var pixels = SpriteImport.RasteriseIcon(file, IconSize);
        if (pixels == null) return;
        fixed (byte* p = pixels)
        {
            // The window system copies the picture: it need not outlive this call.
            Raylib.SetWindowIcon(new Raylib_cs.Image { Data = p, Width = IconSize, Height = IconSize, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
        }
    }

    private static bool _open;
    private static double _loadingShownAt;

    /// <summary>
    /// Opens the window and shows its loading frame; <see cref="Run"/> then uses that window. A game
    /// calls it as early in its start as it may, so the loading frame is up while the rest of the start
    /// (its content, the session) is made. 0, or the no-display exit code with the message given.
    /// </summary>
    public static int Open(HostOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (_open) return 0;
        SpriteImport.WarmUp();   // beside the window's opening
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(1280, 720, options.windowTitle);
        if (!Raylib.IsWindowReady())
        {
            // As the start-up display check says it: the environment, not the command line, is at fault.
            var message = NoDisplayMessage("the window system did not open the window");
            Console.Error.WriteLine(message);
            Log.Error(message);
            return NoDisplayExitCode;
        }
        _open = true;
        _loadingShownAt = 0;
        if (options.loadingFrame is { } loading)
        {
            DrawLoadingFrame(loading.sky, loading.ground);
            _loadingShownAt = HostSession.SinceProcessStart();
        }
        return 0;
    }

    /// <summary>Closes a window opened by <see cref="Open"/> whose game ended its start before running.</summary>
    public static void CloseIfOpen()
    {
        if (!_open) return;
        _open = false;
        Raylib.CloseWindow();
    }

    public static int Run(HostOptions options, HostSession session)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(session);
        int opened = Open(options);
        if (opened != 0) return opened;
        if (_loadingShownAt > 0) session.LoadingFrameShown(_loadingShownAt);
        Raylib.SetExitKey(KeyboardKey.Null);   // Escape is the game's back key
        // The icon's raster (the first drawing read in a process) waits until the first frame is up.
        string? icon = options.windowIconFile;
        Raylib.SetWindowMinSize(320, 180);
        if (options.fullscreen) ToggleFullscreen();

        Synth.Hold();
        var backend = new RaylibRenderBackend();
        RenderSystem.backend = backend;
        Application.isHeadless = false;
        // Taken at the end of the next drawn frame: the back buffer holds a frame only while it is drawn.
        session.takeScreenshot = backend.RequestScreenshot;

        var clock = Stopwatch.StartNew();
        double last = clock.Elapsed.TotalSeconds;
        int exit = 0;
        try
        {
            UpdateWindowSize();
            // The window's scale is known: art can rasterise on workers from the moment it is made.
            Texture2D.rasteriseAhead = true;
            while (!session.shouldStop)
            {
                if (Raylib.WindowShouldClose()) { Application.Quit(); break; }
                double frameStart = clock.Elapsed.TotalSeconds;
                float dt = (float)Math.Clamp(frameStart - last, 0.0, 0.1);
                last = frameStart;
                long alloc0 = GC.GetAllocatedBytesForCurrentThread();

                // The game may ask for full screen (its saved setting) as F11 does.
                if (Screen.fullScreen != IsFullscreen()) ToggleFullscreen();
                UpdateWindowSize();
                // A scripted run is driven by its script alone; the real devices stay out of it.
                if (!session.hasScript) PollInput();
                session.BeforeFrame();
                if (session.shouldStop) break;
                DrawFrame(dt);

                double workMs = (clock.Elapsed.TotalSeconds - frameStart) * 1000.0;
                long alloc = GC.GetAllocatedBytesForCurrentThread() - alloc0;
                session.AfterFrame(workMs, alloc);
                if (icon != null) { SetIcon(icon); icon = null; }
                TidyAfterLoad(frameStart);
                // A timedemo runs uncapped: the replay sets every frame's time itself.
                if (Application.targetFrameRate > 0 && !options.timedemo)
                {
                    double cpu = FramePacer.ThreadCpuSeconds();
                    FramePacer.WaitUntil(clock, frameStart + 1.0 / Application.targetFrameRate);
                    session.AfterPace((FramePacer.ThreadCpuSeconds() - cpu) * 1000.0);
                }
            }
            if (!string.IsNullOrEmpty(options.screenshotPath)) backend.RequestScreenshot(options.screenshotPath);
            if (backend.hasPendingScreenshots)
            {
                // The last frame has been shown already: draw it once more (nothing steps) to read it back.
                Raylib.BeginDrawing();
                Raylib.ClearBackground(Raylib_cs.Color.Black);
                RenderSystem.Redraw();
                Raylib.EndDrawing();
            }
        }
        catch (Exception e)
        {
            Log.Exception(e);
            exit = 1;
        }
        finally
        {
            Synth.Release();
            Texture2D.rasteriseAhead = false;
            session.Finish();
            backend.Shutdown();
            RenderSystem.backend = NullRenderBackend.Instance;
            _open = false;
            Raylib.CloseWindow();
        }
        return exit != 0 ? exit : Application.exitCode;
    }

    /// <summary>
    /// The first frame on screen, before anything is built: the sky over a band of ground, made of buffer
    /// clears alone (no shader to compile, no texture, nothing to rasterise), so it costs one present.
    /// The first scene's own frame replaces it.
    /// </summary>
    private static void DrawLoadingFrame(Color sky, Color ground)
    {
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        Raylib.BeginDrawing();
        Clear(sky);
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(0, 0, w, h / 4);   // from the bottom
        Clear(ground);
        Rlgl.DisableScissorTest();
        Raylib.EndDrawing();

        static void Clear(Color c)
        {
            uint rgba = DrawContext.Pack(c with { a = 1f });
            Rlgl.ClearColor((byte)rgba, (byte)(rgba >> 8), (byte)(rgba >> 16), 255);
            Rlgl.ClearScreenBuffers();
        }
    }

    private static Scene? _tidiedScene;
    private static int _sceneFrames;
    private static double _sceneShown;

    /// <summary>
    /// Once a scene's start is over (its art drawn and uploaded, which lets the pictures' pixels go), one
    /// full compacting collection gives back what the start used and left behind: the heap of a run
    /// start is two thirds garbage, which the collector would otherwise keep. The songs the scene asked
    /// for render after it (the background renderer is held till then), so their buffers do not come on
    /// top of the start's. The frame after that start is a few milliseconds longer, once a scene.
    /// </summary>
    private static void TidyAfterLoad(double now)
    {
        var scene = SceneManager.GetActiveScene();
        if (ReferenceEquals(scene, _tidiedScene))
        {
            // Pictures made again in play (their smaller copies, once a zoom shrinks them) leave their
            // pixels behind: gathered once they add up.
            if (GC.GetTotalMemory(false) > _heapAfterTidy + RegrowthCollected) Collect(scene, "the heap grew again");
            // The songs it asked for rendered since: their buffers go the same way, once.
            if (_songsTidy >= 0 && Synth.isIdle)
            {
                if (Synth.renderedCount != _songsTidy) Collect(scene, "its songs rendered");
                _songsTidy = -1;
            }
            return;
        }
        if (_sceneFrames++ == 0)
        {
            _sceneShown = now;
            Synth.Hold();
        }
        bool startOver = _sceneFrames > 2 && !Texture2D.anyWaiting;
        if (!startOver && now - _sceneShown < TidyAtLatest) return;
        _tidiedScene = scene;
        int framesSeen = _sceneFrames;
        _sceneFrames = 0;
        Collect(scene, string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{framesSeen} frames"));
        _songsTidy = Synth.renderedCount;
        Synth.Release();
    }

    // The background renderer's count when the scene's start was collected; -1: nothing left to do.
    private static int _songsTidy = -1;

    // The managed heap after the last collection here, and the growth past it that calls for another.
    private static long _heapAfterTidy = long.MaxValue / 2;
    private const long RegrowthCollected = 24L << 20;

    private static void Collect(Scene scene, string after)
    {
        long t0 = Stopwatch.GetTimestamp();
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        _heapAfterTidy = GC.GetTotalMemory(false);
        Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"Scene '{scene.name}' tidied after {after}: {Stopwatch.GetElapsedTime(t0).TotalMilliseconds:0.0} ms, heap {GC.GetTotalMemory(false) / 1048576.0:0.0} MB"));
    }

    /// <summary>Seconds after a scene's first frame when it is tidied even if its art is still rasterising.</summary>
    private const double TidyAtLatest = 3.0;

    /// <summary>One frame into the window: stepped, drawn and presented.</summary>
    internal static void DrawFrame(float dt)
    {
        Raylib.BeginDrawing();
        // The frame clears its own box; the window is cleared only for the bars around it.
        if (RenderSystem.targetWidth < Raylib.GetScreenWidth() || RenderSystem.targetHeight < Raylib.GetScreenHeight())
            Raylib.ClearBackground(Raylib_cs.Color.Black);
        EngineLoop.RunFrame(dt);
        Raylib.EndDrawing();
    }

    private static void ToggleFullscreen()
    {
        Raylib.ToggleBorderlessWindowed();
        // What the window really did: a request it cannot meet is not retried every frame.
        Screen.fullScreen = IsFullscreen();
    }

    private static bool IsFullscreen() => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    internal static void UpdateWindowSize()
    {
        Screen.windowWidth = Math.Max(1, Raylib.GetRenderWidth());
        Screen.windowHeight = Math.Max(1, Raylib.GetRenderHeight());
    }

    /// <summary>Where the letterboxed target sits in the window, in window pixels.</summary>
    internal static (float x, float y, float w, float h) ContentBox(int windowW, int windowH, int logicalW, int logicalH)
    {
        float s = MathF.Min(windowW / (float)logicalW, windowH / (float)logicalH);
        float w = MathF.Round(logicalW * s), h = MathF.Round(logicalH * s);
        return (MathF.Floor((windowW - w) * 0.5f), MathF.Floor((windowH - h) * 0.5f), w, h);
    }

    /// <summary>A window position (pixels, y-down) in logical screen coordinates (y-up).</summary>
    internal static Vector2 WindowToLogical(Vector2 window, int windowW, int windowH, int logicalW, int logicalH)
    {
        var (x, y, w, h) = ContentBox(windowW, windowH, logicalW, logicalH);
        float lx = (window.X - x) / w * logicalW;
        float ly = logicalH - (window.Y - y) / h * logicalH;
        return new Vector2(lx, ly);
    }

    // ---- input --------------------------------------------------------------------------

    private static readonly (PadButton pad, GamepadButton rl)[] PadMap =
    {
        (PadButton.A, GamepadButton.RightFaceDown), (PadButton.B, GamepadButton.RightFaceRight),
        (PadButton.X, GamepadButton.RightFaceLeft), (PadButton.Y, GamepadButton.RightFaceUp),
        (PadButton.Start, GamepadButton.MiddleRight), (PadButton.Back, GamepadButton.MiddleLeft),
        (PadButton.LB, GamepadButton.LeftTrigger1), (PadButton.RB, GamepadButton.RightTrigger1),
        (PadButton.DpadUp, GamepadButton.LeftFaceUp), (PadButton.DpadDown, GamepadButton.LeftFaceDown),
        (PadButton.DpadLeft, GamepadButton.LeftFaceLeft), (PadButton.DpadRight, GamepadButton.LeftFaceRight),
    };
    private static readonly bool[] PadPhysical = new bool[(int)PadButton.Count];
    private static readonly float[] AxisPhysical = new float[(int)PadAxis.Count];
    private static bool _padPhysical;

    /// <summary>Pad 0, looked for every frame so a pad plugged in or out while the game runs is picked up.</summary>
    private static void PollPad()
    {
        bool pad = Raylib.IsGamepadAvailable(0);
        if (pad != _padPhysical)
        {
            _padPhysical = pad;
            Input.SetPadConnected(pad);
            Array.Clear(PadPhysical);
            Array.Clear(AxisPhysical);
            Log.Info(pad ? "Gamepad connected: " + Raylib.GetGamepadName_(0) : "Gamepad disconnected");
        }
        if (!pad) return;
        foreach (var (b, rl) in PadMap)
        {
            bool down = Raylib.IsGamepadButtonDown(0, rl);
            if (down == PadPhysical[(int)b]) continue;
            PadPhysical[(int)b] = down;
            Input.SetPadButton(b, down);
        }
        SetAxis(PadAxis.LeftX, Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX));
        SetAxis(PadAxis.LeftY, Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY));
        // A digital trigger counts as fully pulled.
        SetAxis(PadAxis.LT, Raylib.IsGamepadButtonDown(0, GamepadButton.LeftTrigger2) ? 1f : GamepadMapping.TriggerTravel(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftTrigger)));
        SetAxis(PadAxis.RT, Raylib.IsGamepadButtonDown(0, GamepadButton.RightTrigger2) ? 1f : GamepadMapping.TriggerTravel(Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightTrigger)));
    }

    private static void SetAxis(PadAxis a, float v)
    {
        if (v == AxisPhysical[(int)a]) return;
        AxisPhysical[(int)a] = v;
        Input.SetPadAxis(a, v);
    }

    private static (Key, KeyboardKey)[] BuildKeyMap()
    {
        var list = new List<(Key, KeyboardKey)>
        {
            (Key.Escape, KeyboardKey.Escape), (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right),
            (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down), (Key.Space, KeyboardKey.Space),
            (Key.Enter, KeyboardKey.Enter), (Key.Backspace, KeyboardKey.Backspace), (Key.Tab, KeyboardKey.Tab),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
        };
        for (int i = 0; i < 26; i++) list.Add((Key.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) list.Add((Key.Alpha0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++) list.Add((Key.F1 + i, KeyboardKey.F1 + i));
        return list.ToArray();
    }

    /// <summary>
    /// Copies device state into Input, but only on changes: a script may hold a key or the pointer
    /// that the real devices leave alone, and that must survive the next poll.
    /// </summary>
    private static void PollInput()
    {
        if (Raylib.IsKeyPressed(KeyboardKey.F11)) ToggleFullscreen();
        foreach (var (key, rl) in KeyMap)
        {
            bool down = Raylib.IsKeyDown(rl);
            if (down != Physical[(int)key])
            {
                Physical[(int)key] = down;
                Input.SetKey(key, down);
            }
        }
        PollPad();

        var mouse = Raylib.GetMousePosition();
        // Mouse coordinates are in screen (not render) pixels; scale for high-DPI windows.
        float sx = Screen.windowWidth / (float)Math.Max(1, Raylib.GetScreenWidth());
        float sy = Screen.windowHeight / (float)Math.Max(1, Raylib.GetScreenHeight());
        var win = new Vector2(mouse.X * sx, mouse.Y * sy);
        bool mdown = Raylib.IsMouseButtonDown(MouseButton.Left);
        if (win != _mouseWindow || mdown != _mouseDown)
        {
            bool moved = win != _mouseWindow;
            _mouseWindow = win;
            var logical = WindowToLogical(win, Screen.windowWidth, Screen.windowHeight, Screen.width, Screen.height);
            if (mdown != _mouseDown) { _mouseDown = mdown; Input.SetPointer(logical, mdown); }
            else if (moved) Input.SetPointerPosition(logical);
        }
        float wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0) Input.SetScroll(wheel);
    }

}
