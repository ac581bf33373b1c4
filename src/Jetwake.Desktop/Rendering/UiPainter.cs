/*
 * Walks the object tree under a canvas and turns the components of active nodes into Raylib calls.
 * Rectangles are worked out on the way down, a child's from its parent's, and a node draws its
 * image or control, then its label, then its focus ring, before its children. Two other walks draw
 * nothing: Covers asks whether the canvas hides the screen, and PreUpload loads its pictures
 * within a time budget. All texture requests carry the frame number last set through DrawCanvas or
 * Frame, so Frame must be set before a PreUpload that runs ahead of the frame's first DrawCanvas.
 */
using System.Numerics;
using Jetwake.Platform;
using RL = Raylib_cs;

namespace Jetwake.Desktop.Rendering;

/// <summary>
/// Draws UI trees: the same layout as the UI system's hit-testing (<see cref="UiSystem.Layout"/>), parents
/// before children, so what is drawn on top is what takes the pointer.
/// </summary>
internal sealed class UiPainter
{
    private static readonly Color DefaultButton = Color.FromRgb(0x2C6FB7);
    private static readonly Color DefaultBox = Color.FromRgb(0xF2F5F8);
    private static readonly Color CheckColor = Color.FromRgb(0x1E8E3E);
    private static readonly Color FocusColor = Color.FromRgb(0xFFE066);

    /// <summary>
    /// Labels are recorded through this drawer's own Recorder, not the painter's, so a full record
    /// of a canvas needs both set.
    /// </summary>
    private readonly TextDrawer _text;
    private readonly TextureCache _textures;
    private int _frame;

    /// <summary>When set, the drawing calls are also written here.</summary>
    public DrawList? Recorder;

    public UiPainter(TextDrawer text, TextureCache textures)
    {
        _text = text;
        _textures = textures;
    }

    public void DrawCanvas(Canvas canvas, RectF rect, float scale, int frame)
    {
        _frame = frame;
        DrawNode(canvas.Owner, rect, scale);
    }

    /// <summary>
    /// True when an opaque picture or panel of this canvas covers the whole of <paramref name="screen"/>
    /// (then nothing drawn before the canvases can be seen). Only screen-sized nodes are followed down.
    /// </summary>
    public bool Covers(Canvas canvas, RectF screen, float scale) => CoversFrom(canvas.Owner, screen, scale, screen);

    /// <summary>
    /// A wrong true would let visible things go undrawn, so doubtful cases answer false. A child
    /// reaching past a parent smaller than the screen is therefore not found.
    /// </summary>
    private bool CoversFrom(SceneObject o, RectF parent, float scale, RectF screen)
    {
        if (!o.ActiveInHierarchy) return false;
        Image? image = null;
        UiRect? uiRect = null;
        bool isCanvas = false, selectable = false;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case Selectable: selectable = true; break;
                case Image im: image ??= im; break;
                case UiRect r: uiRect ??= r; break;
                case Canvas: isCanvas = true; break;
            }
        }
        // A canvas takes the rectangle handed to it whole; DrawNode makes the same choice, and the
        // two must agree or the answer would describe another layout than the one drawn.
        var rect = isCanvas ? parent : UiSystem.Layout(uiRect, parent, scale);
        // Half a pixel of slack absorbs rounding in the layout: on a screen ending at 1280, a
        // right edge at 1279.6 still counts and one at 1279.4 does not.
        if (rect.X > screen.X + 0.5f || rect.Y > screen.Y + 0.5f || rect.Right < screen.Right - 0.5f || rect.Bottom < screen.Bottom - 0.5f) return false;
        // A control's tint can make it see-through; a plain picture or panel cannot.
        if (!selectable && image is { Enabled: true } && Opaque(image)) return true;
        var kids = o.Children;
        for (int i = 0; i < kids.Count; i++)
            if (CoversFrom(kids[i], rect, scale, screen)) return true;
        return false;
    }

    /// <summary>
    /// Puts the pictures of a canvas's active images on the GPU (marking those already there used) until
    /// <paramref name="budgetMs"/> since <paramref name="start"/> is spent; false when the time ran out.
    /// </summary>
    public bool PreUpload(Canvas canvas, long start, double budgetMs) => PreUploadFrom(canvas.Owner, start, budgetMs);

    private bool PreUploadFrom(SceneObject o, long start, double budgetMs)
    {
        // Nothing to upload in a hidden branch counts as done, so the walk goes on with its
        // siblings.
        if (!o.ActiveInHierarchy) return true;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Image { Sprite: { } sprite }) continue;
            if (_textures.Touch(sprite.Texture, _frame)) continue;
            // The clock is read only before an upload, so one large picture can overrun the
            // budget. After a false, the next call starts again from the root and passes quickly
            // over the pictures Touch finds already there.
            if (System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds > budgetMs) return false;
            _textures.Get(sprite.Texture, _frame);
        }
        var kids = o.Children;
        for (int i = 0; i < kids.Count; i++)
            if (!PreUploadFrom(kids[i], start, budgetMs)) return false;
        return true;
    }

    /// <summary>The frame number the painter marks pictures with.</summary>
    public int Frame { set => _frame = value; }

    /// <summary>
    /// A partial fill leaves part of the rectangle bare, and so can a kept aspect ratio. The corner
    /// radius matters only without a sprite, because DrawImage ignores it for sprites.
    /// </summary>
    private bool Opaque(Image img)
    {
        if (img.Color.A < 0.999f || img.FillAmount < 1f) return false;
        if (img.Sprite is null) return img.CornerRadius <= 0f;
        return !img.PreserveAspect && _textures.IsOpaque(img.Sprite.Texture);
    }

    private void DrawNode(SceneObject o, RectF parent, float scale)
    {
        if (!o.ActiveInHierarchy) return;
        Selectable? sel = null;
        Image? image = null;
        TextLabel? label = null;
        UiRect? uiRect = null;
        bool isCanvas = false;
        var comps = o.Components;
        // The first component of each kind wins; later ones of that kind on the same object are
        // ignored.
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case Selectable s: sel ??= s; break;
                case Image im: image ??= im; break;
                case TextLabel t: label ??= t; break;
                case UiRect r: uiRect ??= r; break;
                case Canvas: isCanvas = true; break;
            }
        }
        var rect = isCanvas ? parent : UiSystem.Layout(uiRect, parent, scale);
        // An empty rectangle skips only the node's own drawing. The children are still visited
        // below, since their layout may give them a size.
        if (rect.Width > 0 && rect.Height > 0)
        {
            var tint = sel is not null && sel.IsActiveAndEnabled ? sel.CurrentTint : Color.White;
            switch (sel)
            {
                case Slider slider when slider.IsActiveAndEnabled:
                    // The background stays untinted because the state tint goes to the handle in
                    // DrawSlider.
                    if (image is { Enabled: true }) DrawImage(image, rect, scale, Color.White);
                    DrawSlider(slider, rect, tint);
                    break;
                case Toggle toggle when toggle.IsActiveAndEnabled:
                    if (image is { Enabled: true }) DrawImage(image, rect, scale, tint);
                    else DrawDefaultToggle(toggle, rect, scale, tint);
                    break;
                case Button when image is null:
                    DrawRounded(rect, 10 * scale, ColorConv.ToRl(DefaultButton, tint));
                    break;
                default:
                    if (image is { Enabled: true }) DrawImage(image, rect, scale, tint);
                    break;
            }
            if (label is { Enabled: true }) _text.Draw(label.Text, rect, label.FontSize * scale, label.Alignment, label.Color, label.Shadow);
            // The keyboard or gamepad focus gets a ring, plainer to see than the highlight tint alone.
            if (sel is { Focused: true, Interactable: true } && sel.IsActiveAndEnabled) DrawFocusRing(rect, scale, image?.CornerRadius ?? 10f);
        }
        var kids = o.Children;
        for (int i = 0; i < kids.Count; i++) DrawNode(kids[i], rect, scale);
    }

    private void DrawImage(Image img, RectF r, float scale, Color tint)
    {
        float fill = MathUtil.Clamp01(img.FillAmount);
        if (fill <= 0f) return;
        var color = ColorConv.ToRl(img.Color, tint);
        // Leaving before the texture is fetched means an invisible image neither uploads its
        // picture nor marks it used.
        if (color.A == 0) return;
        if (img.Sprite is { } sprite)
        {
            var tex = _textures.Get(sprite.Texture, _frame);
            var dest = r;
            if (img.PreserveAspect && tex.Height > 0)
            {
                // Fits the width first, then the height if that is too tall, and centres the
                // result. In a 100 by 100 rectangle, a 200 by 100 picture becomes 100 by 50, moved
                // down 25; a 100 by 200 one becomes 50 by 100, moved right 25.
                float aspect = tex.Width / (float)tex.Height;
                float w = r.Width, h = r.Width / aspect;
                if (h > r.Height) { h = r.Height; w = h * aspect; }
                dest = new RectF(r.X + (r.Width - w) * 0.5f, r.Y + (r.Height - h) * 0.5f, w, h);
            }
            // Sprites are drawn square-cornered; the corner radius rounds plain colour panels.
            var src = new RL.Rectangle(0, 0, tex.Width * fill, tex.Height);
            // Source and destination are cut by the same share, so a partial fill uncovers the
            // picture from the left instead of squeezing it. At 0.25, a 200 pixel wide texture in
            // a 100 pixel rectangle gives its first 50 pixels to 25 on screen.
            var dst = new RL.Rectangle(dest.X, dest.Y, dest.Width * fill, dest.Height);
            RL.Raylib.DrawTexturePro(tex, src, dst, Vector2.Zero, 0f, color);
            Recorder?.TexturePro(tex, src, dst, Vector2.Zero, 0f, color);
            return;
        }
        var plain = new RectF(r.X, r.Y, r.Width * fill, r.Height);
        if (img.CornerRadius > 0) DrawRounded(plain, img.CornerRadius * scale, color);
        else Rect(new RL.Rectangle(plain.X, plain.Y, plain.Width, plain.Height), color);
    }

    private void Rect(RL.Rectangle rec, RL.Color color)
    {
        RL.Raylib.DrawRectangleRec(rec, color);
        Recorder?.Rect(rec, color);
    }

    private void DrawRounded(RectF r, float radius, RL.Color color)
    {
        float shortSide = MathF.Min(r.Width, r.Height);
        if (shortSide <= 0) return;
        // Raylib takes roundness as a share of half the short side, not as pixels: radius 10 on a
        // 40 pixel side gives 0.5. The clamp turns larger radii into fully round ends.
        float roundness = MathUtil.Clamp01(radius * 2f / shortSide);
        var rec = new RL.Rectangle(r.X, r.Y, r.Width, r.Height);
        if (roundness <= 0.001f) { Rect(rec, color); return; }
        RL.Raylib.DrawRectangleRounded(rec, roundness, 8, color);
        Recorder?.Rounded(rec, roundness, 8, color);
    }

    private void DrawFocusRing(RectF r, float scale, float cornerRadius)
    {
        float pad = 4f * scale;
        var ring = new RectF(r.X - pad, r.Y - pad, r.Width + 2 * pad, r.Height + 2 * pad);
        float shortSide = MathF.Min(ring.Width, ring.Height);
        // The padding is added to the radius so that the ring's corners run parallel to the
        // control's. At scale 1, a 100 by 40 control with radius 10 gets a 108 by 48 ring and 14 *
        // 2 / 48, about 0.58.
        float roundness = shortSide > 0 ? MathUtil.Clamp01((cornerRadius * scale + pad) * 2f / shortSide) : 0f;
        var rec = new RL.Rectangle(ring.X, ring.Y, ring.Width, ring.Height);
        float thick = MathF.Max(2f, 3f * scale);
        RL.Raylib.DrawRectangleRoundedLinesEx(rec, roundness, 8, thick, ColorConv.ToRl(FocusColor));
        Recorder?.RoundedLines(rec, roundness, 8, thick, ColorConv.ToRl(FocusColor));
    }

    /// <summary>A track, its fill up to the value and a round handle tinted by the slider's state.</summary>
    private void DrawSlider(Slider s, RectF r, Color tint)
    {
        // For a slider 40 high the track is 12 high, starting 14 down, and the handle's radius is
        // 18. The minimums keep very flat sliders visible, even if the parts then exceed the
        // rectangle.
        float trackH = MathF.Max(4f, r.Height * 0.3f);
        float y = r.Y + (r.Height - trackH) * 0.5f;
        var track = new RectF(r.X, y, r.Width, trackH);
        DrawRounded(track, trackH * 0.5f, ColorConv.ToRl(s.TrackColor));
        float t = MathUtil.Clamp01(s.Normalized);
        if (t > 0) DrawRounded(new RectF(r.X, y, r.Width * t, trackH), trackH * 0.5f, ColorConv.ToRl(s.FillColor, s.Interactable ? Color.White : s.DisabledColor));
        float radius = MathF.Max(5f, r.Height * 0.45f);
        // The handle's centre runs the full width, so at either end half of it lies outside the
        // rectangle.
        var center = new Vector2(r.X + r.Width * t, r.Y + r.Height * 0.5f);
        // A faint shadow, drawn first so that the handle covers all but its lower edge.
        Circle(center + new Vector2(0, 1.5f), radius, new RL.Color((byte)0, (byte)0, (byte)0, (byte)60));
        Circle(center, radius, ColorConv.ToRl(Color.White, tint));
    }

    private void Circle(Vector2 center, float radius, RL.Color color)
    {
        RL.Raylib.DrawCircleV(center, radius, color);
        Recorder?.Circle(center, radius, color);
    }

    /// <summary>A toggle without an image of its own: a box at its left, checked when on and no graphic shows it.</summary>
    private void DrawDefaultToggle(Toggle t, RectF r, float scale, Color tint)
    {
        float side = MathF.Min(r.Height, r.Width);
        var box = new RectF(r.X, r.Y + (r.Height - side) * 0.5f, side, side);
        DrawRounded(box, 5 * scale, ColorConv.ToRl(DefaultBox, tint));
        if (t.IsOn && t.Graphic is null)
        {
            // The margins of 0.22 and the 0.56 side add up to the whole box, which centres the
            // mark: a 50 pixel box gets a 28 pixel mark set in by 11.
            var inner = new RectF(box.X + side * 0.22f, box.Y + side * 0.22f, side * 0.56f, side * 0.56f);
            DrawRounded(inner, 3 * scale, ColorConv.ToRl(CheckColor));
        }
    }
}
