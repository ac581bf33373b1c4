/*
 * Sets a race scene up from the selections held in PreferenceStore, then serves as the object that
 * other race code calls. OnCreate publishes the shared instance and picks the control picture;
 * OnFirstFrame fills the start list, switches on the chosen craft and level, and logs the start.
 * After that its methods wait to be called: Finishpoint arms the finish line through it, and
 * Endgamescript schedules a result panel by method name. Selections are read from the store again
 * at each use, so a changed value counts from the next call.
 */
using Jetwake.Platform;
using Jetwake.Platform.Vehicles;

namespace Jetwake;

/// <summary>
/// The managing object of a race scene: sets the race up from the stored selections, shows the control
/// scheme, forwards the steering controls to the selected craft, pauses and resumes, reacts to the start
/// and finish-arming triggers, shows the result panels and loads other scenes for the buttons.
/// </summary>
public class GameManager : Behaviour
{
    private VehicleSettings? vehicleSettings;
    public SceneObject? WinPanel;
    public SceneObject? TimeLabScript;
    public SceneObject? controlsCanvas;
    public SceneObject? LoosePanel;
    public SceneObject? FinishPoint;
    public SceneObject? endgametriiger;
    public SceneObject? StartPoint;
    public SceneObject? firstplayernametext;
    public SceneObject? secondplayernametext;
    public SceneObject? thirdplayernametext;
    public SceneObject? fourthplayernametext;
    /// <summary>
    /// Indexed by the stored LevelSelection, as StartPoints is, so the two arrays must keep the
    /// same order.
    /// </summary>
    public SceneObject[] levels = Array.Empty<SceneObject>();
    public SceneObject? firstPlayerFlag;
    public SceneObject? secondPlayerFlag;
    public SceneObject? thirdPlayerFlag;
    public SceneObject? fourthPlayerFlag;
    public SceneObject? startplayername1;
    public SceneObject? startplayername2;
    public SceneObject? startplayername3;
    public SceneObject? startplayername4;
    public SceneObject? startplayername5;
    public SceneObject? startplayername6;
    public SceneObject? startplayerimage1;
    public SceneObject? startplayerimage2;
    public SceneObject? startplayerimage3;
    public SceneObject? startplayerimage4;
    public SceneObject? startplayerimage5;
    public SceneObject? startplayerimage6;
    /// <summary>
    /// Indexed by the stored SelectedJetski. Endgamescript uses the same number for its rider
    /// animators and LivePositioningSystem for the player's craft, so reordering this array means
    /// reordering theirs.
    /// </summary>
    public SceneObject[] jetskis = Array.Empty<SceneObject>();
    public Material[] materials = Array.Empty<Material>();
    public Sprite[] flag = Array.Empty<Sprite>();
    public SceneObject[] StartPoints = Array.Empty<SceneObject>();
    public SceneObject? tiltcontrolimg;
    public SceneObject? arrowcontrolimg;
    public SceneObject[] AI = Array.Empty<SceneObject>();

    public static GameManager? gameManagerScript;

    // No operation calls it: the control-scheme operations reach the package's settings directly.
    private VehicleSettings VehicleSettingsObject => vehicleSettings ??= VehicleSettings.Instance;

    public override void OnCreate()
    {
        int a = PreferenceStore.getInt("ControlType", 0);
        // The two reads differ only in their default. With nothing stored, a is 0 and b is 1, so
        // both branches run and the later one leaves the arrow picture showing; a stored 0 gives
        // tilt, a stored 1 gives arrows, and another value leaves both pictures as the scene has
        // them.
        int b = PreferenceStore.getInt("ControlType", 1);
        if (a == 0)
        {
            tiltcontrolimg?.SetActive(true);
            arrowcontrolimg?.SetActive(false);
        }
        if (b == 1)
        {
            arrowcontrolimg?.SetActive(true);
            tiltcontrolimg?.SetActive(false);
        }
        // Set here rather than on the first frame because LivePositioningSystem reads jetskis
        // through it in its own OnFirstFrame.
        gameManagerScript = this;
    }

    public override void OnFirstFrame()
    {
        int f = PreferenceStore.getInt("SelectFlag", 0);
        var names = new[] { startplayername1, startplayername2, startplayername3, startplayername4, startplayername5, startplayername6 };
        var images = new[] { startplayerimage1, startplayerimage2, startplayerimage3, startplayerimage4, startplayerimage5, startplayerimage6 };
        for (int k = 0; k < 6; k++)
        {
            var label = names[k]?.GetComponent<TextLabel>();
            if (label is not null) label.Text = "Pelorin";
            var image = images[k]?.GetComponent<Image>();
            // A flag index outside the array leaves the picture as the scene set it.
            if (image is not null && f >= 0 && f < flag.Length) image.Sprite = flag[f];
        }
        Jetskichange();
        LevelSelections();
        int level = PreferenceStore.getInt("LevelSelection", 0);
        AnalyticsManager.instance?.LogLevelAtStart(0, level);
        AnalyticsManager.instance?.LogCustomEvent("Player_" + PreferenceStore.getInt("SelectedJetski", 0).ToString(System.Globalization.CultureInfo.InvariantCulture), "SELECTED");
    }

    /// <summary>
    /// Leaves just the selected craft active, with its material applied and moved to the level's
    /// start point. A selection outside the array switches every craft off; a level without a start
    /// point leaves the craft where the scene placed it.
    /// </summary>
    public void Jetskichange()
    {
        int c = PreferenceStore.getInt("SelectedJetski", 0);
        for (int i = 0; i < jetskis.Length; i++)
        {
            var craft = jetskis[i];
            if (craft is null) continue;
            if (i == c)
            {
                craft.SetActive(true);
                var script = craft.GetComponent<PlayerControllerScript>();
                if (script?.Mesh is not null) ChangeMaterial(script.Mesh);
                int level = PreferenceStore.getInt("LevelSelection", 0);
                if (level >= 0 && level < StartPoints.Length && StartPoints[level] is { } start)
                {
                    craft.Transform.Position = start.Transform.Position;
                    craft.Transform.Rotation = start.Transform.Rotation;
                }
            }
            else
            {
                craft.SetActive(false);
            }
        }
    }

    private void ChangeMaterial(SceneObject mesh)
    {
        int m = PreferenceStore.getInt("materialChange", 0);
        var renderer = mesh.GetComponent<MeshRenderer>();
        // Only the second material slot is replaced, so a mesh with fewer than two slots, or a
        // stored index outside materials, keeps its look.
        if (renderer is null || m < 0 || m >= materials.Length) return;
        var list = renderer.Materials;
        if (list.Length < 2) return;
        list[1] = materials[m];
        renderer.Materials = list;
    }

    public void LevelSelections()
    {
        int level = PreferenceStore.getInt("LevelSelection", 0);
        // A level number that matches no index switches all the levels off.
        for (int i = 0; i < levels.Length; i++) levels[i]?.SetActive(i == level);
    }

    public void TurnLeft() => SelectedController()?.TurnLeft();

    public void TurnRight() => SelectedController()?.TurnRight();

    public void Run() => SelectedController()?.Run();

    /// <summary>
    /// Gives null for a selection out of range, an empty slot or a craft without the controller,
    /// which turns the steering calls above into no-ops.
    /// </summary>
    private PlayerControllerScript? SelectedController()
    {
        int c = PreferenceStore.getInt("SelectedJetski", 0);
        return c >= 0 && c < jetskis.Length ? jetskis[c]?.GetComponent<PlayerControllerScript>() : null;
    }

    public void TitlControl() => VehicleSettings.Instance.MobileControl = MobileControlMode.Tilt;

    public void ArrowControl() => VehicleSettings.Instance.MobileControl = MobileControlMode.Touch;

    /// <summary>
    /// A time scale of 0 stops game time, and with it the race clock; code that counts unscaled
    /// time, such as ControlsHint, carries on.
    /// </summary>
    public void GamePause()
    {
        Log.Write("gamrer poused ");
        SetSelectedCraftSound(false);
        SetOpponentSound(false);
        GameTime.TimeScale = 0f;
    }

    public void GameStart()
    {
        // Time returns to full speed whatever the scale was before the pause.
        GameTime.TimeScale = 1f;
        SetSelectedCraftSound(true);
        SetOpponentSound(true);
    }

    private void SetSelectedCraftSound(bool on)
    {
        int c = PreferenceStore.getInt("SelectedJetski", 0);
        if (c >= 0 && c < jetskis.Length) jetskis[c]?.Find("All Audio Sources")?.SetActive(on);
    }

    private void SetOpponentSound(bool on)
    {
        for (int i = 0; i < AI.Length; i++) AI[i]?.Find("All Audio Sources")?.SetActive(on);
    }

    public void sceneChange(string scene_name) => SceneManager.LoadScene(scene_name);

    public void StartPointScript() => StartPoint?.SetActive(false);

    /// <summary>
    /// Finishpoint calls this for each tagged racer that passes; calls after the first find both
    /// objects already active.
    /// </summary>
    public void FinishPointTrigger()
    {
        FinishPoint?.SetActive(true);
        endgametriiger?.SetActive(true);
    }

    /// <summary>
    /// Endgamescript schedules this by its name, as a string, four seconds after a win, so renaming
    /// it needs the same change there.
    /// </summary>
    public void WinPanelShow()
    {
        WinPanel?.SetActive(true);
        // LapTimeScript.ReadingNow still works out times for later arrivals once its clock is
        // hidden.
        TimeLabScript?.SetActive(false);
        controlsCanvas?.SetActive(false);
        int level = PreferenceStore.getInt("LevelSelection", 0);
        AnalyticsManager.instance?.LogLevelAtEnd(0, level, "WIN");
        // The review request starts only after a win on level 0, with a network connection and a
        // review object present.
        if (Application.InternetReachability != NetworkReachability.NotReachable && level == 0
            && InAppReviewScript.instance is { } review)
            StartRoutine(review.RequestReview());
    }

    public void LoosePanelShow()
    {
        // A repeated call stops here, so the loss is not logged again while the panel is up.
        if (LoosePanel is { ActiveSelf: true }) return;
        LoosePanel?.SetActive(true);
        TimeLabScript?.SetActive(false);
        controlsCanvas?.SetActive(false);
        AnalyticsManager.instance?.LogLevelAtEnd(0, PreferenceStore.getInt("LevelSelection", 0), "FAIL");
    }
}
