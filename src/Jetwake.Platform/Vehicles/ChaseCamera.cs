using System.Numerics;

namespace Jetwake.Platform.Vehicles;

/// <summary>
/// A smooth chase camera behind a craft: it swings round after the heading with a little lag (so a drift
/// shows), looks a few metres ahead, and pulls in rather than sit inside land or a pier.
/// </summary>
public sealed class ChaseCamera : Behaviour
{
    /// <summary>The craft to follow; when empty or inactive the first active of <see cref="Candidates"/> is followed.</summary>
    public SceneObject? Target;
    public SceneObject[] Candidates = Array.Empty<SceneObject>();

    public float Distance = 8f;
    public float Height = 3.2f;
    public float LookAhead = 7f;
    public float LookHeight = 1.1f;

    /// <summary>How fast the camera swings round after the heading, per second.</summary>
    public float TurnStiffness = 3.5f;

    /// <summary>How fast the camera closes on its place, per second.</summary>
    public float Stiffness = 9f;

    /// <summary>A craft that moves farther than this in one frame was put there: the camera cuts to it.</summary>
    public float JumpDistance = 10f;

    private Vector3 _behind;
    private Vector3 _position;
    private Vector3 _lastFocus;
    private SceneObject? _followed;

    /// <summary>The craft being followed now.</summary>
    public SceneObject? Followed => _followed;

    public override void OnAfterFrame()
    {
        var target = Pick();
        if (target is null) return;
        var t = target.Transform;
        var heading = t.Forward;
        heading.Y = 0;
        heading = heading.LengthSquared() > 1e-6f ? Vector3.Normalize(heading) : MathUtil.Forward;
        var focus = t.Position;
        float dt = GameTime.DeltaTime;
        // A craft put back somewhere (a reset, a new start) is met there at once, not chased through land.
        bool snap = target != _followed || Vector3.DistanceSquared(_position, focus) > 60f * 60f
                    || Vector3.DistanceSquared(_lastFocus, focus) > JumpDistance * JumpDistance;
        _followed = target;
        _lastFocus = focus;
        if (snap)
        {
            _behind = -heading;
        }
        else
        {
            var blended = Vector3.Lerp(_behind, -heading, MathUtil.Clamp01(TurnStiffness * dt));
            if (blended.LengthSquared() > 1e-6f) _behind = Vector3.Normalize(blended);
        }
        var desired = focus + _behind * Distance + new Vector3(0, Height, 0);
        desired = KeepClear(focus + new Vector3(0, Height * 0.5f, 0), desired);
        _position = snap ? desired : Vector3.Lerp(_position, desired, MathUtil.Clamp01(Stiffness * dt));
        var look = focus - _behind * LookAhead + new Vector3(0, LookHeight, 0);
        Transform.Position = _position;
        Transform.Rotation = MathUtil.LookRotation(look - _position, MathUtil.Up);
    }

    private SceneObject? Pick()
    {
        if (Target is { ActiveInHierarchy: true }) return Target;
        for (int i = 0; i < Candidates.Length; i++)
            if (Candidates[i] is { ActiveInHierarchy: true } c) return c;
        return null;
    }

    /// <summary>The desired place, pulled in towards the craft when land or a pier stands in the way.</summary>
    private static Vector3 KeepClear(Vector3 from, Vector3 to)
    {
        var colliders = Engine.Current.Physics.Colliders;
        const int samples = 6;
        float allowed = 1f;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (c.IsTrigger || !c.Enabled || c.IsDestroyed || c.AttachedBody is not null || !c.Owner.ActiveInHierarchy) continue;
            // Most land and piers are nowhere near the line from the craft to the camera: one test skips them.
            c.GetBoundingSphere(out var center, out float bound);
            float reach = CraftController.PushReach(bound, 0.8f);
            if (DistanceSquaredToSegment(center, from, to) > reach * reach) continue;
            for (int k = 1; k <= samples; k++)
            {
                float u = k / (float)samples;
                if (u >= allowed) break;
                var p = Vector3.Lerp(from, to, u);
                if (CraftController.PushOut(c, p, 0.8f, out _, out _))
                {
                    allowed = MathF.Max(0.25f, (k - 1) / (float)samples);
                    break;
                }
            }
        }
        return Vector3.Lerp(from, to, allowed);
    }

    private static float DistanceSquaredToSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        float len = ab.LengthSquared();
        float u = len > 1e-12f ? MathUtil.Clamp01(Vector3.Dot(p - a, ab) / len) : 0f;
        return Vector3.DistanceSquared(p, a + ab * u);
    }
}
