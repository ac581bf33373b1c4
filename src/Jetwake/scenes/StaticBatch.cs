using System.Numerics;
using Jetwake.Platform;

namespace Jetwake;

/// <summary>
/// Merges the still scenery of a course (islands, rocks, buoys, piers) into a few meshes, one per material
/// and patch of water, so a frame draws dozens of meshes instead of hundreds and distant patches are culled.
/// A piece may come in two models, a detailed one for a patch near the camera and a plainer one for a patch
/// beyond <see cref="DetailDistance"/> (or nothing there); the patch's two meshes stand at its centre and
/// exactly one of them is drawn.
/// </summary>
internal sealed class StaticBatch
{
    private const int MaxVertices = 60000; // the window's meshes use 16-bit indices

    /// <summary>From the patch's centre to the camera, metres: nearer, the detailed models are drawn; from here on, the plain ones.</summary>
    public const float DetailDistance = 320f;

    private enum Layer { Always, Near, Far }

    private readonly float _cell;
    private readonly Dictionary<(Material material, int cx, int cz, Layer layer), List<Mesh.CombineEntry>> _groups = new();
    private readonly List<(Material material, int cx, int cz, Layer layer)> _order = new();

    private readonly bool _closed;

    /// <param name="cell">The side of a patch, metres: a patch is culled as a whole.</param>
    /// <param name="closed">Every piece is a closed solid: its merged meshes are drawn without the faces turned away.</param>
    public StaticBatch(float cell = 320f, bool closed = false)
    {
        _cell = cell;
        _closed = closed;
    }

    private static readonly Dictionary<Material, Material> ClosedTwins = new(ReferenceEqualityComparer.Instance);

    /// <summary>The same look as <paramref name="m"/>, marked closed (one twin per material).</summary>
    private static Material ClosedTwin(Material m)
    {
        lock (ClosedTwins)
        {
            if (!ClosedTwins.TryGetValue(m, out var twin))
                ClosedTwins[m] = twin = new Material(m.Name, m.Color, m.Texture, m.Kind) { Gloss = m.Gloss, Closed = true };
            return twin;
        }
    }

    public int Count { get; private set; }

    public void Add(Mesh mesh, Matrix4x4 world, Material material) => Add(mesh, world, material, Layer.Always);

    /// <summary>
    /// Adds a piece drawn as <paramref name="mesh"/> while its patch is near the camera and as
    /// <paramref name="far"/> beyond (not at all there when it is null).
    /// </summary>
    public void AddWithDetail(Mesh mesh, Mesh? far, Matrix4x4 world, Material material)
    {
        Add(mesh, world, material, Layer.Near);
        if (far is not null) Add(far, world, material, Layer.Far);
    }

    private void Add(Mesh mesh, Matrix4x4 world, Material material, Layer layer)
    {
        var key = (material, (int)MathF.Floor(world.Translation.X / _cell), (int)MathF.Floor(world.Translation.Z / _cell), layer);
        if (!_groups.TryGetValue(key, out var list))
        {
            _groups[key] = list = new List<Mesh.CombineEntry>();
            _order.Add(key);
        }
        list.Add(new Mesh.CombineEntry { Mesh = mesh, Transform = world });
        Count++;
    }

    /// <summary>Adds a piece at a position, turned and scaled.</summary>
    public void Add(Mesh mesh, Vector3 position, float yawDegrees, Vector3 scale, Material material) =>
        Add(mesh, Matrix4x4.CreateScale(scale) * Matrix4x4.CreateRotationY(yawDegrees * MathUtil.Deg2Rad) * Matrix4x4.CreateTranslation(position), material);

    /// <summary>Makes the merged meshes as children of <paramref name="parent"/>.</summary>
    public void Build(Scene scene, SceneObject parent, string name)
    {
        int n = 0;
        foreach (var key in _order)
        {
            var entries = _groups[key];
            // A patch with two models stands at the patch's centre, so its near and far meshes switch at once.
            var centre = key.layer == Layer.Always ? Vector3.Zero : new Vector3((key.cx + 0.5f) * _cell, 0, (key.cz + 0.5f) * _cell);
            var toLocal = Matrix4x4.CreateTranslation(-centre);
            var chunk = new List<Mesh.CombineEntry>();
            int vertices = 0;
            for (int i = 0; i <= entries.Count; i++)
            {
                bool flush = i == entries.Count || vertices + entries[i].Mesh.Vertices.Length > MaxVertices;
                if (flush && chunk.Count > 0)
                {
                    var mesh = new Mesh($"{name} {n}");
                    mesh.CombineMeshes(chunk);
                    var o = scene.Create($"{name} {n++}", parent);
                    o.Transform.Position = centre;
                    var renderer = o.Add(new MeshRenderer { Mesh = mesh, Materials = new[] { _closed ? ClosedTwin(key.material) : key.material } });
                    if (key.layer == Layer.Near) renderer.FarDistance = DetailDistance;
                    if (key.layer == Layer.Far) renderer.NearDistance = DetailDistance;
                    chunk.Clear();
                    vertices = 0;
                }
                if (i == entries.Count) break;
                var e = entries[i];
                if (key.layer != Layer.Always) e.Transform *= toLocal;
                chunk.Add(e);
                vertices += e.Mesh.Vertices.Length;
            }
        }
        _groups.Clear();
        _order.Clear();
    }
}
