using Jetwake.Platform;

namespace Jetwake;

/// <summary>The three race scenes, one theme each.</summary>
public static class RaceScenes
{
    public static void Register()
    {
        SceneManager.Register("GamePlay", scene => { });
        SceneManager.Register("GamePlay 4", scene => { });
        SceneManager.Register("GamePlay 5", scene => { });
    }
}
