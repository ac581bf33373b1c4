using Jetwake.Platform;

namespace Jetwake;

#pragma warning disable CS8981 // the scene's own spelling of the name
/// <summary>The start trigger: tells the race manager when the player's craft has passed the start.</summary>
public class startpointscript : Behaviour
#pragma warning restore CS8981
{
    public override void OnTriggerEnter(Collider other)
    {
        if (other.Object.Name == "Player") GameManager.gameManagerScript?.StartPointScript();
    }
}
