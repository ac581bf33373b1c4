using System.Numerics;
using Jetwake.Assets;
using Jetwake.Platform;
using Jetwake.Platform.Vehicles;

namespace Jetwake;

/// <summary>
/// Builds a course from its table: the racing line, the buoys that mark the channel either side of it, both
/// checkpoint chains, the finish-arming trigger, the ramps, the hand-placed props and the scenery scattered
/// along its shores, all under one course object (inactive until the race manager selects its level).
/// </summary>
internal static class CourseBuilder
{
    /// <summary>Water either side of the racing line that the buoys mark, metres.</summary>
    public const float HalfWidth = 16f;

    public const float RampLength = 12f, RampWidth = 7f, RampHeight = 2.6f;

    /// <summary>Spacing of the position checkpoints and of the wrong-way checkpoints along the lap, metres.</summary>
    public const float PositionSpacing = 45f, WrongWaySpacing = 40f;

    /// <summary>Share of the lap at which the finish is armed.</summary>
    public const float ArmingAt = 0.72f;

    /// <summary>The grid: four slots behind the start line (distance along the line, sideways offset).</summary>
    public static readonly (float S, float Lateral)[] Grid = { (-12f, -4.5f), (-12f, 4.5f), (-26f, -4.5f), (-26f, 4.5f) };

    /// <summary>The start area every course of a scene shares: kept clear of scenery.</summary>
    public static bool InStartArea(Vector2 p) => MathF.Abs(p.X) < 48 && p.Y > -60 && p.Y < 80;

    public sealed class Course
    {
        public required SceneObject Root;
        public required RacingLine Line;
        public required RampMark[] Ramps;
        public required SceneObject[] PositionCheckpoints;
        public required SceneObject[] WrongWayCheckpoints;
        public required SceneObject FinishArming;
        public RaceCourse Behaviour = null!;
        public required List<(PropKind kind, Vector2 at, float radius)> Props;
    }

    /// <summary>Steps of <see cref="Build"/>: the items it yields, the course last.</summary>
    public const int BuildSteps = 7;

    /// <summary>
    /// Builds a course in <see cref="BuildSteps"/> steps (the channel, the hand-placed props, the scenery in
    /// four parts, the merge), yielding between them so a background load spreads it over frames; the last
    /// step yields the course.
    /// </summary>
    public static IEnumerable<Course?> Build(Scene scene, RaceTheme theme, int level, SceneObject[] gridSlots, SceneObject[] opponents, SceneObject[] crafts)
    {
        var table = theme.Courses[level];
        var line = new RacingLine(table.Line);
        var root = scene.Create("Level " + level + " " + table.Name);
        // The harbour's and the fjord's scenery is all closed solids, in smaller patches: a patch beside or
        // behind the camera is left out instead of drawn with the one ahead.
        var batch = theme.Index == 0 ? new StaticBatch() : new StaticBatch(160f, closed: true);
        var rng = new Random(1000 + theme.Index * 10 + level);
        var ramps = BuildRamps(scene, root, line, table, batch);
        BuildBuoys(scene, root, line, ramps, batch, farModels: theme.Index != 0);
        var course = new Course
        {
            Root = root, Line = line, Ramps = ramps,
            PositionCheckpoints = Chain(scene, root, line, "Position Checkpoint", PositionSpacing, 25f),
            WrongWayCheckpoints = Chain(scene, root, line, "Wrong Way Checkpoint", WrongWaySpacing, 30f),
            FinishArming = Trigger(scene, root, "Finish Arming", line, line.Length * ArmingAt),
            Props = new List<(PropKind kind, Vector2 at, float radius)>(),
        };
        Gates(scene, root, line, theme);
        yield return null;

        foreach (var spot in table.Props)
            Place(scene, root, batch, line, theme, spot.Kind, new Vector2(spot.X, spot.Z), spot.Size, spot.Yaw, rng, course.Props, strict: false);
        yield return null;
        foreach (var _ in Scatter(scene, root, batch, line, theme, rng, course.Props)) yield return null;
        yield return null;

        batch.Build(scene, root, "Scenery");
        course.Behaviour = root.Add(new RaceCourse
        {
            level = level, line = line, ramps = ramps, halfWidth = HalfWidth, gridSlots = gridSlots, playerSlot = level,
            opponents = opponents, playerCrafts = crafts,
            pace = theme.RivalPace[level], nerve = theme.RivalNerve[level],
        });
        root.SetActive(false);
        yield return course;
    }

    // ---- the channel ----

    private static RampMark[] BuildRamps(Scene scene, SceneObject root, RacingLine line, CourseTable table, StaticBatch batch)
    {
        var marks = new RampMark[table.Ramps.Length];
        for (int i = 0; i < table.Ramps.Length; i++)
        {
            var spot = table.Ramps[i];
            float s = line.Length * spot.At;
            var foot = line.PointAt(s, spot.Lateral, out var tangent);
            var o = scene.Create("Ramp " + i, root);
            o.Transform.Position = foot;
            o.Transform.Rotation = MathUtil.LookRotation(tangent, MathUtil.Up);
            o.Add(new Ramp { Length = RampLength, Width = RampWidth, Height = RampHeight });
            var look = Jetwake.Assets.Props.Ramp(scene, o, new Vector3(0, 0, -RampLength / 2), RampWidth, RampLength, RampHeight);
            Absorb(look, batch);
            marks[i] = new RampMark(s, spot.Lateral);
        }
        return marks;
    }

    /// <param name="farModels">Buoys of a patch far from the camera drawn plainer (the harbour's and the fjord's).</param>
    private static void BuildBuoys(Scene scene, SceneObject root, RacingLine line, RampMark[] ramps, StaticBatch batch, bool farModels)
    {
        var group = scene.Create("Buoys", root);
        const float spacing = 40f;
        int count = (int)(line.Length / spacing);
        for (int i = 0; i < count; i++)
        {
            float s = (i + 0.5f) * line.Length / count;
            var p = line.PointAt(s, 0);
            if (InStartArea(new Vector2(p.X, p.Z)) && MathF.Abs(p.X) < 30) continue; // the arch marks it
            for (int side = -1; side <= 1; side += 2)
            {
                var at = line.PointAt(s, side * (HalfWidth + 1f));
                // On a tight bend the far side of the loop can come near: keep buoys off other parts of the line.
                if (LineClearance(line, at) < HalfWidth - 1f) continue;
                var colour = side < 0 ? BuoyColour.Red : BuoyColour.Green;
                if (i % 6 == 0) colour = BuoyColour.Yellow;
                var buoy = Jetwake.Assets.Props.Buoy(scene, group, at, colour);
                string? keep = colour == BuoyColour.Yellow ? "Lamp" : null; // the yellow buoys' lamps spin
                Absorb(buoy, batch, keep, farModels ? Jetwake.Assets.Props.FarBuoy(colour) : null);
            }
        }
        _ = ramps;
    }

    /// <summary>A chain of trigger checkpoints every <paramref name="spacing"/> metres, the last <paramref name="beyond"/> metres past the finish.</summary>
    private static SceneObject[] Chain(Scene scene, SceneObject root, RacingLine line, string name, float spacing, float beyond)
    {
        var group = scene.Create(name + "s", root);
        var list = new List<SceneObject>();
        int count = Math.Max(2, (int)MathF.Round((line.Length - 20f) / spacing));
        float step = (line.Length - 20f) / count;
        for (int k = 1; k <= count; k++) list.Add(Trigger(scene, group, name + " " + k, line, k * step));
        list.Add(Trigger(scene, group, name + " " + (count + 1), line, line.Length + beyond));
        for (int i = 1; i < list.Count; i++) list[i].SetActive(false);
        return list.ToArray();
    }

    private static SceneObject Trigger(Scene scene, SceneObject parent, string name, RacingLine line, float s)
    {
        var o = scene.Create(name, parent);
        o.Transform.Position = line.PointAt(s, 0, out var tangent) + new Vector3(0, 2f, 0);
        o.Transform.Rotation = MathUtil.LookRotation(tangent, MathUtil.Up);
        o.Add(new BoxCollider { IsTrigger = true, Size = new Vector3(2 * HalfWidth + 14f, 16f, 5f) });
        return o;
    }

    /// <summary>Checkpoint gates with swinging marker boards every few hundred metres, for the look of it.</summary>
    private static void Gates(Scene scene, SceneObject root, RacingLine line, RaceTheme theme)
    {
        var group = scene.Create("Gates", root);
        int count = Math.Max(3, (int)(line.Length / 380f));
        var colour = theme.Index switch { 1 => Color.FromRgb(0xFFB02E), 2 => Color.FromRgb(0x2E9BFF), _ => Color.FromRgb(0xFF5A8A) };
        for (int i = 1; i <= count; i++)
        {
            float s = line.Length * i / (count + 1);
            var p = line.PointAt(s, 0, out var tangent);
            if (InStartArea(new Vector2(p.X, p.Z))) continue;
            var gate = Jetwake.Assets.Props.Checkpoint(scene, group, p, 2 * HalfWidth + 2f, colour);
            gate.Transform.Rotation = MathUtil.LookRotation(tangent, MathUtil.Up);
            float yaw = MathF.Atan2(-tangent.X, -tangent.Z) * MathUtil.Rad2Deg;
            var right = LineRight(tangent);
            SceneryDressing.AddCheckpointMarker(scene, p + right * (HalfWidth + 4f), yaw, group);
        }
    }

    private static Vector3 LineRight(Vector3 tangent) => RacingLine.RightOf(tangent);

    // ---- scenery ----

    /// <summary>
    /// Scenery along both shores of the channel and out in the open water around the course, in four parts
    /// (it yields three times between them; the same random draws in the same order as in one go).
    /// </summary>
    private static IEnumerable<bool> Scatter(Scene scene, SceneObject root, StaticBatch batch, RacingLine line, RaceTheme theme, Random rng,
        List<(PropKind kind, Vector2 at, float radius)> placed)
    {
        float total = 0;
        foreach (var (_, w) in theme.Scatter) total += w;
        for (float s = 30f; s < line.Length; s += 46f)
        {
            for (int side = -1; side <= 1; side += 2)
            {
                if (rng.NextDouble() > 0.8) continue;
                var kind = Pick(theme, rng, total);
                float size = DefaultSize(kind, rng);
                float r = Radius(kind, size);
                float lateral = side * (HalfWidth + 5f + r + (float)rng.NextDouble() * 28f);
                var p = line.PointAt(s + (float)rng.NextDouble() * 20f, lateral, out var tangent);
                float yaw = MathF.Atan2(-tangent.X, -tangent.Z) * MathUtil.Rad2Deg + (side < 0 ? 90f : -90f);
                Place(scene, root, batch, line, theme, kind, new Vector2(p.X, p.Z), size, yaw, rng, placed, strict: true);
            }
        }
        // Bigger islands further out, inside and outside the loop.
        float minX = float.MaxValue, maxX = float.MinValue, minZ = float.MaxValue, maxZ = float.MinValue;
        for (int i = 0; i < line.Count; i++)
        {
            var p = line.Point(i);
            minX = MathF.Min(minX, p.X); maxX = MathF.Max(maxX, p.X); minZ = MathF.Min(minZ, p.Z); maxZ = MathF.Max(maxZ, p.Z);
        }
        var big = theme.Index switch { 1 => PropKind.BareIsland, 2 => PropKind.PineIsland, _ => PropKind.PalmIsland };
        yield return true;
        for (int i = 0; i < 45; i++)
        {
            if (i == 15 || i == 30) yield return true;
            var p = new Vector2(MathUtil.Lerp(minX - 220, maxX + 220, (float)rng.NextDouble()), MathUtil.Lerp(minZ - 220, maxZ + 220, (float)rng.NextDouble()));
            var kind = theme.Index == 2 && rng.NextDouble() < 0.45 ? PropKind.Cliff : big;
            float size = kind == PropKind.Cliff ? 40f + (float)rng.NextDouble() * 60f : 18f + (float)rng.NextDouble() * 34f;
            Place(scene, root, batch, line, theme, kind, p, size, (float)rng.NextDouble() * 360f, rng, placed, strict: true);
        }
    }

    private static PropKind Pick(RaceTheme theme, Random rng, float total)
    {
        float x = (float)rng.NextDouble() * total;
        foreach (var (k, w) in theme.Scatter)
        {
            if (x < w) return k;
            x -= w;
        }
        return theme.Scatter[^1].Kind;
    }

    private static float DefaultSize(PropKind kind, Random rng) => kind switch
    {
        PropKind.PalmIsland or PropKind.PineIsland or PropKind.BareIsland => 9f + (float)rng.NextDouble() * 14f,
        PropKind.Rock => 2.5f + (float)rng.NextDouble() * 4f,
        PropKind.Cliff => 24f + (float)rng.NextDouble() * 30f,
        PropKind.Iceberg => 4f + (float)rng.NextDouble() * 7f,
        PropKind.Pier => 18f + (float)rng.NextDouble() * 18f,
        PropKind.Containers => 14f + (float)rng.NextDouble() * 14f,
        PropKind.Lighthouse => 18f,
        PropKind.WindTurbine => 40f,
        _ => 5f,
    };

    /// <summary>How much water a prop takes around its centre (metres).</summary>
    private static float Radius(PropKind kind, float size) => kind switch
    {
        PropKind.PalmIsland or PropKind.PineIsland or PropKind.BareIsland => size,
        PropKind.Rock => size * 0.5f,
        PropKind.Cliff => size * 0.7f,
        PropKind.Iceberg => size,
        PropKind.Pier => size * 0.5f + 3f,
        PropKind.Boat => 4f,
        PropKind.Lighthouse => 6f,
        PropKind.WindTurbine => 4f,
        PropKind.Containers => size * 0.75f,
        PropKind.FishSchool => 6f,
        _ => size,
    };

    /// <summary>The distance from a point to the nearest point of the racing line.</summary>
    public static float LineClearance(RacingLine line, Vector3 p)
    {
        float best = float.MaxValue;
        for (int i = 0; i < line.Count; i += 2)
        {
            var q = line.Point(i);
            float dx = q.X - p.X, dz = q.Z - p.Z;
            float d = dx * dx + dz * dz;
            if (d < best) best = d;
        }
        return MathF.Sqrt(best);
    }

    /// <summary>
    /// Places a prop where it leaves the channel clear (a hand-placed one shrinks until it fits; a scattered
    /// one is dropped) and away from the start area and the other props.
    /// </summary>
    private static void Place(Scene scene, SceneObject root, StaticBatch batch, RacingLine line, RaceTheme theme, PropKind kind,
        Vector2 at, float size, float yaw, Random rng, List<(PropKind kind, Vector2 at, float radius)> placed, bool strict)
    {
        if (size <= 0) size = DefaultSize(kind, rng);
        var p3 = new Vector3(at.X, 0, at.Y);
        float clearance = LineClearance(line, p3) - HalfWidth - 4f;
        float r = Radius(kind, size);
        if (r > clearance)
        {
            if (strict || kind is PropKind.Lighthouse or PropKind.WindTurbine or PropKind.Boat or PropKind.FishSchool) return;
            size *= clearance / r;
            r = clearance;
            if (r < 3f) return;
        }
        if (InStartArea(at) || Near(at, r, placed)) return;
        placed.Add((kind, at, r));
        int seed = rng.Next(1, 7);
        switch (kind)
        {
            case PropKind.PalmIsland:
            case PropKind.PineIsland:
            case PropKind.BareIsland:
            {
                float radius = MathF.Max(4f, MathF.Round(size / 2f) * 2f);
                float height = MathF.Round(2.5f + radius * 0.16f);
                var trees = kind == PropKind.PalmIsland ? IslandTrees.Palms : kind == PropKind.PineIsland ? IslandTrees.Pines : IslandTrees.None;
                Absorb(Jetwake.Assets.Props.Island(scene, root, p3, radius, height, trees, seed), batch);
                break;
            }
            case PropKind.Rock:
                Absorb(Jetwake.Assets.Props.Rock(scene, root, p3, size, seed), batch);
                break;
            case PropKind.Cliff:
            {
                var rock = Jetwake.Assets.Props.Rock(scene, root, p3 + new Vector3(0, -size * 0.08f, 0), size, seed);
                rock.Transform.LocalScale = new Vector3(size, size * (0.9f + 0.5f * (float)rng.NextDouble()), size);
                rock.Transform.LocalEulerAngles = new Vector3(0, yaw, 0);
                Absorb(rock, batch);
                break;
            }
            case PropKind.Iceberg:
                batch.Add(IcebergMesh(seed), p3 + new Vector3(0, -size * 0.25f, 0), yaw, new Vector3(size), Palette.VertexLit);
                scene.Create("Iceberg", root).Add(new SphereCollider { Radius = size * 0.85f, Center = p3 });
                break;
            case PropKind.Pier:
            {
                // Out from the shore, away from the channel, with a boat or two alongside.
                var dir = Vector3.Normalize(p3 - line.PointAt(ProjectS(line, p3), 0));
                float pierYaw = MathF.Atan2(-dir.X, -dir.Z) * MathUtil.Rad2Deg;
                var start = p3 - dir * (size * 0.5f);
                var pier = Jetwake.Assets.Props.Pier(scene, root, start, size, 3f);
                pier.Transform.LocalEulerAngles = new Vector3(0, pierYaw, 0);
                Absorb(pier, batch);
                var across = new Vector3(-dir.Z, 0, dir.X);
                int boats = 1 + rng.Next(2);
                for (int b = 0; b < boats; b++)
                {
                    var bp = start + dir * (size * (0.35f + 0.4f * b)) + across * (b % 2 == 0 ? 4.6f : -4.6f);
                    var boat = Jetwake.Assets.Props.MooredBoat(scene, root, bp, rng.Next(4));
                    boat.Transform.LocalEulerAngles = new Vector3(0, pierYaw, 0);
                    Absorb(boat, batch);
                }
                break;
            }
            case PropKind.Boat:
            {
                var boat = Jetwake.Assets.Props.MooredBoat(scene, root, p3, rng.Next(4));
                boat.Transform.LocalEulerAngles = new Vector3(0, yaw, 0);
                Absorb(boat, batch);
                break;
            }
            case PropKind.Lighthouse:
                Absorb(Jetwake.Assets.Props.Lighthouse(scene, root, p3, size), batch, keep: "Lamp");
                break;
            case PropKind.WindTurbine:
                SceneryDressing.AddWindTurbine(scene, p3, yaw, size * 0.65f, root);
                scene.Create("Turbine Foot", root).Add(new SphereCollider { Radius = 3f, Center = p3 });
                break;
            case PropKind.Containers:
                batch.Add(ContainersMesh(seed), p3, yaw, new Vector3(size / 20f, 1, size / 20f), Palette.VertexLit);
                var box = scene.Create("Quay", root);
                box.Transform.Position = p3;
                box.Transform.EulerAngles = new Vector3(0, yaw, 0);
                box.Add(new BoxCollider { Size = new Vector3(size, 8, size * 0.6f), Center = new Vector3(0, 2, 0) });
                break;
            case PropKind.FishSchool:
                SceneryDressing.AddFishSchool(scene, p3, 7, 5f, parent: root);
                break;
        }
    }

    private static float ProjectS(RacingLine line, Vector3 p)
    {
        line.Project(p, -1, out float s, out _);
        return s;
    }

    private static bool Near(Vector2 at, float r, List<(PropKind kind, Vector2 at, float radius)> placed)
    {
        foreach (var (_, q, qr) in placed)
            if (Vector2.Distance(at, q) < (r + qr) * 0.85f) return true;
        return false;
    }

    /// <summary>
    /// Moves the meshes of a prop into the batch (its colliders stay), except a child to keep moving. With a
    /// <paramref name="far"/> model the prop's own mesh is drawn as it where its patch is far from the camera,
    /// and its children not at all there (a fraction of a pixel).
    /// </summary>
    internal static void Absorb(SceneObject prop, StaticBatch batch, string? keep = null, Mesh? far = null)
    {
        var renderers = new List<MeshRenderer>();
        prop.GetComponentsInChildren(renderers, includeInactive: true);
        foreach (var r in renderers)
        {
            if (keep is not null && r.Owner.Name == keep) continue;
            var mats = r.SharedMaterials;
            if (r.Mesh is null || mats.Count != 1) continue;
            if (far is null) batch.Add(r.Mesh, r.Owner.Transform.LocalToWorld, mats[0]);
            else batch.AddWithDetail(r.Mesh, r.Owner == prop ? far : null, r.Owner.Transform.LocalToWorld, mats[0]);
            r.Enabled = false;
        }
    }

    // ---- meshes of our own ----

    private static readonly Dictionary<int, Mesh> Icebergs = new();
    private static readonly Dictionary<int, Mesh> ContainerStacks = new();

    /// <summary>A chunk of ice about one unit across, most of it under water.</summary>
    private static Mesh IcebergMesh(int seed)
    {
        lock (Icebergs)
        {
            if (Icebergs.TryGetValue(seed, out var m)) return m;
            var rnd = new Random(seed * 97 + 5);
            var bumps = new Vector3[4];
            for (int i = 0; i < 4; i++) bumps[i] = Vector3.Normalize(new Vector3((float)rnd.NextDouble() - 0.5f, (float)rnd.NextDouble() * 0.6f, (float)rnd.NextDouble() - 0.5f));
            var b = new MeshBuilder();
            b.Color = Color.FromRgb(0xEAF4FA);
            b.IcoSphere(Vector3.Zero, 1f, 2, v =>
            {
                float d = 0;
                foreach (var q in bumps) d += MathF.Max(0, Vector3.Dot(v, q)) * 0.35f;
                return 0.75f + d + (v.Y > 0.3f ? 0.1f : 0);
            });
            b.TintWhere(v => v.Y < 0.15f, Color.FromRgb(0x9CC9DE));
            b.Flatten();
            return Icebergs[seed] = b.ToMesh("iceberg");
        }
    }

    /// <summary>A quay of stacked shipping containers, 20 by 12 units, for a harbour.</summary>
    private static Mesh ContainersMesh(int seed)
    {
        lock (ContainerStacks)
        {
            if (ContainerStacks.TryGetValue(seed, out var m)) return m;
            Color[] paints = { Color.FromRgb(0xC0392B), Color.FromRgb(0x1F6FB2), Color.FromRgb(0x2E8B57), Color.FromRgb(0xE0A526), Color.FromRgb(0x7F8C8D), Color.FromRgb(0xD35400) };
            var rnd = new Random(seed * 31 + 3);
            var b = new MeshBuilder();
            b.Color = Color.FromRgb(0x8C8C88);
            b.Box(new Vector3(0, 0.2f, 0), new Vector3(20f, 2.4f, 12f));
            for (int row = 0; row < 3; row++)
                for (int col = 0; col < 2; col++)
                {
                    int stack = 1 + rnd.Next(3);
                    for (int h = 0; h < stack; h++)
                    {
                        b.Color = paints[rnd.Next(paints.Length)];
                        b.Box(new Vector3(-4.5f + col * 9f, 2.6f + h * 2.6f, -3.6f + row * 3.6f), new Vector3(8.4f, 2.5f, 3.2f));
                    }
                }
            b.Flatten();
            return ContainerStacks[seed] = b.ToMesh("containers");
        }
    }
}
