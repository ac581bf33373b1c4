/*
 * Runs the menu's craft and rider carousels and the purchases made in them. A step moves the
 * index, shows the item, stores the index, then looks up an ownership flag in the preference store
 * to choose between the select button and the price, lock and coin. The purchase methods work on
 * the index on show, taking its price from the stored balance and setting the same flag that the
 * check reads. Outfits reach the rider through the mesh that PlayerOn finds, so it has to run
 * before a step can change what the rider wears.
 */
using Jetwake.Platform;

namespace Jetwake;

// The craft and rider carousels: every step stores the item on show, owned or not; only the select
// button, hidden for a locked item, keeps a locked one from being confirmed.
public partial class JetskiSelection
{
    public void RightSelectedjetski()
    {
        // Wraps past the end: with three craft, index 2 becomes 3 and then 0.
        currentJetski++;
        if (currentJetski > jetskis.Length - 1) currentJetski = 0;
        ShowCraft();
    }

    public void LeftSelectedjetski()
    {
        currentJetski--;
        if (currentJetski < 0) currentJetski = jetskis.Length - 1;
        ShowCraft();
    }

    private void ShowCraft()
    {
        for (int i = 0; i < jetskis.Length; i++) jetskis[i].SetActive(i == currentJetski);
        PreferenceStore.setInt("SelectedJetski", currentJetski);
        CheckUnlockjetski(currentJetski);
    }

    /// <summary>
    /// The ownership key comes from the argument but the price from currentJetski, so the two must
    /// be the same index, as ShowCraft passes them.
    /// </summary>
    public void CheckUnlockjetski(int selectedJetski)
    {
        Unlockjetskis = "jetski" + Decimal(selectedJetski);
        bool owned = PreferenceStore.getInt(Unlockjetskis, 0) == 1;
        ShowOwnership(owned, selectButton, UnlockButton, jetskiPrices, Lockimage, CoinImage);
        if (!owned) jetskiPrices.Text = Decimal(Prices[currentJetski]);
    }

    /// <summary>
    /// Buys the craft on show. A price equal to the balance is accepted: 500 coins against a price
    /// of 500 leaves 0. A dearer craft returns before anything is stored or hidden.
    /// </summary>
    public void lockJetski()
    {
        int balance = PreferenceStore.getInt("PlayerMoney", 0);
        int price = Prices[currentJetski];
        if (price > balance) return;
        Unlockjetskis = "jetski" + Decimal(currentJetski);
        PreferenceStore.setInt(Unlockjetskis, 1);
        selectButton.SetActive(true);
        UnlockButton.SetActive(false);
        int left = balance - price;
        PreferenceStore.setInt("PlayerMoney", left);
        getCash = left;
        ShowBalance(left);
        jetskiPrices.Owner.SetActive(false);
        Lockimage.Owner.SetActive(false);
        CoinImage.Owner.SetActive(false);
    }

    public void PlayerOn()
    {
        var craft = jetskis[currentJetski];
        craft.Find("players")?.SetActive(true);
        // Stays null when the craft has no such mesh; ShowOutfit then stores the choice without
        // dressing a rider.
        PlayerMesh = craft.Find("players/Mesh")?.GetComponent<MeshRenderer>();
    }

    public void PlayerOff() => jetskis[currentJetski].Find("players")?.SetActive(false);

    public void RightSelectedMaterial()
    {
        currentmaterial++;
        if (currentmaterial > allMaterials.Length - 1) currentmaterial = 0;
        ShowOutfit();
    }

    public void LeftSelectedMaterial()
    {
        currentmaterial--;
        if (currentmaterial < 0) currentmaterial = allMaterials.Length - 1;
        ShowOutfit();
    }

    private void ShowOutfit()
    {
        // The rider wears the outfit in slot 1; the list is a copy, so it is handed back whole.
        if (PlayerMesh is not null)
        {
            var materials = PlayerMesh.Materials;
            // Needs a mesh with at least two material slots.
            materials[1] = allMaterials[currentmaterial];
            PlayerMesh.Materials = materials;
        }
        PreferenceStore.setInt("materialChange", currentmaterial);
        CheckUnlockCharacter(currentmaterial);
    }

    public void CheckUnlockCharacter(int selectedCharacter)
    {
        UnlockCharacter = "character" + Decimal(selectedCharacter);
        bool owned = PreferenceStore.getInt(UnlockCharacter, 0) == 1;
        ShowOwnership(owned, selectButtonchar, UnlockButtonchar, characterPricesText, Lockimagechar, CoinImagechar);
        if (!owned) characterPricesText.Text = Decimal(CharPrices[currentmaterial]);
    }

    /// <summary>
    /// Buys the outfit on show by the same steps as lockJetski, with its own "character" keys and
    /// prices but the same "PlayerMoney" balance.
    /// </summary>
    public void lockCharacter()
    {
        int balance = PreferenceStore.getInt("PlayerMoney", 0);
        int price = CharPrices[currentmaterial];
        if (price > balance) return;
        UnlockCharacter = "character" + Decimal(currentmaterial);
        PreferenceStore.setInt(UnlockCharacter, 1);
        selectButtonchar.SetActive(true);
        UnlockButtonchar.SetActive(false);
        int left = balance - price;
        PreferenceStore.setInt("PlayerMoney", left);
        ShowBalance(left);
        characterPricesText.Owner.SetActive(false);
        Lockimagechar.Owner.SetActive(false);
        CoinImagechar.Owner.SetActive(false);
    }

    /// <summary>
    /// The select button and the four purchase objects are always set to opposite states.
    /// </summary>
    private static void ShowOwnership(bool owned, SceneObject select, SceneObject unlock, TextLabel price, Image lockIcon, Image coinIcon)
    {
        select.SetActive(owned);
        unlock.SetActive(!owned);
        price.Owner.SetActive(!owned);
        lockIcon.Owner.SetActive(!owned);
        coinIcon.Owner.SetActive(!owned);
    }

    /// <summary>The wallet's label shows a balance stored here; the wallet's own copy is left alone.</summary>
    private static void ShowBalance(int coins)
    {
        // With no wallet or label in place the new balance is simply not displayed; callers have
        // already stored it.
        var label = cashSystem.CashInstance?.MoneyText;
        if (label is not null) label.Text = Decimal(coins);
    }
}
