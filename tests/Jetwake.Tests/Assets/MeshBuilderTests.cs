/*
 * Checks the geometry MeshBuilder makes: single primitives, appended parts, flattened meshes,
 * chunked water grids and merged meshes. Most tests build a mesh and hand it to
 * MeshChecks.AssertWellFormed, which fails on broken data and returns the share of triangles wound
 * the way their normals point. What that share can't show, such as slot numbers, transforms,
 * signed volume and total area, is asserted separately. Two theories get their meshes by name from
 * Build.
 */
using System.Numerics;
using Jetwake.Assets;
using Jetwake.Platform;

namespace Jetwake.Tests.Assets;

public class MeshBuilderTests
{
    /// <summary>
    /// Each name must match a case in Build. The switch has no default, so an unknown name would
    /// reach ToMesh with nothing added to the builder.
    /// </summary>
    public static TheoryData<string> Primitives => new()
    {
        "box", "turned box", "cylinder", "cylinder between points", "cone", "frustum", "sphere", "ellipsoid",
        "capsule", "icosphere", "rock icosphere", "lathe", "loft", "wedge", "grid", "heightfield", "island", "mirrored box",
    };

    private static Mesh Build(string kind)
    {
        var b = new MeshBuilder();
        switch (kind)
        {
            case "box": b.Box(new Vector3(1, 2, 3), new Vector3(1, 2, 0.5f)); break;
            case "turned box": b.Box(Vector3.Zero, new Vector3(1, 2, 3), MathUtil.Euler(30, 40, 50)); break;
            case "cylinder": b.Cylinder(Vector3.Zero, 0.5f, 2f, 12); break;
            case "cylinder between points": b.Cylinder(new Vector3(1, 0, 0), new Vector3(-2, 1, 3), 0.3f, 8); break;
            case "cone": b.Cone(new Vector3(0, 1, 0), 1f, 2f, 10); break;
            case "frustum": b.Frustum(Vector3.Zero, 1f, 0.4f, 3f, 10); break;
            case "sphere": b.Sphere(Vector3.One, 2f, 12, 8); break;
            case "ellipsoid": b.Ellipsoid(Vector3.Zero, new Vector3(0.2f, 1f, 3f)); break;
            case "capsule": b.Capsule(new Vector3(0, 0, 0), new Vector3(1, -1, 2), 0.25f); break;
            case "icosphere": b.IcoSphere(Vector3.Zero, 1f, 2); break;
            // The function returns 1 wherever d.X is 0 or less and climbs to 1.3 at d.X = 1, so
            // the shape bulges on one side only and its normals can't simply be those of a sphere.
            case "rock icosphere": b.IcoSphere(Vector3.Zero, 1f, 1, d => 1f + 0.3f * MathF.Max(0, d.X)); break;
            case "lathe": b.Lathe(new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(1.2f, 1), new Vector2(0.3f, 2), new Vector2(0, 2.2f) }, 9); break;
            case "loft":
                var path = new List<Vector3> { new(0, 0, 2), new(0, 0.2f, 0), new(0.5f, 0.3f, -2), new(1, 0.3f, -3) };
                var ring = new[] { new Vector2(1, 0), new Vector2(0.7f, 0.7f), new Vector2(-0.7f, 0.7f), new Vector2(-1, 0), new Vector2(0, -0.8f) };
                var tip = new[] { new Vector2(0.01f, 0), new Vector2(0.01f, 0.01f), new Vector2(-0.01f, 0.01f), new Vector2(-0.01f, 0), new Vector2(0, -0.01f) };
                // One ring for each of the four path points, all with five points. The tip is tiny
                // but not zero, so the triangles at that end still have an area that the winding
                // check can judge.
                b.Loft(path, new[] { ring, ring, ring, tip });
                break;
            case "wedge": b.Wedge(Vector3.Zero, 4, 6, 1.5f); break;
            case "grid": b.Grid(Vector3.Zero, 10, 20, 5, 7); break;
            case "heightfield": b.Heightfield(Vector3.Zero, 10, 10, 12, 12, (x, z) => MathF.Sin(x) * MathF.Cos(z)); break;
            case "island": b.IslandBlob(Vector3.Zero, 30, 8, 5, Palette.Sand, Palette.Grass, Palette.RockGrey); break;
            case "mirrored box":
                // A scale of -1 on one axis reverses the winding of every triangle, so the builder
                // has to turn them back. A centred box is its own mirror image, which leaves the
                // winding as the thing under test.
                b.Push(Matrix4x4.CreateScale(-1, 1, 1));
                b.Box(Vector3.Zero, Vector3.One);
                b.Pop();
                break;
        }
        return b.ToMesh(kind);
    }

    [Theory]
    [MemberData(nameof(Primitives))]
    public void Every_primitive_is_well_formed_and_faces_outward(string kind)
    {
        var mesh = Build(kind);
        // The exact comparison is sound because the share is a quotient of two counts: it is 1.0
        // only when both are equal, and a single reversed triangle lowers it.
        Assert.Equal(1.0, MeshChecks.AssertWellFormed(mesh));
    }

    [Theory]
    [InlineData("box")]
    [InlineData("sphere")]
    [InlineData("capsule")]
    [InlineData("cylinder")]
    [InlineData("icosphere")]
    public void Closed_solids_have_normals_pointing_away_from_their_inside(string kind)
    {
        // Encloses the solid: the winding orientation must agree with the geometry, not only with the normals.
        var mesh = Build(kind);
        // Sums the signed volumes of the tetrahedra between the origin and each triangle. For a
        // closed surface the origin may lie anywhere, as the parts outside the solid cancel: the
        // box, 1 by 2 by 0.5 and away from the origin, gives about +1, and the same box wound
        // inside out would give -1.
        double volume = 0;
        foreach (var tris in mesh.SubMeshes)
            for (int t = 0; t < tris.Length; t += 3)
                volume += Vector3.Dot(mesh.Vertices[tris[t]], Vector3.Cross(mesh.Vertices[tris[t + 1]], mesh.Vertices[tris[t + 2]])) / 6.0;
        Assert.True(volume > 0, $"{kind}: signed volume {volume}");
    }

    [Fact]
    public void Parts_keep_their_slots_and_transforms_when_appended()
    {
        var part = new MeshBuilder(2);
        part.Box(Vector3.Zero, Vector3.One);
        part.Slot = 1;
        part.Sphere(Vector3.Zero, 0.5f, 6, 4);
        var partMesh = part.ToMesh();

        var whole = new MeshBuilder();
        // The offset moves the part's box to slot 1 and its sphere to slot 2.
        whole.Append(partMesh, Matrix4x4.CreateTranslation(10, 0, 0), slotOffset: 1);
        // Appended without an offset, from the builder itself and not its mesh, so the box lands
        // in slot 0 and the sphere joins the first box in slot 1. The scale applies before the
        // move: the box's half width of 0.5 becomes 1, so it reaches -10 - 1 = -11. In the other
        // order the move would double too and the edge would be at -21.
        whole.Append(part, Matrix4x4.CreateScale(2) * Matrix4x4.CreateTranslation(-10, 0, 0));
        var mesh = whole.ToMesh();

        // Slots 0 to 2 are in use: a box, a sphere with a box, and a sphere.
        Assert.Equal(3, mesh.SubMeshCount);
        Assert.Equal(partMesh.SubMeshes[0].Length + partMesh.SubMeshes[1].Length, mesh.SubMeshes[1].Length);
        Assert.Equal(partMesh.SubMeshes[1].Length, mesh.SubMeshes[2].Length);
        Assert.Equal(-11f, mesh.Bounds.Min.X, 3);
        Assert.Equal(10.5f, mesh.Bounds.Max.X, 3);
        Assert.Equal(1.0, MeshChecks.AssertWellFormed(mesh));
    }

    [Fact]
    public void Flattening_gives_every_triangle_its_face_normal()
    {
        var b = new MeshBuilder();
        b.Sphere(Vector3.Zero, 1f, 8, 6);
        var mesh = b.Flatten().ToMesh();
        Assert.Equal(1.0, MeshChecks.AssertWellFormed(mesh));
        var tris = mesh.SubMeshes[0];
        for (int t = 0; t < tris.Length; t += 3)
        {
            // Exact equality, since the three corners should hold one and the same normal. The
            // winding check above adds that this normal is on the face's outer side.
            Assert.Equal(mesh.Normals[tris[t]], mesh.Normals[tris[t + 1]]);
            Assert.Equal(mesh.Normals[tris[t]], mesh.Normals[tris[t + 2]]);
        }
    }

    /// <summary>
    /// A grid with shared corners has (cellsX + 1) * (cellsZ + 1) vertices. So 255 by 255 gives
    /// exactly 65536 and just fits, 256 by 256 gives 66049 and must be split, 1 by 1 gives the
    /// minimum of 4, and 40 by 30 gives 1271, which a limit of 100 cuts into many chunks.
    /// </summary>
    [Theory]
    [InlineData(300, 300, 65536)]
    [InlineData(255, 255, 65536)]
    [InlineData(256, 256, 65536)]
    [InlineData(1000, 7, 65536)]
    [InlineData(1, 1, 65536)]
    [InlineData(40, 30, 100)]
    public void Water_grid_chunks_stay_within_the_index_limit_and_cover_the_area(int cellsX, int cellsZ, int maxVertices)
    {
        var chunks = MeshBuilder.WaterGrid(1200, 800, cellsX, cellsZ, maxVertices);
        int triangles = 0;
        float area = 0;
        var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
        foreach (var m in chunks)
        {
            Assert.InRange(m.Vertices.Length, 4, maxVertices);
            Assert.Equal(1.0, MeshChecks.AssertWellFormed(m));
            triangles += m.TriangleCount;
            // The bounding rectangle equals the chunk's area as long as the chunk is a full
            // rectangle of cells. A gap between chunks would make the sum too small, an overlap
            // too large.
            area += m.Bounds.Size.X * m.Bounds.Size.Z;
            min = Vector3.Min(min, m.Bounds.Min); max = Vector3.Max(max, m.Bounds.Max);
        }
        // Two triangles a cell, however the grid is split: chunks may repeat vertices along a seam
        // but never cells. For 40 by 30 that is 2400.
        Assert.Equal(cellsX * cellsZ * 2, triangles);
        Assert.Equal(1200f * 800f, area, 1f);
        Assert.True(Vector3.Distance(new Vector3(-600, 0, -400), min) < 0.01f, $"grid starts at {min}");
        Assert.True(Vector3.Distance(new Vector3(600, 0, 400), max) < 0.01f, $"grid ends at {max}");
    }
}

public class MeshMergeTests
{
    [Fact]
    public void Merging_parts_makes_one_sub_mesh_per_material()
    {
        var red = new Material("red", new Color(1, 0, 0));
        var blue = new Material("blue", new Color(0, 0, 1));
        var two = new MeshBuilder(2);
        two.Box(Vector3.Zero, Vector3.One);
        two.Slot = 1;
        two.Sphere(Vector3.Zero, 0.5f, 6, 4);
        var twoMesh = two.ToMesh();
        var one = new MeshBuilder().Cylinder(Vector3.Zero, 0.5f, 1f, 8).ToMesh();

        // The third part lists its materials in swapped order, so merging by slot number instead
        // of by material would give wrong lengths below.
        var (mesh, materials) = MeshBuilder.Merge(new[]
        {
            new MeshPart(twoMesh, Matrix4x4.CreateTranslation(5, 0, 0), new[] { red, blue }),
            new MeshPart(one, Matrix4x4.CreateRotationX(MathF.PI / 2) * Matrix4x4.CreateTranslation(-5, 0, 0), new[] { blue }),
            new MeshPart(twoMesh, Matrix4x4.CreateScale(-1, 1, 1), new[] { blue, red }),
        });

        // Materials come out in order of first use: red from the first part's slot 0, then blue.
        Assert.Equal(new[] { red, blue }, materials);
        Assert.Equal(mesh.SubMeshCount, materials.Length);
        // Red collects the first part's box and the mirrored part's sphere. Blue, on the next
        // line, collects the first sphere, the cylinder and the mirrored box.
        Assert.Equal(twoMesh.SubMeshes[0].Length + twoMesh.SubMeshes[1].Length, mesh.SubMeshes[0].Length);
        Assert.Equal(twoMesh.SubMeshes[1].Length + one.SubMeshes[0].Length + twoMesh.SubMeshes[0].Length, mesh.SubMeshes[1].Length);
        // The mirrored copy still faces outward.
        Assert.Equal(1.0, MeshChecks.AssertWellFormed(mesh));
    }
}
