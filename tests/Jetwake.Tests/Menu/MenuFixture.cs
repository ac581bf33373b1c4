/*
 * Builds a reduced menu scene in code and wires it to a real JetskiSelection and cashSystem, so
 * tests can drive the controller without the full scene. The constructor creates the objects but
 * runs no frame: tests set stored keys first, then call Start, then act through Menu, the public
 * controls or Host. Build works from the leaves up, because the controller is given finished
 * arrays and panels and the listeners need the controller. Disposing the fixture disposes the host
 * it owns.
 */
using Jetwake.Platform;

namespace Jetwake.Tests.Menu;

/// <summary>
/// A small menu scene for the controller's tests: three craft with riders, a few outfits, flags, twelve
/// level buttons in three themes, the panels, the wallet and the reporter. Call <see cref="Start"/> to run the
/// first frame.
/// </summary>
public sealed class MenuFixture : IDisposable
{
    public readonly HeadlessHost Host;
    public JetskiSelection Menu = null!;
    public cashSystem Wallet = null!;
    /// <summary>
    /// Outfit0 is the same object as Outfits[0], the material the riders wear at the start, so
    /// tests can compare by reference.
    /// </summary>
    public Material Outfit0 = null!, Body = null!;
    public Material[] Outfits = null!;
    public Toggle PrivacyTick = null!;
    public Button[] LevelButtons = new Button[12];
    public Button Watch = null!;

    /// <summary>
    /// The counts size the arrays handed to the controller. At least one outfit is needed, since
    /// slot 0 is filled unconditionally.
    /// </summary>
    public MenuFixture(int craftCount = 3, int outfitCount = 4, int flagCount = 5, int rewardCoins = 100)
    {
        Host = new HeadlessHost();
        Host.LoadFixture(scene => Build(scene, craftCount, outfitCount, flagCount, rewardCoins), "Selection");
    }

    private void Build(Scene scene, int craftCount, int outfitCount, int flagCount, int rewardCoins)
    {
        var services = scene.Create("Services");
        services.AddComponent<AnalyticsManager>();
        var canvas = scene.Create("Canvas");
        canvas.Add(new Canvas { Navigable = true });
        // Creates a full-screen child of the canvas. Its path is therefore "Canvas/" plus the
        // name, which is what tests pass to Find and Shown.
        SceneObject Panel(string name, bool active)
        {
            var p = scene.Create(name, canvas);
            p.Add(UiRect.Stretch(Vector0, Vector1));
            p.SetActive(active);
            return p;
        }
        // Inside Build this local function hides the public Shown(path): it creates an object,
        // while the public one asks whether an object is active.
        SceneObject Shown(string name, SceneObject parent) => scene.Create(name, parent);
        var loading = Panel("LoadingPanel", true);
        loading.Add(new Image { BlocksPointer = true });
        var flags = Panel("FlagPanel", false);
        var craftPanel = Panel("CraftPanel", false);
        var adPanel = Panel("AdCoinsPanel", false);
        // The question mark is a placeholder that tells an untouched label from one showing a
        // balance, even a balance of 0.
        var coins = scene.Create("Coins", canvas).Add(new TextLabel("?"));
        Wallet = services.Add(new cashSystem { MoneyText = coins });

        Body = new Material("body", Color.White);
        Outfit0 = new Material("outfit0", Color.White);
        Outfits = new Material[outfitCount];
        // Slot 0 reuses Outfit0 rather than a new material with the same name, so the loop starts
        // at 1.
        Outfits[0] = Outfit0;
        for (int i = 1; i < outfitCount; i++) Outfits[i] = new Material("outfit" + i, Color.White);

        var stand = scene.Create("Stand");
        var craft = new SceneObject[craftCount];
        for (int i = 0; i < craftCount; i++)
        {
            craft[i] = scene.Create("Craft" + i, stand);
            var rider = scene.Create("players", craft[i]);
            // The order matters: slot 0 is the body and slot 1 the outfit, the slot an outfit
            // change has to replace.
            scene.Create("Mesh", rider).Add(new MeshRenderer { Materials = new[] { Body, Outfit0 } });
            rider.SetActive(false);
            // Only the first craft starts active, and its rider is hidden separately, so showing a
            // craft does not by itself show its rider.
            craft[i].SetActive(i == 0);
        }

        var levels = new SceneObject[12];
        for (int i = 0; i < 12; i++)
        {
            levels[i] = scene.Create("Level" + i, canvas);
            // Buttons are 50 wide and 60 apart, from x = 40 to x = 700, which leaves a gap of 10
            // so that a click cannot hit two levels.
            levels[i].Add(UiRect.At(Vector0, new System.Numerics.Vector2(40 + 60 * i, 600), new System.Numerics.Vector2(50, 50)));
            LevelButtons[i] = levels[i].Add(new Button());
            scene.Create("UnlockImage", levels[i]).Add(new Image());
        }

        var markers = new SceneObject[flagCount];
        for (int i = 0; i < flagCount; i++)
        {
            markers[i] = scene.Create("Marker" + i, flags);
            // Marker 0 starts on, which matches a player with no stored flag.
            markers[i].SetActive(i == 0);
        }

        var tick = scene.Create("PrivacyTick", canvas);
        tick.Add(UiRect.At(Vector0, new System.Numerics.Vector2(100, 100), new System.Numerics.Vector2(40, 40)));
        var checkObj = scene.Create("Check", tick);
        var check = checkObj.Add(new Image());
        PrivacyTick = tick.Add(new Toggle { Graphic = check });
        // The tick starts on without raising OnValueChanged, so building the scene does not count
        // as the player changing it.
        PrivacyTick.SetIsOnWithoutNotify(true);
        var play = Shown("PlayButton", canvas);

        var watchObj = scene.Create("Watch", adPanel);
        watchObj.Add(UiRect.At(Vector0, new System.Numerics.Vector2(640, 360), new System.Numerics.Vector2(200, 60)));
        Watch = watchObj.Add(new Button { ActOnPress = true });

        // The initializer fills these members before Add attaches the component, so it does not
        // enter the scene with its references unset. Prices rise by index from a free first entry:
        // with the defaults the craft cost 0, 500 and 1000, the outfits 0, 300, 600 and 900.
        Menu = services.Add(new JetskiSelection
        {
            FlagSelectionPanel = flags,
            LoadingPanel = loading,
            JetSkiSelection = craftPanel,
            jetskis = craft,
            Prices = Enumerable.Range(0, craftCount).Select(i => i * 500).ToArray(),
            jetskiPrices = Shown("CraftPrice", craftPanel).Add(new TextLabel()),
            Lockimage = Shown("CraftLock", craftPanel).Add(new Image()),
            CoinImage = Shown("CraftCoin", craftPanel).Add(new Image()),
            level = levels,
            allMaterials = Outfits,
            CharPrices = Enumerable.Range(0, outfitCount).Select(i => i * 300).ToArray(),
            characterPricesText = Shown("OutfitPrice", craftPanel).Add(new TextLabel()),
            Lockimagechar = Shown("OutfitLock", craftPanel).Add(new Image()),
            CoinImagechar = Shown("OutfitCoin", craftPanel).Add(new Image()),
            flag = markers,
            selectButton = Shown("Select", craftPanel),
            UnlockButton = Shown("Unlock", craftPanel),
            selectButtonchar = Shown("SelectOutfit", craftPanel),
            UnlockButtonchar = Shown("UnlockOutfit", craftPanel),
            tiltcontrolimg = Shown("TiltOn", canvas),
            arrowcontrolimg = Shown("ArrowsOn", canvas),
            checkMark = check,
            PlayButton = play,
            adCoinsPanel = adPanel,
            rewardCoins = rewardCoins,
        });
        PrivacyTick.OnValueChanged.Add(_ => Menu.privacyPolicy());
        // Menu must be assigned by now: this method group binds to the controller at once, whereas
        // the lambdas read the field when they run.
        Watch.AddListener(Menu.WatchAdCoinsBtnListener);
        for (int i = 0; i < 12; i++)
        {
            // Locals declared inside the loop give each lambda its own values; capturing i would
            // leave them all with 12. Button 6, for example, has overall 6, within 2 and theme 1.
            int overall = i, within = i % 4, theme = i / 4;
            // A level button carries two listeners, one given the index among all twelve levels
            // and one given the index within its theme of four.
            LevelButtons[i].AddListener(() => Menu.TotalUnlockLevel(overall));
            LevelButtons[i].AddListener(theme switch
            {
                0 => () => Menu.LevelSelectionThemeOne(within),
                1 => () => Menu.LevelSelectionThemeTwo(within),
                _ => () => Menu.LevelSelectionThemeThree(within),
            });
        }
    }

    private static readonly System.Numerics.Vector2 Vector0 = System.Numerics.Vector2.Zero;
    private static readonly System.Numerics.Vector2 Vector1 = System.Numerics.Vector2.One;

    /// <summary>Runs the first frame (stored keys set before it take effect).</summary>
    public MenuFixture Start()
    {
        // The components first run here, not in the constructor, which is why keys are stored
        // between the two. Returning the fixture lets tests chain the call onto the constructor.
        Host.Step();
        return this;
    }

    public SceneObject Find(string path) => Host.Find(path);
    /// <summary>
    /// Reads the object's own flag only; an active object under a hidden parent still counts as
    /// shown here.
    /// </summary>
    public bool Shown(string path) => Host.Find(path).ActiveSelf;
    public string CoinLabel => Wallet.MoneyText!.Text;

    /// <summary>
    /// The fallback of -999 keeps a key that was not written apart from one stored as 0.
    /// </summary>
    public static int Stored(string key) => PreferenceStore.getInt(key, -999);

    public void Dispose() => Host.Dispose();
}
