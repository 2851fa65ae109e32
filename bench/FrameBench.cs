/*
 * Times three kinds of frame in one window, one block after another, so their medians can be
 * compared under the same conditions. Run parses the arguments, loads the scene, warms it up and
 * captures one engine frame into a RawFrame; Replay then sends that frame's steps through rlgl,
 * and DifferentPixels must find the two pictures identical before anything is timed. Detail and
 * Floor replay the same captured steps with parts left out, so they depend on the capture and on
 * the GL objects it names still being alive. Time and Quantile turn frames into samples and
 * samples into the printed figures. PngDiff is a separate entry point that compares two picture
 * files and opens no window.
 */
using System.Diagnostics;
using System.Globalization;
using Raylib_cs;
using VantrelRally.Engine;

namespace VantrelRally.Bench;

/// <summary>
/// The window frame against its floor. In one window it alternates blocks of the run scene's frames
/// (car and stage chosen, gas held, stepped at 1/60 s, drawn and presented) with bare frames (clear
/// and present only) and with a raw replay of one captured run frame (the same GL work sent with
/// plain rlgl calls, no engine), timing each frame from its start to the end of its present.
/// Prints the medians, then "replay run/raw" and, last, "ratio run/bare".
/// Usage: frame [--stage N] [--car N] [--blocks N] [--frames N per block] [--warm SECONDS] [--quality low|high] [--detail] [--floor] [--shot FILE.png]
/// (--detail first lists each step of the captured frame with what leaving it out of the replay saves;
/// --floor times what a frame cannot go below on this GL: one full-screen quad in each state, and the
/// captured frame without its text, its HUD or its world; --shot writes the captured frame's picture).
/// </summary>
public static class FrameBench
{
    /// <summary>
    /// Returns 0 after a completed measurement, 1 when there is no window or the replay does not
    /// match, and 2 for bad arguments or an unknown car or stage.
    /// </summary>
    public static int Run(string[] args)
    {
        int stage = 1, car = 1, blocks = 15, perBlock = 20;
        float warm = 3f;
        bool detail = false, floor = false;
        string? shot = null;
        var ci = CultureInfo.InvariantCulture;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--detail") { detail = true; continue; }
            if (args[i] == "--floor") { floor = true; continue; }
            if (args[i] == "--shot" && i + 1 < args.Length) { shot = args[++i]; continue; }
            // A value other than low or high fails this test and falls through to the switch
            // below, whose default arm rejects it with the usage line. A trailing --shot or
            // --quality ends up there too.
            if (args[i] == "--quality" && i + 1 < args.Length && args[i + 1] is "low" or "high")
            {
                GameSettings.commandLineQuality = args[++i] == "low" ? GraphicsQuality.Low : GraphicsQuality.High;
                continue;
            }
            // Null when the option is the last argument; TryParse returns false for null, so
            // "--stage" with nothing after it is reported as a bad argument.
            string? v = i + 1 < args.Length ? args[i + 1] : null;
            bool ok = args[i] switch
            {
                "--stage" => int.TryParse(v, NumberStyles.Integer, ci, out stage) && stage >= 1,
                "--car" => int.TryParse(v, NumberStyles.Integer, ci, out car) && car >= 1,
                "--blocks" => int.TryParse(v, NumberStyles.Integer, ci, out blocks) && blocks >= 1,
                "--frames" => int.TryParse(v, NumberStyles.Integer, ci, out perBlock) && perBlock >= 1,
                "--warm" => float.TryParse(v, NumberStyles.Float, ci, out warm) && warm >= 0 && float.IsFinite(warm),
                _ => false,
            };
            if (!ok)
            {
                Console.Error.WriteLine($"error: bad argument '{args[i]}{(v != null ? " " + v : "")}'. usage: frame [--stage N] [--car N] [--blocks N] [--frames N] [--warm SECONDS] [--quality low|high] [--detail] [--floor] [--shot FILE.png]");
                return 2;
            }
            // Skips the value just consumed; the options handled above have already moved on with
            // continue.
            i++;
        }

        Log.writeToStderr = false;
        // A new, empty directory serves as the persistent data path, so a run does not read saves
        // left by an earlier one. It also receives the two pictures compared below.
        var data = Directory.CreateTempSubdirectory("vantrel-frame-").FullName;
        Application.persistentDataPath = data;
        HostOptions.current = new HostOptions { scene = "Main", carId = car, stageId = stage, sdk = "none", dataDir = data };
        GameContent.RegisterAll();
        // Parsing only required numbers of at least 1; whether they exist can be checked only now
        // that the content is registered.
        if (CM.GetConfig<ConfigStage>(stage) == null || CM.GetConfig<ConfigCar>(car) == null)
        {
            Console.Error.WriteLine($"error: no car {car} or stage {stage} in the tables");
            return 2;
        }
        // A fixed seed starts the random sequence at the same point in each run, which keeps the
        // captured frame comparable between runs.
        Random.InitState(1);

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(1280, 720, "frame bench");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("error: no window (run under xvfb-run -a -s \"-screen 0 1280x720x24\")");
            return 1;
        }
        var backend = new RaylibRenderBackend();
        try
        {
            EngineLoop.Reset();
            Application.isHeadless = false;
            Application.ResetQuit();
            RenderSystem.backend = backend;
            WindowHost.UpdateWindowSize();
            VantrelRally.Engine.Texture2D.rasteriseAhead = true;
            SceneManager.LoadNow("Main");
            // The key is set once and not released here, so the warm-up, the capture and the timed
            // frames all step with it held.
            Input.SetKey(Key.Right, true);
            const float dt = 1f / 60f;
            // Counts simulated seconds, not wall time: the default 3 s at 1/60 s a step is about
            // 180 frames, drawn as fast as they go. The cast drops a part frame, and --warm 0
            // draws none.
            for (int f = 0; f < (int)(warm / dt); f++) WindowHost.DrawFrame(dt);

            // The frame that is replayed raw: the run's own frame at this point of the drive.
            var raw = new RawFrame();
            // The capture is attached for exactly one DrawFrame, and the screenshot is requested
            // for that same frame, so the steps and the picture belong together. Setting it back
            // to null keeps recording out of the timed frames.
            backend.capture = raw;
            string engineShot = Path.Combine(data, "engine.png"), rawShot = Path.Combine(data, "raw.png");
            backend.RequestScreenshot(engineShot);
            WindowHost.DrawFrame(dt);
            backend.capture = null;
            var verts = raw.vertices.ToArray();
            // The replay is only a floor if it draws the same picture.
            Replay(raw.ops, verts, rawShot);
            int differ = DifferentPixels(engineShot, rawShot);
            // Copied before the mismatch check, so the picture is there to look at even when the
            // run stops on the next lines.
            if (shot != null) File.Copy(engineShot, shot, overwrite: true);
            // There is no tolerance: one differing pixel ends the run, because the raw timing
            // would then be for different work.
            if (differ != 0)
            {
                Console.Error.WriteLine($"error: the raw replay does not draw the captured frame ({differ} pixels differ)");
                return 1;
            }

            var run = new List<double>(blocks * perBlock);
            var bare = new List<double>(blocks * perBlock);
            var replay = new List<double>(blocks * perBlock);
            // Processor time too (every thread of the process, the software renderer's included): on a
            // shared machine it moves much less than the wall clock does.
            var cpuRun = new List<double>(blocks);
            var cpuBare = new List<double>(blocks);
            var cpuRaw = new List<double>(blocks);
            using var self = Process.GetCurrentProcess();
            // Refresh drops what the Process object has cached, so each call gives a current
            // reading.
            double Cpu() { self.Refresh(); return self.TotalProcessorTime.TotalMilliseconds; }
            // Holds the counter's starting value until the loop ends, then becomes the bytes sent
            // during it. With 1000 before and 1240 after, it ends as 240, and the later
            // subtraction 1240 - 240 gives back the 1000 of warm-up and capture.
            long uploaded = backend.uploadedBytes;
            // Each round does a block of all three kinds, so a slow spell of the machine falls on
            // all of them rather than on one. Processor time is read only at the block edges,
            // outside the timed frames, and shared out over perBlock.
            for (int b = 0; b < blocks; b++)
            {
                double c0 = Cpu();
                for (int f = 0; f < perBlock; f++) run.Add(Time(() => WindowHost.DrawFrame(dt)));
                double c1 = Cpu();
                for (int f = 0; f < perBlock; f++) bare.Add(Time(Bare));
                double c2 = Cpu();
                for (int f = 0; f < perBlock; f++) replay.Add(Time(() => Replay(raw.ops, verts)));
                double c3 = Cpu();
                cpuRun.Add((c1 - c0) / perBlock);
                cpuBare.Add((c2 - c1) / perBlock);
                cpuRaw.Add((c3 - c2) / perBlock);
            }
            uploaded = backend.uploadedBytes - uploaded;
            if (detail) Detail(raw, verts);
            if (floor) Floor(raw, verts);
            double mRun = Median(run), mBare = Median(bare), mRaw = Median(replay);
            int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
            Console.WriteLine(string.Create(ci, $"frame car {car} stage {stage} at {w}x{h}, quality {GameSettings.quality.ToString().ToLowerInvariant()}: {blocks} blocks of {perBlock} frames each; captured frame {raw.ops.Count} GL steps, {verts.Length} vertices"));
            Console.WriteLine(string.Create(ci, $"median ms: run {mRun:0.000}, bare {mBare:0.000}, raw {mRaw:0.000} (run p90 {Quantile(run, 0.9):0.000})"));
            Console.WriteLine(string.Create(ci, $"processor ms a frame, median of the blocks: run {Median(cpuRun):0.000}, bare {Median(cpuBare):0.000}, raw {Median(cpuRaw):0.000} (run/bare {Median(cpuRun) / Median(cpuBare):0.000}, run/raw {Median(cpuRun) / Median(cpuRaw):0.000})"));
            Console.WriteLine(string.Create(ci, $"drawcalls {raw.drawCalls}"));
            Console.WriteLine(string.Create(ci, $"triangles {raw.triangleCount}"));
            Console.WriteLine(string.Create(ci, $"fill {raw.Fill(w, h):0.000}"));
            Console.WriteLine(string.Create(ci, $"texture bytes sent in the {blocks * perBlock} run frames: {uploaded} (warm-up and capture: {backend.uploadedBytes - uploaded})"));
            // Both closing ratios divide wall-clock medians: a run median of 2.0 ms against a raw
            // median of 1.6 ms prints 1.250.
            Console.WriteLine(string.Create(ci, $"replay {mRun / mRaw:0.000}"));
            Console.WriteLine(string.Create(ci, $"ratio {mRun / mBare:0.000}"));
            return 0;
        }
        finally
        {
            // Undoes the global settings made above. The backend is shut down before CloseWindow,
            // while the GL context still exists, and RenderSystem is then pointed at the null
            // backend so that it no longer refers to one without a window.
            VantrelRally.Engine.Texture2D.rasteriseAhead = false;
            backend.Shutdown();
            RenderSystem.backend = NullRenderBackend.Instance;
            Raylib.CloseWindow();
            EngineLoop.Reset();
            // A directory that cannot be removed is left behind, so that clean-up does not replace
            // the result of the run.
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// The action must include its own EndDrawing, otherwise the present would be missing from the
    /// sample.
    /// </summary>
    private static double Time(Action frame)
    {
        long t0 = Stopwatch.GetTimestamp();
        frame();
        return Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
    }

    /// <summary>
    /// EndDrawing also swaps the buffers and polls input, so those costs are part of this floor as
    /// well.
    /// </summary>
    private static void Bare()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        Raylib.EndDrawing();
    }

    /// <summary>The captured frame's GL work with plain rlgl calls, between the host's begin and end of drawing.</summary>
    private static void Replay(List<RawOp> ops, RawVertex[] verts, string? screenshot = null)
    {
        Raylib.BeginDrawing();
        // As the host does: the window is cleared only for bars around the box (the frame clears the box).
        if (RenderSystem.targetWidth < Raylib.GetScreenWidth() || RenderSystem.targetHeight < Raylib.GetScreenHeight())
            Raylib.ClearBackground(Raylib_cs.Color.Black);
        // The order matters, since each step sets GL state that later ones draw under. Texture and
        // framebuffer numbers in the steps are live GL names, so a replay works only while the
        // backend that made them is running.
        foreach (var op in ops)
        {
            switch (op.kind)
            {
                case RawOpKind.Begin:
                    // rlgl queues vertices and draws them later with whatever state is then
                    // current. Each case that changes state therefore flushes first, or triangles
                    // already queued would be drawn under the new state.
                    Rlgl.DrawRenderBatchActive();
                    Rlgl.DisableBackfaceCulling();
                    Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
                    break;
                case RawOpKind.Pass:
                    Rlgl.DrawRenderBatchActive();
                    // Opaque tests and writes depth. BlendedTested is hidden by nearer opaque
                    // surfaces but writes no depth, so blended layers do not cut each other out.
                    // The remaining passes ignore depth; the mask is turned back on because
                    // glClear leaves the depth buffer untouched while it is off.
                    if (op.a == (int)DrawPass.Opaque) { Rlgl.DisableColorBlend(); Rlgl.EnableDepthTest(); Rlgl.EnableDepthMask(); }
                    else if (op.a == (int)DrawPass.BlendedTested) { Rlgl.EnableColorBlend(); Rlgl.EnableDepthTest(); Rlgl.DisableDepthMask(); }
                    else { Rlgl.EnableColorBlend(); Rlgl.DisableDepthTest(); Rlgl.EnableDepthMask(); }
                    break;
                case RawOpKind.Scissor:
                    Rlgl.DrawRenderBatchActive();
                    Rlgl.EnableScissorTest();
                    Rlgl.Scissor(op.a, op.b, op.c, op.d);
                    break;
                case RawOpKind.Clear:
                    Rlgl.DrawRenderBatchActive();
                    // The colour is packed with red in the lowest byte: 0x332211 gives red 0x11,
                    // green 0x22 and blue 0x33. The clear obeys the scissor box, so an earlier
                    // Scissor step limits it.
                    Rlgl.ClearColor((byte)op.a, (byte)(op.a >> 8), (byte)(op.a >> 16), 255);
                    Rlgl.ClearScreenBuffers();
                    break;
                case RawOpKind.Triangles:
                    // As the backend sends them (see RaylibRenderBackend.DrawTriangles).
                    Rlgl.SetTexture((uint)op.a);
                    Rlgl.Begin(DrawMode.Triangles);
                    // rlBegin gives the draw it opens the default texture when the primitive mode
                    // changes, so the texture has to be set again after it.
                    Rlgl.SetTexture((uint)op.a);
                    // op.b is the first vertex and op.c the vertex count, not the triangle count:
                    // 300 and 6 send vertices 300 to 305, two triangles.
                    for (int i = op.b, end = op.b + op.c; i < end; i++)
                    {
                        ref readonly var v = ref verts[i];
                        // Packed like the clear colour, with alpha in the top byte. Colour and
                        // texture coordinates come first because Vertex3f stores the current ones
                        // with the vertex.
                        Rlgl.Color4ub((byte)v.rgba, (byte)(v.rgba >> 8), (byte)(v.rgba >> 16), (byte)(v.rgba >> 24));
                        Rlgl.TexCoord2f(v.u, v.v);
                        Rlgl.Vertex3f(v.x, v.y, v.z);
                    }
                    Rlgl.End();
                    Rlgl.SetTexture(0);
                    break;
                // op.a is the framebuffer, op.b and op.c its size. BeginTextureMode needs only
                // these for the viewport and projection, so the struct is a plain description that
                // owns nothing and is not unloaded.
                case RawOpKind.Target:
                    // The backend's own scaled picture, drawn into as it was (see RaylibRenderBackend.BeginScaled).
                    Raylib.BeginTextureMode(new RenderTexture2D { Id = (uint)op.a, Texture = new Raylib_cs.Texture2D { Width = op.b, Height = op.c } });
                    break;
                case RawOpKind.Composite:
                    Rlgl.DrawRenderBatchActive();
                    // Composite steps come as a pair. Zero returns drawing to the window with
                    // blending and depth off, so what follows overwrites; any other value turns
                    // blending back on.
                    if (op.a == 0) { Raylib.EndTextureMode(); Rlgl.DisableColorBlend(); Rlgl.DisableDepthTest(); }
                    else Rlgl.EnableColorBlend();
                    break;
                case RawOpKind.End:
                    Rlgl.DrawRenderBatchActive();
                    Rlgl.DisableScissorTest();
                    Raylib.EndBlendMode();
                    break;
            }
        }
        // The picture is read before EndDrawing, because the back buffer's content is not defined
        // after the swap. Converting to RGB leaves alpha out of the comparison.
        if (screenshot != null)
        {
            var img = Raylib.LoadImageFromScreen();
            Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8);
            Raylib.ExportImage(img, screenshot);
            Raylib.UnloadImage(img);
        }
        Raylib.EndDrawing();
    }

    /// <summary>
    /// pngdiff A.png B.png [CROP]: how many pixels differ between two pictures of one size, by how much
    /// at most (0-255 in any channel), how many differ by more than 8 and the box they lie in. Exit 1
    /// when any differ. With CROP, that box of each picture, enlarged three times, is written to
    /// CROP-a.png and CROP-b.png to look at side by side.
    /// </summary>
    public static unsafe int PngDiff(string[] args)
    {
        if (args.Length is < 2 or > 3 || !File.Exists(args[0]) || !File.Exists(args[1]))
        {
            Console.Error.WriteLine("error: usage: pngdiff A.png B.png [CROP] (both files must exist)");
            return 2;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var ia = Raylib.LoadImage(args[0]);
        var ib = Raylib.LoadImage(args[1]);
        try
        {
            // LoadImage gives width 0 for a file it cannot decode. That, or unequal sizes, returns
            // 2, which keeps it apart from the 1 that means "different".
            if (ia.Width == 0 || ib.Width == 0 || ia.Width != ib.Width || ia.Height != ib.Height)
            {
                Console.Error.WriteLine($"error: the pictures are {ia.Width}x{ia.Height} and {ib.Width}x{ib.Height}");
                return 2;
            }
            Raylib.ImageFormat(ref ia, PixelFormat.UncompressedR8G8B8);
            Raylib.ImageFormat(ref ib, PixelFormat.UncompressedR8G8B8);
            // The spans look straight into the images' unmanaged memory at three bytes a pixel.
            // They must be made after ImageFormat, which replaces the data, and not be used after
            // UnloadImage.
            var pa = new ReadOnlySpan<byte>(ia.Data, ia.Width * ia.Height * 3);
            var pb = new ReadOnlySpan<byte>(ib.Data, ib.Width * ib.Height * 3);
            // The box starts inside out, so the first differing pixel sets all four sides; it
            // means something only when n is above 0.
            int n = 0, big = 0, max = 0, x0 = int.MaxValue, y0 = int.MaxValue, x1 = -1, y1 = -1;
            for (int i = 0; i < pa.Length; i += 3)
            {
                // A pixel's difference is that of its worst channel: (10, 20, 30) against (12, 20,
                // 19) gives 11, which also counts as more than 8.
                int d = Math.Max(Math.Abs(pa[i] - pb[i]), Math.Max(Math.Abs(pa[i + 1] - pb[i + 1]), Math.Abs(pa[i + 2] - pb[i + 2])));
                if (d == 0) continue;
                n++;
                if (d > 8) big++;
                max = Math.Max(max, d);
                // i / 3 is the pixel's index, row by row: at width 1280, i = 3843 is pixel 1281,
                // so x 1, y 1.
                int x = i / 3 % ia.Width, y = i / 3 / ia.Width;
                x0 = Math.Min(x0, x); x1 = Math.Max(x1, x); y0 = Math.Min(y0, y); y1 = Math.Max(y1, y);
            }
            Console.WriteLine($"pngdiff {ia.Width}x{ia.Height}: {n} pixels differ, {big} by more than 8, at most {max}"
                + (n > 0 ? $", within x {x0}-{x1}, y {y0}-{y1}" : ""));
            if (n > 0 && args.Length == 3)
            {
                // Both ends are inclusive, hence the + 1: x from 10 to 12 is three pixels wide.
                var box = new Rectangle(x0, y0, x1 - x0 + 1, y1 - y0 + 1);
                foreach (var (img, tag) in new[] { (ia, "a"), (ib, "b") })
                {
                    // Crop and resize replace the image data, so they work on a copy; the
                    // originals stay valid for the finally block. Nearest-neighbour scaling keeps
                    // single pixels visible.
                    var copy = Raylib.ImageCopy(img);
                    Raylib.ImageCrop(ref copy, box);
                    Raylib.ImageResizeNN(ref copy, copy.Width * 3, copy.Height * 3);
                    Raylib.ExportImage(copy, args[2] + "-" + tag + ".png");
                    Raylib.UnloadImage(copy);
                }
            }
            return n == 0 ? 0 : 1;
        }
        finally
        {
            Raylib.UnloadImage(ia);
            Raylib.UnloadImage(ib);
        }
    }

    private static unsafe int DifferentPixels(string a, string b)
    {
        var ia = Raylib.LoadImage(a);
        var ib = Raylib.LoadImage(b);
        try
        {
            // Pictures that cannot be compared must not look equal: two that failed to load are
            // 0x0, and Math.Max turns that 0 into 1.
            if (ia.Width != ib.Width || ia.Height != ib.Height || ia.Width == 0) return Math.Max(1, ia.Width * ia.Height);
            Raylib.ImageFormat(ref ia, PixelFormat.UncompressedR8G8B8);
            Raylib.ImageFormat(ref ib, PixelFormat.UncompressedR8G8B8);
            var pa = new ReadOnlySpan<byte>(ia.Data, ia.Width * ia.Height * 3);
            var pb = new ReadOnlySpan<byte>(ib.Data, ib.Width * ib.Height * 3);
            int n = 0;
            for (int i = 0; i < pa.Length; i += 3)
                if (pa[i] != pb[i] || pa[i + 1] != pb[i + 1] || pa[i + 2] != pb[i + 2]) n++;
            return n;
        }
        finally
        {
            Raylib.UnloadImage(ia);
            Raylib.UnloadImage(ib);
        }
    }

    // What each triangles step costs: the frame replayed without it, alternated with the whole frame.
    private static void Detail(RawFrame raw, RawVertex[] verts)
    {
        int sw = Raylib.GetRenderWidth(), sh = Raylib.GetRenderHeight();
        // raw.textures has one entry for each Triangles step, in step order, so this index
        // advances only on those steps while k counts them all.
        int tri = 0;
        double total = 0;
        for (int k = 0; k < raw.ops.Count; k++)
        {
            var op = raw.ops[k];
            if (op.kind != RawOpKind.Triangles) { Console.WriteLine($"  {k,3} {op.kind} {op.a} {op.b} {op.c} {op.d}"); continue; }
            var tex = raw.textures[tri++];
            // ToList filters now, once; left lazy, the filtering would run inside the timed
            // replay.
            var without = raw.ops.Where((_, j) => j != k).ToList();
            var whole = new List<double>();
            var less = new List<double>();
            for (int i = 0; i < 11; i++)
            {
                whole.Add(Time(() => Replay(raw.ops, verts)));
                less.Add(Time(() => Replay(without, verts)));
            }
            // Medians of 11 alternated pairs. For a cheap step the noise can exceed the cost, so
            // the saving may come out below zero.
            double saved = Median(whole) - Median(less);
            total += saved;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {k,3} tris {op.c / 3,5} tex {tex.name} {tex.pixelWidth}x{tex.pixelHeight} (GL {op.a}): {saved:0.000} ms, fill {raw.Fill(sw, sh, k):0.000}"));
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  steps together {total:0.000} ms"));
    }

    // What the frame cannot go below: the same window with one full-screen quad in each state, and the
    // replay with parts of the frame left out, all alternated round by round.
    private static void Floor(RawFrame raw, RawVertex[] verts)
    {
        var tex = new Dictionary<int, VantrelRally.Engine.Texture2D>();
        // Maps a step's index to its texture. It has to be filled before Without is called, which
        // looks names up by that index.
        for (int k = 0, t = 0; k < raw.ops.Count; k++) if (raw.ops[k].kind == RawOpKind.Triangles) tex[k] = raw.textures[t++];
        // Only Triangles steps are dropped; clears, passes and scissors stay, so the rest is drawn
        // under its usual state. The kind is tested first because other steps have no entry in
        // tex.
        List<RawOp> Without(Func<string, bool> drop) => raw.ops.Where((o, k) => !(o.kind == RawOpKind.Triangles && drop(tex[k].name))).ToList();
        // Decides by texture name alone. noHud and noWorld use opposite answers, so each Triangles
        // step is in exactly one of them.
        static bool Hud(string n) => n.StartsWith("ui/", StringComparison.Ordinal) || n.StartsWith("font", StringComparison.Ordinal);
        // The sky stands for "a textured layer": drawn magnified, over the whole view.
        int big = tex.Where(kv => kv.Value.name.Contains("sky", StringComparison.Ordinal)).Select(kv => kv.Key).DefaultIfEmpty(tex.Keys.First()).First();
        // When no name contains "sky", big is another Triangles step, so the captured frame needs
        // at least one. The default texture of rlgl is a single white pixel.
        uint bigId = (uint)raw.ops[big].a, white = Rlgl.GetTextureIdDefault();
        var noText = Without(n => n.StartsWith("font", StringComparison.Ordinal));
        var noHud = Without(Hud);
        var noWorld = Without(n => !Hud(n));
        var cases = new (string name, Action frame)[]
        {
            ("bare (clear and present)", Bare),
            ("one full-screen quad, 1x1 white texture, opaque", () => FullQuad(white, blend: false)),
            ("one full-screen quad, " + tex[big].name + " bilinear, opaque", () => FullQuad(bigId, blend: false)),
            ("one full-screen quad, " + tex[big].name + " bilinear, blended", () => FullQuad(bigId, blend: true)),
            ("the frame", () => Replay(raw.ops, verts)),
            ("the frame without its text", () => Replay(noText, verts)),
            ("the frame without its HUD", () => Replay(noHud, verts)),
            ("the frame without its world (HUD only)", () => Replay(noWorld, verts)),
        };
        var times = cases.Select(_ => new List<double>()).ToArray();
        var cpu = cases.Select(_ => new List<double>()).ToArray();
        using var self = System.Diagnostics.Process.GetCurrentProcess();
        double Cpu() { self.Refresh(); return self.TotalProcessorTime.TotalMilliseconds; }
        // 15 rounds of 4 frames give each case 60 wall-clock samples, but 15 processor samples,
        // each the mean of its 4 frames.
        for (int round = 0; round < 15; round++)
            for (int i = 0; i < cases.Length; i++)
            {
                double c0 = Cpu();
                for (int f = 0; f < 4; f++) times[i].Add(Time(cases[i].frame));
                cpu[i].Add((Cpu() - c0) / 4);
            }
        for (int i = 0; i < cases.Length; i++)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  floor {Median(times[i]),7:0.000} ms, processor {Median(cpu[i]),7:0.000} ms  {cases[i].name}"));
    }

    private static void FullQuad(uint texture, bool blend)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        // Flushed before the blend state changes, as in Replay.
        Rlgl.DrawRenderBatchActive();
        if (blend) Raylib.BeginBlendMode(BlendMode.AlphaPremultiply); else Rlgl.DisableColorBlend();
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        float w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        // Top left, bottom left, bottom right, top right: the winding rlgl treats as front-facing
        // on a screen with y pointing down, so the quad shows whether culling is on or off.
        Rlgl.TexCoord2f(0, 0); Rlgl.Vertex2f(0, 0);
        Rlgl.TexCoord2f(0, 1); Rlgl.Vertex2f(0, h);
        Rlgl.TexCoord2f(1, 1); Rlgl.Vertex2f(w, h);
        Rlgl.TexCoord2f(1, 0); Rlgl.Vertex2f(w, 0);
        Rlgl.End();
        Rlgl.SetTexture(0);
        // The quad is still queued here; without this flush the opaque one would be drawn at
        // EndDrawing with blending already back on. Restoring the state lets the next case start
        // from blending enabled.
        Rlgl.DrawRenderBatchActive();
        if (blend) Raylib.EndBlendMode(); else Rlgl.EnableColorBlend();
        Raylib.EndDrawing();
    }

    /// <summary>
    /// With an even count this is the lower of the two middle samples, not their mean.
    /// </summary>
    private static double Median(List<double> xs) => Quantile(xs, 0.5);

    /// <summary>
    /// Nearest rank, so the result is a measured sample: of 300 samples, q = 0.9 gives rank 270,
    /// index 269. It sorts a copy, leaving the caller's list in time order, and needs at least one
    /// sample, which the lower limits on blocks and frames ensure.
    /// </summary>
    private static double Quantile(List<double> xs, double q)
    {
        var a = xs.ToArray();
        Array.Sort(a);
        return a[Math.Clamp((int)Math.Ceiling(q * a.Length) - 1, 0, a.Length - 1)];
    }
}
