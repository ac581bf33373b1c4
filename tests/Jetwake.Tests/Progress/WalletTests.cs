/*
 * Checks the player's money through its three faces: the wallet's counter, the stored PlayerMoney
 * value and the text label. Make seeds the store before the wallet's scene loads, then steps one
 * frame so the wallet has read it. The tests add, spend and change the store directly, and expect
 * all three to agree afterwards.
 */
using Jetwake.Platform;

namespace Jetwake.Tests.Progress;

public class WalletTests
{
    private static (HeadlessHost host, cashSystem wallet, TextLabel label) Make(int? stored)
    {
        var host = new HeadlessHost();
        // Null leaves the key unwritten, which covers a player with no stored balance.
        if (stored is int s) PreferenceStore.setInt("PlayerMoney", s);
        cashSystem wallet = null!;
        TextLabel label = null!;
        host.LoadFixture(scene =>
        {
            var o = scene.Create("Wallet");
            label = o.Add(new TextLabel("?"));
            wallet = o.Add(new cashSystem { MoneyText = label });
        });
        host.Step();
        return (host, wallet, label);
    }

    [Fact]
    public void The_first_frame_shows_the_stored_balance()
    {
        // Make hands over a live host, so the caller must dispose it; the using block does that.
        var (host, wallet, label) = Make(null);
        using (host)
        {
            Assert.Same(wallet, cashSystem.CashInstance);
            Assert.Equal(0, wallet.Money);
            Assert.Equal("0", label.Text);
        }
    }

    [Theory]
    [InlineData(100, 750, 850)]
    [InlineData(int.MaxValue - 100, 750, int.MaxValue)] // saturates, never wraps negative
    public void AddMoney_stores_and_shows_the_sum(int stored, int add, int expected)
    {
        var (host, wallet, label) = Make(stored);
        using (host)
        {
            // In the second case the plain sum would pass int.MaxValue by 650, so the result is
            // clamped there.
            wallet.AddMoney(add);
            Assert.Equal(expected, wallet.Money);
            Assert.Equal(expected, PreferenceStore.getInt("PlayerMoney", 0));
            Assert.Equal(expected.ToString(), label.Text);
        }
    }

    /// <summary>
    /// Spending the exact balance is allowed: 30 - 30 leaves 0 with no message, while 50 from 30
    /// changes nothing and logs the refusal.
    /// </summary>
    [Theory]
    [InlineData(30, 50, 30, true)]
    [InlineData(30, 30, 0, false)]
    public void SubtractMoney_refuses_more_than_the_balance(int stored, int subtract, int expected, bool refused)
    {
        var (host, wallet, label) = Make(stored);
        using (host)
        {
            wallet.SubtractMoney(subtract);
            Assert.Equal(expected, wallet.Money);
            Assert.Equal(expected, PreferenceStore.getInt("PlayerMoney", 0));
            Assert.Equal(expected.ToString(), label.Text);
            Assert.Equal(refused, host.Log.Contains("we dont have a money"));
        }
    }

    [Fact]
    public void A_balance_changed_behind_the_wallet_is_the_one_it_adds_to()
    {
        var (host, wallet, label) = Make(1000);
        using (host)
        {
            PreferenceStore.setInt("PlayerMoney", 400); // an unlock in the menu paid 600 without the wallet
            // The store is read again before adding: 400 + 100 = 500, where the 1000 loaded at the
            // start would give 1100.
            wallet.AddMoney(100);
            Assert.Equal(500, PreferenceStore.getInt("PlayerMoney", 0));
            wallet.SubtractMoney(450);
            Assert.Equal(50, PreferenceStore.getInt("PlayerMoney", 0));
            Assert.Equal("50", label.Text);
        }
    }
}
