/*
 * Checks how StaticBatch gathers pieces into one mesh per patch of ground and detail range. The
 * first test puts three pieces into two patches, builds them, and takes the resulting renderers
 * apart by their near and far distances. Vertices are compared in world space and in the order the
 * pieces were added, so a mesh may stand anywhere as long as its corners do not move. Both tests
 * also check which material instance the renderers end up with.
 */
using System.Numerics;
using Jetwake.Platform;

namespace Jetwake.Tests.Scenery;

public class StaticBatchTests
{
    private static Mesh Triangle(float size)
    {
        var m = new Mesh("part");
        m.Set(new[] { Vector3.Zero, new Vector3(size, 0, 0), new Vector3(0, size, 0) }, new[] { new[] { 0, 1, 2 } });
        return m;
    }

    /// <summary>
    /// Applies the renderer's own transform, which cancels the shift to the patch centre and allows
    /// a comparison with the positions asked for.
    /// </summary>
    private static Vector3[] WorldVertices(MeshRenderer r) =>
        r.Mesh!.Vertices.Select(v => Vector3.Transform(v, r.Transform.LocalToWorld)).ToArray();

    [Fact]
    public void A_piece_with_a_far_model_is_drawn_by_exactly_one_of_two_meshes_standing_at_its_patch_centre()
    {
        using var host = new HeadlessHost();
        var material = new Material("stone", Color.White);
        List<MeshRenderer> renderers = null!;
        // 250 / 160 = 1.56 and -90 / 160 = -0.56 round down to 1 and -1. The centre is half a
        // patch further on: 1.5 * 160 = 240 and -0.5 * 160 = -80.
        var at = Matrix4x4.CreateRotationY(0.7f) * Matrix4x4.CreateTranslation(250, 0.5f, -90); // patch (1, -1) of 160 m
        host.LoadFixture(s =>
        {
            var root = s.Create("Course");
            var batch = new StaticBatch(160f, closed: true);
            batch.AddWithDetail(Triangle(2), Triangle(1), at, material);
            batch.AddWithDetail(Triangle(3), null, Matrix4x4.CreateTranslation(260, 0, -100), material); // nothing far off
            // Lies in patch (0, 0) and has no detail range, so it needs a renderer of its own that
            // draws at every distance.
            batch.Add(Triangle(4), Matrix4x4.CreateTranslation(10, 0, 10), material);
            batch.Build(s, root, "Scenery");
            renderers = new List<MeshRenderer>();
            root.GetComponentsInChildren(renderers);
        });

        Assert.Equal(3, renderers.Count);
        // The distance ranges tell the three apart, and Single fails if two renderers share a kind
        // or one is missing.
        var near = renderers.Single(r => r.FarDistance < float.PositiveInfinity);
        var far = renderers.Single(r => r.NearDistance > 0);
        var always = renderers.Single(r => r.NearDistance == 0 && float.IsPositiveInfinity(r.FarDistance));

        // Both meshes of the patch measure from one point, and where one stops the other begins.
        Assert.Equal(new Vector3(240, 0, -80), near.Transform.Position);
        Assert.Equal(near.Transform.Position, far.Transform.Position);
        Assert.Equal(StaticBatch.DetailDistance, near.FarDistance);
        Assert.Equal(StaticBatch.DetailDistance, far.NearDistance);

        // Moved to the patch's centre, every corner is still where the piece put it.
        var expectedNear = Triangle(2).Vertices.Select(v => Vector3.Transform(v, at))
            .Concat(Triangle(3).Vertices.Select(v => v + new Vector3(260, 0, -100)));
        // The near mesh holds both detailed pieces of the patch, while the far mesh checked next
        // holds only the first, because the second was added with a null far model.
        AssertClose(expectedNear, WorldVertices(near));
        AssertClose(Triangle(1).Vertices.Select(v => Vector3.Transform(v, at)), WorldVertices(far));
        AssertClose(Triangle(4).Vertices.Select(v => v + new Vector3(10, 0, 10)), WorldVertices(always));

        // A closed batch draws with a closed twin of the material: the same look, shared by its patches.
        foreach (var r in renderers)
        {
            var m = r.SharedMaterials.Single();
            Assert.True(m.Closed);
            Assert.Equal((material.Name, material.Color, material.Kind, material.Gloss), (m.Name, m.Color, m.Kind, m.Gloss));
            // The same instance, not merely an equal one: a twin made for each patch would fail
            // here.
            Assert.Same(renderers[0].SharedMaterials[0], m);
        }
        // The caller's material must stay as it was, since other renderers may use it.
        Assert.False(material.Closed);
    }

    [Fact]
    public void An_open_batch_keeps_the_material_itself()
    {
        using var host = new HeadlessHost();
        var material = new Material("frond", Color.White);
        MeshRenderer renderer = null!;
        host.LoadFixture(s =>
        {
            var root = s.Create("Course");
            var batch = new StaticBatch();
            batch.Add(Triangle(1), Matrix4x4.Identity, material);
            batch.Build(s, root, "Scenery");
            renderer = root.GetComponentInChildren<MeshRenderer>()!;
        });
        // Without closed: true no twin is made, so the renderer holds the very instance that was
        // passed in.
        Assert.Same(material, renderer.SharedMaterials.Single());
    }

    private static void AssertClose(IEnumerable<Vector3> expected, Vector3[] actual)
    {
        // Lengths are compared first, so that a missing vertex fails as a count and not as an
        // index error. The tolerance of 0.001 leaves room for float rounding at coordinates in the
        // hundreds.
        var e = expected.ToArray();
        Assert.Equal(e.Length, actual.Length);
        for (int i = 0; i < e.Length; i++)
            Assert.True(Vector3.Distance(e[i], actual[i]) < 1e-3f, $"vertex {i}: {actual[i]}, expected {e[i]}");
    }
}
