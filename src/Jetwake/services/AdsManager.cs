using Jetwake.Platform;

namespace Jetwake;

/// <summary>
/// The game's front end to the advertising service: a banner, an interstitial and a rewarded video. The
/// rewarded video's kind waits in <see cref="typeOfReward"/>; when the service reports the video shown and
/// the kind is 1, the menu's controller pays the free coins. Each ad kind has one handler, made once, that
/// writes the service's events to the debug log.
/// </summary>
public class AdsManager : Behaviour
{
    public static AdsManager? instance;

    /// <summary>Reward kind of the video most recently asked for: 0 before any, -1 once a video has shown.</summary>
    public static int typeOfReward;

    public BannerPosition bannerPosition = BannerPosition.TOP;

    /// <summary>The bracketed tag of the ad service that starts every advertising log line.</summary>
    public const string ServiceTag = "[HouseAds]";

    public const int FreeCoinsReward = 1;

    /// <summary>Races between two interstitials on the way back to the menu.</summary>
    public const int RacesPerInterstitial = 3;

    // Made once and reused: registering again hands the service the same handler.
    private static readonly AdEventHandler BannerHandler = BannerdDelegate;
    private static readonly AdEventHandler InterstitialHandler = InterstitialAdDelegate;
    private static readonly AdEventHandler RewardedVideoHandler = RewardVideoDelegate;

    // Process-wide: the race scene seen last and the races since the last interstitial.
    private static GameManager? _lastRace;
    private static int _racesSinceInterstitial;

    public override void OnFirstFrame()
    {
        instance = this;
        Services.Ads.Initialize();
    }

    public void ShowBanner()
    {
        Services.Ads.ShowBanner(AlignmentCode(bannerPosition));
        BannerEvents();
    }

    public void ShowInterstitial()
    {
        Services.Ads.ShowInterstitial();
        InterstitialEvents();
    }

    public void ShowVideoReward(int typeOfReward)
    {
        AdsManager.typeOfReward = typeOfReward;
        Services.Ads.ShowRewardedVideo();
        RewardedVideoEvents();
    }

    public void BannerEvents() => Services.Ads.SetBannerHandler(BannerHandler);
    public void InterstitialEvents() => Services.Ads.SetInterstitialHandler(InterstitialHandler);
    public void RewardedVideoEvents() => Services.Ads.SetRewardedVideoHandler(RewardedVideoHandler);

    public static int AlignmentCode(BannerPosition position) => position switch
    {
        BannerPosition.TOP => 10,
        BannerPosition.BOTTOM => 34,
        _ => 0,
    };

    /// <summary>
    /// The menu calls this on its first frame. Coming back from a race (a race manager the menu has not
    /// seen yet) counts one race; every third shows an interstitial. The game's start, and a menu opened
    /// again without a race between, count nothing, and no ad is ever asked for during a race. It needs no
    /// manager object, so the order of first frames in the menu does not matter.
    /// </summary>
    public static void ShowInterstitialAfterRaces()
    {
        var race = GameManager.gameManagerScript;
        if (race is null || race == _lastRace) return;
        _lastRace = race;
        if (++_racesSinceInterstitial < RacesPerInterstitial) return;
        _racesSinceInterstitial = 0;
        Services.Ads.ShowInterstitial();
        Services.Ads.SetInterstitialHandler(InterstitialHandler);
    }

    /// <summary>Forgets the races counted so far (tests start a new "process").</summary>
    internal static void ResetRaceCount()
    {
        _lastRace = null;
        _racesSinceInterstitial = 0;
    }

    private static void RewardVideoDelegate(AdEvent e, string error)
    {
        Write("RewardVideoDelegate:" + e.Name + "\n" + error);
        switch (e.Code)
        {
            case AdEvent.Opened:
                Write("Reward video ad has shown successful.");
                // The reward comes with the opened event; the reward and closed events only log.
                if (typeOfReward == FreeCoinsReward && JetskiSelection.instance is { IsLive: true } menu)
                    menu.AddCoinsOnWatchAd();
                typeOfReward = -1;
                break;
            case AdEvent.Closed: Write("Reward video ad has been closed."); break;
            case AdEvent.Reward: Write("Reward video ad reward, give rewards to the player."); break;
            case AdEvent.Error: Write("Reward video ad error, " + error); break;
        }
    }

    private static void BannerdDelegate(AdEvent e, string error)
    {
        Write("BannerdDelegate:" + e.Name + "\n" + error);
        switch (e.Code)
        {
            case AdEvent.Opened: Write("Banner ad has been shown."); break;
            case AdEvent.Closed: Write("Banner ad has been closed."); break;
            case AdEvent.Error: Write("Banner ad error, " + error); break;
        }
    }

    private static void InterstitialAdDelegate(AdEvent e, string error)
    {
        Write("InterstitialAdDelegate:" + e.Name + "\n" + error);
        switch (e.Code)
        {
            case AdEvent.Opened: Write("Interstital ad has been shown."); break;
            case AdEvent.Closed: Write("Interstital ad has been closed."); break;
            case AdEvent.Error: Write("Interstital ad error, " + error); break;
        }
    }

    private static void Write(string text) => Log.Write(ServiceTag + " " + text);
}
