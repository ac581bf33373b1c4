/*
 * Keeps drawing calls in order as flat DrawCommand records, read back through Commands, Vertices
 * and TextBytes. A drawing method appends a record with Add and fills just the fields its op
 * needs; quad corners and text bytes go to two side arrays, which the record points into with
 * Start and Count. A run of quads is BeginQuads, then Vertex for each corner, then EndQuads, which
 * writes the run's length. Clear rewinds the counters and keeps the arrays, so what was read from
 * the list earlier holds only until it is cleared and filled again.
 */
using System.Numerics;
using RL = Raylib_cs;

namespace Jetwake.Desktop.Rendering;

/// <summary>
/// The op decides how a record is read, because fields are shared: A is the near plane for
/// ClipPlanes, the radius for Circle, the rotation for TexturePro and the font size for Text. A new
/// op needs its field use agreed between the method that records it and the code that reads it.
/// </summary>
internal enum DrawOp : byte
{
    Clear, BeginMode3D, EndMode3D, ClipPlanes, Backface, DepthMask, Flush, GlFlush,
    Uniform, Mesh, Quads, TargetBegin, TargetEnd, Billboard, PushMatrix, PopMatrix,
    Rect, Gradient, Rounded, RoundedLines, Circle, TexturePro, Text,
}

/// <summary>One call the renderer made to the drawing library, with everything it passed.</summary>
internal struct DrawCommand
{
    public DrawOp Op;
    public bool On;
    public RL.Color Color;
    /// <summary>
    /// A copy of the struct alone: its pointers and GPU ids still belong to whoever loaded the
    /// mesh, so the record is usable only while that mesh stays loaded.
    /// </summary>
    public RL.Mesh Mesh;
    public int Triangles;
    public RL.Shader Shader;
    public RL.Texture2D Texture;
    public Matrix4x4 Transform;
    public RL.Camera3D Camera;
    public RL.RenderTexture2D Target;
    public RL.Font Font;
    public RL.Rectangle Src, Dst;
    /// <summary>
    /// Holds a uniform's value, a position, a centre, an origin or a gradient's bottom colour,
    /// depending on the op.
    /// </summary>
    public Vector4 Value;
    public int Location;
    public RL.ShaderUniformDataType UniformType;
    public float A, B, C;
    /// <summary>
    /// For Quads, the first vertex and the number of vertices; for Text, a byte offset and a length
    /// without the closing zero. The rounded shapes use Count for their segments.
    /// </summary>
    public int Start, Count;
    public string? Name;
}

/// <summary>A vertex of an immediate-mode quad (the sky's grid, the spray).</summary>
internal struct QuadVertex
{
    public Vector3 Position;
    public Vector2 Uv;
    public RL.Color Color;
}

/// <summary>
/// The drawing calls of one frame, as the renderer made them (meshes with their shader, colour, texture and
/// transform; uniforms; immediate-mode quads; texts; pictures; shapes; state changes). Recording is off
/// unless a benchmark sets a list on the renderer; it lets the same picture be drawn again straight through
/// the drawing library, to see what the renderer itself adds.
/// </summary>
internal sealed unsafe class DrawList
{
    private DrawCommand[] _commands = new DrawCommand[1024];
    private QuadVertex[] _vertices = new QuadVertex[8192];
    private byte[] _text = new byte[16384];
    private int _textLength;

    public int Count { get; private set; }
    public int VertexCount { get; private set; }
    /// <summary>
    /// A view of the current array. When Add has to grow, it moves to a new array and a span taken
    /// before keeps showing the old one.
    /// </summary>
    public ReadOnlySpan<DrawCommand> Commands => _commands.AsSpan(0, Count);
    public ReadOnlySpan<QuadVertex> Vertices => _vertices.AsSpan(0, VertexCount);
    /// <summary>
    /// The whole buffer, including unused or stale bytes past the last text; find a text by its
    /// record's Start and Count.
    /// </summary>
    public byte[] TextBytes => _text;

    public void Clear()
    {
        Count = 0;
        VertexCount = 0;
        _textLength = 0;
    }

    /// <summary>
    /// The returned reference points into the array, so fill it before the next Add: a resize would
    /// leave it pointing at the abandoned array.
    /// </summary>
    private ref DrawCommand Add(DrawOp op)
    {
        if (Count == _commands.Length) Array.Resize(ref _commands, _commands.Length * 2);
        ref var c = ref _commands[Count++];
        // After Clear the slots are used again, and the recording methods leave unset what they
        // don't need, so an earlier record's fields must be wiped here.
        c = default;
        c.Op = op;
        return ref c;
    }

    public void ClearBackground(RL.Color color) => Add(DrawOp.Clear).Color = color;

    public void BeginMode3D(RL.Camera3D camera) => Add(DrawOp.BeginMode3D).Camera = camera;

    public void EndMode3D() => Add(DrawOp.EndMode3D);

    public void ClipPlanes(double near, double far)
    {
        ref var c = ref Add(DrawOp.ClipPlanes);
        c.A = (float)near;
        c.B = (float)far;
    }

    public void Backface(bool on) => Add(DrawOp.Backface).On = on;

    public void DepthMask(bool on) => Add(DrawOp.DepthMask).On = on;

    public void Flush() => Add(DrawOp.Flush);

    public void GlFlush() => Add(DrawOp.GlFlush);

    public void Uniform(RL.Shader shader, int location, RL.ShaderUniformDataType type, Vector4 value)
    {
        ref var c = ref Add(DrawOp.Uniform);
        c.Shader = shader;
        c.Location = location;
        c.UniformType = type;
        c.Value = value;
    }

    public void Mesh(RL.Mesh mesh, RL.Shader shader, RL.Color color, RL.Texture2D texture, Matrix4x4 transform, string? name = null)
    {
        ref var c = ref Add(DrawOp.Mesh);
        c.Name = name;
        c.Mesh = mesh;
        c.Triangles = mesh.TriangleCount;
        c.Shader = shader;
        c.Color = color;
        c.Texture = texture;
        c.Transform = transform;
    }

    /// <summary>Starts a run of quads (four vertices each) with a texture (0: the batch's default); 2D or 3D.</summary>
    public void BeginQuads(uint textureId, bool flat, int reserve)
    {
        ref var c = ref Add(DrawOp.Quads);
        // Just the id is known here; the texture's size and format stay zero.
        c.Texture.Id = textureId;
        c.On = flat;
        c.Start = VertexCount;
        // Location is borrowed for the number of vertices the caller reserves in the batch.
        c.Location = reserve;
    }

    public void Vertex(Vector3 position, Vector2 uv, RL.Color color)
    {
        if (VertexCount == _vertices.Length) Array.Resize(ref _vertices, _vertices.Length * 2);
        _vertices[VertexCount++] = new QuadVertex { Position = position, Uv = uv, Color = color };
    }

    public void EndQuads()
    {
        // Searches backwards because other records, such as PushMatrix, may have been added since
        // the run began. With Start at 8 and VertexCount at 20 the run gets 12 vertices, three
        // quads. Runs cannot nest, since the latest Quads record is the one closed.
        for (int i = Count - 1; i >= 0; i--)
        {
            if (_commands[i].Op != DrawOp.Quads) continue;
            _commands[i].Count = VertexCount - _commands[i].Start;
            return;
        }
    }

    /// <summary>A transform for the vertices that follow (column-major, as the library takes it), until <see cref="PopMatrix"/>.</summary>
    public void PushMatrix(float* columnMajor)
    {
        ref var c = ref Add(DrawOp.PushMatrix);
        // The floats are stored in memory order, so each column of the input fills a row here. A
        // translation in elements 12 to 14 lands in M41 to M43, where System.Numerics keeps it.
        c.Transform = new Matrix4x4(
            columnMajor[0], columnMajor[1], columnMajor[2], columnMajor[3],
            columnMajor[4], columnMajor[5], columnMajor[6], columnMajor[7],
            columnMajor[8], columnMajor[9], columnMajor[10], columnMajor[11],
            columnMajor[12], columnMajor[13], columnMajor[14], columnMajor[15]);
    }

    public void PopMatrix() => Add(DrawOp.PopMatrix);

    public void BeginTarget(RL.RenderTexture2D target) => Add(DrawOp.TargetBegin).Target = target;

    public void EndTarget() => Add(DrawOp.TargetEnd);

    public void Billboard(RL.Camera3D camera, RL.Texture2D texture, RL.Rectangle source, Vector3 position, Vector3 up, Vector2 size, Vector2 origin, float rotation, RL.Color tint)
    {
        ref var c = ref Add(DrawOp.Billboard);
        c.Camera = camera;
        c.Texture = texture;
        c.Src = source;
        c.Value = new Vector4(position, 0);
        // There is no field for an up vector, so Dst carries it, and M11 and M12 carry the origin.
        // A reader has to unpack them the same way.
        c.Dst = new RL.Rectangle(up.X, up.Y, up.Z, 0);
        c.A = size.X; c.B = size.Y;
        c.Transform.M11 = origin.X; c.Transform.M12 = origin.Y;
        c.C = rotation;
        c.Color = tint;
    }

    public void Rect(RL.Rectangle rect, RL.Color color)
    {
        ref var c = ref Add(DrawOp.Rect);
        c.Dst = rect;
        c.Color = color;
    }

    public void Gradient(int width, int height, RL.Color top, RL.Color bottom)
    {
        ref var c = ref Add(DrawOp.Gradient);
        c.Dst = new RL.Rectangle(0, 0, width, height);
        c.Color = top;
        // The channels stay in the byte range, 0 to 255, and are not scaled to 0 to 1.
        c.Value = new Vector4(bottom.R, bottom.G, bottom.B, bottom.A);
    }

    public void Rounded(RL.Rectangle rect, float roundness, int segments, RL.Color color)
    {
        ref var c = ref Add(DrawOp.Rounded);
        c.Dst = rect;
        c.A = roundness;
        c.Count = segments;
        c.Color = color;
    }

    public void RoundedLines(RL.Rectangle rect, float roundness, int segments, float thick, RL.Color color)
    {
        ref var c = ref Add(DrawOp.RoundedLines);
        c.Dst = rect;
        c.A = roundness;
        c.Count = segments;
        c.B = thick;
        c.Color = color;
    }

    public void Circle(Vector2 center, float radius, RL.Color color)
    {
        ref var c = ref Add(DrawOp.Circle);
        c.Value = new Vector4(center, 0, 0);
        c.A = radius;
        c.Color = color;
    }

    public void TexturePro(RL.Texture2D texture, RL.Rectangle source, RL.Rectangle dest, Vector2 origin, float rotation, RL.Color tint)
    {
        ref var c = ref Add(DrawOp.TexturePro);
        c.Texture = texture;
        c.Src = source;
        c.Dst = dest;
        c.Value = new Vector4(origin, 0, 0);
        c.A = rotation;
        c.Color = tint;
    }

    /// <summary>A text as the library draws it: zero-terminated UTF-8, a font, a position, a size and spacing.</summary>
    public void Text(RL.Font font, byte* utf8, Vector2 position, float size, float spacing, RL.Color tint)
    {
        int n = 0;
        while (utf8[n] != 0) n++;
        // Doubling may not be enough for one long text, hence the larger of the two. With 16,380
        // bytes used, a 20-byte text needs 16,401 and the buffer grows to 32,768; a 40,000-byte
        // text needs 56,381 and gets exactly that.
        if (_textLength + n + 1 > _text.Length) Array.Resize(ref _text, Math.Max(_text.Length * 2, _textLength + n + 1));
        // The closing zero is copied too, so the stored text can be passed on as a C string, and
        // the caller's pointer is not needed after this call.
        new ReadOnlySpan<byte>(utf8, n + 1).CopyTo(_text.AsSpan(_textLength));
        ref var c = ref Add(DrawOp.Text);
        c.Font = font;
        // An offset rather than a pointer, because a later text may move the buffer. _textLength
        // is advanced last so that it still marks this text's start here.
        c.Start = _textLength;
        c.Count = n;
        c.Value = new Vector4(position, 0, 0);
        c.A = size;
        c.B = spacing;
        c.Color = tint;
        _textLength += n + 1;
    }
}
