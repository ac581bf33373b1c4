using System.Numerics;
using Jetwake.Platform;

namespace Jetwake.Assets;

/// <summary>Lofts (hulls), grids (water), heightfields and island blobs.</summary>
public sealed partial class MeshBuilder
{
    /// <summary>
    /// Sweeps cross-sections along a path: section i (points in the path's (right, up) plane, listed
    /// counter-clockwise as seen from behind, looking along the path) is placed at path point i. All sections
    /// have the same number of points. The surface is shaded smoothly along the path; between two ring points
    /// it keeps a crease unless <paramref name="smoothAround"/>, so chines and deck edges stay sharp.
    /// <paramref name="stripColors"/> paints the strip from ring point k to k+1.
    /// </summary>
    public MeshBuilder Loft(IReadOnlyList<Vector3> path, IReadOnlyList<Vector2[]> sections, bool closed = true,
        bool capStart = true, bool capEnd = true, bool smoothAround = false, IReadOnlyList<Color>? stripColors = null,
        Vector3? upHint = null)
    {
        int m = path.Count;
        if (m < 2 || sections.Count != m) throw new ArgumentException("one cross-section per path point");
        int ringN = sections[0].Length;
        foreach (var s in sections)
            if (s.Length != ringN) throw new ArgumentException("every cross-section needs the same number of points");
        int strips = closed ? ringN : ringN - 1;

        // The sections' world points.
        var up0 = upHint ?? Vector3.UnitY;
        var pts = new Vector3[m, ringN];
        var tangents = new Vector3[m];
        for (int i = 0; i < m; i++)
        {
            var tan = SafeNormal(path[Math.Min(i + 1, m - 1)] - path[Math.Max(i - 1, 0)]);
            tangents[i] = tan;
            var refUp = MathF.Abs(Vector3.Dot(tan, up0)) > 0.99f ? Vector3.UnitZ : up0;
            var right = SafeNormal(Vector3.Cross(tan, refUp));
            var up = Vector3.Cross(right, tan);
            for (int k = 0; k < ringN; k++)
                pts[i, k] = path[i] + right * sections[i][k].X + up * sections[i][k].Y;
        }

        // Face normal of each quad (i, strip k).
        var face = new Vector3[m - 1, strips];
        for (int i = 0; i < m - 1; i++)
            for (int k = 0; k < strips; k++)
            {
                int k1 = (k + 1) % ringN;
                var a = pts[i, k]; var b = pts[i + 1, k]; var c = pts[i + 1, k1]; var d = pts[i, k1];
                face[i, k] = Vector3.Cross(b - a, c - a) + Vector3.Cross(c - a, d - a);
            }
        Vector3 StripNormal(int i, int k)
        {
            var s = Vector3.Zero;
            if (i > 0) s += SafeNormal(face[i - 1, k]);
            if (i < m - 1) s += SafeNormal(face[i, k]);
            return s;
        }
        Vector3 PointNormal(int i, int ringPoint, int strip)
        {
            var s = StripNormal(i, strip);
            if (smoothAround)
            {
                int other = ringPoint == strip ? strip - 1 : strip + 1;
                if (closed) other = (other + strips) % strips;
                if (other >= 0 && other < strips) s += StripNormal(i, other);
            }
            return SafeNormal(s);
        }

        var saved = Color;
        for (int k = 0; k < strips; k++)
        {
            if (stripColors is not null && k < stripColors.Count) Color = stripColors[k];
            int k1 = (k + 1) % ringN;
            int start = VertexCount;
            for (int i = 0; i < m; i++)
            {
                float v = (float)i / (m - 1);
                Vertex(pts[i, k], PointNormal(i, k, k), new Vector2((float)k / strips, v));
                Vertex(pts[i, k1], PointNormal(i, k1, k), new Vector2((float)(k + 1) / strips, v));
            }
            for (int i = 0; i < m - 1; i++)
            {
                int a = start + i * 2, d = a + 1, b = a + 2, c = a + 3;
                // A ring that closes to a point (a bow tip) leaves one triangle of the quad.
                if (Vector3.DistanceSquared(pts[i + 1, k], pts[i + 1, k1]) > 1e-10f) Triangle(a, b, c);
                if (Vector3.DistanceSquared(pts[i, k], pts[i, k1]) > 1e-10f) Triangle(a, c, d);
            }
        }
        Color = saved;
        if (capStart) Cap(pts, 0, ringN, -tangents[0], reverse: false);
        if (capEnd) Cap(pts, m - 1, ringN, tangents[m - 1], reverse: true);
        return this;
    }

    private void Cap(Vector3[,] pts, int i, int ringN, Vector3 normal, bool reverse)
    {
        var center = Vector3.Zero;
        for (int k = 0; k < ringN; k++) center += pts[i, k];
        center /= ringN;
        int c = Vertex(center, normal, new Vector2(0.5f, 0.5f));
        int first = VertexCount;
        for (int k = 0; k < ringN; k++) Vertex(pts[i, k], normal, new Vector2(0.5f, 0.5f));
        for (int k = 0; k < ringN; k++)
        {
            int a = first + k, b = first + (k + 1) % ringN;
            if (reverse) Triangle(c, b, a); else Triangle(c, a, b);
        }
    }

    /// <summary>A flat grid on y = 0 centred on <paramref name="center"/>, facing up.</summary>
    public MeshBuilder Grid(Vector3 center, float sizeX, float sizeZ, int cellsX, int cellsZ)
    {
        return Heightfield(center, sizeX, sizeZ, cellsX, cellsZ, static (_, _) => 0f);
    }

    /// <summary>
    /// A grid of heights over x and z (centred on <paramref name="center"/>), with smooth normals from the
    /// slopes; <paramref name="color"/> may paint each vertex from its position and normal.
    /// </summary>
    public MeshBuilder Heightfield(Vector3 center, float sizeX, float sizeZ, int cellsX, int cellsZ,
        Func<float, float, float> height, Func<Vector3, Vector3, Color>? color = null)
    {
        cellsX = Math.Max(1, cellsX); cellsZ = Math.Max(1, cellsZ);
        float dx = sizeX / cellsX, dz = sizeZ / cellsZ;
        int start = VertexCount;
        for (int zi = 0; zi <= cellsZ; zi++)
            for (int xi = 0; xi <= cellsX; xi++)
            {
                float x = -sizeX / 2 + xi * dx, z = -sizeZ / 2 + zi * dz;
                float h = height(x, z);
                float hx = height(x + dx * 0.5f, z) - height(x - dx * 0.5f, z);
                float hz = height(x, z + dz * 0.5f) - height(x, z - dz * 0.5f);
                var n = SafeNormal(new Vector3(-hx / dx, 1f, -hz / dz));
                var p = new Vector3(x, h, z);
                var uv = new Vector2((float)xi / cellsX, (float)zi / cellsZ);
                if (color is null) Vertex(center + p, n, uv);
                else Vertex(center + p, n, uv, color(p, n));
            }
        int row = cellsX + 1;
        for (int zi = 0; zi < cellsZ; zi++)
            for (int xi = 0; xi < cellsX; xi++)
            {
                int a = start + zi * row + xi;
                Quad(a, a + row, a + row + 1, a + 1);
            }
        return this;
    }

    /// <summary>
    /// A flat water grid split into chunks of at most <paramref name="maxVertices"/> vertices each (16-bit
    /// indices), all in the same frame centred on the origin: put every mesh on the same object or side by side.
    /// </summary>
    public static List<Mesh> WaterGrid(float sizeX, float sizeZ, int cellsX, int cellsZ, int maxVertices = 65536, string name = "water")
    {
        if (maxVertices < 4) throw new ArgumentOutOfRangeException(nameof(maxVertices));
        cellsX = Math.Max(1, cellsX); cellsZ = Math.Max(1, cellsZ);
        int side = (int)MathF.Floor(MathF.Sqrt(maxVertices)) - 1;
        int chunkX = Math.Min(cellsX, side);
        int chunkZ = Math.Min(cellsZ, maxVertices / (chunkX + 1) - 1);
        float dx = sizeX / cellsX, dz = sizeZ / cellsZ;
        var meshes = new List<Mesh>();
        var b = new MeshBuilder();
        for (int z0 = 0; z0 < cellsZ; z0 += chunkZ)
            for (int x0 = 0; x0 < cellsX; x0 += chunkX)
            {
                int cx = Math.Min(chunkX, cellsX - x0), cz = Math.Min(chunkZ, cellsZ - z0);
                float w = cx * dx, d = cz * dz;
                var c = new Vector3(-sizeX / 2 + x0 * dx + w / 2, 0, -sizeZ / 2 + z0 * dz + d / 2);
                b.Clear();
                b.Grid(c, w, d, cx, cz);
                meshes.Add(b.ToMesh($"{name}{meshes.Count}"));
            }
        return meshes;
    }

    /// <summary>
    /// An island blob: a lumpy dome of radius <paramref name="radius"/> rising to <paramref name="height"/>,
    /// sinking a little below the water at its rim, faceted, sand near the water and grass above
    /// (rock on the steep faces when <paramref name="rock"/> is given).
    /// </summary>
    public MeshBuilder IslandBlob(Vector3 center, float radius, float height, int seed, Color sand, Color grass,
        Color? rock = null, int segments = 28, int rings = 7, float beachHeight = 0.6f)
    {
        var rng = new Random(seed);
        // A few harmonics make the outline and the hills irregular but smooth.
        var amp = new float[4]; var phase = new float[4];
        for (int h = 0; h < 4; h++) { amp[h] = (float)rng.NextDouble() * 0.14f / (h + 1); phase[h] = (float)rng.NextDouble() * MathF.Tau; }
        float Outline(float a)
        {
            float r = 1f;
            for (int h = 0; h < 4; h++) r += amp[h] * MathF.Sin((h + 2) * a + phase[h]);
            return r;
        }
        float peakAngle = (float)rng.NextDouble() * MathF.Tau;
        var peak = new Vector2(MathF.Cos(peakAngle), MathF.Sin(peakAngle)) * 0.2f;

        var part = new MeshBuilder();
        var grid = new int[rings + 1, segments + 1];
        int top = part.Vertex(new Vector3(peak.X * radius, height, peak.Y * radius), Vector3.UnitY);
        for (int j = 1; j <= rings; j++)
        {
            float t = (float)j / rings;                       // 0 centre .. 1 rim
            for (int i = 0; i <= segments; i++)
            {
                int ii = i % segments;
                if (i == segments) { grid[j, i] = grid[j, 0]; continue; }
                float a = ii * MathF.Tau / segments + (j % 2) * MathF.PI / segments;
                float jitter = 1f + ((float)rng.NextDouble() - 0.5f) * 0.08f;
                float r = radius * t * Outline(a) * jitter;
                var xz = new Vector2(MathF.Cos(a), -MathF.Sin(a)) * r + peak * radius * (1 - t);
                // Steep near the rim (the beach), a rounded hill inland.
                float y = t >= 1f ? -1.2f
                    : t > 0.82f ? beachHeight * (1f - (t - 0.82f) / 0.18f) * 0.9f
                    : beachHeight + (height - beachHeight) * MathF.Pow(MathF.Cos(t / 0.82f * MathF.PI / 2), 1.3f)
                      * (0.85f + 0.3f * (float)rng.NextDouble());
                grid[j, i] = part.Vertex(new Vector3(xz.X, y, xz.Y), Vector3.UnitY);
            }
        }
        for (int i = 0; i < segments; i++) part.Triangle(top, grid[1, i], grid[1, i + 1]);
        for (int j = 1; j < rings; j++)
            for (int i = 0; i < segments; i++)
                part.Quad(grid[j, i], grid[j + 1, i], grid[j + 1, i + 1], grid[j, i + 1]);
        part.FlattenWithFaceColor((c, n) =>
        {
            if (c.Y < beachHeight * 0.75f) return sand;
            if (rock is Color rc && n.Y < 0.7f) return rc;
            float k = Math.Clamp((c.Y - beachHeight) / MathF.Max(0.1f, height - beachHeight), 0, 1);
            return Color.Lerp(grass, grass.Scaled(0.8f), k);
        });
        Append(part, Matrix4x4.CreateTranslation(center));
        return this;
    }

    /// <summary>Flat shading with one colour per triangle, chosen from its centroid and face normal.</summary>
    public MeshBuilder FlattenWithFaceColor(Func<Vector3, Vector3, Color> color)
    {
        Flatten();
        foreach (var sub in _subMeshes)
            for (int t = 0; t + 2 < sub.Count; t += 3)
            {
                var c = (_positions[sub[t]] + _positions[sub[t + 1]] + _positions[sub[t + 2]]) / 3f;
                var col = color(c, _normals[sub[t]]);
                _colors[sub[t]] = col; _colors[sub[t + 1]] = col; _colors[sub[t + 2]] = col;
            }
        return this;
    }
}
