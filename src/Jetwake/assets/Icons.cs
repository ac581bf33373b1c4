using Jetwake.Platform;

namespace Jetwake.Assets;

/// <summary>The menu's icons as shared sprites, painted once.</summary>
public static class Icons
{
    private static readonly Lazy<Sprite> CoinSprite = new(() => new TexturePainter(64, 64, "coin").Fill(Color.Clear).CoinIcon(32, 31, 28).ToSprite());
    private static readonly Lazy<Sprite> LockSprite = new(() => new TexturePainter(64, 64, "lock").Fill(Color.Clear).LockIcon(0, 0, 64).ToSprite());
    private static readonly Lazy<Sprite> CheckSprite = new(() => new TexturePainter(64, 64, "check").Fill(Color.Clear).CheckMark(0, 0, 64, Color.White).ToSprite());
    private static readonly Lazy<Sprite> LeftSprite = new(() => new TexturePainter(64, 64, "arrow-left").Fill(Color.Clear).Arrow(0, 0, 64, Color.White, false).ToSprite());
    private static readonly Lazy<Sprite> RightSprite = new(() => new TexturePainter(64, 64, "arrow-right").Fill(Color.Clear).Arrow(0, 0, 64, Color.White, true).ToSprite());
    private static readonly Lazy<Sprite> PanelSprite = new(() => new TexturePainter(64, 64, "panel").Fill(Color.Clear).RoundedRect(0, 0, 64, 64, 14, Color.White).ToSprite());
    private static readonly Lazy<Sprite> WhiteSprite = new(() => new TexturePainter(4, 4, "white").Fill(Color.White).ToSprite());
    private static readonly Lazy<Sprite> DiscSprite = new(() => new TexturePainter(64, 64, "disc").Fill(Color.Clear).Disc(32, 32, 31, Color.White).ToSprite());
    private static readonly Lazy<Texture> FinishChecker = new(() =>
    {
        var t = new TexturePainter(128, 32, "checker").Checker(8, Color.White, Color.FromRgb(0x111111)).Finish();
        t.Repeat = true;
        return t;
    });

    /// <summary>A gold coin (transparent background).</summary>
    public static Sprite Coin => CoinSprite.Value;

    /// <summary>A padlock (transparent background).</summary>
    public static Sprite Lock => LockSprite.Value;

    /// <summary>A white check mark, to tint (a toggle's graphic).</summary>
    public static Sprite Check => CheckSprite.Value;

    /// <summary>White arrows, to tint (the carousels' buttons).</summary>
    public static Sprite ArrowLeft => LeftSprite.Value;
    public static Sprite ArrowRight => RightSprite.Value;

    /// <summary>A white rounded square, to tint (buttons and panels).</summary>
    public static Sprite Panel => PanelSprite.Value;

    /// <summary>A plain white square, to tint.</summary>
    public static Sprite White => WhiteSprite.Value;

    /// <summary>A white disc, to tint (slider knobs, dots).</summary>
    public static Sprite Disc => DiscSprite.Value;

    /// <summary>A black-and-white chequer (finish banners).</summary>
    public static Texture Checker => FinishChecker.Value;
}
