/*
 * Checks the craft models at three levels: the object tree built in a scene, the bare hull and
 * rider meshes, and the name and price tables. The first test builds its crafts inside a
 * HeadlessHost fixture and passes each mesh it finds to MeshChecks.AssertWellFormed. The other two
 * call CraftModels directly and need no host.
 */
using System.Numerics;
using Jetwake.Assets;
using Jetwake.Platform;

namespace Jetwake.Tests.Assets;

public class CraftModelsTests
{
    [Fact]
    public void Every_craft_carries_its_rider_dressed_in_the_outfit_in_slot_one()
    {
        using var host = new HeadlessHost();
        var crafts = new List<SceneObject>();
        host.LoadFixture(scene =>
        {
            // The craft index doubles as the outfit number, so this needs at least as many outfits
            // as crafts. Racers join the list afterwards, which lets the check below tell the two
            // kinds apart by index alone.
            for (int i = 0; i < CraftModels.CraftCount; i++) crafts.Add(CraftModels.BuildCraft(scene, i, null, outfit: i));
            for (int i = 0; i < CraftModels.RacerColourCount; i++) crafts.Add(CraftModels.BuildRacerCraft(scene, i, null));
        });
        host.Step();
        var outfits = CraftModels.OutfitMaterials();
        for (int i = 0; i < crafts.Count; i++)
        {
            var craft = crafts[i];
            Assert.NotNull(craft.Find("players"));
            var mesh = craft.Find("players/Mesh");
            Assert.NotNull(mesh);
            var renderer = mesh!.GetComponent<MeshRenderer>();
            Assert.NotNull(renderer);
            // Comes before the lines that index slot 1, so a mesh without a suit slot fails here
            // and not with an index error.
            Assert.True(renderer!.SharedMaterials.Count >= 2);
            Assert.Equal(renderer.SharedMaterials.Count, renderer.Mesh!.SubMeshCount);
            Assert.NotEmpty(renderer.Mesh.SubMeshes[0]);   // skin, helmet
            Assert.NotEmpty(renderer.Mesh.SubMeshes[1]);   // the suit
            if (i < CraftModels.CraftCount) Assert.Same(outfits[i], renderer.SharedMaterials[1]);
            var renderers = new List<MeshRenderer>();
            craft.GetComponentsInChildren(renderers);
            Assert.True(renderers.Count >= 3);
            foreach (var r in renderers)
            {
                // Up to 3 percent of a mesh's triangles may disagree with their normals.
                Assert.True(MeshChecks.AssertWellFormed(r.Mesh!) > 0.97, $"{craft.Name}/{r.Owner.Name} faces inward");
                Assert.Equal(r.SharedMaterials.Count, r.Mesh!.SubMeshCount);
            }
        }
    }

    [Fact]
    public void A_craft_is_jet_ski_sized_faces_forward_and_floats_at_its_origin()
    {
        var hull = CraftModels.BuildHull(CraftModels.Style(0));
        var size = hull.Bounds.Size;
        Assert.InRange(size.X, 1.0f, 1.45f);
        Assert.InRange(size.Z, 2.8f, 3.5f);
        // The hull dips below the waterline and its bow is at -Z, where the deck rises into the cowl.
        Assert.InRange(hull.Bounds.Min.Y, -0.3f, -0.05f);
        var rider = CraftModels.BuildRider();
        Assert.InRange(rider.Bounds.Size.Y, 1.2f, 1.6f);
        Assert.True(CraftModels.HandlebarPivot.Z < CraftModels.RiderOffset.Z);
        float highestZ = 0, highest = float.MinValue;
        // Only vertices near the centreline count, and the foremost part of the bow (z at or below
        // -1.4) is left out. If none qualified, highestZ would stay 0 and the assertion below
        // would fail.
        foreach (var v in hull.Vertices)
            if (MathF.Abs(v.X) < 0.05f && v.Y > highest && v.Z > -1.4f) { highest = v.Y; highestZ = v.Z; }
        Assert.True(highestZ < 0, $"the top of the hull is at z = {highestZ}");
    }

    [Fact]
    public void Prices_start_free_and_every_table_matches_its_count()
    {
        Assert.Equal(0, CraftModels.CraftPrices[0]);
        Assert.Equal(0, CraftModels.OutfitPrices[0]);
        Assert.Equal(CraftModels.CraftCount, CraftModels.CraftNames.Length);
        Assert.Equal(CraftModels.CraftCount, CraftModels.CraftPrices.Length);
        Assert.Equal(CraftModels.OutfitCount, CraftModels.OutfitNames.Length);
        Assert.Equal(CraftModels.OutfitCount, CraftModels.OutfitPrices.Length);
        // Prices must rise strictly. With the first at 0, that also makes the later ones positive.
        for (int i = 1; i < CraftModels.CraftCount; i++) Assert.True(CraftModels.CraftPrices[i] > CraftModels.CraftPrices[i - 1]);
        for (int i = 1; i < CraftModels.OutfitCount; i++) Assert.True(CraftModels.OutfitPrices[i] > CraftModels.OutfitPrices[i - 1]);

        // The same outfit order in every scene: the same materials, call after call.
        var a = CraftModels.OutfitMaterials();
        // Spoils the returned array on purpose: if the next call handed out the same array, b[0]
        // and b[1] would be one material and NotSame would fail.
        a[0] = a[1];
        var b = CraftModels.OutfitMaterials();
        Assert.Equal(CraftModels.OutfitCount, b.Length);
        Assert.NotSame(b[0], b[1]);
        Assert.Equal(CraftModels.OutfitCount, b.Distinct().Count());
    }
}
