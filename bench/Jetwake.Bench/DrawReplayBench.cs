/*
 * Times the game's frames against a bare replay of the draw calls they recorded, then prints
 * ratios, targets and optional breakdowns. Run keeps one window, renderer, DrawReplay and DrawList
 * for the whole session and builds a fresh host per run. Each measured frame goes through
 * OurFrame, which fills the list, and then through DrawReplay.Play, which reads it back; both end
 * in Present. Present leaves its timestamps in two static fields, so Run must read them before the
 * next Present overwrites them. Parts and Trace work on the list as the last frame left it, while
 * the window and renderer are still alive.
 */
using System.Diagnostics;
using System.Numerics;
using Jetwake.Desktop;
using Jetwake.Desktop.Rendering;
using Jetwake.Platform;
using RL = Raylib_cs;

namespace Jetwake.Bench;

/// <summary>
/// A race frame in the window against Raylib alone drawing the same frame. Each race frame ("GamePlay",
/// level 0, autopilot) is drawn by the game while its draw list is recorded (meshes with their shader,
/// colour, texture and transform; uniforms; the sky's and the spray's quads; texts; pictures; shapes; the
/// state changes), then that list is replayed straight through Raylib. Both are timed from the start of
/// the frame to the picture shown (glFinish, then the swap), turn and turn about, so a busy moment of the
/// machine falls on both alike. Run it at 1280x720 under Xvfb on eight cores.
/// </summary>
public static class DrawReplayBench
{
    /// <summary>
    /// Returns 2 when there is no display and 0 otherwise. A missed target only changes the printed
    /// verdict, not the exit code.
    /// </summary>
    public static int Run(string[] args)
    {
        int frames = Figures.IntArg(args, "--frames", 900);
        int warmUp = Figures.IntArg(args, "--warmup", 240);
        int runs = Figures.IntArg(args, "--runs", 1);
        string scene = Figures.StringArg(args, "--scene") ?? "GamePlay";
        // The option counts levels from 1 and the game's preference from 0: "--level 3" gives 2.
        // IntArg refuses zero and negatives, so "--level 0" falls back to 1 and gives 0.
        int level = Figures.IntArg(args, "--level", 1) - 1;
        bool parts = Figures.Flag(args, "--parts");
        // Zero can only come from the fallback and turns the series lines off.
        int series = Figures.IntArg(args, "--series", 0);
        if (string.IsNullOrEmpty(System.Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("draw-replay needs a display: xvfb-run -a -s \"-screen 0 1280x720x24\" taskset -c 0-7 dotnet $B draw-replay");
            return 2;
        }
        RL.Raylib.SetTraceLogLevel(RL.TraceLogLevel.Warning);
        // No flags means no vsync hint, and the zero frame rate below sets no cap, so the timings
        // are not asked to wait for a refresh.
        RL.Raylib.SetConfigFlags(0);
        RL.Raylib.InitWindow(WindowRunner.DefaultWidth, WindowRunner.DefaultHeight, "Jetwake draw replay");
        RL.Raylib.SetTargetFPS(0);
        // Without glFinish an empty action stands in. The run still works, but the finish share
        // then measures almost nothing and the GPU's work is no longer waited for there.
        var finish = GlFinish.Load() ?? (() => { });
        var renderer = new RaylibRenderer();
        var replay = new DrawReplay();
        var list = new DrawList();
        var ratios50 = new List<double>();
        var ratios95 = new List<double>();
        var ours95 = new List<double>();
        Console.WriteLine($"scene={scene} level={level + 1} window={RL.Raylib.GetScreenWidth()}x{RL.Raylib.GetScreenHeight()} frames={frames} (after {warmUp} warm-up frames) cpus={System.Environment.ProcessorCount}");
        for (int run = 0; run < runs; run++)
        {
            // The seed follows the run number, so runs differ from each other while the same run
            // number gets the same seed in each session.
            using var host = RaceFrameBench.NewGame(seed: run + 1);
            host.Engine.Renderer = renderer;
            host.Engine.ScreenWidth = RL.Raylib.GetScreenWidth();
            host.Engine.ScreenHeight = RL.Raylib.GetScreenHeight();
            PreferenceStore.setInt("LevelSelection", level);
            PreferenceStore.setInt("SelectFlag", 1);
            host.Load(scene);
            // The recorder is null here, in later runs too, because the loop below clears it after
            // each frame. Warm-up frames are neither recorded nor timed.
            for (int i = 0; i < warmUp; i++) OurFrame(host, finish);

            var ours = new List<double>(frames);
            var raw = new List<double>(frames);
            var issue = new List<double>(frames);
            var gpu = new List<double>(frames);
            var swap = new List<double>(frames);
            var cpu = new List<double>(frames);
            long meshes = 0, triangles = 0, texts = 0, images = 0, shapes = 0, quads = 0, commands = 0;
            long stretchTriangles = 0;
            for (int i = 0; i < frames; i++)
            {
                // The list holds one frame at a time. Nothing clears it after the loop, which is
                // what lets Parts and Trace replay the last one.
                list.Clear();
                renderer.Recorder = list;
                double c0 = ThreadCpuMs();
                long t0 = Stopwatch.GetTimestamp();
                OurFrame(host, finish);
                cpu.Add(ThreadCpuMs() - c0);
                long t1 = Stopwatch.GetTimestamp();
                ours.Add(Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds);
                // The three shares join end to end and add up to the whole frame: with t0 at 0,
                // the flush at 6, the finish at 9 and t1 at 10 ms they are 6, 3 and 1. They are
                // taken before the replay, whose Present overwrites both fields.
                issue.Add(Stopwatch.GetElapsedTime(t0, _issueEnd).TotalMilliseconds);
                gpu.Add(Stopwatch.GetElapsedTime(_issueEnd, _finishEnd).TotalMilliseconds);
                swap.Add(Stopwatch.GetElapsedTime(_finishEnd, t1).TotalMilliseconds);
                renderer.Recorder = null;

                // The replay's span starts before BeginDrawing and ends after Present, just as
                // OurFrame's does, so the two times cover the same stages.
                t0 = Stopwatch.GetTimestamp();
                RL.Raylib.BeginDrawing();
                replay.Play(list);
                Present(finish);
                raw.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);

                // Counting comes after both timed spans, so it adds to neither.
                foreach (ref readonly var c in list.Commands)
                {
                    commands++;
                    switch (c.Op)
                    {
                        case DrawOp.Mesh: meshes++; triangles += c.Triangles; stretchTriangles += c.Triangles; break;
                        case DrawOp.Text: texts++; break;
                        case DrawOp.TexturePro: case DrawOp.Billboard: images++; break;
                        case DrawOp.Rect: case DrawOp.Rounded: case DrawOp.RoundedLines: case DrawOp.Circle: case DrawOp.Gradient: shapes++; break;
                        // Count is in vertices, four to a quad: 400 vertices add 100 quads.
                        case DrawOp.Quads: quads += c.Count / 4; break;
                    }
                }
                // With a series of 300 and 900 frames this reports after frames 300, 600 and 900.
                // Frames left over at the end that don't fill a stretch get no line.
                if (series > 0 && (i + 1) % series == 0)
                {
                    // Where along the lap the time goes: each stretch of frames with the camera's place.
                    var from = ours.Count - series;
                    // The last stretch is cut from the end of the lists. With 240 warm-up frames
                    // and a series of 300, the first one starts at index 0 and prints as frames
                    // 241-540.
                    var mine = ours.GetRange(from, series);
                    var theirs = raw.GetRange(from, series);
                    var at = host.Engine.Registry.MainCamera()?.Transform.Position ?? Vector3.Zero;
                    Console.WriteLine($"  series: frames {warmUp + from + 1}-{warmUp + i + 1} ours p50_ms={Figures.F(Figures.Percentile(mine, 50))} max_ms={Figures.F(mine.Max())} raylib p50_ms={Figures.F(Figures.Percentile(theirs, 50))} triangles={stretchTriangles / series} camera=({at.X:F0}, {at.Y:F0}, {at.Z:F0})");
                    // Starts the next stretch from zero, as the printed figure is this stretch's
                    // average and not the run's.
                    stretchTriangles = 0;
                }
            }
            double o50 = Figures.Percentile(ours, 50), o95 = Figures.Percentile(ours, 95);
            double r50 = Figures.Percentile(raw, 50), r95 = Figures.Percentile(raw, 95);
            // These are integer divisions, so an average of 2.9 texts a frame prints as 2.
            Console.WriteLine($"run {run + 1}: per frame commands={commands / frames} meshes={meshes / frames} triangles={triangles / frames} texts={texts / frames} images={images / frames} shapes={shapes / frames} quads={quads / frames}");
            Console.WriteLine($"run {run + 1}: ours p50_ms={Figures.F(o50)} p95_ms={Figures.F(o95)}  raylib p50_ms={Figures.F(r50)} p95_ms={Figures.F(r95)}  ratio p50={Figures.F(o50 / r50, 3)} p95={Figures.F(o95 / r95, 3)}");
            Console.WriteLine($"run {run + 1}: ours by part (p50): issue_ms={Figures.F(Figures.Percentile(issue, 50))} finish_ms={Figures.F(Figures.Percentile(gpu, 50))} swap_ms={Figures.F(Figures.Percentile(swap, 50))}; this thread's CPU p50_ms={Figures.F(Figures.Percentile(cpu, 50))}");
            // A ratio of two percentiles, not a percentile of per-frame ratios: the slow frames on
            // each side need not be the same ones.
            ratios50.Add(o50 / r50);
            ratios95.Add(o95 / r95);
            ours95.Add(o95);
            if (parts && run == runs - 1) Parts(list, replay, renderer, finish);
            if (Figures.Flag(args, "--trace") && run == runs - 1) Trace(list, replay, renderer, finish);
            // The renderer serves all the runs, so it is taken off this engine before the loop's
            // end disposes the host.
            host.Engine.Renderer = null;
        }
        // The median over the runs, which with two runs is their mean and with one is that run's
        // own figure. The ratio target holds only when both the p50 and the p95 ratio are within
        // 1.2.
        double m50 = Figures.Median(ratios50), m95 = Figures.Median(ratios95), mo95 = Figures.Median(ours95);
        Console.WriteLine($"median: ratio p50={Figures.F(m50, 3)} p95={Figures.F(m95, 3)} (target <= 1.2: {Figures.Verdict(m50 <= 1.2 && m95 <= 1.2)}); race p95_ms={Figures.F(mo95)} (target <= 16.7: {Figures.Verdict(mo95 <= 16.7)})");
        // Both are released while the window, and with it the GL context, still exists;
        // CloseWindow has to come last.
        replay.Dispose();
        renderer.Dispose();
        RL.Raylib.CloseWindow();
        return 0;
    }

    /// <summary>
    /// Two 64-bit fields in this order match the C library's timespec on 64-bit Linux; changing the
    /// order or the sizes would garble the result.
    /// </summary>
    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
    private struct TimeSpec { public long Sec, Nsec; }

    /// <summary>
    /// Returns 0 on success and fills in the time only then.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec t);

    /// <summary>CPU time of the calling thread (what the drawing library does on it, not its helper threads).</summary>
    private static double ThreadCpuMs()
    {
        const int ThreadCpuTime = 3;
        // Seconds and nanoseconds become milliseconds: 2 s and 500,000,000 ns give 2500. A failed
        // call gives NaN, and a difference taken with it is NaN too, so the printed CPU figure
        // shows that it is missing.
        return ClockGetTime(ThreadCpuTime, out var t) == 0 ? t.Sec * 1000.0 + t.Nsec / 1e6 : double.NaN;
    }

    /// <summary>
    /// Runs one engine frame with a fixed time step, so how far the game advances does not depend
    /// on how long the drawing took.
    /// </summary>
    private static void OurFrame(HeadlessHost host, Action finish)
    {
        RL.Raylib.BeginDrawing();
        host.Engine.Frame(HeadlessHost.FrameTime);
        Present(finish);
    }

    /// <summary>Where the last presents' time went: issuing (until the flush), the GPU's finish, the swap.</summary>
    private static long _issueEnd, _finishEnd;

    /// <summary>
    /// Does the work of Raylib's EndDrawing by hand, so that each stage can be timestamped and no
    /// frame pacing is added.
    /// </summary>
    private static void Present(Action finish)
    {
        // Raylib's batched vertices must reach GL before the finish, or the wait would not cover
        // them and the swap would show a picture without them.
        RL.Rlgl.DrawRenderBatchActive();
        _issueEnd = Stopwatch.GetTimestamp();
        finish();
        _finishEnd = Stopwatch.GetTimestamp();
        RL.Raylib.SwapScreenBuffer();
        RL.Raylib.PollInputEvents();
    }

    /// <summary>The commands of the last frame that take the longest, wall time and this thread's CPU (diagnosis).</summary>
    private static void Trace(DrawList list, DrawReplay replay, RaylibRenderer renderer, Action finish)
    {
        // The number of passes over the list. Times are summed over them and divided by this when
        // printed.
        const int n = 60;
        int count = list.Count;
        var wall = new double[count];
        var cpu = new double[count];
        double finishMs = 0, swapMs = 0;
        // Takes DrawOp names separated by commas, such as "--skip Text,Mesh", with exact case; an
        // unknown name makes Enum.Parse throw. Skipped commands keep their index and show next to
        // no time.
        var skip = (Figures.StringArg(System.Environment.GetCommandLineArgs(), "--skip") ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries)
            .Select(Enum.Parse<DrawOp>).ToHashSet();
        var cmdArr = list.Commands.ToArray();
        for (int f = 0; f < n; f++)
        {
            RL.Raylib.BeginDrawing();
            for (int i = 0; i < count; i++)
            {
                double c0 = ThreadCpuMs();
                long t0 = Stopwatch.GetTimestamp();
                // Replays one command by letting only its index through. Play still walks the
                // whole list, so that walk is part of every command's time. Batched ops such as
                // Quads may only store vertices here; their GPU submission then shows up in a
                // later flush or in the finish.
                if (!skip.Contains(cmdArr[i].Op)) replay.Play(list, k => k == i);
                wall[i] += Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                cpu[i] += ThreadCpuMs() - c0;
            }
            long t1 = Stopwatch.GetTimestamp();
            RL.Rlgl.DrawRenderBatchActive();
            finish();
            long t2 = Stopwatch.GetTimestamp();
            RL.Raylib.SwapScreenBuffer();
            RL.Raylib.PollInputEvents();
            finishMs += Stopwatch.GetElapsedTime(t1, t2).TotalMilliseconds;
            swapMs += Stopwatch.GetElapsedTime(t2).TotalMilliseconds;
        }
        var cmds = list.Commands;
        uint water = renderer.WaterShaderId;
        // Picks the 25 slowest by wall time, then puts them back in list order so the output
        // follows the frame.
        var order = Enumerable.Range(0, count).OrderByDescending(i => wall[i]).Take(25).OrderBy(i => i);
        if (Figures.Flag(System.Environment.GetCommandLineArgs(), "--dump"))
            for (int i = 0; i < count; i++) Console.WriteLine($"  dump: #{i} {cmds[i].Op} tex={cmds[i].Texture.Id} shader={cmds[i].Shader.Id} tris={cmds[i].Triangles} count={cmds[i].Count} {cmds[i].Name}");
        double totalW = wall.Sum() / n, totalC = cpu.Sum() / n;
        Console.WriteLine($"  trace: commands {Figures.F(totalW)} ms wall, {Figures.F(totalC)} ms CPU; finish {Figures.F(finishMs / n)} ms; swap {Figures.F(swapMs / n)} ms");
        foreach (int i in order)
        {
            var c = cmds[i];
            string what = c.Op == DrawOp.Mesh ? $"mesh {c.Triangles} tris{(c.Shader.Id == water ? " water" : "")}" : c.Op.ToString();
            Console.WriteLine($"  trace: #{i,-4} {what,-26} wall {Figures.F(wall[i] / n, 3)} ms  cpu {Figures.F(cpu[i] / n, 3)} ms");
        }
    }

    /// <summary>
    /// Where the last frame's time goes: the same list replayed whole, then with one part left out at a time
    /// (the cost of a part is what leaving it out saves).
    /// </summary>
    private static void Parts(DrawList list, DrawReplay replay, RaylibRenderer renderer, Action finish)
    {
        const int n = 80;
        uint water = renderer.WaterShaderId;
        // The position here is the variant number that Keep switches on, so the two must change
        // together. The whole frame has to stay first because the savings are measured against
        // entry 0.
        var names = new[] { "whole frame", "- sky", "- lit meshes", "- water", "- after opaque (spray, cards, transparent)", "- 2D (hud, texts)", "- world cards" };
        var cmds = list.Commands.ToArray();
        // Sections: 0 world cards, 1 sky, 2 opaque, 3 after opaque, 4 2D.
        var section = new int[cmds.Length];
        // Both start in the sky section. The outer section is remembered one level deep, so matrix
        // pairs are expected not to nest.
        int sec = 1, outside = 1;
        for (int i = 0; i < cmds.Length; i++)
        {
            var op = cmds[i].Op;
            if (op == DrawOp.BeginMode3D) sec = 2;
            if (op == DrawOp.Flush && sec == 2) sec = 3;
            if (op == DrawOp.PushMatrix) { outside = sec; sec = 0; }
            // Stored between the two groups of tests, so an opening command belongs to the section
            // it starts and a closing one to the section it ends. Clear, Quads, BeginMode3D, Mesh,
            // Flush, Quads, EndMode3D, Text come out as 1, 1, 2, 2, 3, 3, 3, 4.
            section[i] = sec;
            if (op == DrawOp.PopMatrix) sec = outside;
            if (op == DrawOp.EndMode3D) sec = 4;
        }
        // Round-robin over the variants, so a busy moment of the machine falls on all of them alike.
        var wall = new List<double>[names.Length];
        var cpu = new List<double>[names.Length];
        for (int k = 0; k < names.Length; k++) { wall[k] = new List<double>(); cpu[k] = new List<double>(); }
        for (int round = 0; round < n; round++)
        {
            for (int k = 0; k < names.Length; k++)
            {
                int part = k;
                bool Keep(int i)
                {
                    ref var c = ref cmds[i];
                    // State changes stay in every variant, since the remaining draws rely on them
                    // and pairs such as PushMatrix and PopMatrix must stay balanced. Their cost is
                    // therefore never counted as a saving.
                    bool state = c.Op is DrawOp.Clear or DrawOp.BeginMode3D or DrawOp.EndMode3D or DrawOp.ClipPlanes or DrawOp.Backface
                        or DrawOp.DepthMask or DrawOp.Flush or DrawOp.GlFlush or DrawOp.PushMatrix or DrawOp.PopMatrix or DrawOp.Uniform or DrawOp.TargetBegin or DrawOp.TargetEnd;
                    if (state) return true;
                    // The parts can overlap: a water mesh drawn after the opaque section is left
                    // out by both 3 and 4. The savings need not add up to the whole frame.
                    return part switch
                    {
                        1 => section[i] != 1,
                        2 => !(c.Op == DrawOp.Mesh && section[i] == 2 && c.Shader.Id != water),
                        3 => !(c.Op == DrawOp.Mesh && c.Shader.Id == water),
                        4 => section[i] != 3,
                        5 => section[i] != 4,
                        6 => section[i] != 0,
                        _ => true,
                    };
                }
                double c0 = ThreadCpuMs();
                long t0 = Stopwatch.GetTimestamp();
                RL.Raylib.BeginDrawing();
                replay.Play(list, Keep);
                Present(finish);
                wall[k].Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                cpu[k].Add(ThreadCpuMs() - c0);
            }
        }
        // Medians over the rounds. If the whole takes 9.00 ms and a variant 7.50, the part saves
        // 1.50; noise can make a small saving negative.
        double whole = Figures.Median(wall[0]), wholeCpu = Figures.Median(cpu[0]);
        for (int k = 0; k < names.Length; k++)
        {
            double w = Figures.Median(wall[k]), c = Figures.Median(cpu[k]);
            Console.WriteLine(k == 0
                ? $"  parts: {names[k],-44} {Figures.F(w)} ms (this thread's CPU {Figures.F(c)} ms)"
                : $"  parts: {names[k],-44} {Figures.F(w)} ms, saves {Figures.F(whole - w)} (CPU here saves {Figures.F(wholeCpu - c)})");
        }
    }
}

/// <summary>Draws a recorded list straight through Raylib: the calls the renderer made, and nothing else.</summary>
internal sealed unsafe class DrawReplay : IDisposable
{
    /// <summary>
    /// Takes Raylib's default shader and texture, so a DrawReplay must be built after InitWindow.
    /// The one material is reused for each mesh.
    /// </summary>
    private RL.Material _material = RL.Raylib.LoadMaterialDefault();

    /// <summary>
    /// Issues the commands in recorded order, passing over those whose index the filter refuses;
    /// without a filter all are played. It neither begins nor presents the frame, which is the
    /// caller's job. An op without a case is skipped silently, so a new one needs a case here.
    /// </summary>
    public void Play(DrawList list, Func<int, bool>? keep = null)
    {
        var cmds = list.Commands;
        var verts = list.Vertices;
        for (int i = 0; i < cmds.Length; i++)
        {
            if (keep is not null && !keep(i)) continue;
            ref readonly var c = ref cmds[i];
            // Commands share one set of fields, and what a field means depends on the op. Location
            // is a shader location for Uniform but a vertex count for Quads; Count is vertices for
            // Quads and corner segments for rounded rectangles.
            switch (c.Op)
            {
                case DrawOp.Clear: RL.Raylib.ClearBackground(c.Color); break;
                case DrawOp.BeginMode3D: RL.Raylib.BeginMode3D(c.Camera); break;
                case DrawOp.EndMode3D: RL.Raylib.EndMode3D(); break;
                case DrawOp.ClipPlanes: RL.Rlgl.SetClipPlanes(c.A, c.B); break;
                case DrawOp.Backface:
                    if (c.On) RL.Rlgl.EnableBackfaceCulling(); else RL.Rlgl.DisableBackfaceCulling();
                    break;
                case DrawOp.DepthMask:
                    if (c.On) RL.Rlgl.EnableDepthMask(); else RL.Rlgl.DisableDepthMask();
                    break;
                case DrawOp.Flush: RL.Rlgl.DrawRenderBatchActive(); break;
                case DrawOp.GlFlush: GlCalls.Flush(); break;
                case DrawOp.Uniform:
                {
                    // The native call wants an address, and a local on the stack has one without
                    // pinning. How many of its components are read depends on UniformType.
                    var v = c.Value;
                    RL.Raylib.SetShaderValue(c.Shader, c.Location, &v, c.UniformType);
                    break;
                }
                case DrawOp.Mesh:
                {
                    _material.Shader = c.Shader;
                    // A reference into the native map array: with a plain copy, the colour and
                    // texture set below would never reach DrawMesh.
                    ref var map = ref _material.Maps[(int)RL.MaterialMapIndex.Albedo];
                    map.Color = c.Color;
                    map.Texture = c.Texture;
                    RL.Raylib.DrawMesh(c.Mesh, _material, c.Transform);
                    break;
                }
                case DrawOp.Quads:
                {
                    // Flushes the batch first if this many vertices would not fit, so it must come
                    // before Begin and not in the middle of the quads.
                    RL.Rlgl.CheckRenderBatchLimit(c.Location);
                    if (c.Texture.Id != 0) RL.Rlgl.SetTexture(c.Texture.Id);
                    RL.Rlgl.Begin(RL.DrawMode.Quads);
                    for (int v = c.Start; v < c.Start + c.Count; v++)
                    {
                        ref readonly var q = ref verts[v];
                        RL.Rlgl.Color4ub(q.Color.R, q.Color.G, q.Color.B, q.Color.A);
                        // On marks flat quads, which send only colour and a 2D position; the
                        // others also send texture coordinates and depth.
                        if (c.On) RL.Rlgl.Vertex2f(q.Position.X, q.Position.Y);
                        else
                        {
                            RL.Rlgl.TexCoord2f(q.Uv.X, q.Uv.Y);
                            RL.Rlgl.Vertex3f(q.Position.X, q.Position.Y, q.Position.Z);
                        }
                    }
                    RL.Rlgl.End();
                    // Goes back to the default texture, so that later shapes don't pick this one
                    // up.
                    if (c.Texture.Id != 0) RL.Rlgl.SetTexture(0);
                    break;
                }
                case DrawOp.PushMatrix:
                {
                    var m = c.Transform;
                    RL.Rlgl.PushMatrix();
                    // Clearing first makes the recorded transform replace the current matrix
                    // instead of being multiplied onto it.
                    RL.Rlgl.LoadIdentity();
                    RL.Rlgl.MultMatrixf((float*)&m);
                    break;
                }
                case DrawOp.PopMatrix: RL.Rlgl.PopMatrix(); break;
                case DrawOp.TargetBegin: RL.Raylib.BeginTextureMode(c.Target); break;
                case DrawOp.TargetEnd: RL.Raylib.EndTextureMode(); break;
                case DrawOp.Billboard:
                    // Some values travel in borrowed fields: the up vector in Dst's X, Y and
                    // Width, the size in A and B, the origin in the transform's M11 and M12, and
                    // the rotation in C.
                    RL.Raylib.DrawBillboardPro(c.Camera, c.Texture, c.Src, new Vector3(c.Value.X, c.Value.Y, c.Value.Z),
                        new Vector3(c.Dst.X, c.Dst.Y, c.Dst.Width), new Vector2(c.A, c.B), new Vector2(c.Transform.M11, c.Transform.M12), c.C, c.Color);
                    break;
                case DrawOp.Rect: RL.Raylib.DrawRectangleRec(c.Dst, c.Color); break;
                case DrawOp.Gradient:
                    // Drawn from the top left corner, using only Dst's width and height. Color is
                    // the top colour, and the bottom one is unpacked from Value's four components.
                    RL.Raylib.DrawRectangleGradientV(0, 0, (int)c.Dst.Width, (int)c.Dst.Height, c.Color,
                        new RL.Color((byte)c.Value.X, (byte)c.Value.Y, (byte)c.Value.Z, (byte)c.Value.W));
                    break;
                case DrawOp.Rounded: RL.Raylib.DrawRectangleRounded(c.Dst, c.A, c.Count, c.Color); break;
                case DrawOp.RoundedLines: RL.Raylib.DrawRectangleRoundedLinesEx(c.Dst, c.A, c.Count, c.B, c.Color); break;
                case DrawOp.Circle: RL.Raylib.DrawCircleV(new Vector2(c.Value.X, c.Value.Y), c.A, c.Color); break;
                case DrawOp.TexturePro: RL.Raylib.DrawTexturePro(c.Texture, c.Src, c.Dst, new Vector2(c.Value.X, c.Value.Y), c.A, c.Color); break;
                case DrawOp.Text:
                    // DrawTextEx reads up to a zero byte, so each text in the list's buffer must
                    // end with one. The buffer is pinned only for this call.
                    fixed (byte* text = &list.TextBytes[c.Start])
                        RL.Raylib.DrawTextEx(c.Font, (sbyte*)text, new Vector2(c.Value.X, c.Value.Y), c.A, c.B, c.Color);
                    break;
            }
        }
    }

    public void Dispose()
    {
        // The default material's maps are the library's; only the array was made for us.
        RL.Raylib.MemFree(_material.Maps);
        // A second Dispose then frees null, which does nothing. Playing a Mesh after this would
        // write through a null pointer.
        _material.Maps = null;
    }
}
