/*
 * Walks the full menu scene as a player would, with clicks on objects found by path and with key
 * taps. Open creates the host, applies a test's stored keys or replaced services, loads the scene
 * and runs one frame; the test then steps 3.9 seconds, after which the loading panel is gone.
 * Which panel appears next depends on whether a flag is stored. Checks look at three places: the
 * visible objects, the keys in PreferenceStore and the controller reached through its static
 * instance.
 */
using Jetwake.Platform;

namespace Jetwake.Tests.Menu;

/// <summary>The real "Selection" scene, walked through with the pointer and the keys.</summary>
public class SelectionSceneTests
{
    /// <summary>
    /// The caller owns and disposes the host. beforeLoad runs after the scenes are registered and
    /// before the load, so it can store keys, swap services and even replace a registered scene.
    /// </summary>
    private static HeadlessHost Open(Action? beforeLoad = null)
    {
        var host = new HeadlessHost();
        AdsManager.ResetRaceCount(); // races run by earlier tests must not bring an interstitial up over the menu
        JetwakeGame.RegisterScenes();
        beforeLoad?.Invoke();
        host.Load("Selection");
        host.Step();
        return host;
    }

    /// <summary>
    /// Asks for visibility through all parents, so an object on a closed panel counts as hidden
    /// even when its own flag is on.
    /// </summary>
    private static bool Shown(HeadlessHost host, string path) => host.Find(path).ActiveInHierarchy;

    /// <summary>
    /// Read from the static instance at each use, so it has a value only after a menu scene has
    /// loaded.
    /// </summary>
    private static JetskiSelection Menu => JetskiSelection.instance!;

    [Fact]
    public void A_new_player_goes_from_the_flag_to_the_level_panel()
    {
        using var host = Open();
        Assert.True(Shown(host, "LoadingPanel"));
        host.StepSeconds(3.9);
        Assert.False(Shown(host, "LoadingPanel"));
        Assert.True(Shown(host, "Canvas/FlagPanel"));

        // A pick does two things: it stores the index and moves the marker, so the old marker must
        // go out as well.
        host.Click(host.Find("Canvas/FlagPanel/Flags/Flag3"));
        Assert.Equal(3, PreferenceStore.getInt("SelectFlag", 0));
        Assert.True(Menu.flag[3].ActiveSelf);
        Assert.False(Menu.flag[0].ActiveSelf);

        host.Click(host.Find("Canvas/FlagPanel/PlayButton"));
        Assert.True(Shown(host, "Canvas/JetSkiSelection"));
        Assert.Equal("BREEZE", host.Get<TextLabel>("Canvas/JetSkiSelection/NamePill/Name").Text);
        // Nothing is bought yet, so the missing price shows that the first craft is already
        // available.
        Assert.False(Shown(host, "Canvas/JetSkiSelection/Price"));

        host.Click(host.Find("Canvas/JetSkiSelection/Right"));
        // Browsing alone stores the index, even for a craft that is still locked; Unlock then
        // takes the place of Select.
        Assert.Equal(1, PreferenceStore.getInt("SelectedJetski", 0));
        Assert.True(Shown(host, "Canvas/JetSkiSelection/Unlock"));
        Assert.False(Shown(host, "Canvas/JetSkiSelection/Select"));
        Assert.Equal(Jetwake.Assets.CraftModels.CraftPrices[1].ToString(System.Globalization.CultureInfo.InvariantCulture), host.Get<TextLabel>("Canvas/JetSkiSelection/Price").Text);
        // The counter is for reading and starts at 1, so index 1 of four craft shows as "2 / 4".
        Assert.Equal("2 / 4", host.Get<TextLabel>("Canvas/JetSkiSelection/NamePill/Counter").Text);
        // Back to the free craft, because Select is hidden on a locked one and the walk could not
        // go on.
        host.Click(host.Find("Canvas/JetSkiSelection/Left"));

        host.Click(host.Find("Canvas/JetSkiSelection/Select"));
        Assert.True(Shown(host, "Canvas/RiderSelection"));
        Assert.True(Menu.jetskis[0].Find("players")!.ActiveSelf); // the rider is shown before any outfit step
        host.Click(host.Find("Canvas/RiderSelection/Right"));
        Assert.Equal(1, PreferenceStore.getInt("materialChange", 0));
        // Slot 1 of the rider's mesh holds the outfit. Comparing references shows that the shared
        // material itself is used, not a lookalike.
        var suit = Menu.jetskis[0].Find("players/Mesh")!.GetComponent<MeshRenderer>()!.Materials[1];
        Assert.Same(Menu.allMaterials[1], suit);
        host.Click(host.Find("Canvas/RiderSelection/Left"));

        host.Click(host.Find("Canvas/RiderSelection/Select"));
        Assert.True(Shown(host, "Canvas/LevelPanel"));
        Assert.True(Menu.level[0].GetComponent<Button>()!.Interactable);
        // With no stored progress only index 0 is playable; the lock picture and the button state
        // have to agree.
        Assert.False(Menu.level[1].GetComponent<Button>()!.Interactable);
        Assert.True(Menu.level[1].Find("UnlockImage")!.ActiveSelf);
        Assert.True(Shown(host, "Canvas/LevelPanel/Arrows/Selected")); // the package's own mode until a pick
        host.Click(host.Find("Canvas/LevelPanel/Tilt"));
        // Tilt is stored as 0, so the fallback is -1; a fallback of 0 would pass even if nothing
        // had been written.
        Assert.Equal(0, PreferenceStore.getInt("ControlType", -1));
        Assert.True(Shown(host, "Canvas/LevelPanel/Tilt/Selected"));
        Assert.False(Shown(host, "Canvas/LevelPanel/Arrows/Selected"));
        host.Click(host.Find("Canvas/LevelPanel/Arrows"));
        Assert.Equal(1, PreferenceStore.getInt("ControlType", -1));

        // Going back twice retraces the panels, and the rider shown for the outfit step has to
        // disappear with it.
        host.Click(host.Find("Canvas/LevelPanel/Back"));
        host.Click(host.Find("Canvas/RiderSelection/Back"));
        Assert.True(Shown(host, "Canvas/JetSkiSelection"));
        Assert.False(Menu.jetskis[0].Find("players")!.ActiveSelf);
    }

    [Fact]
    public void A_returning_player_with_a_flag_lands_on_the_craft_panel()
    {
        // A stored flag other than 0 is what marks the player as returning and skips the flag
        // panel.
        using var host = Open(() => PreferenceStore.setInt("SelectFlag", 5));
        host.StepSeconds(3.9);
        Assert.True(Shown(host, "Canvas/JetSkiSelection"));
        Assert.False(Shown(host, "Canvas/FlagPanel"));
    }

    [Fact]
    public void The_keys_walk_the_whole_way_with_Enter()
    {
        using var host = Open();
        host.StepSeconds(3.9);
        // No focus is set by hand: a tap works only if the newly opened panel has put the focus on
        // its main button.
        host.Tap(Key.Enter); // PLAY on the flag panel
        Assert.True(Shown(host, "Canvas/JetSkiSelection"));
        host.Tap(Key.Enter); // SELECT the craft
        Assert.True(Shown(host, "Canvas/RiderSelection"));
        host.Tap(Key.Enter); // SELECT the outfit
        Assert.True(Shown(host, "Canvas/LevelPanel"));
        host.Tap(Key.Enter); // level 1
        Assert.Equal(0, PreferenceStore.getInt("TotalUnlockLevel", -1));
        // The load has only begun at this point; the active scene changes some frames later, hence
        // the wait below.
        Assert.Equal("GamePlay", Menu.RaceLoad!.Name);
        Assert.True(host.StepUntil(() => SceneManager.ActiveSceneName == "GamePlay", 600));
    }

    /// <summary>
    /// The inner index is the overall index modulo 4 and the theme is the overall index divided by
    /// 4: level 5 gives 1 and theme 1, level 11 gives 3 and theme 2. The first two rows are the
    /// ends of theme 0.
    /// </summary>
    [Theory]
    [InlineData(0, 0, "GamePlay")]
    [InlineData(3, 3, "GamePlay")]
    [InlineData(5, 1, "GamePlay 4")]
    [InlineData(11, 3, "GamePlay 5")]
    public void Every_level_button_stores_its_two_indices_and_loads_its_theme(int overall, int within, string sceneName)
    {
        // Index 11 is the last level, so all twelve buttons are playable and any row can be
        // clicked.
        using var host = Open(() => PreferenceStore.setInt("UnlockLevels", 11));
        host.StepSeconds(3.9);
        // The panels are switched by hand to get to the levels without walking through the craft
        // and rider steps.
        host.Find("Canvas/FlagPanel").SetActive(false);
        host.Find("Canvas/LevelPanel").SetActive(true);
        // The division binds before the concatenation, so level 5 opens "Theme1". The tab comes
        // first because a level on a closed tab is not on screen to be clicked.
        host.Click(host.Find("Canvas/LevelPanel/Theme" + overall / 4));
        host.Click(Menu.level[overall]);
        Assert.Equal(overall, PreferenceStore.getInt("TotalUnlockLevel", -1));
        Assert.Equal(within, PreferenceStore.getInt("LevelSelection", -1));
        Assert.Equal(sceneName, Menu.RaceLoad!.Name);
        Assert.True(host.StepUntil(() => SceneManager.ActiveSceneName == sceneName, 600));
    }

    [Fact]
    public void Nothing_can_be_pressed_while_a_race_loads()
    {
        using var host = Open(() =>
        {
            PreferenceStore.setInt("UnlockLevels", 11);
            // Registered after the real scenes, this replaces "GamePlay" with a load slow enough
            // to be tested while it runs.
            SceneManager.Register("GamePlay", Slow);
        });
        host.StepSeconds(3.9);
        host.Click(host.Find("Canvas/FlagPanel/PlayButton"));
        host.Click(host.Find("Canvas/JetSkiSelection/Select"));
        host.Click(host.Find("Canvas/RiderSelection/Select"));
        host.Click(host.Find("Canvas/LevelPanel/Levels0/Level2"));
        Assert.True(Shown(host, "LoadingPanel"));
        // If one of these presses got through, it would store level 1, leave the level panel or
        // start another button; the three checks below cover those outcomes.
        host.Click(host.Find("Canvas/LevelPanel/Levels0/Level1"));
        host.Click(host.Find("Canvas/LevelPanel/Back"));
        host.Tap(Key.Right);
        host.Tap(Key.Enter);
        Assert.Equal(2, PreferenceStore.getInt("TotalUnlockLevel", -1));
        Assert.True(Shown(host, "Canvas/LevelPanel"));
        // Without a focused control the Right and Enter taps have nothing to act on.
        Assert.Null(host.Engine.Ui.Focus);
        float before = host.Get<Image>("LoadingPanel/Bar").FillAmount;
        host.Step(5);
        Assert.True(host.Get<Image>("LoadingPanel/Bar").FillAmount > before); // the bar follows the load
    }

    /// <summary>
    /// A scene loader that reports progress by yielding fractions from 0 to 0.995. Its body runs
    /// only as the host asks for the next value, so the load spreads over frames.
    /// </summary>
    private static IEnumerable<float> Slow(Scene scene)
    {
        for (int i = 0; i < 200; i++)
        {
            // Two hundred sleeps of at least 1 ms make the load last 0.2 seconds or more, long
            // enough for the presses and the progress check to happen before it ends.
            Thread.Sleep(1); // a chunk of work: a few chunks a frame
            yield return i / 200f;
        }
        scene.Create("Race");
    }

    [Fact]
    public void The_theme_tabs_show_their_own_four_levels()
    {
        // The stored flag brings up the craft panel, which is then swapped for the level panel by
        // hand.
        using var host = Open(() => PreferenceStore.setInt("SelectFlag", 1));
        host.StepSeconds(3.9);
        host.Find("Canvas/JetSkiSelection").SetActive(false);
        host.Find("Canvas/LevelPanel").SetActive(true);
        host.Click(host.Find("Canvas/LevelPanel/Theme1"));
        Assert.False(Shown(host, "Canvas/LevelPanel/Levels0"));
        Assert.True(Shown(host, "Canvas/LevelPanel/Levels1"));
        Assert.True(Shown(host, "Canvas/LevelPanel/Theme1/Selected"));
        Assert.False(Shown(host, "Canvas/LevelPanel/Theme0/Selected"));
        // Objects are named by overall index from 0 but numbered for the player from 1, so the
        // first level of the second theme is "Level4" and reads "5".
        Assert.Equal("5", host.Get<TextLabel>("Canvas/LevelPanel/Levels1/Level4/Number").Text);
    }

    [Fact]
    public void The_free_coins_offer_and_the_sound_settings_open_from_the_top_bar()
    {
        using var host = Open(() => PreferenceStore.setInt("SelectFlag", 1));
        host.StepSeconds(3.9);
        host.Click(host.Find("Canvas/TopBar/FreeCoins"));
        Assert.True(Shown(host, "AdCoinsPanel"));
        host.ClickAt(new System.Numerics.Vector2(10, 700));
        Assert.False(Shown(host, "AdCoinsPanel"));

        host.Click(host.Find("Canvas/TopBar/Sound"));
        Assert.True(Shown(host, "SettingsCanvas"));
        var music = host.Get<Slider>("SettingsCanvas/Card/MusicSlider");
        // The position comes from the laid-out rectangle, so the test does not depend on where the
        // card is placed.
        var rect = host.Engine.Ui.RectOf(music.Owner);
        host.ClickAt(new System.Numerics.Vector2(rect.X + rect.Width * 0.25f, rect.Center.Y));
        // A press a quarter of the way along should store 0.25; the tolerance of 0.02 allows for
        // the slider's own geometry and rounding.
        Assert.Equal(0.25f, PreferenceStore.getFloat("music", 1), 0.02f);
        host.Click(host.Find("SettingsCanvas/Card/Close"));
        Assert.False(Shown(host, "SettingsCanvas"));
    }

    [Fact]
    public void A_watched_video_pays_the_free_coins_through_the_house_ads()
    {
        using var host = Open(() =>
        {
            PreferenceStore.setInt("SelectFlag", 1);
            PreferenceStore.setInt("PlayerMoney", 20);
            // The offer asks for a video only when the network is reachable, so an online status
            // is needed for the click to lead anywhere.
            global::Jetwake.Platform.Services.Network = new FixedNetworkStatus(NetworkReachability.ReachableViaLocalAreaNetwork);
            global::Jetwake.Platform.Services.Ads = new HouseAdService(() => true);
        });
        host.StepSeconds(3.9);
        host.Click(host.Find("Canvas/TopBar/FreeCoins"));
        host.Click(host.Find("AdCoinsPanel/Card/Watch"));
        Assert.False(Shown(host, "AdCoinsPanel"));
        Assert.Contains("FreeCoins_CLICKED", host.Analytics!.Names);
        var label = host.Get<TextLabel>("Canvas/TopBar/Coins/Amount");
        // The reward here is 500, so 20 becomes 520. The label counts up after the video, and the
        // 900 frames have to cover both.
        Assert.True(host.StepUntil(() => label.Text == "520", 900));
        Assert.Equal(520, PreferenceStore.getInt("PlayerMoney", 0));
        Assert.Contains("FreeCoins_ADDED", host.Analytics.Names);
    }
}
