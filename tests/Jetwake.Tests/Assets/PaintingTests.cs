/*
 * Checks painted pictures by reading their RGBA bytes back. Plain shapes are measured by summing
 * alpha and comparing with the area from geometry, flags are checked for opacity, colour count and
 * uniqueness, and icons are sampled at two points. The tests are independent of each other and
 * need no host.
 */
using System.Numerics;
using Jetwake.Assets;
using Jetwake.Platform;

namespace Jetwake.Tests.Assets;

public class PaintingTests
{
    // The painted amount of a shape (coverage summed over the pixels) must match its true area:
    // it catches wrong distance signs, off-by-half-pixel centres and missing anti-aliasing alike.
    [Theory]
    [InlineData("disc", 20.3f * 20.3f * MathF.PI)]
    [InlineData("rect", 30.5f * 17.25f)]
    [InlineData("rounded", 40f * 30f - (4 - MathF.PI) * 8f * 8f)]
    [InlineData("star", 0f)]
    public void Shapes_cover_their_true_area(string shape, float area)
    {
        var p = new TexturePainter(96, 96).Fill(Color.Clear);
        switch (shape)
        {
            case "disc": p.Disc(48.2f, 47.7f, 20.3f, Color.White); break;
            case "rect": p.Rect(10.25f, 20.5f, 30.5f, 17.25f, Color.White); break;
            case "rounded": p.RoundedRect(20, 20, 40, 30, 8, Color.White); break;
            case "star":
                // An attribute argument must be a constant, which a call to MathF.Sin is not, so
                // the star's area is worked out here. The inner radius is 30 * 0.382 = 11.46,
                // giving about 1010 pixels.
                p.Star(48, 48, 30, Color.White);
                // A regular star of outer radius R and inner r: 10 triangles of (R r sin 36°) / 2.
                area = 10 * 0.5f * 30f * 30f * 0.382f * MathF.Sin(MathF.PI / 5);
                break;
        }
        float painted = 0;
        var px = p.Finish().Pixels;
        int partial = 0;
        // Starts at 3 and steps by 4 to visit only the alpha bytes. A fully covered pixel adds 1
        // and a half covered one about 0.5, so the sum is an area in pixels.
        for (int i = 3; i < px.Length; i += 4)
        {
            painted += px[i] / 255f;
            if (px[i] is > 0 and < 255) partial++;
        }
        // Allows 1.5 percent either way: about 8 pixels for the rectangle's 526.
        Assert.Equal(area, painted, area * 0.015f);
        Assert.True(partial > 0, "edges are anti-aliased");
    }

    [Fact]
    public void Every_flag_is_a_real_distinct_picture()
    {
        Assert.True(Flags.Count >= 10);
        var seen = new Dictionary<string, int>();
        var names = new HashSet<string>();
        for (int i = 0; i < Flags.Count; i++)
        {
            var sprite = Flags.Sprite(i);
            // A second request must return the same instance, not an equal picture painted again.
            Assert.Same(sprite, Flags.Sprite(i));
            Assert.True(names.Add(Flags.Name(i)), $"flag name {Flags.Name(i)} twice");
            var tex = sprite.Texture;
            Assert.Equal(Flags.Width, tex.Width);
            Assert.Equal(Flags.Height, tex.Height);
            var colours = new HashSet<int>();
            for (int k = 0; k < tex.Pixels.Length; k += 4)
            {
                Assert.Equal(255, tex.Pixels[k + 3]);
                // Packs the three colour bytes into one int so that the set can compare them by
                // value: 255, 128, 0 becomes 0xFF8000.
                colours.Add(tex.Pixels[k] << 16 | tex.Pixels[k + 1] << 8 | tex.Pixels[k + 2]);
            }
            Assert.True(colours.Count >= 2, $"{Flags.Name(i)} is one flat colour");
            // Arrays used as keys would compare by reference, so the digest stands for the pixels.
            var hash = Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(tex.Pixels));
            // The lookup must precede the insert below, or each flag would find itself. The
            // message is built even when the check passes, with other set to 0 on a miss.
            Assert.False(seen.TryGetValue(hash, out int other), $"{Flags.Name(i)} looks like {(other < Flags.Count ? Flags.Name(other) : "")}");
            seen[hash] = i;
        }
    }

    [Fact]
    public void Icons_are_painted_on_a_clear_ground()
    {
        foreach (var sprite in new[] { Icons.Coin, Icons.Lock, Icons.Check, Icons.ArrowLeft, Icons.ArrowRight })
        {
            var t = sprite.Texture;
            Assert.Equal(0, t.Pixels[3]);                                   // the corner is see-through
            // Multiplies before dividing, as 2 / 3 in integers is 0. A height of 64 gives row 42.
            Assert.True(t.GetPixel(t.Width / 2, t.Height * 2 / 3).A > 0.9f, $"{sprite.Name} has nothing in its middle");
        }
    }
}
