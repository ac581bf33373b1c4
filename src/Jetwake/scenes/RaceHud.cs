/*
 * Builds the race screen in code and hands back the objects that the race logic will drive. Build
 * lays out three canvases, for the readouts, the driving controls and the panels, and returns them
 * in a Parts. The race manager and the pause controls are not among its arguments, so it gives its
 * buttons no action and records each wanted action in a list instead. Parts.Bind later connects
 * that list to the two objects, and so must run after Build, and once, since a second call would
 * add another SpeedReadout. The warning, start cards and panels begin inactive.
 */
using System.Numerics;
using Jetwake.Assets;
using Jetwake.Platform;
using Jetwake.Platform.Vehicles;
using static Jetwake.SelectionUi;

namespace Jetwake;

/// <summary>
/// The race screen: the clock, the speed, the control-scheme indicator, the wrong-way warning, the
/// on-screen driving controls, the pause panel and the win and loss panels with their result cards.
/// </summary>
internal static class RaceHud
{
    /// <summary>
    /// Object names, not text on show: ResultPanel gives the racer's name label in card i the name
    /// at index i and leaves its text empty. A lookup by name depends on this exact spelling.
    /// </summary>
    private static readonly string[] PlaceNames = { "firstPlayer Name", "secondPlayer Name", "thirdPlayer Name", "fourthPlayer Name" };
    /// <summary>
    /// Used for the names of the card objects, such as "1st Card". Both arrays need at least four
    /// entries, as ResultPanel indexes them from 0 to 3.
    /// </summary>
    private static readonly string[] PlaceTexts = { "1st", "2nd", "3rd", "4th" };

    /// <summary>
    /// The handles Build gives out. Its members are required, so a field added here stops the
    /// compiler until Build's initialiser sets it.
    /// </summary>
    public sealed class Parts
    {
        public required SceneObject Screen;
        public required SceneObject Clock;
        public required LapTimeScript ClockScript;
        public required SceneObject Controls;
        /// <summary>
        /// These components sit on the same objects as the buttons they belong to.
        /// </summary>
        public required HoldButton Left, Right;
        public required BrakeButton Brake;
        public required Button PauseButton;
        public required SceneObject TiltIndicator, ArrowIndicator;
        public required SceneObject WrongWay;
        public required SceneObject PausePanel, WinPanel, LossPanel;
        /// <summary>
        /// Four cards per panel, index 0 being first place.
        /// </summary>
        public required SceneObject[] WinCards, LossCards;
        /// <summary>
        /// Six entries each; the same index in both is one row of the start list.
        /// </summary>
        public required SceneObject[] StartNames, StartFlags;
        /// <summary>
        /// The label of the win panel; the one made for the loss panel is not kept.
        /// </summary>
        public required TextLabel Coins;
        public required TextLabel Speed;
        /// <summary>
        /// Each action takes both targets and uses the one it needs, so that one list can serve the
        /// manager's buttons and the pause panel's.
        /// </summary>
        public required List<(Button button, Action<GameManager, PausePanelControls> bind)> Bindings;

        /// <summary>Binds the screen's buttons to the race manager and the pause panel's controls.</summary>
        public void Bind(GameManager manager, PausePanelControls pause)
        {
            // The loop variables are new on each pass, so each listener keeps its own action.
            foreach (var (button, bind) in Bindings) button.AddListener(() => bind(manager, pause));
            // Added here because it needs the manager. It sits on Screen although its label is
            // under Controls, so hiding the controls does not switch off the object that carries
            // it.
            Screen.Add(new SpeedReadout { manager = manager, label = Speed });
        }
    }

    /// <summary>
    /// Order matters within each group, as a parent must exist before its children. The theme
    /// supplies just the course title on the pause card.
    /// </summary>
    public static Parts Build(Scene scene, RaceTheme theme)
    {
        var bindings = new List<(Button, Action<GameManager, PausePanelControls>)>();

        // The race screen: clock, speed, indicators, wrong way, the six start cards (kept off screen).
        var screen = scene.Create("Race HUD");
        screen.Add(new Canvas { SortOrder = 1 });
        var clock = Group(scene, screen, "Clock", At(Top, 0, 46, 250, 64));
        clock.Add(new Image { Color = Ink.WithAlpha(0.72f), CornerRadius = 16 });
        // The time is split over fixed labels, so changing digits do not push the others about.
        // The seconds label carries the decimal point: "00", ":", "00." and "0" read 00:00.0, and
        // text written to it must keep that point.
        var min = Text(scene, clock, "Minutes", At(Left, 66, 0, 60, 56), "00", 40, align: TextAlign.Right);
        Text(scene, clock, "Colon", At(Left, 104, -2, 16, 56), ":", 40);
        var sec = Text(scene, clock, "Seconds", At(Left, 146, 0, 64, 56), "00.", 40, align: TextAlign.Left);
        var tenths = Text(scene, clock, "Tenths", At(Left, 188, 0, 30, 56), "0", 40, Gold, TextAlign.Left);
        var clockScript = clock.Add(new LapTimeScript { MinTimeLable = min.Owner, SecTimeLable = sec.Owner, milliTimeLable = tenths.Owner });

        var wrongWay = Group(scene, screen, "Wrong Way", At(Center, 0, -150, 420, 84));
        wrongWay.Add(new Image { Color = Color.FromRgb(0xB3261E, 0.88f), CornerRadius = 18 });
        wrongWay.Add(new TextLabel("WRONG WAY!") { FontSize = 50 });
        wrongWay.SetActive(false);

        var startCards = Group(scene, screen, "Start Cards", At(Left, 150, 0, 260, 300));
        var startNames = new SceneObject[6];
        var startFlags = new SceneObject[6];
        for (int k = 0; k < 6; k++)
        {
            // Row k is at y = 25 + 50k, so the six rows run from 25 to 275 in a group 300 high.
            // Object names count from 1, the arrays from 0.
            startFlags[k] = Picture(scene, startCards, "Start Flag " + (k + 1), At(TopLeft, 30, 25 + 50 * k, 44, 30), Flags.Sprite(0)).Owner;
            startNames[k] = Text(scene, startCards, "Start Name " + (k + 1), At(TopLeft, 150, 25 + 50 * k, 180, 40), "", 24, align: TextAlign.Left).Owner;
        }
        startCards.SetActive(false);

        // The on-screen driving controls.
        var controls = scene.Create("Controls");
        controls.Add(new Canvas { SortOrder = 2 });
        // The speed and the scheme indicator go with the controls: hidden once a result panel shows.
        var speedBox = Group(scene, controls, "Speed", At(Bottom, 0, -58, 170, 76));
        speedBox.Add(new Image { Color = Ink.WithAlpha(0.6f), CornerRadius = 16 });
        var speed = Text(scene, speedBox, "Value", At(Center, -30, 0, 90, 64), "0", 44, align: TextAlign.Right);
        Text(scene, speedBox, "Unit", At(Center, 50, 8, 60, 30), "km/h", 20, Muted, TextAlign.Left);

        var tilt = Badge(scene, controls, "Tilt Indicator", "TILT", Icons.ArrowRight);
        var arrows = Badge(scene, controls, "Arrow Indicator", "ARROWS", Icons.ArrowLeft);

        // Clear of the bottom tenth of the screen, where the frame-rate readout (F3) writes.
        var left = HoldControl(scene, controls, "Left", At(BottomLeft, 100, -150, 130, 130), Icons.ArrowLeft);
        var right = HoldControl(scene, controls, "Right", At(BottomLeft, 250, -150, 130, 130), Icons.ArrowRight);
        // No click action is passed: the BrakeButton added to the same object is what Parts hands
        // out.
        var brakeButton = Button(scene, controls, "Brake", At(BottomRight, -110, -150, 150, 110), Color.FromRgb(0xB3261E, 0.8f), "BRAKE", 30, null);
        var brake = brakeButton.Owner.Add(new BrakeButton());
        var pauseButton = Button(scene, controls, "Pause", At(TopLeft, 56, 50, 72, 64), Ink.WithAlpha(0.72f), "II", 34, null);
        var hint = Group(scene, controls, "Keys Hint", At(Top, 0, 104, 620, 34));
        var hintBack = hint.Add(new Image { Color = Ink.WithAlpha(0.55f), CornerRadius = 12 });
        var hintText = hint.Add(new TextLabel("Arrow keys or A / D steer    Down or Space brakes    Esc pauses") { FontSize = 19, Color = White });
        hint.Add(new ControlsHint { label = hintText, backing = hintBack });
        // Recorded rather than attached, since the pause controls arrive with Bind.
        bindings.Add((pauseButton, (_, p) => p.Pause()));

        // Panels on their own navigable canvas: the keys and the gamepad move through their buttons.
        var panels = scene.Create("Panels");
        panels.Add(new Canvas { SortOrder = 10, Navigable = true });
        var pausePanel = Panel(scene, panels, "Pause Panel");
        var pauseCard = Box(scene, pausePanel, "Card", At(Center, 0, -70, 520, 400), Card, 22, blocks: true).Owner;
        Text(scene, pauseCard, "Title", At(Top, 0, 52, 480, 60), "PAUSED", 48, Gold);
        Text(scene, pauseCard, "Course", At(Top, 0, 98, 480, 32), theme.Title, 22, Muted);
        bindings.Add((Button(scene, pauseCard, "Resume", At(Top, 0, 160, 300, 62), Go, "Resume", 30, null), (_, p) => p.Resume()));
        bindings.Add((Button(scene, pauseCard, "Restart", At(Top, -80, 240, 140, 56), CardLight, "Restart", 24, null), (_, p) => p.Restart()));
        bindings.Add((Button(scene, pauseCard, "Menu", At(Top, 80, 240, 140, 56), CardLight, "Menu", 24, null), (_, p) => p.Menu()));
        Text(scene, pauseCard, "Steering", At(Top, -150, 330, 140, 40), "Steering", 22, Muted);
        // The two steering buttons call the manager; the other recorded buttons call the pause
        // panel's controls.
        bindings.Add((Button(scene, pauseCard, "Tilt", At(Top, 10, 330, 120, 46), Aqua.WithAlpha(0.85f), "Tilt", 22, null), (m, _) => m.TitlControl()));
        bindings.Add((Button(scene, pauseCard, "Arrows", At(Top, 145, 330, 130, 46), Aqua.WithAlpha(0.85f), "Arrows", 22, null), (m, _) => m.ArrowControl()));

        // The 750 is plain text, so it has to be changed by hand along with the reward.
        var coins = ResultPanel(scene, panels, "Win Panel", "YOU WIN!", Gold, "First across the line: +750 coins", true, bindings, out var winPanel, out var winCards);
        ResultPanel(scene, panels, "Loss Panel", "RACE LOST", Color.FromRgb(0xFF6B5E), "Only first place wins. Try again!", false, bindings, out var lossPanel, out var lossCards);

        // Bindings is the very list filled above, not a copy; its tuples gain the names button and
        // bind through the field's type.
        return new Parts
        {
            Screen = screen, Clock = clock, ClockScript = clockScript, Controls = controls, Left = left, Right = right, Brake = brake,
            PauseButton = pauseButton, TiltIndicator = tilt, ArrowIndicator = arrows, WrongWay = wrongWay, PausePanel = pausePanel,
            WinPanel = winPanel, LossPanel = lossPanel, WinCards = winCards, LossCards = lossCards, StartNames = startNames,
            StartFlags = startFlags, Coins = coins, Speed = speed, Bindings = bindings,
        };
    }

    /// <summary>
    /// The position is fixed, so both indicators share one rectangle and are meant to be shown one
    /// at a time.
    /// </summary>
    private static SceneObject Badge(Scene scene, SceneObject parent, string name, string text, Sprite icon)
    {
        var o = Group(scene, parent, name, At(TopLeft, 190, 50, 150, 46));
        o.Add(new Image { Color = Ink.WithAlpha(0.6f), CornerRadius = 12 });
        Picture(scene, o, "Icon", At(Left, 24, 0, 26, 26), icon, Aqua);
        Text(scene, o, "Text", At(Left, 92, 0, 100, 40), text, 22, align: TextAlign.Left);
        return o;
    }

    /// <summary>
    /// Radius 65 is half of the 130 by 130 that both callers pass, which makes the button round.
    /// The icon takes the place of a caption, hence the empty text.
    /// </summary>
    private static HoldButton HoldControl(Scene scene, SceneObject parent, string name, UiRect rect, Sprite icon)
    {
        var b = Button(scene, parent, name, rect, Ink.WithAlpha(0.55f), "", 0, null, radius: 65);
        Picture(scene, b.Owner, "Icon", At(Center, 0, 0, 64, 64), icon);
        return b.Owner.Add(new HoldButton());
    }

    /// <summary>
    /// A full-screen dimmed layer that blocks the pointer, so that presses do not reach the
    /// controls beneath. It is returned inactive, and callers fill it while it is hidden.
    /// </summary>
    private static SceneObject Panel(Scene scene, SceneObject parent, string name)
    {
        var panel = Group(scene, parent, name, Full());
        panel.Add(new Image { Color = Dim, BlocksPointer = true });
        panel.SetActive(false);
        return panel;
    }

    /// <summary>A result panel: its title, the four result cards, a line of text and the buttons.</summary>
    private static TextLabel ResultPanel(Scene scene, SceneObject parent, string name, string title, Color titleColor, string line, bool withCoins,
        List<(Button, Action<GameManager, PausePanelControls>)> bindings, out SceneObject panel, out SceneObject[] cards)
    {
        panel = Panel(scene, parent, name);
        var card = Box(scene, panel, "Card", At(Center, 0, 0, 640, 560), Card, 22, blocks: true).Owner;
        Text(scene, card, "Title", At(Top, 0, 50, 600, 64), title, 54, titleColor);
        Text(scene, card, "Line", At(Top, 0, 100, 600, 30), line, 22, Muted);
        cards = new SceneObject[4];
        for (int i = 0; i < 4; i++)
        {
            // Rows 60 high at a step of 68 leave gaps of 8: y = 160, 228, 296 and 364.
            var c = Group(scene, card, PlaceTexts[i] + " Card", At(Top, 0, 160 + i * 68, 580, 60));
            // The green row and gold rank mark first place, whoever holds it.
            c.Add(new Image { Color = (i == 0 ? Color.FromRgb(0x3A5A1E) : CardLight).WithAlpha(0.9f), CornerRadius = 12 });
            var rank = Text(scene, c, "Rank", At(Left, 40, 0, 64, 48), ResultCardPending.Empty, 28, i == 0 ? Gold : White);
            var flag = Picture(scene, c, "FlagImage", At(Left, 110, 0, 48, 32), Flags.Sprite(0));
            flag.Color = White.WithAlpha(0.9f);
            Text(scene, c, PlaceNames[i], At(Left, 260, 0, 220, 48), "", 26, align: TextAlign.Left);
            var time = Text(scene, c, "Time", At(Right, -70, 0, 120, 48), "", 24, Muted, TextAlign.Right);
            // Receives the rank, flag and time, but not the name label.
            c.Add(new ResultCardPending { rank = rank, flag = flag, time = time });
            cards[i] = c;
        }
        var coins = Text(scene, card, "Coins", At(Bottom, 20, -116, 200, 34), "", 26, Gold, TextAlign.Left);
        var icon = Picture(scene, card, "Coin Icon", At(Bottom, -100, -116, 30, 30), Icons.Coin);
        // Made in both panels and hidden where there is no prize, so the returned label is never
        // null.
        coins.Owner.SetActive(withCoins);
        icon.Owner.SetActive(withCoins);
        // Each call adds two entries to the shared list, so both panels' buttons are connected by
        // the same Bind.
        bindings.Add((Button(scene, card, "Again", At(Bottom, -110, -50, 200, 60), Go, "Race again", 26, null), (_, p) => p.Restart()));
        bindings.Add((Button(scene, card, "Menu", At(Bottom, 110, -50, 200, 60), CardLight, "Menu", 26, null), (_, p) => p.Menu()));
        return coins;
    }
}
