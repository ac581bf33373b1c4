using System.Numerics;
using Jetwake.Platform;

namespace Jetwake.Assets;

/// <summary>Boxes, lathed solids (cylinder, cone, capsule), spheres.</summary>
public sealed partial class MeshBuilder
{
    /// <summary>An axis-aligned box (in the current frame) with flat faces.</summary>
    public MeshBuilder Box(Vector3 center, Vector3 size)
    {
        var h = size * 0.5f;
        Face(center, Vector3.UnitX * h.X, Vector3.UnitY * h.Y, Vector3.UnitZ * h.Z);
        Face(center, -Vector3.UnitX * h.X, Vector3.UnitZ * h.Z, Vector3.UnitY * h.Y);
        Face(center, Vector3.UnitY * h.Y, Vector3.UnitZ * h.Z, Vector3.UnitX * h.X);
        Face(center, -Vector3.UnitY * h.Y, Vector3.UnitX * h.X, Vector3.UnitZ * h.Z);
        Face(center, Vector3.UnitZ * h.Z, Vector3.UnitX * h.X, Vector3.UnitY * h.Y);
        Face(center, -Vector3.UnitZ * h.Z, Vector3.UnitY * h.Y, Vector3.UnitX * h.X);
        return this;
    }

    /// <summary>A box turned by a rotation about its centre.</summary>
    public MeshBuilder Box(Vector3 center, Vector3 size, Quaternion rotation)
    {
        Push(Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(center));
        Box(Vector3.Zero, size);
        return Pop();
    }

    // One face: n is the half-extent along the normal, u and v span it with cross(u, v) along n.
    private void Face(Vector3 c, Vector3 n, Vector3 u, Vector3 v)
    {
        var normal = SafeNormal(n);
        var o = c + n;
        int a = Vertex(o - u - v, normal, new Vector2(0, 1));
        int b = Vertex(o + u - v, normal, new Vector2(1, 1));
        int cc = Vertex(o + u + v, normal, new Vector2(1, 0));
        int d = Vertex(o - u + v, normal, new Vector2(0, 0));
        Quad(a, b, cc, d);
    }

    /// <summary>
    /// Revolves a profile of (radius, height) points, listed bottom to top, about the local +Y axis.
    /// Each band between two profile points gets its own ring of vertices so its colour stays crisp;
    /// <paramref name="smooth"/> shades across bands (a sphere), otherwise each band is shaded on its own
    /// (a turned post with edges). A zero radius closes the solid (a pole or a cap's centre).
    /// </summary>
    public MeshBuilder Lathe(IReadOnlyList<Vector2> profile, int segments, bool smooth = false,
        IReadOnlyList<Color>? bandColors = null, IReadOnlyList<Vector2>? profileNormals = null)
    {
        segments = Math.Max(3, segments);
        int n = profile.Count;
        if (n < 2) return this;
        // Outward normal of each band in the (radius, height) plane.
        var bandN = new Vector2[n - 1];
        for (int j = 0; j < n - 1; j++)
        {
            var d = profile[j + 1] - profile[j];
            var nn = new Vector2(d.Y, -d.X);
            bandN[j] = nn.LengthSquared() > 1e-12f ? Vector2.Normalize(nn) : new Vector2(1, 0);
        }
        Vector2 PointNormal(int j, int band)
        {
            if (profileNormals is not null) return profileNormals[j];
            if (!smooth) return bandN[band];
            var sum = Vector2.Zero;
            if (j > 0) sum += bandN[j - 1];
            if (j < n - 1) sum += bandN[j];
            return sum.LengthSquared() > 1e-12f ? Vector2.Normalize(sum) : bandN[band];
        }
        var saved = Color;
        for (int j = 0; j < n - 1; j++)
        {
            if (bandColors is not null && j < bandColors.Count) Color = bandColors[j];
            int start = VertexCount;
            for (int k = 0; k <= 1; k++)
            {
                var p = profile[j + k];
                var pn = PointNormal(j + k, j);
                for (int i = 0; i <= segments; i++)
                {
                    float t = (float)i / segments;
                    float a = t * MathF.Tau;
                    float cs = MathF.Cos(a), sn = -MathF.Sin(a);
                    Vertex(new Vector3(p.X * cs, p.Y, p.X * sn), new Vector3(pn.X * cs, pn.Y, pn.X * sn),
                        new Vector2(t, (float)(j + k) / (n - 1)));
                }
            }
            bool bottomPole = MathF.Abs(profile[j].X) < 1e-6f;
            bool topPole = MathF.Abs(profile[j + 1].X) < 1e-6f;
            if (bottomPole && topPole) continue;
            for (int i = 0; i < segments; i++)
            {
                int a = start + i, b = start + i + 1;
                int c = start + segments + 1 + i + 1, d = start + segments + 1 + i;
                if (!bottomPole) Triangle(a, b, c);
                if (!topPole) Triangle(a, c, d);
            }
        }
        Color = saved;
        return this;
    }

    /// <summary>A cylinder standing on <paramref name="baseCenter"/> along +Y, optionally capped at both ends.</summary>
    public MeshBuilder Cylinder(Vector3 baseCenter, float radius, float height, int segments = 16, bool capped = true) =>
        Frustum(baseCenter, radius, radius, height, segments, capped);

    /// <summary>A cylinder between two points.</summary>
    public MeshBuilder Cylinder(Vector3 from, Vector3 to, float radius, int segments = 12, bool capped = true)
    {
        Push(Matrix4x4.CreateFromQuaternion(RotationFromUp(to - from)) * Matrix4x4.CreateTranslation(from));
        Frustum(Vector3.Zero, radius, radius, (to - from).Length(), segments, capped);
        return Pop();
    }

    /// <summary>A truncated cone along +Y (a tapering post, a buoy's body).</summary>
    public MeshBuilder Frustum(Vector3 baseCenter, float bottomRadius, float topRadius, float height, int segments = 16, bool capped = true)
    {
        Push(baseCenter);
        var profile = capped
            ? new[] { new Vector2(0, 0), new Vector2(bottomRadius, 0), new Vector2(topRadius, height), new Vector2(0, height) }
            : new[] { new Vector2(bottomRadius, 0), new Vector2(topRadius, height) };
        Lathe(profile, segments);
        return Pop();
    }

    /// <summary>A cone on its base along +Y.</summary>
    public MeshBuilder Cone(Vector3 baseCenter, float radius, float height, int segments = 16, bool capped = true)
    {
        Push(baseCenter);
        var profile = capped
            ? new[] { new Vector2(0, 0), new Vector2(radius, 0), new Vector2(0, height) }
            : new[] { new Vector2(radius, 0), new Vector2(0, height) };
        Lathe(profile, segments);
        return Pop();
    }

    /// <summary>A uv sphere with smooth normals.</summary>
    public MeshBuilder Sphere(Vector3 center, float radius, int segments = 16, int rings = 10)
    {
        rings = Math.Max(2, rings);
        var profile = new Vector2[rings + 1];
        var normals = new Vector2[rings + 1];
        for (int j = 0; j <= rings; j++)
        {
            float phi = -MathF.PI / 2 + MathF.PI * j / rings;
            normals[j] = new Vector2(MathF.Cos(phi), MathF.Sin(phi));
            profile[j] = normals[j] * radius;
        }
        profile[0].X = 0; profile[rings].X = 0;
        Push(center);
        Lathe(profile, segments, smooth: true, profileNormals: normals);
        return Pop();
    }

    /// <summary>A sphere scaled into an ellipsoid (a head, a torso, a bush).</summary>
    public MeshBuilder Ellipsoid(Vector3 center, Vector3 radii, int segments = 14, int rings = 8)
    {
        Push(Matrix4x4.CreateScale(radii) * Matrix4x4.CreateTranslation(center));
        Sphere(Vector3.Zero, 1f, segments, rings);
        return Pop();
    }

    /// <summary>A capsule between two points (a limb, a pole with round ends).</summary>
    public MeshBuilder Capsule(Vector3 from, Vector3 to, float radius, int segments = 10, int capRings = 3)
    {
        float length = (to - from).Length();
        capRings = Math.Max(1, capRings);
        var profile = new List<Vector2>();
        var normals = new List<Vector2>();
        for (int j = 0; j <= capRings; j++)
        {
            float phi = -MathF.PI / 2 + MathF.PI / 2 * j / capRings;
            var nn = new Vector2(MathF.Cos(phi), MathF.Sin(phi));
            normals.Add(nn);
            profile.Add(nn * radius);
        }
        for (int j = 0; j <= capRings; j++)
        {
            float phi = MathF.PI / 2 * j / capRings;
            var nn = new Vector2(MathF.Cos(phi), MathF.Sin(phi));
            normals.Add(nn);
            profile.Add(nn * radius + new Vector2(0, length));
        }
        profile[0] = new Vector2(0, profile[0].Y);
        profile[^1] = new Vector2(0, profile[^1].Y);
        Push(Matrix4x4.CreateFromQuaternion(RotationFromUp(to - from)) * Matrix4x4.CreateTranslation(from));
        Lathe(profile, segments, smooth: true, profileNormals: normals);
        return Pop();
    }

    /// <summary>
    /// An icosphere (subdivided icosahedron); <paramref name="displace"/> may push each point along its
    /// direction (a rock), after which the faces are shaded flat.
    /// </summary>
    public MeshBuilder IcoSphere(Vector3 center, float radius, int subdivisions = 1, Func<Vector3, float>? displace = null)
    {
        float t = (1f + MathF.Sqrt(5f)) / 2f;
        var pts = new List<Vector3>
        {
            new(-1, t, 0), new(1, t, 0), new(-1, -t, 0), new(1, -t, 0),
            new(0, -1, t), new(0, 1, t), new(0, -1, -t), new(0, 1, -t),
            new(t, 0, -1), new(t, 0, 1), new(-t, 0, -1), new(-t, 0, 1),
        };
        for (int i = 0; i < pts.Count; i++) pts[i] = Vector3.Normalize(pts[i]);
        var faces = new List<(int, int, int)>
        {
            (0, 11, 5), (0, 5, 1), (0, 1, 7), (0, 7, 10), (0, 10, 11),
            (1, 5, 9), (5, 11, 4), (11, 10, 2), (10, 7, 6), (7, 1, 8),
            (3, 9, 4), (3, 4, 2), (3, 2, 6), (3, 6, 8), (3, 8, 9),
            (4, 9, 5), (2, 4, 11), (6, 2, 10), (8, 6, 7), (9, 8, 1),
        };
        for (int s = 0; s < subdivisions; s++)
        {
            var mid = new Dictionary<long, int>();
            int Mid(int a, int b)
            {
                long key = a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;
                if (mid.TryGetValue(key, out int m)) return m;
                pts.Add(Vector3.Normalize((pts[a] + pts[b]) * 0.5f));
                mid[key] = pts.Count - 1;
                return pts.Count - 1;
            }
            var next = new List<(int, int, int)>(faces.Count * 4);
            foreach (var (a, b, c) in faces)
            {
                int ab = Mid(a, b), bc = Mid(b, c), ca = Mid(c, a);
                next.Add((a, ab, ca)); next.Add((b, bc, ab)); next.Add((c, ca, bc)); next.Add((ab, bc, ca));
            }
            faces = next;
        }
        var placed = new Vector3[pts.Count];
        for (int i = 0; i < pts.Count; i++)
            placed[i] = center + pts[i] * radius * (displace is null ? 1f : displace(pts[i]));
        foreach (var (a0, b0, c0) in faces)
        {
            int a = a0, b = b0, c = c0;
            var f = Vector3.Cross(pts[b] - pts[a], pts[c] - pts[a]);
            if (Vector3.Dot(f, pts[a] + pts[b] + pts[c]) < 0) (b, c) = (c, b);
            if (displace is null)
                Triangle(Vertex(placed[a], pts[a], Uv(pts[a])), Vertex(placed[b], pts[b], Uv(pts[b])), Vertex(placed[c], pts[c], Uv(pts[c])));
            else
                FlatTriangle(placed[a], placed[b], placed[c]);
        }
        return this;

        static Vector2 Uv(Vector3 d) => new(0.5f + MathF.Atan2(d.Z, d.X) / MathF.Tau, 0.5f - MathF.Asin(Math.Clamp(d.Y, -1f, 1f)) / MathF.PI);
    }

    /// <summary>
    /// A wedge: a ramp rising along -Z from height 0 at z = +length/2 to <paramref name="height"/> at -length/2,
    /// standing on y = 0, <paramref name="width"/> wide.
    /// </summary>
    public MeshBuilder Wedge(Vector3 center, float width, float length, float height)
    {
        float w = width / 2, l = length / 2;
        var b0 = center + new Vector3(-w, 0, l); var b1 = center + new Vector3(w, 0, l);
        var b2 = center + new Vector3(w, 0, -l); var b3 = center + new Vector3(-w, 0, -l);
        var t2 = center + new Vector3(w, height, -l); var t3 = center + new Vector3(-w, height, -l);
        FlatQuad(b0, b1, t2, t3);     // the slope
        FlatQuad(b3, b2, b1, b0);     // the bottom
        FlatQuad(b2, b3, t3, t2);     // the high end, facing forward
        FlatTriangle(b1, b2, t2);     // right side
        FlatTriangle(b3, b0, t3);     // left side
        return this;
    }
}
