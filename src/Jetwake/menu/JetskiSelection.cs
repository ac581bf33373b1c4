using Jetwake.Platform;

namespace Jetwake;

/// <summary>
/// The menu's one controller: the craft and rider carousels (JetskiSelection.Carousels.cs), the scene's
/// start, flag, control, privacy and level flow (JetskiSelection.Flow.cs) and the free-coin reward
/// (JetskiSelection.FreeCoins.cs). The scene fills every field that points at an object.
/// </summary>
public partial class JetskiSelection : Behaviour
{
    public static JetskiSelection? instance;

    public SceneObject FlagSelectionPanel = null!;
    private int countrySelectPanel;
    public SceneObject LoadingPanel = null!;
    public SceneObject JetSkiSelection = null!;
    public int currentJetski;
    public SceneObject[] jetskis = Array.Empty<SceneObject>();
    public int[] Prices = Array.Empty<int>();
    public TextLabel jetskiPrices = null!;
    public Image Lockimage = null!;
    public Image CoinImage = null!;
    public SceneObject[] level = Array.Empty<SceneObject>();
    public SceneObject[] character = Array.Empty<SceneObject>();
    public Material[] allMaterials = Array.Empty<Material>();
    public int currentmaterial;
    public int[] CharPrices = Array.Empty<int>();
    public TextLabel characterPricesText = null!;
    public Image Lockimagechar = null!;
    public Image CoinImagechar = null!;
    public int getCash;
    public SceneObject[] flag = Array.Empty<SceneObject>();
    private MeshRenderer? PlayerMesh;
    public SceneObject selectButton = null!;
    public SceneObject UnlockButton = null!;
    private string Unlockjetskis = "";
    private string UnlockCharacter = "";
    public SceneObject selectButtonchar = null!;
    public SceneObject UnlockButtonchar = null!;
    public SceneObject tiltcontrolimg = null!;
    public SceneObject arrowcontrolimg = null!;
    public Image checkMark = null!;
    public SceneObject PlayButton = null!;
    public SceneObject adCoinsPanel = null!;
    public int rewardCoins;

    /// <summary>Seconds the opening loading panel stays up before the flag or craft panel.</summary>
    public const float FlagDecisionDelay = 3.8f;

    public override void OnCreate() => instance = this;

    public override void OnFirstFrame()
    {
        PreferenceStore.setInt("jetski0", 1);
        UnlockButton.SetActive(false);
        UnlockButtonchar.SetActive(false);
        CoinImage.Owner.SetActive(false);
        Lockimage.Owner.SetActive(false);
        jetskiPrices.Owner.SetActive(false);
        characterPricesText.Owner.SetActive(false);
        Lockimagechar.Owner.SetActive(false);
        CoinImagechar.Owner.SetActive(false);
        CallLater(nameof(FlagSelection), FlagDecisionDelay);
        UnlockLevel();
        SoundManager.PlaySound(NameOfSounds.BackgroundMusic);
        PreferenceStore.setInt("SelectedJetski", 0);
        PreferenceStore.setInt("character0", 1);
    }

    public override void OnFrame()
    {
        // The free-coins offer closes on any press; its watch control acts on the press itself.
        if (adCoinsPanel.ActiveSelf && Input.PointerDown) adCoinsPanel.SetActive(false);
        if (Input.GetKeyDown(Key.Escape)) Application.Quit();
    }

    private static string Decimal(int n) => n.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
