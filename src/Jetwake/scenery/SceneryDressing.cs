using System.Numerics;
using Jetwake.Assets;
using Jetwake.Platform;

namespace Jetwake;

/// <summary>
/// Puts the scenery into a scene being built, as a scene editor would: fish schools, spinners on the props'
/// lamps, rotors and coins, swings on the checkpoint pennants, a jetty that merges into one mesh, and the
/// frame-rate overlay. The menu's builder calls <see cref="DressMenu"/> once; a race scene's builder places
/// fish, markers, turbines and the overlay where its course table says and calls <see cref="AnimateScene"/>
/// once its props exist. No merge in a race: A steers there, and a merge would hitch the race.
/// </summary>
public static class SceneryDressing
{
    /// <summary>Spin rates, degrees a second.</summary>
    public const float BuoyLampSpin = 150f;
    public const float LighthouseSpin = 40f;
    public const int TurbineSpin = 35;
    public const float CoinSpin = 120f;

    /// <summary>Half the swing of a checkpoint pennant, degrees either side of how it was built.</summary>
    public const float PennantSwing = 30f;

    private static readonly Color[] FishPaints =
    {
        Color.FromRgb(0xF28C28), Color.FromRgb(0xA9C2D2), Color.FromRgb(0xF2D33A), Color.FromRgb(0x5F93B8),
    };

    private static readonly Mesh?[] FishMeshes = new Mesh?[4];

    /// <summary>Gives the props of a whole scene their motion (see <see cref="AnimateProps"/>); returns how many.</summary>
    public static int AnimateScene(Scene scene)
    {
        int count = 0;
        var roots = scene.RootObjects;
        for (int i = 0; i < roots.Count; i++) count += AnimateProps(roots[i]);
        return count;
    }

    /// <summary>
    /// The menu's scenery around the garage: spinning coins on the water behind the stand, a school of fish,
    /// a jetty that A merges into one mesh (A is free in the menu), the lap placeholder and the overlay.
    /// </summary>
    public static SceneObject DressMenu(Scene scene)
    {
        var root = scene.Create("Scenery");
        root.AddComponent<LapsSelectedManager>();
        var coins = scene.Create("Coins", root);
        // Four coins hovering over the water either side of the stand, clear of the captions above it.
        for (int i = 0; i < 4; i++)
        {
            float side = i < 2 ? -1f : 1f;
            var at = new Vector3(side * (5.2f + 3.4f * (i % 2)), 1.1f + 0.3f * (i % 2), -7f - 3f * (i % 2));
            var coin = Props.Coin(scene, coins, at, 0.5f);
            coin.Transform.LocalEulerAngles = new Vector3(0, i * 47f, 0);
        }
        AnimateProps(coins);
        // Just under the surface, not lying on it: backs and fins break the water as the swell passes.
        AddFishSchool(scene, new Vector3(4.1f, -0.13f, -3.4f), 7, radius: 1.8f, fishLength: 0.75f, parent: root);
        AddMergeableJetty(scene, new Vector3(-7.6f, 0f, -5f), yawDegrees: 12f);
        AddFpsOverlay(scene);
        return root;
    }

    /// <summary>
    /// Gives the props under <paramref name="root"/> their motion, found by the names the prop builders give:
    /// a buoy's or lighthouse's "Lamp" spins about the up axis, a wind turbine's "Rotor" about its hub axis,
    /// a checkpoint gate's pennants ("Flag") swing on real time, and a "Coin" spins. Checkpoint gates carry
    /// the <see cref="Checkpoint"/> mark. Run once, at build time; returns how many props it moved.
    /// </summary>
    public static int AnimateProps(SceneObject root)
    {
        int count = 0;
        Animate(root, ref count);
        return count;
    }

    private static void Animate(SceneObject o, ref int count)
    {
        // A prop whose mesh went into a static batch draws nothing of its own: moving it would show nothing.
        bool drawn = o.GetComponent<MeshRenderer>() is { Enabled: true };
        var parent = o.Parent?.Name;
        switch (o.Name)
        {
            case "Lamp" when drawn && parent == "Buoy" && o.GetComponent<AxisRotator>() is null:
                o.Add(new AxisRotator { Axis = new Vector3(0, BuoyLampSpin, 0) });
                count++;
                break;
            case "Lamp" when drawn && parent == "Lighthouse" && o.GetComponent<AxisRotator>() is null:
                o.Add(new AxisRotator { Axis = new Vector3(0, LighthouseSpin, 0) });
                count++;
                break;
            case "Rotor" when drawn && parent == "WindTurbine" && o.GetComponent<rotator2>() is null:
                o.Add(new rotator2 { speed = TurbineSpin });
                count++;
                break;
            case "Coin" when drawn && o.GetComponent<AxisRotator>() is null:
                o.Add(new AxisRotator { Axis = new Vector3(0, CoinSpin, 0) });
                count++;
                break;
            case "Flag" when drawn && o.Parent?.Parent?.Name == "Checkpoint" && o.GetComponent<CheckpointRotate>() is null:
                // Swing either side of the way the pennant was built to stream; a slow swing, a little out of
                // step from gate to gate so the course does not wave in unison.
                var built = o.Transform.LocalEulerAngles;
                o.Add(new CheckpointRotate
                {
                    m_from = built + new Vector3(0, PennantSwing, 0),
                    m_to = built - new Vector3(0, PennantSwing, 0),
                    m_frequency = 0.45f + 0.05f * (count % 4),
                });
                count++;
                break;
            case "Checkpoint" when o.GetComponent<Checkpoint>() is null:
                o.AddComponent<Checkpoint>();
                break;
        }
        var kids = o.Children;
        for (int i = 0; i < kids.Count; i++) Animate(kids[i], ref count);
    }

    /// <summary>
    /// A school of <paramref name="count"/> fish at the water's surface around <paramref name="centre"/>, laid
    /// out on a sunflower spiral (no random draws at build time), turned one at a time by its controller.
    /// </summary>
    public static SceneObject AddFishSchool(Scene scene, Vector3 centre, int count, float radius = 6f,
        float wait = 1.5f, float fishLength = 1.5f, SceneObject? parent = null)
    {
        count = Math.Max(1, count);
        var root = scene.Create("Fish School", parent);
        root.Transform.LocalPosition = centre;
        var fishes = new SceneObject[count];
        const float goldenAngle = 2.3999632f;
        for (int i = 0; i < count; i++)
        {
            var fish = scene.Create("Fish " + i, root);
            float r = radius * MathF.Sqrt((i + 0.5f) / count);
            float a = i * goldenAngle;
            fish.Transform.LocalPosition = new Vector3(r * MathF.Cos(a), 0f, r * MathF.Sin(a));
            fish.Transform.EulerAngles = new Vector3(0f, (i * 67) % 180 - 90, 0f);
            fish.Transform.LocalScale = new Vector3(fishLength);
            fish.Add(new MeshRenderer { Mesh = FishMesh(i % FishPaints.Length), Materials = new[] { Palette.VertexLit }, CastsShadow = false });
            fishes[i] = fish;
        }
        root.Add(new FishMotionController { approxWaitForEachIteration = wait, fishes = fishes });
        return root;
    }

    /// <summary>
    /// A checkpoint marker: a post carrying a board that swings to and fro on real time. The post carries the
    /// <see cref="Checkpoint"/> mark; <paramref name="yawDegrees"/> turns the whole marker. No collider.
    /// </summary>
    public static SceneObject AddCheckpointMarker(Scene scene, Vector3 position, float yawDegrees = 0f,
        SceneObject? parent = null, Color? board = null, float frequency = 0.5f)
    {
        var post = scene.Create("Checkpoint Marker", parent);
        post.Transform.LocalPosition = position;
        post.Transform.LocalEulerAngles = new Vector3(0, yawDegrees, 0);
        post.AddComponent<Checkpoint>();
        post.Add(new MeshRenderer { Mesh = MarkerPost.Value, Materials = new[] { Palette.VertexLit } });

        var swing = scene.Create("Board", post);
        swing.Transform.LocalPosition = new Vector3(0, 4.2f, 0);
        var paint = board ?? Color.FromRgb(0xFF7A1A);
        swing.Add(new MeshRenderer { Mesh = MarkerBoard(paint), Materials = new[] { Palette.VertexUnlit }, CastsShadow = false });
        swing.Add(new CheckpointRotate { m_frequency = frequency });
        return post;
    }

    /// <summary>
    /// A wind turbine standing at <paramref name="position"/>, its rotor facing along <paramref name="yawDegrees"/>
    /// and spinning about its hub axis. No collider: the caller puts one round the foot if craft can reach it.
    /// </summary>
    public static SceneObject AddWindTurbine(Scene scene, Vector3 position, float yawDegrees = 0f, float height = 26f,
        SceneObject? parent = null, int speed = TurbineSpin)
    {
        var turbine = scene.Create("Wind Turbine", parent);
        turbine.Transform.LocalPosition = position;
        turbine.Transform.LocalEulerAngles = new Vector3(0, yawDegrees, 0);
        var tower = new MeshBuilder();
        tower.Paint(Color.FromRgb(0x9A9EA6)).Cylinder(new Vector3(0, -2f, 0), height * 0.07f, 2.6f, 14);
        tower.Paint(Color.FromRgb(0xF1F3F5)).Frustum(new Vector3(0, 0.6f, 0), height * 0.034f, height * 0.018f, height, 12);
        tower.Paint(Color.FromRgb(0xE8EAEE)).Capsule(new Vector3(0, height + 0.8f, 1.6f), new Vector3(0, height + 0.8f, -1.4f), height * 0.028f + 0.3f, 10, 2);
        turbine.Add(new MeshRenderer { Mesh = tower.ToMesh("turbine tower"), Materials = new[] { Palette.VertexLit } });

        // The rotor's own z axis is the hub axis, so a spin about z turns the blades in their plane.
        var rotor = scene.Create("Rotor", turbine);
        rotor.Transform.LocalPosition = new Vector3(0, height + 0.8f, -1.9f);
        rotor.Add(new MeshRenderer { Mesh = Rotor(height * 0.45f), Materials = new[] { Palette.VertexLit } });
        rotor.Add(new rotator2 { speed = speed });
        return turbine;
    }

    /// <summary>
    /// A jetty of planks on piles, every plank and pile its own mesh, that pressing A merges into one mesh and
    /// one mesh collider. The jetty's root stands at the world origin, unrotated and unscaled, so that the
    /// merged mesh lines up with its parts: <paramref name="at"/> and <paramref name="yawDegrees"/> place the
    /// parts, not the root.
    /// </summary>
    public static SceneObject AddMergeableJetty(Scene scene, Vector3 at, float yawDegrees = 0f, int planks = 16)
    {
        var root = scene.Create("Jetty");
        root.Add(new MeshRenderer { Materials = new[] { Palette.VertexLit } });
        root.Add(new MeshCollider());
        root.AddComponent<meshcombiner>();
        var turn = MathUtil.Euler(0, yawDegrees, 0);
        var plankMeshes = new[]
        {
            Boxed(new Vector3(2.8f, 0.12f, 0.48f), Palette.Wood),
            Boxed(new Vector3(2.8f, 0.12f, 0.48f), Palette.Wood.Scaled(0.86f)),
            Boxed(new Vector3(2.8f, 0.12f, 0.48f), Palette.Wood.Scaled(1.1f)),
        };
        var pileMesh = Pile();
        for (int i = 0; i < planks; i++)
        {
            var plank = scene.Create("Plank " + i, root);
            plank.Transform.LocalPosition = at + Vector3.Transform(new Vector3(0, 0.9f, -i * 0.55f), turn);
            plank.Transform.LocalRotation = turn;
            plank.Add(new MeshRenderer { Mesh = plankMeshes[i * 7 % 3], Materials = new[] { Palette.VertexLit } });
            if (i % 5 != 0) continue;
            for (int side = -1; side <= 1; side += 2)
            {
                var pile = scene.Create(side < 0 ? "Pile Left" : "Pile Right", plank);
                pile.Transform.LocalPosition = new Vector3(side * 1.3f, 0f, 0f);
                pile.Add(new MeshRenderer { Mesh = pileMesh, Materials = new[] { Palette.VertexLit } });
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

    private static Mesh Boxed(Vector3 size, Color paint) => new MeshBuilder().Paint(paint).Box(Vector3.Zero, size).ToMesh("jetty plank");

    private static Mesh Pile()
    {
        var b = new MeshBuilder();
        b.Paint(Palette.DarkWood).Cylinder(new Vector3(0, -2f, 0), 0.14f, 2.5f, 7);
        b.Paint(Color.FromRgb(0xE8E4DA)).Cylinder(new Vector3(0, 0.5f, 0), 0.15f, 0.05f, 7);
        return b.ToMesh("jetty pile");
    }

    private static readonly Lazy<Mesh> MarkerPost = new(() =>
    {
        var b = new MeshBuilder();
        b.Paint(Color.FromRgb(0x1E2A38)).Frustum(new Vector3(0, -0.6f, 0), 0.6f, 0.5f, 0.8f, 10);
        b.Paint(Color.FromRgb(0xE8E8E8)).Cylinder(new Vector3(0, 0.2f, 0), 0.16f, 4.1f, 8);
        return b.ToMesh("marker post");
    });

    private static readonly Dictionary<Color, Mesh> MarkerBoards = new();

    // A board off one side of the pole, so that the swing shows, with a white chevron on both faces.
    private static Mesh MarkerBoard(Color paint)
    {
        lock (MarkerBoards)
        {
            if (MarkerBoards.TryGetValue(paint, out var made)) return made;
            var b = new MeshBuilder();
            b.Paint(paint).Box(new Vector3(1.3f, 0.1f, 0), new Vector3(2.4f, 1.3f, 0.12f));
            b.Paint(Color.White);
            foreach (float z in new[] { -0.065f, 0.065f })
            {
                Vector3 a = new(0.8f, 0.55f, z), tip = new(1.8f, 0.1f, z), c = new(0.8f, -0.35f, z), notch = new(1.2f, 0.1f, z);
                if (z > 0) { b.FlatTriangle(a, notch, tip); b.FlatTriangle(notch, c, tip); }
                else { b.FlatTriangle(a, tip, notch); b.FlatTriangle(notch, tip, c); }
            }
            return MarkerBoards[paint] = b.ToMesh("marker board");
        }
    }

    private static Mesh Rotor(float bladeLength)
    {
        var b = new MeshBuilder();
        b.Paint(Color.FromRgb(0xF4F6F8)).Sphere(Vector3.Zero, 0.7f, 10, 6);
        for (int i = 0; i < 3; i++)
        {
            float a = i * MathF.Tau / 3f;
            var along = new Vector3(MathF.Sin(a), MathF.Cos(a), 0);
            var across = new Vector3(along.Y, -along.X, 0);
            Vector3 root0 = along * 0.4f - across * 0.45f, root1 = along * 0.4f + across * 0.45f;
            Vector3 tip0 = along * bladeLength - across * 0.12f, tip1 = along * bladeLength + across * 0.12f;
            b.Paint(Color.FromRgb(0xEEF1F4));
            b.FlatTriangle(root0, root1, tip1); b.FlatTriangle(root0, tip1, root1);
            b.FlatTriangle(root0, tip1, tip0); b.FlatTriangle(root0, tip0, tip1);
            Vector3 inner = along * (bladeLength - 1.6f), tip = along * bladeLength;
            b.Paint(Color.FromRgb(0xD04040));
            var front = new Vector3(0, 0, -0.03f);
            b.FlatTriangle(inner - across * 0.16f + front, inner + across * 0.16f + front, tip + front);
            b.FlatTriangle(inner - across * 0.16f - front, tip - front, inner + across * 0.16f - front);
        }
        return b.ToMesh("turbine rotor");
    }

    /// <summary>A fish facing -z, about one unit long: a faceted body, a tail, a back fin, a pale belly.</summary>
    internal static Mesh FishMesh(int paint)
    {
        lock (FishMeshes)
        {
            if (FishMeshes[paint] is { } made) return made;
            var colour = FishPaints[paint];
            var b = new MeshBuilder();
            b.Paint(colour).Ellipsoid(new Vector3(0, 0.06f, -0.1f), new Vector3(0.11f, 0.15f, 0.42f), 10, 6);
            b.TintWhere(p => p.Y < 0.0f, new Color(1.35f, 1.35f, 1.35f)); // a pale belly
            b.Paint(colour.Scaled(0.72f));
            b.FlatTriangle(new Vector3(0, 0.06f, 0.26f), new Vector3(0, 0.3f, 0.56f), new Vector3(0, -0.16f, 0.56f));
            b.FlatTriangle(new Vector3(0, 0.06f, 0.26f), new Vector3(0, -0.16f, 0.56f), new Vector3(0, 0.3f, 0.56f));
            b.FlatTriangle(new Vector3(0, 0.19f, -0.22f), new Vector3(0, 0.36f, 0.04f), new Vector3(0, 0.18f, 0.1f));
            b.FlatTriangle(new Vector3(0, 0.19f, -0.22f), new Vector3(0, 0.18f, 0.1f), new Vector3(0, 0.36f, 0.04f));
            b.Paint(Color.FromRgb(0x111317));
            b.Sphere(new Vector3(0.085f, 0.1f, -0.36f), 0.025f, 6, 4);
            b.Sphere(new Vector3(-0.085f, 0.1f, -0.36f), 0.025f, 6, 4);
            b.Flatten();
            return FishMeshes[paint] = b.ToMesh("fish");
        }
    }
}
