using Jetwake.Platform;

namespace Jetwake;

/// <summary>Back in the menu after a race, the advertising front end decides whether an interstitial is due.</summary>
public class RaceReturnInterstitial : Behaviour
{
    public override void OnFirstFrame() => AdsManager.ShowInterstitialAfterRaces();
}
