using System.Numerics;
using Jetwake.Platform;

namespace Jetwake.Tests.Assets;

/// <summary>What every mesh the game draws must satisfy.</summary>
internal static class MeshChecks
{
    /// <summary>Indices in range, whole triangles, finite positions, unit normals; returns the share of
    /// triangles whose winding agrees with their vertex normals (1 = all face outward).</summary>
    public static double AssertWellFormed(Mesh mesh)
    {
        int n = mesh.Vertices.Length;
        Assert.True(n > 0, $"{mesh.Name}: no vertices");
        Assert.Equal(n, mesh.Normals.Length);
        Assert.Equal(n, mesh.Colors.Length);
        Assert.Equal(n, mesh.Uvs.Length);
        for (int i = 0; i < n; i++)
        {
            var p = mesh.Vertices[i];
            Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z), $"{mesh.Name}: vertex {i} is {p}");
            float len = mesh.Normals[i].Length();
            Assert.True(MathF.Abs(len - 1f) < 1e-3f, $"{mesh.Name}: normal {i} has length {len}");
        }
        int agree = 0, total = 0;
        foreach (var tris in mesh.SubMeshes)
        {
            Assert.True(tris.Length % 3 == 0, $"{mesh.Name}: a sub-mesh of {tris.Length} indices");
            for (int t = 0; t < tris.Length; t += 3)
            {
                int a = tris[t], b = tris[t + 1], c = tris[t + 2];
                Assert.True((uint)a < n && (uint)b < n && (uint)c < n, $"{mesh.Name}: index out of range at {t}");
                var face = Vector3.Cross(mesh.Vertices[b] - mesh.Vertices[a], mesh.Vertices[c] - mesh.Vertices[a]);
                if (face.LengthSquared() < 1e-14f) continue; // a sliver shades nothing either way
                total++;
                if (Vector3.Dot(face, mesh.Normals[a] + mesh.Normals[b] + mesh.Normals[c]) > 0) agree++;
            }
        }
        Assert.True(total > 0, $"{mesh.Name}: no triangles");
        return (double)agree / total;
    }
}
