using Jetwake.Platform;

namespace Jetwake;

/// <summary>The game's scenes, registered with the engine by name. "Selection" is the first.</summary>
public static class JetwakeGame
{
    public const string FirstScene = "Selection";

    public static readonly string[] SceneNames = { "Selection", "GamePlay", "GamePlay 4", "GamePlay 5" };

    public static void RegisterScenes()
    {
        SceneManager.Register("Selection", SelectionScene.Build);
        RaceScenes.Register();
    }
}
