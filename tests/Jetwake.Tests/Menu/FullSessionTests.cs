/*
 * Plays one session from the first menu frame through a won race and back to the menu, then reads
 * the saved file again. The real scenes run in a HeadlessHost with file-backed preferences, and
 * banner requests go over HTTP to a local server. The steps depend on each other: the flag, the
 * win and the unlocked level made early on are what the second menu visit and the file checks look
 * for. Autopilot is a static setting shared with other tests, so it is switched off again at the
 * end even when an assertion fails.
 */
using Jetwake.Platform;
using Jetwake.Tests.Services;
using Svc = Jetwake.Platform.Services;

namespace Jetwake.Tests.Menu;

/// <summary>A new player's whole first session through the real menu and a real race, headless.</summary>
public class FullSessionTests
{
    /// <summary>
    /// Searches the active scene by name alone, so it must be called after the scene has changed;
    /// First throws if the name is missing.
    /// </summary>
    private static SceneObject FindNamed(string name) =>
        SceneManager.ActiveScene.AllObjects().First(o => o.Name == name);

    [Fact]
    public void A_new_player_wins_level_one_and_the_menu_shows_it()
    {
        // The random part of the name gives the run an empty directory, which is what makes the
        // player new.
        string dataDir = Path.Combine(Path.GetTempPath(), "jetwake-session-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        using var server = LocalMakerServer.Start();
        using var http = new HttpWebRequests();
        try
        {
            // The inner block disposes the host before the preferences file is opened again and
            // before its directory is deleted.
            using (var host = new HeadlessHost(prefs: new FilePreferences(Path.Combine(dataDir, "prefs.json"))))
            {
                // Services and the autopilot are set before the scene loads, so the menu's first
                // frame already finds them in place.
                Svc.ServerUrl = server.Url;
                Svc.Web = http;
                Svc.Network = new FixedNetworkStatus(NetworkReachability.ReachableViaLocalAreaNetwork);
                GameSettings.Autopilot = true;
                JetwakeGame.RegisterScenes();
                host.Load("Selection");
                host.Step();

                // The menu: a flag, nothing bought, the first level of the first theme.
                host.StepSeconds(3.9);
                // The clicks follow the order in which the panels open: each target sits on the
                // panel that the previous choice brought up.
                host.Click(host.Find("Canvas/FlagPanel/Flags/Flag6"));
                host.Click(host.Find("Canvas/FlagPanel/PlayButton"));
                host.Click(host.Find("Canvas/JetSkiSelection/Select"));
                host.Click(host.Find("Canvas/RiderSelection/Select"));
                host.Click(host.Find("Canvas/LevelPanel/Levels0/Level0"));
                Assert.Empty(server.Server.Banners.Requests); // the first load after installing asks for no banner
                Assert.True(host.StepUntil(() => SceneManager.ActiveSceneName == "GamePlay", 600));

                // The race, driven by the autopilot, to its result panel.
                var win = FindNamed("Win Panel");
                // Both panels are watched so that a lost race ends the wait early and fails with
                // its own message rather than by running out of frames.
                var loss = FindNamed("Loss Panel");
                Assert.True(host.StepUntil(() => win.ActiveSelf || loss.ActiveSelf, 60 * 240), "the race never ended");
                Assert.True(win.ActiveSelf, "the autopilot did not win");
                // The player began with nothing, so the balance is exactly the 750 paid for the
                // win.
                Assert.Equal(750, PreferenceStore.getInt("PlayerMoney", 0));

                host.Click(win.Find("Card/Menu")!);
                Assert.True(host.StepUntil(() => SceneManager.ActiveSceneName == "Selection", 600));
                host.Step();

                // Back in the menu: the coins and the next level, and this time the banner is asked for.
                Assert.Equal("750", host.Get<TextLabel>("Canvas/TopBar/Coins/Amount").Text);
                // UnlockLevels holds the highest playable index, counted from 0: with 1 stored,
                // levels 0 and 1 are open and level 2 is still locked.
                Assert.Equal(1, PreferenceStore.getInt("UnlockLevels", 0));
                Assert.True(JetskiSelection.instance!.level[1].GetComponent<Button>()!.Interactable);
                Assert.False(JetskiSelection.instance.level[1].Find("UnlockImage")!.ActiveSelf);
                Assert.False(JetskiSelection.instance.level[2].GetComponent<Button>()!.Interactable);
                // The request travels over HTTP and may reach the server after the current frame,
                // so its arrival is waited for and not asserted at once.
                Assert.True(Waiting.Until(() => server.Server.Banners.Requests.Count == 1));
                Assert.True(Waiting.StepUntil(host, () => host.Find("BannerCanvas/BannerPanel").ActiveSelf, 10.0), "the banner never showed");
                host.StepSeconds(3.9);
                Assert.True(host.Find("Canvas/JetSkiSelection").ActiveSelf); // flag 6 is remembered
                Assert.DoesNotContain(host.Log.Lines, l => l.StartsWith("ERROR"));
            }

            // What was won is on disk.
            var again = new FilePreferences(Path.Combine(dataDir, "prefs.json"));
            // A second FilePreferences on the same path has to read the file, so these values
            // cannot come from the closed host's memory.
            Assert.True(again.TryGetInt("PlayerMoney", out int money) && money == 750);
            Assert.True(again.TryGetInt("UnlockLevels", out int unlocked) && unlocked == 1);
            Assert.True(again.TryGetInt("SelectFlag", out int flag) && flag == 6);
        }
        finally
        {
            GameSettings.Autopilot = false;
            Directory.Delete(dataDir, recursive: true);
        }
    }
}
