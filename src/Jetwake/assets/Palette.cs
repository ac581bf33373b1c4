using Jetwake.Platform;

namespace Jetwake.Assets;

/// <summary>
/// Shared materials, made once and handed out by name or colour, so scenes built again and again do not
/// create thousands of materials. A material from here is shared by every user: change a copy
/// (<see cref="Copy"/>), not the shared one.
/// </summary>
public static class Palette
{
    private static readonly Dictionary<string, Material> ByName = new();
    private static readonly object Gate = new();

    // Colours of the game's world, used by the models and open to the scenes.
    public static readonly Color Sand = Color.FromRgb(0xE8D3A0);
    public static readonly Color Grass = Color.FromRgb(0x5DA33F);
    public static readonly Color Pine = Color.FromRgb(0x2F5D3A);
    public static readonly Color RockGrey = Color.FromRgb(0x8A8780);
    public static readonly Color Wood = Color.FromRgb(0x8B6240);
    public static readonly Color DarkWood = Color.FromRgb(0x5C3F2A);
    public static readonly Color BuoyRed = Color.FromRgb(0xE0352B);
    public static readonly Color BuoyYellow = Color.FromRgb(0xF5C518);
    public static readonly Color Rubber = Color.FromRgb(0x26282C);
    public static readonly Color Chrome = Color.FromRgb(0xC9CED6);
    public static readonly Color Gold = Color.FromRgb(0xF2B632);
    public static readonly Color Skin = Color.FromRgb(0xE0AC86);
    public static readonly Color WaterBlue = Color.FromRgb(0x1F7FB8);

    /// <summary>White, lit: the colours come from the mesh's vertex colours.</summary>
    public static Material VertexLit => Get("VertexLit", Color.White);

    /// <summary>White, unlit: vertex colours as they are (lamps, banners, sky props).</summary>
    public static Material VertexUnlit => Get("VertexUnlit", Color.White, MaterialKind.Unlit);

    /// <summary>The animated water surface.</summary>
    public static Material Water => Get("Water", WaterBlue, MaterialKind.Water);

    /// <summary>The shared material of this name, made with the colour and kind given on first use.</summary>
    public static Material Get(string name, Color color, MaterialKind kind = MaterialKind.Lit, float gloss = 0.2f, Texture? texture = null)
    {
        lock (Gate)
        {
            if (ByName.TryGetValue(name, out var m)) return m;
            m = new Material(name, color, texture, kind) { Gloss = gloss };
            ByName[name] = m;
            return m;
        }
    }

    /// <summary>The shared lit material of a colour.</summary>
    public static Material Lit(Color color, float gloss = 0.2f) => Get(Key("Lit", color, gloss), color, MaterialKind.Lit, gloss);

    /// <summary>The shared unlit material of a colour.</summary>
    public static Material Unlit(Color color) => Get(Key("Unlit", color, 0), color, MaterialKind.Unlit);

    /// <summary>The shared material that draws a texture (white tint).</summary>
    public static Material Textured(Texture texture, MaterialKind kind = MaterialKind.Lit) =>
        Get($"Tex#{texture.Id}:{kind}", Color.White, kind, 0.1f, texture);

    /// <summary>A private copy to change freely (a fading banner, a blinking lamp).</summary>
    public static Material Copy(Material m) => new(m.Name, m.Color, m.Texture, m.Kind) { Gloss = m.Gloss };

    /// <summary>How many shared materials exist (for tests and the stats overlay).</summary>
    public static int Count { get { lock (Gate) return ByName.Count; } }

    private static string Key(string kind, Color c, float gloss)
    {
        static int B(float v) => Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
        return $"{kind}#{B(c.R):X2}{B(c.G):X2}{B(c.B):X2}{B(c.A):X2}/{(int)MathF.Round(gloss * 100)}";
    }
}
