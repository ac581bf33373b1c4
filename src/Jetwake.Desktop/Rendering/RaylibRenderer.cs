using System.Diagnostics;
using System.Numerics;
using Jetwake.Platform;
using RL = Raylib_cs;

namespace Jetwake.Desktop.Rendering;

/// <summary>
/// Draws a frame of the engine into the window's back buffer: the sky, the 3D view through the main
/// camera (meshes, water, particles, world-space cards), the screen-space canvases of the active scene and
/// of the overlay, then the immediate-mode GUI labels. The caller begins and presents the frame.
/// </summary>
internal sealed unsafe class RaylibRenderer : IRenderer, IDisposable
{
    private struct Draw
    {
        public MeshRenderer Renderer;
        public GpuMesh Mesh;
        public int SubMesh;
        public float Distance;
    }

    private static readonly Material DefaultMaterial = new("default", Color.FromRgb(0xB0B0B0));

    private readonly MeshCache _meshes = new();
    private readonly TextureCache _textures = new();
    private readonly TextDrawer _text;
    private readonly UiPainter _ui;
    private readonly ParticleRenderer _particles;
    private Draw[] _cardDraws = new Draw[16];
    private readonly List<Canvas> _cardCanvases = new();
    private Draw[] _transparent = new Draw[256];
    private int _transparentCount;
    private Draw[] _opaque = new Draw[256];
    private int _opaqueCount;
    private Draw[] _waterDraws = new Draw[16];
    private int _waterCount;
    private string? _drawing;
    private readonly Vector4[] _planes = new Vector4[6];

    private RL.Shader _lit, _water, _vlit;
    private readonly SkyPainter _sky = new();
    private RL.Material _litMat, _waterMat, _vlitMat;
    private RL.Texture2D _white;
    private LitLocations _litLoc;
    private LitLocations _waterLoc;
    private LitLocations _vlitLoc;
    private float _lastVGloss = float.NaN, _lastVUnlit = float.NaN;
    private int _waterTimeLoc, _waterHeightLoc, _waterSkyLoc;
    private float _lastGloss = float.NaN, _lastUnlit = float.NaN;
    private int _frame;
    private bool _in3D, _inCardMatrix;
    private int _faults;
    private double _lastFaultLog = double.NegativeInfinity;

    private struct LitLocations
    {
        public int SunDir, SunColor, Ambient, FogColor, FogRange, ViewPos, Gloss, Unlit;
    }

    public RaylibRenderer(TextDrawer.PreparedFonts? fonts = null)
    {
        _text = fonts is null ? new TextDrawer() : new TextDrawer(fonts);
        _ui = new UiPainter(_text, _textures);
        _particles = new ParticleRenderer();

        _lit = RL.Raylib.LoadShaderFromMemory(ShaderSources.LitVertex, ShaderSources.LitFragment);
        _water = RL.Raylib.LoadShaderFromMemory(ShaderSources.WaterVertex, ShaderSources.WaterFragment);
        ShadersOk = RL.Raylib.IsShaderValid(_lit) && RL.Raylib.IsShaderValid(_water);
        if (!ShadersOk) Log.Error("Renderer: a shader did not compile; drawing with the plain one");

        _litLoc = Locations(_lit);
        _waterLoc = Locations(_water);
        _waterTimeLoc = RL.Raylib.GetShaderLocation(_water, "time");
                _waterHeightLoc = RL.Raylib.GetShaderLocation(_water, "waveHeight");
        _waterSkyLoc = RL.Raylib.GetShaderLocation(_water, "skyColor");

        _litMat = RL.Raylib.LoadMaterialDefault();
        _white = _litMat.Maps[(int)RL.MaterialMapIndex.Albedo].Texture;
        if (RL.Raylib.IsShaderValid(_lit)) _litMat.Shader = _lit;
        _waterMat = RL.Raylib.LoadMaterialDefault();
        if (RL.Raylib.IsShaderValid(_water)) _waterMat.Shader = _water;
        _vlit = RL.Raylib.LoadShaderFromMemory(ShaderSources.VertexLitVertex, ShaderSources.VertexLitFragment);
        _vlitLoc = Locations(_vlit);
        _vlitMat = RL.Raylib.LoadMaterialDefault();
        if (RL.Raylib.IsShaderValid(_vlit)) _vlitMat.Shader = _vlit; else _vlitMat.Shader = _litMat.Shader;

        // Plain shapes sample a white picture sampled as text and pictures are (same format, size class and
        // filtering): the software rasteriser then needs one drawing program for all the UI, not two.
        _shapes = WhitePicture();
        RL.Raylib.SetShapesTexture(_shapes, new RL.Rectangle(1, 1, 2, 2));

        _batch = (RL.RenderBatch*)System.Runtime.InteropServices.NativeMemory.AllocZeroed((nuint)sizeof(RL.RenderBatch));
        *_batch = RL.Rlgl.LoadRenderBatch(BatchBuffers, BatchQuads);
        RL.Rlgl.SetRenderBatchActive(_batch);
    }

    // The library's own batch has one vertex buffer: refilling it while the GPU still has to read it from an
    // earlier flush of the frame makes a software rasteriser finish everything queued first. With a ring of
    // buffers each flush of a frame fills one that nothing queued refers to.
    private const int BatchBuffers = 8, BatchQuads = 2048;
    private RL.RenderBatch* _batch;
    private RL.Texture2D _shapes;

    private static RL.Texture2D WhitePicture()
    {
        var image = RL.Raylib.GenImageColor(4, 4, RL.Color.White);
        RL.Raylib.ImageMipmaps(&image);
        var texture = RL.Raylib.LoadTextureFromImage(image);
        RL.Raylib.UnloadImage(image);
        RL.Raylib.SetTextureFilter(texture, RL.TextureFilter.Trilinear);
        RL.Raylib.SetTextureWrap(texture, RL.TextureWrap.Clamp);
        return texture;
    }

    public bool ShadersOk { get; }

    /// <summary>
    /// Draws, into a picture the first frame clears, a little of each kind the first frames draw (text,
    /// plain panels, the spray's dot), so the software rasteriser has compiled their programs beforehand;
    /// the game calls it while its first scene is still being built.
    /// </summary>
    public void Prewarm()
    {
        RL.Raylib.BeginDrawing();
        _text.Prewarm();
        RL.Raylib.DrawRectangleRounded(new RL.Rectangle(0, 0, 8, 8), 0.5f, 4, RL.Color.White);
        RL.Raylib.DrawTexturePro(_particles.SoftDot, new RL.Rectangle(0, 0, 1, 1), new RL.Rectangle(0, 0, 1, 1), Vector2.Zero, 0, RL.Color.White);
        RL.Rlgl.DrawRenderBatchActive();
        GlFinish.Load()?.Invoke();
    }

    /// <summary>The water's shader program (benchmarks tell its draws apart).</summary>
    internal uint WaterShaderId => _water.Id;

    public string? FontPath => _text.FontPath;

    /// <summary>Milliseconds the last <see cref="Render"/> took (issuing the drawing, not waiting for it).</summary>
    public double LastDrawMs { get; private set; }

    public int LastDrawCalls { get; private set; }

    /// <summary>The last frame's 3D view was hidden by an opaque full-screen panel, so it was not drawn.</summary>
    public bool LastViewHidden { get; private set; }

    private const double UploadBudgetMs = 4.0;
    private int _uploadCursor;

    private DrawList? _rec;

    /// <summary>When set, every drawing call of a frame is also written to this list (benchmarks replay it).</summary>
    internal DrawList? Recorder
    {
        get => _rec;
        set { _rec = value; _text.Recorder = value; _ui.Recorder = value; _sky.Recorder = value; _particles.Recorder = value; }
    }

    private static LitLocations Locations(RL.Shader s) => new()
    {
        SunDir = RL.Raylib.GetShaderLocation(s, "sunDir"),
        SunColor = RL.Raylib.GetShaderLocation(s, "sunColor"),
        Ambient = RL.Raylib.GetShaderLocation(s, "ambient"),
        FogColor = RL.Raylib.GetShaderLocation(s, "fogColor"),
        FogRange = RL.Raylib.GetShaderLocation(s, "fogRange"),
        ViewPos = RL.Raylib.GetShaderLocation(s, "viewPos"),
        Gloss = RL.Raylib.GetShaderLocation(s, "gloss"),
        Unlit = RL.Raylib.GetShaderLocation(s, "unlit"),
    };

    public void Render(Engine engine)
    {
        long start = Stopwatch.GetTimestamp();
        try
        {
            DrawFrame(engine);
        }
        catch (Exception e)
        {
            // A fault in one frame's drawing must not end the game: put the drawing state back and go on.
            if (_in3D) { RL.Rlgl.EnableDepthMask(); RL.Rlgl.EnableBackfaceCulling(); RL.Raylib.EndMode3D(); _in3D = false; }
            if (_inCardMatrix) { RL.Rlgl.PopMatrix(); _inCardMatrix = false; }
            ReportFault(e, "the frame");
        }
        LastDrawMs = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    /// <summary>Logs a drawing fault, at most once a second, with the count of faults so far.</summary>
    private void ReportFault(Exception e, string what)
    {
        _faults++;
        double now = Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;
        if (now - _lastFaultLog < 1.0) return;
        Log.Error($"Renderer: drawing {what} failed: {e.GetType().Name}: {e.Message} ({_faults} faults so far)\n{e.StackTrace}");
        _lastFaultLog = now;
    }

    private void DrawFrame(Engine engine)
    {
        _frame++;
        LastDrawCalls = 0;
        var env = engine.ActiveScene.Environment;
        int w = engine.ScreenWidth, h = engine.ScreenHeight;

        _particles.Simulate(engine.Registry, engine.Clock.DeltaTime, _frame);
        var cam = engine.Registry.MainCamera();

        RL.Raylib.ClearBackground(ColorConv.ToRl(env.SkyHorizon));
        _rec?.ClearBackground(ColorConv.ToRl(env.SkyHorizon));
        // Under an opaque full-screen panel (a loading screen) the view is not drawn; meanwhile its meshes
        // go to the GPU a few at a time, so the frame that uncovers it has nothing left to upload.
        var canvases = engine.Ui.SortedScreenCanvases();
        int firstShown = TopCovering(engine, canvases);
        LastViewHidden = firstShown >= 0;
        if (LastViewHidden)
        {
            // Once everything is up, the view is drawn one time beneath the panel: the rasteriser compiles
            // its programs then, not in the frame that uncovers it.
            if (_frame > 1 && PreUpload(engine, canvases, firstShown, UploadBudgetMs) && cam is not null && !_hiddenViewDrawn)
            {
                DrawView(engine, env, cam, w, h);
                _hiddenViewDrawn = true;
            }
        }
        else if (cam is null)
        {
            RL.Raylib.DrawRectangleGradientV(0, 0, w, h, ColorConv.ToRl(env.SkyTop), ColorConv.ToRl(env.SkyHorizon));
            _rec?.Gradient(w, h, ColorConv.ToRl(env.SkyTop), ColorConv.ToRl(env.SkyHorizon));
        }
        else
        {
            DrawView(engine, env, cam, w, h);
        }
        if (!LastViewHidden) _hiddenViewDrawn = false;

        // Screen-space canvases, lowest sort order first; the overlay's come last. Those beneath an opaque
        // full-screen panel cannot be seen.
        float scale = engine.Ui.Scale;
        for (int i = Math.Max(0, firstShown); i < canvases.Count; i++)
        {
            try { _ui.DrawCanvas(canvases[i], engine.Ui.CanvasRect(canvases[i]), scale, _frame); }
            catch (Exception e) { ReportFault(e, canvases[i].Owner.Name); }
        }

        var commands = engine.Gui.Commands;
        for (int i = 0; i < commands.Count; i++)
        {
            var c = commands[i];
            _text.Draw(c.Text, c.Rect, c.FontSize, c.Alignment, c.Color, shadow: false);
        }

        _meshes.Sweep(_frame);
        _textures.Sweep(_frame);
    }

    private bool _hiddenViewDrawn;

    /// <summary>The sky and the 3D view through a camera: meshes, water, transparent surfaces, spray, world cards.</summary>
    private void DrawView(Engine engine, SceneEnvironment env, Camera cam, int w, int h)
    {
        {
            var camPos = cam.Transform.Position;
            var camRot = cam.Transform.Rotation;
            var forward = Vector3.Transform(MathUtil.Forward, camRot);
            var up = Vector3.Transform(MathUtil.Up, camRot);
            var right = Vector3.Transform(MathUtil.Right, camRot);
            float aspect = h > 0 ? w / (float)h : 1f;
            float fov = Math.Clamp(cam.FieldOfView, 1f, 179f);
            float near = MathF.Max(0.01f, cam.Near);
            float far = MathF.Max(near + 0.1f, cam.Far);
            BuildFrustum(camPos, forward, up, fov, aspect, near, far);
            CollectMeshes(engine.Registry, camPos);
            DrawSky(env, right, up, forward, fov, aspect, WaterCover(camPos, forward, far));

            var camera = new RL.Camera3D(camPos, camPos + forward, up, fov, RL.CameraProjection.Perspective);
            RL.Rlgl.SetClipPlanes(near, far);
            RL.Raylib.BeginMode3D(camera);
            _in3D = true;
            if (_rec is { } rec) { rec.ClipPlanes(near, far); rec.BeginMode3D(camera); }
            SetFrameUniforms(env, camPos, (float)engine.Clock.RealTimeSinceStartupD);
            RL.Rlgl.DisableBackfaceCulling();
            _rec?.Backface(false);
            _culling = false;
            DrawMeshes();
            // Transparent surfaces, spray and cards: tested against depth, not written to it.
            RL.Rlgl.DrawRenderBatchActive();
            RL.Rlgl.DisableDepthMask();
            if (_rec is { } rec2) { rec2.Flush(); rec2.DepthMask(false); }

            DrawTransparent();
            _particles.Draw(engine.Registry, right, up);
            DrawWorldCards(engine, camPos, right);
            RL.Rlgl.DrawRenderBatchActive();
            RL.Rlgl.EnableDepthMask();
            RL.Rlgl.EnableBackfaceCulling();
            RL.Raylib.EndMode3D();
            _in3D = false;
            if (_rec is { } rec3) { rec3.Flush(); rec3.DepthMask(true); rec3.Backface(true); rec3.EndMode3D(); }
        }
    }

    /// <summary>The topmost screen canvas with an opaque full-screen panel, or -1.</summary>
    private int TopCovering(Engine engine, IReadOnlyList<Canvas> canvases)
    {
        float scale = engine.Ui.Scale;
        for (int i = canvases.Count - 1; i >= 0; i--)
        {
            try
            {
                if (_ui.Covers(canvases[i], engine.Ui.CanvasRect(canvases[i]), scale)) return i;
            }
            catch (Exception e)
            {
                ReportFault(e, canvases[i].Owner.Name);
            }
        }
        return -1;
    }

    /// <summary>
    /// Uploads what the hidden view and canvases will need (meshes and pictures of active renderers, the
    /// hidden canvases' pictures) and is not on the GPU yet, for about <paramref name="budgetMs"/>.
    /// </summary>
    /// <returns>True when nothing was left to upload.</returns>
    private bool PreUpload(Engine engine, IReadOnlyList<Canvas> canvases, int hiddenBelow, double budgetMs)
    {
        long start = Stopwatch.GetTimestamp();
        _ui.Frame = _frame;
        bool none = true;
        for (int i = 0; i < hiddenBelow; i++)
            if (!_ui.PreUpload(canvases[i], start, budgetMs)) return false;
        var renderers = engine.Registry.MeshRenderers;
        int n = renderers.Count;
        if (n == 0) return true;
        if (_uploadCursor >= n) _uploadCursor = 0;
        for (int k = 0; k < n; k++)
        {
            var mr = renderers[(_uploadCursor + k) % n];
            var mesh = mr.Mesh;
            if (mesh is null || mesh.Vertices.Length == 0 || !mr.IsActiveAndEnabled || !mr.Owner.Scene.IsLoaded) continue;
            if (_meshes.Touch(mesh, _frame)) continue;
            none = false;
            if (Stopwatch.GetElapsedTime(start).TotalMilliseconds > budgetMs) { _uploadCursor = (_uploadCursor + k) % n; return false; }
            try
            {
                _meshes.Get(mesh, _frame);
                var mats = mr.SharedMaterials;
                for (int m = 0; m < mats.Count; m++)
                    if (mats[m].Texture is { } tex) _textures.Get(tex, _frame);
            }
            catch (Exception e)
            {
                ReportFault(e, mr.Owner.Name);
            }
        }
        return none;
    }

    // ---- sky ----

    private void DrawSky(SceneEnvironment env, Vector3 right, Vector3 up, Vector3 forward, float fov, float aspect, SkyPainter.Cover cover)
    {
        float tanY = MathF.Tan(fov * MathUtil.Deg2Rad * 0.5f);
        _sky.Draw(env, right, up, forward, tanY * aspect, tanY, RL.Raylib.GetScreenWidth(), RL.Raylib.GetScreenHeight(),
            TowardSun(env), _particles.SoftDot, cover);
    }

    /// <summary>
    /// Where this frame's water hides the sky: the one opaque water surface in view, as a level rectangle at
    /// its height (kept a little inside its edges and the far plane, for the swell). None when there is no
    /// single water surface in view or the eye is not above it.
    /// </summary>
    private SkyPainter.Cover WaterCover(Vector3 camPos, Vector3 forward, float far)
    {
        if (_waterCount != 1) return default;
        ref var d = ref _waterDraws[0];
        var b = d.Renderer.Mesh!.Bounds;
        var world = d.Renderer.Transform.LocalToWorld;
        var lo = new Vector3(float.MaxValue);
        var hi = new Vector3(float.MinValue);
        for (int k = 0; k < 8; k++)
        {
            var corner = new Vector3((k & 1) == 0 ? b.Min.X : b.Max.X, (k & 2) == 0 ? b.Min.Y : b.Max.Y, (k & 4) == 0 ? b.Min.Z : b.Max.Z);
            var w = Vector3.Transform(corner, world);
            lo = Vector3.Min(lo, w);
            hi = Vector3.Max(hi, w);
        }
        float height = hi.Y - lo.Y;
        // Not a level surface below the eye, or the eye not over it.
        if (height > 2f || camPos.Y < hi.Y + 0.5f || camPos.X < lo.X || camPos.X > hi.X || camPos.Z < lo.Z || camPos.Z > hi.Z) return default;
        float marginX = (hi.X - lo.X) * 0.05f, marginZ = (hi.Z - lo.Z) * 0.05f;
        return new SkyPainter.Cover
        {
            On = true, Eye = camPos, Forward = forward, Level = lo.Y - 0.5f, MaxDepth = far * 0.9f,
            MinX = lo.X + marginX, MaxX = hi.X - marginX, MinZ = lo.Z + marginZ, MaxZ = hi.Z - marginZ,
        };
    }

    private static Vector3 TowardSun(SceneEnvironment env)
    {
        var d = -env.SunDirection;
        return d.LengthSquared() > 1e-8f ? Vector3.Normalize(d) : Vector3.UnitY;
    }

    // ---- meshes ----

    private void SetFrameUniforms(SceneEnvironment env, Vector3 camPos, float time)
    {
        var sun = TowardSun(env);
        for (int k = 0; k < 3; k++)
        {
            var s = k == 0 ? _lit : k == 1 ? _water : _vlit;
            var loc = k == 0 ? _litLoc : k == 1 ? _waterLoc : _vlitLoc;
            SetVec3(s, loc.SunDir, sun);
            SetVec3(s, loc.SunColor, ColorConv.Rgb(env.SunColor));
            SetVec3(s, loc.Ambient, ColorConv.Rgb(env.Ambient));
            SetVec3(s, loc.FogColor, ColorConv.Rgb(env.FogColor));
            SetVec2(s, loc.FogRange, new Vector2(env.FogStart, env.FogEnd));
            SetVec3(s, loc.ViewPos, camPos);
        }
        SetFloat(_water, _waterTimeLoc, time);
        SetFloat(_water, _waterHeightLoc, 0.12f);
        SetVec3(_water, _waterSkyLoc, ColorConv.Rgb(env.SkyHorizon));
        _lastGloss = float.NaN;
        _lastUnlit = float.NaN;
        _lastVGloss = float.NaN;
        _lastVUnlit = float.NaN;
    }

    /// <summary>Sorts the renderers in view into the water, opaque and transparent lists (nothing drawn yet).</summary>
    private void CollectMeshes(ComponentRegistry registry, Vector3 camPos)
    {
        _transparentCount = 0;
        _opaqueCount = 0;
        _waterCount = 0;
        var renderers = registry.MeshRenderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var mr = renderers[i];
            var mesh = mr.Mesh;
            if (mesh is null || mesh.Vertices.Length == 0 || !mr.IsActiveAndEnabled || !mr.Owner.Scene.IsLoaded) continue;
            try
            {
                DrawRenderer(mr, mesh, camPos);
            }
            catch (Exception e)
            {
                ReportFault(e, mr.Owner.Name);
            }
        }
    }

    private void DrawMeshes()
    {
        DrawList(_waterDraws, ref _waterCount, 0);
        Flush();
        DrawList(_opaque, ref _opaqueCount, 0);
        SetCulling(false);
        Flush();
    }

    private void Flush()
    {
        GlCalls.Flush();
        _rec?.GlFlush();
    }

    private void DrawList(Draw[] list, ref int count, int flushEvery)
    {
        int since = 0;
        for (int i = 0; i < count; i++)
        {
            ref var d = ref list[i];
            if (flushEvery > 0)
            {
                var chunks = d.Mesh.SubMeshes[d.SubMesh];
                for (int c = 0; c < chunks.Length; c++) since += chunks[c].TriangleCount;
                if (since > flushEvery) { Flush(); since = 0; }
            }
            try
            {
                var mats = d.Renderer.SharedMaterials;
                var material = mats.Count == 0 ? DefaultMaterial : mats[Math.Min(d.SubMesh, mats.Count - 1)];
                _drawing = _rec is null ? null : d.Renderer.Owner.Name + "/" + material.Name;
                SetCulling(material.Closed);
                DrawSubMesh(d.Mesh, d.SubMesh, material, d.Renderer.Transform.LocalToWorld);
            }
            catch (Exception e)
            {
                ReportFault(e, d.Renderer.Owner.Name);
            }
            d.Renderer = null!;
            d.Mesh = null!;
        }
        count = 0;
    }

    private bool _culling;

    /// <summary>Leaves out the faces turned away from the eye while closed surfaces are drawn (the view begins without).</summary>
    private void SetCulling(bool on)
    {
        if (on == _culling) return;
        if (on) RL.Rlgl.EnableBackfaceCulling(); else RL.Rlgl.DisableBackfaceCulling();
        _rec?.Backface(on);
        _culling = on;
    }

    private static void Push(ref Draw[] list, ref int count, in Draw d)
    {
        if (count == list.Length) Array.Resize(ref list, list.Length * 2);
        list[count++] = d;
    }

    private void DrawRenderer(MeshRenderer mr, Mesh mesh, Vector3 camPos)
    {
        var world = mr.Transform.LocalToWorld;
        if (mr.NearDistance > 0 || mr.FarDistance < float.PositiveInfinity)
        {
            float d = Vector3.Distance(world.Translation, camPos);
            if (d < mr.NearDistance || d >= mr.FarDistance) return;
        }
        if (!Visible(mesh.Bounds, world, out float distance, camPos)) return;
        var gpu = _meshes.Get(mesh, _frame);
        var mats = mr.SharedMaterials;
        for (int s = 0; s < gpu.SubMeshes.Length; s++)
        {
            var material = mats.Count == 0 ? DefaultMaterial : mats[Math.Min(s, mats.Count - 1)];
            var draw = new Draw { Renderer = mr, Mesh = gpu, SubMesh = s, Distance = distance };
            if (material.Transparent) Push(ref _transparent, ref _transparentCount, draw);
            else if (material.Kind == MaterialKind.Water) Push(ref _waterDraws, ref _waterCount, draw);
            else Push(ref _opaque, ref _opaqueCount, draw);
        }
    }

    private void DrawTransparent()
    {
        if (_transparentCount == 0) return;
        // Far first. Insertion sort: few items, nearly sorted from frame to frame, and no delegate per call.
        for (int i = 1; i < _transparentCount; i++)
        {
            var d = _transparent[i];
            int j = i - 1;
            while (j >= 0 && _transparent[j].Distance < d.Distance) { _transparent[j + 1] = _transparent[j]; j--; }
            _transparent[j + 1] = d;
        }
        for (int i = 0; i < _transparentCount; i++)
        {
            ref var d = ref _transparent[i];
            var mats = d.Renderer.SharedMaterials;
            var material = mats.Count == 0 ? DefaultMaterial : mats[Math.Min(d.SubMesh, mats.Count - 1)];
            DrawSubMesh(d.Mesh, d.SubMesh, material, d.Renderer.Transform.LocalToWorld);
            d.Renderer = null!;
            d.Mesh = null!;
        }
    }

    private void DrawSubMesh(GpuMesh gpu, int subMesh, Material material, Matrix4x4 world)
    {
        var chunks = gpu.SubMeshes[subMesh];
        if (chunks.Length == 0) return;
        bool water = material.Kind == MaterialKind.Water;
        bool corners = !water && material.Texture is null;
        var mat = water ? _waterMat : corners ? _vlitMat : _litMat;
        if (corners)
        {
            float gloss = material.Gloss;
            float unlit = material.Kind == MaterialKind.Unlit ? 1f : 0f;
            if (gloss != _lastVGloss) { SetFloat(_vlit, _vlitLoc.Gloss, gloss); _lastVGloss = gloss; }
            if (unlit != _lastVUnlit) { SetFloat(_vlit, _vlitLoc.Unlit, unlit); _lastVUnlit = unlit; }
        }
        else if (!water)
        {
            float gloss = material.Gloss;
            float unlit = material.Kind == MaterialKind.Unlit ? 1f : 0f;
            if (gloss != _lastGloss) { SetFloat(_lit, _litLoc.Gloss, gloss); _lastGloss = gloss; }
            if (unlit != _lastUnlit) { SetFloat(_lit, _litLoc.Unlit, unlit); _lastUnlit = unlit; }
        }
        ref var map = ref mat.Maps[(int)RL.MaterialMapIndex.Albedo];
        map.Color = ColorConv.ToRl(material.Color);
        map.Texture = material.Texture is null ? _white : _textures.Get(material.Texture, _frame);
        // The drawing library takes column-major matrices: the transpose of ours.
        var transform = Matrix4x4.Transpose(world);
        for (int c = 0; c < chunks.Length; c++)
        {
            RL.Raylib.DrawMesh(chunks[c], mat, transform);
            _rec?.Mesh(chunks[c], mat.Shader, map.Color, map.Texture, transform, _drawing);
            LastDrawCalls++;
        }
    }

    // ---- culling ----

    private void BuildFrustum(Vector3 pos, Vector3 forward, Vector3 up, float fovDeg, float aspect, float near, float far)
    {
        var view = Matrix4x4.CreateLookAt(pos, pos + forward, up);
        var proj = Matrix4x4.CreatePerspectiveFieldOfView(fovDeg * MathUtil.Deg2Rad, aspect, near, far);
        var m = view * proj;
        // Rows of clip = v * m are the columns of m.
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        _planes[0] = Normalize(c4 + c1);
        _planes[1] = Normalize(c4 - c1);
        _planes[2] = Normalize(c4 + c2);
        _planes[3] = Normalize(c4 - c2);
        _planes[4] = Normalize(c3);
        _planes[5] = Normalize(c4 - c3);
    }

    private static Vector4 Normalize(Vector4 p)
    {
        float len = new Vector3(p.X, p.Y, p.Z).Length();
        return len > 0 ? p / len : p;
    }

    private bool Visible(Bounds b, Matrix4x4 world, out float distance, Vector3 camPos)
    {
        var center = Vector3.Transform(b.Center, world);
        float sx = new Vector3(world.M11, world.M12, world.M13).Length();
        float sy = new Vector3(world.M21, world.M22, world.M23).Length();
        float sz = new Vector3(world.M31, world.M32, world.M33).Length();
        float radius = (b.Size * 0.5f).Length() * MathF.Max(sx, MathF.Max(sy, sz));
        distance = Vector3.Distance(center, camPos);
        for (int i = 0; i < 6; i++)
        {
            var p = _planes[i];
            if (p.X * center.X + p.Y * center.Y + p.Z * center.Z + p.W < -radius) return false;
        }
        return true;
    }

    // ---- world-space cards ----

    /// <summary>
    /// Cards standing in the world (names over the racers), drawn straight into the 3D view: the card's UI
    /// tree is painted through a transform that lays its pixels on a quad facing the camera, upright, at the
    /// card's position, depth-tested against the scene. Far cards first, so a near one covers a far one.
    /// </summary>
    private void DrawWorldCards(Engine engine, Vector3 camPos, Vector3 camRight)
    {
        var canvases = engine.Ui.Canvases;
        int n = 0;
        _cardCanvases.Clear();
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (!c.WorldSpace || !c.IsActiveAndEnabled || !c.Owner.Scene.IsLoaded) continue;
            var pos = c.Transform.Position;
            float distance = Vector3.Distance(pos, camPos);
            if (distance > c.MaxDistance) continue;
            float radius = (c.WorldSize * (0.5f * c.WorldScale)).Length();
            if (!SphereVisible(pos, radius)) continue;
            // Insertion by distance, far first; the mesh slot of the draw record is unused here.
            if (n == _cardDraws.Length) Array.Resize(ref _cardDraws, n * 2);
            int j = n++;
            while (j > 0 && _cardDraws[j - 1].Distance < distance) { _cardDraws[j] = _cardDraws[j - 1]; j--; }
            _cardDraws[j] = new Draw { SubMesh = _cardCanvases.Count, Distance = distance };
            _cardCanvases.Add(c);
        }
        var right = camRight.LengthSquared() > 1e-8f ? Vector3.Normalize(camRight) : Vector3.UnitX;
        for (int k = 0; k < n; k++)
        {
            var c = _cardCanvases[_cardDraws[k].SubMesh];
            try
            {
                DrawCard(engine, c, right);
            }
            catch (Exception e)
            {
                ReportFault(e, c.Owner.Name);
            }
        }
        _cardCanvases.Clear();
    }

    private void DrawCard(Engine engine, Canvas c, Vector3 right)
    {
        var rect = engine.Ui.CanvasRect(c);
        float s = c.WorldScale;
        var up = Vector3.UnitY;
        var normal = Vector3.Cross(right, up);
        // Card pixel (x, y), y downward, to the world: the card's centre sits at its position.
        var origin = c.Transform.Position - right * (rect.Width * s * 0.5f) + up * (rect.Height * s * 0.5f);
        var m = stackalloc float[16];
        m[0] = right.X * s; m[1] = right.Y * s; m[2] = right.Z * s; m[3] = 0;
        m[4] = -up.X * s; m[5] = -up.Y * s; m[6] = -up.Z * s; m[7] = 0;
        m[8] = normal.X * s; m[9] = normal.Y * s; m[10] = normal.Z * s; m[11] = 0;
        m[12] = origin.X; m[13] = origin.Y; m[14] = origin.Z; m[15] = 1;
        RL.Rlgl.PushMatrix();
        RL.Rlgl.LoadIdentity();
        RL.Rlgl.MultMatrixf(m);
        _inCardMatrix = true;
        _rec?.PushMatrix(m);
        try
        {
            _ui.DrawCanvas(c, rect, 1f, _frame);
        }
        finally
        {
            RL.Rlgl.PopMatrix();
            _inCardMatrix = false;
            _rec?.PopMatrix();
        }
    }

    private bool SphereVisible(Vector3 center, float radius)
    {
        for (int i = 0; i < 6; i++)
        {
            var p = _planes[i];
            if (p.X * center.X + p.Y * center.Y + p.Z * center.Z + p.W < -radius) return false;
        }
        return true;
    }

    // ---- uniforms ----

    private void SetFloat(RL.Shader s, int loc, float v)
    {
        if (loc < 0) return;
        RL.Raylib.SetShaderValue(s, loc, &v, RL.ShaderUniformDataType.Float);
        _rec?.Uniform(s, loc, RL.ShaderUniformDataType.Float, new Vector4(v, 0, 0, 0));
    }

    private void SetVec2(RL.Shader s, int loc, Vector2 v)
    {
        if (loc < 0) return;
        RL.Raylib.SetShaderValue(s, loc, &v, RL.ShaderUniformDataType.Vec2);
        _rec?.Uniform(s, loc, RL.ShaderUniformDataType.Vec2, new Vector4(v, 0, 0));
    }

    private void SetVec3(RL.Shader s, int loc, Vector3 v)
    {
        if (loc < 0) return;
        RL.Raylib.SetShaderValue(s, loc, &v, RL.ShaderUniformDataType.Vec3);
        _rec?.Uniform(s, loc, RL.ShaderUniformDataType.Vec3, new Vector4(v, 0));
    }

    public void Dispose()
    {
        _meshes.UnloadAll();
        _textures.UnloadAll();
        _particles.Dispose();
        _text.Dispose();
        if (_shapes.Id != 0)
        {
            RL.Raylib.SetShapesTexture(default, default);
            RL.Raylib.UnloadTexture(_shapes);
            _shapes = default;
        }
        if (_batch is not null)
        {
            RL.Rlgl.SetRenderBatchActive(null);
            RL.Rlgl.UnloadRenderBatch(*_batch);
            System.Runtime.InteropServices.NativeMemory.Free(_batch);
            _batch = null;
        }
        if (RL.Raylib.IsShaderValid(_lit)) RL.Raylib.UnloadShader(_lit);
        if (RL.Raylib.IsShaderValid(_water)) RL.Raylib.UnloadShader(_water);
        if (RL.Raylib.IsShaderValid(_vlit)) RL.Raylib.UnloadShader(_vlit);
    }
}
