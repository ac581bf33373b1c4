using Jetwake.Platform;
using Jetwake.Platform.Vehicles;

namespace Jetwake;

// The scene's flow: the flag decision after the opening loading panel, flags, the control scheme, the
// privacy tick and the level buttons that start a race.
public partial class JetskiSelection
{
    /// <summary>The race scene loading in the background since a level button was pressed, or null.</summary>
    public SceneLoad? RaceLoad { get; private set; }

    private void FlagSelection()
    {
        countrySelectPanel = PreferenceStore.getInt("SelectFlag", 0);
        if (countrySelectPanel != 0)
        {
            LoadingPanel.SetActive(false);
            JetSkiSelection.SetActive(true);
        }
        else
        {
            FlagSelectionPanel.SetActive(true);
            LoadingPanel.SetActive(false);
        }
    }

    public void GetFlag(int _index)
    {
        for (int i = 0; i < flag.Length; i++)
        {
            if (i == _index)
            {
                flag[i].SetActive(true);
                PreferenceStore.setInt("SelectFlag", _index);
            }
            else
            {
                flag[i].SetActive(false);
            }
        }
    }

    public void TitlControl()
    {
        VehicleSettings.Instance.MobileControl = MobileControlMode.Tilt;
        PreferenceStore.setInt("ControlType", 0);
        tiltcontrolimg.SetActive(true);
        arrowcontrolimg.SetActive(false);
    }

    public void ArrowControl()
    {
        VehicleSettings.Instance.MobileControl = MobileControlMode.Touch;
        PreferenceStore.setInt("ControlType", 1);
        tiltcontrolimg.SetActive(false);
        arrowcontrolimg.SetActive(true);
    }

    /// <summary>Called by the privacy tick after it has switched the check mark.</summary>
    public void privacyPolicy()
    {
        if (checkMark.Owner.ActiveSelf && checkMark.Enabled)
        {
            PlayButton.SetActive(true);
            // Without a server address there is no page: handing "/privacy.html" to the system would open a file.
            if (Services.ServerUrl.Length > 0) Application.OpenUrl(Services.ServerUrl + "/privacy.html");
            else Log.Write("Privacy policy: no server address is set");
        }
        else
        {
            PlayButton.SetActive(false);
        }
    }

    public void TotalUnlockLevel(int index) => PreferenceStore.setInt("TotalUnlockLevel", index);

    public void LevelSelectionThemeOne(int _index) => StartLevel(_index, "GamePlay");

    public void LevelSelectionThemeTwo(int _index) => StartLevel(_index, "GamePlay 4");

    public void LevelSelectionThemeThree(int _index) => StartLevel(_index, "GamePlay 5");

    private void StartLevel(int withinTheme, string sceneName)
    {
        PreferenceStore.setInt("LevelSelection", withinTheme);
        LoadingPanel.SetActive(true);
        sceneChange(sceneName);
    }

    public void sceneChange(string scene_name)
    {
        // The menu keeps running until the race scene is built, then the engine switches to it.
        RaceLoad = SceneManager.LoadSceneInBackground(scene_name);
        // A scene that cannot load (the engine has logged why) must not leave the menu under the loading panel.
        if (RaceLoad is null) LoadingPanel.SetActive(false);
    }

    public void UnlockLevel()
    {
        int u = PreferenceStore.getInt("UnlockLevels", 0);
        for (int i = 0; i < level.Length; i++)
        {
            var button = level[i].GetComponent<Button>();
            if (i > u)
            {
                if (button is not null) button.Interactable = false;
            }
            else
            {
                if (button is not null) button.Interactable = true;
                level[i].Find("UnlockImage")?.SetActive(false);
            }
        }
    }
}
