/*
 * Tests desktop code that runs without opening a window: mesh splitting, option parsing, the key
 * map and the choice of font and letters. The mesh test asks for chunks with upload off, so no
 * graphics context is needed, and compares them with triangles counted from the source mesh. The
 * other tests each call one static helper and check its result.
 */
using System.Numerics;
using Jetwake.Desktop;
using Jetwake.Desktop.Fixtures;
using Jetwake.Desktop.Rendering;
using Jetwake.Platform;

namespace Jetwake.Tests.Desktop;

/// <summary>The desktop's pieces that need no window.</summary>
public class DesktopPartsTests
{
    [Fact]
    public void Big_meshes_split_into_chunks_that_fit_16_bit_indices()
    {
        using var host = new HeadlessHost();
        // The grid has 301 * 301 vertices, more than the 65,536 that a 16-bit index can address,
        // so it needs at least two chunks.
        var grid = WindowFixture.Grid(100, 300, 300);           // 90,601 vertices
        var small = WindowFixture.Box(Vector3.One);
        var twoParts = new Mesh("two");
        // Dividing by 3 and multiplying back rounds down to a whole number of triangles, so the
        // cut never falls inside one.
        var half = grid.SubMeshes[0].Length / 2 / 3 * 3;
        twoParts.Set(grid.Vertices, new[] { grid.SubMeshes[0][..half], grid.SubMeshes[0][half..], new[] { 0, 1, 99999999 } }, grid.Normals);

        var cache = new MeshCache();
        // The grid comes round again at the end to show that the same cache still splits it
        // properly after other meshes.
        foreach (var (mesh, chunksAtLeast) in new[] { (grid, 2), (small, 1), (twoParts, 1), (grid, 2) })
        {
            var subs = cache.BuildChunks(mesh, upload: false);
            Assert.Equal(mesh.SubMeshCount, subs.Length);
            for (int s = 0; s < subs.Length; s++)
            {
                int valid = 0;
                var tris = mesh.SubMeshes[s];
                for (int t = 0; t + 2 < tris.Length; t += 3)
                    if (tris[t] < mesh.Vertices.Length && tris[t + 1] < mesh.Vertices.Length && tris[t + 2] < mesh.Vertices.Length) valid++;
                // Equal sums mean that no valid triangle was lost or drawn twice at a chunk
                // border.
                Assert.Equal(valid, subs[s].Sum(c => c.TriangleCount));
                Assert.All(subs[s], c => Assert.InRange(c.VertexCount, 1, MeshCache.MaxChunkVertices));
            }
            Assert.True(subs[0].Length >= chunksAtLeast, $"{mesh.Name}: {subs[0].Length} chunks");
        }
        // A triangle with an index past the vertices is dropped, not drawn with garbage.
        Assert.Empty(cache.BuildChunks(twoParts, upload: false)[2]);
    }

    [Fact]
    public void A_screenshot_without_a_window_is_refused()
    {
        Assert.Null(Options.Parse(new[] { "--headless", "--screenshot", "shot.png" }, out var error));
        Assert.Contains("--headless", error);
        Assert.NotNull(Options.Parse(new[] { "--screenshot", "shot.png", "--uncapped" }, out _));
    }

    [Fact]
    public void Every_key_the_game_reads_has_a_keyboard_key()
    {
        var mapped = RaylibInput.BuildKeyMap().Select(m => m.key).ToHashSet();
        // None and Count are exempt; any other key added to the enum fails here until it is
        // mapped.
        var missing = Enum.GetValues<Key>().Where(k => k is not Key.None and not Key.Count && !mapped.Contains(k)).ToList();
        Assert.Empty(missing);
    }

    [Fact]
    public void The_sans_font_found_is_a_file_that_exists_with_latin1_letters_to_load()
    {
        var path = TextDrawer.FindSystemFont();
        // Finding no font is accepted, as a machine may have none; only a path that is returned
        // must exist.
        if (path is not null) Assert.True(File.Exists(path), path);
        var codepoints = TextDrawer.LatinCodepoints();
        Assert.Contains((int)'A', codepoints);
        Assert.Contains((int)'é', codepoints);
        Assert.Contains((int)'ß', codepoints);
        Assert.Contains((int)'€', codepoints);
        // 0x7F is the delete control character, which has no glyph to load.
        Assert.DoesNotContain(0x7F, codepoints);
    }
}
