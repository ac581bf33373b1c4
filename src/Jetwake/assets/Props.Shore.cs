/*
 * Sets up shore scenery as scene objects with meshes modelled in code. Each placing method makes a
 * root object, draws a mesh fetched by a string key, and adds a collider of simple shape. The
 * matching Build method runs as the factory for that key, so anything that changes the geometry
 * has to be part of the key, or differently shaped props would share one mesh. Parts meant to
 * turn, the rotor and the lantern, are child objects with meshes modelled around their own origin.
 * Their mounting heights repeat offsets used in the tower meshes, so the two must change together.
 */
using System.Numerics;
using Jetwake.Platform;

namespace Jetwake.Assets;

/// <summary>Things on and by the shore: a pier, a moored boat, a wind turbine, a lighthouse.</summary>
public static partial class Props
{
    /// <summary>
    /// A wooden pier running from the origin toward -Z, <paramref name="length"/> long, its deck 1.1 m above
    /// the water on posts, with a solid box collider.
    /// </summary>
    public static SceneObject Pier(Scene scene, SceneObject? parent, Vector3 position, float length = 24f, float width = 3f)
    {
        var o = Place(scene, "Pier", parent, position);
        Draw(o, Cached($"pier:{F(length)}:{F(width)}", () => BuildPier(length, width)));
        // The mesh runs from the origin to -length, so the box is centred half a length back. It
        // spans y from -1.5 to 1.5 and reaches 0.3 m past the planks on each side.
        o.Add(new BoxCollider { Size = new Vector3(width + 0.6f, 3f, length), Center = new Vector3(0, 0, -length / 2) });
        return o;
    }

    public static Mesh BuildPier(float length, float width)
    {
        var b = new MeshBuilder();
        const float deck = 1.1f;
        // The plank count is rounded down and the pitch then worked out again, so the planks fill
        // the length exactly: 24 m gives 43 planks at about 0.558 m. The minimum of two covers
        // very short piers.
        int planks = Math.Max(2, (int)(length / 0.55f));
        float pl = length / planks;
        for (int i = 0; i < planks; i++)
        {
            // Varies the tint in a fixed pattern that repeats every five planks: i = 0 is darker,
            // i = 3 is lighter (21 % 5 = 1), the other three are plain. Without randomness, a
            // rebuilt pier looks the same.
            b.Color = (i * 7 % 5) switch { 0 => Palette.Wood.Scaled(0.9f), 1 => Palette.Wood.Scaled(1.08f), _ => Palette.Wood };
            // Each board covers 86% of its pitch, which leaves a gap of about 8 cm to the next one
            // on a 24 m pier.
            b.Box(new Vector3(0, deck, -pl * (i + 0.5f)), new Vector3(width, 0.1f, pl * 0.86f));
        }
        // Stringers under the planks, posts every few metres, a low rail.
        b.Color = Palette.DarkWood;
        b.Box(new Vector3(width * 0.4f, deck - 0.12f, -length / 2), new Vector3(0.16f, 0.16f, length));
        b.Box(new Vector3(-width * 0.4f, deck - 0.12f, -length / 2), new Vector3(0.16f, 0.16f, length));
        // At least two posts, so that posts - 1 below is never zero and both ends are held up. A
        // 24 m pier gets 9 pairs, 3 m apart.
        int posts = Math.Max(2, (int)(length / 3f) + 1);
        for (int i = 0; i < posts; i++)
        {
            float z = -length * i / (posts - 1);
            for (int side = -1; side <= 1; side += 2)
            {
                b.Color = Palette.DarkWood;
                // The post runs from -1.5 up to deck + 0.7, where the pale disc added next covers
                // its open top. That is why it needs no caps of its own.
                b.Cylinder(new Vector3(side * width * 0.45f, -1.5f, z), 0.14f, deck + 2.2f, 6, capped: false);
                b.Color = Color.FromRgb(0xE8E4DA);
                b.Cylinder(new Vector3(side * width * 0.45f, deck + 0.7f, z), 0.15f, 0.04f, 6);
            }
        }
        b.Color = Palette.DarkWood;
        b.Box(new Vector3(width * 0.45f, deck + 0.62f, -length / 2), new Vector3(0.08f, 0.08f, length));
        b.Box(new Vector3(-width * 0.45f, deck + 0.62f, -length / 2), new Vector3(0.08f, 0.08f, length));
        return b.ToMesh("pier");
    }

    /// <summary>A small motor boat at her mooring (about 6.5 m, bow toward -Z), with a solid box collider.</summary>
    public static SceneObject MooredBoat(Scene scene, SceneObject? parent, Vector3 position, int colourIndex = 0)
    {
        var o = Place(scene, "Boat", parent, position);
        // Wraps any index into 0..3, negatives included: -1 gives 3 and 5 gives 1. BuildBoat
        // indexes its hull colours without a check, and the wrapped value also limits the cache to
        // four boat meshes.
        int c = ((colourIndex % 4) + 4) % 4;
        Draw(o, Cached("boat:" + c, () => BuildBoat(c)));
        o.Add(new BoxCollider { Size = new Vector3(2.6f, 2.5f, 6.6f), Center = new Vector3(0, 0.6f, 0) });
        return o;
    }

    /// <summary>
    /// The index must be 0 to 3, otherwise the hull lookup throws; MooredBoat wraps it first.
    /// </summary>
    public static Mesh BuildBoat(int colourIndex)
    {
        Color[] hulls = { Color.FromRgb(0xF4F4F4), Color.FromRgb(0x1F4E8C), Color.FromRgb(0xB3261E), Color.FromRgb(0x2E6B4F) };
        var hull = hulls[colourIndex];
        var stripe = colourIndex == 0 ? Color.FromRgb(0x1F4E8C) : Color.White;
        var b = new MeshBuilder();
        // Four parallel arrays, one entry per hull station from stern (+Z) to bow: position, half
        // width, deck edge height and keel depth. Add or remove a station in all four. The last
        // half width of 0.06 nearly closes the bow.
        float[] z = { 3.1f, 2.6f, 1f, -1f, -2.3f, -3.1f, -3.4f };
        float[] w = { 1.05f, 1.2f, 1.25f, 1.2f, 0.9f, 0.45f, 0.06f };
        float[] top = { 0.9f, 0.95f, 1f, 1.05f, 1.15f, 1.25f, 1.3f };
        float[] keel = { -0.3f, -0.45f, -0.55f, -0.55f, -0.4f, -0.1f, 0.5f };
        var path = new List<Vector3>(); var sections = new List<Vector2[]>();
        for (int i = 0; i < z.Length; i++)
        {
            path.Add(new Vector3(0, 0, z[i]));
            float W = w[i], T = top[i], K = keel[i];
            // Nine points go round the section from the lower +X side, over the deck, down the -X
            // side and to the keel. The nine strip colours below follow this order, the last one
            // closing the loop from the keel to the first point.
            sections.Add(new[]
            {
                new Vector2(W * 0.92f, 0.1f), new Vector2(W, T - 0.3f), new Vector2(W, T), new Vector2(W * 0.85f, T),
                new Vector2(-W * 0.85f, T), new Vector2(-W, T), new Vector2(-W, T - 0.3f), new Vector2(-W * 0.92f, 0.1f), new Vector2(0, K),
            });
        }
        var deck = Color.FromRgb(0xC9B48A);
        b.Loft(path, sections, stripColors: new[] { hull, stripe, Color.White, deck, Color.White, stripe, hull, Color.FromRgb(0x7A2A22), Color.FromRgb(0x7A2A22) });
        // The cabin with dark windows, a windscreen and an outboard motor.
        b.Color = Color.White;
        b.Box(new Vector3(0, 1.45f, -0.2f), new Vector3(1.7f, 0.9f, 2.2f));
        b.Color = Color.FromRgb(0x22303C);
        // Two dark boxes make the windows: this one stands 2 cm proud of the cabin's sides, the
        // next 2 cm proud of its front and back. Being shorter in their other direction, they
        // leave the corners white.
        b.Box(new Vector3(0, 1.55f, -0.2f), new Vector3(1.74f, 0.35f, 1.7f));
        b.Box(new Vector3(0, 1.55f, -0.2f), new Vector3(1.5f, 0.35f, 2.24f));
        b.Color = Color.White;
        b.Box(new Vector3(0, 1.93f, -0.2f), new Vector3(1.8f, 0.08f, 2.4f));
        b.Color = Color.FromRgb(0x2A2C31);
        b.Box(new Vector3(0, 0.9f, 3.2f), new Vector3(0.4f, 0.7f, 0.4f));
        b.Box(new Vector3(0, 0.2f, 3.25f), new Vector3(0.14f, 0.8f, 0.18f));
        // Fenders on the side facing the pier.
        b.Color = Color.FromRgb(0xE8E8E8);
        // The fenders hang only on the +X side, so that is the side to lay against a pier.
        for (int i = 0; i < 3; i++) b.Capsule(new Vector3(1.3f, 0.35f, -1.2f + i * 1.3f), new Vector3(1.3f, 0.75f, -1.2f + i * 1.3f), 0.12f, 8, 2);
        return b.ToMesh("boat");
    }

    /// <summary>
    /// A wind turbine on a tower of <paramref name="height"/> metres, its rotor the child "Rotor" at the hub:
    /// spin it about its local Z. The rotor faces +Z. A solid collider rings the tower's foot.
    /// </summary>
    public static SceneObject WindTurbine(Scene scene, SceneObject? parent, Vector3 position, float height = 40f)
    {
        var o = Place(scene, "WindTurbine", parent, position);
        Draw(o, Cached("turbine:" + F(height), () => BuildTurbineTower(height)));
        var rotor = scene.Create("Rotor", o);
        // The hub height, height + 1.2, is also the axis of the nacelle in BuildTurbineTower;
        // change both or the rotor leaves its housing.
        rotor.Transform.LocalPosition = new Vector3(0, height + 1.2f, 2.6f);
        // Blade length follows from the tower height, so the height alone is enough for the key. A
        // 40 m tower gets 16.8 m blades.
        Draw(rotor, Cached("turbine-rotor:" + F(height), () => BuildRotor(height * 0.42f)));
        o.Add(new SphereCollider { Radius = 3f, Center = new Vector3(0, 0, 0) });
        return o;
    }

    private static Mesh BuildTurbineTower(float height)
    {
        var b = new MeshBuilder();
        b.Color = Color.FromRgb(0x9A9EA6);
        b.Cylinder(new Vector3(0, -2, 0), 2.8f, 3f, 14);
        b.Color = Color.FromRgb(0xF0F2F4);
        // The tower's top, at height + 1, ends inside the nacelle capsule, which hides the joint.
        b.Frustum(new Vector3(0, 1, 0), 1.3f, 0.7f, height, 14);
        b.Color = Color.FromRgb(0xE8EAEE);
        b.Capsule(new Vector3(0, height + 1.2f, -2.2f), new Vector3(0, height + 1.2f, 1.8f), 1.1f, 12, 3);
        return b.ToMesh("turbine");
    }

    private static Mesh BuildRotor(float bladeLength)
    {
        var b = new MeshBuilder();
        b.Color = Color.FromRgb(0xF4F6F8);
        b.Sphere(Vector3.Zero, 0.9f, 12, 8);
        b.Cone(new Vector3(0, 0, 0.2f), 0.85f, 1.6f, 12);
        for (int i = 0; i < 3; i++)
        {
            float a = i * MathF.Tau / 3;
            var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, a);
            // Turns everything added until the matching Pop, so all three blades are modelled
            // along +Y and land 120 degrees apart.
            b.Push(Matrix4x4.CreateFromQuaternion(rot));
            // A tapering, slightly twisted blade along +Y.
            var path = new List<Vector3>(); var sections = new List<Vector2[]>();
            for (int k = 0; k <= 4; k++)
            {
                float t = k / 4f;
                path.Add(new Vector3(0, 0.5f + t * bladeLength, 0));
                // Narrow at the root, widest at the next section, then tapering: 0.54 at t = 0,
                // about 1.06 at 0.25 and 0.18 at the tip. With five sections, only the first takes
                // the root branch.
                float chord = (t < 0.15f ? 0.6f + t * 4f : 1.3f * (1 - t) + 0.2f) * 0.9f;
                sections.Add(new[] { new Vector2(chord, 0), new Vector2(0, 0.12f), new Vector2(-chord * 0.6f, 0), new Vector2(0, -0.1f) });
            }
            b.Color = i == 0 ? Color.FromRgb(0xF4F6F8) : Color.FromRgb(0xF0F2F4);
            b.Loft(path, sections, upHint: Vector3.UnitZ, smoothAround: true);
            b.Color = Color.FromRgb(0xD7263D);
            b.Pop();
        }
        return b.ToMesh("rotor");
    }

    /// <summary>
    /// A lighthouse of <paramref name="height"/> metres on a rocky foot, red and white, its lantern the child
    /// "Lamp" (spin it about Y for the beam), with a solid collider around the foot.
    /// </summary>
    public static SceneObject Lighthouse(Scene scene, SceneObject? parent, Vector3 position, float height = 18f)
    {
        var o = Place(scene, "Lighthouse", parent, position);
        Draw(o, Cached("lighthouse:" + F(height), () => BuildLighthouse(height)));
        var lamp = scene.Create("Lamp", o);
        // Puts the beacon between the lantern's floor and roof plates: its drum then spans height
        // + 0.35 to height + 1.65.
        lamp.Transform.LocalPosition = new Vector3(0, height + 0.9f, 0);
        lamp.Add(new MeshRenderer { Mesh = Cached("lighthouse-lamp", BuildBeacon), Materials = new[] { Palette.VertexUnlit } });
        o.Add(new SphereCollider { Radius = 5f });
        return o;
    }

    private static Mesh BuildLighthouse(float height)
    {
        var b = new MeshBuilder();
        // A rocky foot.
        b.Append(BuildRock(3), Matrix4x4.CreateScale(11f, 4f, 11f) * Matrix4x4.CreateTranslation(0, -0.6f, 0));
        const int bands = 5;
        var profile = new List<Vector2>(); var colours = new List<Color>();
        for (int i = 0; i <= bands; i++)
        {
            float t = (float)i / bands;
            // Six profile points bound five bands, hence one colour fewer than points. The radius
            // falls from 2.2 to 1.3 as y goes from 1 to the full height; at 18 m each band is 3.4
            // m tall.
            profile.Add(new Vector2(2.2f - t * 0.9f, 1f + t * (height - 1f)));
            if (i < bands) colours.Add(i % 2 == 0 ? Color.White : Color.FromRgb(0xD7263D));
        }
        b.Lathe(profile, 16, smooth: true, bandColors: colours);
        // The gallery, the lantern's frame and the roof.
        b.Color = Color.FromRgb(0x2A2C31);
        b.Cylinder(new Vector3(0, height, 0), 1.9f, 0.25f, 16);
        b.Cylinder(new Vector3(0, height + 0.25f, 0), 1.0f, 0.15f, 12);
        b.Cylinder(new Vector3(0, height + 1.95f, 0), 1.1f, 0.15f, 12);
        for (int i = 0; i < 6; i++)
        {
            float a = i * MathF.Tau / 6;
            // The bars start and end inside the plates below and above them, so their open ends
            // stay hidden.
            b.Cylinder(new Vector3(MathF.Cos(a) * 0.95f, height + 0.3f, MathF.Sin(a) * 0.95f), 0.05f, 1.7f, 4, capped: false);
        }
        b.Color = Color.FromRgb(0xB3261E);
        b.Cone(new Vector3(0, height + 2.1f, 0), 1.3f, 1.3f, 12);
        b.Color = Color.FromRgb(0x2A2C31);
        b.Sphere(new Vector3(0, height + 3.45f, 0), 0.15f, 6, 4);
        return b.ToMesh("lighthouse");
    }

    private static Mesh BuildBeacon()
    {
        var b = new MeshBuilder();
        b.Color = Color.FromRgb(0xFFF2B0);
        b.Cylinder(new Vector3(0, -0.55f, 0), 0.75f, 1.3f, 10);
        b.Color = Color.FromRgb(0xFFFFFF);
        // The bar pokes 0.1 m out of the drum at both ends, which makes the turning visible, yet
        // stays inside the frame's bars at radius 0.95.
        b.Box(new Vector3(0, 0.1f, 0), new Vector3(0.3f, 0.4f, 1.7f));
        return b.ToMesh("beacon");
    }
}
