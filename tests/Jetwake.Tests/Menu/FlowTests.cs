/*
 * Follows the menu from its first frame to a race or to quitting. Tests set the stored preferences
 * and services first, call Start, then press controls, call the menu's methods or step the host's
 * clock. The loading panel plays two parts: it covers the menu for the first 3.8 seconds, and it
 * comes back when a level is chosen. Tests about levels therefore step past the first showing
 * before they look for the second.
 */
using Jetwake.Platform;
using Jetwake.Platform.Vehicles;

namespace Jetwake.Tests.Menu;

public class FlowTests
{
    /// <summary>
    /// Keeps the addresses in a list instead of opening a browser, so a test can check which page
    /// was asked for, or that none was.
    /// </summary>
    private sealed class RecordingUrls : IUrlOpener
    {
        public readonly List<string> Opened = new();
        public void Open(string url) => Opened.Add(url);
    }

    [Fact]
    public void The_first_frame_prepares_the_stored_defaults()
    {
        using var f = new MenuFixture();
        // Both seeds differ from 0, so the test can tell the craft choice, which is put back to 0,
        // from the outfit choice, which is kept.
        PreferenceStore.setInt("SelectedJetski", 2);
        PreferenceStore.setInt("materialChange", 3);
        f.Start();
        Assert.Equal(1, MenuFixture.Stored("jetski0"));
        Assert.Equal(1, MenuFixture.Stored("character0"));
        Assert.Equal(0, MenuFixture.Stored("SelectedJetski"));
        Assert.Equal(3, MenuFixture.Stored("materialChange")); // the last outfit shown stays chosen
        Assert.Same(f.Menu, JetskiSelection.instance);
    }

    [Theory]
    [InlineData(null, "Canvas/FlagPanel")]
    [InlineData(0, "Canvas/FlagPanel")] // flag 0 also counts as none chosen
    [InlineData(4, "Canvas/CraftPanel")]
    public void The_loading_panel_gives_way_3_8_seconds_after_the_start(int? storedFlag, string expected)
    {
        using var f = new MenuFixture();
        if (storedFlag is int s) PreferenceStore.setInt("SelectFlag", s);
        f.Start();
        // 3.7 seconds is just short of the change, and the further 0.12 makes 3.82, just past it.
        f.Host.StepSeconds(3.7);
        Assert.True(f.Shown("Canvas/LoadingPanel"));
        Assert.False(f.Shown("Canvas/FlagPanel"));
        Assert.False(f.Shown("Canvas/CraftPanel"));
        f.Host.StepSeconds(0.12);
        Assert.False(f.Shown("Canvas/LoadingPanel"));
        Assert.True(f.Shown(expected));
        Assert.False(f.Shown(expected == "Canvas/FlagPanel" ? "Canvas/CraftPanel" : "Canvas/FlagPanel"));
    }

    [Theory]
    [InlineData(2, 2, 2)]
    [InlineData(0, 0, 0)]
    [InlineData(5, -1, 77)] // outside the five markers: all hide, nothing stored
    [InlineData(-1, -1, 77)]
    public void GetFlag_shows_the_chosen_marker_only(int index, int shownMarker, int stored)
    {
        using var f = new MenuFixture(flagCount: 5);
        // A value that no row passes as an index: finding 77 afterwards means that GetFlag stored
        // nothing.
        PreferenceStore.setInt("SelectFlag", 77);
        f.Start();
        f.Menu.GetFlag(index);
        // With shownMarker at -1 no index matches, so the loop then expects every marker to be
        // hidden.
        for (int i = 0; i < 5; i++) Assert.Equal(i == shownMarker, f.Menu.flag[i].ActiveSelf);
        Assert.Equal(stored, MenuFixture.Stored("SelectFlag"));
    }

    [Fact]
    public void The_control_buttons_store_the_scheme_and_switch_the_highlights()
    {
        using var f = new MenuFixture().Start();
        f.Menu.TitlControl();
        // The choice goes to two places, the live vehicle settings and the stored ControlType,
        // where tilt is 0 and touch is 1.
        Assert.Equal(MobileControlMode.Tilt, VehicleSettings.Instance.MobileControl);
        Assert.Equal(0, MenuFixture.Stored("ControlType"));
        Assert.True(f.Shown("Canvas/TiltOn"));
        Assert.False(f.Shown("Canvas/ArrowsOn"));
        f.Menu.ArrowControl();
        Assert.Equal(MobileControlMode.Touch, VehicleSettings.Instance.MobileControl);
        Assert.Equal(1, MenuFixture.Stored("ControlType"));
        Assert.False(f.Shown("Canvas/TiltOn"));
        Assert.True(f.Shown("Canvas/ArrowsOn"));
    }

    [Fact]
    public void The_privacy_tick_shows_the_play_button_and_opens_the_page_only_when_switched_on()
    {
        using var f = new MenuFixture();
        var urls = new RecordingUrls();
        // Services is static, so the opener and the address are put in place before the menu
        // starts.
        global::Jetwake.Platform.Services.Urls = urls;
        global::Jetwake.Platform.Services.ServerUrl = "http://127.0.0.1:5080";
        f.Start();
        var tick = f.Find("Canvas/PrivacyTick");
        // The tick starts switched on, so the first click turns it off, hides the play button and
        // opens nothing. Only the second click opens the page.
        f.Host.Click(tick);
        Assert.False(f.PrivacyTick.IsOn);
        Assert.False(f.Menu.checkMark.Enabled);
        Assert.False(f.Shown("Canvas/PlayButton"));
        Assert.Empty(urls.Opened);
        f.Host.Click(tick);
        Assert.True(f.Shown("Canvas/PlayButton"));
        Assert.Equal(new[] { "http://127.0.0.1:5080/privacy.html" }, urls.Opened);
    }

    [Fact]
    public void Without_a_server_address_the_tick_opens_nothing()
    {
        using var f = new MenuFixture();
        var urls = new RecordingUrls();
        global::Jetwake.Platform.Services.Urls = urls;
        f.Start();
        // The tick is already on at the start, so it has to go off first for the next line to be a
        // change.
        f.PrivacyTick.IsOn = false;
        f.PrivacyTick.IsOn = true;
        Assert.True(f.Shown("Canvas/PlayButton"));
        Assert.Empty(urls.Opened);
    }

    [Fact]
    public void A_second_theme_level_button_stores_both_indices_and_loads_its_race()
    {
        using var f = new MenuFixture();
        // Unlocks the levels up to index 11, which takes in the level 6 chosen below.
        PreferenceStore.setInt("UnlockLevels", 11);
        f.Host.Register("GamePlay 4", s => s.Create("Race"));
        f.Start();
        // Goes past the 3.8 seconds of the opening panel, so the loading panel seen later comes
        // from choosing the level.
        f.Host.StepSeconds(4);
        // What a level button of the second theme does, with its two indices.
        f.Menu.TotalUnlockLevel(6);
        f.Menu.LevelSelectionThemeTwo(1);
        Assert.Equal(1, MenuFixture.Stored("LevelSelection"));
        Assert.Equal(6, MenuFixture.Stored("TotalUnlockLevel"));
        Assert.True(f.Shown("Canvas/LoadingPanel"));
        // The race need not be active at once, so the host steps until it is; the limit turns a
        // load that never finishes into a failure.
        Assert.True(f.Host.StepUntil(() => SceneManager.ActiveSceneName == "GamePlay 4", 60));
    }

    [Fact]
    public void A_level_whose_scene_cannot_load_gives_the_menu_back()
    {
        using var f = new MenuFixture().Start();
        f.Host.StepSeconds(4);
        f.LevelButtons[0].Click(); // "GamePlay" is not registered in this fixture
        // No step follows the click, so the menu must take the panel down again within the click
        // itself.
        Assert.False(f.Shown("Canvas/LoadingPanel"));
        Assert.Equal("Selection", SceneManager.ActiveSceneName);
    }

    [Theory]
    [InlineData(null, 0)]
    [InlineData(4, 4)]
    public void The_levels_up_to_the_unlocked_one_are_playable(int? unlocked, int highest)
    {
        using var f = new MenuFixture();
        if (unlocked is int u) PreferenceStore.setInt("UnlockLevels", u);
        f.Start();
        for (int i = 0; i < 12; i++)
        {
            // With 4 stored, levels 0 to 4 can be pressed and 5 to 11 show the lock picture. With
            // nothing stored, only level 0 is open.
            Assert.Equal(i <= highest, f.LevelButtons[i].Interactable);
            Assert.Equal(i > highest, f.Find("Canvas/Level" + i + "/UnlockImage").ActiveSelf);
        }
    }

    [Fact]
    public void Escape_quits_also_under_the_loading_and_free_coin_panels()
    {
        // Quitting ends a host's run, so each case has its own fixture, and the first is disposed
        // before the second is made.
        using (var f = new MenuFixture().Start())
        {
            Assert.True(f.Shown("Canvas/LoadingPanel"));
            f.Host.Tap(Key.Escape);
            Assert.True(f.Host.Engine.HasQuit);
        }
        using (var f = new MenuFixture().Start())
        {
            f.Menu.OpenWatchAdCoinsPanel();
            f.Host.Tap(Key.Escape);
            Assert.True(f.Host.Engine.HasQuit);
        }
    }
}
