using System.Numerics;
using Jetwake.Platform;

namespace Jetwake.Assets;

public enum IslandTrees { None, Palms, Pines }

public enum BuoyColour { Red, Yellow, Green }

/// <summary>
/// The course's props, built from <see cref="MeshBuilder"/> with vertex colours and shared materials. Every
/// builder takes the scene, the parent (or null), and the world position (the local one under a parent);
/// turn the object afterwards as needed. Meshes are cached by their parameters, so a course of forty buoys
/// holds one buoy mesh. Solid colliders are added where a craft must bump into the prop.
/// </summary>
public static partial class Props
{
    private static readonly Dictionary<string, Mesh> Meshes = new();
    private static readonly object Gate = new();

    internal static Mesh Cached(string key, Func<Mesh> make)
    {
        lock (Gate)
        {
            if (!Meshes.TryGetValue(key, out var m)) Meshes[key] = m = make();
            return m;
        }
    }

    private static SceneObject Place(Scene scene, string name, SceneObject? parent, Vector3 position)
    {
        var o = scene.Create(name, parent);
        o.Transform.LocalPosition = position;
        return o;
    }

    private static MeshRenderer Draw(SceneObject o, Mesh mesh, params Material[] materials) =>
        o.Add(new MeshRenderer { Mesh = mesh, Materials = materials.Length > 0 ? materials : new[] { Palette.VertexLit } });

    private static string F(float v) => v.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// An island: a sand beach and a green hill with trees (palms for the lagoon, pines for the fjord),
    /// with a solid sphere collider around its beach. A <paramref name="far"/> island (the horizon's, a
    /// kilometre off) has a coarser hill: its facets are a few pixels across there.
    /// </summary>
    public static SceneObject Island(Scene scene, SceneObject? parent, Vector3 position, float radius, float height,
        IslandTrees trees = IslandTrees.Palms, int seed = 1, bool collider = true, bool far = false)
    {
        var o = Place(scene, "Island", parent, position);
        var key = $"island:{F(radius)}:{F(height)}:{trees}:{seed}{(far ? ":far" : "")}";
        Draw(o, Cached(key, () => BuildIsland(radius, height, trees, seed, far)));
        if (collider) o.Add(new SphereCollider { Radius = radius * 0.92f, Center = new Vector3(0, -radius * 0.25f, 0) });
        return o;
    }

    public static Mesh BuildIsland(float radius, float height, IslandTrees trees, int seed, bool far = false)
    {
        var b = new MeshBuilder();
        bool cold = trees == IslandTrees.Pines;
        var sand = cold ? Color.FromRgb(0xB8AE98) : Palette.Sand;
        var green = cold ? Color.FromRgb(0x4E7D3A) : Palette.Grass;
        float beach = MathF.Min(0.6f, height * 0.3f);
        b.IslandBlob(Vector3.Zero, radius, height, seed, sand, green, cold ? Palette.RockGrey : null, beachHeight: beach,
            segments: far ? 18 : radius > 40 ? 36 : 26, rings: far ? 5 : radius > 40 ? 9 : 7);
        if (trees == IslandTrees.None) return b.ToMesh("island");
        var rng = new Random(seed * 7919 + 13);
        int count = Math.Clamp((int)(radius * radius / 60f), 2, cold ? 18 : 9);
        for (int i = 0; i < count; i++)
        {
            float a = (float)rng.NextDouble() * MathF.Tau;
            float t = 0.18f + (float)rng.NextDouble() * (cold ? 0.5f : 0.45f);
            var p = new Vector3(MathF.Cos(a) * radius * t, 0, -MathF.Sin(a) * radius * t);
            // The hill's lowest height at that distance, a little into the ground.
            float tt = t / 0.82f;
            p.Y = beach + (height - beach) * MathF.Pow(MathF.Cos(MathF.Min(tt, 1f) * MathF.PI / 2), 1.3f) * 0.85f - 0.3f;
            float s = (cold ? 1.1f : 1.25f) + (float)rng.NextDouble() * 0.6f;
            float yaw = (float)rng.NextDouble() * 360f;
            b.Push(Matrix4x4.CreateScale(s) * Matrix4x4.CreateRotationY(yaw * MathF.PI / 180f) * Matrix4x4.CreateTranslation(p));
            if (cold) AddPine(b); else AddPalm(b, (float)rng.NextDouble());
            b.Pop();
        }
        return b.ToMesh("island");
    }

    /// <summary>A palm tree (about 6 m) standing on the origin, its trunk bending toward -Z.</summary>
    public static void AddPalm(MeshBuilder b, float variant = 0.5f)
    {
        var trunk = Color.FromRgb(0x8A6A48);
        var leaf = Color.FromRgb(0x3F9A3A);
        var pts = new Vector3[5];
        float bend = 0.8f + variant * 0.8f;
        for (int i = 0; i < pts.Length; i++)
        {
            float t = i / (float)(pts.Length - 1);
            pts[i] = new Vector3(0, t * 5.6f, -bend * t * t);
        }
        for (int i = 0; i < pts.Length - 1; i++)
        {
            b.Color = i % 2 == 0 ? trunk : trunk.Scaled(0.85f);
            b.Cylinder(pts[i], pts[i + 1] + (pts[i + 1] - pts[i]) * 0.05f, 0.2f - i * 0.03f, 6, capped: false);
        }
        var crown = pts[^1];
        b.Color = Color.FromRgb(0x6B4E2E);
        b.Sphere(crown, 0.28f, 5, 3);
        for (int k = 0; k < 7; k++)
        {
            float yaw = k * MathF.Tau / 7 + variant;
            float droop = 0.35f + (k % 2) * 0.2f;
            var dir = new Vector3(MathF.Cos(yaw), -droop, -MathF.Sin(yaw));
            var rot = MeshBuilder.RotationFromUp(dir) ;
            b.Color = k % 2 == 0 ? leaf : leaf.Scaled(0.8f);
            b.Push(Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(crown + Vector3.Normalize(dir) * 1.1f));
            AddFrond(b);
            b.Pop();
        }
    }

    /// <summary>
    /// A palm frond 2.5 long and 0.6 wide along its local Y, folded along the midrib: four flat faces,
    /// lit on both sides. Many islands carry many palms, so a frond stays a handful of triangles.
    /// </summary>
    private static void AddFrond(MeshBuilder b)
    {
        var foot = new Vector3(0, -1.25f, 0);
        var tip = new Vector3(0, 1.25f, 0);
        var left0 = new Vector3(-0.3f, -0.55f, -0.05f);
        var left1 = new Vector3(-0.26f, 0.55f, -0.05f);
        var right0 = new Vector3(0.3f, -0.55f, -0.05f);
        var right1 = new Vector3(0.26f, 0.55f, -0.05f);
        b.FlatQuad(foot, left0, left1, tip);
        b.FlatQuad(foot, tip, right1, right0);
    }

    /// <summary>A pine (about 7 m) standing on the origin.</summary>
    public static void AddPine(MeshBuilder b)
    {
        b.Color = Color.FromRgb(0x5A3E28);
        b.Cylinder(new Vector3(0, 0, 0), 0.22f, 1.6f, 6, capped: false);
        var needles = Palette.Pine;
        b.Color = needles;
        b.Cone(new Vector3(0, 1.2f, 0), 1.7f, 2.6f, 8);
        b.Color = needles.Scaled(1.12f);
        b.Cone(new Vector3(0, 2.6f, 0), 1.35f, 2.3f, 8);
        b.Color = needles.Scaled(1.22f);
        b.Cone(new Vector3(0, 3.9f, 0), 0.95f, 2.5f, 8);
    }

    /// <summary>A standalone tree (for a shore or a headland).</summary>
    public static SceneObject Tree(Scene scene, SceneObject? parent, Vector3 position, IslandTrees kind, float scale = 1f)
    {
        var o = Place(scene, kind == IslandTrees.Pines ? "Pine" : "Palm", parent, position);
        o.Transform.LocalScale = new Vector3(scale);
        Draw(o, Cached("tree:" + kind, () =>
        {
            var b = new MeshBuilder();
            if (kind == IslandTrees.Pines) AddPine(b); else AddPalm(b);
            return b.ToMesh("tree");
        }));
        return o;
    }

    /// <summary>A rock breaking the water, about <paramref name="size"/> across, with a solid sphere collider.</summary>
    public static SceneObject Rock(Scene scene, SceneObject? parent, Vector3 position, float size = 3f, int seed = 1, bool collider = true)
    {
        var o = Place(scene, "Rock", parent, position);
        Draw(o, Cached($"rock:{seed % 8}", () => BuildRock(seed % 8)));
        o.Transform.LocalScale = new Vector3(size, size * 0.7f, size);
        if (collider) o.Add(new SphereCollider { Radius = 0.45f });
        return o;
    }

    public static Mesh BuildRock(int seed)
    {
        var rng = new Random(seed * 31 + 7);
        var bumps = new Vector3[5];
        var amps = new float[5];
        for (int i = 0; i < bumps.Length; i++)
        {
            bumps[i] = Vector3.Normalize(new Vector3((float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.3f, (float)rng.NextDouble() - 0.5f));
            amps[i] = 0.1f + (float)rng.NextDouble() * 0.18f;
        }
        var b = new MeshBuilder();
        b.Color = Palette.RockGrey;
        b.IcoSphere(new Vector3(0, 0.1f, 0), 0.5f, 1, d =>
        {
            float r = 0.85f;
            for (int i = 0; i < bumps.Length; i++) r += amps[i] * MathF.Max(0, Vector3.Dot(d, bumps[i]));
            return d.Y < -0.2f ? r * 0.9f : r;
        });
        b.FlattenWithFaceColor((c, n) =>
        {
            float k = 0.8f + 0.25f * n.Y;
            var col = Palette.RockGrey.Scaled(k);
            return c.Y < 0.05f ? col.Scaled(0.7f) : col;
        });
        return b.ToMesh("rock");
    }
}
