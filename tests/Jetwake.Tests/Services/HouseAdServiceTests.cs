/*
 * Tests HouseAdService, which draws a banner and full-screen cards on an overlay of its own and
 * reports through one handler for each kind of ad. All tests but the last begin with Start, which
 * loads a "Selection" scene and attaches a Recorder; they call a Show method, step frames and
 * compare the recorded events with the state of the overlay. Time passes only as frames are
 * stepped, so countdowns can be measured in frames. The last test lets AdsManager receive the
 * events and follows the reward into the stored money.
 */
using Jetwake.Platform;
using Jetwake.Tests.Menu;
using Svc = Jetwake.Platform.Services;

namespace Jetwake.Tests.Services;

/// <summary>The house ads drawn on the overlay: placement, timing, events and the scene they belong to.</summary>
public class HouseAdServiceTests
{
    private sealed class Recorder
    {
        /// <summary>
        /// The three handlers share one list and tag their entries with a kind, so the order of
        /// events is kept across kinds as well.
        /// </summary>
        public readonly List<(string kind, int code, string description, int frame)> Events = new();
        public void Attach(HouseAdService ads)
        {
            ads.SetBannerHandler((e, d) => Events.Add(("banner", e.Code, d, GameTime.FrameCount)));
            ads.SetInterstitialHandler((e, d) => Events.Add(("interstitial", e.Code, d, GameTime.FrameCount)));
            ads.SetRewardedVideoHandler((e, d) => Events.Add(("video", e.Code, d, GameTime.FrameCount)));
        }
        public int[] Codes(string kind) => Events.Where(e => e.kind == kind).Select(e => e.code).ToArray();
    }

    /// <summary>
    /// The caller owns the returned host and must dispose it, which the tests do with a using
    /// declaration. The handlers are attached before the return, so no event of the first Show call
    /// is missed.
    /// </summary>
    private static (HeadlessHost host, HouseAdService ads, Recorder events) Start(bool online = true)
    {
        var host = new HeadlessHost();
        host.LoadFixture(_ => { }, "Selection");
        var ads = new HouseAdService(() => online);
        var events = new Recorder();
        events.Attach(ads);
        return (host, ads, events);
    }

    /// <summary>
    /// Call this only after an ad has been shown, because OverlayRoot is null until then. Hidden
    /// parts are found too, which the checks on closed ads and hidden buttons need.
    /// </summary>
    private static SceneObject Part(HouseAdService ads, string path) => ads.OverlayRoot!.Find(path)!;

    [Theory]
    [InlineData(HouseAdService.AlignTop, true)]
    [InlineData(HouseAdService.AlignBottom, false)]
    public void A_banner_sits_at_its_edge_on_top_of_everything_and_reports_opened_a_frame_later(int code, bool top)
    {
        var (host, ads, events) = Start();
        using var _ = host;
        ads.ShowBanner(code);
        Assert.Empty(events.Events); // events come later, on the main thread
        host.Step();
        Assert.Equal(new[] { AdEvent.Opened }, events.Codes("banner"));

        var rect = host.Engine.Ui.RectOf(Part(ads, "Banner"));
        // Y grows downwards: a top banner starts less than 20 units from zero, and a bottom one
        // ends beyond 700.
        Assert.True(top ? rect.Y < 20 : rect.Bottom > 700, $"banner at {rect}");
        Assert.InRange(rect.Center.X, 630, 650);
        var canvases = host.Engine.Ui.SortedScreenCanvases();
        // The canvases are sorted from back to front, so the last one is drawn over the others.
        Assert.Same(ads.OverlayRoot!.GetComponent<Canvas>(), canvases[^1]);
    }

    [Fact]
    public void Offline_or_at_an_unknown_alignment_there_is_nothing_to_show_but_an_error()
    {
        var (host, ads, events) = Start(online: false);
        using var _ = host;
        ads.ShowBanner(HouseAdService.AlignTop);
        ads.ShowInterstitial();
        ads.ShowRewardedVideo();
        host.Step();
        // Assert.All also passes on an empty list, so the count of three below is what proves that
        // each Show call was answered with an error.
        Assert.All(events.Events, e => Assert.Equal((AdEvent.Error, "no ad to show: offline"), (e.code, e.description)));
        Assert.Equal(3, events.Events.Count);
        // The overlay is built only when there is something to draw, so refused calls leave no
        // root behind.
        Assert.Null(ads.OverlayRoot);

        var (host2, online, events2) = Start();
        using var __ = host2;
        online.ShowBanner(0);
        host2.Step();
        Assert.Equal(("banner", AdEvent.Error, "no banner placement for alignment code 0"),
            (events2.Events[0].kind, events2.Events[0].code, events2.Events[0].description));
    }

    [Fact]
    public void The_rewarded_video_counts_down_five_seconds_then_rewards_and_offers_its_close_button()
    {
        var (host, ads, events) = Start();
        using var _ = host;
        ads.ShowRewardedVideo();
        host.Step();
        Assert.Equal(new[] { AdEvent.Opened }, events.Codes("video"));
        Assert.True(Part(ads, "Card").ActiveSelf);
        Assert.False(Part(ads, "Card/Panel/Close").ActiveSelf);

        var countdown = new List<string>();
        int frames = 0;
        // The limit of 400 frames ends the loop if the button never appears. A text is added only
        // when it differs from the last one, so each second of the countdown gives one entry
        // although it is read about 60 times.
        while (!Part(ads, "Card/Panel/Close").ActiveSelf && frames < 400)
        {
            host.Step();
            frames++;
            var text = Part(ads, "Card/Panel/Note").GetComponent<TextLabel>()!.Text;
            if (countdown.Count == 0 || countdown[^1] != text) countdown.Add(text);
        }
        Assert.InRange(frames, 298, 302); // five seconds at 60 frames a second
        Assert.Equal(new[] { "Reward in 5", "Reward in 4", "Reward in 3", "Reward in 2", "Reward in 1", "Coins earned - close to collect" }, countdown);
        // The reward event arrives a frame after the close button appears, so one more step is
        // needed before the check.
        host.Step();
        Assert.Equal(new[] { AdEvent.Opened, AdEvent.Reward }, events.Codes("video"));

        host.Click(Part(ads, "Card/Panel/Close"));
        Assert.False(Part(ads, "Card").ActiveSelf);
        // The closing has already been reported when Click returns, and it adds to the reward
        // without a second one.
        Assert.Equal(new[] { AdEvent.Opened, AdEvent.Reward, AdEvent.Closed }, events.Codes("video"));
    }

    [Fact]
    public void The_interstitial_offers_its_close_button_after_three_seconds_and_takes_every_press_meanwhile()
    {
        var (host, ads, events) = Start();
        using var _ = host;
        var pressed = 0;
        var under = host.Scene.Create("Canvas");
        under.Add(new Canvas());
        var button = host.Scene.Create("Under", under);
        // The button fills its whole canvas, so a press that the card let through would land on
        // it.
        button.Add(UiRect.Stretch(System.Numerics.Vector2.Zero, System.Numerics.Vector2.One));
        button.Add(new Button()).AddListener(() => pressed++);

        ads.ShowInterstitial();
        // The two waits lie on either side of the three-second mark: 2.9 seconds is about 174
        // frames with the button still hidden, and 0.2 more brings the total to 3.1.
        host.StepSeconds(2.9);
        Assert.False(Part(ads, "Card/Panel/Close").ActiveSelf);
        host.Click(button);
        Assert.Equal(0, pressed);
        host.StepSeconds(0.2);
        Assert.True(Part(ads, "Card/Panel/Close").ActiveSelf);
        Assert.Equal(new[] { AdEvent.Opened }, events.Codes("interstitial"));

        ads.ShowRewardedVideo(); // one card at a time
        host.Step();
        // The refused video gets its own error event and leaves the open card alone: the
        // interstitial still reports just Opened and Closed.
        Assert.Equal(("video", AdEvent.Error, "another ad is on screen"), (events.Events[^1].kind, events.Events[^1].code, events.Events[^1].description));

        host.Click(Part(ads, "Card/Panel/Close"));
        Assert.Equal(new[] { AdEvent.Opened, AdEvent.Closed }, events.Codes("interstitial"));
        // The same press now counts, which shows that the earlier zero was due to the card and not
        // to a button that could not be hit.
        host.Click(button);
        Assert.Equal(1, pressed);
    }

    [Fact]
    public void Ads_close_when_their_scene_goes_so_none_follows_the_player_into_a_race()
    {
        var (host, ads, events) = Start();
        using var _ = host;
        host.Register("GamePlay", _ => { });
        ads.ShowBanner(HouseAdService.AlignBottom);
        ads.ShowRewardedVideo();
        host.Step();
        SceneManager.LoadScene("GamePlay");
        // Two frames leave room for the scene change and for the Closed events, which may come a
        // frame after the ads are hidden.
        host.Step(2);
        // The parts can still be found after the change of scene, so the overlay outlives the
        // scene and its ads are hidden, not destroyed.
        Assert.False(Part(ads, "Banner").ActiveSelf);
        Assert.False(Part(ads, "Card").ActiveSelf);
        Assert.Equal(new[] { AdEvent.Opened, AdEvent.Closed }, events.Codes("banner"));
        // A video cut short reports Closed without Reward, so leaving the scene early earns
        // nothing.
        Assert.Equal(new[] { AdEvent.Opened, AdEvent.Closed }, events.Codes("video"));
    }

    [Fact]
    public void Through_the_manager_a_watched_video_pays_the_menus_free_coins_once()
    {
        using var f = new MenuFixture(rewardCoins: 250);
        var ads = new HouseAdService(() => true);
        // The service has to be in place before the manager is created and started, because the
        // manager gets its ad events from it.
        Svc.Ads = ads;
        var manager = f.Host.Scene.Create("Ads").AddComponent<AdsManager>();
        f.Start();
        manager.ShowVideoReward(1);
        // Six seconds cover the five-second countdown, so the reward has been reported before the
        // card is closed.
        f.Host.StepSeconds(6);
        f.Host.Click(Part(ads, "Card/Panel/Close"));
        f.Host.Step(2);
        // Exactly one reward of 250 is stored, although the manager handles both a rewarded and a
        // closed event.
        Assert.Equal(250, PreferenceStore.getInt("PlayerMoney", 0));
        Assert.Equal(-1, AdsManager.typeOfReward);
        var lines = f.Host.Log.Lines.Where(l => l.StartsWith("[HouseAds] ")).ToArray();
        Assert.Equal(new[]
        {
            "[HouseAds] RewardVideoDelegate:AD_OPENED\nnone",
            "[HouseAds] Reward video ad has shown successful.",
            "[HouseAds] RewardVideoDelegate:AD_REWARDED\nnone",
            "[HouseAds] Reward video ad reward, give rewards to the player.",
            "[HouseAds] RewardVideoDelegate:AD_CLOSED\nnone",
            "[HouseAds] Reward video ad has been closed.",
        }, lines);
    }
}
