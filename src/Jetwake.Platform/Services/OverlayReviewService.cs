using System.Numerics;

namespace Jetwake.Platform;

/// <summary>
/// The store review on the desktop: a rating card drawn on the engine's overlay scene, with five stars and
/// "Not now", shown until the player has answered it once. A request fails while the internet cannot be
/// reached; every call is written to the log.
/// </summary>
public sealed class OverlayReviewService : IReviewService
{
    /// <summary>The request found no network.</summary>
    public const int ErrorOffline = 1;

    /// <summary>The launch was given something that is not a review flow of this service.</summary>
    public const int ErrorInvalidFlow = 2;

    /// <summary>A card is already on screen.</summary>
    public const int ErrorBusy = 3;

    private readonly Func<NetworkReachability> _reachability;
    private readonly float _showAfter;
    private PendingLaunch? _showing;
    private bool _answered;

    /// <param name="reachability">Whether the store can be reached; asked at every request.</param>
    /// <param name="showAfterSeconds">
    /// Real seconds between the launch and the card: a moment for the player to see what was just won. A
    /// card not yet on screen when another scene opens is dropped with its scene.
    /// </param>
    public OverlayReviewService(Func<NetworkReachability>? reachability = null, float showAfterSeconds = 0f)
    {
        _reachability = reachability ?? (() => Services.Network.Reachability);
        _showAfter = MathF.Max(0f, showAfterSeconds);
    }

    /// <summary>The stars of the last rating given (1 to 5), or 0 when none was given.</summary>
    public int LastRating { get; private set; }

    /// <summary>The card on screen, or null.</summary>
    public SceneObject? Card => _showing?.Card;

    public IServiceOperation<object> RequestReviewFlow()
    {
        Log.Write("[Review] review flow requested");
        if (_reachability() == NetworkReachability.NotReachable)
        {
            Log.Write("[Review] request failed: offline");
            return new CompletedOperation<object>(ErrorOffline);
        }
        Log.Write("[Review] review flow ready");
        return new CompletedOperation<object>(0, new ReviewFlow());
    }

    public IServiceOperation LaunchReviewFlow(object reviewInfo)
    {
        Log.Write("[Review] review flow launched");
        if (reviewInfo is not ReviewFlow flow || flow.Used)
        {
            Log.Write("[Review] launch failed: not a review flow of this service");
            return new CompletedOperation<object>(ErrorInvalidFlow);
        }
        if (_showing is { IsDone: false })
        {
            Log.Write("[Review] launch failed: a rating card is already shown");
            return new CompletedOperation<object>(ErrorBusy);
        }
        flow.Used = true;
        if (_answered)
        {
            // Like a store's own quota: a player who has answered the card once is not asked again this run.
            Log.Write("[Review] already answered: no card");
            return new CompletedOperation<object>(0);
        }
        var launch = new PendingLaunch();
        launch.Card = BuildCard(launch);
        _showing = launch;
        return launch;
    }

    private void Finish(PendingLaunch launch, int stars)
    {
        if (launch.IsDone) return;
        launch.IsDone = true;
        _answered = true;
        if (stars > 0)
        {
            LastRating = stars;
            Log.Write($"[Review] rated {stars} star{(stars == 1 ? "" : "s")}");
        }
        else
        {
            Log.Write("[Review] not now");
        }
        if (launch.Card is { IsDestroyed: false } card) SceneObject.Destroy(card);
        if (_showing == launch) _showing = null;
    }

    /// <summary>A launched card that was never shown: its scene went first. No rating, nothing more.</summary>
    private void Drop(PendingLaunch launch)
    {
        if (launch.IsDone) return;
        launch.IsDone = true;
        Log.Write("[Review] card dropped: the scene changed before it showed");
        if (launch.Card is { IsDestroyed: false } card) SceneObject.Destroy(card);
        if (_showing == launch) _showing = null;
    }

    private SceneObject BuildCard(PendingLaunch launch)
    {
        var overlay = Engine.Current.Overlay;
        var card = overlay.Create("Review Card");
        card.Add(new Canvas { SortOrder = 50, Navigable = true });
        var root = card;
        if (_showAfter > 0)
        {
            root = overlay.Create("Content", card);
            root.Add(UiRect.Stretch(Vector2.Zero, Vector2.One));
            root.SetActive(false);
            card.Add(new DelayedCard { content = root, seconds = _showAfter, scene = Engine.Current.ActiveScene, drop = () => Drop(launch) });
        }
        var dim = overlay.Create("Dim", root);
        dim.Add(UiRect.Stretch(Vector2.Zero, Vector2.One));
        dim.Add(new Image { Color = new Color(0, 0, 0, 0.55f), BlocksPointer = true });

        var panel = overlay.Create("Panel", root);
        panel.Add(UiRect.At(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(520, 270)));
        panel.Add(new Image { Color = Color.FromRgb(0x14243A, 0.97f), CornerRadius = 18, BlocksPointer = true });
        Label(overlay, panel, "Title", "Enjoying Jetwake?", 34, new Vector2(0, -88), new Vector2(480, 48), Color.White);
        Label(overlay, panel, "Prompt", "Tap a star to rate it", 22, new Vector2(0, -44), new Vector2(480, 32), Color.FromRgb(0xB8C6D8));

        var star = StarSprite.Value;
        for (int i = 0; i < 5; i++)
        {
            int stars = i + 1;
            var b = overlay.Create("Star " + stars, panel);
            b.Add(UiRect.At(new Vector2(0.5f, 0.5f), new Vector2((i - 2) * 78, 22), new Vector2(66, 66)));
            b.Add(new Image { Sprite = star, Color = Color.FromRgb(0xFFC83D), PreserveAspect = true });
            var button = b.Add(new Button { HighlightedColor = new Color(1f, 1f, 0.75f), PressedColor = new Color(0.85f, 0.7f, 0.3f) });
            button.AddListener(() => Finish(launch, stars));
        }

        var later = overlay.Create("Not now", panel);
        later.Add(UiRect.At(new Vector2(0.5f, 0.5f), new Vector2(0, 98), new Vector2(180, 44)));
        later.Add(new Image { Color = Color.FromRgb(0x2C4462), CornerRadius = 10 });
        var laterButton = later.Add(new Button());
        laterButton.AddListener(() => Finish(launch, 0));
        Label(overlay, later, "Text", "Not now", 22, Vector2.Zero, new Vector2(180, 44), Color.White);
        return card;
    }

    /// <summary>Shows the card's content after its wait (real time), or drops it when its scene goes first.</summary>
    private sealed class DelayedCard : Behaviour
    {
        public SceneObject content = null!;
        public float seconds;
        public Scene? scene;
        public Action drop = null!;

        private double _since = -1;

        public override void OnFrame()
        {
            if (content.ActiveSelf) return;
            var clock = Engine.Current.Clock;
            if (Engine.Current.ActiveScene != scene) { drop(); return; }
            if (_since < 0) _since = clock.RealTimeSinceStartupD;
            if (clock.RealTimeSinceStartupD - _since >= seconds) content.SetActive(true);
        }
    }

    private static void Label(Scene scene, SceneObject parent, string name, string text, float size, Vector2 centre, Vector2 box, Color color)
    {
        var o = scene.Create(name, parent);
        o.Add(UiRect.At(new Vector2(0.5f, 0.5f), centre, box));
        o.Add(new TextLabel(text) { FontSize = size, Color = color });
    }

    /// <summary>A five-pointed star, white on clear, tinted by its image.</summary>
    private static readonly Lazy<Sprite> StarSprite = new(() =>
    {
        const int n = 64;
        var tex = new Texture(n, n, name: "review star");
        Span<Vector2> poly = stackalloc Vector2[10];
        for (int k = 0; k < 10; k++)
        {
            float a = -MathF.PI / 2 + k * MathF.PI / 5;
            float r = k % 2 == 0 ? 0.48f : 0.2f;
            poly[k] = new Vector2(0.5f + r * MathF.Cos(a), 0.53f + r * MathF.Sin(a));
        }
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                // 4x4 samples a pixel for smooth edges.
                int inside = 0;
                for (int sy = 0; sy < 4; sy++)
                    for (int sx = 0; sx < 4; sx++)
                        if (Inside(poly, new Vector2((x + (sx + 0.5f) / 4) / n, (y + (sy + 0.5f) / 4) / n))) inside++;
                tex.SetPixel(x, y, new Color(1, 1, 1, inside / 16f));
            }
        return new Sprite(tex);
    });

    private static bool Inside(ReadOnlySpan<Vector2> poly, Vector2 p)
    {
        bool inside = false;
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
        {
            var a = poly[i];
            var b = poly[j];
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside;
    }

    /// <summary>The review-flow information a successful request hands back; it launches once.</summary>
    public sealed class ReviewFlow
    {
        internal bool Used;
    }

    private sealed class PendingLaunch : IServiceOperation<object>
    {
        public SceneObject? Card;
        public bool IsDone { get; set; }
        public int Error => 0;
        public object? Result => null;
    }
}
