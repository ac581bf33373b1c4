/*
 * Drives AdsManager against a recording ad service. The manager's calls land in a list, and the
 * handlers it registers are kept so that a test can raise ad events itself. Most tests start from
 * Menu, which swaps the recorder in, runs the first frame and clears the log. They then make a
 * request, raise an event through the stored handler, and check the coins, the pending reward kind
 * and the exact log lines. The reward kind, the race count and the service are static, so they are
 * set anew before use.
 */
using Jetwake.Platform;
using Jetwake.Tests.Menu;
using Svc = Jetwake.Platform.Services;

namespace Jetwake.Tests.Services;

/// <summary>The advertising front end against a recording service whose events the test raises.</summary>
public class AdvertisingTests
{
    /// <summary>
    /// Keeps calls in the order they arrive, so one list comparison checks both what was called and
    /// when.
    /// </summary>
    private sealed class RecordingAds : IAdService
    {
        public readonly List<string> Calls = new();
        /// <summary>
        /// Null until the manager registers a handler, so a test has to make the matching request
        /// before it raises an event.
        /// </summary>
        public AdEventHandler? Banner, Interstitial, Video;
        public void Initialize() => Calls.Add("Initialize");
        public void ShowBanner(int alignment) => Calls.Add($"ShowBanner({alignment})");
        public void ShowInterstitial() => Calls.Add("ShowInterstitial");
        public void ShowRewardedVideo() => Calls.Add("ShowRewardedVideo");
        public void SetBannerHandler(AdEventHandler handler) { Calls.Add("SetBannerHandler"); Banner = handler; }
        public void SetInterstitialHandler(AdEventHandler handler) { Calls.Add("SetInterstitialHandler"); Interstitial = handler; }
        public void SetRewardedVideoHandler(AdEventHandler handler) { Calls.Add("SetRewardedVideoHandler"); Video = handler; }
    }

    /// <summary>
    /// The code decides how the manager reacts, and the name is only what it prints in its log
    /// line.
    /// </summary>
    private static readonly AdEvent Opened = new(AdEvent.Opened, "AD_OPENED");
    private static readonly AdEvent Closed = new(AdEvent.Closed, "AD_CLOSED");
    private static readonly AdEvent Reward = new(AdEvent.Reward, "AD_REWARDED");
    private static readonly AdEvent Failed = new(AdEvent.Error, "AD_FAILED");

    /// <summary>The menu with its controller (for the coin grant) and the manager, first frame run.</summary>
    private static (MenuFixture menu, AdsManager ads, RecordingAds service) Menu(int rewardCoins = 100)
    {
        var f = new MenuFixture(rewardCoins: rewardCoins);
        var service = new RecordingAds();
        // Set before the manager is added and started, so that its Initialize call reaches this
        // recorder.
        Svc.Ads = service;
        var ads = f.Host.Scene.Create("Ads").AddComponent<AdsManager>();
        // Static, so a kind left by an earlier test would otherwise still be pending here.
        AdsManager.typeOfReward = 0;
        f.Start();
        // Drops the lines of the start-up, so that tests can compare the whole log with the lines
        // of their own events.
        f.Host.Log.Clear();
        return (f, ads, service);
    }

    /// <summary>
    /// The last case is a value outside the enum's named positions, which has to fall back to code
    /// 0.
    /// </summary>
    [Theory]
    [InlineData(BannerPosition.BOTTOM, 34)]
    [InlineData(BannerPosition.TOP, 10)]
    [InlineData((BannerPosition)5, 0)]
    public void A_banner_is_shown_at_its_alignment_code_then_its_handler_is_registered(BannerPosition position, int code)
    {
        var (f, ads, service) = Menu();
        // The fixture owns the host, so this disposes it at the end of the test even when an
        // assertion fails.
        using var _ = f;
        ads.bannerPosition = position;
        ads.ShowBanner();
        Assert.Equal(new[] { "Initialize", $"ShowBanner({code})", "SetBannerHandler" }, service.Calls);
        Assert.Same(AdsManager.instance, ads);
    }

    [Fact]
    public void Start_up_initialises_the_service_and_shows_nothing()
    {
        var (f, _, service) = Menu();
        using var __ = f;
        // Five more frames give a delayed or per-frame request the chance to show up in the list.
        f.Host.Step(5);
        Assert.Equal(new[] { "Initialize" }, service.Calls);
    }

    [Fact]
    public void The_opened_event_of_a_free_coins_video_grants_once_and_a_second_one_nothing()
    {
        var (f, ads, service) = Menu(rewardCoins: 100);
        using var _ = f;
        // A balance above zero shows that the reward is added and not written over it: 200 + 100 =
        // 300.
        PreferenceStore.setInt("PlayerMoney", 200);
        ads.ShowVideoReward(1);
        Assert.Equal(new[] { "Initialize", "ShowRewardedVideo", "SetRewardedVideoHandler" }, service.Calls);
        Assert.Equal(1, AdsManager.typeOfReward);

        service.Video!(Opened, "none");
        Assert.Equal(300, PreferenceStore.getInt("PlayerMoney", 0));
        // The grant uses up the pending kind. With -1 in place the second opened event below finds
        // nothing to pay out.
        Assert.Equal(-1, AdsManager.typeOfReward);
        // Compared before the second event, which would add lines of its own.
        Assert.Equal(new[]
        {
            "[HouseAds] RewardVideoDelegate:AD_OPENED\nnone",
            "[HouseAds] Reward video ad has shown successful.",
        }, f.Host.Log.Lines);

        service.Video(Opened, "none");
        Assert.Equal(300, PreferenceStore.getInt("PlayerMoney", 0));
        // One analytics event for two opened events: the second one is not reported either.
        Assert.Equal(new[] { "FreeCoins_ADDED" }, f.Host.Analytics!.Names);
    }

    [Fact]
    public void The_reward_and_closed_events_only_write_their_lines()
    {
        var (f, ads, service) = Menu();
        using var _ = f;
        ads.ShowVideoReward(1);
        service.Video!(Reward, "none");
        service.Video(Closed, "none");
        // The grant hangs on the opened event alone, so here the balance stays at 0 and the
        // requested kind 1 stays pending.
        Assert.Equal(0, PreferenceStore.getInt("PlayerMoney", 0));
        Assert.Equal(1, AdsManager.typeOfReward);
        Assert.Equal(new[]
        {
            "[HouseAds] RewardVideoDelegate:AD_REWARDED\nnone",
            "[HouseAds] Reward video ad reward, give rewards to the player.",
            "[HouseAds] RewardVideoDelegate:AD_CLOSED\nnone",
            "[HouseAds] Reward video ad has been closed.",
        }, f.Host.Log.Lines);
    }

    [Fact]
    public void An_opened_event_after_a_video_of_kind_0_or_without_the_menu_grants_nothing_and_resets_the_kind()
    {
        var (f, ads, service) = Menu();
        using var _ = f;
        ads.ShowVideoReward(0);
        service.Video!(Opened, "none");
        // Kind 0 pays nothing, yet the opened event still resets it to -1.
        Assert.Equal(-1, AdsManager.typeOfReward);

        // Asks for kind 1, which would pay in the menu, so the missing menu controller is the only
        // reason left for no grant.
        ads.ShowVideoReward(1);
        f.Host.LoadFixture(_ => { }, "GamePlay"); // the menu has gone: its controller is no longer live
        service.Video(Opened, "none");
        Assert.Equal(-1, AdsManager.typeOfReward);
        // Covers both halves of the test, since neither event may have touched the balance or the
        // analytics.
        Assert.Equal(0, PreferenceStore.getInt("PlayerMoney", 0));
        Assert.Empty(f.Host.Analytics!.Events);
    }

    [Fact]
    public void An_error_writes_the_first_line_and_the_error_line_and_grants_nothing()
    {
        var (f, ads, service) = Menu();
        using var _ = f;
        ads.ShowVideoReward(1);
        service.Video!(Failed, "no ad to show: offline");
        // The detail text handed to the handler appears in both lines, after the event name and
        // again as the reason.
        Assert.Equal(new[]
        {
            "[HouseAds] RewardVideoDelegate:AD_FAILED\nno ad to show: offline",
            "[HouseAds] Reward video ad error, no ad to show: offline",
        }, f.Host.Log.Lines);
        Assert.Equal(1, AdsManager.typeOfReward); // kept until the next opened event or request
        Assert.Equal(0, PreferenceStore.getInt("PlayerMoney", 0));
    }

    /// <summary>
    /// Each row holds the ad kind, the event and the full log expected. The first line is written
    /// for every event, and a second follows only for opened, closed and error. The reward event on
    /// a banner and the unknown code 7 therefore give one line. The text is compared character for
    /// character.
    /// </summary>
    public static TheoryData<string, AdEvent, string[]> OtherLines => new()
    {
        { "banner", Opened, new[] { "[HouseAds] BannerdDelegate:AD_OPENED\nnone", "[HouseAds] Banner ad has been shown." } },
        { "banner", Closed, new[] { "[HouseAds] BannerdDelegate:AD_CLOSED\nnone", "[HouseAds] Banner ad has been closed." } },
        { "banner", Reward, new[] { "[HouseAds] BannerdDelegate:AD_REWARDED\nnone" } },
        { "banner", Failed, new[] { "[HouseAds] BannerdDelegate:AD_FAILED\nnone", "[HouseAds] Banner ad error, none" } },
        { "interstitial", Opened, new[] { "[HouseAds] InterstitialAdDelegate:AD_OPENED\nnone", "[HouseAds] Interstital ad has been shown." } },
        { "interstitial", Closed, new[] { "[HouseAds] InterstitialAdDelegate:AD_CLOSED\nnone", "[HouseAds] Interstital ad has been closed." } },
        { "interstitial", Failed, new[] { "[HouseAds] InterstitialAdDelegate:AD_FAILED\nnone", "[HouseAds] Interstital ad error, none" } },
        { "interstitial", new AdEvent(7, "SOMETHING"), new[] { "[HouseAds] InterstitialAdDelegate:SOMETHING\nnone" } },
    };

    [Theory]
    [MemberData(nameof(OtherLines))]
    public void Banner_and_interstitial_events_write_their_lines(string kind, AdEvent e, string[] lines)
    {
        var (f, ads, service) = Menu();
        using var _ = f;
        // The request comes first because it registers the handler that is then called.
        if (kind == "banner") { ads.ShowBanner(); service.Banner!(e, "none"); }
        else { ads.ShowInterstitial(); service.Interstitial!(e, "none"); }
        Assert.Equal(lines, f.Host.Log.Lines);
    }

    [Fact]
    public void Registering_again_hands_the_service_the_same_handler()
    {
        var (f, ads, service) = Menu();
        using var _ = f;
        ads.RewardedVideoEvents();
        var first = service.Video;
        ads.ShowVideoReward(1);
        // Compares references. A delegate built afresh from an instance method at each
        // registration would be equal but not the same object, so the manager has to keep one and
        // reuse it.
        Assert.Same(first, service.Video);
    }

    [Fact]
    public void The_menu_shows_an_interstitial_on_every_third_return_from_a_race_and_never_at_the_start()
    {
        var service = new RecordingAds();
        using var host = new HeadlessHost();
        Svc.Ads = service;
        // The count is static, and races counted by earlier tests would shift the visits at which
        // an ad appears.
        AdsManager.ResetRaceCount();
        GameManager.gameManagerScript = null;
        var shown = new List<int>();
        void BackInMenu(int visit)
        {
            // Comparing the count before and after ties an ad to the visit that caused it. An ad
            // on both calls of one visit would list that visit twice.
            int before = service.Calls.Count(c => c == "ShowInterstitial");
            AdsManager.ShowInterstitialAfterRaces();
            if (service.Calls.Count(c => c == "ShowInterstitial") > before) shown.Add(visit);
        }

        BackInMenu(0); // the game's start: no race yet
        for (int visit = 1; visit <= 7; visit++)
        {
            // A GameManager in this static field is the sign that a race was played. Leaving it
            // null, as at visit 0, counts nothing.
            GameManager.gameManagerScript = new GameManager(); // a race was played
            BackInMenu(visit);
            BackInMenu(visit); // the same race does not count twice
        }
        // 7 races give ads at 3 and 6. If the repeated call counted too, the list would be 2, 3,
        // 5, 6.
        Assert.Equal(new[] { 3, 6 }, shown);
        // Searches the joined text because a banner call is recorded with its alignment, so the
        // bare name would not match a list entry.
        Assert.DoesNotContain("ShowBanner", string.Join(",", service.Calls));
        Assert.Contains("SetInterstitialHandler", service.Calls);
        // Clears the static race state again, so that tests run later do not start with a finished
        // race or a count of 1.
        GameManager.gameManagerScript = null;
        AdsManager.ResetRaceCount();
    }
}
