/*
 * Builds the scenery props in a headless scene and checks what the game relies on: sound meshes, a
 * limited triangle count, colliders only where expected, and named children with a renderer. Cases
 * supplies one row of expectations per prop and Make turns the row's name into the object. A
 * second test checks that repeated buoys reuse one mesh and one material.
 */
using System.Numerics;
using Jetwake.Assets;
using Jetwake.Platform;

namespace Jetwake.Tests.Assets;

public class PropsTests
{
    public static TheoryData<string, string?, bool, int> Cases => new()
    {
        // prop, a child the scenery moves, has a solid collider, triangle budget
        { "lagoon island", null, true, 6000 },
        { "fjord island", null, true, 6000 },
        { "rock", null, true, 400 },
        { "buoy", "Lamp", false, 600 },
        { "pier", null, true, 3000 },
        { "boat", null, true, 1500 },
        { "ramp", null, false, 600 },
        { "turbine", "Rotor", true, 2000 },
        { "lighthouse", "Lamp", true, 2500 },
        { "coin", null, false, 600 },
        { "arch", "Banner", true, 2000 },
        { "checkpoint", "PoleLeft/Flag", false, 1000 },
        { "water", "Water1", false, 180000 },
    };

    /// <summary>
    /// The names must match those in Cases; an unknown one throws, so a row without a builder fails
    /// at once.
    /// </summary>
    private static SceneObject Make(Scene s, string prop) => prop switch
    {
        "lagoon island" => Props.Island(s, null, Vector3.Zero, 30, 9, IslandTrees.Palms, 3),
        "fjord island" => Props.Island(s, null, Vector3.Zero, 45, 16, IslandTrees.Pines, 4),
        "rock" => Props.Rock(s, null, Vector3.Zero, 4, 2),
        "buoy" => Props.Buoy(s, null, Vector3.Zero, BuoyColour.Yellow),
        "pier" => Props.Pier(s, null, Vector3.Zero),
        "boat" => Props.MooredBoat(s, null, Vector3.Zero, 1),
        "ramp" => Props.Ramp(s, null, Vector3.Zero),
        "turbine" => Props.WindTurbine(s, null, Vector3.Zero),
        "lighthouse" => Props.Lighthouse(s, null, Vector3.Zero),
        "coin" => Props.Coin(s, null, Vector3.Zero),
        "arch" => Props.StartFinishArch(s, null, Vector3.Zero),
        "checkpoint" => Props.Checkpoint(s, null, Vector3.Zero),
        "water" => Props.Water(s, null, Vector3.Zero, 1200, 300),
        _ => throw new ArgumentException(prop),
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Props_are_well_formed_modest_and_solid_where_craft_bump(string prop, string? movingChild, bool solid, int budget)
    {
        using var host = new HeadlessHost();
        SceneObject? made = null;
        // The callback assigns made, which is null until LoadFixture has run it. That is why the
        // value is unwrapped only afterwards.
        host.LoadFixture(s => made = Make(s, prop));
        host.Step();
        var o = made!;
        // The name may be a path, as in PoleLeft/Flag. A missing child and a child without a
        // renderer both end in null, so either one fails here. Rows with no such child skip the
        // check.
        if (movingChild is not null) Assert.NotNull(o.Find(movingChild)?.GetComponent<MeshRenderer>());
        var renderers = new List<MeshRenderer>();
        o.GetComponentsInChildren(renderers);
        Assert.NotEmpty(renderers);
        int triangles = 0;
        foreach (var r in renderers)
        {
            Assert.True(r.Mesh!.Vertices.Length <= 65536);
            Assert.Equal(r.SharedMaterials.Count, r.Mesh.SubMeshCount);
            Assert.True(MeshChecks.AssertWellFormed(r.Mesh) > 0.97, $"{prop}/{r.Owner.Name} faces inward");
            // The budget covers the whole prop, so the triangles of its child objects count as
            // well.
            triangles += r.Mesh.TriangleCount;
        }
        Assert.InRange(triangles, 1, budget);
        var colliders = new List<Collider>();
        o.GetComponentsInChildren(colliders);
        // Works in both directions: a prop marked as not solid must have no collider at all, not
        // even a trigger. The check below then passes trivially for it, because its list is empty.
        Assert.Equal(solid, colliders.Count > 0);
        Assert.All(colliders, c => Assert.False(c.IsTrigger));
    }

    [Fact]
    public void Repeated_props_share_their_meshes_and_materials()
    {
        using var host = new HeadlessHost();
        var buoys = new List<SceneObject>();
        host.LoadFixture(s => { for (int i = 0; i < 3; i++) buoys.Add(Props.Buoy(s, null, new Vector3(i * 10, 0, 0))); });
        var first = buoys[0].GetComponent<MeshRenderer>()!;
        // Read after the first three buoys exist, so entries made for them are already counted.
        // One more buoy, also built without naming a colour, must then add none.
        int materials = Palette.Count;
        foreach (var b in buoys)
        {
            // Compares references: an equal mesh built anew for each buoy would fail.
            Assert.Same(first.Mesh, b.GetComponent<MeshRenderer>()!.Mesh);
            Assert.Same(first.SharedMaterials[0], b.GetComponent<MeshRenderer>()!.SharedMaterials[0]);
        }
        Props.Buoy(host.Scene, null, Vector3.Zero);
        Assert.Equal(materials, Palette.Count);
    }
}
