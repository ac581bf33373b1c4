/*
 * Turns the craft's steering, height and speed into animator flags and wake visibility, afresh
 * each frame. Without a craft it does nothing, and each of the other parts is optional.
 */
using Jetwake.Platform;
using Jetwake.Platform.Vehicles;

namespace Jetwake;

/// <summary>Keeps a computer racer's hull and rider animators in step with its steering and the water.</summary>
public class OpponentAnimation : Behaviour
{
    public CraftController? craft;
    public Animator? chassis;
    public Animator? rider;
    public ParticleEffect? wake;

    public override void OnFrame()
    {
        if (craft is null) return;
        float steer = craft.Steer;
        // Steering from -0.3 to 0.3 counts as straight: 0.3 itself sets Run and Sitting, 0.31 sets
        // Right and RightMove.
        bool left = steer < -0.3f, right = steer > 0.3f;
        if (chassis is not null)
        {
            chassis.SetBool("Left", left);
            chassis.SetBool("Right", right);
            chassis.SetBool("Run", !left && !right);
            chassis.Enabled = !craft.IsAirborne;
        }
        if (rider is not null)
        {
            rider.SetBool("LeftMove", left);
            rider.SetBool("RightMove", right);
            rider.SetBool("Sitting", !left && !right);
            string state = craft.Transform.Position.Y > 1.5f ? "Stand" : "Sitting";
            // Play is called only on a change, so the state is not requested anew every frame.
            if (rider.State != state) rider.Play(state);
        }
        if (wake is not null) wake.Owner.SetActive(craft.SpeedKmh > 20f && !craft.IsAirborne);
    }
}
