/*
 * Turns a Banner's colours and texts into a PNG of fixed size. Paint makes a new painter for each
 * call, lets Draw fill its pixel buffer and encodes the result, so calls share no state. Draw
 * works from back to front, and the shapes all end in Set, which overwrites without blending; the
 * order of the calls therefore decides what covers what.
 */
namespace Jetwake.MakerServer;

/// <summary>
/// Paints the banners of the maker's other games: a sky fading into the sea, a sun, waves, the game's
/// title in block letters and a "PLAY" button. Painted once at start-up, served as PNG files.
/// </summary>
internal sealed class BannerPainter
{
    public const int Width = 640;
    public const int Height = 160;

    /// <summary>
    /// Starts out fully transparent; the sky and sea loop in Draw sets each pixel once, which makes
    /// the whole picture opaque.
    /// </summary>
    private readonly byte[] _px = new byte[Width * Height * 4];

    public static byte[] Paint(Banner banner)
    {
        var p = new BannerPainter();
        p.Draw(banner);
        return Png.Encode(Width, Height, p._px);
    }

    private void Draw(Banner b)
    {
        // Whole-number division: 160 * 58 / 100 gives 92, so rows 0 to 91 are sky and 92 to 159
        // are sea.
        int horizon = Height * 58 / 100;
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                Rgb c;
                if (y < horizon)
                {
                    c = Rgb.Lerp(b.SkyTop, b.SkyLow, y / (float)horizon);
                }
                else
                {
                    float t = (y - horizon) / (float)(Height - horizon);
                    c = Rgb.Lerp(b.SeaHigh, b.SeaDeep, t);
                    // Bands of light on the water, shorter towards the horizon.
                    double wave = Math.Sin(x * (0.045 + 0.02 * t) + y * 0.9) + Math.Sin(x * 0.013 - y * 0.35);
                    // Two sines add up to at most 2, so passing 1.55 needs both above 0.55, which
                    // leaves narrow streaks. A channel of 100 is lifted to 169.
                    if (wave > 1.55) c = Rgb.Lerp(c, new Rgb(255, 255, 255), 0.45f);
                }
                Set(x, y, c);
            }
        }
        Disc(Width - 120, horizon - 28, 24, b.Sun);
        Boat(b, horizon);

        // The title, with a dark shadow, then a smaller line beneath.
        int scale = PixelFont.Measure(b.Title) * 4 <= Width - 200 ? 4 : 3;
        Text(b.Title, 22 + 3, 20 + 3, scale, new Rgb(10, 30, 50));
        Text(b.Title, 22, 20, scale, new Rgb(255, 255, 255));
        Text(b.Tagline, 24, 20 + PixelFont.Height * scale + 12, 2, new Rgb(255, 240, 200));

        // The button.
        Box(Width - 150, Height - 58, 128, 42, new Rgb(255, 176, 32));
        Text("PLAY", Width - 150 + (128 - PixelFont.Measure("PLAY") * 3) / 2, Height - 58 + 11, 3, new Rgb(11, 61, 92));
    }

    private void Boat(Banner b, int horizon)
    {
        int x0 = 300, y0 = horizon + 22;
        // The start at -y and the + y below cancel out, so each row begins at x0 while its right
        // end moves outwards: column 409 in row 0, 431 in row 15.
        for (int y = 0; y < 16; y++)
            for (int x = -y; x < 110 + y / 2; x++)
                Set(x0 + x + y, y0 + y, b.Hull);
        Box(x0 + 30, y0 - 22, 40, 22, new Rgb(245, 245, 245));
        Box(x0 + 38, y0 - 16, 10, 8, new Rgb(60, 90, 120));
        Box(x0 + 52, y0 - 16, 10, 8, new Rgb(60, 90, 120));
    }

    private void Text(string text, int x, int y, int scale, Rgb c)
    {
        for (int i = 0; i < text.Length; i++)
        {
            // The extra column is the gap between letters, and it grows with the scale.
            int gx = x + i * (PixelFont.Width + 1) * scale;
            for (int row = 0; row < PixelFont.Height; row++)
                for (int col = 0; col < PixelFont.Width; col++)
                    if (PixelFont.Pixel(text[i], col, row)) Box(gx + col * scale, y + row * scale, scale, scale, c);
        }
    }

    private void Box(int x, int y, int w, int h, Rgb c)
    {
        for (int j = y; j < y + h; j++)
            for (int i = x; i < x + w; i++)
                Set(i, j, c);
    }

    private void Disc(int cx, int cy, int r, Rgb c)
    {
        for (int y = -r; y <= r; y++)
            for (int x = -r; x <= r; x++)
                if (x * x + y * y <= r * r) Set(cx + x, cy + y, c);
    }

    private void Set(int x, int y, Rgb c)
    {
        // The cast turns a negative number into a huge one, so one comparison covers both ends.
        // Without this check, x = 640 would land at the start of the next row.
        if ((uint)x >= Width || (uint)y >= Height) return;
        int i = (y * Width + x) * 4;
        _px[i] = c.R; _px[i + 1] = c.G; _px[i + 2] = c.B; _px[i + 3] = 255;
    }
}

public readonly record struct Rgb(byte R, byte G, byte B)
{
    /// <summary>
    /// Expects t from 0 to 1, as nothing is clamped. The cast drops the fraction: 58 to 191 at 0.5
    /// gives 124.
    /// </summary>
    public static Rgb Lerp(Rgb a, Rgb b, float t) => new(
        (byte)(a.R + (b.R - a.R) * t), (byte)(a.G + (b.G - a.G) * t), (byte)(a.B + (b.B - a.B) * t));
}
