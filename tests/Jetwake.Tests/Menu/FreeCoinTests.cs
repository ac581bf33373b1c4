/*
 * Tests the free-coins offer of the menu through MenuFixture, which builds a small scene without
 * running it. A test stores its starting balance, calls Start so the wallet reads it, then calls
 * AddCoinsOnWatchAd and steps frames. Two results are checked apart: the balance in
 * PreferenceStore, complete as soon as the reward is granted, and the coin label, which catches up
 * over the following frames. Further tests cover how the offer panel closes and what becomes of a
 * count when its scene is left.
 */
using Jetwake.Platform;

namespace Jetwake.Tests.Menu;

public class FreeCoinTests
{
    /// <summary>Grants the reward and records the label after each frame until it stops changing.</summary>
    private static List<string> CountUp(MenuFixture f, int frames)
    {
        // The caller grants the reward first; this helper only steps and watches, so a label set
        // before the first step is not recorded.
        var shown = new List<string>();
        for (int i = 0; i < frames; i++)
        {
            f.Host.Step();
            // Comparing with the last entry drops repeats, so spare frames after the count ends
            // add nothing, while an overshoot or a jump back would show up as an extra entry.
            if (shown.Count == 0 || shown[^1] != f.CoinLabel) shown.Add(f.CoinLabel);
        }
        return shown;
    }

    [Fact]
    public void A_reward_of_100_is_stored_at_once_and_counted_one_coin_a_frame()
    {
        using var f = new MenuFixture(rewardCoins: 100);
        PreferenceStore.setInt("PlayerMoney", 200);
        f.Start();
        // A marker text makes any write to the label visible: it must survive the grant itself and
        // change only when a frame runs.
        f.Wallet.MoneyText!.Text = "before";
        f.Menu.AddCoinsOnWatchAd();
        Assert.Equal(300, MenuFixture.Stored("PlayerMoney"));
        Assert.Equal("before", f.CoinLabel); // untouched until the first step
        // 100 coins need 100 frames; the 30 spare ones prove that the label stays at 300.
        var shown = CountUp(f, 130);
        Assert.Equal(Enumerable.Range(201, 100).Select(n => n.ToString()), shown);
        Assert.Equal(new[] { "FreeCoins_ADDED" }, f.Host.Analytics!.Names);
        Assert.Equal(200, f.Wallet.Money);
    }

    [Fact]
    public void A_reward_above_1000_counts_in_fifties_and_ends_on_the_target()
    {
        using var f = new MenuFixture(rewardCoins: 1001).Start();
        f.Menu.AddCoinsOnWatchAd();
        var shown = CountUp(f, 40);
        // 1001 coins take twenty steps of 50, up to 1000, and a last short step of 1 that lands on
        // the target instead of 1050.
        Assert.Equal(Enumerable.Range(1, 20).Select(n => (n * 50).ToString()).Append("1001"), shown);
        Assert.Equal(1001, MenuFixture.Stored("PlayerMoney"));
    }

    [Fact]
    public void A_reward_of_0_counts_nothing()
    {
        using var f = new MenuFixture(rewardCoins: 0);
        PreferenceStore.setInt("PlayerMoney", 40);
        f.Start();
        f.Wallet.MoneyText!.Text = "untouched";
        f.Menu.AddCoinsOnWatchAd();
        f.Host.Step(5);
        Assert.Equal("untouched", f.CoinLabel);
        Assert.Equal(40, MenuFixture.Stored("PlayerMoney"));
    }

    [Fact]
    public void A_balance_near_the_limit_stops_there_instead_of_wrapping()
    {
        using var f = new MenuFixture(rewardCoins: 5000);
        // Only 10 coins fit below int.MaxValue, so adding 5000 would overflow an int; the stored
        // sum has to be capped.
        PreferenceStore.setInt("PlayerMoney", int.MaxValue - 10);
        f.Start();
        f.Menu.AddCoinsOnWatchAd();
        Assert.Equal(int.MaxValue, MenuFixture.Stored("PlayerMoney"));
        // Three frames are enough for the last 10 coins, which one coin a frame would not manage.
        f.Host.Step(3);
        Assert.Equal(int.MaxValue.ToString(), f.CoinLabel);
    }

    [Theory]
    [InlineData(NetworkReachability.NotReachable, false)]
    [InlineData(NetworkReachability.ReachableViaLocalAreaNetwork, true)]
    public void The_watch_control_closes_the_offer_and_asks_only_when_online(NetworkReachability network, bool asked)
    {
        using var f = new MenuFixture().Start();
        global::Jetwake.Platform.Services.Network = new FixedNetworkStatus(network);
        f.Menu.OpenWatchAdCoinsPanel();
        f.Host.Click(f.Watch.Owner);
        Assert.False(f.Shown("Canvas/AdCoinsPanel"));
        Assert.Equal(asked, f.Host.Analytics!.Names.Contains("FreeCoins_CLICKED"));
    }

    [Fact]
    public void Any_press_closes_the_offer()
    {
        using var f = new MenuFixture().Start();
        f.Menu.OpenWatchAdCoinsPanel();
        // This point lies far from the Watch button near (640, 360), so the press itself has to
        // close the panel, not the button's listener.
        f.Host.ClickAt(new System.Numerics.Vector2(5, 5));
        Assert.False(f.Shown("Canvas/AdCoinsPanel"));
    }

    [Fact]
    public void Leaving_the_menu_mid_count_keeps_the_whole_reward()
    {
        using var f = new MenuFixture(rewardCoins: 500);
        PreferenceStore.setInt("PlayerMoney", 100);
        // The scene must be registered under its name before LoadScene can ask for it.
        f.Host.Register("Elsewhere", s => s.Create("Nothing"));
        f.Start();
        f.Menu.AddCoinsOnWatchAd();
        f.Host.Step(10);
        Assert.Equal("110", f.CoinLabel);
        SceneManager.LoadScene("Elsewhere");
        f.Host.Step();
        Assert.Equal("Elsewhere", SceneManager.ActiveSceneName);
        // The fixture still holds the old wallet's label, so a count that outlived its scene would
        // be seen changing it.
        string left = f.CoinLabel;
        f.Host.Step(10);
        Assert.Equal(left, f.CoinLabel); // the count stopped with its scene
        // 100 + 500 was stored at the grant, although the label had only reached 110 when the
        // scene was left.
        Assert.Equal(600, MenuFixture.Stored("PlayerMoney"));
    }
}
