using Jetwake.Platform;

namespace Jetwake;

/// <summary>
/// The coin wallet of a scene: keeps a copy of the stored balance and shows it on the coin counter.
/// </summary>
public class cashSystem : Behaviour
{
    public static cashSystem? CashInstance;

    public int Money;
    public TextLabel? MoneyText;

    public override void OnCreate() => CashInstance = this;

    public override void OnFirstFrame()
    {
        Money = PreferenceStore.getInt("PlayerMoney", 0);
        ShowStoredBalance();
    }

    public void AddMoney(int AddToMoneys)
    {
        // The menu's unlocks and free coins write the stored balance without the wallet: start from it.
        Money = PreferenceStore.getInt("PlayerMoney", Money);
        Money = SaturatingAdd(Money, AddToMoneys);
        PreferenceStore.setInt("PlayerMoney", Money);
        ShowStoredBalance();
    }

    public void SubtractMoney(int SubtractToMoneys)
    {
        Money = PreferenceStore.getInt("PlayerMoney", Money);
        long result = (long)Money - SubtractToMoneys;
        if (result < 0)
        {
            Log.Write("we dont have a money");
            return;
        }
        Money = result > int.MaxValue ? int.MaxValue : (int)result;
        PreferenceStore.setInt("PlayerMoney", Money);
        ShowStoredBalance();
    }

    private void ShowStoredBalance()
    {
        if (MoneyText is not null) MoneyText.Text = PreferenceStore.getInt("PlayerMoney", 0).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Sums stop at the 32-bit limits instead of wrapping round to a negative balance.</summary>
    public static int SaturatingAdd(int a, int b)
    {
        long sum = (long)a + b;
        return sum > int.MaxValue ? int.MaxValue : sum < int.MinValue ? int.MinValue : (int)sum;
    }
}
