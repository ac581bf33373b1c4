/*
 * Places two cameras after the frame's updates, each following the first active craft in its list.
 * Both ease towards a wanted position, but jump there on the first frame after being enabled,
 * because a disabled camera clears its placed flag; otherwise it would sweep in from its last
 * shot. The jump camera eases in game time and so slows with it, while the finish camera uses
 * unscaled time.
 */
using System.Numerics;
using Jetwake.Platform;

namespace Jetwake;

/// <summary>The jump camera: beside the airborne craft, a little below and behind, so the arc and the water show.</summary>
public class JumpCamera : Behaviour
{
    public SceneObject[] targets = Array.Empty<SceneObject>();
    public float side = 11f;

    private Vector3 _position;
    private bool _placed;

    public override void OnAfterFrame()
    {
        var target = FirstActive(targets);
        var cam = Owner.GetComponent<Camera>();
        if (target is null || cam is null) return;
        if (!cam.Enabled) { _placed = false; return; }
        var t = target.Transform;
        var fwd = Flat(t.Forward);
        // The heading turned a quarter circle in the horizontal plane: (0, 0, -1) gives (1, 0, 0).
        var right = new Vector3(-fwd.Z, 0, fwd.X);
        var p = t.Position;
        // The craft's own height is dropped, so the camera stays at 2.2 while the craft rises and
        // falls in view.
        var desired = new Vector3(p.X, 0, p.Z) + right * side - fwd * 6f + new Vector3(0, 2.2f, 0);
        _position = _placed ? Vector3.Lerp(_position, desired, MathUtil.Clamp01(GameTime.DeltaTime * 4f)) : desired;
        _placed = true;
        Transform.Position = _position;
        Transform.Rotation = MathUtil.LookRotation(p + fwd * 3f + new Vector3(0, 0.6f, 0) - _position, MathUtil.Up);
    }

    internal static SceneObject? FirstActive(SceneObject[] list)
    {
        for (int i = 0; i < list.Length; i++)
            if (list[i] is { ActiveInHierarchy: true } o) return o;
        return null;
    }

    /// <summary>
    /// Returns a unit heading; a nearly vertical vector has no usable one, and normalising it would
    /// divide by almost zero, so a fixed forward is used.
    /// </summary>
    internal static Vector3 Flat(Vector3 v)
    {
        v.Y = 0;
        return v.LengthSquared() > 1e-6f ? Vector3.Normalize(v) : MathUtil.Forward;
    }
}

/// <summary>The finish camera: ahead of the player's craft looking back at it and its rider, circling slowly.</summary>
public class FinishCamera : Behaviour
{
    public SceneObject[] targets = Array.Empty<SceneObject>();

    private float _angle;
    private Vector3 _position;
    private bool _placed;

    public override void OnAfterFrame()
    {
        var target = JumpCamera.FirstActive(targets);
        var cam = Owner.GetComponent<Camera>();
        if (target is null || cam is null) return;
        if (!cam.Enabled) { _placed = false; _angle = 0; return; }
        // A quarter radian a second, so a full circle takes about 25 seconds.
        _angle += GameTime.UnscaledDeltaTime * 0.25f;
        var t = target.Transform;
        var fwd = JumpCamera.Flat(t.Forward);
        var right = new Vector3(-fwd.Z, 0, fwd.X);
        // Angle 0 puts the camera straight ahead of the craft, and resetting it while disabled
        // makes each finish shot start there.
        var dir = fwd * MathF.Cos(_angle) + right * MathF.Sin(_angle);
        var p = t.Position;
        var desired = new Vector3(p.X, 0, p.Z) + dir * 7.5f + new Vector3(0, 2.4f, 0);
        _position = _placed ? Vector3.Lerp(_position, desired, MathUtil.Clamp01(GameTime.UnscaledDeltaTime * 5f)) : desired;
        _placed = true;
        Transform.Position = _position;
        Transform.Rotation = MathUtil.LookRotation(p + new Vector3(0, 1.1f, 0) - _position, MathUtil.Up);
    }
}
