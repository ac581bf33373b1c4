using System.Numerics;
using Jetwake.Platform;
using Jetwake.Platform.Vehicles;

namespace Jetwake;

/// <summary>
/// Shows the hull animator as motion of the craft model: it rolls into turns, bobs on the water at the
/// animation's playback speed, and dips its nose when it lands. While the animator is off (out of the
/// water) the model holds still. A computer racer's hull rolls by its craft's steering.
/// </summary>
public class HullPose : Behaviour
{
    public Animator? animator;
    public CraftController? craft;
    public SceneObject? handlebars;

    private float _roll, _phase;

    public override void OnFrame()
    {
        var a = animator;
        float dt = GameTime.DeltaTime;
        bool running = a is null || a.IsActiveAndEnabled;
        a?.Advance(dt);
        float steer = craft?.Steer ?? 0;
        float roll;
        if (a is not null && craft is null)
            roll = a.GetBool("Left") ? 11f : a.GetBool("Right") ? -11f : 0f;
        else
            roll = -steer * 11f;
        float speed = a?.Speed ?? 1f;
        if (running) _phase += dt * speed * 6f;
        float bob = running ? 0.04f * MathF.Sin(_phase) : 0;
        float landing = 0;
        if (a is not null && a.State == "LandingAnim" && a.StateTime < 0.6f)
            landing = 9f * MathF.Sin(a.StateTime / 0.6f * MathF.PI);
        _roll = MathUtil.Lerp(_roll, roll, MathUtil.Clamp01(dt * 6f));
        Transform.LocalPosition = new Vector3(0, bob - landing * 0.012f, 0);
        Transform.LocalRotation = MathUtil.Euler(landing + 1.5f * MathF.Sin(_phase * 0.5f) * (running ? 1 : 0), 0, _roll);
        if (handlebars is not null) handlebars.Transform.LocalRotation = MathUtil.Euler(0, -steer * 18f, 0);
    }
}
