using Jetwake.Assets;
using Jetwake.Platform;

namespace Jetwake;

/// <summary>
/// "Selection", the menu and the game's first scene: the garage on its turntable, the flag, craft, rider and
/// level panels, the coin counter with its free-coins offer, the sound settings and the loading panel.
/// It opens under the loading panel; the controller decides 3.8 s later whether the flag or craft panel follows.
/// </summary>
public static class SelectionScene
{
    /// <summary>Coins granted for one watched video.</summary>
    public const int RewardCoins = 500;

    public static IEnumerable<float> Build(Scene scene)
    {
        // The menu opens behind its loading panel: the moment to give back what the last race held.
        scene.ReturnsMemoryWhenOpened = true;
        var services = scene.Create("Services");
        services.AddComponent<AnalyticsManager>();
        var menu = new JetskiSelection
        {
            Prices = CraftModels.CraftPrices,
            CharPrices = CraftModels.OutfitPrices,
            allMaterials = CraftModels.OutfitMaterials(),
            rewardCoins = RewardCoins,
        };
        yield return 0.05f;

        menu.jetskis = SelectionGarage.Build(scene);
        menu.character = menu.jetskis;
        yield return 0.6f;

        SoundManager? sound = null;
        var panels = new SelectionPanels(scene, menu, () => sound?.PlayButtonClick());
        panels.BuildMainCanvas();
        panels.BuildSettings();
        menu.adCoinsPanel = panels.BuildFreeCoins(RewardCoins);
        menu.LoadingPanel = panels.BuildLoading(out var bar, out var percent);
        yield return 0.9f;

        SoundBank.WarmUp();
        sound = SoundBank.AddSoundManager(services, panels.MusicSlider, panels.SoundSlider);
        var banner = panels.BuildBanner(out var bannerPicture, out var bannerButton);
        var promotion = services.Add(new JsonParsing { panel = banner, im = bannerPicture });
        bannerButton.AddListener(promotion.onCLick);

        services.Add(new cashSystem { MoneyText = panels.CoinLabel });
        services.Add(menu);
        services.Add(new AdsManager { bannerPosition = BannerPosition.BOTTOM });
        services.Add(new RaceReturnInterstitial());
        services.Add(new MenuBanner { loadingPanel = menu.LoadingPanel });
        services.Add(new CloudMessagingManager());
        services.Add(new LoadingScreen
        {
            panel = menu.LoadingPanel,
            bar = bar,
            percent = percent,
            menuCanvas = panels.Canvas.GetComponent<Canvas>()!,
            menu = menu,
        });
        // Set back behind the stand, clear of the carousel's arrows.
        SceneryDressing.DressMenu(scene).Transform.LocalPosition = new System.Numerics.Vector3(0, 0, -5f);
        yield return 1f;
    }
}
