using System.Numerics;

namespace Jetwake.Platform;

/// <summary>An axis-aligned box.</summary>
public readonly record struct Bounds(Vector3 Min, Vector3 Max)
{
    public Vector3 Center => (Min + Max) * 0.5f;
    public Vector3 Size => Max - Min;
}

/// <summary>
/// A mesh: positions, normals, vertex colours and texture coordinates, with one index list per sub-mesh;
/// each sub-mesh draws with the material in the same slot of its renderer.
/// </summary>
public sealed class Mesh
{
    private static int _nextId;

    public Mesh(string name = "mesh") { Name = name; Id = Interlocked.Increment(ref _nextId); }

    public string Name { get; set; }
    public int Id { get; }

    /// <summary>Raised on every change, so a renderer knows to upload the mesh again.</summary>
    public int Version { get; private set; }

    public Vector3[] Vertices { get; private set; } = Array.Empty<Vector3>();
    public Vector3[] Normals { get; private set; } = Array.Empty<Vector3>();
    public Color[] Colors { get; private set; } = Array.Empty<Color>();
    public Vector2[] Uvs { get; private set; } = Array.Empty<Vector2>();
    public List<int[]> SubMeshes { get; } = new();
    public Bounds Bounds { get; private set; }
    public int SubMeshCount => SubMeshes.Count;

    public int TriangleCount
    {
        get
        {
            int n = 0;
            foreach (var s in SubMeshes) n += s.Length / 3;
            return n;
        }
    }

    /// <summary>Sets all data at once. Missing normals are computed; missing colours are white.</summary>
    public void Set(Vector3[] vertices, IEnumerable<int[]> subMeshes, Vector3[]? normals = null, Color[]? colors = null, Vector2[]? uvs = null)
    {
        Vertices = vertices;
        SubMeshes.Clear();
        SubMeshes.AddRange(subMeshes);
        Colors = colors ?? Enumerable.Repeat(Color.White, vertices.Length).ToArray();
        Uvs = uvs ?? new Vector2[vertices.Length];
        Normals = normals ?? ComputeNormals(vertices, SubMeshes);
        RecalculateBounds();
        Version++;
    }

    public void Clear()
    {
        Vertices = Array.Empty<Vector3>();
        Normals = Array.Empty<Vector3>();
        Colors = Array.Empty<Color>();
        Uvs = Array.Empty<Vector2>();
        SubMeshes.Clear();
        Bounds = default;
        Version++;
    }

    public void RecalculateBounds()
    {
        if (Vertices.Length == 0) { Bounds = default; return; }
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var v in Vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        Bounds = new Bounds(min, max);
    }

    public static Vector3[] ComputeNormals(Vector3[] vertices, List<int[]> subMeshes)
    {
        var n = new Vector3[vertices.Length];
        foreach (var tris in subMeshes)
            for (int i = 0; i + 2 < tris.Length; i += 3)
            {
                var a = vertices[tris[i]]; var b = vertices[tris[i + 1]]; var c = vertices[tris[i + 2]];
                var f = Vector3.Cross(b - a, c - a);
                n[tris[i]] += f; n[tris[i + 1]] += f; n[tris[i + 2]] += f;
            }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 0 ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        return n;
    }

    public struct CombineEntry
    {
        public Mesh Mesh;
        public Matrix4x4 Transform;
    }

    /// <summary>Combines entries into this mesh, each transformed by its matrix; all sub-meshes merge into one.</summary>
    public void CombineMeshes(IReadOnlyList<CombineEntry> entries)
    {
        int count = 0;
        foreach (var e in entries) count += e.Mesh.Vertices.Length;
        var verts = new Vector3[count];
        var norms = new Vector3[count];
        var cols = new Color[count];
        var uvs = new Vector2[count];
        var tris = new List<int>();
        int offset = 0;
        foreach (var e in entries)
        {
            var m = e.Mesh;
            for (int i = 0; i < m.Vertices.Length; i++)
            {
                verts[offset + i] = Vector3.Transform(m.Vertices[i], e.Transform);
                norms[offset + i] = i < m.Normals.Length ? Vector3.Normalize(Vector3.TransformNormal(m.Normals[i], e.Transform)) : Vector3.UnitY;
                cols[offset + i] = i < m.Colors.Length ? m.Colors[i] : Color.White;
                uvs[offset + i] = i < m.Uvs.Length ? m.Uvs[i] : default;
            }
            foreach (var sub in m.SubMeshes)
                foreach (var idx in sub) tris.Add(idx + offset);
            offset += m.Vertices.Length;
        }
        Set(verts, new[] { tris.ToArray() }, norms, cols, uvs);
    }
}

/// <summary>An RGBA8 picture.</summary>
public sealed class Texture
{
    private static int _nextId;

    public Texture(int width, int height, byte[]? rgba = null, string name = "texture")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width));
        Width = width;
        Height = height;
        Pixels = rgba ?? new byte[width * height * 4];
        if (Pixels.Length != width * height * 4) throw new ArgumentException("pixel buffer does not match the size");
        Name = name;
        Id = Interlocked.Increment(ref _nextId);
    }

    public string Name { get; set; }
    public int Id { get; }
    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }
    public int Version { get; private set; }

    /// <summary>Draw smoothly (true) or with hard pixels.</summary>
    public bool Smooth { get; set; } = true;

    public bool Repeat { get; set; }

    public void MarkChanged() => Version++;

    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        int i = (y * Width + x) * 4;
        Pixels[i] = ToByte(c.R); Pixels[i + 1] = ToByte(c.G); Pixels[i + 2] = ToByte(c.B); Pixels[i + 3] = ToByte(c.A);
    }

    public Color GetPixel(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return new Color(Pixels[i] / 255f, Pixels[i + 1] / 255f, Pixels[i + 2] / 255f, Pixels[i + 3] / 255f);
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}

/// <summary>A picture for UI images: a texture, whole.</summary>
public sealed class Sprite
{
    public Sprite(Texture texture, string? name = null) { Texture = texture; Name = name ?? texture.Name; }
    public Texture Texture { get; }
    public string Name { get; }
    public override string ToString() => Name;
}

public enum MaterialKind
{
    /// <summary>Lit by the sun and ambient, fogged.</summary>
    Lit,
    /// <summary>Its own colour, fogged (lamps, sky props).</summary>
    Unlit,
    /// <summary>The animated water surface.</summary>
    Water,
}

/// <summary>How a surface looks: a colour, an optional texture, a shading kind.</summary>
public sealed class Material
{
    public Material(string name, Color color, Texture? texture = null, MaterialKind kind = MaterialKind.Lit)
    {
        Name = name; Color = color; Texture = texture; Kind = kind;
    }

    public string Name { get; set; }
    public Color Color { get; set; }
    public Texture? Texture { get; set; }
    public MaterialKind Kind { get; set; }

    /// <summary>0 matte .. 1 shiny: the strength of the sun's highlight.</summary>
    public float Gloss { get; set; } = 0.2f;

    public bool Transparent => Color.A < 0.999f;

    /// <summary>
    /// The surfaces drawn with it are closed (no face is ever seen from behind), so the drawing may skip
    /// the faces turned away from the eye.
    /// </summary>
    public bool Closed { get; set; }

    public override string ToString() => Name;
}

/// <summary>Draws a mesh with one material per sub-mesh: the object's mesh holder.</summary>
public sealed class MeshRenderer : ToggleableComponent
{
    private Material[] _materials = Array.Empty<Material>();

    public Mesh? Mesh;
    public bool CastsShadow = true;

    /// <summary>
    /// Drawn only while the camera is at least <see cref="NearDistance"/> and less than
    /// <see cref="FarDistance"/> metres from the object's position: a detailed model near, a plainer one
    /// beyond, both at the same position, so exactly one of them is drawn.
    /// </summary>
    public float NearDistance;

    /// <inheritdoc cref="NearDistance"/>
    public float FarDistance = float.PositiveInfinity;

    /// <summary>A copy of the material list; assign a list to change it.</summary>
    public Material[] Materials
    {
        get => (Material[])_materials.Clone();
        set => _materials = (Material[])value.Clone();
    }

    /// <summary>The list itself, for the renderer (no copy).</summary>
    public IReadOnlyList<Material> SharedMaterials => _materials;

    public Material? Material
    {
        get => _materials.Length > 0 ? _materials[0] : null;
        set => _materials = value is null ? Array.Empty<Material>() : new[] { value };
    }

    internal override void OnAwakened() => Engine.Current.Registry.MeshRenderers.Add(this);
}

/// <summary>A camera; the enabled one of highest depth draws the 3D view.</summary>
public sealed class Camera : ToggleableComponent
{
    public float FieldOfView = 60f;
    public float Near = 0.3f;
    public float Far = 2000f;
    public float Depth;

    internal override void OnAwakened() => Engine.Current.Registry.Cameras.Add(this);

    /// <summary>The camera that draws now, or null (then only the sky is drawn).</summary>
    public static Camera? Main => Engine.Current.Registry.MainCamera();
}

/// <summary>A cheap particle effect (wake, spray), simulated and drawn as billboards by the renderer.</summary>
public sealed class ParticleEffect : ToggleableComponent
{
    public float Rate = 30f;
    public float Lifetime = 1.2f;
    public float StartSize = 0.6f;
    public float EndSize = 2.0f;
    public Color StartColor = new(1, 1, 1, 0.8f);
    public Color EndColor = new(1, 1, 1, 0f);
    public Vector3 LocalVelocity = new(0, 1.5f, 2f);
    public float Spread = 1f;
    public float Gravity = 3f;
    public int MaxParticles = 96;

    internal override void OnAwakened() => Engine.Current.Registry.Particles.Add(this);
}

/// <summary>The components the renderer draws, kept in lists so a frame walks no scene tree.</summary>
public sealed class ComponentRegistry
{
    public List<MeshRenderer> MeshRenderers { get; } = new();
    public List<Camera> Cameras { get; } = new();
    public List<ParticleEffect> Particles { get; } = new();

    public Camera? MainCamera()
    {
        Camera? best = null;
        for (int i = 0; i < Cameras.Count; i++)
        {
            var c = Cameras[i];
            if (!c.IsActiveAndEnabled || !c.Owner.Scene.IsLoaded) continue;
            if (best is null || c.Depth >= best.Depth) best = c;
        }
        return best;
    }

    internal void Compact()
    {
        MeshRenderers.RemoveAll(static c => c.IsDestroyed);
        Cameras.RemoveAll(static c => c.IsDestroyed);
        Particles.RemoveAll(static c => c.IsDestroyed);
    }
}
