using Jetwake.Platform;

namespace Jetwake;

/// <summary>The finish-arming trigger: the first racer past it arms the finish line for all.</summary>
public class Finishpoint : Behaviour
{
    public override void OnTriggerEnter(Collider other)
    {
        if (other.Owner.Tag == "Player") GameManager.gameManagerScript?.FinishPointTrigger();
    }
}
