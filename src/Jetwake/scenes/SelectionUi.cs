/*
 * Builds the pieces of the menu's panels in code, with one shared palette and a set of anchor
 * points. Group creates the scene object and gives it its rectangle; Box, Picture, Text and Button
 * start from it and add what is drawn or pressed. IconButton is in turn a captionless Button with
 * a Picture inside. The class keeps no record of what it makes, so a caller that wants to change a
 * piece later must hold on to the returned component.
 */
using System.Numerics;
using Jetwake.Platform;

namespace Jetwake;

/// <summary>The menu's look: its colours and the few kinds of UI piece every panel is made of.</summary>
internal static class SelectionUi
{
    public static readonly Color Ink = Color.FromRgb(0x0A1F36);
    public static readonly Color Card = Color.FromRgb(0x0F2E4F, 0.94f);
    public static readonly Color CardLight = Color.FromRgb(0x1B4670);
    public static readonly Color Dim = Color.FromRgb(0x06121F, 0.72f);
    public static readonly Color Aqua = Color.FromRgb(0x19C3E6);
    public static readonly Color Go = Color.FromRgb(0x22B868);
    public static readonly Color Gold = Color.FromRgb(0xF2B632);
    public static readonly Color Muted = Color.FromRgb(0xA9C6DE);
    public static readonly Color White = Color.White;

    /// <summary>
    /// Anchors are fractions with y running downwards: 0 is the top edge and 1 the bottom, so
    /// BottomLeft is (0, 1).
    /// </summary>
    public static readonly Vector2 TopLeft = new(0, 0);
    public static readonly Vector2 Top = new(0.5f, 0);
    public static readonly Vector2 TopRight = new(1, 0);
    public static readonly Vector2 Left = new(0, 0.5f);
    public static readonly Vector2 Center = new(0.5f, 0.5f);
    public static readonly Vector2 Right = new(1, 0.5f);
    public static readonly Vector2 BottomLeft = new(0, 1);
    public static readonly Vector2 Bottom = new(0.5f, 1);
    public static readonly Vector2 BottomRight = new(1, 1);

    public static UiRect At(Vector2 anchor, float x, float y, float w, float h) => UiRect.At(anchor, new Vector2(x, y), new Vector2(w, h));

    public static UiRect Full() => UiRect.Stretch(Vector2.Zero, Vector2.One);

    /// <summary>An empty rectangle to hang pieces on.</summary>
    public static SceneObject Group(Scene scene, SceneObject parent, string name, UiRect rect)
    {
        var o = scene.Create(name, parent);
        o.Add(rect);
        return o;
    }

    /// <summary>A coloured (optionally rounded) rectangle.</summary>
    public static Image Box(Scene scene, SceneObject parent, string name, UiRect rect, Color color, float radius = 0, bool blocks = false)
    {
        var o = Group(scene, parent, name, rect);
        return o.Add(new Image { Color = color, CornerRadius = radius, BlocksPointer = blocks });
    }

    public static Image Picture(Scene scene, SceneObject parent, string name, UiRect rect, Sprite sprite, Color? tint = null)
    {
        var o = Group(scene, parent, name, rect);
        // With no tint given the colour falls back to white, since Color is a multiplier on the
        // sprite and white leaves it unchanged.
        return o.Add(new Image { Sprite = sprite, Color = tint ?? White, PreserveAspect = true });
    }

    public static TextLabel Text(Scene scene, SceneObject parent, string name, UiRect rect, string text, float size,
        Color? color = null, TextAlign align = TextAlign.Center)
    {
        var o = Group(scene, parent, name, rect);
        return o.Add(new TextLabel(text) { FontSize = size, Color = color ?? White, Alignment = align });
    }

    /// <summary>A rounded button with a centred caption; <paramref name="click"/> plays the click sound first.</summary>
    public static Button Button(Scene scene, SceneObject parent, string name, UiRect rect, Color color, string caption,
        float fontSize, Action? click, Color? textColor = null, float radius = 14)
    {
        var o = Group(scene, parent, name, rect);
        o.Add(new Image { Color = color, CornerRadius = radius });
        var b = o.Add(new Button());
        // An empty caption makes no "Caption" child at all; IconButton relies on this, which is
        // why its font size of 0 never reaches a label.
        if (caption.Length > 0) Text(scene, o, "Caption", Full(), caption, fontSize, textColor ?? White);
        if (click is not null) b.AddListener(click);
        return b;
    }

    /// <summary>A round button with an icon in it (the carousels' arrows).</summary>
    public static Button IconButton(Scene scene, SceneObject parent, string name, UiRect rect, Color color, Sprite icon, Action click)
    {
        // The offsets' difference stands for the button's size, so pass a rectangle of fixed size,
        // as At makes, rather than a stretched one. Half the shorter side becomes the corner
        // radius: 90 by 70 gives 35, and a square comes out as a circle.
        var size = rect.OffsetMax - rect.OffsetMin;
        var b = Button(scene, parent, name, rect, color, "", 0, click, radius: MathF.Min(size.X, size.Y) / 2);
        var r = Full();
        // Insets the icon by 18 on each side, so a 90 by 90 button leaves it 54 by 54; a side of
        // 36 or less would leave no room.
        r.OffsetMin = new Vector2(18, 18);
        r.OffsetMax = new Vector2(-18, -18);
        Picture(scene, b.Owner, "Icon", r, icon);
        return b;
    }
}
