using System.Diagnostics;
using System.Numerics;
using System.Text;
using Jetwake.Platform;
using RL = Raylib_cs;

namespace Jetwake.Desktop.Rendering;

/// <summary>
/// Draws UI text with the system's sans font (found through fontconfig), loaded at a few sizes with the
/// Latin-1 letters, else with the drawing library's own font. Text goes through a reused UTF-8 buffer.
/// </summary>
internal sealed unsafe class TextDrawer : IDisposable
{
    private static readonly int[] BaseSizes = { 18, 36, 72 };
    private const float LineHeight = 1.18f;

    private readonly RL.Font[] _fonts;
    private readonly bool _ownsFonts;
    private byte[] _utf8 = new byte[1024];

    /// <summary>When set, the drawing calls are also written here.</summary>
    public DrawList? Recorder;

    public TextDrawer() : this(Prepare().GetAwaiter().GetResult()) { }

    /// <summary>Puts fonts made by <see cref="Prepare"/> on the GPU (the window's thread); the built-in font when there are none.</summary>
    public TextDrawer(PreparedFonts prepared)
    {
        FontPath = prepared.Path;
        _fonts = new RL.Font[BaseSizes.Length];
        if (FontPath is not null && prepared.Fonts is { } made)
        {
            for (int i = 0; i < BaseSizes.Length; i++)
            {
                _fonts[i] = made[i].Font;
                _fonts[i].Texture = RL.Raylib.LoadTextureFromImage(made[i].Atlas);
                RL.Raylib.UnloadImage(made[i].Atlas);
                RL.Raylib.SetTextureFilter(_fonts[i].Texture, RL.TextureFilter.Trilinear);
                RL.Raylib.SetTextureWrap(_fonts[i].Texture, RL.TextureWrap.Clamp);
            }
            _ownsFonts = true;
            return;
        }
        if (FontPath is not null) Log.Write($"Font: could not load {FontPath}; using the built-in font");
        FontPath = null;
        var builtIn = RL.Raylib.GetFontDefault();
        for (int i = 0; i < _fonts.Length; i++) _fonts[i] = builtIn;
    }

    /// <summary>The system font's glyphs rasterised at every size, with their atlases, still off the GPU.</summary>
    internal sealed class PreparedFonts
    {
        public string? Path;
        public (RL.Font Font, RL.Image Atlas)[]? Fonts;
    }

    /// <summary>
    /// Finds the system font and rasterises its glyphs at every size on worker threads: nothing here needs
    /// the window, so it runs while the window opens.
    /// </summary>
    public static Task<PreparedFonts> Prepare() => Task.Run(() =>
    {
        var prepared = new PreparedFonts { Path = FindSystemFont() };
        if (prepared.Path is null) return prepared;
        byte[] data;
        try { data = File.ReadAllBytes(prepared.Path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return prepared; }
        var codepoints = LatinCodepoints();
        var made = new (RL.Font Font, RL.Image Atlas)[BaseSizes.Length];
        Parallel.For(0, BaseSizes.Length, i => made[i] = Rasterise(data, BaseSizes[i], codepoints));
        bool ok = true;
        for (int i = 0; i < made.Length; i++) ok &= made[i].Font.Glyphs != null && made[i].Atlas.Data != null;
        if (ok) { prepared.Fonts = made; return prepared; }
        for (int i = 0; i < made.Length; i++)
        {
            if (made[i].Atlas.Data != null) RL.Raylib.UnloadImage(made[i].Atlas);
            if (made[i].Font.Glyphs != null) RL.Raylib.UnloadFont(made[i].Font);
        }
        return prepared;
    });

    /// <summary>What the library's font loader does short of the texture: glyph bitmaps and one atlas picture.</summary>
    private static (RL.Font, RL.Image) Rasterise(byte[] data, int size, int[] codepoints)
    {
        const int padding = 4;
        var font = new RL.Font { BaseSize = size, GlyphCount = codepoints.Length, GlyphPadding = padding };
        fixed (byte* file = data)
        fixed (int* cps = codepoints)
            font.Glyphs = RL.Raylib.LoadFontData(file, data.Length, size, cps, codepoints.Length, RL.FontType.Default);
        if (font.Glyphs == null) return (font, default);
        RL.Rectangle* recs = null;
        var atlas = RL.Raylib.GenImageFontAtlas(font.Glyphs, &recs, codepoints.Length, size, padding, 0);
        font.Recs = recs;
        // In the pictures' own format: a software rasteriser builds a drawing program per texture format
        // and sampling, so text and pictures sharing both share one.
        if (atlas.Data != null)
        {
            RL.Raylib.ImageFormat(&atlas, RL.PixelFormat.UncompressedR8G8B8A8);
            // The smaller pictures for small text, made here: on the GPU they would cost a program compiled
            // for the purpose on the window's thread.
            RL.Raylib.ImageMipmaps(&atlas);
        }
        return (font, atlas);
    }

    /// <summary>
    /// Draws a few glyphs where the next frame's clear will erase them: the first text of the game then
    /// finds its drawing program made (the software rasteriser compiles one the first time it is needed).
    /// </summary>
    public void Prewarm()
    {
        var text = stackalloc sbyte[2];
        text[0] = (sbyte)'W'; text[1] = 0;
        for (int i = 0; i < _fonts.Length; i++) RL.Raylib.DrawTextEx(_fonts[i], text, Vector2.Zero, BaseSizes[i], 0, RL.Color.White);
    }

    /// <summary>The TTF in use, or null for the built-in font.</summary>
    public string? FontPath { get; private set; }

    /// <summary>Printable ASCII, Latin-1 and a few typographic marks.</summary>
    internal static int[] LatinCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        list.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2122 });
        return list.ToArray();
    }

    /// <summary>The file fontconfig names for "sans-serif", when it exists and is a TrueType or OpenType file.</summary>
    internal static string? FindSystemFont()
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match", "-f %{file} sans-serif")
            {
                RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
            };
            using var p = Process.Start(psi);
            if (p is null) return null;
            string path = p.StandardOutput.ReadToEnd().Trim();
            if (!p.WaitForExit(3000)) { try { p.Kill(); } catch (InvalidOperationException) { } return null; }
            if (path.Length == 0 || !File.Exists(path)) return null;
            string ext = Path.GetExtension(path).ToLowerInvariant();
            return ext is ".ttf" or ".otf" ? path : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException or InvalidOperationException)
        {
            return null;
        }
    }

    private RL.Font Pick(float size)
    {
        for (int i = 0; i < BaseSizes.Length; i++)
            if (BaseSizes[i] >= size * 0.9f) return _fonts[i];
        return _fonts[^1];
    }

    private static float Spacing(float size) => MathF.Max(0f, size * 0.02f);

    /// <summary>Width and height of a text at a pixel size (all lines, no wrapping).</summary>
    public Vector2 Measure(string text, float size)
    {
        int n = Encode(text);
        var font = Pick(size);
        float w = 0;
        int lines = 0;
        fixed (byte* buf = _utf8)
        {
            int start = 0;
            while (start <= n)
            {
                int end = IndexOfNewline(buf, start, n);
                w = MathF.Max(w, MeasureRange(font, buf, start, end, size));
                lines++;
                start = end + 1;
            }
        }
        return new Vector2(w, lines * size * LineHeight);
    }

    /// <summary>Draws a text inside a rectangle: aligned, wrapped at spaces when a line is too wide.</summary>
    public void Draw(string text, RectF rect, float size, TextAlign align, Color color, bool shadow)
    {
        if (string.IsNullOrEmpty(text) || size < 1f || color.A <= 0.001f) return;
        int n = Encode(text);
        var font = Pick(size);
        float lineH = size * LineHeight;
        var tint = ColorConv.ToRl(color);
        var shadowTint = new RL.Color((byte)0, (byte)0, (byte)0, ColorConv.ToByte(color.A * 0.45f));
        float shadowOffset = MathF.Max(1f, size / 16f);
        fixed (byte* buf = _utf8)
        {
            // First pass counts the wrapped lines, so vertical alignment knows the block's height.
            int lines = Layout(font, buf, n, size, rect.Width, draw: false, default, 0, align, tint, shadowTint, 0);
            float blockH = lines * lineH;
            float y = VerticalPosition(align) switch
            {
                0 => rect.Y,
                1 => rect.Y + (rect.Height - blockH) * 0.5f,
                _ => rect.Bottom - blockH,
            };
            Layout(font, buf, n, size, rect.Width, draw: true, rect, y, align, tint, shadow ? shadowTint : default, shadow ? shadowOffset : 0);
        }
    }

    private int Layout(RL.Font font, byte* buf, int n, float size, float maxWidth, bool draw, RectF rect, float y,
        TextAlign align, RL.Color tint, RL.Color shadowTint, float shadowOffset)
    {
        int lines = 0;
        float lineH = size * LineHeight;
        int start = 0;
        while (start <= n)
        {
            int end = IndexOfNewline(buf, start, n);
            // Greedy wrapping inside [start, end).
            int s = start;
            while (true)
            {
                int cut = end;
                float w = MeasureRange(font, buf, s, cut, size);
                if (w > maxWidth && maxWidth > 0)
                {
                    // PERF: a line that does not fit is measured again at each space; labels that wrap
                    // are short paragraphs, and a line that fits costs one measurement.
                    int best = -1;
                    for (int i = s + 1; i < end; i++)
                    {
                        if (buf[i] != (byte)' ') continue;
                        if (MeasureRange(font, buf, s, i, size) <= maxWidth) best = i;
                        else break;
                    }
                    if (best > 0) { cut = best; w = MeasureRange(font, buf, s, cut, size); }
                }
                if (draw) DrawRange(font, buf, s, cut, size, w, rect, y + lines * lineH, align, tint, shadowTint, shadowOffset);
                lines++;
                if (cut >= end) break;
                s = cut + 1; // skip the space we broke at
            }
            start = end + 1;
        }
        return lines;
    }

    private static int VerticalPosition(TextAlign a) => a switch
    {
        TextAlign.TopLeft or TextAlign.Top or TextAlign.TopRight => 0,
        TextAlign.Left or TextAlign.Center or TextAlign.Right => 1,
        _ => 2,
    };

    private static int HorizontalPosition(TextAlign a) => a switch
    {
        TextAlign.TopLeft or TextAlign.Left or TextAlign.BottomLeft => 0,
        TextAlign.Top or TextAlign.Center or TextAlign.Bottom => 1,
        _ => 2,
    };

    private void DrawRange(RL.Font font, byte* buf, int start, int end, float size, float width, RectF rect, float y,
        TextAlign align, RL.Color tint, RL.Color shadowTint, float shadowOffset)
    {
        if (end <= start) return;
        float x = HorizontalPosition(align) switch
        {
            0 => rect.X,
            1 => rect.X + (rect.Width - width) * 0.5f,
            _ => rect.Right - width,
        };
        // Whole pixels keep small glyphs crisp.
        var pos = new Vector2(MathF.Round(x), MathF.Round(y + size * 0.04f));
        byte saved = buf[end];
        buf[end] = 0;
        if (shadowOffset > 0)
        {
            RL.Raylib.DrawTextEx(font, (sbyte*)(buf + start), pos + new Vector2(shadowOffset, shadowOffset), size, Spacing(size), shadowTint);
            Recorder?.Text(font, buf + start, pos + new Vector2(shadowOffset, shadowOffset), size, Spacing(size), shadowTint);
        }
        RL.Raylib.DrawTextEx(font, (sbyte*)(buf + start), pos, size, Spacing(size), tint);
        Recorder?.Text(font, buf + start, pos, size, Spacing(size), tint);
        buf[end] = saved;
    }

    private static float MeasureRange(RL.Font font, byte* buf, int start, int end, float size)
    {
        if (end <= start) return 0;
        byte saved = buf[end];
        buf[end] = 0;
        float w = RL.Raylib.MeasureTextEx(font, (sbyte*)(buf + start), size, Spacing(size)).X;
        buf[end] = saved;
        return w;
    }

    private static int IndexOfNewline(byte* buf, int start, int n)
    {
        for (int i = start; i < n; i++)
            if (buf[i] == (byte)'\n') return i;
        return n;
    }

    /// <summary>Writes the text as zero-terminated UTF-8 into the reused buffer; returns its byte count.</summary>
    private int Encode(string text)
    {
        int need = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (need > _utf8.Length) _utf8 = new byte[Math.Max(need, _utf8.Length * 2)];
        int n = Encoding.UTF8.GetBytes(text, _utf8);
        _utf8[n] = 0;
        return n;
    }

    public void Dispose()
    {
        if (!_ownsFonts) return;
        for (int i = 0; i < _fonts.Length; i++) RL.Raylib.UnloadFont(_fonts[i]);
    }
}
