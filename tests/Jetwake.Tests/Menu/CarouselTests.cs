/*
 * Drives the menu's craft and outfit carousels through their button methods. Results are checked
 * in three places: the menu's own fields, the stored preferences, and which parts of the craft
 * panel are shown. Any preference a test needs is written before Start, so that the menu's first
 * frame finds it. Stored gives -999 for a key that was not written, which is how the tests show
 * that nothing was bought.
 */
using Jetwake.Platform;

namespace Jetwake.Tests.Menu;

public class CarouselTests
{
    private const string Craft = "Canvas/CraftPanel/";

    /// <summary>
    /// One flag per craft, so comparing the whole array also proves that the craft stepped away
    /// from was hidden.
    /// </summary>
    private static bool[] CraftShown(MenuFixture f) => f.Menu.jetskis.Select(c => c.ActiveSelf).ToArray();

    [Fact]
    public void The_craft_carousel_wraps_at_both_ends_and_stores_every_step()
    {
        using var f = new MenuFixture(craftCount: 3).Start();
        // With three crafts, a step left from 0 lands on 2, the step right from there returns to
        // 0, and the next one reaches 1.
        f.Menu.LeftSelectedjetski();
        Assert.Equal(2, f.Menu.currentJetski);
        Assert.Equal(new[] { false, false, true }, CraftShown(f));
        Assert.Equal(2, MenuFixture.Stored("SelectedJetski"));
        f.Menu.RightSelectedjetski();
        Assert.Equal(0, f.Menu.currentJetski);
        Assert.Equal(new[] { true, false, false }, CraftShown(f));
        Assert.Equal(0, MenuFixture.Stored("SelectedJetski"));
        f.Menu.RightSelectedjetski();
        Assert.Equal(1, MenuFixture.Stored("SelectedJetski"));
    }

    [Fact]
    public void The_outfit_carousel_wraps_over_the_outfits()
    {
        using var f = new MenuFixture(outfitCount: 4).Start();
        f.Menu.PlayerOn();
        // Left from outfit 0 of four gives 3, and the step right after it wraps back to 0.
        f.Menu.LeftSelectedMaterial();
        Assert.Equal(3, f.Menu.currentmaterial);
        Assert.Equal(3, MenuFixture.Stored("materialChange"));
        f.Menu.RightSelectedMaterial();
        Assert.Equal(0, f.Menu.currentmaterial);
        Assert.Equal(0, MenuFixture.Stored("materialChange"));
    }

    [Theory]
    [InlineData(null)]
    [InlineData(5)] // only exactly 1 means owned
    public void A_locked_craft_is_stored_and_shows_its_price(int? flagValue)
    {
        using var f = new MenuFixture();
        // Null leaves the key unwritten, so the two rows cover a missing flag and a wrong one.
        if (flagValue is int v) PreferenceStore.setInt("jetski1", v);
        f.Start();
        Assert.False(f.Shown(Craft + "Unlock")); // the first frame hides the unlock side
        Assert.False(f.Shown(Craft + "CraftPrice"));
        // Moves from craft 0, which is owned, to craft 1, which is not. The choice is stored
        // although the craft is locked.
        f.Menu.RightSelectedjetski();
        Assert.Equal(1, MenuFixture.Stored("SelectedJetski"));
        Assert.False(f.Shown(Craft + "Select"));
        Assert.True(f.Shown(Craft + "Unlock"));
        Assert.True(f.Shown(Craft + "CraftLock"));
        Assert.True(f.Shown(Craft + "CraftCoin"));
        Assert.True(f.Shown(Craft + "CraftPrice"));
        Assert.Equal("500", f.Menu.jetskiPrices.Text);

        f.Menu.LeftSelectedjetski(); // back on the owned craft 0
        Assert.True(f.Shown(Craft + "Select"));
        Assert.False(f.Shown(Craft + "Unlock"));
        Assert.False(f.Shown(Craft + "CraftPrice"));
        Assert.False(f.Shown(Craft + "CraftLock"));
        Assert.False(f.Shown(Craft + "CraftCoin"));
    }

    [Theory]
    [InlineData(500, true)]
    [InlineData(499, false)]
    public void Unlocking_a_craft_needs_the_whole_price(int balance, bool bought)
    {
        using var f = new MenuFixture();
        PreferenceStore.setInt("PlayerMoney", balance);
        f.Start();
        f.Menu.RightSelectedjetski(); // craft 1 costs 500
        f.Menu.lockJetski();
        // A balance of 500 pays the price exactly and leaves 0; 499 is one short, so the balance
        // stays whole and the craft's key stays unwritten.
        Assert.Equal(bought ? 0 : balance, MenuFixture.Stored("PlayerMoney"));
        Assert.Equal(bought ? 1 : -999, MenuFixture.Stored("jetski1"));
        Assert.Equal((bought ? 0 : balance).ToString(), f.CoinLabel);
        Assert.Equal(bought, f.Shown(Craft + "Select"));
        Assert.Equal(!bought, f.Shown(Craft + "Unlock"));
        Assert.Equal(!bought, f.Shown(Craft + "CraftPrice"));
        Assert.Equal(!bought, f.Shown(Craft + "CraftLock"));
        Assert.Equal(!bought, f.Shown(Craft + "CraftCoin"));
        // Holds in both rows: a purchase leaves 500 - 500 = 0, and a refused one leaves the field
        // at 0.
        Assert.Equal(0, f.Menu.getCash);
        Assert.Equal(balance, f.Wallet.Money); // the wallet's own copy is not touched
        if (bought)
        {
            // Coming back to it later shows it owned.
            f.Menu.RightSelectedjetski();
            // Stepping away and back makes the menu work out the panel again from the stored flag.
            f.Menu.LeftSelectedjetski();
            Assert.True(f.Shown(Craft + "Select"));
        }
    }

    [Fact]
    public void The_wallet_adds_to_the_balance_left_after_an_unlock()
    {
        using var f = new MenuFixture();
        PreferenceStore.setInt("PlayerMoney", 800);
        f.Start();
        f.Menu.RightSelectedjetski();
        f.Menu.lockJetski();
        Assert.Equal(300, f.Menu.getCash);
        f.Wallet.AddMoney(750);
        // 800 - 500 leaves 300, and 300 + 750 = 1050. Adding to the wallet's older 800 would give
        // 1550, so AddMoney has to start from the stored balance.
        Assert.Equal(1050, MenuFixture.Stored("PlayerMoney"));
    }

    [Fact]
    public void An_outfit_step_dresses_slot_one_and_keeps_slot_zero()
    {
        using var f = new MenuFixture().Start();
        f.Menu.PlayerOn();
        var rider = f.Menu.jetskis[0].Find("players")!;
        Assert.True(rider.ActiveSelf);
        f.Menu.RightSelectedMaterial();
        // Slot 0 holds the body and slot 1 the outfit, so a step must replace only the second.
        var mats = rider.Find("Mesh")!.GetComponent<MeshRenderer>()!.Materials;
        Assert.Same(f.Body, mats[0]);
        Assert.Same(f.Outfits[1], mats[1]);
        f.Menu.PlayerOff();
        Assert.False(rider.ActiveSelf);
    }

    [Fact]
    public void Outfit_steps_dress_the_rider_of_the_craft_PlayerOn_last_saw()
    {
        using var f = new MenuFixture().Start();
        f.Menu.PlayerOn();
        f.Menu.RightSelectedjetski();
        // The craft has changed but PlayerOn has not run again, so the outfit still goes to the
        // rider of craft 0, and craft 1's rider keeps the first outfit.
        f.Menu.RightSelectedMaterial();
        Assert.Same(f.Outfits[1], f.Menu.jetskis[0].Find("players/Mesh")!.GetComponent<MeshRenderer>()!.Materials[1]);
        Assert.Same(f.Outfit0, f.Menu.jetskis[1].Find("players/Mesh")!.GetComponent<MeshRenderer>()!.Materials[1]);
    }

    [Fact]
    public void An_outfit_step_before_PlayerOn_still_stores_the_outfit()
    {
        using var f = new MenuFixture().Start();
        f.Menu.RightSelectedMaterial();
        Assert.Equal(1, MenuFixture.Stored("materialChange"));
        // The stored value alone would not reveal a failure after the write, for instance while
        // dressing a rider that was never set, so the log is searched too.
        Assert.DoesNotContain(f.Host.Log.Lines, l => l.Contains("Exception"));
    }

    [Fact]
    public void Unlocking_an_outfit_writes_only_its_own_key()
    {
        using var f = new MenuFixture();
        PreferenceStore.setInt("PlayerMoney", 1000);
        f.Start();
        f.Menu.PlayerOn();
        f.Menu.RightSelectedMaterial();
        f.Menu.RightSelectedMaterial(); // outfit 2 costs 600
        Assert.True(f.Shown(Craft + "UnlockOutfit"));
        Assert.Equal("600", f.Menu.characterPricesText.Text);
        f.Menu.lockCharacter();
        Assert.Equal(1, MenuFixture.Stored("character2"));
        // 1000 - 600 = 400, written to the same balance that the crafts are bought from.
        Assert.Equal(400, MenuFixture.Stored("PlayerMoney"));
        Assert.Equal("400", f.CoinLabel);
        Assert.Equal(0, f.Menu.getCash); // the craft's figure stays the craft's
        // Starts at 1 because the menu's first frame itself marks craft 0 as owned.
        for (int i = 1; i < 3; i++) Assert.Equal(-999, MenuFixture.Stored("jetski" + i));
        Assert.True(f.Shown(Craft + "SelectOutfit"));
        Assert.False(f.Shown(Craft + "UnlockOutfit"));
        Assert.False(f.Shown(Craft + "OutfitPrice"));
        Assert.False(f.Shown(Craft + "OutfitLock"));
        Assert.False(f.Shown(Craft + "OutfitCoin"));
    }
}
