/*
 * Runs two steps every frame: one compares the selected craft's height with a threshold to choose
 * camera, rider pose and time scale, the other turns its speed into hull animation rate and wake.
 * The turn, run and brake methods and the water triggers act between frames and only set state.
 * The saved "SelectedJetski" index is read afresh on each use and picks from both the craft and
 * the rider arrays, so the two must keep the same order. The hull animator is shared: the triggers
 * enable it, the speed step sets its rate, and the turn methods set its flags.
 */
using Jetwake.Platform;
using Jetwake.Platform.Vehicles;

namespace Jetwake;

/// <summary>
/// The behaviour on each of the player's craft: animates hull and rider for the steering controls, sets
/// the hull animation's speed and the wake by speed, shows the water trails while in the water, and while
/// the craft is airborne switches to the jump camera, stands the rider up and runs the game at half speed.
/// </summary>
public class PlayerControllerScript : Behaviour
{
    public bool haslanded;
    public bool inAir;
    public SceneObject[] waterTrailParticles = Array.Empty<SceneObject>();
    public RigidBody? car_Rb;
    public Animator? chassisAnimator;
    public float carSpeed;
    public SceneObject? brakeButton;
    public float zRotation;
    public SceneObject? Mesh;
    public SceneObject? PlayerText;
    public Animator[] CharacterAnimator = Array.Empty<Animator>();
    public ParticleEffect? particles;
    public SceneObject? driveCamera;
    public SceneObject? jumpCam;
    public SceneObject[] player = Array.Empty<SceneObject>();
    public SceneObject? pausedpanel;

    private CraftController? _controller;

    public override void OnFrame()
    {
        AirborneStep();
        SpeedStep();
    }

    private static int Selected() => PreferenceStore.getInt("SelectedJetski", 0);

    /// <summary>
    /// Null when the saved index falls outside the array or its slot is empty, so callers must
    /// check.
    /// </summary>
    private Animator? Rider()
    {
        int s = Selected();
        return s >= 0 && s < CharacterAnimator.Length ? CharacterAnimator[s] : null;
    }

    private void AirborneStep()
    {
        int s = Selected();
        if (s < 0 || s >= player.Length || player[s] is null) return;
        float h = player[s].Transform.Position.Y;
        var rider = Rider();
        // This step runs every frame, so without this check it would overwrite the time scale in
        // force while the pause panel is up.
        bool paused = pausedpanel is { ActiveSelf: true };
        // Height is the craft's Y position, not its clearance above the water: 1.6 counts as
        // airborne, exactly 1.5 does not.
        if (h > 1.5f)
        {
            SetCamera(driveCamera, false);
            SetCamera(jumpCam, true);
            if (rider is not null)
            {
                rider.Enabled = true;
                rider.Play("Stand");
            }
            if (!paused) GameTime.TimeScale = 0.5f;
            return;
        }
        // Once the rider is celebrating or slumped, the drive camera is held off and the pose and
        // time scale are left alone. The airborne test comes first, so a craft still high takes
        // that branch instead.
        if (rider is not null && (rider.GetBool("loose") || rider.GetBool("winning")))
        {
            SetCamera(driveCamera, false);
            return;
        }
        SetCamera(driveCamera, true);
        SetCamera(jumpCam, false);
        rider?.Play("Sitting");
        if (!paused) GameTime.TimeScale = 1f;
    }

    private void SpeedStep()
    {
        // Looked up until found, then kept; with no controller the speed reads 0 and the craft is
        // treated as standing.
        _controller ??= Owner.GetComponent<CraftController>();
        carSpeed = _controller?.SpeedKmh ?? 0f;
        if (carSpeed <= 0)
        {
            if (chassisAnimator is not null) chassisAnimator.Speed = 0;
            particles?.Owner.SetActive(false);
        }
        else if (carSpeed <= 20)
        {
            // From just above 0 up to 20 the wake keeps its last state: slowing from 30 to 15
            // leaves it showing, while pulling away from 0 to 15 leaves it hidden.
            if (chassisAnimator is not null && chassisAnimator.GetBool("Run")) chassisAnimator.Speed = 1.2f;
        }
        else
        {
            if (chassisAnimator is not null) chassisAnimator.Speed = 1;
            particles?.Owner.SetActive(true);
        }
    }

    /// <summary>
    /// Switches the Camera component, not its object, so other behaviours on the object are not
    /// deactivated.
    /// </summary>
    private static void SetCamera(SceneObject? obj, bool on)
    {
        var cam = obj?.GetComponent<Camera>();
        if (cam is not null) cam.Enabled = on;
    }

    public void TurnLeft() => SetFlags(left: true, right: false, run: false);

    public void TurnRight() => SetFlags(left: false, right: true, run: false);

    public void Run() => SetFlags(left: false, right: false, run: true);

    /// <summary>
    /// Each caller raises exactly one flag and clears the other two, so hull and rider never hold
    /// two directions at once.
    /// </summary>
    private void SetFlags(bool left, bool right, bool run)
    {
        if (chassisAnimator is not null)
        {
            chassisAnimator.SetBool("Left", left);
            chassisAnimator.SetBool("Right", right);
            chassisAnimator.SetBool("Run", run);
        }
        var rider = Rider();
        if (rider is null) return;
        rider.SetBool("RightMove", right);
        rider.SetBool("LeftMove", left);
        rider.SetBool("Sitting", run);
    }

    public void SecondBrakeDown() => SetBrake(true);

    public void SecondBrakeUp() => SetBrake(false);

    private void SetBrake(bool pressed)
    {
        var button = brakeButton?.GetComponent<BrakeButton>();
        if (button is not null) button.Pressed = pressed;
    }

    public override void OnTriggerEnter(Collider other)
    {
        haslanded = true;
        inAir = false;
        if (other.Tag != "Water") return;
        for (int i = 0; i < waterTrailParticles.Length; i++) waterTrailParticles[i]?.SetActive(true);
        if (chassisAnimator is not null)
        {
            // Enabled before Play because leaving the water disables this animator.
            chassisAnimator.Enabled = true;
            chassisAnimator.Play("LandingAnim");
        }
    }

    public override void OnTriggerLeave(Collider other)
    {
        if (other.Tag != "Water") return;
        for (int i = 0; i < waterTrailParticles.Length; i++) waterTrailParticles[i]?.SetActive(false);
        if (chassisAnimator is not null) chassisAnimator.Enabled = false;
    }
}
