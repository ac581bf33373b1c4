using Jetwake.Platform;

namespace Jetwake;

/// <summary>For headless benchmark and soak runs: quits the game a little after a result panel shows.</summary>
public class RaceEndQuit : Behaviour
{
    public SceneObject? winPanel;
    public SceneObject? lossPanel;
    public float delaySeconds = 2f;

    private float _shownAt = -1;

    public override void OnFrame()
    {
        if (!GameSettings.QuitAfterRace) return;
        bool shown = winPanel is { ActiveSelf: true } || lossPanel is { ActiveSelf: true };
        if (!shown) return;
        if (_shownAt < 0)
        {
            _shownAt = GameTime.RealTimeSinceStartup;
            Log.Write("Race over: " + (winPanel is { ActiveSelf: true } ? "win" : "loss") + "; quitting after the result");
        }
        if (GameTime.RealTimeSinceStartup - _shownAt >= delaySeconds) Application.Quit();
    }
}
