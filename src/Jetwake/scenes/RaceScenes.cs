using Jetwake.Platform;

namespace Jetwake;

/// <summary>The three race scenes, one theme each: a sunlit lagoon, a harbour at sunset, a cold fjord.</summary>
public static class RaceScenes
{
    public static void Register()
    {
        foreach (var theme in CourseTables.Themes)
        {
            var t = theme;
            SceneManager.Register(t.SceneName, scene => RaceSceneBuilder.Build(scene, t));
        }
    }
}
