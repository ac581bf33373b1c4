using System.Numerics;

namespace Jetwake.Platform;

/// <summary>
/// The maker's own house ads, drawn with the platform's UI on the always-on-top overlay scene: a banner
/// strip at the top or bottom edge, an interstitial card whose close button appears after
/// <see cref="InterstitialCloseDelay"/> seconds, and a rewarded video: a card animated for
/// <see cref="VideoLength"/> seconds with a countdown, then a close button.
/// <para>
/// Events go to the handler of the ad kind, always on the main thread (posted, so they arrive after the
/// show call has returned): opened (1001) when an ad is on screen, reward (2001) when the video has played
/// to its end, closed (1002) when an ad goes away, error (-1) with a description when there is nothing to
/// show, for instance offline. Ads belong to the scene they were shown in: when another scene opens they
/// close, so nothing of the menu's follows the player into a race.
/// </para>
/// </summary>
public sealed class HouseAdService : IAdService
{
    public const float InterstitialCloseDelay = 3f;

    /// <summary>The banner strip's size in reference pixels, centred at its edge <see cref="BannerInset"/> from it.</summary>
    public static Vector2 BannerSize => HouseAdOverlay.BannerSize;
    public const float BannerInset = HouseAdOverlay.BannerInset;
    public const float VideoLength = 5f;

    /// <summary>Alignment codes of the banner: top edge and bottom edge, centred.</summary>
    public const int AlignTop = 10;
    public const int AlignBottom = 34;

    // The service's own names for the event kinds.
    public static readonly AdEvent OpenedEvent = new(AdEvent.Opened, "AD_OPENED");
    public static readonly AdEvent ClosedEvent = new(AdEvent.Closed, "AD_CLOSED");
    public static readonly AdEvent RewardEvent = new(AdEvent.Reward, "AD_REWARDED");
    public static readonly AdEvent ErrorEvent = new(AdEvent.Error, "AD_FAILED");

    /// <summary>The description that comes with events that are not errors.</summary>
    public const string NoError = "none";

    private readonly Func<bool> _canShow;
    private AdEventHandler? _banner, _interstitial, _video;
    private HouseAdOverlay? _overlay;

    /// <param name="canShow">Whether ads can be had now (the network is reachable); asked at every show.</param>
    public HouseAdService(Func<bool> canShow) => _canShow = canShow;

    public bool Initialized { get; private set; }

    public void Initialize() => Initialized = true;

    public void SetBannerHandler(AdEventHandler handler) => _banner = handler;
    public void SetInterstitialHandler(AdEventHandler handler) => _interstitial = handler;
    public void SetRewardedVideoHandler(AdEventHandler handler) => _video = handler;

    public void ShowBanner(int alignment)
    {
        if (alignment != AlignTop && alignment != AlignBottom)
        {
            Post(AdKind.Banner, ErrorEvent, $"no banner placement for alignment code {alignment}");
            return;
        }
        if (!_canShow()) { Post(AdKind.Banner, ErrorEvent, "no ad to show: offline"); return; }
        if (Overlay().ShowBanner(alignment == AlignTop)) Post(AdKind.Banner, OpenedEvent, NoError);
    }

    public void ShowInterstitial() => ShowCard(AdKind.Interstitial);

    public void ShowRewardedVideo() => ShowCard(AdKind.RewardedVideo);

    private void ShowCard(AdKind kind)
    {
        if (!_canShow()) { Post(kind, ErrorEvent, "no ad to show: offline"); return; }
        var overlay = Overlay();
        if (overlay.CardShowing) { Post(kind, ErrorEvent, "another ad is on screen"); return; }
        overlay.ShowCard(kind);
        Post(kind, OpenedEvent, NoError);
    }

    /// <summary>The overlay of the current engine (a new engine, as in tests, gets a new one).</summary>
    internal HouseAdOverlay Overlay()
    {
        var engine = Engine.Current;
        if (_overlay is null || _overlay.IsDestroyed || _overlay.Owner.Scene != engine.Overlay)
            _overlay = HouseAdOverlay.Create(engine.Overlay, this);
        return _overlay;
    }

    /// <summary>The overlay's root, once an ad has been asked for (for tests and tools).</summary>
    public SceneObject? OverlayRoot => _overlay is { IsDestroyed: false } o ? o.Owner : null;

    internal void Post(AdKind kind, AdEvent e, string description) =>
        MainThread.Post(() =>
        {
            // The handler set when the event is delivered: setting it again after a show still hears it.
            var handler = kind switch { AdKind.Banner => _banner, AdKind.Interstitial => _interstitial, _ => _video };
            handler?.Invoke(e, description);
        });
}

internal enum AdKind { Banner, Interstitial, RewardedVideo }

/// <summary>Draws the house ads and runs their clocks (real time: a paused game does not stop an ad).</summary>
internal sealed class HouseAdOverlay : Behaviour
{
    private static readonly Vector2 Zero = Vector2.Zero, One = Vector2.One;
    private static readonly string[] Countdown = { "Reward in 0", "Reward in 1", "Reward in 2", "Reward in 3", "Reward in 4", "Reward in 5" };
    private static readonly string[] CloseCountdown = { "", "Close in 1", "Close in 2", "Close in 3" };

    private HouseAdService _service = null!;
    private SceneObject _banner = null!;
    private UiRect _bannerRect = null!;
    private SceneObject _card = null!;
    private TextLabel _cardTitle = null!, _cardText = null!, _cardNote = null!;
    private SceneObject _video = null!;
    private UiRect _craft = null!, _wakeA = null!, _wakeB = null!;
    private Image _progress = null!;
    private SceneObject _close = null!;
    private Scene? _bannerScene, _cardScene;
    private AdKind _cardKind;
    private double _cardShownAt;
    private bool _rewarded;

    public bool CardShowing => _card.ActiveSelf;
    public bool BannerShowing => _banner.ActiveSelf;

    /// <summary>The banner strip's size in reference pixels; it sits <see cref="BannerInset"/> from its edge.</summary>
    public static readonly Vector2 BannerSize = new(468, 60);
    public const float BannerInset = 6;

    public static HouseAdOverlay Create(Scene overlay, HouseAdService service)
    {
        var root = overlay.Create("House Ads");
        root.Add(new Canvas { SortOrder = 10, Navigable = true });
        var o = new HouseAdOverlay { _service = service };
        o.Build(overlay, root);
        root.Add(o);
        return o;
    }

    private void Build(Scene scene, SceneObject root)
    {
        // The banner strip: 468 x 60 reference pixels (the classic full banner), centred at the top or
        // bottom edge, small enough for a screen's controls to keep clear of it.
        _banner = scene.Create("Banner", root);
        _bannerRect = _banner.Add(new UiRect());
        _banner.Add(new Image { Color = Color.FromRgb(0x0B3D5C), CornerRadius = 6 });
        var stripe = scene.Create("Stripe", _banner);
        stripe.Add(new UiRect { AnchorMin = Zero, AnchorMax = new(0, 1), OffsetMax = new(10, 0) });
        stripe.Add(new Image { Color = Color.FromRgb(0xFFB020) });
        var title = scene.Create("Title", _banner);
        title.Add(new UiRect { AnchorMin = Zero, AnchorMax = One, OffsetMin = new(22, 5), OffsetMax = new(-70, -28) });
        title.Add(new TextLabel("Harbour Tug Rush") { FontSize = 21, Alignment = TextAlign.Left, Color = Color.White });
        var line = scene.Create("Line", _banner);
        line.Add(new UiRect { AnchorMin = Zero, AnchorMax = One, OffsetMin = new(22, 33), OffsetMax = new(-70, -5) });
        line.Add(new TextLabel("New from the makers of Jetwake") { FontSize = 15, Alignment = TextAlign.Left, Color = Color.FromRgb(0xBFE3FF) });
        var badge = scene.Create("Badge", _banner);
        badge.Add(UiRect.At(new(1, 0.5f), new(-36, 0), new(46, 26)));
        badge.Add(new Image { Color = Color.FromRgb(0xFFB020), CornerRadius = 4 });
        badge.Add(new TextLabel("AD") { FontSize = 16, Color = Color.FromRgb(0x0B3D5C), Shadow = false });
        _banner.SetActive(false);

        // The full-screen card of an interstitial or a rewarded video; it takes every press.
        _card = scene.Create("Card", root);
        _card.Add(UiRect.Stretch(Zero, One));
        _card.Add(new Image { Color = new Color(0, 0, 0, 0.72f), BlocksPointer = true });
        var panel = scene.Create("Panel", _card);
        panel.Add(UiRect.At(new(0.5f, 0.5f), Vector2.Zero, new(760, 480)));
        panel.Add(new Image { Color = Color.FromRgb(0x0B3D5C), CornerRadius = 14, BlocksPointer = true });
        var head = scene.Create("Title", panel);
        head.Add(new UiRect { AnchorMin = Zero, AnchorMax = new(1, 0), OffsetMin = new(30, 20), OffsetMax = new(-30, 70) });
        _cardTitle = head.Add(new TextLabel("") { FontSize = 34, Color = Color.White });
        var text = scene.Create("Text", panel);
        text.Add(new UiRect { AnchorMin = Zero, AnchorMax = new(1, 0), OffsetMin = new(30, 330), OffsetMax = new(-30, 370) });
        _cardText = text.Add(new TextLabel("") { FontSize = 22, Color = Color.FromRgb(0xBFE3FF) });
        var note = scene.Create("Note", panel);
        note.Add(new UiRect { AnchorMin = new(0, 1), AnchorMax = One, OffsetMin = new(30, -80), OffsetMax = new(-30, -30) });
        _cardNote = note.Add(new TextLabel("") { FontSize = 24, Color = Color.FromRgb(0xFFB020) });

        // The "video": a craft crossing open water with its wake, and the time bar beneath.
        _video = scene.Create("Video", panel);
        _video.Add(new UiRect { AnchorMin = Zero, AnchorMax = new(1, 0), OffsetMin = new(30, 85), OffsetMax = new(-30, 315) });
        _video.Add(new Image { Color = Color.FromRgb(0x1E6FA8), CornerRadius = 8 });
        var sky = scene.Create("Sky", _video);
        sky.Add(new UiRect { AnchorMin = Zero, AnchorMax = new(1, 0.4f) });
        sky.Add(new Image { Color = Color.FromRgb(0x8FD0FF) });
        var wakeA = scene.Create("WakeA", _video);
        _wakeA = wakeA.Add(new UiRect { AnchorMin = new(0, 0.62f), AnchorMax = new(0, 0.62f) });
        wakeA.Add(new Image { Color = new Color(1, 1, 1, 0.7f), CornerRadius = 4 });
        var wakeB = scene.Create("WakeB", _video);
        _wakeB = wakeB.Add(new UiRect { AnchorMin = new(0, 0.75f), AnchorMax = new(0, 0.75f) });
        wakeB.Add(new Image { Color = new Color(1, 1, 1, 0.45f), CornerRadius = 4 });
        var craft = scene.Create("Craft", _video);
        _craft = craft.Add(new UiRect { AnchorMin = new(0, 0.55f), AnchorMax = new(0, 0.55f) });
        craft.Add(new Image { Color = Color.FromRgb(0xFF5A36), CornerRadius = 10 });
        var rider = scene.Create("Rider", craft);
        rider.Add(UiRect.At(new(0.55f, 0), new(0, -16), new(22, 34)));
        rider.Add(new Image { Color = Color.FromRgb(0xFFE066), CornerRadius = 6 });
        var bar = scene.Create("Bar", _video);
        bar.Add(new UiRect { AnchorMin = new(0, 1), AnchorMax = One, OffsetMin = new(0, -10) });
        _progress = bar.Add(new Image { Color = Color.FromRgb(0xFFB020), FillAmount = 0 });

        _close = scene.Create("Close", panel);
        _close.Add(UiRect.At(new(1, 0), new(-34, 34), new(52, 52)));
        _close.Add(new Image { Color = Color.FromRgb(0xE8EEF2), CornerRadius = 26 });
        _close.Add(new TextLabel("X") { FontSize = 30, Color = Color.FromRgb(0x0B3D5C), Shadow = false });
        _close.Add(new Button()).AddListener(CloseCard);
        _close.SetActive(false);
        _card.SetActive(false);
    }

    /// <summary>Puts the banner up (or moves it); true when it was not showing before.</summary>
    public bool ShowBanner(bool top)
    {
        var size = BannerSize;
        var anchor = new Vector2(0.5f, top ? 0 : 1);
        var centre = new Vector2(0, top ? size.Y / 2 + BannerInset : -size.Y / 2 - BannerInset);
        var r = UiRect.At(anchor, centre, size);
        _bannerRect.AnchorMin = r.AnchorMin; _bannerRect.AnchorMax = r.AnchorMax;
        _bannerRect.OffsetMin = r.OffsetMin; _bannerRect.OffsetMax = r.OffsetMax;
        _bannerScene = Engine.Current.ActiveScene;
        if (_banner.ActiveSelf) return false;
        _banner.SetActive(true);
        return true;
    }

    public void ShowCard(AdKind kind)
    {
        _cardKind = kind;
        _cardScene = Engine.Current.ActiveScene;
        _cardShownAt = Engine.Current.Clock.RealTimeSinceStartupD;
        _rewarded = false;
        bool video = kind == AdKind.RewardedVideo;
        _cardTitle.Text = video ? "Watch and earn free coins" : "Reef Diver - dive the coral coast";
        _cardText.Text = video ? "A word from the makers of Jetwake" : "Another game from the makers of Jetwake. Coming soon.";
        _cardNote.Text = video ? Countdown[5] : CloseCountdown[3];
        _video.SetActive(true);
        _progress.FillAmount = 0;
        _close.SetActive(false);
        _card.SetActive(true);
        Animate(0);
    }

    public override void OnFrame()
    {
        var engine = Engine.Current;
        // An ad belongs to the scene it was shown in.
        if (_banner.ActiveSelf && _bannerScene != engine.ActiveScene)
        {
            _banner.SetActive(false);
            _service.Post(AdKind.Banner, HouseAdService.ClosedEvent, HouseAdService.NoError);
        }
        if (!_card.ActiveSelf) return;
        if (_cardScene != engine.ActiveScene) { CloseCard(); return; }

        float t = (float)(engine.Clock.RealTimeSinceStartupD - _cardShownAt);
        if (_cardKind == AdKind.RewardedVideo)
        {
            if (!_rewarded)
            {
                Animate(t);
                _progress.FillAmount = MathUtil.Clamp01(t / HouseAdService.VideoLength);
                int left = Math.Clamp((int)MathF.Ceiling(HouseAdService.VideoLength - t), 0, 5);
                _cardNote.Text = Countdown[left];
                if (t >= HouseAdService.VideoLength)
                {
                    _rewarded = true;
                    _cardNote.Text = "Coins earned - close to collect";
                    _close.SetActive(true);
                    _service.Post(AdKind.RewardedVideo, HouseAdService.RewardEvent, HouseAdService.NoError);
                }
            }
        }
        else if (!_close.ActiveSelf)
        {
            Animate(t);
            int left = Math.Clamp((int)MathF.Ceiling(HouseAdService.InterstitialCloseDelay - t), 0, 3);
            _cardNote.Text = CloseCountdown[left];
            if (t >= HouseAdService.InterstitialCloseDelay) _close.SetActive(true);
        }
    }

    /// <summary>The craft crosses the water once per video length, its wake stretching behind it.</summary>
    private void Animate(float t)
    {
        // The video area is 700 reference pixels wide; the craft's centre runs from 40 to 660.
        float x = 40 + 620 * MathUtil.Clamp01(t / HouseAdService.VideoLength);
        float bob = MathF.Sin(t * 9f) * 4f;
        SetBox(_craft, new Vector2(x, bob), new Vector2(74, 26));
        SetSpan(_wakeA, MathF.Max(6, x - 460), x - 40, 8);
        SetSpan(_wakeB, MathF.Max(6, x - 330), x - 60, 6);
    }

    private static void SetBox(UiRect r, Vector2 centre, Vector2 size)
    {
        r.OffsetMin = centre - size / 2;
        r.OffsetMax = centre + size / 2;
    }

    private static void SetSpan(UiRect r, float left, float right, float height)
    {
        r.OffsetMin = new Vector2(left, -height / 2);
        r.OffsetMax = new Vector2(MathF.Max(left, right), height / 2);
    }

    private void CloseCard()
    {
        if (!_card.ActiveSelf) return;
        _card.SetActive(false);
        _close.SetActive(false);
        _service.Post(_cardKind, HouseAdService.ClosedEvent, HouseAdService.NoError);
    }

    /// <summary>The close button, once it is there (for tests).</summary>
    internal SceneObject CloseButton => _close;
    internal SceneObject Card => _card;
    internal SceneObject Banner => _banner;
    internal string CountdownText => _cardNote.Text;
}
