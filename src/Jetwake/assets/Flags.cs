/*
 * Keeps a fixed table that pairs each country's name with a painting action, and turns an entry
 * into a sprite on request. Nothing is painted when the table is built: the first request for an
 * index runs its action on a new painter and stores the sprite in a cache slot of the same index.
 * Later requests, including those for the texture, get that stored sprite. One lock covers both
 * the lookup and the painting.
 */
using Jetwake.Platform;

namespace Jetwake.Assets;

/// <summary>
/// The country flags the player picks from, painted in code (3:2, simple designs of stripes, crosses,
/// discs and stars). A flag index means the same flag in the menu and on every race card.
/// </summary>
public static class Flags
{
    /// <summary>
    /// Most shapes are placed as fractions of these two, but a few star offsets and the thickness
    /// of Brazil's band are plain numbers that won't scale with them.
    /// </summary>
    public const int Width = 96;
    public const int Height = 64;

    /// <summary>
    /// The position in this table is the flag's index, so inserting or reordering entries changes
    /// what an index held elsewhere means. Within an action, later calls paint over earlier ones,
    /// so backgrounds come first.
    /// </summary>
    private static readonly (string Name, Action<TexturePainter> Paint)[] Designs =
    {
        ("France", p => p.VerticalStripes(C(0x0055A4), C(0xFFFFFF), C(0xEF4135))),
        ("Germany", p => p.HorizontalStripes(C(0x000000), C(0xDD0000), C(0xFFCE00))),
        ("Italy", p => p.VerticalStripes(C(0x009246), C(0xFFFFFF), C(0xCE2B37))),
        ("Sweden", p => p.Fill(C(0x006AA7)).NordicCross(0.2f, C(0xFECC00))),
        ("Norway", p => p.Fill(C(0xBA0C2F)).NordicCross(0.25f, C(0xFFFFFF)).NordicCross(0.125f, C(0x00205B))),
        ("Denmark", p => p.Fill(C(0xC8102E)).NordicCross(0.14f, C(0xFFFFFF))),
        ("Finland", p => p.Fill(C(0xFFFFFF)).NordicCross(0.27f, C(0x002F6C))),
        ("Japan", p => p.Fill(C(0xFFFFFF)).Disc(Width / 2f, Height / 2f, Height * 0.3f, C(0xBC002D))),
        ("Switzerland", p => p.Fill(C(0xDA291C)).CrossBadge(Width / 2f, Height / 2f, Height * 0.31f, Height * 0.19f, C(0xFFFFFF))),
        ("Netherlands", p => p.HorizontalStripes(C(0xAE1C28), C(0xFFFFFF), C(0x21468B))),
        ("Ireland", p => p.VerticalStripes(C(0x169B62), C(0xFFFFFF), C(0xFF883E))),
        ("Spain", p => p.HorizontalStripes(new[] { C(0xAA151B), C(0xF1BF00), C(0xAA151B) }, new[] { 1f, 2f, 1f })),
        ("Iceland", p => p.Fill(C(0x02529C)).NordicCross(0.25f, C(0xFFFFFF)).NordicCross(0.125f, C(0xDC1E35))),
        ("Ukraine", p => p.HorizontalStripes(C(0x0057B7), C(0xFFD700))),
        ("Poland", p => p.HorizontalStripes(C(0xFFFFFF), C(0xDC143C))),
        ("Austria", p => p.HorizontalStripes(C(0xC8102E), C(0xFFFFFF), C(0xC8102E))),
        ("Belgium", p => p.VerticalStripes(C(0x000000), C(0xFDDA24), C(0xEF3340))),
        ("Vietnam", p => p.Fill(C(0xDA251D)).Star(Width / 2f, Height / 2f + 1, Height * 0.32f, C(0xFFCD00))),
        ("Bangladesh", p => p.Fill(C(0x006A4E)).Disc(Width * 0.45f, Height / 2f, Height * 0.3f, C(0xF42A41))),
        ("Turkey", p => p.Fill(C(0xE30A17)).Crescent(Width * 0.36f, Height / 2f, Height * 0.25f, Height * 0.2f, Height * 0.065f, C(0xFFFFFF))
            .Star(Width * 0.53f, Height / 2f, Height * 0.125f, C(0xFFFFFF), -18f)),
        ("Chile", p =>
        {
            p.HorizontalStripes(C(0xFFFFFF), C(0xD52B1E));
            // The square is half the height, 32 by 32, so it fills the left end of the upper
            // stripe.
            p.Rect(0, 0, Height / 2f, Height / 2f, C(0x0039A6));
            p.Star(Height / 4f, Height / 4f + 0.5f, Height * 0.13f, C(0xFFFFFF));
        }),
        ("Greece", p =>
        {
            var blue = C(0x0D5EAF);
            var stripes = new Color[9];
            for (int i = 0; i < 9; i++) stripes[i] = i % 2 == 0 ? blue : C(0xFFFFFF);
            p.HorizontalStripes(stripes);
            // Five ninths of the height, about 35.6 of 64, spans five of the nine stripes. The
            // cross arms are a fifth of that, about 7.1, which is one stripe.
            float canton = Height * 5f / 9f;
            p.Rect(0, 0, canton, canton, blue);
            p.Rect(canton * 0.4f, 0, canton * 0.2f, canton, C(0xFFFFFF));
            p.Rect(0, canton * 0.4f, canton, canton * 0.2f, C(0xFFFFFF));
        }),
        ("Somalia", p => p.Fill(C(0x4189DD)).Star(Width / 2f, Height / 2f + 1, Height * 0.3f, C(0xFFFFFF))),
        ("Brazil", p =>
        {
            p.Fill(C(0x009C3B));
            p.Polygon(new[] { new System.Numerics.Vector2(Width * 0.08f, Height / 2f), new System.Numerics.Vector2(Width / 2f, Height * 0.1f),
                new System.Numerics.Vector2(Width * 0.92f, Height / 2f), new System.Numerics.Vector2(Width / 2f, Height * 0.9f) }, C(0xFFDF00));
            p.Disc(Width / 2f, Height / 2f, Height * 0.22f, C(0x002776));
            // The white band across the globe, kept inside it.
            var globe = new System.Numerics.Vector2(Width / 2f, Height / 2f);
            var arc = new System.Numerics.Vector2(Width * 0.46f, Height * 0.95f);
            // Taking the larger of the two distances keeps only points inside both shapes: within
            // 1.2 of the arc's circle, and inside the globe of radius 14.08. The last four numbers
            // are the globe's bounding box.
            p.Shape(q => System.MathF.Max(System.MathF.Abs(System.Numerics.Vector2.Distance(q, arc) - Height * 0.47f) - 1.2f,
                    System.Numerics.Vector2.Distance(q, globe) - Height * 0.22f),
                C(0xFFFFFF), Width / 2f - Height * 0.22f, Height * 0.28f, Width / 2f + Height * 0.22f, Height * 0.72f);
        }),
    };

    /// <summary>
    /// Must stay below Designs, because static fields are initialised in textual order and this one
    /// reads its length.
    /// </summary>
    private static readonly Sprite?[] Cache = new Sprite?[Designs.Length];
    private static readonly object Gate = new();

    /// <summary>
    /// Valid indices run from 0 to Count - 1; they are not wrapped, so others throw.
    /// </summary>
    public static int Count => Designs.Length;

    /// <summary>The country's name of flag <paramref name="index"/>.</summary>
    public static string Name(int index) => Designs[index].Name;

    /// <summary>The flag's picture, painted on first use and shared after.</summary>
    public static Sprite Sprite(int index)
    {
        // Held while painting too, so two threads asking for the same new flag can't both paint
        // it.
        lock (Gate)
        {
            if (Cache[index] is Sprite s) return s;
            var painter = new TexturePainter(Width, Height, "flag-" + Designs[index].Name);
            painter.Fill(Color.White);
            Designs[index].Paint(painter);
            // The slot is filled last, so if painting throws it stays null and the next call tries
            // again.
            return Cache[index] = painter.ToSprite(Designs[index].Name);
        }
    }

    /// <summary>The flag's texture (for a banner or a card in the world).</summary>
    public static Texture Texture(int index) => Sprite(index).Texture;

    private static Color C(int rgb) => Color.FromRgb(rgb);
}
