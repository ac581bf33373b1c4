/*
 * Builds a fixed test scene entirely in code and reports on it through log lines beginning with
 * "fixture:". Register ties Build to a scene name, and Build creates the world objects, then the
 * screen canvas, and last a FixtureProbe holding references to the controls. On its first frame
 * the probe logs where the controls lie and then "ready"; afterwards it logs clicks, slider moves,
 * Escape and quitting. The meshes and the looping sound come from the small generators at the end,
 * so no asset files are loaded here.
 */
using System.Globalization;
using System.Numerics;
using Jetwake.Platform;

namespace Jetwake.Desktop.Fixtures;

/// <summary>
/// A small scene for the window tests and for measuring the renderer: a few meshes, water, spray, a
/// racer's card, and a canvas with a label, a button, a slider and a toggle. It writes what the tests need
/// to the log: the on-screen rectangles, clicks, slider values. Registered only when
/// JETWAKE_TEST_SCENES=1, under the name <see cref="SceneName"/>.
/// </summary>
public static class WindowFixture
{
    public const string SceneName = "Window Fixture";
    public const string EnvironmentVariable = "JETWAKE_TEST_SCENES";

    /// <summary>
    /// Only the exact value 1 counts; unset, empty or "true" leave it off. Register does not check
    /// this itself, so the caller has to.
    /// </summary>
    public static bool Enabled => System.Environment.GetEnvironmentVariable(EnvironmentVariable) == "1";

    /// <summary>A scene with nothing in it: the cost of a frame itself.</summary>
    public const string EmptySceneName = "Window Fixture Empty";

    public static void Register()
    {
        SceneManager.Register(SceneName, Build);
        SceneManager.Register(EmptySceneName, _ => { });
    }

    public static void Build(Scene scene)
    {
        var env = scene.Environment;
        // The water reaches 300 units from the origin along each axis, and its farthest corner is
        // about 433 from the camera, so its far part lies inside the fog range without reaching
        // the end of it.
        env.FogStart = 120;
        env.FogEnd = 600;

        var camObj = scene.Create("Camera");
        camObj.Transform.Position = new Vector3(0, 4, 12);
        // After the position is set, since the direction is worked out from where the camera
        // stands.
        camObj.Transform.LookAt(new Vector3(0, 1.5f, -6));
        camObj.Add(new Camera { FieldOfView = 60, Near = 0.3f, Far = 1000 });

        // Water: a grid of a size the race scenes use (the index chunking has a test of its own).
        var water = scene.Create("Water");
        // 120 by 120 cells give 121 x 121 = 14,641 vertices, within reach of 16-bit indices, and
        // 86,400 indices.
        water.Add(new MeshRenderer
        {
            Mesh = Grid(600, 120, 120),
            Material = new Material("water", Color.FromRgb(0x1C6EA4), kind: MaterialKind.Water),
        });

        var box = scene.Create("Box");
        box.Transform.Position = new Vector3(-3, 1, 0);
        box.Transform.LocalEulerAngles = new Vector3(0, 30, 0);
        box.Add(new MeshRenderer { Mesh = Box(new Vector3(2, 2, 2)), Material = new Material("red", Color.FromRgb(0xD8463C)) { Gloss = 0.5f } });

        // One mesh with two sub-meshes and vertex colours: a hull and a deck of two materials.
        var craft = scene.Create("Craft");
        craft.Transform.Position = new Vector3(2.5f, 0.6f, 1);
        // The materials stand in the order of TwoPartBlock's sub-meshes: the lower block first,
        // the upper second. Changing one order means changing the other.
        craft.Add(new MeshRenderer
        {
            Mesh = TwoPartBlock(),
            Materials = new[] { new Material("hull", Color.White), new Material("deck", Color.FromRgb(0xFFD23F)) },
        });
        var spray = craft.CreateChild("Spray");
        // The hull is 3 long, so it ends at -1.5; the spray starts 0.1 behind it and its velocity
        // carries it further away.
        spray.Transform.LocalPosition = new Vector3(0, 0, -1.6f);
        spray.Add(new ParticleEffect { Rate = 40, LocalVelocity = new Vector3(0, 2, -2) });

        var tag = craft.CreateChild("Tag");
        tag.Transform.LocalPosition = new Vector3(0, 2.2f, 0);
        // At a scale of 0.01 the 240 by 64 canvas comes to 2.4 by 0.64 world units.
        tag.Add(new Canvas { WorldSpace = true, WorldSize = new Vector2(240, 64), WorldScale = 0.01f });
        var tagBack = tag.CreateChild("Back");
        tagBack.Add(new Image { Color = new Color(0, 0, 0, 0.55f), CornerRadius = 12 });
        var tagText = tag.CreateChild("Name");
        tagText.Add(new TextLabel("RACER 2") { FontSize = 36 });

        var glass = scene.Create("Glass");
        glass.Transform.Position = new Vector3(-0.8f, 1.2f, 3);
        // With an alpha of 0.35 and a place nearer the camera than the box and the craft, it
        // exercises blending over opaque meshes.
        glass.Add(new MeshRenderer { Mesh = Box(new Vector3(1.2f, 2.4f, 0.2f)), Material = new Material("glass", new Color(0.6f, 0.9f, 1f, 0.35f)) });

        // A mesh whose data is broken: the renderer logs it and draws everything else.
        var broken = new Mesh("broken");
        // Positions and normals match at three each; the null index list is the only defect. Set
        // has to accept it, because a throw here would end Build before the canvas and the probe
        // exist.
        broken.Set(new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY }, new int[][] { null! }, new Vector3[3]);
        scene.Create("Broken").Add(new MeshRenderer { Mesh = broken, Material = new Material("broken", Color.White) });

        var lamp = scene.Create("Lamp");
        lamp.Transform.Position = new Vector3(0, 2.5f, -8);
        // Five high and centred at 2.5, so it stands on the water's plane at 0.
        lamp.Add(new MeshRenderer { Mesh = Box(new Vector3(1, 5, 1)), Material = new Material("lamp", Color.FromRgb(0xFFF4C2), kind: MaterialKind.Unlit) });

        // The screen canvas.
        var canvasObj = scene.Create("Canvas");
        canvasObj.Add(new Canvas { Navigable = true });
        var title = canvasObj.CreateChild("Title");
        title.Add(UiRect.At(new Vector2(0, 0), new Vector2(260, 50), new Vector2(480, 70)));
        title.Add(new Image { Color = new Color(0.05f, 0.1f, 0.2f, 0.8f), CornerRadius = 14 });
        var titleText = title.CreateChild("Text");
        // The Å lies outside ASCII, so the title also exercises a glyph beyond the basic letters.
        titleText.Add(new TextLabel("Jetwake Å") { FontSize = 44, Color = Color.White });

        var buttonObj = canvasObj.CreateChild("Button");
        buttonObj.Add(UiRect.At(new Vector2(0.5f, 1), new Vector2(0, -200), new Vector2(260, 70)));
        buttonObj.Add(new Image { Color = Color.FromRgb(0x2FA84F), CornerRadius = 16 });
        var button = buttonObj.Add(new Button { HighlightedColor = new Color(0.6f, 0.6f, 0.6f) });
        var buttonText = buttonObj.CreateChild("Text");
        buttonText.Add(UiRect.Stretch(new Vector2(0, 0), new Vector2(1, 1)));
        buttonText.Add(new TextLabel("Press") { FontSize = 30 });

        var sliderObj = canvasObj.CreateChild("Slider");
        sliderObj.Add(UiRect.At(new Vector2(0.5f, 1), new Vector2(0, -100), new Vector2(400, 36)));
        var slider = sliderObj.Add(new Slider());
        // Set silently and before SliderMoved is attached, so the log has no slider line until the
        // slider is moved.
        slider.SetValueWithoutNotify(0.25f);

        var toggleObj = canvasObj.CreateChild("Toggle");
        toggleObj.Add(UiRect.At(new Vector2(1, 1), new Vector2(-80, -100), new Vector2(40, 40)));
        var toggle = toggleObj.Add(new Toggle());
        toggle.SetIsOnWithoutNotify(true);

        var probe = scene.Create("Probe");
        // Made after the controls because it takes references to them. Title is the text child, so
        // the rectangle logged under that name is the label's and not the panel's.
        var p = probe.Add(new FixtureProbe { Button = button, Slider = slider, Title = titleText, Buttons = buttonObj, Sliders = sliderObj });
        button.AddListener(p.Clicked);
        slider.OnValueChanged.Add(p.SliderMoved);

        // PlayOnActivate starts it without further calls, so the variable is not needed after
        // this.
        var hum = probe.Add(new AudioSource { Clip = Hum(), Loop = true, PlayOnActivate = true, Volume = 0.2f });
        _ = hum;
    }

    /// <summary>Reports the fixture's state to the log for the window tests.</summary>
    public sealed class FixtureProbe : Behaviour
    {
        public Button? Button;
        public Slider? Slider;
        /// <summary>
        /// These three must be set before the first frame: OnFirstFrame hands them on without a
        /// null check.
        /// </summary>
        public SceneObject? Title;
        public SceneObject? Buttons;
        public SceneObject? Sliders;

        /// <summary>
        /// "ready" is written last, so a reader that waits for it already has every rectangle and
        /// the screen size in the log.
        /// </summary>
        public override void OnFirstFrame()
        {
            var ui = Engine.Current.Ui;
            Report("Title", ui.RectOf(Title!));
            Report("Button", ui.RectOf(Buttons!));
            Report("Slider", ui.RectOf(Sliders!));
            Log.Write($"fixture: screen {Screen.Width} {Screen.Height}");
            Log.Write("fixture: ready");
        }

        public override void OnFrame()
        {
            if (Input.GetKeyDown(Key.Escape))
            {
                Log.Write("fixture: escape");
                Application.Quit();
            }
        }

        /// <summary>
        /// Writes x, y, width and height rounded to whole numbers, so 190.4 becomes 190. The name
        /// must hold no space if the line is to be split on spaces.
        /// </summary>
        private static void Report(string name, RectF r) =>
            Log.Write(string.Create(CultureInfo.InvariantCulture, $"fixture: rect {name} {r.X:F0} {r.Y:F0} {r.Width:F0} {r.Height:F0}"));

        public override void OnQuit()
        {
            // A second sign, besides the log line, that the quit callback ran.
            PreferenceStore.setInt("FixtureQuit", 1);
            Log.Write("fixture: quit");
        }

        public void Clicked() => Log.Write("fixture: button clicked");

        /// <summary>
        /// The invariant culture keeps the decimal point a dot on every machine: 0.5 is logged as
        /// 0.500.
        /// </summary>
        public void SliderMoved(float v) => Log.Write(string.Create(CultureInfo.InvariantCulture, $"fixture: slider {v:F3}"));
    }

    // ---- tiny geometry of its own (the game's builders live with the game) ----

    internal static Mesh Grid(float size, int cellsX, int cellsZ)
    {
        // A row of cells needs one more vertex than it has cells. Both counts must be at least 1,
        // as 0 would divide zero by zero and give NaN positions.
        var verts = new Vector3[(cellsX + 1) * (cellsZ + 1)];
        var uvs = new Vector2[verts.Length];
        var normals = new Vector3[verts.Length];
        for (int z = 0; z <= cellsZ; z++)
            for (int x = 0; x <= cellsX; x++)
            {
                // Row by row with x running fastest; the triangle loop below relies on the same
                // numbering.
                int i = z * (cellsX + 1) + x;
                // Subtracting 0.5 centres the grid on the origin: size 600 runs from -300 to 300,
                // while the texture coordinates run from 0 to 1.
                verts[i] = new Vector3((x / (float)cellsX - 0.5f) * size, 0, (z / (float)cellsZ - 0.5f) * size);
                uvs[i] = new Vector2(x / (float)cellsX, z / (float)cellsZ);
                normals[i] = Vector3.UnitY;
            }
        var tris = new int[cellsX * cellsZ * 6];
        int t = 0;
        for (int z = 0; z < cellsZ; z++)
            for (int x = 0; x < cellsX; x++)
            {
                // a and b are neighbours in this row, c and d the ones above them in the next.
                // With 120 cells across, the first cell is 0, 1, 121, 122.
                int a = z * (cellsX + 1) + x, b = a + 1, c = a + cellsX + 1, d = c + 1;
                // Counter-clockwise seen from above (+Y).
                tris[t++] = a; tris[t++] = c; tris[t++] = b;
                tris[t++] = b; tris[t++] = c; tris[t++] = d;
            }
        var m = new Mesh("grid");
        // The null takes the place of the vertex colours, which come before the texture
        // coordinates.
        m.Set(verts, new[] { tris }, normals, null, uvs);
        return m;
    }

    internal static Mesh Box(Vector3 size)
    {
        var h = size / 2;
        var verts = new List<Vector3>();
        var normals = new List<Vector3>();
        var tris = new List<int>();
        // Adds one side with four vertices of its own, since corners shared between sides could
        // not keep flat normals. n points outward, and u cross v must equal n, or the winding
        // turns inward. For size (1, 5, 1) the +X side has its centre at (0.5, 0, 0) and its first
        // corner at (0.5, -2.5, 0.5).
        void Face(Vector3 n, Vector3 u, Vector3 v)
        {
            // Taken before the corners are added, so the indices below point at this side's own
            // four.
            int b = verts.Count;
            var c = n * h;
            var uu = u * MathF.Abs(Vector3.Dot(u, h));
            var vv = v * MathF.Abs(Vector3.Dot(v, h));
            verts.Add(c - uu - vv); verts.Add(c + uu - vv); verts.Add(c + uu + vv); verts.Add(c - uu + vv);
            for (int i = 0; i < 4; i++) normals.Add(n);
            tris.AddRange(new[] { b, b + 1, b + 2, b, b + 2, b + 3 });
        }
        Face(Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY);
        Face(-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY);
        Face(Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ);
        Face(-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ);
        Face(Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY);
        Face(-Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY);
        var m = new Mesh("box");
        m.Set(verts.ToArray(), new[] { tris.ToArray() }, normals.ToArray());
        return m;
    }

    private static Mesh TwoPartBlock()
    {
        var lower = Box(new Vector3(1.4f, 0.6f, 3));
        var upper = Box(new Vector3(1.0f, 0.4f, 1.6f));
        // Both blocks come from Box and so have the same 24 vertices; the doubled arrays and the
        // shared loop depend on that.
        int n = lower.Vertices.Length;
        var verts = new Vector3[n * 2];
        var normals = new Vector3[n * 2];
        var colors = new Color[n * 2];
        for (int i = 0; i < n; i++)
        {
            verts[i] = lower.Vertices[i];
            normals[i] = lower.Normals[i];
            colors[i] = lower.Vertices[i].Y < 0 ? Color.FromRgb(0x303A52) : Color.FromRgb(0x3D7DDB);
            // The lower block's top is at 0.3 and the upper is 0.4 high, so lifting its centre to
            // 0.5 sets it exactly on top.
            verts[n + i] = upper.Vertices[i] + new Vector3(0, 0.5f, 0.2f);
            normals[n + i] = upper.Normals[i];
            colors[n + i] = Color.White;
        }
        var second = new int[lower.SubMeshes[0].Length];
        // The upper block's vertices follow the lower's in the shared array, so its indices move
        // up by n: 0 becomes 24. The lower block's indices stay valid unchanged.
        for (int i = 0; i < second.Length; i++) second[i] = upper.SubMeshes[0][i] + n;
        var m = new Mesh("two-part");
        m.Set(verts, new[] { lower.SubMeshes[0], second }, normals, colors);
        return m;
    }

    private static AudioClip Hum()
    {
        const int rate = 22050;
        // One second of samples holds exactly 110 cycles of the tone, so the end meets the start
        // and the loop has no click.
        var s = new float[rate];
        for (int i = 0; i < s.Length; i++) s[i] = 0.3f * MathF.Sin(2 * MathF.PI * 110 * i / rate);
        return new AudioClip("hum", s, rate);
    }
}
