using System.Numerics;
using Jetwake.Platform;
using RL = Raylib_cs;

namespace Jetwake.Desktop.Rendering;

/// <summary>
/// The sky behind the 3D view: a gradient by the elevation of the view ray, worked out at the corners of a
/// coarse screen grid and blended between them, with a soft sun where it is in view. No per-pixel program:
/// on a software rasteriser the sky would otherwise cost as much as the water.
/// </summary>
internal sealed class SkyPainter
{
    private const int Columns = 8;
    private const int Rows = 36;

    private readonly RL.Color[] _colors = new RL.Color[(Columns + 1) * (Rows + 1)];
    private readonly bool[] _covered = new bool[(Columns + 1) * (Rows + 1)];

    /// <summary>
    /// A level water surface that hides the sky wherever a view ray meets it: below <see cref="Level"/>,
    /// inside the rectangle, nearer than <see cref="MaxDepth"/> along the view. A cell of the grid whose four
    /// corners' rays all meet it is hidden whole (the rectangle and the depth limit are convex on the plane)
    /// and is not painted.
    /// </summary>
    public struct Cover
    {
        public bool On;
        public Vector3 Eye, Forward;
        public float Level, MaxDepth, MinX, MaxX, MinZ, MaxZ;

        public readonly bool Hides(Vector3 dir)
        {
            if (!On || dir.Y > -1e-4f) return false;
            float t = (Eye.Y - Level) / -dir.Y;
            if (t * Vector3.Dot(dir, Forward) > MaxDepth) return false;
            float x = Eye.X + dir.X * t, z = Eye.Z + dir.Z * t;
            return x > MinX && x < MaxX && z > MinZ && z < MaxZ;
        }
    }

    /// <summary>When set, the drawing calls are also written here.</summary>
    public DrawList? Recorder;

    public static Vector3 SkyColor(SceneEnvironment env, Vector3 dir, Vector3 towardSun)
    {
        var top = ColorConv.Rgb(env.SkyTop);
        var horizon = ColorConv.Rgb(env.SkyHorizon);
        float e = dir.Y;
        var c = e > 0
            ? Vector3.Lerp(horizon, top, MathF.Pow(MathF.Min(e, 1f), 0.55f))
            : Vector3.Lerp(horizon, ColorConv.Rgb(env.FogColor), MathUtil.Clamp01(-e * 8f));
        // A wide glow round the sun.
        float s = MathF.Max(0f, Vector3.Dot(dir, towardSun));
        float s2 = s * s, s4 = s2 * s2, s8 = s4 * s4;
        return c + ColorConv.Rgb(env.SunColor) * (s8 * s4 * 0.18f);
    }

    /// <summary>Fills the screen with the sky seen through a camera with these axes and half-angle tangents.</summary>
    public void Draw(SceneEnvironment env, Vector3 right, Vector3 up, Vector3 forward, float tanX, float tanY,
        int width, int height, Vector3 towardSun, RL.Texture2D sunTexture, Cover cover = default)
    {
        for (int r = 0; r <= Rows; r++)
        {
            float ndcY = 1f - 2f * r / Rows;
            for (int c = 0; c <= Columns; c++)
            {
                float ndcX = -1f + 2f * c / Columns;
                var d = Vector3.Normalize(forward + right * (ndcX * tanX) + up * (ndcY * tanY));
                var col = SkyColor(env, d, towardSun);
                _colors[r * (Columns + 1) + c] = new RL.Color(ColorConv.ToByte(col.X), ColorConv.ToByte(col.Y), ColorConv.ToByte(col.Z), (byte)255);
                _covered[r * (Columns + 1) + c] = cover.Hides(d);
            }
        }
        float cw = width / (float)Columns, rh = height / (float)Rows;
        RL.Rlgl.CheckRenderBatchLimit(Columns * Rows * 4);
        RL.Rlgl.Begin(RL.DrawMode.Quads);
        Recorder?.BeginQuads(0, flat: true, Columns * Rows * 4);
        for (int r = 0; r < Rows; r++)
            for (int c = 0; c < Columns; c++)
            {
                int i00 = r * (Columns + 1) + c, i10 = i00 + Columns + 1;
                if (_covered[i00] && _covered[i00 + 1] && _covered[i10] && _covered[i10 + 1]) continue;
                float x0 = c * cw, x1 = (c + 1) * cw, y0 = r * rh, y1 = (r + 1) * rh;
                Corner(_colors[r * (Columns + 1) + c], x0, y0);
                Corner(_colors[(r + 1) * (Columns + 1) + c], x0, y1);
                Corner(_colors[(r + 1) * (Columns + 1) + c + 1], x1, y1);
                Corner(_colors[r * (Columns + 1) + c + 1], x1, y0);
            }
        RL.Rlgl.End();
        Recorder?.EndQuads();

        // The sun's disc, where it is in front of the camera.
        float ahead = Vector3.Dot(towardSun, forward);
        if (ahead <= 0.05f) return;
        float sx = Vector3.Dot(towardSun, right) / ahead / tanX;
        float sy = Vector3.Dot(towardSun, up) / ahead / tanY;
        if (MathF.Abs(sx) > 1.3f || MathF.Abs(sy) > 1.3f) return;
        var center = new Vector2((sx + 1f) * 0.5f * width, (1f - sy) * 0.5f * height);
        float radius = 0.06f / tanY * height * 0.5f;
        var sun = ColorConv.ToRl(env.SunColor);
        var src = new RL.Rectangle(0, 0, sunTexture.Width, sunTexture.Height);
        var dst = new RL.Rectangle(center.X - radius, center.Y - radius, radius * 2, radius * 2);
        RL.Raylib.DrawTexturePro(sunTexture, src, dst, Vector2.Zero, 0f, sun);
        Recorder?.TexturePro(sunTexture, src, dst, Vector2.Zero, 0f, sun);
    }

    private void Corner(RL.Color c, float x, float y)
    {
        RL.Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        RL.Rlgl.Vertex2f(x, y);
        Recorder?.Vertex(new Vector3(x, y, 0), Vector2.Zero, c);
    }
}
