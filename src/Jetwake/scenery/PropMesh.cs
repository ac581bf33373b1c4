using System.Numerics;
using Jetwake.Platform;

namespace Jetwake;

/// <summary>
/// A small flat-shaded model maker for the scenery props: boxes, prisms and triangles in vertex colours,
/// one sub-mesh, so a prop draws with a single white material and merges without losing its paint.
/// </summary>
internal sealed class PropMesh
{
    private readonly List<Vector3> _positions = new();
    private readonly List<Color> _colors = new();
    private readonly List<int> _triangles = new();

    public Color Paint = Color.White;

    /// <summary>A triangle seen from the side its corners run counter-clockwise.</summary>
    public void Triangle(Vector3 a, Vector3 b, Vector3 c)
    {
        int i = _positions.Count;
        _positions.Add(a); _positions.Add(b); _positions.Add(c);
        _colors.Add(Paint); _colors.Add(Paint); _colors.Add(Paint);
        _triangles.Add(i); _triangles.Add(i + 1); _triangles.Add(i + 2);
    }

    /// <summary>A triangle of a closed solid, turned to face away from a point inside it.</summary>
    public void Outward(Vector3 a, Vector3 b, Vector3 c, Vector3 inside)
    {
        var n = Vector3.Cross(b - a, c - a);
        if (Vector3.Dot(n, (a + b + c) / 3f - inside) < 0) Triangle(a, c, b);
        else Triangle(a, b, c);
    }

    public void TwoSided(Vector3 a, Vector3 b, Vector3 c)
    {
        Triangle(a, b, c);
        Triangle(a, c, b);
    }

    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        Triangle(a, b, c);
        Triangle(a, c, d);
    }

    public void Box(Vector3 centre, Vector3 size)
    {
        var h = size * 0.5f;
        Vector3 P(float x, float y, float z) => centre + new Vector3(x * h.X, y * h.Y, z * h.Z);
        Quad(P(-1, -1, 1), P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1));     // +z
        Quad(P(1, -1, -1), P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1)); // -z
        Quad(P(1, -1, 1), P(1, -1, -1), P(1, 1, -1), P(1, 1, 1));     // +x
        Quad(P(-1, -1, -1), P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1)); // -x
        Quad(P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1), P(-1, 1, -1));     // +y
        Quad(P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), P(-1, -1, 1)); // -y
    }

    /// <summary>An upright prism of <paramref name="sides"/> sides (a column, a drum, a coin on its edge when turned).</summary>
    public void Prism(Vector3 baseCentre, float radius, float height, int sides, float topRadius = -1f)
    {
        if (topRadius < 0) topRadius = radius;
        var top = baseCentre + new Vector3(0, height, 0);
        for (int i = 0; i < sides; i++)
        {
            float a0 = i * MathF.Tau / sides, a1 = (i + 1) * MathF.Tau / sides;
            var d0 = new Vector3(MathF.Cos(a0), 0, -MathF.Sin(a0));
            var d1 = new Vector3(MathF.Cos(a1), 0, -MathF.Sin(a1));
            Vector3 b0 = baseCentre + d0 * radius, b1 = baseCentre + d1 * radius;
            Vector3 t0 = top + d0 * topRadius, t1 = top + d1 * topRadius;
            Quad(b0, b1, t1, t0);
            Triangle(top, t0, t1);
            Triangle(baseCentre, b1, b0);
        }
    }

    public Mesh ToMesh(string name)
    {
        var mesh = new Mesh(name);
        mesh.Set(_positions.ToArray(), new[] { _triangles.ToArray() }, colors: _colors.ToArray());
        return mesh;
    }
}
