using System.Collections;
using Jetwake.Platform;

namespace Jetwake;

// Free coins for a watched video: the reward is stored at once, then the coin label counts up to it.
public partial class JetskiSelection
{
    public void OpenWatchAdCoinsPanel() => adCoinsPanel.SetActive(true);

    public void WatchAdCoinsBtnListener()
    {
        adCoinsPanel.SetActive(false);
        if (Application.InternetReachability == NetworkReachability.NotReachable) return;
        AdsManager.instance?.ShowVideoReward(AdsManager.FreeCoinsReward);
        AnalyticsManager.instance?.LogCustomEvent("FreeCoins", "CLICKED");
    }

    /// <summary>Called by the advertising front end when the rewarded video has been shown.</summary>
    public void AddCoinsOnWatchAd()
    {
        int start = PreferenceStore.getInt("PlayerMoney", 0);
        StartRoutine(CountCash(start, rewardCoins));
        AnalyticsManager.instance?.LogCustomEvent("FreeCoins", "ADDED");
    }

    public IEnumerator CountCash(int totalCash, int rewardAmount)
    {
        int shown = totalCash;
        int target = cashSystem.SaturatingAdd(totalCash, rewardAmount);
        // Stored before any wait: leaving the scene mid-count loses nothing.
        PreferenceStore.setInt("PlayerMoney", target);
        int step = rewardAmount > 1000 ? 50 : 1;
        while (shown < target)
        {
            yield return Wait.Seconds(0.01f);
            shown = (int)Math.Min((long)shown + step, target);
            ShowBalance(shown);
        }
    }
}
