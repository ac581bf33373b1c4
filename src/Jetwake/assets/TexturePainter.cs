using System.Numerics;
using Jetwake.Platform;

namespace Jetwake.Assets;

/// <summary>
/// Paints an RGBA8 <see cref="Texture"/> in code: fills, stripes, crosses, discs, stars, polygons, rounded
/// panels and a few icons. Coordinates are pixels from the top-left corner, y downward; every shape is drawn
/// through its signed distance, so edges are anti-aliased and shapes blend over what is already there.
/// </summary>
public sealed partial class TexturePainter
{
    public TexturePainter(int width, int height, string name = "texture") : this(new Texture(width, height, null, name)) { }

    public TexturePainter(Texture texture) => Texture = texture;

    public Texture Texture { get; }
    public int Width => Texture.Width;
    public int Height => Texture.Height;

    /// <summary>Marks the texture changed (so a renderer uploads it again) and returns it.</summary>
    public Texture Finish()
    {
        Texture.MarkChanged();
        return Texture;
    }

    public Sprite ToSprite(string? name = null) => new(Finish(), name);

    /// <summary>Every pixel set to one colour (no blending).</summary>
    public TexturePainter Fill(Color c)
    {
        var px = Texture.Pixels;
        byte r = B(c.R), g = B(c.G), b = B(c.B), a = B(c.A);
        for (int i = 0; i < px.Length; i += 4) { px[i] = r; px[i + 1] = g; px[i + 2] = b; px[i + 3] = a; }
        return this;
    }

    /// <summary>A rectangle; fractional edges are blended.</summary>
    public TexturePainter Rect(float x, float y, float w, float h, Color c)
    {
        var half = new Vector2(w / 2, h / 2);
        var center = new Vector2(x + w / 2, y + h / 2);
        return Shape(p => BoxDistance(p - center, half), c, x - 1, y - 1, x + w + 1, y + h + 1);
    }

    /// <summary>A rectangle with rounded corners.</summary>
    public TexturePainter RoundedRect(float x, float y, float w, float h, float radius, Color c)
    {
        radius = MathF.Min(radius, MathF.Min(w, h) / 2);
        var half = new Vector2(w / 2 - radius, h / 2 - radius);
        var center = new Vector2(x + w / 2, y + h / 2);
        return Shape(p => BoxDistance(p - center, half) - radius, c, x - 1, y - 1, x + w + 1, y + h + 1);
    }

    /// <summary>A rounded panel with an optional border of <paramref name="border"/> pixels.</summary>
    public TexturePainter RoundedPanel(float x, float y, float w, float h, float radius, Color fill, Color? borderColor = null, float border = 0)
    {
        if (borderColor is Color bc && border > 0)
        {
            RoundedRect(x, y, w, h, radius, bc);
            return RoundedRect(x + border, y + border, w - 2 * border, h - 2 * border, MathF.Max(0, radius - border), fill);
        }
        return RoundedRect(x, y, w, h, radius, fill);
    }

    /// <summary>Equal horizontal bands, top to bottom.</summary>
    public TexturePainter HorizontalStripes(params Color[] colors) => HorizontalStripes(colors, null);

    /// <summary>Horizontal bands, top to bottom, with relative heights.</summary>
    public TexturePainter HorizontalStripes(Color[] colors, float[]? weights)
    {
        float total = Total(colors.Length, weights), y = 0;
        for (int i = 0; i < colors.Length; i++)
        {
            float h = Height * (weights?[i] ?? 1f) / total;
            Rect(0, y, Width, h, colors[i]);
            y += h;
        }
        return this;
    }

    /// <summary>Equal vertical bands, left to right.</summary>
    public TexturePainter VerticalStripes(params Color[] colors) => VerticalStripes(colors, null);

    public TexturePainter VerticalStripes(Color[] colors, float[]? weights)
    {
        float total = Total(colors.Length, weights), x = 0;
        for (int i = 0; i < colors.Length; i++)
        {
            float w = Width * (weights?[i] ?? 1f) / total;
            Rect(x, 0, w, Height, colors[i]);
            x += w;
        }
        return this;
    }

    /// <summary>A straight cross through (cx, cy) reaching the edges, bars <paramref name="thickness"/> wide.</summary>
    public TexturePainter Cross(float cx, float cy, float thickness, Color c)
    {
        Rect(cx - thickness / 2, 0, thickness, Height, c);
        return Rect(0, cy - thickness / 2, Width, thickness, c);
    }

    /// <summary>A short cross with arms of length <paramref name="arm"/> from the centre (a badge cross).</summary>
    public TexturePainter CrossBadge(float cx, float cy, float arm, float thickness, Color c)
    {
        Rect(cx - thickness / 2, cy - arm, thickness, arm * 2, c);
        return Rect(cx - arm, cy - thickness / 2, arm * 2, thickness, c);
    }

    /// <summary>A nordic cross: the upright bar shifted toward the hoist, at <paramref name="uprightAt"/> of the width.</summary>
    public TexturePainter NordicCross(float thicknessFraction, Color c, float uprightAt = 0.36f) =>
        Cross(Width * uprightAt, Height / 2f, Height * thicknessFraction, c);

    /// <summary>A filled circle.</summary>
    public TexturePainter Disc(float cx, float cy, float r, Color c)
    {
        var center = new Vector2(cx, cy);
        return Shape(p => Vector2.Distance(p, center) - r, c, cx - r - 1, cy - r - 1, cx + r + 1, cy + r + 1);
    }

    /// <summary>A circle outline.</summary>
    public TexturePainter Ring(float cx, float cy, float r, float thickness, Color c)
    {
        var center = new Vector2(cx, cy);
        float o = r + thickness / 2;
        return Shape(p => MathF.Abs(Vector2.Distance(p, center) - r) - thickness / 2, c, cx - o - 1, cy - o - 1, cx + o + 1, cy + o + 1);
    }

    /// <summary>A crescent: a disc with a disc of the background cut out, offset to the right.</summary>
    public TexturePainter Crescent(float cx, float cy, float r, float innerR, float offset, Color c)
    {
        var a = new Vector2(cx, cy);
        var b = new Vector2(cx + offset, cy);
        return Shape(p => MathF.Max(Vector2.Distance(p, a) - r, innerR - Vector2.Distance(p, b)), c, cx - r - 1, cy - r - 1, cx + r + 1, cy + r + 1);
    }

    /// <summary>A five-pointed star, one point up (turned by <paramref name="rotationDegrees"/>).</summary>
    public TexturePainter Star(float cx, float cy, float outerR, Color c, float rotationDegrees = 0, float innerRatio = 0.382f, int points = 5)
    {
        var pts = new Vector2[points * 2];
        for (int i = 0; i < pts.Length; i++)
        {
            float a = (rotationDegrees - 90f) * MathF.PI / 180f + i * MathF.PI / points;
            float r = i % 2 == 0 ? outerR : outerR * innerRatio;
            pts[i] = new Vector2(cx + MathF.Cos(a) * r, cy + MathF.Sin(a) * r);
        }
        return Polygon(pts, c);
    }

    /// <summary>A filled polygon (any winding, even-odd inside).</summary>
    public TexturePainter Polygon(IReadOnlyList<Vector2> pts, Color c)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var p in pts) { x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y); x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y); }
        return Shape(p => PolygonDistance(p, pts), c, x0 - 1, y0 - 1, x1 + 1, y1 + 1);
    }

    /// <summary>A thick line with round ends.</summary>
    public TexturePainter Line(float x0, float y0, float x1, float y1, float thickness, Color c)
    {
        var a = new Vector2(x0, y0); var b = new Vector2(x1, y1);
        float r = thickness / 2;
        return Shape(p => SegmentDistance(p, a, b) - r, c,
            MathF.Min(x0, x1) - r - 1, MathF.Min(y0, y1) - r - 1, MathF.Max(x0, x1) + r + 1, MathF.Max(y0, y1) + r + 1);
    }

    /// <summary>A vertical gradient from <paramref name="top"/> to <paramref name="bottom"/> (replaces the pixels).</summary>
    public TexturePainter VerticalGradient(Color top, Color bottom)
    {
        for (int y = 0; y < Height; y++)
        {
            var c = Color.Lerp(top, bottom, Height == 1 ? 0 : (float)y / (Height - 1));
            for (int x = 0; x < Width; x++) Put(x, y, c);
        }
        return this;
    }

    /// <summary>A horizontal gradient from <paramref name="left"/> to <paramref name="right"/> (replaces the pixels).</summary>
    public TexturePainter HorizontalGradient(Color left, Color right)
    {
        for (int x = 0; x < Width; x++)
        {
            var c = Color.Lerp(left, right, Width == 1 ? 0 : (float)x / (Width - 1));
            for (int y = 0; y < Height; y++) Put(x, y, c);
        }
        return this;
    }

    /// <summary>A chequerboard of square cells (a finish banner).</summary>
    public TexturePainter Checker(float cell, Color a, Color b)
    {
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
                Put(x, y, (((int)(x / cell) + (int)(y / cell)) & 1) == 0 ? a : b);
        return this;
    }

    /// <summary>
    /// Any shape given by its signed distance in pixels (negative inside), blended over the picture inside
    /// the bounding box; a pixel's coverage is its centre's distance clamped to one pixel.
    /// </summary>
    public TexturePainter Shape(Func<Vector2, float> distance, Color c, float x0, float y0, float x1, float y1)
    {
        int ix0 = Math.Max(0, (int)MathF.Floor(x0)), iy0 = Math.Max(0, (int)MathF.Floor(y0));
        int ix1 = Math.Min(Width - 1, (int)MathF.Ceiling(x1)), iy1 = Math.Min(Height - 1, (int)MathF.Ceiling(y1));
        for (int y = iy0; y <= iy1; y++)
            for (int x = ix0; x <= ix1; x++)
            {
                float cover = Math.Clamp(0.5f - distance(new Vector2(x + 0.5f, y + 0.5f)), 0f, 1f);
                if (cover > 0) Blend(x, y, c, cover);
            }
        return this;
    }

    /// <summary>Source-over blend of a colour at a pixel with a coverage (0..1).</summary>
    public void Blend(int x, int y, Color c, float cover)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        float a = c.A * cover;
        var px = Texture.Pixels;
        int i = (y * Width + x) * 4;
        float da = px[i + 3] / 255f;
        float oa = a + da * (1 - a);
        if (oa <= 0) { px[i] = px[i + 1] = px[i + 2] = px[i + 3] = 0; return; }
        px[i] = B((c.R * a + px[i] / 255f * da * (1 - a)) / oa);
        px[i + 1] = B((c.G * a + px[i + 1] / 255f * da * (1 - a)) / oa);
        px[i + 2] = B((c.B * a + px[i + 2] / 255f * da * (1 - a)) / oa);
        px[i + 3] = B(oa);
    }

    private void Put(int x, int y, Color c)
    {
        var px = Texture.Pixels;
        int i = (y * Width + x) * 4;
        px[i] = B(c.R); px[i + 1] = B(c.G); px[i + 2] = B(c.B); px[i + 3] = B(c.A);
    }

    private static byte B(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    private static float Total(int n, float[]? weights)
    {
        if (weights is null) return n;
        if (weights.Length != n) throw new ArgumentException("one weight per colour");
        float t = 0;
        foreach (var w in weights) t += w;
        return t;
    }

    internal static float BoxDistance(Vector2 p, Vector2 half)
    {
        var d = Vector2.Abs(p) - half;
        return Vector2.Max(d, Vector2.Zero).Length() + MathF.Min(MathF.Max(d.X, d.Y), 0f);
    }

    internal static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        float t = len2 > 0 ? Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f) : 0f;
        return Vector2.Distance(p, a + ab * t);
    }

    internal static float PolygonDistance(Vector2 p, IReadOnlyList<Vector2> v)
    {
        float d = float.MaxValue;
        bool inside = false;
        for (int i = 0, j = v.Count - 1; i < v.Count; j = i++)
        {
            d = MathF.Min(d, SegmentDistance(p, v[j], v[i]));
            if ((v[i].Y > p.Y) != (v[j].Y > p.Y) &&
                p.X < (v[j].X - v[i].X) * (p.Y - v[i].Y) / (v[j].Y - v[i].Y) + v[i].X)
                inside = !inside;
        }
        return inside ? -d : d;
    }
}
