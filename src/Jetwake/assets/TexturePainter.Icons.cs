using System.Numerics;
using Jetwake.Platform;

namespace Jetwake.Assets;

/// <summary>The menu's small pictures: a coin, a lock, a check mark, an arrow.</summary>
public sealed partial class TexturePainter
{
    /// <summary>A gold coin with a rim and a raised star, centred on (cx, cy).</summary>
    public TexturePainter CoinIcon(float cx, float cy, float r)
    {
        Disc(cx, cy + r * 0.06f, r, Color.FromRgb(0xA8741A));          // the coin's edge, seen below
        Disc(cx, cy, r, Color.FromRgb(0xF2B632));
        Ring(cx, cy, r * 0.78f, r * 0.1f, Color.FromRgb(0xC98A1B));
        Star(cx, cy + r * 0.04f, r * 0.5f, Color.FromRgb(0xFFE28A));
        // A glint at the top left.
        Disc(cx - r * 0.45f, cy - r * 0.45f, r * 0.12f, new Color(1, 1, 1, 0.8f));
        return this;
    }

    /// <summary>A padlock filling a square of <paramref name="size"/> pixels at (x, y).</summary>
    public TexturePainter LockIcon(float x, float y, float size, Color? body = null)
    {
        var bodyColor = body ?? Color.FromRgb(0xF0A020);
        float s = size;
        // The shackle: a thick arch above the body.
        var c = new Vector2(x + s * 0.5f, y + s * 0.42f);
        float r = s * 0.24f, t = s * 0.09f;
        Shape(p =>
        {
            var d = p - c;
            // The round top above the centre, two straight legs below it down into the body.
            if (d.Y > s * 0.2f) return float.MaxValue;
            return d.Y <= 0 ? MathF.Abs(d.Length() - r) - t : MathF.Abs(MathF.Abs(d.X) - r) - t;
        }, Color.FromRgb(0xB8BEC8), x, y, x + s, y + s * 0.7f);
        RoundedRect(x + s * 0.14f, y + s * 0.42f, s * 0.72f, s * 0.52f, s * 0.1f, bodyColor);
        RoundedRect(x + s * 0.14f, y + s * 0.42f, s * 0.72f, s * 0.1f, s * 0.05f, new Color(1, 1, 1, 0.25f));
        // The keyhole.
        Disc(x + s * 0.5f, y + s * 0.62f, s * 0.07f, Color.FromRgb(0x3A2A10));
        Rect(x + s * 0.47f, y + s * 0.64f, s * 0.06f, s * 0.16f, Color.FromRgb(0x3A2A10));
        return this;
    }

    /// <summary>A check mark filling a square of <paramref name="size"/> pixels at (x, y).</summary>
    public TexturePainter CheckMark(float x, float y, float size, Color c)
    {
        float t = size * 0.16f;
        Line(x + size * 0.18f, y + size * 0.52f, x + size * 0.42f, y + size * 0.76f, t, c);
        return Line(x + size * 0.42f, y + size * 0.76f, x + size * 0.84f, y + size * 0.26f, t, c);
    }

    /// <summary>A rounded triangle arrow pointing left (or right), filling the square at (x, y).</summary>
    public TexturePainter Arrow(float x, float y, float size, Color c, bool pointsRight)
    {
        float m = size * 0.18f;
        var tip = new Vector2(pointsRight ? x + size - m : x + m, y + size / 2);
        var b0 = new Vector2(pointsRight ? x + m * 1.3f : x + size - m * 1.3f, y + m);
        var b1 = new Vector2(b0.X, y + size - m);
        var tri = new[] { tip, b0, b1 };
        float round = size * 0.06f;
        return Shape(p => PolygonDistance(p, tri) - round, c, x, y, x + size, y + size);
    }
}
