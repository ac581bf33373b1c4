using System.Numerics;
using Jetwake.Platform;

namespace Jetwake.Assets;

/// <summary>
/// The craft (sit-down jet skis) and the rider outfits, shared by the garage and the race scenes so an index
/// means the same craft or outfit everywhere. A craft is about 3 m long and 1.2 m wide, faces -Z, and has its
/// origin at the waterline; its rider is the child "players", whose mesh ("players/Mesh") draws the skin,
/// gloves, boots and helmet with slot 0 and the suit with slot 1 (the outfit).
/// </summary>
public static partial class CraftModels
{
    /// <summary>How a craft model looks: its size and colours.</summary>
    public sealed record CraftStyle(string Name, float Length, float Width, Color Paint, Color Accent, Color Deck,
        Color Seat, Color Bottom, CraftExtras Extras);

    [Flags]
    public enum CraftExtras { None = 0, Spoiler = 1, Sponsons = 2, Intakes = 4 }

    private static readonly CraftStyle[] Styles =
    {
        new("Breeze", 3.0f, 1.16f, Color.FromRgb(0xF4F6F8), Color.FromRgb(0x1E6FD9), Color.FromRgb(0x2A7DE1), Color.FromRgb(0x2B2F36), Color.FromRgb(0xD8DCE2), CraftExtras.None),
        new("Coral", 3.05f, 1.18f, Color.FromRgb(0xE8412C), Color.FromRgb(0xFFFFFF), Color.FromRgb(0xF3F3F3), Color.FromRgb(0x222326), Color.FromRgb(0x2C2E33), CraftExtras.Intakes),
        new("Viper", 3.1f, 1.12f, Color.FromRgb(0x8BD12A), Color.FromRgb(0x1B1D21), Color.FromRgb(0x23262B), Color.FromRgb(0x15171A), Color.FromRgb(0x2A2D31), CraftExtras.Spoiler),
        new("Thunder", 3.2f, 1.24f, Color.FromRgb(0x1C1E24), Color.FromRgb(0xF2B632), Color.FromRgb(0x2E3038), Color.FromRgb(0x3A2A12), Color.FromRgb(0x14161A), CraftExtras.Sponsons | CraftExtras.Intakes | CraftExtras.Spoiler),
    };

    /// <summary>Colour schemes of the computer racers' craft (and their riders' suits).</summary>
    private static readonly (Color Paint, Color Accent, Color Deck, Color Suit)[] RacerSchemes =
    {
        (Color.FromRgb(0xFFD21F), Color.FromRgb(0x1B1D21), Color.FromRgb(0x2A2D33), Color.FromRgb(0x222428)),
        (Color.FromRgb(0x7B3FE4), Color.FromRgb(0xFFFFFF), Color.FromRgb(0x5B2CB0), Color.FromRgb(0xF0F0F0)),
        (Color.FromRgb(0xFF7A1A), Color.FromRgb(0x153C7A), Color.FromRgb(0xFFFFFF), Color.FromRgb(0x153C7A)),
        (Color.FromRgb(0x14B8A6), Color.FromRgb(0xFFFFFF), Color.FromRgb(0x0F766E), Color.FromRgb(0xE8412C)),
        (Color.FromRgb(0xE5E7EB), Color.FromRgb(0xD61F69), Color.FromRgb(0xD61F69), Color.FromRgb(0xD61F69)),
        (Color.FromRgb(0x2E7D32), Color.FromRgb(0xFFEB3B), Color.FromRgb(0x1B5E20), Color.FromRgb(0xFFEB3B)),
    };

    public const int CraftCount = 4;
    public static readonly string[] CraftNames = { "Breeze", "Coral", "Viper", "Thunder" };
    // The first upgrade costs one win, so the first race's prize already buys something.
    public static readonly int[] CraftPrices = { 0, 750, 3000, 6000 };

    public const int OutfitCount = 6;
    public static readonly string[] OutfitNames = { "Ocean Blue", "Racing Red", "Lime Rush", "Sunset", "Royal Purple", "Midnight" };
    public static readonly int[] OutfitPrices = { 0, 500, 1000, 1500, 2500, 4000 };
    private static readonly Color[] OutfitColors =
    {
        Color.FromRgb(0x1F5FD6), Color.FromRgb(0xD7263D), Color.FromRgb(0x7CC423),
        Color.FromRgb(0xFF8A1F), Color.FromRgb(0x7A3FD1), Color.FromRgb(0x2B2F3A),
    };

    public static int RacerColourCount => RacerSchemes.Length;

    /// <summary>The look of craft model <paramref name="index"/>.</summary>
    public static CraftStyle Style(int index) => Styles[Mod(index, Styles.Length)];

    /// <summary>Where the rider stands on the craft (the "players" child's local position).</summary>
    public static readonly Vector3 RiderOffset = new(0, 0.32f, 0.22f);

    /// <summary>Where the handlebars turn (the "Handlebars" child's local position).</summary>
    public static readonly Vector3 HandlebarPivot = new(0, 0.6f, -0.5f);

    private static readonly object Gate = new();
    private static Material[]? _outfits;
    private static readonly Dictionary<string, Mesh> MeshCache = new();

    /// <summary>The glossy and the matte material of every craft mesh (colours are in the vertices).</summary>
    public static Material CraftPaint => Palette.Get("CraftPaint", Color.White, MaterialKind.Lit, 0.65f);
    public static Material CraftMatte => Palette.Get("CraftMatte", Color.White, MaterialKind.Lit, 0.05f);

    /// <summary>Slot 0 of the rider: skin, helmet, gloves and boots (colours in the vertices).</summary>
    public static Material RiderBase => Palette.Get("RiderBase", Color.White, MaterialKind.Lit, 0.3f);

    /// <summary>One material per outfit index, made once; the same array order in every scene.</summary>
    public static Material[] OutfitMaterials()
    {
        lock (Gate)
        {
            if (_outfits is null)
            {
                _outfits = new Material[OutfitCount];
                for (int i = 0; i < OutfitCount; i++)
                    _outfits[i] = new Material("Outfit " + OutfitNames[i], OutfitColors[i]) { Gloss = 0.35f };
            }
            return (Material[])_outfits.Clone();
        }
    }

    /// <summary>The material of a racer's suit.</summary>
    public static Material RacerSuit(int colourIndex)
    {
        var s = RacerSchemes[Mod(colourIndex, RacerSchemes.Length)];
        return Palette.Get("RacerSuit" + Mod(colourIndex, RacerSchemes.Length), s.Suit, MaterialKind.Lit, 0.35f);
    }

    /// <summary>
    /// The player's craft model <paramref name="index"/> with its rider in <paramref name="outfit"/>:
    /// children "Hull", "Handlebars" and "players" (with "players/Mesh").
    /// </summary>
    public static SceneObject BuildCraft(Scene scene, int index, SceneObject? parent, int outfit = 0)
    {
        var style = Styles[Mod(index, Styles.Length)];
        var root = scene.Create(style.Name, parent);
        var outfits = OutfitMaterials();
        Assemble(scene, root, Mod(index, Styles.Length), style, outfits[Mod(outfit, OutfitCount)], "model" + index);
        return root;
    }

    /// <summary>A computer racer's craft: a craft model in a racer's colours, with its own rider.</summary>
    public static SceneObject BuildRacerCraft(Scene scene, int colourIndex, SceneObject? parent)
    {
        int c = Mod(colourIndex, RacerSchemes.Length);
        int model = Mod(colourIndex, Styles.Length);
        var baseStyle = Styles[model];
        var scheme = RacerSchemes[c];
        var style = baseStyle with
        {
            Name = "Racer" + c, Paint = scheme.Paint, Accent = scheme.Accent, Deck = scheme.Deck,
            Seat = Color.FromRgb(0x24262B), Bottom = Color.FromRgb(0x2C2E33),
        };
        var root = scene.Create("Racer " + (colourIndex + 1), parent);
        Assemble(scene, root, model, style, RacerSuit(c), "racer" + c);
        return root;
    }

    private static void Assemble(Scene scene, SceneObject root, int model, CraftStyle style, Material suit, string key)
    {
        var hull = scene.Create("Hull", root);
        hull.Add(new MeshRenderer { Mesh = Cached("hull-" + key, () => BuildHull(style)), Materials = new[] { CraftPaint, CraftMatte } });

        var bars = scene.Create("Handlebars", root);
        bars.Transform.LocalPosition = HandlebarPivot;
        bars.Add(new MeshRenderer { Mesh = Cached("bars", BuildHandlebars), Materials = new[] { CraftPaint, CraftMatte } });

        var rider = scene.Create("players", root);
        rider.Transform.LocalPosition = RiderOffset;
        var mesh = scene.Create("Mesh", rider);
        mesh.Add(new MeshRenderer { Mesh = Cached("rider", BuildRider), Materials = new[] { RiderBase, suit } });
        _ = model;
    }

    private static Mesh Cached(string key, Func<Mesh> make)
    {
        lock (Gate)
        {
            if (!MeshCache.TryGetValue(key, out var m)) MeshCache[key] = m = make();
            return m;
        }
    }

    private static int Mod(int i, int n) => ((i % n) + n) % n;

    /// <summary>The hull mesh of a style: slot 0 glossy paint, slot 1 matte (seat, rubber, nozzle).</summary>
    public static Mesh BuildHull(CraftStyle style)
    {
        var b = new MeshBuilder(2);
        float L = style.Length, hw = style.Width / 2;
        float stern = L * 0.48f;

        // Stations from the stern (f = 0) to the bow (f = 1): half width, deck, gunwale, chine, keel depth.
        float[] f = { 0f, 0.08f, 0.35f, 0.54f, 0.62f, 0.75f, 0.86f, 0.94f, 1f };
        float[] w = { 0.88f, 0.95f, 1f, 1f, 0.97f, 0.86f, 0.66f, 0.40f, 0.08f };
        float[] hd = { 0.30f, 0.32f, 0.32f, 0.33f, 0.60f, 0.64f, 0.58f, 0.48f, 0.40f };
        float[] hg = { 0.26f, 0.28f, 0.28f, 0.28f, 0.30f, 0.34f, 0.36f, 0.36f, 0.36f };
        float[] hc = { 0.06f, 0.06f, 0.06f, 0.08f, 0.10f, 0.14f, 0.20f, 0.26f, 0.32f };
        float[] dk = { 0.10f, 0.14f, 0.16f, 0.16f, 0.15f, 0.10f, 0.0f, -0.12f, -0.26f };
        const int samples = 22;
        var path = new List<Vector3>();
        var sections = new List<Vector2[]>();
        for (int s = 0; s < samples; s++)
        {
            float t = (float)s / (samples - 1);
            float W = Sample(f, w, t) * hw, D = Sample(f, hd, t), G = Sample(f, hg, t), C = Sample(f, hc, t), K = -Sample(f, dk, t);
            path.Add(new Vector3(0, 0, stern - t * L));
            float s1 = C + (G - C) * 0.45f, s2 = C + (G - C) * 0.68f;
            float strakeY = C + (K - C) * 0.62f;
            sections.Add(new[]
            {
                new Vector2(W * 0.90f, C), new Vector2(W * 0.955f, s1), new Vector2(W * 0.98f, s2), new Vector2(W, G),
                new Vector2(W * 0.985f, G + 0.045f), new Vector2(W * 0.86f, D), new Vector2(-W * 0.86f, D),
                new Vector2(-W * 0.985f, G + 0.045f), new Vector2(-W, G), new Vector2(-W * 0.98f, s2),
                new Vector2(-W * 0.955f, s1), new Vector2(-W * 0.90f, C), new Vector2(-W * 0.48f, strakeY),
                new Vector2(0, K), new Vector2(W * 0.48f, strakeY),
            });
        }
        var rubber = Color.FromRgb(0x1E2024);
        var strips = new[]
        {
            style.Paint, style.Accent, style.Paint, rubber, style.Paint, style.Deck, style.Paint, rubber, style.Paint,
            style.Accent, style.Paint, style.Bottom, style.Bottom.Scaled(0.85f), style.Bottom.Scaled(0.85f), style.Bottom,
        };
        b.Slot = 0;
        b.Color = style.Bottom;
        b.Loft(path, sections, closed: true, capStart: true, capEnd: true, stripColors: strips);

        // The seat: a padded ridge from the stern to the console.
        b.Slot = 1;
        var seatPath = new List<Vector3>();
        var seatSections = new List<Vector2[]>();
        float[] sz = { stern - 0.28f, stern - 0.36f, stern - 0.6f, 0.25f, -0.12f, -0.3f };
        float[] top = { 0.44f, 0.56f, 0.62f, 0.60f, 0.64f, 0.66f };
        float[] sw = { 0.14f, 0.19f, 0.21f, 0.20f, 0.19f, 0.16f };
        for (int i = 0; i < sz.Length; i++)
        {
            seatPath.Add(new Vector3(0, 0, sz[i]));
            float y = top[i], x = sw[i];
            seatSections.Add(new[]
            {
                new Vector2(x, 0.3f), new Vector2(x * 1.04f, y - 0.09f), new Vector2(x * 0.8f, y - 0.02f), new Vector2(x * 0.3f, y),
                new Vector2(-x * 0.3f, y), new Vector2(-x * 0.8f, y - 0.02f), new Vector2(-x * 1.04f, y - 0.09f), new Vector2(-x, 0.3f),
            });
        }
        var seatStrips = new[] { style.Seat, style.Accent, style.Seat, style.Seat, style.Seat, style.Accent, style.Seat, style.Seat };
        b.Loft(seatPath, seatSections, closed: true, stripColors: seatStrips, smoothAround: true);

        // The jet nozzle and the swim step at the stern.
        b.Color = Color.FromRgb(0x3A3D44);
        b.Cylinder(new Vector3(0, 0.04f, stern - 0.05f), new Vector3(0, 0.05f, stern + 0.12f), 0.1f, 12);
        b.Color = Color.FromRgb(0x101114);
        b.Cylinder(new Vector3(0, 0.05f, stern + 0.1f), new Vector3(0, 0.05f, stern + 0.125f), 0.075f, 12);
        b.Color = rubber;
        b.Box(new Vector3(0, 0.2f, stern + 0.03f), new Vector3(hw * 1.5f, 0.05f, 0.16f));

        // A tinted windscreen in front of the bars.
        b.Slot = 0;
        b.Color = Color.FromRgb(0x2B3A4A);
        var w0 = new Vector3(-0.2f, 0.62f, -0.78f); var w1 = new Vector3(0.2f, 0.62f, -0.78f);
        var w2 = new Vector3(0.15f, 0.8f, -0.64f); var w3 = new Vector3(-0.15f, 0.8f, -0.64f);
        b.FlatQuad(w0, w1, w2, w3);
        b.FlatQuad(w1, w0, w3, w2);
        // Headlights on the bow.
        b.Color = Color.FromRgb(0xE8F4FF);
        float lz = stern - L * 0.9f;
        b.Ellipsoid(new Vector3(0.16f, 0.5f, lz), new Vector3(0.07f, 0.035f, 0.06f), 8, 4);
        b.Ellipsoid(new Vector3(-0.16f, 0.5f, lz), new Vector3(0.07f, 0.035f, 0.06f), 8, 4);

        if ((style.Extras & CraftExtras.Spoiler) != 0)
        {
            b.Color = style.Accent;
            b.Box(new Vector3(0, 0.62f, stern - 0.08f), new Vector3(0.7f, 0.04f, 0.16f), MathUtil.Euler(-8, 0, 0));
            b.Color = rubber;
            b.Box(new Vector3(0.25f, 0.46f, stern - 0.08f), new Vector3(0.04f, 0.3f, 0.06f));
            b.Box(new Vector3(-0.25f, 0.46f, stern - 0.08f), new Vector3(0.04f, 0.3f, 0.06f));
        }
        if ((style.Extras & CraftExtras.Sponsons) != 0)
        {
            b.Color = style.Accent;
            b.Box(new Vector3(hw * 0.86f, 0.07f, stern - 0.55f), new Vector3(0.05f, 0.05f, 0.5f), MathUtil.Euler(0, 0, 30));
            b.Box(new Vector3(-hw * 0.86f, 0.07f, stern - 0.55f), new Vector3(0.05f, 0.05f, 0.5f), MathUtil.Euler(0, 0, -30));
        }
        if ((style.Extras & CraftExtras.Intakes) != 0)
        {
            b.Color = Color.FromRgb(0x15171A);
            b.Box(new Vector3(0.3f, 0.62f, -0.95f), new Vector3(0.12f, 0.05f, 0.3f), MathUtil.Euler(-8, 0, 0));
            b.Box(new Vector3(-0.3f, 0.62f, -0.95f), new Vector3(0.12f, 0.05f, 0.3f), MathUtil.Euler(-8, 0, 0));
        }
        return b.ToMesh("hull-" + style.Name, 2);
    }

    /// <summary>The steering column and bars, in the pivot's frame (turn it about its local Y to steer).</summary>
    public static Mesh BuildHandlebars()
    {
        var b = new MeshBuilder(2);
        b.Slot = 0;
        b.Color = Color.FromRgb(0x2B2E35);
        // The column leans back toward the rider.
        var top = new Vector3(0, 0.33f, 0.1f);
        b.Cylinder(Vector3.Zero, top, 0.05f, 10);
        b.Color = Palette.Chrome;
        b.Cylinder(top + new Vector3(-0.34f, 0.02f, 0.02f), top + new Vector3(0.34f, 0.02f, 0.02f), 0.022f, 8);
        b.Slot = 1;
        b.Color = Color.FromRgb(0x17181B);
        b.Capsule(top + new Vector3(-0.36f, 0.02f, 0.02f), top + new Vector3(-0.24f, 0.02f, 0.02f), 0.032f, 8, 2);
        b.Capsule(top + new Vector3(0.24f, 0.02f, 0.02f), top + new Vector3(0.36f, 0.02f, 0.02f), 0.032f, 8, 2);
        // The pad on the bar's middle.
        b.Box(top + new Vector3(0, 0.03f, 0.02f), new Vector3(0.2f, 0.06f, 0.07f));
        return b.ToMesh("handlebars", 2);
    }

    // Catmull-Rom through the stations, so the hull's lines are fair between them.
    private static float Sample(float[] at, float[] values, float t)
    {
        int i = 0;
        while (i < at.Length - 2 && t > at[i + 1]) i++;
        float u = Math.Clamp((t - at[i]) / (at[i + 1] - at[i]), 0f, 1f);
        float p0 = values[Math.Max(i - 1, 0)], p1 = values[i], p2 = values[i + 1], p3 = values[Math.Min(i + 2, values.Length - 1)];
        return 0.5f * (2 * p1 + (-p0 + p2) * u + (2 * p0 - 5 * p1 + 4 * p2 - p3) * u * u + (-p0 + 3 * p1 - 3 * p2 + p3) * u * u * u);
    }
}
