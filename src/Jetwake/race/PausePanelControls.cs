using Jetwake.Platform;

namespace Jetwake;

/// <summary>
/// The pause panel's controls: Escape, P or the gamepad's Start pause and resume; the panel's buttons resume,
/// restart the level and go back to the menu. No pause once a result panel shows.
/// </summary>
public class PausePanelControls : Behaviour
{
    public GameManager? manager;
    public SceneObject? pausePanel;
    public SceneObject? winPanel;
    public SceneObject? lossPanel;

    public override void OnFrame()
    {
        if (!Input.GetKeyDown(Key.Escape) && !Input.GetKeyDown(Key.P) && !Input.GetPadDown(PadButton.Start)) return;
        if (pausePanel is { ActiveSelf: true }) Resume();
        else Pause();
    }

    public void Pause()
    {
        if (winPanel is { ActiveSelf: true } || lossPanel is { ActiveSelf: true }) return;
        if (pausePanel is { ActiveSelf: true }) return;
        manager?.GamePause();
        pausePanel?.SetActive(true);
    }

    public void Resume()
    {
        pausePanel?.SetActive(false);
        manager?.GameStart();
    }

    public void Restart() => manager?.sceneChange(SceneManager.ActiveSceneName);

    public void Menu() => manager?.sceneChange("Selection");
}
