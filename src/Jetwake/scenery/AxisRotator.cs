using System.Numerics;
using Jetwake.Platform;

namespace Jetwake;

/// <summary>Spins its object about its own axes: <see cref="Axis"/> degrees a second on each, times <see cref="smooth"/>.</summary>
public class AxisRotator : Behaviour
{
    public Vector3 Axis;
    public float smooth = 1f;

    public override void OnFrame()
    {
        float k = GameTime.DeltaTime * smooth;
        Transform.Rotate(new Vector3(Axis.X * k, Axis.Y * k, Axis.Z * k));
    }
}
