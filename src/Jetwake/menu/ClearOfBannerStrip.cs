using System.Numerics;
using Jetwake.Platform;

namespace Jetwake;

/// <summary>
/// Keeps a panel anchored at the bottom-right corner (the cross-promotion banner) beside the house-ad strip
/// centred at the bottom edge: on a window too narrow for both side by side (4:3 and narrower) the panel
/// shrinks, keeping its shape, its right margin and its middle height, until it fits between the strip and
/// the edge. The menu's controls above stay clear of it either way.
/// </summary>
public class ClearOfBannerStrip : Behaviour
{
    private const float Gap = 8;

    private UiRect? _rect;
    private Vector2 _baseMin, _baseMax;
    private float _scale = -1;

    public override void OnCreate()
    {
        _rect = Owner.GetComponent<UiRect>();
        if (_rect is null) return;
        _baseMin = _rect.OffsetMin;
        _baseMax = _rect.OffsetMax;
    }

    public override void OnFrame()
    {
        if (_rect is null || Screen.Height <= 0) return;
        float width = Screen.Width * Canvas.ReferenceHeight / Screen.Height;
        float stripRight = width / 2 + HouseAdService.BannerSize.X / 2;
        float baseWidth = _baseMax.X - _baseMin.X;
        float room = width + _baseMax.X - stripRight - Gap; // from the strip to the panel's right edge
        float scale = Math.Clamp(room / baseWidth, 0.25f, 1f);
        if (scale == _scale) return;
        _scale = scale;
        var size = (_baseMax - _baseMin) * scale;
        float middle = (_baseMin.Y + _baseMax.Y) / 2;
        _rect.OffsetMin = new Vector2(_baseMax.X - size.X, middle - size.Y / 2);
        _rect.OffsetMax = new Vector2(_baseMax.X, middle + size.Y / 2);
    }
}
