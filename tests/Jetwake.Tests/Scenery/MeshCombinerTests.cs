/*
 * Checks that pressing A merges the meshes of an object and its active descendants into one mesh
 * on the root. The test builds a small tree, works out the expected world positions before the
 * press, and then compares vertices, indices, collider and active flags. A second press runs on
 * the result of the first, so the order of the two presses matters.
 */
using System.Numerics;
using Jetwake.Platform;

namespace Jetwake.Tests.Scenery;

public class MeshCombinerTests
{
    private static Mesh Triangle(float size)
    {
        var m = new Mesh("part");
        m.Set(new[] { Vector3.Zero, new Vector3(size, 0, 0), new Vector3(0, size, 0) }, new[] { new[] { 0, 1, 2 } });
        return m;
    }

    private static void PressA(HeadlessHost host)
    {
        // The key is down for a whole physics step and then up for another, so that the next call
        // starts again from a released key.
        host.Input.Hold(Key.A);
        host.Engine.Frame(GameClock.PhysicsStep); // exactly one physics step in this frame
        host.Input.Release(Key.A);
        host.Engine.Frame(GameClock.PhysicsStep);
    }

    [Fact]
    public void A_merges_the_active_parts_in_world_space_and_a_second_press_at_the_origin_gives_the_same_mesh()
    {
        using var host = new HeadlessHost();
        SceneObject root = null!, a = null!, b = null!, c = null!, hidden = null!;
        host.LoadFixture(s =>
        {
            root = s.Create("Props");
            root.Add(new MeshRenderer { Mesh = Triangle(0.5f) });
            root.Add(new MeshCollider());
            root.AddComponent<meshcombiner>();
            a = s.Create("A", root);
            a.Transform.LocalPosition = new Vector3(5, 0, 0);
            a.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
            a.Add(new MeshRenderer { Mesh = Triangle(1) });
            c = s.Create("C", a); // depth first: C comes before B
            c.Transform.LocalPosition = new Vector3(0, 2, 0);
            c.Transform.LocalScale = new Vector3(3);
            c.Add(new MeshRenderer { Mesh = Triangle(1) });
            b = s.Create("B", root);
            b.Transform.LocalPosition = new Vector3(0, 0, -7);
            b.Add(new MeshRenderer { Mesh = Triangle(2) });
            hidden = s.Create("Hidden", root);
            // Its size of 9 is used nowhere else, and its 3 vertices would raise the merged count
            // from 12 to 15 if an inactive part were taken in.
            hidden.Add(new MeshRenderer { Mesh = Triangle(9) });
            hidden.SetActive(false);
        });
        // Worked out before the press, which replaces the root's mesh. C's last corner (0, 1, 0)
        // is scaled to (0, 3, 0), lifted by 2 and carried by A to (5, 5, 0).
        var expected = new List<Vector3>();
        foreach (var part in new[] { root, a, c, b })
            foreach (var v in part.GetComponent<MeshRenderer>()!.Mesh!.Vertices)
                expected.Add(Vector3.Transform(v, part.Transform.LocalToWorld));

        PressA(host);

        var renderer = root.GetComponent<MeshRenderer>()!;
        var merged = renderer.Mesh!;
        Assert.Equal(expected.Count, merged.Vertices.Length);
        for (int i = 0; i < expected.Count; i++)
            Assert.True(Vector3.Distance(expected[i], merged.Vertices[i]) < 1e-4f, $"vertex {i}");
        Assert.Equal(1, merged.SubMeshCount);
        // Each part's indices 0, 1, 2 are shifted by the vertices before it: C comes third and
        // gets 6, 7, 8.
        Assert.Equal(Enumerable.Range(0, 12), merged.SubMeshes[0]);
        Assert.Same(merged, root.GetComponent<MeshCollider>()!.SharedMesh);
        Assert.True(root.ActiveSelf);
        Assert.False(a.ActiveSelf || b.ActiveSelf || c.ActiveSelf || hidden.ActiveSelf);

        PressA(host);

        var again = renderer.Mesh!;
        // The children are inactive by now, so only the root's own mesh goes in. The root stands
        // at the origin without rotation, so world space equals its local space and the vertices
        // do not move.
        Assert.NotSame(merged, again);
        Assert.Equal(merged.Vertices, again.Vertices);
        Assert.Equal(merged.SubMeshes[0], again.SubMeshes[0]);
        Assert.Same(again, root.GetComponent<MeshCollider>()!.SharedMesh);
    }
}
