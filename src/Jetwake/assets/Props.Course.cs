using System.Numerics;
using Jetwake.Platform;

namespace Jetwake.Assets;

/// <summary>Buoys, ramps, gates and the water itself.</summary>
public static partial class Props
{
    private static readonly Dictionary<string, List<Mesh>> WaterChunks = new();

    /// <summary>The lamp's material (unlit, so it glows in any light).</summary>
    public static Material LampMaterial => Palette.Get("Lamp", Color.FromRgb(0xFFE98A), MaterialKind.Unlit);

    /// <summary>
    /// A marker buoy (about 1.7 m above the water) with a lamp child "Lamp" at its top that can spin or blink.
    /// </summary>
    public static SceneObject Buoy(Scene scene, SceneObject? parent, Vector3 position, BuoyColour colour = BuoyColour.Red, bool collider = false)
    {
        var o = Place(scene, "Buoy", parent, position);
        Draw(o, Cached("buoy:" + colour, () => BuildBuoy(colour)));
        var lamp = scene.Create("Lamp", o);
        lamp.Transform.LocalPosition = new Vector3(0, 1.62f, 0);
        lamp.Add(new MeshRenderer { Mesh = Cached("buoy-lamp", BuildLamp), Materials = new[] { Palette.VertexUnlit } });
        if (collider) o.Add(new SphereCollider { Radius = 0.55f, Center = new Vector3(0, 0.3f, 0) });
        return o;
    }

    /// <summary>
    /// A buoy as it is seen a couple of hundred metres off (a few pixels high): the float with six sides and
    /// its top mark, without the cage and the lamp's cap, a third of the triangles.
    /// </summary>
    public static Mesh FarBuoy(BuoyColour colour) => Cached("buoy-far:" + colour, () =>
    {
        var main = BuoyMain(colour);
        var b = new MeshBuilder();
        BuoyFloat(b, colour, 6);
        b.Color = main;
        b.Box(new Vector3(0, 1.25f, 0), new Vector3(0.36f, 0.22f, 0.03f));
        return b.ToMesh("buoy far");
    });

    private static Color BuoyMain(BuoyColour colour) =>
        colour switch { BuoyColour.Yellow => Palette.BuoyYellow, BuoyColour.Green => Color.FromRgb(0x1E9E4A), _ => Palette.BuoyRed };

    /// <summary>The float: a fat body with a white band, a cone-shaped top.</summary>
    private static void BuoyFloat(MeshBuilder b, BuoyColour colour, int sides)
    {
        var main = BuoyMain(colour);
        var band = colour == BuoyColour.Yellow ? Color.FromRgb(0x1B1D21) : Color.White;
        b.Lathe(new[]
        {
            new Vector2(0, -0.5f), new Vector2(0.45f, -0.42f), new Vector2(0.6f, -0.05f), new Vector2(0.6f, 0.15f),
            new Vector2(0.6f, 0.3f), new Vector2(0.52f, 0.48f), new Vector2(0.3f, 0.62f), new Vector2(0, 0.66f),
        }, sides, smooth: false, bandColors: new[] { main.Scaled(0.6f), main, main, band, main, main, main });
    }

    public static Mesh BuildBuoy(BuoyColour colour)
    {
        var main = BuoyMain(colour);
        var b = new MeshBuilder();
        BuoyFloat(b, colour, 12);
        // The cage up to the lamp.
        b.Color = main.Scaled(0.9f);
        for (int i = 0; i < 3; i++)
        {
            float a = i * MathF.Tau / 3;
            var foot = new Vector3(MathF.Cos(a) * 0.26f, 0.6f, -MathF.Sin(a) * 0.26f);
            b.Cylinder(foot, new Vector3(MathF.Cos(a) * 0.08f, 1.5f, -MathF.Sin(a) * 0.08f), 0.035f, 5);
        }
        b.Color = Color.FromRgb(0x2A2C31);
        b.Cylinder(new Vector3(0, 1.48f, 0), 0.12f, 0.06f, 10);
        // A top mark: a flat cross of two plates.
        b.Color = main;
        b.Box(new Vector3(0, 1.25f, 0), new Vector3(0.36f, 0.22f, 0.03f));
        return b.ToMesh("buoy");
    }

    private static Mesh BuildLamp()
    {
        var b = new MeshBuilder();
        b.Color = Color.FromRgb(0xFFE98A);
        b.Cylinder(Vector3.Zero, 0.09f, 0.16f, 8);
        b.Color = Color.FromRgb(0xFFF6CC);
        b.Box(new Vector3(0, 0.08f, 0), new Vector3(0.26f, 0.05f, 0.05f));
        return b.ToMesh("lamp");
    }

    /// <summary>
    /// A jump ramp: a striped wedge on floats rising toward -Z, from the water at z = +length/2 to
    /// <paramref name="height"/> at z = -length/2.
    /// </summary>
    public static SceneObject Ramp(Scene scene, SceneObject? parent, Vector3 position, float width = 5f, float length = 7f, float height = 1.6f)
    {
        var o = Place(scene, "Ramp", parent, position);
        Draw(o, Cached($"ramp:{F(width)}:{F(length)}:{F(height)}", () => BuildRamp(width, length, height)));
        return o;
    }

    public static Mesh BuildRamp(float width, float length, float height)
    {
        var b = new MeshBuilder();
        float w = width / 2, l = length / 2;
        const int bands = 7;
        var yellow = Palette.BuoyYellow; var red = Palette.BuoyRed;
        // The slope in bands; its sides and front are plain.
        for (int i = 0; i < bands; i++)
        {
            float t0 = (float)i / bands, t1 = (float)(i + 1) / bands;
            float z0 = l - t0 * length, z1 = l - t1 * length;
            float y0 = -0.1f + t0 * (height + 0.1f), y1 = -0.1f + t1 * (height + 0.1f);
            b.Color = i % 2 == 0 ? yellow : red;
            b.FlatQuad(new Vector3(-w, y0, z0), new Vector3(w, y0, z0), new Vector3(w, y1, z1), new Vector3(-w, y1, z1));
        }
        b.Color = Color.FromRgb(0xE8E2D6);
        b.FlatQuad(new Vector3(w, -0.5f, -l), new Vector3(-w, -0.5f, -l), new Vector3(-w, height, -l), new Vector3(w, height, -l));
        b.FlatQuad(new Vector3(w, -0.5f, l), new Vector3(w, -0.5f, -l), new Vector3(w, height, -l), new Vector3(w, -0.1f, l));
        b.FlatQuad(new Vector3(-w, -0.5f, -l), new Vector3(-w, -0.5f, l), new Vector3(-w, -0.1f, l), new Vector3(-w, height, -l));
        // Side rails and two floats under it.
        b.Color = Color.FromRgb(0x2A2C31);
        float ang = MathF.Atan2(height + 0.1f, length);
        var railRot = Quaternion.CreateFromAxisAngle(Vector3.UnitX, ang);
        b.Box(new Vector3(w, height / 2 + 0.1f, 0), new Vector3(0.15f, 0.15f, MathF.Sqrt(length * length + height * height)), railRot);
        b.Box(new Vector3(-w, height / 2 + 0.1f, 0), new Vector3(0.15f, 0.15f, MathF.Sqrt(length * length + height * height)), railRot);
        b.Color = Color.FromRgb(0xF4F4F4);
        b.Capsule(new Vector3(w * 0.7f, -0.35f, l * 0.9f), new Vector3(w * 0.7f, -0.35f, -l * 0.95f), 0.35f, 8, 2);
        b.Capsule(new Vector3(-w * 0.7f, -0.35f, l * 0.9f), new Vector3(-w * 0.7f, -0.35f, -l * 0.95f), 0.35f, 8, 2);
        return b.ToMesh("ramp");
    }

    /// <summary>
    /// The start/finish arch across the course (the gap is <paramref name="width"/> wide along X), with a
    /// chequered "Banner" child under its beam, and solid colliders on its two pillars.
    /// </summary>
    public static SceneObject StartFinishArch(Scene scene, SceneObject? parent, Vector3 position, float width = 24f, float height = 8f)
    {
        var o = Place(scene, "StartFinishArch", parent, position);
        Draw(o, Cached($"arch:{F(width)}:{F(height)}", () => BuildArch(width, height)));
        var banner = scene.Create("Banner", o);
        banner.Transform.LocalPosition = new Vector3(0, height - 0.9f, 0);
        banner.Add(new MeshRenderer
        {
            Mesh = Cached($"banner:{F(width)}", () => BuildBanner(width - 1.6f, 1.4f)),
            Materials = new[] { Palette.Textured(Icons.Checker) },
        });
        for (int side = -1; side <= 1; side += 2)
        {
            var pillar = scene.Create(side < 0 ? "PillarLeft" : "PillarRight", o);
            pillar.Transform.LocalPosition = new Vector3(side * width / 2, height / 2, 0);
            pillar.Add(new BoxCollider { Size = new Vector3(1.4f, height + 2, 1.4f) });
        }
        return o;
    }

    public static Mesh BuildArch(float width, float height)
    {
        var b = new MeshBuilder();
        var red = Color.FromRgb(0xD7263D);
        float hw = width / 2;
        for (int side = -1; side <= 1; side += 2)
        {
            float x = side * hw;
            b.Color = Color.FromRgb(0x2A2C31);
            b.Cylinder(new Vector3(x, -1f, 0), 1.1f, 1.4f, 12);
            const int pieces = 6;
            for (int i = 0; i < pieces; i++)
            {
                b.Color = i % 2 == 0 ? red : Color.White;
                b.Cylinder(new Vector3(x, 0.4f + i * (height - 0.4f) / pieces, 0), new Vector3(x, 0.4f + (i + 1) * (height - 0.4f) / pieces, 0), 0.6f, 12, capped: false);
            }
        }
        b.Color = red;
        b.Capsule(new Vector3(-hw, height, 0), new Vector3(hw, height, 0), 0.7f, 12, 3);
        return b.ToMesh("arch");
    }

    /// <summary>A banner: a textured card of both faces, centred on the origin in the XY plane.</summary>
    public static Mesh BuildBanner(float width, float height)
    {
        var b = new MeshBuilder();
        float w = width / 2, h = height / 2;
        var n = Vector3.UnitZ;
        int a = b.Vertex(new Vector3(-w, -h, 0.02f), n, new Vector2(0, 1)), c = b.Vertex(new Vector3(w, -h, 0.02f), n, new Vector2(width / 5.6f, 1));
        int d = b.Vertex(new Vector3(w, h, 0.02f), n, new Vector2(width / 5.6f, 0)), e = b.Vertex(new Vector3(-w, h, 0.02f), n, new Vector2(0, 0));
        b.Quad(a, c, d, e);
        n = -Vector3.UnitZ;
        a = b.Vertex(new Vector3(w, -h, -0.02f), n, new Vector2(0, 1)); c = b.Vertex(new Vector3(-w, -h, -0.02f), n, new Vector2(width / 5.6f, 1));
        d = b.Vertex(new Vector3(-w, h, -0.02f), n, new Vector2(width / 5.6f, 0)); e = b.Vertex(new Vector3(w, h, -0.02f), n, new Vector2(0, 0));
        b.Quad(a, c, d, e);
        return b.ToMesh("banner");
    }

    /// <summary>
    /// A checkpoint gate: two striped poles "PoleLeft" and "PoleRight" <paramref name="width"/> apart on
    /// floats, each with a pennant child "Flag" hinged at its top (swing it about its local Y).
    /// </summary>
    public static SceneObject Checkpoint(Scene scene, SceneObject? parent, Vector3 position, float width = 20f, Color? colour = null)
    {
        var o = Place(scene, "Checkpoint", parent, position);
        var c = colour ?? Color.FromRgb(0xFF8A1F);
        var pennantMat = Palette.Lit(c, 0.1f);
        for (int side = -1; side <= 1; side += 2)
        {
            var pole = scene.Create(side < 0 ? "PoleLeft" : "PoleRight", o);
            pole.Transform.LocalPosition = new Vector3(side * width / 2, 0, 0);
            Draw(pole, Cached("checkpoint-pole", BuildCheckpointPole));
            var flag = scene.Create("Flag", pole);
            flag.Transform.LocalPosition = new Vector3(0, 4.6f, 0);
            // The pennant streams outward, away from the gap.
            if (side < 0) flag.Transform.LocalEulerAngles = new Vector3(0, 180, 0);
            flag.Add(new MeshRenderer { Mesh = Cached("pennant", BuildPennant), Materials = new[] { pennantMat } });
        }
        return o;
    }

    private static Mesh BuildCheckpointPole()
    {
        var b = new MeshBuilder();
        b.Color = Color.FromRgb(0xF4F4F4);
        b.Lathe(new[] { new Vector2(0, -0.3f), new Vector2(0.55f, -0.2f), new Vector2(0.6f, 0.2f), new Vector2(0.4f, 0.35f), new Vector2(0, 0.38f) }, 12,
            bandColors: new[] { Color.FromRgb(0x2A2C31), Color.FromRgb(0xF4F4F4), Color.FromRgb(0xF4F4F4), Color.FromRgb(0xF4F4F4) });
        for (int i = 0; i < 6; i++)
        {
            b.Color = i % 2 == 0 ? Color.FromRgb(0xFF8A1F) : Color.White;
            b.Cylinder(new Vector3(0, 0.3f + i * 0.75f, 0), new Vector3(0, 0.3f + (i + 1) * 0.75f, 0), 0.08f, 8, capped: i == 5);
        }
        b.Color = Color.FromRgb(0xFFD21F);
        b.Sphere(new Vector3(0, 4.9f, 0), 0.14f, 8, 5);
        return b.ToMesh("checkpoint-pole");
    }

    // A two-sided triangular pennant, hinged on the local Y axis and streaming toward +X.
    private static Mesh BuildPennant()
    {
        var b = new MeshBuilder();
        var top = new Vector3(0, 0, 0); var bottom = new Vector3(0, -1.5f, 0); var tip = new Vector3(2.6f, -0.6f, 0);
        b.FlatTriangle(top, bottom, tip);
        b.FlatTriangle(top, tip, bottom);
        return b.ToMesh("pennant");
    }

    /// <summary>A spinning coin for the menu: a gold disc standing upright (its faces along Z), spun about Y.</summary>
    public static SceneObject Coin(Scene scene, SceneObject? parent, Vector3 position, float radius = 0.5f)
    {
        var o = Place(scene, "Coin", parent, position);
        o.Transform.LocalScale = new Vector3(radius / 0.5f);
        Draw(o, Cached("coin", BuildCoin), Palette.Get("CoinGold", Color.White, MaterialKind.Lit, 0.9f));
        return o;
    }

    public static Mesh BuildCoin()
    {
        var b = new MeshBuilder();
        var gold = Palette.Gold; var dark = Color.FromRgb(0xC98A1B);
        b.Push(Matrix4x4.CreateRotationX(MathF.PI / 2));
        b.Lathe(new[]
        {
            new Vector2(0, -0.06f), new Vector2(0.4f, -0.06f), new Vector2(0.42f, -0.08f), new Vector2(0.5f, -0.08f),
            new Vector2(0.5f, 0.08f), new Vector2(0.42f, 0.08f), new Vector2(0.4f, 0.06f), new Vector2(0, 0.06f),
        }, 24, bandColors: new[] { gold, dark, gold, dark, gold, dark, gold });
        b.Pop();
        // A raised star on both faces.
        b.Color = Color.FromRgb(0xFFE28A);
        for (int face = -1; face <= 1; face += 2)
        {
            var pts = new List<Vector3>();
            for (int i = 0; i < 10; i++)
            {
                float a = MathF.PI / 2 + i * MathF.PI / 5;
                float r = i % 2 == 0 ? 0.26f : 0.1f;
                pts.Add(new Vector3(MathF.Cos(a) * r * face, MathF.Sin(a) * r, face * 0.075f));
            }
            var c = new Vector3(0, 0, face * 0.075f);
            for (int i = 0; i < 10; i++) b.FlatTriangle(c, pts[i], pts[(i + 1) % 10]);
        }
        return b.ToMesh("coin");
    }

    /// <summary>
    /// The water: a flat grid of <paramref name="size"/> metres split into chunks under one object "Water"
    /// (each child "Water0".. holds one chunk), drawn with the water material.
    /// </summary>
    public static SceneObject Water(Scene scene, SceneObject? parent, Vector3 position, float size = 1200f, int cells = 100, Material? material = null)
    {
        var o = Place(scene, "Water", parent, position);
        List<Mesh>? all;
        lock (Gate)
        {
            var key = $"{F(size)}:{cells}";
            if (!WaterChunks.TryGetValue(key, out all)) WaterChunks[key] = all = MeshBuilder.WaterGrid(size, size, cells, cells);
        }
        for (int i = 0; i < all.Count; i++)
        {
            var chunk = scene.Create("Water" + i, o);
            chunk.Add(new MeshRenderer { Mesh = all[i], Materials = new[] { material ?? Palette.Water }, CastsShadow = false });
        }
        return o;
    }
}
