/*
 * Loads the selection menu at several screen sizes and checks its layout by geometry. It first
 * waits for the loading panel to give way to the ad banner, then opens each menu panel in turn
 * with the cross-promotion showing. For each panel the rectangles of the active controls are
 * compared with the banner strip and with one another.
 */
using Jetwake.Platform;

namespace Jetwake.Tests.Playability;

public class MenuLayoutTests
{
    private static SceneObject Banner(HouseAdService ads) => ads.OverlayRoot!.Find("Banner")!;

    /// <summary>Every control a player can press on screen now, with its rectangle.</summary>
    private static List<(SceneObject obj, RectF rect)> Controls(HeadlessHost host, params SceneObject[] roots)
    {
        // Inactive controls are left out because they cannot be pressed, and their rectangles
        // would report overlaps nobody sees.
        var list = new List<(SceneObject, RectF)>();
        var found = new List<Selectable>();
        foreach (var root in roots)
        {
            found.Clear();
            root.GetComponentsInChildren(found);
            foreach (var s in found)
                if (s.Owner.ActiveInHierarchy) list.Add((s.Owner, host.Engine.Ui.RectOf(s.Owner)));
        }
        return list;
    }

    /// <summary>
    /// The comparisons are strict, so rectangles that only share an edge do not overlap: one
    /// spanning 0 to 100 and one from 100 to 200 pass.
    /// </summary>
    private static bool Overlap(RectF a, RectF b) => a.X < b.Right && b.X < a.Right && a.Y < b.Bottom && b.Y < a.Bottom;

    /// <summary>
    /// True when either object is the other or an ancestor of it, whichever order they come in. A
    /// control nested in another naturally lies over it, so such pairs are exempt from the overlap
    /// check.
    /// </summary>
    private static bool Within(SceneObject a, SceneObject b)
    {
        for (var p = a; p is not null; p = p.Parent) if (p == b) return true;
        for (var p = b; p is not null; p = p.Parent) if (p == a) return true;
        return false;
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1280, 800)]
    [InlineData(1024, 768)]
    public void The_menu_shows_its_banner_once_the_loading_panel_is_gone_and_no_control_covers_another(int width, int height)
    {
        using var host = new HeadlessHost(width: width, height: height);
        var ads = new HouseAdService(() => true);
        Jetwake.Platform.Services.Ads = ads;
        AdsManager.ResetRaceCount();
        JetwakeGame.RegisterScenes();
        host.Load("Selection");
        host.Step(60);
        Assert.True(host.Find("LoadingPanel").ActiveSelf);
        // The overlay may not have been built yet, which counts as no banner.
        Assert.True(ads.OverlayRoot is null || !Banner(ads).ActiveSelf, "a banner over the loading panel");
        host.StepSeconds(3.9);
        Assert.False(host.Find("LoadingPanel").ActiveSelf);
        Assert.True(Banner(ads).ActiveSelf, "no banner in the menu");
        var strip = host.Engine.Ui.RectOf(Banner(ads));
        // The strip must end within the last 20 pixels of the screen without running past it; at
        // height 720 its bottom lies above 700 and at most at 720.
        Assert.True(strip.Bottom > height - 20 && strip.Bottom <= height, $"the banner strip at {strip}");

        // The cross-promotion banner shares the bottom edge when it has a picture.
        var promo = host.Find("BannerCanvas/BannerPanel");
        promo.SetActive(true);
        var canvas = host.Find("Canvas");
        foreach (var panel in new[] { "FlagPanel", "JetSkiSelection", "RiderSelection", "LevelPanel" })
        {
            // Exactly one panel is active at a time, as controls of two panels would otherwise be
            // compared with each other.
            foreach (var p in new[] { "FlagPanel", "JetSkiSelection", "RiderSelection", "LevelPanel" }) host.Find("Canvas/" + p).SetActive(p == panel);
            // A frame runs after the panels change, before any rectangle is measured.
            host.Step();
            var controls = Controls(host, canvas, promo);
            // The price pill is no control but must stay readable too.
            var price = host.Find("Canvas/" + panel).Find("Price");
            if (price is not null) controls.Add((price, host.Engine.Ui.RectOf(price)));
            // Guards against an empty pass: with few or no controls found, the overlap loops below
            // would succeed without testing anything.
            Assert.True(controls.Count > 5, panel);
            foreach (var (obj, rect) in controls)
                Assert.False(Overlap(rect, strip), $"{panel}: {obj.Name} at {rect} is under the banner at {strip}");
            // Starting j after i compares each pair once and never a control with itself.
            for (int i = 0; i < controls.Count; i++)
                for (int j = i + 1; j < controls.Count; j++)
                {
                    var (a, ra) = controls[i];
                    var (b, rb) = controls[j];
                    if (Within(a, b) || (Within(a, promo) && Within(b, promo))) continue; // the promotion's close button sits on its corner
                    Assert.False(Overlap(ra, rb), $"{panel}: {a.Name} at {ra} and {b.Name} at {rb} overlap");
                }
        }
    }
}
