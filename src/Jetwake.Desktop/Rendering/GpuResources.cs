/*
 * Converts engine colours to raylib's and keeps engine meshes and textures on the GPU through two
 * caches. Get compares the version stored in an entry with the object's own, uploads when they
 * differ, and stamps the entry with the frame number. Touch stamps in the same way but never
 * uploads; it returns false when the current version is not there. Sweep unloads entries left
 * unstamped for too long, and UnloadAll empties a cache. The dictionaries find objects by
 * reference and keep them alive until their entry is removed. Uploading and unloading need
 * raylib's window and its graphics context.
 */
using System.Numerics;
using Jetwake.Platform;
using RL = Raylib_cs;

namespace Jetwake.Desktop.Rendering;

internal static class ColorConv
{
    public static RL.Color ToRl(Color c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    /// <summary>
    /// The tint is applied before the clamp, so a channel above 1 can be brought back into range:
    /// 1.5 tinted by 0.5 is 0.75, which gives 191.
    /// </summary>
    public static RL.Color ToRl(Color c, Color tint) =>
        new(ToByte(c.R * tint.R), ToByte(c.G * tint.G), ToByte(c.B * tint.B), ToByte(c.A * tint.A));

    /// <summary>
    /// Scales the alpha already there instead of replacing it: 128 with a = 0.5 becomes 64.
    /// </summary>
    public static RL.Color WithAlpha(RL.Color c, float a) => new(c.R, c.G, c.B, ToByte(c.A / 255f * a));

    /// <summary>
    /// Clamps, then rounds to the nearest step by adding a half before the cut: 0.5 gives 127.5 +
    /// 0.5 = 128.
    /// </summary>
    public static byte ToByte(float v) => (byte)(v <= 0f ? 0 : v >= 1f ? 255 : (int)(v * 255f + 0.5f));

    public static Vector3 Rgb(Color c) => new(c.R, c.G, c.B);
}

/// <summary>One platform mesh on the GPU: per sub-mesh, one or more chunks of at most 65,536 vertices.</summary>
internal sealed class GpuMesh
{
    /// <summary>
    /// Matches no mesh whose version is 0 or more, so a new entry is uploaded on its first Get.
    /// </summary>
    public int Version = -1;
    public int LastUsedFrame;
    /// <summary>
    /// The first index is the sub-mesh, the second its chunk. A sub-mesh without a usable triangle
    /// has an empty array, not null.
    /// </summary>
    public RL.Mesh[][] SubMeshes = Array.Empty<RL.Mesh[]>();

    /// <summary>
    /// Leaves an empty array behind, so a second call frees nothing twice and an entry whose next
    /// upload fails has no dead handles to draw.
    /// </summary>
    public void Unload()
    {
        for (int s = 0; s < SubMeshes.Length; s++)
            for (int c = 0; c < SubMeshes[s].Length; c++) RL.Raylib.UnloadMesh(SubMeshes[s][c]);
        SubMeshes = Array.Empty<RL.Mesh[]>();
    }
}

/// <summary>
/// Uploads meshes once per version. Indices on the GPU are 16-bit, so each sub-mesh is cut into chunks
/// whose vertices fit 65,536 slots. Meshes no frame has drawn for a while are let go.
/// </summary>
internal sealed unsafe class MeshCache
{
    /// <summary>
    /// A 16-bit index can name slots 0 to 65,535, which is this many vertices.
    /// </summary>
    public const int MaxChunkVertices = 65536;
    /// <summary>
    /// Both limits count frames. With Sweep called on every frame, an entry goes between 601 and
    /// 900 frames after its last use.
    /// </summary>
    private const int SweepEvery = 300;
    private const int KeepUnused = 600;

    private readonly Dictionary<Mesh, GpuMesh> _meshes = new(ReferenceEqualityComparer.Instance);
    private readonly List<Mesh> _sweepScratch = new();

    public int Count => _meshes.Count;

    /// <summary>On the GPU in its current version: marks it used this frame and says so; false for a mesh yet to upload.</summary>
    public bool Touch(Mesh mesh, int frame)
    {
        if (!_meshes.TryGetValue(mesh, out var gpu) || gpu.Version != mesh.Version) return false;
        gpu.LastUsedFrame = frame;
        return true;
    }

    /// <summary>
    /// If the upload throws, the exception leaves this call, but the entry stays with the current
    /// version and no chunks. Later calls then return it empty until the mesh's version changes.
    /// </summary>
    public GpuMesh Get(Mesh mesh, int frame)
    {
        if (!_meshes.TryGetValue(mesh, out var gpu))
        {
            gpu = new GpuMesh();
            _meshes[mesh] = gpu;
        }
        if (gpu.Version != mesh.Version)
        {
            // The version is taken first: a mesh whose data cannot be uploaded is not tried again every frame.
            gpu.Unload();
            gpu.Version = mesh.Version;
            gpu.SubMeshes = Upload(mesh);
        }
        gpu.LastUsedFrame = frame;
        return gpu;
    }

    public void Sweep(int frame)
    {
        // Works only on multiples of SweepEvery, so a caller that skips frame numbers may skip a
        // sweep.
        if (frame % SweepEvery != 0) return;
        _sweepScratch.Clear();
        // The keys are gathered first, so the dictionary is not changed while it is being walked.
        foreach (var pair in _meshes)
            if (frame - pair.Value.LastUsedFrame > KeepUnused) _sweepScratch.Add(pair.Key);
        for (int i = 0; i < _sweepScratch.Count; i++)
        {
            _meshes[_sweepScratch[i]].Unload();
            _meshes.Remove(_sweepScratch[i]);
        }
        _sweepScratch.Clear();
    }

    public void UnloadAll()
    {
        foreach (var pair in _meshes) pair.Value.Unload();
        _meshes.Clear();
    }

    // Scratch of the chunking, kept between uploads so a scene's meshes do not each make their own.
    // Sized for a full chunk up front: growing them while a scene opens would make large-object garbage.
    private int[] _map = NewMap(MaxChunkVertices);
    /// <summary>
    /// Slot to source vertex, the reverse of _map: for a vertex v in the current chunk,
    /// _used[_map[v]] is v.
    /// </summary>
    private readonly List<int> _used = new(MaxChunkVertices);
    private readonly List<ushort> _indices = new(MaxChunkVertices * 6);
    private readonly List<RL.Mesh> _chunks = new();

    /// <summary>Splits every sub-mesh into chunks (at upload time only).</summary>
    private RL.Mesh[][] Upload(Mesh mesh) => BuildChunks(mesh, upload: true);

    /// <summary>The chunking itself; without upload it only counts (for tests).</summary>
    internal RL.Mesh[][] BuildChunks(Mesh mesh, bool upload)
    {
        // Sub-meshes not reached yet are null here, which the clean-up in the catch block checks
        // for.
        var result = new RL.Mesh[mesh.SubMeshCount][];
        int vertexCount = mesh.Vertices.Length;
        // The map must hold -1 throughout between calls. A longer one than needed does no harm, so
        // it is replaced just when it is too short.
        if (_map.Length < vertexCount) _map = NewMap(vertexCount);
        var map = _map;
        var used = _used;
        var indices = _indices;
        var chunks = _chunks;
        used.Clear();
        indices.Clear();
        chunks.Clear();
        try
        {
            for (int s = 0; s < mesh.SubMeshCount; s++)
            {
                var tris = mesh.SubMeshes[s];
                // One or two indices left over at the end make no triangle and are ignored.
                for (int t = 0; t + 2 < tris.Length; t += 3)
                {
                    int a = tris[t], b = tris[t + 1], c = tris[t + 2];
                    // The cast turns a negative index into a huge one, so one comparison covers
                    // both ends. A triangle with a bad index is dropped whole.
                    if ((uint)a >= (uint)vertexCount || (uint)b >= (uint)vertexCount || (uint)c >= (uint)vertexCount) continue;
                    // Counts the vertices this triangle would add, each once: (7, 7, 9) with none
                    // of them mapped gives 1 + 0 + 1 = 2.
                    int fresh = (map[a] < 0 ? 1 : 0) + (map[b] < 0 && b != a ? 1 : 0) + (map[c] < 0 && c != a && c != b ? 1 : 0);
                    // Tested before anything is added, so a triangle is never split between
                    // chunks. With 65,535 slots used, one new vertex still fits, but two close the
                    // chunk.
                    if (used.Count + fresh > MaxChunkVertices)
                    {
                        chunks.Add(MakeChunk(mesh, used, indices, upload));
                        // Forgetting the slots makes a vertex shared with the closed chunk get a
                        // new one, and so a second copy, in the next chunk.
                        ResetMap(map, used);
                        indices.Clear();
                    }
                    indices.Add(Slot(map, used, a));
                    indices.Add(Slot(map, used, b));
                    indices.Add(Slot(map, used, c));
                }
                if (indices.Count > 0) chunks.Add(MakeChunk(mesh, used, indices, upload));
                ResetMap(map, used);
                indices.Clear();
                // The array is a copy, so the shared list can be emptied for the next sub-mesh.
                result[s] = chunks.ToArray();
                chunks.Clear();
            }
            return result;
        }
        catch
        {
            // Nothing half-made stays on the GPU.
            if (upload)
            {
                for (int i = 0; i < chunks.Count; i++) RL.Raylib.UnloadMesh(chunks[i]);
                for (int s = 0; s < result.Length; s++)
                    if (result[s] is { } done) for (int i = 0; i < done.Length; i++) RL.Raylib.UnloadMesh(done[i]);
            }
            throw;
        }
        finally
        {
            // After a success this is already done. After an exception it restores the map's -1
            // entries, without which the next mesh would find slots that belong to this one.
            ResetMap(map, used);
            indices.Clear();
            chunks.Clear();
        }
    }

    private static int[] NewMap(int n)
    {
        var map = new int[n];
        Array.Fill(map, -1);
        return map;
    }

    private static void ResetMap(int[] map, List<int> used)
    {
        // Resets just the entries in use, so the cost follows the chunk's size and not the map's.
        // The list has to be cleared last, as it says which entries those are.
        for (int i = 0; i < used.Count; i++) map[used[i]] = -1;
        used.Clear();
    }

    /// <summary>
    /// Gives a vertex its slot in the current chunk, taking the next free one at first sight. The
    /// cast loses nothing because BuildChunks closes a chunk before it passes 65,536 vertices.
    /// </summary>
    private static ushort Slot(int[] map, List<int> used, int v)
    {
        if (map[v] < 0)
        {
            map[v] = used.Count;
            used.Add(v);
        }
        return (ushort)map[v];
    }

    private static RL.Mesh MakeChunk(Mesh src, List<int> used, List<ushort> indices, bool upload)
    {
        var m = new RL.Mesh { VertexCount = used.Count, TriangleCount = indices.Count / 3 };
        if (!upload) return m;
        int n = used.Count;
        // Taken from raylib's own allocator because raylib frees it: through MemFree below, and
        // the index list through UnloadMesh.
        m.Vertices = (float*)RL.Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
        m.Normals = (float*)RL.Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
        m.TexCoords = (float*)RL.Raylib.MemAlloc((uint)(n * 2 * sizeof(float)));
        m.Colors = (byte*)RL.Raylib.MemAlloc((uint)(n * 4));
        m.Indices = (ushort*)RL.Raylib.MemAlloc((uint)(indices.Count * sizeof(ushort)));
        var verts = src.Vertices;
        var norms = src.Normals;
        var uvs = src.Uvs;
        var cols = src.Colors;
        for (int i = 0; i < n; i++)
        {
            int v = used[i];
            var p = verts[v];
            m.Vertices[i * 3] = p.X; m.Vertices[i * 3 + 1] = p.Y; m.Vertices[i * 3 + 2] = p.Z;
            // Normals, texture coordinates and colours may be shorter than the vertex list; the
            // vertices beyond them point up, sit at (0, 0) and are white.
            var nn = v < norms.Length ? norms[v] : Vector3.UnitY;
            m.Normals[i * 3] = nn.X; m.Normals[i * 3 + 1] = nn.Y; m.Normals[i * 3 + 2] = nn.Z;
            var uv = v < uvs.Length ? uvs[v] : Vector2.Zero;
            m.TexCoords[i * 2] = uv.X; m.TexCoords[i * 2 + 1] = uv.Y;
            var c = v < cols.Length ? cols[v] : Color.White;
            m.Colors[i * 4] = ColorConv.ToByte(c.R); m.Colors[i * 4 + 1] = ColorConv.ToByte(c.G);
            m.Colors[i * 4 + 2] = ColorConv.ToByte(c.B); m.Colors[i * 4 + 3] = ColorConv.ToByte(c.A);
        }
        for (int i = 0; i < indices.Count; i++) m.Indices[i] = indices[i];
        // Passed by reference because the upload writes its buffer ids into the struct; false asks
        // for buffers that are not meant to change.
        RL.Raylib.UploadMesh(ref m, false);
        // The GPU holds the vertices now; only the index list stays, because drawing tests for it.
        RL.Raylib.MemFree(m.Vertices); m.Vertices = null;
        // Each pointer is set to null once freed, because UnloadMesh frees the arrays a mesh still
        // points to.
        RL.Raylib.MemFree(m.Normals); m.Normals = null;
        RL.Raylib.MemFree(m.TexCoords); m.TexCoords = null;
        RL.Raylib.MemFree(m.Colors); m.Colors = null;
        return m;
    }
}

/// <summary>
/// Smooth and Repeat remember what the sampler was last told, so Get can follow a change of either
/// without a new version of the picture.
/// </summary>
internal sealed class GpuTexture
{
    public RL.Texture2D Texture;
    public int Version = -1;
    public int LastUsedFrame;
    public bool Smooth;
    public bool Repeat;
}

/// <summary>Uploads textures once per version; a texture of the same size is updated in place.</summary>
internal sealed unsafe class TextureCache
{
    private const int SweepEvery = 300;
    private const int KeepUnused = 600;

    private readonly Dictionary<Texture, GpuTexture> _textures = new(ReferenceEqualityComparer.Instance);
    private readonly List<Texture> _sweepScratch = new();
    /// <summary>
    /// Kept apart from _textures because opacity can be asked for a picture that was never
    /// uploaded.
    /// </summary>
    private readonly Dictionary<Texture, (int Version, bool Opaque)> _opacity = new(ReferenceEqualityComparer.Instance);

    /// <summary>On the GPU in its current version: marks it used this frame and says so.</summary>
    public bool Touch(Texture texture, int frame)
    {
        // Compares the version alone; a changed Smooth or Repeat reaches the GPU through Get.
        if (!_textures.TryGetValue(texture, out var gpu) || gpu.Version != texture.Version) return false;
        gpu.LastUsedFrame = frame;
        return true;
    }

    /// <summary>Every pixel fully opaque (looked at once per version of the picture).</summary>
    public bool IsOpaque(Texture texture)
    {
        if (_opacity.TryGetValue(texture, out var known) && known.Version == texture.Version) return known.Opaque;
        var px = texture.Pixels;
        bool opaque = true;
        // Pixels are four bytes with alpha last, hence the start at 3. The scan stops at the first
        // alpha below 255, and a picture without pixels counts as opaque.
        for (int i = 3; i < px.Length; i += 4)
            if (px[i] != 255) { opaque = false; break; }
        _opacity[texture] = (texture.Version, opaque);
        return opaque;
    }

    public RL.Texture2D Get(Texture texture, int frame)
    {
        if (!_textures.TryGetValue(texture, out var gpu))
        {
            gpu = new GpuTexture();
            _textures[texture] = gpu;
        }
        if (gpu.Version != texture.Version)
        {
            // Smooth square-sized pictures get smaller copies for drawing small, made on the CPU: the GPU's
            // own way costs a software rasteriser a program compiled for it the first time.
            bool mipmapped = texture.Smooth && IsPowerOfTwo(texture.Width) && IsPowerOfTwo(texture.Height);
            fixed (byte* pixels = texture.Pixels)
            {
                // UpdateTexture rewrites the top level alone and cannot change the size, so a
                // texture with smaller copies or another size is made anew. After an update in
                // place, handles given out earlier stay good.
                if (!mipmapped && gpu.Texture.Id != 0 && gpu.Texture.Mipmaps == 1 && gpu.Texture.Width == texture.Width && gpu.Texture.Height == texture.Height)
                {
                    RL.Raylib.UpdateTexture(gpu.Texture, pixels);
                }
                else
                {
                    if (gpu.Texture.Id != 0) RL.Raylib.UnloadTexture(gpu.Texture);
                    var image = new RL.Image
                    {
                        Data = pixels, Width = texture.Width, Height = texture.Height, Mipmaps = 1,
                        Format = RL.PixelFormat.UncompressedR8G8B8A8,
                    };
                    if (mipmapped)
                    {
                        // The image above only borrows the managed pixels, while building the
                        // smaller copies reallocates its data. The work is therefore done on a
                        // native copy, which is ours to free.
                        var copy = RL.Raylib.ImageCopy(image);
                        RL.Raylib.ImageMipmaps(&copy);
                        gpu.Texture = RL.Raylib.LoadTextureFromImage(copy);
                        RL.Raylib.UnloadImage(copy);
                    }
                    else
                    {
                        gpu.Texture = RL.Raylib.LoadTextureFromImage(image);
                    }
                    gpu.Smooth = !texture.Smooth; // forces the sampler set-up below
                }
            }
            if (mipmapped) RL.Raylib.SetTextureFilter(gpu.Texture, RL.TextureFilter.Trilinear);
            else RL.Raylib.SetTextureFilter(gpu.Texture, texture.Smooth ? RL.TextureFilter.Bilinear : RL.TextureFilter.Point);
            gpu.Smooth = texture.Smooth;
            gpu.Version = texture.Version;
            // Storing the opposite makes the next test fail on purpose, so the wrap mode is set
            // after each upload.
            gpu.Repeat = !texture.Repeat;
        }
        if (gpu.Repeat != texture.Repeat)
        {
            RL.Raylib.SetTextureWrap(gpu.Texture, texture.Repeat ? RL.TextureWrap.Repeat : RL.TextureWrap.Clamp);
            gpu.Repeat = texture.Repeat;
        }
        // The upload above leaves these equal, so this runs when Smooth changed without a new
        // version.
        if (gpu.Smooth != texture.Smooth)
        {
            RL.Raylib.SetTextureFilter(gpu.Texture, texture.Smooth ? RL.TextureFilter.Bilinear : RL.TextureFilter.Point);
            gpu.Smooth = texture.Smooth;
        }
        gpu.LastUsedFrame = frame;
        return gpu.Texture;
    }

    /// <summary>
    /// A power of two has a single bit set: 64 &amp; 63 is 0, but 48 &amp; 47 is 32. The first test
    /// keeps out 0, which would pass the second.
    /// </summary>
    private static bool IsPowerOfTwo(int v) => v > 0 && (v & (v - 1)) == 0;

    public void Sweep(int frame)
    {
        if (frame % SweepEvery != 0) return;
        _sweepScratch.Clear();
        // Drops what is known about pictures not on the GPU. A picture unloaded further down loses
        // its record at the next sweep; the cost is just another scan if it is asked for again.
        foreach (var pair in _opacity)
            if (!_textures.ContainsKey(pair.Key)) _sweepScratch.Add(pair.Key);
        for (int i = 0; i < _sweepScratch.Count; i++) _opacity.Remove(_sweepScratch[i]);
        _sweepScratch.Clear();
        foreach (var pair in _textures)
            if (frame - pair.Value.LastUsedFrame > KeepUnused) _sweepScratch.Add(pair.Key);
        for (int i = 0; i < _sweepScratch.Count; i++)
        {
            RL.Raylib.UnloadTexture(_textures[_sweepScratch[i]].Texture);
            _textures.Remove(_sweepScratch[i]);
        }
        _sweepScratch.Clear();
    }

    public void UnloadAll()
    {
        foreach (var pair in _textures) RL.Raylib.UnloadTexture(pair.Value.Texture);
        _textures.Clear();
        _opacity.Clear();
    }
}
