/*
 * Times scenes in the game's renderer against a plain draw loop and reports the ratio as console
 * text or a Markdown table. Run reads the options, opens the window and calls Measure for each
 * scene and render scale; Measure loads the scene, warms up, times both loops and returns a Row
 * for Table. The bare side draws geometry that BareLoop.Snapshot froze after the warm-up, while
 * the engine side keeps stepping the world. The window has to be open before Measure and closed
 * after it, because the meshes and the scaled target live in its GL context.
 */
using System.Diagnostics;
using Holdout.Desktop.Rendering;
using Raylib_cs;
using EngineCamera = Holdout.Engine.Camera;

namespace Holdout.Bench;

/// <summary>Frame time of a scene drawn by the game's renderer (engine step included) next to a
/// bare raylib loop that draws the same meshes at the same places, one DrawMesh each with raylib's
/// own shader. Both run in one window, vsync and frame cap off, in alternating blocks so that drift
/// of the machine hits both alike.</summary>
public static class FrameTimeBench
{
    /// <summary>
    /// Returns 0 when the scenes were measured, 1 when at least one threw, and 2 for a bad argument
    /// or no window. Parsing starts at index 0, so the array must hold options only.
    /// </summary>
    public static int Run(string[] args)
    {
        var scenes = new List<string>();
        int frames = 600, width = 1280, height = 720, enemies = 0;
        bool msaa = true; // as the game's window
        bool table = false;
        string? write = null;
        // Used only without --table: the table measures each scene at full size and again at the
        // automatic scale.
        float? scale = 1f; // null: the automatic render scale
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--scene" when i + 1 < args.Length: scenes.Add(args[++i]); break;
                // The guard is part of the match, so "--frames abc" or "--frames 0" falls through
                // to the default case and ends with 2. At least one frame is therefore certain,
                // which Summary.Of needs because it cannot average an empty list.
                case "--frames" when i + 1 < args.Length && int.TryParse(args[i + 1], out int f) && f > 0: frames = f; i++; break;
                case "--no-msaa": msaa = false; break;
                case "--table": table = true; break;
                case "--write" when i + 1 < args.Length: write = args[++i]; break;
                case "--render-scale" when i + 1 < args.Length:
                    string rs = args[++i];
                    // "auto" becomes null and a percentage becomes a fraction, so 75 gives 0.75.
                    if (rs == "auto") scale = null;
                    else if (int.TryParse(rs, out int pc) && pc >= 50 && pc <= 100) scale = pc / 100f;
                    else { Console.Error.WriteLine("--render-scale 50..100|auto"); return 2; }
                    break;
                case "--enemies" when i + 1 < args.Length && int.TryParse(args[i + 1], out int n) && n >= 0: enemies = n; i++; break;
                case "--size" when i + 1 < args.Length:
                    var p = args[++i].Split('x');
                    // "1280x720" splits into two numbers; "1280" alone gives one part and is
                    // refused.
                    if (p.Length != 2 || !int.TryParse(p[0], out width) || !int.TryParse(p[1], out height)) { Console.Error.WriteLine("--size WxH"); return 2; }
                    break;
                default: Console.Error.WriteLine($"unknown argument '{args[i]}'"); return 2;
            }
        }
        if (scenes.Count == 0) scenes.AddRange(table ? ["Level0", "Level1", "Level2"] : ["Boxes", "Gallery"]);
        // Table rows are measured with enemies about: a count of 0, given or left out, becomes 50.
        if (table && enemies == 0) enemies = 50;

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // The game's window (both loops draw into it): multisampled where the game's is.
        bool opened, samples = false;
        if (msaa) opened = Holdout.Desktop.WindowHost.OpenGameWindow(width, height, "Holdout frame time", 0, remember: false, out samples);
        else { Raylib.InitWindow(width, height, "Holdout frame time"); opened = Raylib.IsWindowReady(); }
        if (!opened) { Console.Error.WriteLine("No window (no display?): run under Xvfb."); return 2; }
        // Zero removes raylib's frame cap; with a cap, EndDrawing would wait and both loops would
        // show the cap instead of their cost.
        Raylib.SetTargetFPS(0);
        string gl = GlNative.Renderer();
        string aa = !msaa ? "no MSAA (--no-msaa)" : samples ? "4x MSAA as the game" : "no MSAA, as the game's window on this GL";
        Console.WriteLine($"GL renderer: {gl}; {width}x{height}; {frames} measured frames per loop; vsync off; {aa}");
        int code = 0;
        var rows = new List<Row>();
        foreach (var scene in scenes)
        {
            foreach (float? s in table ? new float?[] { 1f, null } : [scale])
            {
                // A scene that throws is reported and leaves no row, and the remaining scenes
                // still run; the exit code remembers the failure.
                try { rows.Add(Measure(scene, frames, enemies, s, full: !table)); }
                catch (Exception e) { Console.Error.WriteLine($"{scene}: {e}"); code = 1; }
            }
        }
        // Comes after the last Measure, whose renderer and bare loop are disposed on return and
        // need the GL context to free their GPU data.
        Raylib.CloseWindow();
        if (table)
        {
            string md = Table(rows, gl, width, height, enemies, frames);
            Console.WriteLine();
            Console.WriteLine(md);
            if (write != null) { Measurements.WriteSection(write, "drawing", md); Console.WriteLine($"written to {write}"); }
        }
        return code;
    }

    /// <summary>One measured scene at one render scale (null: automatic).</summary>
    private sealed record Row(string Scene, int Enemies, float? Scale, float ScaleReached, int DrawCalls, int Vertices, int ShadowVertices,
        double Median, double P95, double P99, double BareMedian);

    /// <summary>
    /// Builds the Markdown from finished rows without measuring anything. With a median of 20 ms
    /// and a bare median of 16 ms, a row shows 50 fps and a ratio of 1.25×.
    /// </summary>
    private static string Table(List<Row> rows, string gl, int width, int height, int enemies, int frames)
    {
        var sb = new System.Text.StringBuilder();
        double load = 0;
        // The load is context for the reader, not a condition: where the file is missing or its
        // first field is no number, it stays 0 and the table is still written.
        try { load = double.Parse(File.ReadAllText("/proc/loadavg").Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture); } catch (IOException) { } catch (FormatException) { }
        sb.AppendLine($"### Drawing, {DateTime.UtcNow:yyyy-MM-dd} (`--frametime --table`, {gl}, {width}×{height}, {enemies} enemies, {frames} frames per loop, load {load:F0})");
        sb.AppendLine();
        sb.AppendLine("Targets on level 0: ≤ 25,000 vertices and ≤ 100 draw calls a frame, ≤ 1.1× the bare raylib loop, p99 ≤ 1.5× the median. "
            + "Draw calls and vertices are exact (view, sky and view models; the shadow map's vertices apart); the times follow the machine's load. "
            + "The bare loop draws the same meshes at full size whatever the render scale.");
        sb.AppendLine();
        sb.AppendLine("| level | render scale | draw calls | vertices (shadow map) | median | fps | p95 | p99 | p99 / median | bare loop median | ratio to bare |");
        sb.AppendLine("|---|---|---|---|---|---|---|---|---|---|---|");
        foreach (var r in rows)
        {
            // The row keeps the requested scale, where null means automatic; only then is the
            // scale in force at the end of the measurement shown.
            string sc = r.Scale is { } f ? $"{f * 100:F0} %" : $"auto (reached {r.ScaleReached * 100:F0} %)";
            sb.AppendLine($"| {r.Scene} | {sc} | {r.DrawCalls} | {r.Vertices:N0} ({r.ShadowVertices:N0}) | {r.Median:F1} ms | {1000 / r.Median:F0} | {r.P95:F1} ms | {r.P99:F1} ms | {r.P99 / r.Median:F2}× | {r.BareMedian:F1} ms | {r.Median / r.BareMedian:F2}× |");
        }
        return sb.ToString();
    }

    private static Row Measure(string scene, int frames, int enemies, float? scale, bool full)
    {
        // Engine, input and random state are static and outlive a measurement, so each one sets
        // them afresh. The fixed seed gives every scene and scale the same random start.
        Holdout.Engine.Engine.Reset();
        Storage.UseMemory();
        Log.Console = false;
        Holdout.Engine.Engine.IsHeadless = false;
        Input.HasDevices = false;
        Rand.InitState(1);
        GameSetup.Initialize(new GameOptions());

        using var renderer = new SceneRenderer();
        var frame = new FrameDescription();
        // Subscribed only around the load, and removed at once because the event is static: a
        // handler left behind would call a disposed renderer when the next scene loads.
        SceneManager.SceneLoaded += OnLoaded;
        void OnLoaded(Scene _) { FrameBuilder.Build(frame); renderer.OnSceneLoaded(frame); }
        SceneManager.LoadImmediately(scene);
        SceneManager.SceneLoaded -= OnLoaded;
        if (enemies > 0)
        {
            // A level in play: past its start-up, with that many enemies about (the spawner held back).
            Storage.SetInt("StartPopupShown", 1);
            // The delays are raised before the first step below, so the enemy count is governed by
            // the top-up and not by spawners firing during the measurement.
            foreach (var sp in Component.FindObjectsOfType<EnemySpawner>()) sp.maxSpawnDelay = sp.minSpawnDelay = 1e6f;
            if (Component.FindObjectOfType<PlayerCharacter>() is { } pc) pc.invulnerable = true;
            // 150 steps of 1/60 s are 2.5 s of game time, so the scene's own start-up is over
            // before the living enemies are counted.
            for (int i = 0; i < 150; i++) Holdout.Engine.Engine.Step(1.0 / 60.0);
            // Only the difference is added: with 50 asked for and 3 alive, 47 more. The 120 steps
            // that follow give the newcomers 2 s before timing begins.
            LoadKit.AddEnemies(enemies - LoadKit.LiveEnemies());
            for (int i = 0; i < 120; i++) Holdout.Engine.Engine.Step(1.0 / 60.0);
        }

        using var bare = new BareLoop();
        const double dt = 1.0 / 60.0;

        var governor = new RenderScaleGovernor();
        // The automatic scale starts at full size and is changed by the governor after each engine
        // frame; a fixed scale never changes.
        float current = scale ?? 1f;
        RenderTexture2D? target = null;
        var phase = new Stopwatch();
        double stepMs = 0, describeMs = 0, submitMs = 0, presentMs = 0;
        long renderAllocated = 0;
        int phaseFrames = 0;
        // Runs one whole engine frame and adds its parts to the totals. The stopwatch is read
        // without stopping, so a, d, b and c are times since the frame began: 2, 3, 7 and 10 ms
        // mean step 2, description 1, submission 5 and present 3. Description is a share of
        // submission, so it must not be added to the sum again.
        void EngineFrame()
        {
            phase.Restart();
            Holdout.Engine.Engine.Step(dt);
            double a = phase.Elapsed.TotalMilliseconds;
            Raylib.BeginDrawing();
            FrameBuilder.Build(frame);
            double d = phase.Elapsed.TotalMilliseconds;
            // Read after the frame description is built, so the difference covers RenderScaled
            // alone, and only what this thread allocates on the managed heap.
            long allocated = GC.GetAllocatedBytesForCurrentThread();
            RenderScaled(renderer, frame, current, ref target);
            renderAllocated += GC.GetAllocatedBytesForCurrentThread() - allocated;
            double b = phase.Elapsed.TotalMilliseconds;
            Raylib.EndDrawing();
            double c = phase.Elapsed.TotalMilliseconds;
            // The governor gets the whole frame in seconds, present included, and its answer takes
            // effect from the next frame.
            if (scale == null) current = governor.Update((float)(c / 1000.0), 0);
            stepMs += a; describeMs += d - a; submitMs += b - a; presentMs += c - b; phaseFrames++;
        }
        // Steps no engine and builds no description, so its time is drawing and presenting alone.
        void BareFrame()
        {
            Raylib.BeginDrawing();
            bare.Draw();
            Raylib.EndDrawing();
        }

        // Warm up both (shader compiles, first uploads, JIT), then snapshot the geometry for the bare loop.
        for (int i = 0; i < 30; i++) EngineFrame();
        // The automatic scale settles first: it steps every 30 frames over or under the budget.
        if (scale == null) for (int i = 0; i < 400; i++) EngineFrame();
        // Taken once, after the warm-up, so the bare loop keeps drawing this moment while the
        // engine's objects move on. The 30 bare frames after it keep first-use costs out of its
        // samples.
        bare.Snapshot();
        for (int i = 0; i < 30; i++) BareFrame();
        int engineCalls = renderer.DrawCalls;
        var counts = new List<(int calls, int vertices, int shadow)>();
        // Drops what the warm-up added. From here the totals take in every EngineFrame call,
        // including the variants without batching or shadow map and the tally and profiling frames
        // after the timed loop.
        stepMs = describeMs = submitMs = presentMs = 0; phaseFrames = 0; renderAllocated = 0;

        var engineTimes = new List<double>();
        var bareTimes = new List<double>();
        var instancedTimes = new List<double>();
        var noShadowTimes = new List<double>();
        const int block = 50;
        var sw = new Stopwatch();
        // Processor time of all the process's threads (the software rasterizer's included): the work a frame
        // takes, which the machine's load does not change as much as the wall clock.
        using var proc = Process.GetCurrentProcess();
        double bareCpu = 0, engineCpu = 0;
        double Cpu() { proc.Refresh(); return proc.TotalProcessorTime.TotalMilliseconds; }
        // Works in blocks of 50 with a shorter last one: 120 frames give 50, 50 and 20. Each loop
        // gets exactly the requested number of samples.
        for (int done = 0; done < frames; done += block)
        {
            int n = Math.Min(block, frames - done);
            double cpu0 = Cpu();
            for (int i = 0; i < n; i++) { sw.Restart(); BareFrame(); bareTimes.Add(sw.Elapsed.TotalMilliseconds); }
            // One reading ends the bare span and starts the engine span. The engine span is closed
            // before the variants below run, so their processor time is in neither sum.
            double cpu1 = Cpu();
            for (int i = 0; i < n; i++)
            {
                sw.Restart(); EngineFrame(); engineTimes.Add(sw.Elapsed.TotalMilliseconds);
                counts.Add((renderer.DrawCalls, renderer.Vertices, renderer.ShadowVertices));
            }
            bareCpu += cpu1 - cpu0;
            engineCpu += Cpu() - cpu1;
            if (!full) continue;
            // Each variant changes one switch and restores it before the next, so its samples
            // differ from the normal loop in that setting alone and the next block starts from the
            // normal state.
            renderer.Batching = false;
            for (int i = 0; i < n; i++) { sw.Restart(); EngineFrame(); instancedTimes.Add(sw.Elapsed.TotalMilliseconds); }
            renderer.Batching = true;
            renderer.ShadowMapEnabled = false;
            for (int i = 0; i < n; i++) { sw.Restart(); EngineFrame(); noShadowTimes.Add(sw.Elapsed.TotalMilliseconds); }
            renderer.ShadowMapEnabled = true;
        }

        Console.WriteLine("  " + renderer.Stats);
        // Counting by kind is on for this single extra frame, outside the timed samples, so its
        // cost does not reach them.
        renderer.Tally.Enabled = true;
        EngineFrame();
        Console.WriteLine("  vertices (draw calls) in view by kind: " + renderer.Tally);
        renderer.Tally.Enabled = false;
        Console.WriteLine("  static level pieces by shape and size (count, vertices at full detail): " + StaticPieces(frame));
        foreach (bool batching in full ? new[] { true, false } : [])
        {
            renderer.Batching = batching;
            renderer.ProfilePhases = true;
            // Cleared for each mode, because the times add up over the 60 frames below and are
            // divided by 60 when printed: a pass totalling 120 ms shows as 2.00 ms.
            renderer.PhaseTimes.Clear();
            for (int i = 0; i < 60; i++) EngineFrame();
            renderer.ProfilePhases = false;
            Console.WriteLine($"  renderer passes{(batching ? "" : " (one draw each)")}, GL finished after each: " + string.Join(", ", renderer.PhaseTimes.Select(kv => $"{kv.Key} {kv.Value / 60:F2} ms")));
        }
        renderer.Batching = true;
        var e = Summary.Of(engineTimes);
        var b = Summary.Of(bareTimes);
        // Without the full run these lists are empty and cannot be averaged; the default value is
        // never printed, since the lines that use it are guarded by the same flag.
        var ni = full ? Summary.Of(instancedTimes) : default;
        var ns = full ? Summary.Of(noShadowTimes) : default;
        Console.WriteLine();
        Console.WriteLine($"{scene}{(enemies > 0 ? $" with {LoadKit.LiveEnemies()} enemies" : "")}: {bare.ObjectCount} mesh objects ({bare.TriangleCount} triangles)");
        Console.WriteLine($"  bare raylib loop   mean {b.Mean,7:F2} ms  median {b.Median,7:F2} ms  p95 {b.P95,7:F2} ms  p99 {b.P99,7:F2} ms   {bare.ObjectCount} draw calls ({bare.SkinnedCount} of them soldier models at full detail, bind pose), raylib's shader");
        Console.WriteLine($"  Holdout renderer   mean {e.Mean,7:F2} ms  median {e.Median,7:F2} ms  p95 {e.P95,7:F2} ms  p99 {e.P99,7:F2} ms   {engineCalls} draw calls, lit+fog+sky+shadows, engine step included");
        Console.WriteLine($"    per frame: draw calls median {Median(counts.Select(c => c.calls))} (max {counts.Max(c => c.calls)}), vertices in view median {Median(counts.Select(c => c.vertices))} (max {counts.Max(c => c.vertices)}), into the shadow map median {Median(counts.Select(c => c.shadow))} (max {counts.Max(c => c.shadow)})");
        Console.WriteLine($"    p99 / median {e.P99 / e.Median:F2}x");
        Console.WriteLine($"    of which: engine step {stepMs / phaseFrames:F2} ms, draw submission {submitMs / phaseFrames:F2} ms (frame description {describeMs / phaseFrames:F2} ms of it), GPU finish + present {presentMs / phaseFrames:F2} ms (all Holdout loops); the renderer allocated {renderAllocated / Math.Max(1, phaseFrames)} bytes a frame");
        if (full)
        {
            Console.WriteLine($"  (one draw each)    mean {ni.Mean,7:F2} ms  median {ni.Median,7:F2} ms  p95 {ni.P95,7:F2} ms");
            Console.WriteLine($"  (no shadow map)     mean {ns.Mean,7:F2} ms  median {ns.Median,7:F2} ms  p95 {ns.P95,7:F2} ms   blob shadows only");
        }
        // Both sums cover the same number of frames, so they compare directly. The small floor
        // avoids dividing by zero when the processor clock did not advance during the bare blocks.
        Console.WriteLine($"  processor time a frame, all threads: bare {bareCpu / frames:F1} ms, Holdout {engineCpu / frames:F1} ms ({engineCpu / Math.Max(1e-9, bareCpu):F2}x)");
        Console.WriteLine($"  ratio Holdout / bare: mean {e.Mean / b.Mean:F2}x, median {e.Median / b.Median:F2}x; render scale {(scale == null ? "auto" : "fixed")} {current * 100:F0} %");
        // RenderScaled creates and replaces this texture through the ref parameter, but Measure
        // owns it and frees the last one. It is null if no frame was drawn below full size.
        if (target is { } rt) Raylib.UnloadRenderTexture(rt);
        Holdout.Engine.Engine.Reset();
        return new Row(scene, LoadKit.LiveEnemies(), scale, current, Median(counts.Select(c => c.calls)), Median(counts.Select(c => c.vertices)),
            Median(counts.Select(c => c.shadow)), e.Median, e.P95, e.P99, b.Median);
    }

    /// <summary>What the level's static geometry is made of: pieces by shape and by their largest side.</summary>
    private static string StaticPieces(FrameDescription frame)
    {
        var groups = new SortedDictionary<string, (int count, long vertices)>();
        foreach (var d in frame.Meshes)
        {
            // Keeps opaque, static pieces of the world layer; moving or transparent ones are left
            // out of the counts.
            if (!d.IsStatic || d.Layer != RenderLayer.World || d.Material.Transparent) continue;
            var key = SceneRenderer.MeshOf(d).key;
            var (min, max) = d.Bounds();
            float side = MathF.Max(max.X - min.X, MathF.Max(max.Y - min.Y, max.Z - min.Z));
            // The limits are exclusive at the top, so a side of exactly 2 m counts as "2-8 m". A
            // post of 0.3 by 3 by 0.2 m goes by its longest side, 3 m, into the same group.
            string size = side < 0.5f ? "<0.5 m" : side < 2f ? "0.5-2 m" : side < 8f ? "2-8 m" : ">8 m";
            string name = $"{key.Shape} {size}";
            var (c, v) = groups.GetValueOrDefault(name);
            // A group not seen yet reads as (0, 0), so adding works for its first piece too. The
            // mesh is built again for each piece just to count its vertices, which is why this
            // belongs outside the timed loops.
            groups[name] = (c + 1, v + Primitives.Build(key.Shape, key.Size).VertexCount);
        }
        return string.Join(", ", groups.Select(kv => $"{kv.Key} {kv.Value.count} ({kv.Value.vertices})"));
    }

    /// <summary>As the game's display: straight into the window at 100 %, else into a smaller target stretched over it.</summary>
    private static void RenderScaled(SceneRenderer renderer, FrameDescription frame, float scale, ref RenderTexture2D? target)
    {
        int width = Raylib.GetScreenWidth(), height = Raylib.GetScreenHeight();
        // 1280x720 at 0.75 gives 960x540. The floor of 1 keeps a tiny window from asking for an
        // empty texture.
        int rw = Math.Max(1, (int)MathF.Round(width * scale)), rh = Math.Max(1, (int)MathF.Round(height * scale));
        // The width test catches scales that round up to full size, such as 0.998 of 200 pixels,
        // where a separate target would cost a copy and save nothing.
        if (scale >= 0.999f || rw >= width) { renderer.Render(frame, width, height); return; }
        // The texture is reused while its size matches. When the automatic scale moves, the old
        // one is freed before the new one is loaded, so at most one exists.
        if (target is not { } t || t.Texture.Width != rw || t.Texture.Height != rh)
        {
            if (target is { } old) Raylib.UnloadRenderTexture(old);
            t = Raylib.LoadRenderTexture(rw, rh);
            Raylib.SetTextureFilter(t.Texture, TextureFilter.Bilinear);
            target = t;
        }
        renderer.Target = t;
        Raylib.BeginTextureMode(t);
        // The finally block leaves texture mode and clears the target even if rendering throws, so
        // later drawing goes to the window again.
        try { renderer.Render(frame, rw, rh); }
        finally { Raylib.EndTextureMode(); renderer.Target = null; }
        // The negative source height flips the image, because raylib's render textures are stored
        // bottom row first.
        Raylib.DrawTexturePro(t.Texture, new Rectangle(0, 0, rw, -rh), new Rectangle(0, 0, width, height), Vector2.Zero, 0f, Raylib_cs.Color.White);
    }

    /// <summary>
    /// Takes the upper middle value instead of averaging two, so the result is a count that really
    /// occurred: 10, 20, 30, 40 gives 30. An empty sequence gives 0.
    /// </summary>
    private static int Median(IEnumerable<int> values)
    {
        var s = values.OrderBy(x => x).ToList();
        return s.Count == 0 ? 0 : s[s.Count / 2];
    }

    private readonly record struct Summary(double Mean, double Median, double P95, double P99)
    {
        /// <summary>
        /// Sorts a copy, so the caller's list keeps its frame order. Percentiles are samples picked
        /// by index, not interpolated: of 600, the median is index 300, p95 index 570 and p99 index
        /// 594. The list must not be empty.
        /// </summary>
        public static Summary Of(List<double> t)
        {
            var s = t.OrderBy(x => x).ToList();
            return new Summary(s.Average(), s[s.Count / 2], s[Math.Min(s.Count - 1, (int)(s.Count * 0.95))], s[Math.Min(s.Count - 1, (int)(s.Count * 0.99))]);
        }
    }

    /// <summary>What a plain raylib program would do with the same scene: one DrawMesh per object.</summary>
    private sealed class BareLoop : IDisposable
    {
        /// <summary>
        /// One uploaded mesh per shape, shared by all objects of that shape; their differing sizes
        /// come from the scale in each transform. Capsules are kept apart by height below.
        /// </summary>
        private readonly Dictionary<MeshShape, Mesh> _unit = new();
        private readonly Dictionary<float, Mesh> _capsules = new();
        /// <summary>
        /// Entries borrow meshes owned by the dictionaries and the loaded models, and many may
        /// share one, so nothing is freed through this list.
        /// </summary>
        private readonly List<(Mesh mesh, Matrix4x4 transform, Raylib_cs.Color colour)> _items = new();
        /// <summary>
        /// Loading the default material needs an open GL context, so a BareLoop can be constructed
        /// only after the window exists.
        /// </summary>
        private Raylib_cs.Material _material = Raylib.LoadMaterialDefault();
        private Camera3D _camera;
        private float _near = 0.05f, _far = 400f;
        private readonly Dictionary<string, Model> _models = new();
        public int ObjectCount => _items.Count;
        public int SkinnedCount { get; private set; }
        public long TriangleCount { get; private set; }

        /// <summary>
        /// Rebuilds the draw list, the counts and the camera from the current scene. Meshes and
        /// models already uploaded stay cached, so a second call uploads only what is new. It must
        /// run before Draw, which has no camera otherwise.
        /// </summary>
        public void Snapshot()
        {
            _items.Clear();
            TriangleCount = 0;
            foreach (var r in FrameBuilder.Build().Meshes)
            {
                if (r.Layer != RenderLayer.World) continue;
                var (key, meshScale) = SceneRenderer.MeshOf(r);
                Mesh mesh;
                if (key.Shape == MeshShape.Capsule)
                {
                    // The cache goes by height alone, so capsules of equal height share the mesh
                    // built for the first of them.
                    if (!_capsules.TryGetValue(key.Size.Y, out mesh)) { mesh = Gpu.Upload(Primitives.Build(key.Shape, key.Size)); _capsules[key.Size.Y] = mesh; }
                }
                else if (!_unit.TryGetValue(key.Shape, out mesh)) { mesh = Gpu.Upload(Primitives.Build(key.Shape, key.Size)); _unit[key.Shape] = mesh; }
                _items.Add((mesh, Coords.ToRaylib(SceneRenderer.ModelOf(r, meshScale)), Gpu.ToRl(r.Material.Color)));
                TriangleCount += mesh.TriangleCount;
            }
            // The soldiers as a plain program would draw a loaded model: its first mesh at the object, not skinned.
            SkinnedCount = 0;
            foreach (var s in Component.FindObjectsOfType<SkinnedModel>())
            {
                if (s.RenderLayer != RenderLayer.World || string.IsNullOrEmpty(s.Model)) continue;
                // Each model file is loaded once and shared by the objects that name it.
                if (!_models.TryGetValue(s.Model, out var model))
                {
                    model = Raylib.LoadModel(Resources.ContentPath(s.Model));
                    _models[s.Model] = model;
                }
                if (model.MeshCount == 0) continue;
                var st = s.Transform;
                unsafe
                {
                    // The component's mesh index is clamped into the model's range: with 3 meshes,
                    // 5 becomes 2 and -1 becomes 0. The zero-mesh check above is what keeps index
                    // 0 valid.
                    var mesh = model.Meshes[Math.Max(0, Math.Min(s.Mesh, model.MeshCount - 1))];
                    // System.Numerics applies the left matrix first, so the half turn is about the
                    // model's own vertical axis, before it is placed. Swapping the factors would
                    // swing the object around the world origin instead.
                    var m = Matrix4x4.CreateRotationY(MathF.PI) * Coords.Model(st.Position, st.Rotation, st.LossyScale, Vector3.Zero);
                    _items.Add((mesh, Coords.ToRaylib(m), new Raylib_cs.Color(200, 200, 200, 255)));
                    TriangleCount += mesh.TriangleCount;
                }
                SkinnedCount++;
            }
            // The scene must have a main camera: without one this throws, and Run reports the
            // scene as failed.
            var cam = EngineCamera.Main!;
            var t = cam.Transform;
            var eye = Coords.Point(t.Position);
            // raylib wants a point to look at, not a direction, so the forward vector is added to
            // the eye position.
            _camera = new Camera3D { Position = eye, Target = eye + Coords.Direction(t.Forward), Up = Coords.Direction(t.Up), FovY = cam.FieldOfView, Projection = CameraProjection.Perspective };
            _near = cam.NearClip; _far = cam.FarClip;
        }

        public unsafe void Draw()
        {
            Raylib.ClearBackground(new Raylib_cs.Color(186, 199, 217, 255));
            // Has to precede BeginMode3D, which builds its projection from the clip planes set at
            // that time.
            Rlgl.SetClipPlanes(_near, _far);
            Raylib.BeginMode3D(_camera);
            foreach (var (mesh, transform, colour) in _items)
            {
                // One material serves all items, so its first map's colour is overwritten just
                // before each draw; DrawMesh reads it during the call.
                _material.Maps[0].Color = colour;
                Raylib.DrawMesh(mesh, _material, transform);
            }
            Raylib.EndMode3D();
        }

        public void Dispose()
        {
            // Frees through the caches, where each mesh and model appears once; the draw list
            // repeats them. The window must still be open.
            foreach (var m in _unit.Values) Raylib.UnloadMesh(m);
            foreach (var m in _capsules.Values) Raylib.UnloadMesh(m);
            foreach (var m in _models.Values) Raylib.UnloadModel(m);
        }
    }
}
