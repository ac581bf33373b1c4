using System.Numerics;
using Jetwake.Platform;

namespace Jetwake;

/// <summary>Spins its object about its own z axis at <see cref="speed"/> degrees a second of game time.</summary>
public class rotator2 : Behaviour
{
    public int speed;
    public bool shouldRotate = true;

    public override void OnAfterFrame()
    {
        if (shouldRotate) Transform.Rotate(Vector3.UnitZ, GameTime.DeltaTime * speed);
    }
}
