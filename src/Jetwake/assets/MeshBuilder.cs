using System.Numerics;
using Jetwake.Platform;

namespace Jetwake.Assets;

/// <summary>
/// Accumulates vertices (position, normal, colour, uv) and triangles into sub-meshes, one per material slot,
/// and makes a platform <see cref="Mesh"/> of them. Every primitive is appended through the current
/// <see cref="Transform"/>, in the current <see cref="Slot"/> and vertex <see cref="Color"/>, so a model is
/// built part by part: set where the part goes, what it is painted with, and add it.
/// Triangles wind counter-clockwise seen from outside: the face normal cross(b - a, c - a) points out.
/// </summary>
public sealed partial class MeshBuilder
{
    private readonly List<Vector3> _positions = new();
    private readonly List<Vector3> _normals = new();
    private readonly List<Color> _colors = new();
    private readonly List<Vector2> _uvs = new();
    private readonly List<List<int>> _subMeshes = new();
    private Matrix4x4 _transform = Matrix4x4.Identity;
    private Matrix4x4 _normalMatrix = Matrix4x4.Identity;
    private bool _mirrors;
    private readonly Stack<Matrix4x4> _saved = new();

    public MeshBuilder(int slots = 1)
    {
        for (int i = 0; i < Math.Max(1, slots); i++) _subMeshes.Add(new List<int>());
    }

    /// <summary>The sub-mesh (material slot) new triangles go to; grows the slot list as needed.</summary>
    public int Slot { get; set; }

    /// <summary>The vertex colour of new vertices (multiplied with the material's colour when drawn).</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Where new parts go: every new position and normal passes through this matrix.</summary>
    public Matrix4x4 Transform
    {
        get => _transform;
        set
        {
            _transform = value;
            _normalMatrix = Matrix4x4.Invert(value, out var inv) ? Matrix4x4.Transpose(inv) : Matrix4x4.Identity;
            // A mirroring matrix turns the winding inside out; triangles are flipped back as they are added.
            _mirrors = value.GetDeterminant() < 0;
        }
    }

    public int VertexCount => _positions.Count;
    public int SlotCount => _subMeshes.Count;

    public int TriangleCount
    {
        get
        {
            int n = 0;
            foreach (var s in _subMeshes) n += s.Count / 3;
            return n;
        }
    }

    /// <summary>Saves the transform; <see cref="Pop"/> brings it back.</summary>
    public MeshBuilder Push(Matrix4x4 local)
    {
        _saved.Push(_transform);
        Transform = local * _transform;
        return this;
    }

    public MeshBuilder Push(Vector3 position, Quaternion rotation, Vector3 scale) =>
        Push(Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position));

    public MeshBuilder Push(Vector3 position) => Push(Matrix4x4.CreateTranslation(position));

    public MeshBuilder Pop()
    {
        Transform = _saved.Pop();
        return this;
    }

    public MeshBuilder Paint(Color color) { Color = color; return this; }

    public MeshBuilder InSlot(int slot) { Slot = slot; return this; }

    /// <summary>Adds one vertex (local to the current transform) and returns its index.</summary>
    public int Vertex(Vector3 position, Vector3 normal, Vector2 uv = default)
    {
        _positions.Add(Vector3.Transform(position, _transform));
        var n = Vector3.TransformNormal(normal, _normalMatrix);
        float len = n.Length();
        _normals.Add(len > 1e-12f ? n / len : Vector3.UnitY);
        _colors.Add(Color);
        _uvs.Add(uv);
        return _positions.Count - 1;
    }

    /// <summary>Adds one vertex with its own colour.</summary>
    public int Vertex(Vector3 position, Vector3 normal, Vector2 uv, Color color)
    {
        var saved = Color;
        Color = color;
        int i = Vertex(position, normal, uv);
        Color = saved;
        return i;
    }

    public void Triangle(int a, int b, int c)
    {
        while (_subMeshes.Count <= Slot) _subMeshes.Add(new List<int>());
        var list = _subMeshes[Slot];
        if (_mirrors) { list.Add(a); list.Add(c); list.Add(b); }
        else { list.Add(a); list.Add(b); list.Add(c); }
    }

    /// <summary>A quad a-b-c-d, counter-clockwise seen from its front.</summary>
    public void Quad(int a, int b, int c, int d)
    {
        Triangle(a, b, c);
        Triangle(a, c, d);
    }

    /// <summary>A flat quad from four corners (counter-clockwise seen from the front), with its face normal.</summary>
    public void FlatQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        var n = SafeNormal(Vector3.Cross(b - a, c - a) + Vector3.Cross(c - a, d - a));
        int ia = Vertex(a, n, new Vector2(0, 0)), ib = Vertex(b, n, new Vector2(1, 0));
        int ic = Vertex(c, n, new Vector2(1, 1)), id = Vertex(d, n, new Vector2(0, 1));
        Quad(ia, ib, ic, id);
    }

    public void FlatTriangle(Vector3 a, Vector3 b, Vector3 c)
    {
        var n = SafeNormal(Vector3.Cross(b - a, c - a));
        Triangle(Vertex(a, n, new Vector2(0, 0)), Vertex(b, n, new Vector2(1, 0)), Vertex(c, n, new Vector2(0.5f, 1)));
    }

    /// <summary>Appends every triangle of a mesh through <paramref name="transform"/> (and the current one).
    /// Sub-mesh k goes to slot <paramref name="slotOffset"/> + k unless <paramref name="intoSlot"/> puts all into one.</summary>
    public void Append(Mesh mesh, Matrix4x4 transform, int slotOffset = 0, int? intoSlot = null)
    {
        Push(transform);
        int baseIndex = _positions.Count;
        for (int i = 0; i < mesh.Vertices.Length; i++)
        {
            var n = i < mesh.Normals.Length ? mesh.Normals[i] : Vector3.UnitY;
            var c = i < mesh.Colors.Length ? mesh.Colors[i] : Color.White;
            var uv = i < mesh.Uvs.Length ? mesh.Uvs[i] : default;
            Vertex(mesh.Vertices[i], n, uv, c);
        }
        int savedSlot = Slot;
        for (int s = 0; s < mesh.SubMeshes.Count; s++)
        {
            Slot = intoSlot ?? slotOffset + s;
            var tris = mesh.SubMeshes[s];
            for (int t = 0; t + 2 < tris.Length; t += 3)
                Triangle(baseIndex + tris[t], baseIndex + tris[t + 1], baseIndex + tris[t + 2]);
        }
        Slot = savedSlot;
        Pop();
    }

    /// <summary>Appends another builder's parts (already in its own frame) through a transform, slot for slot.</summary>
    public void Append(MeshBuilder part, Matrix4x4 transform, int slotOffset = 0)
    {
        Push(transform);
        int baseIndex = _positions.Count;
        for (int i = 0; i < part._positions.Count; i++)
            Vertex(part._positions[i], part._normals[i], part._uvs[i], part._colors[i]);
        int savedSlot = Slot;
        for (int s = 0; s < part._subMeshes.Count; s++)
        {
            Slot = slotOffset + s;
            var tris = part._subMeshes[s];
            for (int t = 0; t + 2 < tris.Count; t += 3)
                Triangle(baseIndex + tris[t], baseIndex + tris[t + 1], baseIndex + tris[t + 2]);
        }
        Slot = savedSlot;
        Pop();
    }

    /// <summary>Gives every triangle its own three vertices with the face normal: the faceted low-poly look.</summary>
    public MeshBuilder Flatten()
    {
        var p = _positions.ToArray();
        var c = _colors.ToArray();
        var uv = _uvs.ToArray();
        _positions.Clear(); _normals.Clear(); _colors.Clear(); _uvs.Clear();
        foreach (var sub in _subMeshes)
        {
            var old = sub.ToArray();
            sub.Clear();
            for (int t = 0; t + 2 < old.Length; t += 3)
            {
                int a = old[t], b = old[t + 1], d = old[t + 2];
                var n = SafeNormal(Vector3.Cross(p[b] - p[a], p[d] - p[a]));
                sub.Add(Raw(p[a], n, c[a], uv[a]));
                sub.Add(Raw(p[b], n, c[b], uv[b]));
                sub.Add(Raw(p[d], n, c[d], uv[d]));
            }
        }
        return this;
    }

    /// <summary>Recomputes smooth normals from the triangles (shared vertices average their faces).</summary>
    public MeshBuilder SmoothNormals()
    {
        var acc = new Vector3[_positions.Count];
        foreach (var sub in _subMeshes)
            for (int t = 0; t + 2 < sub.Count; t += 3)
            {
                var a = _positions[sub[t]]; var b = _positions[sub[t + 1]]; var c = _positions[sub[t + 2]];
                var f = Vector3.Cross(b - a, c - a);
                acc[sub[t]] += f; acc[sub[t + 1]] += f; acc[sub[t + 2]] += f;
            }
        for (int i = 0; i < acc.Length; i++) _normals[i] = SafeNormal(acc[i]);
        return this;
    }

    /// <summary>Multiplies the colour of every vertex whose height (in the builder's frame) passes a test.</summary>
    public MeshBuilder TintWhere(Func<Vector3, bool> test, Color tint)
    {
        for (int i = 0; i < _positions.Count; i++)
            if (test(_positions[i]))
            {
                var c = _colors[i];
                _colors[i] = new Color(c.R * tint.R, c.G * tint.G, c.B * tint.B, c.A * tint.A);
            }
        return this;
    }

    /// <summary>The mesh, with one sub-mesh per slot (at least <paramref name="slots"/>; empty ones stay empty).</summary>
    public Mesh ToMesh(string name = "mesh", int slots = 0)
    {
        while (_subMeshes.Count < slots) _subMeshes.Add(new List<int>());
        var mesh = new Mesh(name);
        var subs = new List<int[]>(_subMeshes.Count);
        foreach (var s in _subMeshes) subs.Add(s.ToArray());
        mesh.Set(_positions.ToArray(), subs, _normals.ToArray(), _colors.ToArray(), _uvs.ToArray());
        return mesh;
    }

    public void Clear()
    {
        _positions.Clear(); _normals.Clear(); _colors.Clear(); _uvs.Clear();
        foreach (var s in _subMeshes) s.Clear();
        Transform = Matrix4x4.Identity;
        _saved.Clear();
        Slot = 0;
        Color = Color.White;
    }

    private int Raw(Vector3 p, Vector3 n, Color c, Vector2 uv)
    {
        _positions.Add(p); _normals.Add(n); _colors.Add(c); _uvs.Add(uv);
        return _positions.Count - 1;
    }

    internal static Vector3 SafeNormal(Vector3 v)
    {
        float len = v.Length();
        return len > 1e-12f ? v / len : Vector3.UnitY;
    }

    /// <summary>A rotation that turns +Y onto <paramref name="direction"/>.</summary>
    public static Quaternion RotationFromUp(Vector3 direction)
    {
        var d = SafeNormal(direction);
        float dot = Vector3.Dot(Vector3.UnitY, d);
        if (dot > 0.99999f) return Quaternion.Identity;
        if (dot < -0.99999f) return Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        var axis = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, d));
        return Quaternion.CreateFromAxisAngle(axis, MathF.Acos(dot));
    }
}

/// <summary>A part to merge: a mesh placed by a matrix, drawn with one material per sub-mesh.</summary>
public readonly record struct MeshPart(Mesh Mesh, Matrix4x4 Transform, IReadOnlyList<Material> Materials);

public sealed partial class MeshBuilder
{
    /// <summary>
    /// Merges parts into one mesh with one sub-mesh per distinct material (in order of first use), and
    /// returns the materials for a renderer in the same slot order. A sub-mesh without a material is dropped.
    /// </summary>
    public static (Mesh Mesh, Material[] Materials) Merge(IEnumerable<MeshPart> parts, string name = "merged")
    {
        var b = new MeshBuilder();
        var slots = new Dictionary<Material, int>();
        var order = new List<Material>();
        foreach (var part in parts)
        {
            var mesh = part.Mesh;
            b.Push(part.Transform);
            int baseIndex = b.VertexCount;
            for (int i = 0; i < mesh.Vertices.Length; i++)
                b.Vertex(mesh.Vertices[i], i < mesh.Normals.Length ? mesh.Normals[i] : Vector3.UnitY,
                    i < mesh.Uvs.Length ? mesh.Uvs[i] : default, i < mesh.Colors.Length ? mesh.Colors[i] : Color.White);
            for (int s = 0; s < mesh.SubMeshes.Count && s < part.Materials.Count; s++)
            {
                var mat = part.Materials[s];
                if (!slots.TryGetValue(mat, out int slot)) { slot = order.Count; slots[mat] = slot; order.Add(mat); }
                b.Slot = slot;
                var tris = mesh.SubMeshes[s];
                for (int t = 0; t + 2 < tris.Length; t += 3)
                    b.Triangle(baseIndex + tris[t], baseIndex + tris[t + 1], baseIndex + tris[t + 2]);
            }
            b.Pop();
        }
        return (b.ToMesh(name, order.Count), order.ToArray());
    }
}
