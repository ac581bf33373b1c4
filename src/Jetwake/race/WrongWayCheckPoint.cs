using System.Collections;
using System.Numerics;
using Jetwake.Platform;

namespace Jetwake;

/// <summary>
/// A wrong-way checkpoint: watches the player's craft. While the craft's distance to it does not grow it
/// keeps the craft's position as the last good one and hides the warning; when it grows the warning shows
/// five seconds later, and past a gain of 60 units the craft is put back, facing onward, standing still.
/// </summary>
public class WrongWayCheckPoint : Behaviour
{
    public SceneObject? player;
    public Vector3 playerPos;
    public float Player1Distance;
    public float WrongDistance;
    public float distance;
    public SceneObject? nextWrongCheckPoint;
    public TextLabel? wrongwaytext;

    public override void OnFirstFrame()
    {
        player = GameManager.gameManagerScript!.jetskis[PreferenceStore.getInt("SelectedJetski", 0)];
        Player1Distance = Vector3.Distance(player.Transform.Position, Transform.Position);
    }

    public override void OnFrame()
    {
        distance = Vector3.Distance(player!.Transform.Position, Transform.Position);
        // Whole units, halves to the even neighbour (10.5 gives 10, 11.5 gives 12).
        float lastGood = MathF.Round(Player1Distance, MidpointRounding.ToEven);
        float now = MathF.Round(distance, MidpointRounding.ToEven);
        if (lastGood >= now)
        {
            Player1Distance = distance;
            playerPos = player.Transform.Position;
            wrongwaytext!.Owner.SetActive(false);
            return;
        }
        StartRoutine(latewrongway());
        WrongDistance = distance - Player1Distance;
        if (WrongDistance > 60)
        {
            player.Transform.Position = playerPos;
            player.Transform.LookAt(nextWrongCheckPoint!.Transform.Position, Vector3.UnitY);
            player.GetComponent<RigidBody>()!.Velocity = Vector3.Zero;
        }
    }

    public IEnumerator latewrongway()
    {
        yield return Wait.Seconds(5);
        wrongwaytext!.Owner.SetActive(true);
    }

    public override void OnTriggerEnter(Collider other)
    {
        if (other.Owner.Name != "Player") return;
        nextWrongCheckPoint?.SetActive(true);
        Owner.SetActive(false);
    }
}
