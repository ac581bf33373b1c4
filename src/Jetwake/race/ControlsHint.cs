using Jetwake.Platform;

namespace Jetwake;

/// <summary>
/// A line under the clock at the start of a race telling a new player the keys; it fades out after a few
/// seconds, or as soon as the player steers or brakes.
/// </summary>
public class ControlsHint : Behaviour
{
    public TextLabel? label;
    public Image? backing;

    /// <summary>Seconds (real time) the hint stays before it fades.</summary>
    public float showSeconds = 7f;

    public float fadeSeconds = 0.6f;

    private float _shown;
    private float _fadeFrom = -1;
    private Color _text, _back;

    public override void OnFirstFrame()
    {
        if (label is not null) _text = label.Color;
        if (backing is not null) _back = backing.Color;
    }

    public override void OnFrame()
    {
        _shown += GameTime.UnscaledDeltaTime;
        if (_fadeFrom < 0 && (_shown >= showSeconds || Steered())) _fadeFrom = _shown;
        if (_fadeFrom < 0) return;
        float a = 1f - MathUtil.Clamp01((_shown - _fadeFrom) / MathF.Max(0.01f, fadeSeconds));
        if (label is not null) label.Color = _text.WithAlpha(_text.A * a);
        if (backing is not null) backing.Color = _back.WithAlpha(_back.A * a);
        if (a <= 0f) Owner.SetActive(false);
    }

    private static bool Steered() =>
        Input.GetKey(Key.Left) || Input.GetKey(Key.Right) || Input.GetKey(Key.A) || Input.GetKey(Key.D)
        || Input.GetKey(Key.Down) || Input.GetKey(Key.S) || Input.GetKey(Key.Space);
}
