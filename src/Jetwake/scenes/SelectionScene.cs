using System.Numerics;
using Jetwake.Platform;

namespace Jetwake;

/// <summary>The menu: the first scene of the game.</summary>
public static class SelectionScene
{
    public static IEnumerable<float> Build(Scene scene)
    {
        var services = scene.Create("Services");
        services.AddComponent<AnalyticsManager>();

        var canvasObj = scene.Create("Canvas");
        canvasObj.Add(new Canvas { Navigable = true });
        var coins = canvasObj.CreateChild("Coins");
        coins.Add(UiRect.At(new Vector2(1, 0), new Vector2(-120, 40), new Vector2(200, 50)));
        var label = coins.Add(new TextLabel("0") { FontSize = 32, Alignment = TextAlign.Right });
        var wallet = services.Add(new cashSystem { MoneyText = label });
        _ = wallet;
        yield return 1f;
    }
}
