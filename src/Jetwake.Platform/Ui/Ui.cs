using System.Numerics;

namespace Jetwake.Platform;

public enum TextAlign { TopLeft, Top, TopRight, Left, Center, Right, BottomLeft, Bottom, BottomRight }

/// <summary>
/// The root of a UI tree. Screen-space canvases cover the window and scale with its height
/// (<see cref="ReferenceHeight"/> reference pixels); world-space canvases are cards that face the camera.
/// </summary>
public sealed class Canvas : ToggleableComponent
{
    public int SortOrder;
    public bool WorldSpace;

    /// <summary>Size of a world-space card in canvas pixels.</summary>
    public Vector2 WorldSize = new(240, 80);

    /// <summary>World units per canvas pixel of a world-space card.</summary>
    public float WorldScale = 0.01f;

    /// <summary>A world-space card shrinks no smaller than this many screen pixels high and is hidden beyond this distance.</summary>
    public float MaxDistance = 250f;

    /// <summary>Arrow keys, Enter and the gamepad move through this canvas's controls.</summary>
    public bool Navigable;

    public const float ReferenceHeight = 720f;

    internal override void OnAwakened() => Engine.Current.Ui.Add(this);
}

/// <summary>
/// An anchored rectangle inside the parent's: anchors are fractions of the parent (0,0 top-left, 1,1
/// bottom-right) and offsets are reference pixels added to the anchored corners.
/// </summary>
public sealed class UiRect : Component
{
    public Vector2 AnchorMin = Vector2.Zero;
    public Vector2 AnchorMax = Vector2.One;
    public Vector2 OffsetMin = Vector2.Zero;
    public Vector2 OffsetMax = Vector2.Zero;

    /// <summary>A rectangle of a fixed size centred on an anchor point.</summary>
    public static UiRect At(Vector2 anchor, Vector2 center, Vector2 size) => new()
    {
        AnchorMin = anchor, AnchorMax = anchor,
        OffsetMin = center - size / 2, OffsetMax = center + size / 2,
    };

    /// <summary>A rectangle stretched between two anchors, inset by a margin.</summary>
    public static UiRect Stretch(Vector2 min, Vector2 max, float margin = 0) => new()
    {
        AnchorMin = min, AnchorMax = max, OffsetMin = new(margin, margin), OffsetMax = new(-margin, -margin),
    };
}

/// <summary>A UI text.</summary>
public sealed class TextLabel : ToggleableComponent
{
    public string Text = "";
    public float FontSize = 24;
    public Color Color = Color.White;
    public TextAlign Alignment = TextAlign.Center;
    public bool Shadow = true;

    public TextLabel() { }
    public TextLabel(string text) => Text = text;
}

/// <summary>A UI picture: a sprite tinted by a colour, or a plain colour.</summary>
public sealed class Image : ToggleableComponent
{
    public Sprite? Sprite;
    public Color Color = Color.White;

    /// <summary>Fraction of the width drawn, from the left (progress bars).</summary>
    public float FillAmount = 1f;

    /// <summary>Corner radius in reference pixels.</summary>
    public float CornerRadius;

    public bool PreserveAspect;

    /// <summary>Takes the pointer, so nothing beneath it gets the press (panels, cards).</summary>
    public bool BlocksPointer;
}

public enum SelectableState { Normal, Highlighted, Pressed, Disabled }

/// <summary>Common to buttons, sliders and toggles.</summary>
public abstract class Selectable : ToggleableComponent
{
    public bool Interactable = true;
    public SelectableState State { get; internal set; }

    /// <summary>The keyboard or gamepad focus is on this control.</summary>
    public bool Focused { get; internal set; }

    /// <summary>Where the keys start when nothing on the screen has the focus (a panel's main action).</summary>
    public bool DefaultFocus;

    public Color NormalColor = Color.White;
    public Color HighlightedColor = new(0.9f, 0.95f, 1f);
    public Color PressedColor = new(0.7f, 0.75f, 0.8f);
    public Color DisabledColor = new(0.55f, 0.55f, 0.55f, 0.8f);

    /// <summary>The tint that the current state gives the control's image.</summary>
    public Color CurrentTint => !Interactable ? DisabledColor : State switch
    {
        SelectableState.Pressed => PressedColor,
        SelectableState.Highlighted => HighlightedColor,
        _ => Focused ? HighlightedColor : NormalColor,
    };

    internal abstract void PointerPressed(Vector2 p, RectF rect);
    internal virtual void PointerDragged(Vector2 p, RectF rect) { }
    internal abstract void PointerReleased(bool inside);
    internal abstract void Submit();
    internal virtual void Step(int direction) { }
}

/// <summary>A button that calls its bound operations when clicked (on release, or on press).</summary>
public sealed class Button : Selectable
{
    public readonly List<Action> OnClick = new();

    /// <summary>Acts when the press begins instead of when it ends.</summary>
    public bool ActOnPress;

    public void AddListener(Action action) => OnClick.Add(action);

    /// <summary>Clicks the button as the player would (does nothing when not interactable).</summary>
    public void Click()
    {
        if (!Interactable || !IsActiveAndEnabled) return;
        Invoke();
    }

    private void Invoke()
    {
        for (int i = 0; i < OnClick.Count; i++)
        {
            try { OnClick[i](); }
            catch (Exception e) { Log.Error($"Button \"{Owner.Name}\": {e.GetType().Name}: {e.Message}\n{e.StackTrace}"); }
        }
    }

    internal override void PointerPressed(Vector2 p, RectF rect)
    {
        if (ActOnPress) Invoke();
    }

    internal override void PointerReleased(bool inside)
    {
        if (inside && !ActOnPress && Interactable) Invoke();
    }

    internal override void Submit() => Invoke();
}

/// <summary>A slider from <see cref="MinValue"/> to <see cref="MaxValue"/>, dragged with the pointer.</summary>
public sealed class Slider : Selectable
{
    private float _value;
    public float MinValue = 0f;
    public float MaxValue = 1f;
    public readonly List<Action<float>> OnValueChanged = new();
    public Color FillColor = Color.FromRgb(0x39B5FF);
    public Color TrackColor = new(0, 0, 0, 0.45f);

    /// <summary>Setting a different value calls the bound operations with it.</summary>
    public float Value
    {
        get => _value;
        set
        {
            float v = Math.Clamp(float.IsNaN(value) ? MinValue : value, MinValue, MaxValue);
            if (v == _value) return;
            _value = v;
            for (int i = 0; i < OnValueChanged.Count; i++)
            {
                try { OnValueChanged[i](v); }
                catch (Exception e) { Log.Error($"Slider \"{Owner?.Name}\": {e.GetType().Name}: {e.Message}"); }
            }
        }
    }

    public void SetValueWithoutNotify(float v) => _value = Math.Clamp(v, MinValue, MaxValue);

    public float Normalized => MaxValue > MinValue ? (_value - MinValue) / (MaxValue - MinValue) : 0f;

    internal override void PointerPressed(Vector2 p, RectF rect) => PointerDragged(p, rect);

    internal override void PointerDragged(Vector2 p, RectF rect)
    {
        if (rect.Width <= 0) return;
        float t = MathUtil.Clamp01((p.X - rect.X) / rect.Width);
        Value = MinValue + t * (MaxValue - MinValue);
    }

    internal override void PointerReleased(bool inside) { }
    internal override void Submit() { }

    internal override void Step(int direction) => Value += direction * (MaxValue - MinValue) * 0.1f;
}

/// <summary>An on/off box; its check-mark image is enabled while it is on.</summary>
public sealed class Toggle : Selectable
{
    private bool _isOn;
    public Image? Graphic;
    public readonly List<Action<bool>> OnValueChanged = new();

    public bool IsOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value) return;
            _isOn = value;
            if (Graphic is not null) Graphic.Enabled = value;
            for (int i = 0; i < OnValueChanged.Count; i++)
            {
                try { OnValueChanged[i](value); }
                catch (Exception e) { Log.Error($"Toggle \"{Owner?.Name}\": {e.GetType().Name}: {e.Message}"); }
            }
        }
    }

    public void SetIsOnWithoutNotify(bool on)
    {
        _isOn = on;
        if (Graphic is not null) Graphic.Enabled = on;
    }

    internal override void PointerPressed(Vector2 p, RectF rect) { }

    internal override void PointerReleased(bool inside)
    {
        if (inside && Interactable) IsOn = !IsOn;
    }

    internal override void Submit() => IsOn = !IsOn;
}
