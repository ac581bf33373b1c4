/*
 * Builds the menu's 2D interface over the garage view and connects it to the JetskiSelection
 * controller. SelectionScene calls BuildMainCanvas, BuildSettings, BuildFreeCoins, BuildLoading
 * and BuildBanner in that order, and adds the controller to the scene only after they have filled
 * its fields with panels, labels, icons and buttons. Buttons either receive their action when
 * created or are created without one and bound later by name, so child names here are part of the
 * wiring. A press plays the click sound, then calls the controller or toggles panels that already
 * exist; nothing is rebuilt on the way through the menu.
 */
using System.Numerics;
using Jetwake.Assets;
using Jetwake.Platform;
using static Jetwake.SelectionUi;

namespace Jetwake;

/// <summary>
/// The menu's panels, in the order a player meets them: flag, craft, rider, level; the top bar with the coins,
/// the free-coins offer, the sound settings and the loading panel. Buttons are bound to the controller's
/// operations and to the panel switches of the flow.
/// </summary>
internal sealed class SelectionPanels
{
    /// <summary>
    /// Indexed by theme number; BuildLevelPanel reads entries 0 to 2, one for each tab.
    /// </summary>
    public static readonly string[] ThemeNames = { "Lagoon", "Harbour", "Fjord" };
    /// <summary>
    /// Painted on first use and then kept in this static field, so the craft and rider panels, and
    /// later visits to the menu, share one texture.
    /// </summary>
    private static readonly Lazy<Sprite> HeaderShade = new(() =>
        new TexturePainter(4, 64, "menu-header-shade").VerticalGradient(Ink.WithAlpha(0.7f), Ink.WithAlpha(0f)).ToSprite());
    private static readonly Color LevelCard = Color.FromRgb(0x1A4A78);
    /// <summary>
    /// The index is the step number given to Header: 0 flag, 1 craft, 2 rider, 3 level.
    /// </summary>
    private static readonly string[] StepNames = { "FLAG", "JET SKI", "RIDER", "LEVEL" };

    private readonly Scene _scene;
    private readonly JetskiSelection _menu;
    /// <summary>
    /// Called at press time. SelectionScene passes a delegate that does nothing while its sound
    /// manager is still null, so buttons can be built before sound exists.
    /// </summary>
    private readonly Action _click;

    public SelectionPanels(Scene scene, JetskiSelection menu, Action click)
    {
        _scene = scene;
        _menu = menu;
        _click = click;
    }

    /// <summary>
    /// These properties are null until their build method has run: the canvas, its four panels and
    /// the coin label come from BuildMainCanvas, the settings panel and sliders from BuildSettings,
    /// and the watch button from BuildFreeCoins.
    /// </summary>
    public SceneObject Canvas { get; private set; } = null!;
    public SceneObject FlagPanel { get; private set; } = null!;
    public SceneObject CraftPanel { get; private set; } = null!;
    public SceneObject RiderPanel { get; private set; } = null!;
    public SceneObject LevelPanel { get; private set; } = null!;
    public SceneObject SettingsPanel { get; private set; } = null!;
    public TextLabel CoinLabel { get; private set; } = null!;
    public Slider MusicSlider { get; private set; } = null!;
    public Slider SoundSlider { get; private set; } = null!;
    public Button WatchButton { get; private set; } = null!;

    /// <summary>A button press: the click sound, then the action.</summary>
    private Action Press(Action action) => () => { _click(); action(); };

    /// <summary>
    /// Returns the switch without running it. Both panels are read when Switch is called, not on
    /// the press, so they must exist by then.
    /// </summary>
    private static Action Switch(SceneObject from, SceneObject to) => () => { from.SetActive(false); to.SetActive(true); };

    /// <summary>
    /// The order matters: Panel parents to Canvas, the build methods fill panels that must already
    /// exist, and Bind looks up buttons those methods created.
    /// </summary>
    public void BuildMainCanvas()
    {
        Canvas = _scene.Create("Canvas");
        Canvas.Add(new Canvas { Navigable = true });
        FlagPanel = Panel("FlagPanel");
        CraftPanel = Panel("JetSkiSelection");
        RiderPanel = Panel("RiderSelection");
        LevelPanel = Panel("LevelPanel");
        BuildFlagPanel();
        BuildCarouselPanel(CraftPanel, 1, "CHOOSE YOUR JET SKI", outfits: false);
        BuildCarouselPanel(RiderPanel, 2, "CHOOSE YOUR OUTFIT", outfits: true);
        BuildLevelPanel();
        BuildTopBar();

        // Panel leaves all four panels hidden, so the controller needs these references to open
        // the flag or craft panel once the menu starts.
        _menu.FlagSelectionPanel = FlagPanel;
        _menu.JetSkiSelection = CraftPanel;
        Bind(FlagPanel, "PlayButton", Switch(FlagPanel, CraftPanel));
        Bind(CraftPanel, "Back", Switch(CraftPanel, FlagPanel));
        // The rider's mesh is taken before the first outfit step.
        Bind(CraftPanel, "Select", () => { _menu.PlayerOn(); Switch(CraftPanel, RiderPanel)(); });
        // Mirrors the craft panel's Select: PlayerOff runs before the craft panel returns, so
        // going back and forth keeps PlayerOn and PlayerOff paired.
        Bind(RiderPanel, "Back", () => { _menu.PlayerOff(); Switch(RiderPanel, CraftPanel)(); });
        Bind(RiderPanel, "Select", Switch(RiderPanel, LevelPanel));
        // Going on to the levels does not call PlayerOff, so coming back here needs no second
        // PlayerOn.
        Bind(LevelPanel, "Back", Switch(LevelPanel, RiderPanel));
    }

    /// <summary>
    /// The path must name a child that carries a Button. The null-forgiving marks check nothing at
    /// run time, so renaming a button without its binding throws while the menu is being built.
    /// </summary>
    private void Bind(SceneObject panel, string path, Action action) =>
        panel.Find(path)!.GetComponent<Button>()!.AddListener(Press(action));

    private SceneObject Panel(string name)
    {
        var p = Group(_scene, Canvas, name, Full());
        p.SetActive(false);
        return p;
    }

    /// <summary>The four steps of the way to a race, this panel's one lit.</summary>
    private void Header(SceneObject panel, int step, string title)
    {
        // Positions are centres. Pills 150 wide at a pitch of 160 start at x = 80, so the first
        // spans 5 to 155 and the fourth 485 to 635 in the 640 wide group; a fifth step would need
        // a wider group.
        var steps = Group(_scene, panel, "Steps", At(Top, 0, 96, 640, 30));
        for (int i = 0; i < StepNames.Length; i++)
        {
            bool here = i == step;
            var pill = Box(_scene, steps, "Step" + i, At(Left, 80 + i * 160, 0, 150, 30), here ? Aqua : Ink.WithAlpha(0.7f), 15);
            Text(_scene, pill.Owner, "Name", Full(), (i + 1) + "  " + StepNames[i], 15, here ? White : Muted);
        }
        Text(_scene, panel, "Title", At(Top, 0, 146, 900, 52), title, 40);
    }

    /// <summary>
    /// The row of a panel's main buttons, from the bottom edge: above the band at the bottom that the menu's
    /// house-ad banner (60 high, 6 from the edge) takes.
    /// </summary>
    public const float ButtonRow = -130;

    /// <summary>
    /// Created without an action; BuildMainCanvas finds it by the name "Back" and gives it a
    /// different target on each panel.
    /// </summary>
    private void BackButton(SceneObject panel) =>
        Button(_scene, panel, "Back", At(BottomLeft, 100, ButtonRow, 150, 54), CardLight, "BACK", 22, null);

    // ---- flag ----

    private void BuildFlagPanel()
    {
        Box(_scene, FlagPanel, "Backdrop", Full(), Dim);
        Header(FlagPanel, 0, "CHOOSE YOUR FLAG");
        int count = Flags.Count;
        const int columns = 8;
        // Integer division rounded up, so a part-filled last row still counts: 17 flags give (17 +
        // 7) / 8 = 3 rows, 16 give 2.
        int rows = (count + columns - 1) / columns;
        const float cellW = 136, cellH = 112;
        // The grid is placed by its centre, so adding half its height keeps the top edge at 196,
        // under the title, whatever the row count. Three rows are 336 high and centred at 364.
        var grid = Group(_scene, FlagPanel, "Flags", At(Top, 0, 196 + rows * cellH / 2, columns * cellW, rows * cellH));
        var markers = new SceneObject[count];
        for (int i = 0; i < count; i++)
        {
            // A copy for the click handler: the loop variable is shared by all closures and would
            // equal count by the time a flag is pressed.
            int index = i;
            // The remainder gives the column and the integer quotient the row; the half moves to
            // the cell's centre. Flag 10 is column 2, row 1, so x = 340 and y = 168.
            float x = (i % columns + 0.5f) * cellW, y = (i / columns + 0.5f) * cellH;
            var b = Button(_scene, grid, "Flag" + i, At(TopLeft, x, y, cellW - 12, cellH - 12), CardLight, "", 0,
                Press(() => _menu.GetFlag(index)), radius: 10);
            Picture(_scene, b.Owner, "Picture", At(Top, 0, 40, 96, 64), Flags.Sprite(i));
            Text(_scene, b.Owner, "Name", At(Bottom, 0, -15, cellW - 16, 22), Flags.Name(i), 15);
            markers[i] = Frame(b.Owner, "Selected", cellW - 12, cellH - 12, Gold);
            markers[i].SetActive(i == 0); // flag 0 is the one a race shows until another is picked
        }
        // Marker i belongs to the button that calls GetFlag(i), so the array must stay in flag
        // order.
        _menu.flag = markers;

        var tick = Group(_scene, FlagPanel, "PrivacyTick", At(Bottom, -300, ButtonRow, 44, 44));
        tick.Add(new Image { Color = White, CornerRadius = 8 });
        var check = Picture(_scene, tick, "CheckMark", UiRect.Stretch(Vector2.Zero, Vector2.One, 5), Icons.Check, Go);
        var toggle = tick.Add(new Toggle { Graphic = check });
        // The box starts ticked. Setting it silently, and before the listener is added, keeps the
        // build from playing a click or calling privacyPolicy.
        toggle.SetIsOnWithoutNotify(true);
        // The new value is discarded, so ticking and unticking make the same call. Press does not
        // fit here because the event passes an argument.
        toggle.OnValueChanged.Add(_ => { _click(); _menu.privacyPolicy(); });
        Text(_scene, FlagPanel, "PrivacyText", At(Bottom, -125, ButtonRow, 290, 44), "I accept the Privacy Policy", 20, Muted, TextAlign.Left);
        _menu.checkMark = check;
        var play = Button(_scene, FlagPanel, "PlayButton", At(Bottom, 160, ButtonRow, 240, 66), Go, "PLAY", 30, null);
        play.DefaultFocus = true;
        _menu.PlayButton = play.Owner;
    }

    /// <summary>A coloured frame round a rectangle, with a check badge in its corner: the mark of a choice.</summary>
    private SceneObject Frame(SceneObject parent, string name, float w, float h, Color color)
    {
        // The bars are sized from w and h rather than from the parent, so callers must pass the
        // parent's own size. Offsets of half the thickness keep the bars inside its edges, while
        // the badge, centred 4 in from the corner and 28 wide, sticks out by 10.
        var frame = Group(_scene, parent, name, Full());
        const float t = 4;
        Box(_scene, frame, "Top", At(Top, 0, t / 2, w, t), color);
        Box(_scene, frame, "Bottom", At(Bottom, 0, -t / 2, w, t), color);
        Box(_scene, frame, "Left", At(Left, t / 2, 0, t, h), color);
        Box(_scene, frame, "Right", At(Right, -t / 2, 0, t, h), color);
        var badge = Box(_scene, frame, "Badge", At(TopRight, -4, 4, 28, 28), color, 14);
        Picture(_scene, badge.Owner, "Check", UiRect.Stretch(Vector2.Zero, Vector2.One, 5), Icons.Check, Ink);
        return frame;
    }

    // ---- craft and rider ----

    private void BuildCarouselPanel(SceneObject panel, int step, string title, bool outfits)
    {
        // A shaded band keeps the header legible over the bright sky and water.
        var band = Group(_scene, panel, "Band", new UiRect { AnchorMin = Vector2.Zero, AnchorMax = new Vector2(1, 0), OffsetMin = new Vector2(0, 64), OffsetMax = new Vector2(0, 196) });
        band.Add(new Image { Sprite = HeaderShade.Value });
        Header(panel, step, title);
        var namePill = Box(_scene, panel, "NamePill", At(Top, 0, 204, 340, 46), Ink.WithAlpha(0.72f), 23).Owner;
        // Both labels start empty; the CarouselCaption added below receives them together with the
        // matching list of names.
        var caption = Text(_scene, namePill, "Name", At(Center, -24, 0, 240, 44), "", 30, Gold);
        var counter = Text(_scene, namePill, "Counter", At(Right, -40, 0, 70, 30), "", 17, Muted);
        panel.Add(new CarouselCaption
        {
            menu = _menu,
            outfits = outfits,
            names = outfits ? CraftModels.OutfitNames : CraftModels.CraftNames,
            title = caption,
            counter = counter,
        });

        // The two carousels share this layout but not their operations: the arrows step materials
        // on the rider panel and craft on the other.
        IconButton(_scene, panel, "Left", At(Left, 110, 10, 92, 92), Ink.WithAlpha(0.8f), Icons.ArrowLeft,
            Press(outfits ? _menu.LeftSelectedMaterial : _menu.LeftSelectedjetski));
        IconButton(_scene, panel, "Right", At(Right, -110, 10, 92, 92), Ink.WithAlpha(0.8f), Icons.ArrowRight,
            Press(outfits ? _menu.RightSelectedMaterial : _menu.RightSelectedjetski));

        // The price sits on its own pill, with the lock and the coin drawn over the pill's left end.
        var price = Text(_scene, panel, "Price", At(Bottom, 16, ButtonRow - 78, 260, 54), "", 30, Gold);
        price.Owner.Add(new Image { Color = Ink.WithAlpha(0.78f), CornerRadius = 27 });
        var lockIcon = Picture(_scene, panel, "Lock", At(Bottom, -90, ButtonRow - 78, 34, 34), Icons.Lock);
        var coinIcon = Picture(_scene, panel, "Coin", At(Bottom, -50, ButtonRow - 78, 34, 34), Icons.Coin);

        // Select and Unlock occupy the same rectangle and both ask for default focus, so they are
        // alternatives and only one should be active at a time. The controller gets both owners
        // below.
        var select = Button(_scene, panel, "Select", At(Bottom, 0, ButtonRow, 280, 68), Go, "SELECT", 30, null);
        var unlock = Button(_scene, panel, "Unlock", At(Bottom, 0, ButtonRow, 280, 68), Gold, "UNLOCK", 30,
            Press(outfits ? _menu.lockCharacter : _menu.lockJetski), Ink);
        select.DefaultFocus = true;
        unlock.DefaultFocus = true;
        BackButton(panel);

        // The controller keeps separate fields for the two carousels. A new price or lock element
        // must be assigned in both branches, or one carousel is left without it.
        if (outfits)
        {
            _menu.characterPricesText = price;
            _menu.Lockimagechar = lockIcon;
            _menu.CoinImagechar = coinIcon;
            _menu.selectButtonchar = select.Owner;
            _menu.UnlockButtonchar = unlock.Owner;
        }
        else
        {
            _menu.jetskiPrices = price;
            _menu.Lockimage = lockIcon;
            _menu.CoinImage = coinIcon;
            _menu.selectButton = select.Owner;
            _menu.UnlockButton = unlock.Owner;
        }
    }

    // ---- levels ----

    private void BuildLevelPanel()
    {
        Box(_scene, LevelPanel, "Backdrop", Full(), Dim);
        Header(LevelPanel, 3, "CHOOSE A LEVEL");
        // Twelve cards are three themes of four. The 3 and 4 recur in the loops, the labels and
        // the click handler below, so they have to change together.
        var levels = new SceneObject[12];
        var tabs = new SceneObject[3];
        var groups = new SceneObject[3];
        for (int theme = 0; theme < 3; theme++)
        {
            // Created without an action, because its handler switches the lit marks and card
            // groups of all three themes; the second loop adds it once those are built.
            var tab = Button(_scene, LevelPanel, "Theme" + theme, At(Top, (theme - 1) * 320, 222, 300, 62), CardLight, "", 0, null);
            var lit = Box(_scene, tab.Owner, "Selected", Full(), Aqua, 14).Owner;
            Text(_scene, tab.Owner, "Name", At(Top, 0, 22, 290, 30), ThemeNames[theme].ToUpperInvariant(), 25);
            Text(_scene, tab.Owner, "Levels", At(Bottom, 0, -13, 290, 20), $"LEVELS {theme * 4 + 1}-{theme * 4 + 4}", 14, White.WithAlpha(0.8f));
            lit.SetActive(theme == 0);
            tabs[theme] = lit;

            // The three groups lie on the same rectangle, so just one may be active; theme 0 is
            // shown first, matching its lit tab.
            var group = Group(_scene, LevelPanel, "Levels" + theme, At(Center, 0, 30, 920, 190));
            group.SetActive(theme == 0);
            groups[theme] = group;
            for (int k = 0; k < 4; k++)
            {
                // Copies for the click handler, since k and theme keep changing. Theme 2 with k =
                // 1 gives overall 9 and within 1, and the card reads "10".
                int overall = theme * 4 + k, within = k, themeNo = theme;
                var b = Button(_scene, group, "Level" + overall, At(Left, 115 + k * 230, 0, 206, 180), LevelCard, "", 0, null, radius: 18);
                Text(_scene, b.Owner, "Number", At(Center, 0, -14, 180, 90), (overall + 1).ToString(), 72);
                Text(_scene, b.Owner, "Label", At(Bottom, 0, -24, 180, 24), "LEVEL", 17, Muted);
                // A locked level: the card dimmed, a padlock in its corner and the word under its number.
                var locked = Box(_scene, b.Owner, "UnlockImage", Full(), Ink.WithAlpha(0.6f), 18).Owner;
                // The overlay is left active, so a card looks locked until its overlay is hidden.
                Picture(_scene, locked, "Lock", At(TopRight, -30, 32, 40, 40), Icons.Lock);
                Text(_scene, locked, "Locked", At(Bottom, 0, -24, 180, 24), "LOCKED", 17, Gold);
                b.DefaultFocus = overall == 0;
                b.AddListener(Press(() =>
                {
                    // The overall index, 0 to 11, goes first, then the index within the theme, 0
                    // to 3. Card "10" calls TotalUnlockLevel(9), then LevelSelectionThemeThree(1).
                    _menu.TotalUnlockLevel(overall);
                    if (themeNo == 0) _menu.LevelSelectionThemeOne(within);
                    else if (themeNo == 1) _menu.LevelSelectionThemeTwo(within);
                    else _menu.LevelSelectionThemeThree(within);
                }));
                levels[overall] = b.Owner;
            }
        }
        for (int theme = 0; theme < 3; theme++)
        {
            // Copied because theme is 3 once the loop has ended. The arrays need no copy: the
            // handler reads their elements on the press.
            int chosen = theme;
            LevelPanel.Find("Theme" + theme)!.GetComponent<Button>()!.AddListener(Press(() =>
            {
                for (int t = 0; t < 3; t++)
                {
                    tabs[t].SetActive(t == chosen);
                    groups[t].SetActive(t == chosen);
                }
            }));
        }
        _menu.level = levels;
        Text(_scene, LevelPanel, "Hint", At(Center, 0, 146, 900, 28), "Finish first to unlock the next level", 20, White.WithAlpha(0.85f));

        Text(_scene, LevelPanel, "Steering", At(Bottom, -235, ButtonRow, 200, 40), "STEERING", 22, Muted, TextAlign.Right);
        // ControlChoice returns the selection frame, not the button, so hiding tilt removes only
        // its mark and the choice can still be pressed.
        var tilt = ControlChoice("Tilt", -10, "TILT", "steer by the mouse", _menu.TitlControl);
        var arrows = ControlChoice("Arrows", 210, "ARROWS", "on-screen buttons", _menu.ArrowControl);
        tilt.SetActive(false); // the package steers with the on-screen buttons until the player picks tilt
        _menu.tiltcontrolimg = tilt;
        _menu.arrowcontrolimg = arrows;
        BackButton(LevelPanel);
    }

    /// <summary>
    /// The frame's 200 by 64 repeats the button's size and must follow it.
    /// </summary>
    private SceneObject ControlChoice(string name, float x, string caption, string hint, Action choose)
    {
        var b = Button(_scene, LevelPanel, name, At(Bottom, x, ButtonRow, 200, 64), CardLight, "", 0, Press(choose));
        Text(_scene, b.Owner, "Name", At(Top, 0, 22, 190, 28), caption, 23);
        Text(_scene, b.Owner, "Hint", At(Bottom, 0, -14, 190, 18), hint, 13, Muted);
        return Frame(b.Owner, "Selected", 200, 64, Aqua);
    }

    // ---- top bar, settings, free coins ----

    private void BuildTopBar()
    {
        // Anchored across the full width at the top and 64 high; the carousel panels' shaded band
        // starts at that same 64.
        var bar = Box(_scene, Canvas, "TopBar", new UiRect { AnchorMin = Vector2.Zero, AnchorMax = new Vector2(1, 0), OffsetMax = new Vector2(0, 64) },
            Ink.WithAlpha(0.82f)).Owner;
        Text(_scene, bar, "Logo", At(Left, 154, 0, 260, 50), "JETWAKE", 34, White, TextAlign.Left);

        var purse = Box(_scene, bar, "Coins", At(Right, -450, 0, 190, 44), Card, 22).Owner;
        Picture(_scene, purse, "Coin", At(Left, 26, 0, 32, 32), Icons.Coin);
        CoinLabel = Text(_scene, purse, "Amount", At(Right, -70, 0, 120, 40), "0", 26, Gold, TextAlign.Right);

        var free = Button(_scene, bar, "FreeCoins", At(Right, -255, 0, 180, 44), Gold, "FREE COINS", 20, Press(_menu.OpenWatchAdCoinsPanel), Ink, 22);
        _ = free;
        // SettingsPanel is read inside the lambda, on the press, because BuildSettings runs after
        // this method and the property is still null here.
        Button(_scene, bar, "Sound", At(Right, -90, 0, 130, 44), CardLight, "SOUND", 20, Press(() => SettingsPanel.SetActive(true)), radius: 22);
    }

    /// <summary>
    /// Must run before the sound manager is added, which takes both sliders. The panel has its own
    /// canvas, sorted above the banner (10) and below the loading panel (100).
    /// </summary>
    public void BuildSettings()
    {
        SettingsPanel = _scene.Create("SettingsCanvas");
        SettingsPanel.Add(new Canvas { SortOrder = 20, Navigable = true });
        Box(_scene, SettingsPanel, "Backdrop", Full(), Dim, blocks: true);
        var card = Box(_scene, SettingsPanel, "Card", At(Center, 0, 0, 560, 330), Card, 22).Owner;
        Text(_scene, card, "Title", At(Top, 0, 44, 500, 46), "SOUND", 36);
        MusicSlider = VolumeRow(card, "Music", "MUSIC", 120);
        SoundSlider = VolumeRow(card, "Effects", "EFFECTS", 190);
        var close = Button(_scene, card, "Close", At(Bottom, 0, -50, 200, 58), Go, "DONE", 26, Press(() => SettingsPanel.SetActive(false)));
        close.DefaultFocus = true;
        SettingsPanel.SetActive(false);
    }

    /// <summary>
    /// The label and its slider share y, measured down from the card's top, which keeps them on one
    /// line.
    /// </summary>
    private Slider VolumeRow(SceneObject card, string name, string caption, float y)
    {
        Text(_scene, card, name + "Label", At(TopLeft, 110, y, 160, 40), caption, 22, Muted, TextAlign.Left);
        var o = Group(_scene, card, name + "Slider", At(TopLeft, 350, y, 300, 26));
        return o.Add(new Slider { Value = 1f });
    }

    /// <summary>
    /// rewardCoins only fills in the offer's text; the controller has its own rewardCoins field.
    /// SelectionScene sets both from one constant, so the promise and the controller's figure
    /// agree.
    /// </summary>
    public SceneObject BuildFreeCoins(int rewardCoins)
    {
        var canvas = _scene.Create("AdCoinsPanel");
        canvas.Add(new Canvas { SortOrder = 20, Navigable = true });
        Box(_scene, canvas, "Backdrop", Full(), Dim, blocks: true);
        var card = Box(_scene, canvas, "Card", At(Center, 0, 0, 560, 360), Card, 22).Owner;
        Picture(_scene, card, "Coin", At(Top, 0, 70, 92, 92), Icons.Coin);
        Text(_scene, card, "Title", At(Top, 0, 146, 500, 46), "FREE COINS", 38, Gold);
        Text(_scene, card, "Offer", At(Top, 0, 196, 500, 30), $"Watch a short video and get {rewardCoins} coins!", 22);
        // Any press closes the offer in the frame it begins, so the watch control acts on the press itself.
        WatchButton = Button(_scene, card, "Watch", At(Bottom, 0, -80, 300, 66), Go, "WATCH VIDEO", 28, null);
        WatchButton.ActOnPress = true;
        WatchButton.DefaultFocus = true;
        WatchButton.AddListener(Press(_menu.WatchAdCoinsBtnListener));
        Text(_scene, card, "Hint", At(Bottom, 0, -26, 500, 24), "Tap anywhere else to close", 16, Muted);
        canvas.SetActive(false);
        return canvas;
    }

    /// <summary>The cross-promotion banner: hidden until a picture has arrived; a tap opens its link.</summary>
    public SceneObject BuildBanner(out Image picture, out Button open)
    {
        var canvas = _scene.Create("BannerCanvas");
        canvas.Add(new Canvas { SortOrder = 10 });
        var panel = Box(_scene, canvas, "BannerPanel", At(BottomRight, -170, -52, 304, 80), Ink, 8).Owner;
        panel.Add(new ClearOfBannerStrip());
        var pic = Group(_scene, panel, "Banner", UiRect.Stretch(Vector2.Zero, Vector2.One, 2));
        picture = pic.Add(new Image { Color = White });
        open = pic.Add(new Button());
        // Only the sound is bound here. The caller adds the action that opens the link afterwards,
        // so the click is registered first.
        open.AddListener(_click);
        var close = Button(_scene, panel, "Close", At(TopRight, -2, 2, 26, 26), Ink.WithAlpha(0.85f), "X", 15, null, radius: 13);
        close.AddListener(Press(() => panel.SetActive(false)));
        panel.SetActive(false);
        // Returns the panel rather than its canvas, so showing or hiding the banner leaves the
        // canvas itself active.
        return panel;
    }

    public SceneObject BuildLoading(out Image bar, out TextLabel percent)
    {
        var canvas = _scene.Create("LoadingPanel");
        // The highest sort order in the menu, so it covers the settings and the coin offer (20)
        // and the banner (10).
        canvas.Add(new Canvas { SortOrder = 100 });
        var painter = new TexturePainter(4, 64, "loading-sky").VerticalGradient(Color.FromRgb(0x0B3D6E), Color.FromRgb(0x04121F));
        var back = Group(_scene, canvas, "Backdrop", Full());
        back.Add(new Image { Sprite = painter.ToSprite(), BlocksPointer = true });
        Text(_scene, canvas, "Title", At(Center, 0, -70, 900, 120), "JETWAKE", 110, White);
        Text(_scene, canvas, "Tagline", At(Center, 0, 10, 900, 36), "JET SKI RACING", 26, Aqua);
        Box(_scene, canvas, "Track", At(Center, 0, 150, 620, 18), White.WithAlpha(0.15f), 9);
        // Lies exactly over the track. Its rectangle stays fixed and FillAmount, from 0 to 1, sets
        // how much of it is drawn.
        bar = Box(_scene, canvas, "Bar", At(Center, 0, 150, 620, 18), Aqua, 9);
        bar.FillAmount = 0;
        percent = Text(_scene, canvas, "Percent", At(Center, 0, 190, 300, 30), "0%", 20, Muted);
        Text(_scene, canvas, "Loading", At(Center, 0, 116, 300, 30), "LOADING", 18, Muted);
        // Returned active, unlike the other overlays built here, so the menu opens underneath it.
        return canvas;
    }
}
