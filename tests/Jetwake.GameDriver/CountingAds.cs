/*
 * Wraps another ad service and passes each call on to it, replacing only the rewarded-video
 * handler with one that also counts.
 */
using Jetwake.Platform;

namespace Jetwake.GameDriver;

/// <summary>The house ads, with the rewarded videos the service reports as watched counted on the way.</summary>
public sealed class CountingAds : IAdService
{
    private readonly IAdService _inner;

    public CountingAds(IAdService inner) => _inner = inner;

    public int Rewards { get; private set; }

    public event Action? Rewarded;

    public void Initialize() => _inner.Initialize();
    public void ShowBanner(int alignment) => _inner.ShowBanner(alignment);
    public void ShowInterstitial() => _inner.ShowInterstitial();
    public void ShowRewardedVideo() => _inner.ShowRewardedVideo();
    public void SetBannerHandler(AdEventHandler handler) => _inner.SetBannerHandler(handler);
    public void SetInterstitialHandler(AdEventHandler handler) => _inner.SetInterstitialHandler(handler);

    public void SetRewardedVideoHandler(AdEventHandler handler) => _inner.SetRewardedVideoHandler((e, error) =>
    {
        // Only the Reward event counts; AdsManager pays its coins on Opened, so the two can
        // differ.
        if (e.Code == AdEvent.Reward)
        {
            Rewards++;
            // Rewards is already raised when listeners run, and they run before the game's own
            // handler sees the event.
            Rewarded?.Invoke();
        }
        handler(e, error);
    });
}
