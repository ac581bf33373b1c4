using Jetwake.Platform;
using Jetwake.Platform.Vehicles;

namespace Jetwake;

/// <summary>
/// A course (level) of a race scene. When the race manager activates it, it lines the computer racers up
/// on the grid slots the player does not take, gives them this course's line and pace, and gives the
/// autopilot the line too.
/// </summary>
public class RaceCourse : Behaviour
{
    public int level;
    public RacingLine? line;
    public RampMark[] ramps = Array.Empty<RampMark>();
    public float halfWidth = 16f;

    /// <summary>Four start positions on the grid; the player takes the one of this level's start point.</summary>
    public SceneObject[] gridSlots = Array.Empty<SceneObject>();
    public int playerSlot;
    public SceneObject[] opponents = Array.Empty<SceneObject>();
    public SceneObject[] playerCrafts = Array.Empty<SceneObject>();

    /// <summary>The rivals' pace on the straights and their nerve in the bends.</summary>
    public float pace = 0.9f;
    public float nerve = 0.9f;

    /// <summary>How much each rival's pace varies from race to race, either way.</summary>
    public float paceSpread = 0.03f;

    public override void OnCreate()
    {
        int slot = 0;
        for (int i = 0; i < opponents.Length; i++)
        {
            if (slot == playerSlot) slot++;
            var racer = opponents[i];
            if (racer is null) continue;
            if (slot < gridSlots.Length)
            {
                racer.Transform.Position = gridSlots[slot].Transform.Position;
                racer.Transform.Rotation = gridSlots[slot].Transform.Rotation;
            }
            slot++;
            var body = racer.GetComponent<RigidBody>();
            if (body is not null) body.Velocity = default;
            var driver = racer.GetComponent<AiDriver>();
            if (driver is null) continue;
            // The three rivals differ a little: the first is the fastest, the last the boldest.
            driver.Line = line;
            driver.Ramps = ramps;
            driver.HalfWidth = halfWidth;
            driver.Pace = pace - 0.018f * i + GameRandom.Sim.Range(-paceSpread, paceSpread);
            driver.CornerNerve = nerve - 0.01f * i;
            driver.LaneOffset = (i - 1) * 4.5f;
            driver.Aggression = 0.15f + 0.2f * i + 0.1f * level;
            driver.ResetProgress();
        }
        for (int i = 0; i < playerCrafts.Length; i++)
        {
            var autopilot = playerCrafts[i]?.GetComponent<Autopilot>();
            if (autopilot is null) continue;
            autopilot.Line = line;
            autopilot.Ramps = ramps;
            autopilot.HalfWidth = halfWidth;
            autopilot.ResetProgress();
        }
    }
}
