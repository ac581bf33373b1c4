using System.Numerics;
using Jetwake.Platform;
using Jetwake.Platform.Vehicles;

namespace Jetwake;

/// <summary>
/// Shows the rider animator's states as poses of the rider: seated, standing for a jump, leaning into a
/// turn, arms-up rocking for a win, slumped for a loss. A computer racer's rider leans by its craft's steering.
/// </summary>
public class RiderPose : Behaviour
{
    public Animator? animator;

    /// <summary>For a computer racer: lean with this craft's steering instead of the turn flags.</summary>
    public CraftController? craft;

    private Vector3 _base;
    private float _lean, _rise, _pitch, _clock;

    public override void OnCreate() => _base = Transform.LocalPosition;

    public override void OnFrame()
    {
        var a = animator;
        float dt = GameTime.DeltaTime;
        _clock += dt;
        a?.Advance(dt);
        float lean = 0, rise = 0, pitch = 0;
        if (craft is not null) lean = -craft.Steer * 14f;
        else if (a is not null)
        {
            if (a.GetBool("LeftMove")) lean = 14f;
            else if (a.GetBool("RightMove")) lean = -14f;
        }
        if (a is not null)
        {
            if (a.State == "Stand") { rise = 0.32f; pitch = -8f; }
            if (a.GetBool("winning")) { rise = 0.3f; lean = 10f * MathF.Sin(_clock * 5f); pitch = -12f; }
            else if (a.GetBool("loose")) { rise = -0.06f; pitch = 24f; lean = 0; }
        }
        float k = MathUtil.Clamp01(dt * 8f);
        _lean = MathUtil.Lerp(_lean, lean, k);
        _rise = MathUtil.Lerp(_rise, rise, k);
        _pitch = MathUtil.Lerp(_pitch, pitch, k);
        Transform.LocalPosition = _base + new Vector3(0, _rise, 0);
        Transform.LocalRotation = MathUtil.Euler(_pitch, 0, _lean);
    }
}
