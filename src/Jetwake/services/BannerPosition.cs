namespace Jetwake;

/// <summary>Where a banner goes: the top or the bottom edge of the screen, centred.</summary>
public enum BannerPosition
{
    TOP = 0,
    BOTTOM = 1,
}
