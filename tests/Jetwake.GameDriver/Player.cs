using System.Numerics;
using Jetwake.Platform;

namespace Jetwake.GameDriver;

/// <summary>
/// Plays the real game headless: in the menu it presses at random, then, on purpose, sometimes moves the
/// volumes, watches a video for coins or buys what it can afford, and starts a level it may play; the
/// autopilot races; from the result it races again or goes back to the menu. It reports what it saw, one
/// line each: RACE, RESULT, LEVELS, REWARD, DONE.
/// </summary>
public sealed class Player
{
    private const int MaxRaceFrames = 60 * 300;
    // Every key the menu answers to but Escape, which quits the game.
    private static readonly Key[] MenuKeys = { Key.Left, Key.Right, Key.Up, Key.Down, Key.Enter, Key.Tab, Key.F3, Key.Space, Key.A };

    private readonly HeadlessHost _host;
    private readonly Random _rng;
    private readonly TextWriter _out;
    private int _lastLevelPressed = -1;
    private bool _racedOnce;

    public Player(HeadlessHost host, Random rng, TextWriter output)
    {
        _host = host;
        _rng = rng;
        _out = output;
    }

    public int Wins { get; private set; }
    public int Losses { get; private set; }

    private Engine Engine => _host.Engine;
    private string SceneName => SceneManager.ActiveSceneName;

    private void Say(string line)
    {
        _out.Write(line + "\n");
        _out.Flush();
    }

    /// <summary>Plays <paramref name="races"/> races (or until the process is killed); false when the game got stuck.</summary>
    public bool Play(int races)
    {
        int raced = 0;
        while (raced < races)
        {
            if (Engine.HasQuit) { Say("QUIT"); return false; }
            if (SceneName == "Selection")
            {
                if (!InTheMenu()) return false;
                continue;
            }
            if (!RaceOnce(out bool finished)) return false;
            if (finished) raced++;
        }
        Say($"DONE races={raced} wins={Wins} losses={Losses}");
        return true;
    }

    // ---- the menu ----

    private bool InTheMenu()
    {
        var menu = JetskiSelection.instance!;
        // Past the opening loading panel (3.8 s).
        if (!_host.StepUntil(() => !menu.LoadingPanel.ActiveSelf || menu.RaceLoad is not null, 60 * 10)) return Stuck("the menu never opened");
        HookLevelButtons(menu);
        Say($"LEVELS playable={menu.level.Count(l => l.GetComponent<Button>()!.Interactable)} unlock={PreferenceStore.getInt("UnlockLevels", 0)}");

        int presses = _rng.Next(0, 16);
        for (int i = 0; i < presses && SceneName == "Selection" && menu.RaceLoad is null && !Engine.HasQuit; i++) RandomPress();

        if (menu.RaceLoad is null && SceneName == "Selection")
        {
            if (_rng.NextDouble() < 0.4) ChangeVolumes();
            if (_rng.NextDouble() < 0.35) WatchVideo();
        }
        // Then on purpose to a level, buying on the way when a locked item is on show and affordable.
        for (int step = 0; step < 200 && SceneName == "Selection" && menu.RaceLoad is null; step++)
        {
            if (Engine.HasQuit) return true;
            TowardsARace(menu);
        }
        if (SceneName == "Selection" && menu.RaceLoad is null) return Stuck("no way from the menu to a level");
        if (!_host.StepUntil(() => SceneName != "Selection", 60 * 20)) return Stuck("the race never loaded");
        return true;
    }

    private void HookLevelButtons(JetskiSelection menu)
    {
        for (int i = 0; i < menu.level.Length; i++)
        {
            int overall = i;
            var b = menu.level[i].GetComponent<Button>()!;
            b.OnClick.Insert(0, () => _lastLevelPressed = overall);
        }
    }

    private IEnumerable<Selectable> Controls()
    {
        foreach (var scene in new[] { Engine.ActiveScene, Engine.Overlay })
            foreach (var o in scene.AllObjects())
            {
                if (!o.ActiveInHierarchy) continue;
                foreach (var c in o.Components)
                    if (c is Selectable s && s.Enabled && s.Interactable && OnScreen(o)) yield return s;
            }
    }

    private bool OnScreen(SceneObject o)
    {
        var r = Engine.Ui.RectOf(o);
        return r.Width > 1 && r.Height > 1 && r.X + r.Width > 0 && r.Y + r.Height > 0 && r.X < Engine.ScreenWidth && r.Y < Engine.ScreenHeight;
    }

    private Vector2 PointIn(SceneObject o)
    {
        var r = Engine.Ui.RectOf(o);
        return new Vector2(r.X + (float)_rng.NextDouble() * r.Width, r.Y + (float)_rng.NextDouble() * r.Height);
    }

    /// <summary>One press of a random kind: a control, a spot anywhere, a key, a slider drag, or a pause.</summary>
    private void RandomPress()
    {
        double roll = _rng.NextDouble();
        if (roll < 0.55)
        {
            var controls = Controls().ToList();
            if (controls.Count == 0) { _host.Step(); return; }
            var target = controls[_rng.Next(controls.Count)];
            if (target is Slider) Drag(target.Owner);
            else _host.ClickAt(PointIn(target.Owner));
        }
        else if (roll < 0.7)
        {
            _host.ClickAt(new Vector2(_rng.Next(Engine.ScreenWidth), _rng.Next(Engine.ScreenHeight)));
        }
        else if (roll < 0.9)
        {
            _host.Tap(MenuKeys[_rng.Next(MenuKeys.Length)]);
        }
        else
        {
            _host.Step(_rng.Next(1, 90));
        }
    }

    private void Drag(SceneObject slider)
    {
        var r = Engine.Ui.RectOf(slider);
        float y = r.Y + r.Height / 2;
        float x = r.X + (float)_rng.NextDouble() * r.Width;
        _host.Input.MovePointer(new Vector2(x, y));
        _host.Input.PointerPress();
        _host.Step();
        int moves = _rng.Next(1, 20);
        for (int i = 0; i < moves; i++)
        {
            x = Math.Clamp(x + (float)(_rng.NextDouble() - 0.5) * r.Width * 0.4f, r.X - 20, r.X + r.Width + 20);
            _host.Input.MovePointer(new Vector2(x, y));
            _host.Step();
        }
        _host.Input.PointerRelease();
        _host.Step();
    }

    private SceneObject? Shown(string path)
    {
        var o = Engine.ActiveScene.Find(path);
        return o is { ActiveInHierarchy: true } ? o : null;
    }

    private void ChangeVolumes()
    {
        if (Blocked()) return;
        _host.Click(_host.Find("Canvas/TopBar/Sound"));
        if (Shown("SettingsCanvas") is null) return;
        foreach (var name in new[] { "Music", "Effects" })
            if (_rng.NextDouble() < 0.8) Drag(_host.Find($"SettingsCanvas/Card/{name}Slider"));
        _host.Click(_host.Find("SettingsCanvas/Card/Close"));
    }

    private void WatchVideo()
    {
        if (Blocked()) return;
        _host.Click(_host.Find("Canvas/TopBar/FreeCoins"));
        if (Shown("AdCoinsPanel") is null) return;
        _host.Click(_host.Find("AdCoinsPanel/Card/Watch"));
        CloseAdCard(watchToTheEnd: _rng.NextDouble() < 0.85);
    }

    /// <summary>The house ad's card, if one is up: waits for its close control and presses it.</summary>
    private void CloseAdCard(bool watchToTheEnd = true)
    {
        var card = Engine.Overlay.Find("House Ads/Card");
        if (card is not { ActiveSelf: true }) return;
        if (!watchToTheEnd) { _host.Step(_rng.Next(1, 200)); }
        var close = card.Find("Panel/Close")!;
        _host.StepUntil(() => close.ActiveInHierarchy || !card.ActiveSelf, 60 * 8);
        if (close.ActiveInHierarchy) _host.Click(close);
    }

    /// <summary>Something covers the menu: an ad, the sound settings, the free-coins offer.</summary>
    private bool Blocked() =>
        Engine.Overlay.Find("House Ads/Card") is { ActiveSelf: true } || Shown("SettingsCanvas") is not null || Shown("AdCoinsPanel") is not null;

    private void TowardsARace(JetskiSelection menu)
    {
        if (Engine.Overlay.Find("House Ads/Card") is { ActiveSelf: true }) { CloseAdCard(); return; }
        if (Shown("SettingsCanvas") is not null) { _host.Click(_host.Find("SettingsCanvas/Card/Close")); return; }
        if (Shown("AdCoinsPanel") is not null) { _host.ClickAt(new Vector2(30, Engine.ScreenHeight / 2f)); return; }
        if (menu.LoadingPanel.ActiveSelf) { _host.Step(); return; }

        if (Shown("Canvas/FlagPanel") is { } flags)
        {
            if (_rng.NextDouble() < 0.2) _host.Click(flags.Find("Flags/Flag" + _rng.Next(1, 24))!);
            var play = flags.Find("PlayButton")!;
            if (!play.ActiveSelf) _host.Click(flags.Find("PrivacyTick")!);
            else _host.Click(play);
            return;
        }
        foreach (var (panel, outfits) in new[] { ("Canvas/JetSkiSelection", false), ("Canvas/RiderSelection", true) })
        {
            if (Shown(panel) is not { } p) continue;
            var unlock = p.Find("Unlock")!;
            var select = p.Find("Select")!;
            if (unlock.ActiveSelf)
            {
                int price = outfits ? menu.CharPrices[menu.currentmaterial] : menu.Prices[menu.currentJetski];
                if (PreferenceStore.getInt("PlayerMoney", 0) >= price && _rng.NextDouble() < 0.7) _host.Click(unlock);
                else _host.Click(p.Find(_rng.NextDouble() < 0.5 ? "Left" : "Right")!);
            }
            else if (select.ActiveSelf && _rng.NextDouble() < 0.25) _host.Click(p.Find(_rng.NextDouble() < 0.5 ? "Left" : "Right")!);
            else if (select.ActiveSelf) _host.Click(select);
            else _host.Step();
            return;
        }
        if (Shown("Canvas/LevelPanel") is { } levels)
        {
            var playable = Enumerable.Range(0, menu.level.Length).Where(i => menu.level[i].GetComponent<Button>()!.Interactable).ToList();
            // The first race of a run is on the highest open level, later ones mostly so.
            int target = !_racedOnce || _rng.NextDouble() < 0.6 ? playable.Max() : playable[_rng.Next(playable.Count)];
            _host.Click(levels.Find("Theme" + target / 4)!);
            _lastLevelPressed = -1;
            ChooseHands();
            _host.Click(menu.level[target]);
            return;
        }
        _host.Step();
    }

    // ---- the race ----

    /// <summary>
    /// Most races are driven by the autopilot; now and then the player keeps the hands off the controls (the
    /// craft runs straight on full throttle), which loses. The race scene reads the choice when it is built.
    /// </summary>
    private void ChooseHands() => GameSettings.Autopilot = _rng.NextDouble() >= 0.1;

    /// <summary>Plays one race to its result, or abandons it from the pause panel; false when the game got stuck.</summary>
    private bool RaceOnce(out bool finished)
    {
        finished = false;
        int overall = _lastLevelPressed;
        Say($"RACE scene=\"{SceneName}\" overall={overall} unlock={PreferenceStore.getInt("UnlockLevels", 0)} level={PreferenceStore.getInt("LevelSelection", 0)} total={PreferenceStore.getInt("TotalUnlockLevel", 0)} autopilot={(GameSettings.Autopilot ? 1 : 0)}");
        var win = Engine.ActiveScene.AllObjects().First(o => o.Name == "Win Panel");
        var loss = Engine.ActiveScene.AllObjects().First(o => o.Name == "Loss Panel");
        var pause = Engine.ActiveScene.AllObjects().First(o => o.Name == "Pause Panel");
        bool Over() => win.ActiveSelf || loss.ActiveSelf || Engine.HasQuit;

        // Now and then a pause in the race, and from the pause panel back to the race, or away from it.
        if (_rng.NextDouble() < 0.15)
        {
            _host.StepUntil(Over, _rng.Next(60, 60 * 60));
            if (!Over())
            {
                _host.Tap(_rng.NextDouble() < 0.5 ? Key.Escape : Key.P);
                _host.Step(_rng.Next(1, 120));
                if (pause.ActiveSelf)
                {
                    double roll = _rng.NextDouble();
                    string choice = roll < 0.8 ? "Resume" : roll < 0.9 ? "Restart" : "Menu";
                    _host.Click(pause.Find("Card/" + choice)!);
                    if (choice != "Resume")
                    {
                        if (!_host.StepUntil(() => !win.IsLive, 60 * 20)) return Stuck("the pause panel led nowhere");
                        Say("ABANDON " + choice);
                        if (choice == "Restart") _lastLevelPressed = overall;
                        return true;
                    }
                }
            }
        }
        if (!_host.StepUntil(Over, MaxRaceFrames)) return Stuck("the race never ended");
        if (Engine.HasQuit) { Say("QUIT"); return false; }
        finished = true;
        _racedOnce = true;
        bool won = win.ActiveSelf;
        if (won) Wins++; else Losses++;
        Say($"RESULT {(won ? "win" : "loss")} unlock={PreferenceStore.getInt("UnlockLevels", 0)} money={PreferenceStore.getInt("PlayerMoney", 0)}");
        _host.Step(_rng.Next(0, 60));

        var panel = won ? win : loss;
        var again = panel.Find("Card/Again")!;
        bool raceAgain = _rng.NextDouble() < 0.25;
        if (raceAgain) ChooseHands();
        _host.Click(raceAgain ? again : panel.Find("Card/Menu")!);
        // "Race again" opens the same scene afresh; the level pressed last is still the one raced.
        if (!_host.StepUntil(() => !win.IsLive, 60 * 20)) return Stuck("the result panel led nowhere");
        if (!raceAgain) _lastLevelPressed = -1;
        else _lastLevelPressed = overall;
        return true;
    }

    private bool Stuck(string what)
    {
        Say($"STUCK {what} (scene {SceneName}, frame {GameTime.FrameCount})");
        return false;
    }
}
