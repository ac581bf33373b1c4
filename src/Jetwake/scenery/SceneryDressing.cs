using System.Numerics;
using Jetwake.Platform;

namespace Jetwake;

/// <summary>
/// Puts the scenery pieces into a scene being built: fish schools, spinning props, swinging checkpoint
/// markers, a prop cluster that merges into one mesh, and the frame-rate overlay. Scene builders call these;
/// every piece is a small object tree with its behaviour and fields filled as a scene editor would.
/// </summary>
public static class SceneryDressing
{
    /// <summary>Degrees a second of a buoy lamp's beam, a turbine rotor and a menu coin.</summary>
    public const float LampSpin = 150f;
    public const int TurbineSpin = 45;
    public const float CoinSpin = 120f;

    private static readonly Color[] FishPaints =
    {
        Color.FromRgb(0xF28C28), Color.FromRgb(0x9FB8C8), Color.FromRgb(0xF2D33A), Color.FromRgb(0x6FA0C0),
    };

    /// <summary>
    /// A school of <paramref name="count"/> fish at the water's surface around <paramref name="centre"/>, laid
    /// out on a sunflower spiral (no random draws at build time), turned one at a time by its controller.
    /// </summary>
    public static SceneObject AddFishSchool(Scene scene, Vector3 centre, int count, float radius = 6f,
        float wait = 2f, float fishLength = 1.4f, SceneObject? parent = null)
    {
        count = Math.Max(1, count);
        var root = scene.Create("Fish School", parent);
        root.Transform.Position = centre;
        var material = new Material("Fish", Color.White) { Gloss = 0.6f };
        var meshes = new Mesh[FishPaints.Length];
        var fishes = new SceneObject[count];
        const float goldenAngle = 2.3999632f;
        for (int i = 0; i < count; i++)
        {
            int paint = i % FishPaints.Length;
            meshes[paint] ??= FishMesh(FishPaints[paint]);
            var fish = scene.Create("Fish " + i, root);
            float r = radius * MathF.Sqrt((i + 0.5f) / count);
            float a = i * goldenAngle;
            fish.Transform.LocalPosition = new Vector3(r * MathF.Cos(a), 0f, r * MathF.Sin(a));
            fish.Transform.EulerAngles = new Vector3(0f, (i * 67) % 180 - 90, 0f);
            fish.Transform.LocalScale = new Vector3(fishLength);
            fish.Add(new MeshRenderer { Mesh = meshes[paint], Material = material, CastsShadow = false });
            fishes[i] = fish;
        }
        root.Add(new FishMotionController { approxWaitForEachIteration = wait, fishes = fishes });
        return root;
    }

    /// <summary>
    /// A lamp on top of a buoy (or anywhere): a housing with a beam bar that sweeps round about the up axis.
    /// <paramref name="position"/> is local to <paramref name="parent"/> when one is given.
    /// </summary>
    public static SceneObject AddBuoyLamp(Scene scene, Vector3 position, SceneObject? parent = null, float spin = LampSpin)
    {
        var lamp = scene.Create("Buoy Lamp", parent);
        lamp.Transform.LocalPosition = position;
        var housing = new PropMesh { Paint = Color.FromRgb(0x30343A) };
        housing.Prism(Vector3.Zero, 0.22f, 0.12f, 8);
        housing.Prism(new Vector3(0, 0.5f, 0), 0.2f, 0.08f, 8, 0.05f);
        lamp.Add(new MeshRenderer { Mesh = housing.ToMesh("buoy lamp"), Material = new Material("Lamp Housing", Color.White) });

        var beam = scene.Create("Beam", lamp);
        beam.Transform.LocalPosition = new Vector3(0, 0.3f, 0);
        var glass = new PropMesh { Paint = Color.FromRgb(0xFFC640) };
        glass.Box(Vector3.Zero, new Vector3(0.9f, 0.26f, 0.18f));
        glass.Paint = Color.FromRgb(0xFFF6D0);
        glass.Box(Vector3.Zero, new Vector3(0.2f, 0.34f, 0.2f));
        beam.Add(new MeshRenderer { Mesh = glass.ToMesh("lamp beam"), Material = new Material("Lamp", Color.White, kind: MaterialKind.Unlit), CastsShadow = false });
        beam.Add(new AxisRotator { Axis = new Vector3(0, spin, 0) });
        return lamp;
    }

    /// <summary>
    /// A wind turbine standing at <paramref name="position"/>, its rotor facing along <paramref name="yawDegrees"/>
    /// and spinning about its hub axis.
    /// </summary>
    public static SceneObject AddWindTurbine(Scene scene, Vector3 position, float yawDegrees = 0f, float height = 26f,
        SceneObject? parent = null, int speed = TurbineSpin)
    {
        var white = new Material("Turbine", Color.White) { Gloss = 0.4f };
        var turbine = scene.Create("Wind Turbine", parent);
        turbine.Transform.LocalPosition = position;
        turbine.Transform.LocalEulerAngles = new Vector3(0, yawDegrees, 0);
        var tower = new PropMesh { Paint = Color.FromRgb(0xF1F3F5) };
        tower.Prism(Vector3.Zero, 0.9f, height, 10, 0.45f);
        tower.Box(new Vector3(0, height + 0.6f, 0.4f), new Vector3(1.6f, 1.6f, 3.6f));
        turbine.Add(new MeshRenderer { Mesh = tower.ToMesh("turbine tower"), Material = white });

        // The rotor's own z axis is the hub axis, so a spin about z turns the blades in their plane.
        var rotor = scene.Create("Rotor", turbine);
        rotor.Transform.LocalPosition = new Vector3(0, height + 0.6f, -1.6f);
        var blades = new PropMesh { Paint = Color.FromRgb(0xE4E8EC) };
        blades.Box(Vector3.Zero, new Vector3(1.1f, 1.1f, 1.2f));
        float bladeLength = height * 0.45f;
        for (int i = 0; i < 3; i++)
        {
            float a = i * MathF.Tau / 3f;
            var along = new Vector3(MathF.Sin(a), MathF.Cos(a), 0);
            var across = new Vector3(along.Y, -along.X, 0);
            Vector3 root0 = along * 0.4f - across * 0.45f, root1 = along * 0.4f + across * 0.45f;
            Vector3 tip0 = along * bladeLength - across * 0.12f, tip1 = along * bladeLength + across * 0.12f;
            blades.TwoSided(root0, root1, tip1);
            blades.TwoSided(root0, tip1, tip0);
        }
        blades.Paint = Color.FromRgb(0xD04040);
        for (int i = 0; i < 3; i++)
        {
            float a = i * MathF.Tau / 3f;
            var along = new Vector3(MathF.Sin(a), MathF.Cos(a), 0);
            var across = new Vector3(along.Y, -along.X, 0);
            Vector3 tip = along * bladeLength, inner = along * (bladeLength - 1.6f);
            blades.TwoSided(inner - across * 0.16f, inner + across * 0.16f, tip + new Vector3(0, 0, -0.02f));
        }
        rotor.Add(new MeshRenderer { Mesh = blades.ToMesh("turbine rotor"), Material = white });
        rotor.Add(new rotator2 { speed = speed });
        return turbine;
    }

    /// <summary>
    /// A checkpoint marker: a post carrying a board that swings to and fro on real time. The post carries the
    /// <see cref="Checkpoint"/> mark; <paramref name="yawDegrees"/> turns the whole marker.
    /// </summary>
    public static SceneObject AddCheckpointMarker(Scene scene, Vector3 position, float yawDegrees = 0f,
        SceneObject? parent = null, Color? board = null, float frequency = 0.5f)
    {
        var post = scene.Create("Checkpoint Marker", parent);
        post.Transform.LocalPosition = position;
        post.Transform.LocalEulerAngles = new Vector3(0, yawDegrees, 0);
        post.AddComponent<Checkpoint>();
        var pole = new PropMesh { Paint = Color.FromRgb(0xE8E8E8) };
        pole.Prism(Vector3.Zero, 0.18f, 4.2f, 6);
        pole.Paint = Color.FromRgb(0x1E2A38);
        pole.Prism(new Vector3(0, -0.6f, 0), 0.6f, 0.8f, 8, 0.5f);
        post.Add(new MeshRenderer { Mesh = pole.ToMesh("marker post"), Material = new Material("Marker Post", Color.White) });

        var swing = scene.Create("Board", post);
        swing.Transform.LocalPosition = new Vector3(0, 4.2f, 0);
        var sign = new PropMesh { Paint = board ?? Color.FromRgb(0xFF7A1A) };
        // A board off one side of the pole, so the swing shows; a chevron on each face.
        sign.Box(new Vector3(1.3f, 0.1f, 0), new Vector3(2.4f, 1.3f, 0.12f));
        sign.Paint = Color.White;
        foreach (float z in new[] { -0.07f, 0.07f })
        {
            float side = MathF.Sign(z);
            var a = new Vector3(0.8f, 0.55f, z); var b = new Vector3(1.8f, 0.1f, z); var c = new Vector3(0.8f, -0.35f, z);
            var d = new Vector3(1.2f, 0.1f, z);
            if (side > 0) { sign.Triangle(a, d, b); sign.Triangle(d, c, b); }
            else { sign.Triangle(a, b, d); sign.Triangle(d, b, c); }
        }
        swing.Add(new MeshRenderer { Mesh = sign.ToMesh("marker board"), Material = new Material("Marker Board", Color.White, kind: MaterialKind.Unlit), CastsShadow = false });
        swing.Add(new CheckpointRotate { m_frequency = frequency });
        return post;
    }

    /// <summary>A marker at each point of a course, each turned to face the next point (the last faces back to the first).</summary>
    public static SceneObject AddCheckpointMarkers(Scene scene, IReadOnlyList<Vector3> points, SceneObject? parent = null,
        float sideOffset = 0f)
    {
        var group = scene.Create("Checkpoint Markers", parent);
        for (int i = 0; i < points.Count; i++)
        {
            var next = points[(i + 1) % points.Count];
            var dir = next - points[i];
            float yaw = dir.LengthSquared() > 1e-6f ? MathF.Atan2(-dir.X, -dir.Z) * MathUtil.Rad2Deg : 0f;
            var right = new Vector3(MathF.Cos(yaw * MathUtil.Deg2Rad), 0, -MathF.Sin(yaw * MathUtil.Deg2Rad));
            AddCheckpointMarker(scene, points[i] + right * sideOffset, yaw, group);
        }
        return group;
    }

    /// <summary>A gold coin standing on its edge, spinning about the up axis.</summary>
    public static SceneObject AddCoinIcon(Scene scene, Vector3 position, float size = 1f, SceneObject? parent = null,
        float spin = CoinSpin)
    {
        var coin = scene.Create("Coin Icon", parent);
        coin.Transform.LocalPosition = position;
        coin.Transform.LocalScale = new Vector3(size);
        // A flat drum, turned below so that its faces look along z.
        var disc = new PropMesh { Paint = Color.FromRgb(0xF5C518) };
        disc.Prism(new Vector3(0, -0.06f, 0), 0.5f, 0.12f, 16);
        disc.Paint = Color.FromRgb(0xC99A0E);
        disc.Prism(new Vector3(0, -0.08f, 0), 0.3f, 0.16f, 16);
        var holder = scene.Create("Face", coin);
        holder.Transform.LocalEulerAngles = new Vector3(90, 0, 0);
        holder.Add(new MeshRenderer { Mesh = disc.ToMesh("coin"), Material = new Material("Coin", Color.White) { Gloss = 0.9f } });
        coin.Add(new AxisRotator { Axis = new Vector3(0, spin, 0) });
        return coin;
    }

    /// <summary>
    /// A jetty of planks and piles that press A merges into one mesh and one mesh collider. The cluster's root
    /// stands at the world origin, unrotated and unscaled, so the merged mesh lines up with its parts;
    /// <paramref name="at"/> places the parts, not the root.
    /// </summary>
    public static SceneObject AddMergeableJetty(Scene scene, Vector3 at, float yawDegrees = 0f, int planks = 14)
    {
        var root = scene.Create("Jetty");
        var wood = new Material("Jetty", Color.White);
        root.Add(new MeshRenderer { Material = wood });
        root.Add(new MeshCollider());
        root.AddComponent<meshcombiner>();
        var turn = MathUtil.Euler(0, yawDegrees, 0);
        var plankMesh = Boxed(new Vector3(3.2f, 0.16f, 0.5f), Color.FromRgb(0xA8794E));
        var darkPlank = Boxed(new Vector3(3.2f, 0.16f, 0.5f), Color.FromRgb(0x8E6440));
        var pileMesh = Boxed(new Vector3(0.3f, 2.4f, 0.3f), Color.FromRgb(0x5E4430));
        for (int i = 0; i < planks; i++)
        {
            var plank = scene.Create("Plank " + i, root);
            plank.Transform.LocalPosition = at + Vector3.Transform(new Vector3(0, 0.6f, -i * 0.56f), turn);
            plank.Transform.LocalRotation = turn;
            plank.Add(new MeshRenderer { Mesh = i % 3 == 1 ? darkPlank : plankMesh, Material = wood });
            if (i % 4 != 0) continue;
            foreach (float x in new[] { -1.5f, 1.5f })
            {
                var pile = scene.Create("Pile " + i + (x < 0 ? "L" : "R"), plank);
                pile.Transform.LocalPosition = new Vector3(x, -0.7f, 0);
                pile.Add(new MeshRenderer { Mesh = pileMesh, Material = wood });
            }
        }
        return root;
    }

    /// <summary>The frame-rate overlay, hidden until F3 shows it; F3 again hides it.</summary>
    public static SceneObject AddFpsOverlay(Scene scene)
    {
        var overlay = scene.Create("FPS Overlay");
        var display = overlay.Add(new FpsDisplay { Enabled = false });
        overlay.Add(new FpsOverlayToggle { display = display });
        return overlay;
    }

    private static Mesh Boxed(Vector3 size, Color paint)
    {
        var m = new PropMesh { Paint = paint };
        m.Box(Vector3.Zero, size);
        return m.ToMesh("box");
    }

    /// <summary>A fish facing -z, about one unit long: a diamond body, a tail and a back fin.</summary>
    internal static Mesh FishMesh(Color paint)
    {
        var m = new PropMesh { Paint = paint };
        var nose = new Vector3(0, 0, -0.55f);
        var tail = new Vector3(0, 0.01f, 0.3f);
        var ring = new[]
        {
            new Vector3(0, 0.16f, -0.12f), new Vector3(0.11f, 0.01f, -0.12f),
            new Vector3(0, -0.12f, -0.12f), new Vector3(-0.11f, 0.01f, -0.12f),
        };
        var inside = new Vector3(0, 0.01f, -0.12f);
        for (int i = 0; i < 4; i++)
        {
            var a = ring[i]; var b = ring[(i + 1) % 4];
            m.Outward(nose, a, b, inside);
            m.Outward(tail, b, a, inside);
        }
        var belly = Color.Lerp(paint, Color.White, 0.55f);
        m.Paint = Color.Lerp(paint, Color.Black, 0.25f);
        m.TwoSided(new Vector3(0, 0.01f, 0.24f), new Vector3(0, 0.24f, 0.55f), new Vector3(0, -0.2f, 0.55f));
        m.TwoSided(new Vector3(0, 0.13f, -0.2f), new Vector3(0, 0.3f, 0.02f), new Vector3(0, 0.1f, 0.08f));
        m.Paint = belly;
        m.TwoSided(new Vector3(0.1f, -0.04f, -0.2f), new Vector3(0.26f, -0.1f, -0.02f), new Vector3(0.08f, -0.06f, -0.04f));
        m.TwoSided(new Vector3(-0.1f, -0.04f, -0.2f), new Vector3(-0.26f, -0.1f, -0.02f), new Vector3(-0.08f, -0.06f, -0.04f));
        return m.ToMesh("fish");
    }
}
