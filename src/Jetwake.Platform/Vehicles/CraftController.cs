using System.Numerics;

namespace Jetwake.Platform.Vehicles;

/// <summary>
/// A personal water craft: floats on the water, pushes itself forward, steers with a yaw rate that falls
/// with speed and a little drift, brakes, bumps off land, piers and other craft, and leaves ramps on a
/// ballistic arc. It moves its rigid body in place of the plain integration; the body's velocity is its
/// state, so whoever sets the body's position or velocity (a reset, a start point) is simply obeyed.
/// </summary>
public sealed class CraftController : Behaviour, IBodyController
{
    public CraftTuning Tuning = CraftTuning.Player;

    /// <summary>Works the controls every physics step; without one the craft runs straight on.</summary>
    public ICraftDriver? Driver;

    /// <summary>-1 full left .. 1 full right.</summary>
    public float Steer;

    /// <summary>0 .. 1: the share of thrust asked for. A craft accelerates by itself: 1 unless a driver says less.</summary>
    public float Throttle = 1f;

    public bool Brake;

    /// <summary>Raised when the hull comes down on the water after a jump, with the downward speed (m/s).</summary>
    public event Action<CraftController, float>? Landed;

    /// <summary>Raised when the craft hits land, a pier or another craft, with the closing speed (m/s).</summary>
    public event Action<CraftController, float>? Bumped;

    private RigidBody? _body;
    private float _climbRate;
    private float _pitch;

    /// <summary>The steepest climb (rise over run) a hull takes from a surface: a little over a ramp's own 2.6 in 12.</summary>
    public const float MaxClimbSlope = 0.24f;

    public bool IsAirborne { get; private set; }

    /// <summary>Seconds of game time since the craft last left the water.</summary>
    public float AirTime { get; private set; }

    /// <summary>The magnitude of the craft's velocity in km/h, never negative.</summary>
    public float SpeedKmh => _body is null ? 0f : _body.Velocity.Length() * 3.6f;

    /// <summary>Speed along the heading, m/s (negative when pushed backwards).</summary>
    public float ForwardSpeed { get; private set; }

    /// <summary>Sideways slip, m/s.</summary>
    public float SlipSpeed { get; private set; }

    public RigidBody? Body => _body;

    public override void OnCreate() => Attach();

    /// <summary>Takes over the rigid body of this object (the scene builder may call it before the scene runs).</summary>
    public void Attach()
    {
        _body ??= Owner.GetComponent<RigidBody>();
        if (_body is not null) _body.Controller = this;
    }

    /// <summary>Heading on the water: the forward axis flattened.</summary>
    public Vector3 Heading
    {
        get
        {
            var f = Transform.Forward;
            f.Y = 0;
            return f.LengthSquared() < 1e-8f ? MathUtil.Forward : Vector3.Normalize(f);
        }
    }

    void IBodyController.PhysicsStep(RigidBody body, float dt)
    {
        _body = body;
        if (body.IsKinematic || !IsActiveAndEnabled) return;
        Driver?.Drive(this, dt);
        var tuning = Tuning;
        var t = Transform;
        var pos = t.Position;
        var vel = body.Velocity;

        // Heading, then velocity seen from the new heading: what the turn leaves sideways is the drift.
        var fwd = Heading;
        float yaw = MathF.Atan2(-fwd.X, -fwd.Z);
        float steer = Math.Clamp(float.IsNaN(Steer) ? 0 : Steer, -1f, 1f);
        float speedH = new Vector2(vel.X, vel.Z).Length();
        float top = MathF.Max(0.1f, tuning.TopSpeed);
        float rate = MathUtil.Lerp(tuning.TurnRateLow, tuning.TurnRateHigh, MathUtil.Clamp01(speedH / top))
                     * MathUtil.Clamp01(speedH / MathF.Max(0.01f, tuning.FullTurnSpeed));
        if (IsAirborne) rate *= tuning.AirControl;
        yaw -= steer * rate * MathUtil.Deg2Rad * dt; // positive yaw turns left
        fwd = new Vector3(-MathF.Sin(yaw), 0, -MathF.Cos(yaw));
        var right = new Vector3(-fwd.Z, 0, fwd.X);
        float forward = vel.X * fwd.X + vel.Z * fwd.Z;
        float slip = vel.X * right.X + vel.Z * right.Z;

        if (!IsAirborne)
        {
            float throttle = Math.Clamp(float.IsNaN(Throttle) ? 0 : Throttle, 0f, 1f);
            if (Brake)
                forward = MathUtil.MoveTowards(forward, 0f, tuning.BrakeDeceleration * dt);
            else
                forward += tuning.Acceleration * (throttle - forward / top) * dt;
            slip *= MathF.Exp(-tuning.Grip * dt);
            float drag = MathF.Max(0f, 1f - body.Drag * dt);
            forward *= drag;
            slip *= drag;
        }
        ForwardSpeed = forward;
        SlipSpeed = slip;
        var horizontal = fwd * forward + right * slip;
        vel = new Vector3(horizontal.X, vel.Y, horizontal.Z);

        pos += new Vector3(vel.X, 0, vel.Z) * dt;
        float surface = SurfaceHeight(pos, tuning);

        if (!IsAirborne)
        {
            float drop = pos.Y - surface;
            if (drop > 0.25f && _climbRate > 0.5f)
            {
                // Off the lip: the climb becomes a throw.
                IsAirborne = true;
                AirTime = 0;
                vel.Y = _climbRate * tuning.LaunchBoost;
            }
            else
            {
                float newY = surface;
                float climb = dt > 0 ? (newY - pos.Y) / dt : 0;
                // Onto a ramp from its side or its high end the surface steps up in one go: that is no slope
                // to be thrown from. A hull climbs at most as steeply as the steepest ramp lets it.
                _climbRate = MathF.Min(climb, MaxClimbSlope * speedH + 0.3f);
                pos.Y = newY;
                vel.Y = 0;
            }
        }
        if (IsAirborne)
        {
            AirTime += dt;
            vel += RigidBody.Gravity * dt;
            pos.Y += vel.Y * dt;
            if (pos.Y <= surface)
            {
                float impact = -vel.Y;
                pos.Y = surface;
                vel.Y = 0;
                vel.X *= tuning.LandingSpeedKeep;
                vel.Z *= tuning.LandingSpeedKeep;
                IsAirborne = false;
                _climbRate = 0;
                RaiseLanded(impact);
            }
        }

        Collide(body, ref pos, ref vel, tuning);

        // Nose follows the climb or the arc; level on the water.
        float targetPitch = 0;
        if (IsAirborne || _climbRate > 0.1f)
        {
            float vy = IsAirborne ? vel.Y : _climbRate;
            targetPitch = Math.Clamp(MathF.Atan2(vy, MathF.Max(1f, speedH)), -0.45f, 0.45f);
        }
        _pitch = MathUtil.Lerp(_pitch, targetPitch, MathUtil.Clamp01(dt * 8f));
        body.Velocity = vel;
        t.Position = pos;
        t.Rotation = Quaternion.CreateFromYawPitchRoll(yaw, _pitch, 0);
    }

    private static float SurfaceHeight(Vector3 pos, CraftTuning tuning)
    {
        float water = tuning.WaterLevel;
        return Ramp.TryHighestSurface(pos, out float h) && h > water ? h : water;
    }

    private void RaiseLanded(float impact)
    {
        try { Landed?.Invoke(this, impact); }
        catch (Exception e) { Log.Error($"CraftController.Landed on \"{Owner.Name}\": {e.GetType().Name}: {e.Message}"); }
    }

    private void RaiseBumped(float speed)
    {
        try { Bumped?.Invoke(this, speed); }
        catch (Exception e) { Log.Error($"CraftController.Bumped on \"{Owner.Name}\": {e.GetType().Name}: {e.Message}"); }
    }

    // ---- collisions ----

    private void Collide(RigidBody body, ref Vector3 pos, ref Vector3 vel, CraftTuning tuning)
    {
        var physics = Engine.Current.Physics;
        float r = tuning.Radius;
        var probe = pos + new Vector3(0, 0.5f, 0);
        var colliders = physics.Colliders;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (c.IsTrigger || !c.Enabled || c.IsDestroyed || !c.Owner.ActiveInHierarchy) continue;
            if (c.AttachedBody is not null) continue; // bodies: other craft are handled below, our own hull is us
            if (!MayPush(c, probe, r) || !PushOut(c, probe, r, out var normal, out float depth)) continue;
            pos += normal * depth;
            probe += normal * depth;
            float vn = Vector3.Dot(vel, normal);
            if (vn < 0)
            {
                vel -= (1f + tuning.Restitution) * vn * normal;
                // Scraping along a wall costs speed.
                vel.X *= 0.97f;
                vel.Z *= 0.97f;
                if (-vn > 2f) RaiseBumped(-vn);
            }
        }

        var bodies = physics.Bodies;
        for (int i = 0; i < bodies.Count; i++)
        {
            var other = bodies[i];
            if (other == body || other.IsDestroyed || !other.Owner.ActiveInHierarchy) continue;
            if (other.Controller is not CraftController craft || !craft.IsActiveAndEnabled) continue;
            var op = other.Owner.Transform.Position;
            var d = new Vector3(pos.X - op.X, 0, pos.Z - op.Z);
            float min = r + craft.Tuning.Radius;
            float distSq = d.LengthSquared();
            if (distSq >= min * min || MathF.Abs(pos.Y - op.Y) > 1.6f) continue;
            float dist = MathF.Sqrt(distSq);
            var n = dist > 1e-4f ? d / dist : new Vector3(Heading.Z, 0, -Heading.X);
            float overlap = min - dist;
            // Both are pushed apart at once, so the other craft's own step finds them clear.
            pos += n * (overlap * 0.5f);
            other.Owner.Transform.Position = op - n * (overlap * 0.5f);
            float closing = Vector3.Dot(vel - other.Velocity, n);
            if (closing < 0)
            {
                var impulse = n * (-(1f + tuning.Restitution) * closing * 0.5f);
                vel += impulse;
                other.Velocity -= impulse;
                if (-closing > 2f)
                {
                    RaiseBumped(-closing);
                    craft.RaiseBumped(-closing);
                }
            }
        }
    }

    /// <summary>How far a circle of radius r at p is inside a solid collider, and which way is out (horizontal).</summary>
    /// <summary>
    /// Reach of <see cref="PushOut"/> from a collider's bounding sphere: past it no probe of radius
    /// <paramref name="r"/> can touch (a box is pushed from within r sideways and half a metre over or under).
    /// </summary>
    internal static float PushReach(float bound, float r) => 1.5f * (bound + r) + 0.5f;

    /// <summary>False when a probe at <paramref name="p"/> is too far from the collider for <see cref="PushOut"/> to find contact.</summary>
    internal static bool MayPush(Collider c, Vector3 p, float r)
    {
        c.GetBoundingSphere(out var center, out float bound);
        float reach = PushReach(bound, r);
        return Vector3.DistanceSquared(p, center) <= reach * reach;
    }

    internal static bool PushOut(Collider c, Vector3 p, float r, out Vector3 normal, out float depth)
    {
        normal = default;
        depth = 0;
        if (c is SphereCollider s)
        {
            var center = s.WorldCenter;
            float radius = s.WorldRadius;
            if (MathF.Abs(p.Y - center.Y) > radius + r) return false;
            var d = new Vector3(p.X - center.X, 0, p.Z - center.Z);
            // The sphere's horizontal section at the probe's height.
            float dy = p.Y - center.Y;
            float section = MathF.Sqrt(MathF.Max(0, radius * radius - dy * dy));
            float min = section + r;
            float distSq = d.LengthSquared();
            if (distSq >= min * min) return false;
            float dist = MathF.Sqrt(distSq);
            normal = dist > 1e-4f ? d / dist : Vector3.UnitX;
            depth = min - dist;
            return true;
        }

        c.GetWorldBox(out var bc, out var ax, out var ay, out var az, out var h);
        if (c is MeshCollider mc) bc = Vector3.Transform(mc.Center + mc.LocalBoundsCenter, mc.Owner.Transform.LocalToWorld);
        var rel = p - bc;
        float lx = Vector3.Dot(rel, ax), ly = Vector3.Dot(rel, ay), lz = Vector3.Dot(rel, az);
        if (MathF.Abs(ly) > h.Y + 0.5f) return false; // over or under it
        float cx = Math.Clamp(lx, -h.X, h.X), cz = Math.Clamp(lz, -h.Z, h.Z);
        float ex = lx - cx, ez = lz - cz;
        if (ex != 0 || ez != 0)
        {
            var outward = ax * ex + az * ez;
            outward.Y = 0;
            float dist = outward.Length();
            if (dist >= r || dist < 1e-5f) return false;
            normal = outward / dist;
            depth = r - dist;
            return true;
        }
        // Inside: leave by the nearest side face.
        float px = h.X - MathF.Abs(lx), pz = h.Z - MathF.Abs(lz);
        var axis = px < pz ? ax * MathF.Sign(lx == 0 ? 1 : lx) : az * MathF.Sign(lz == 0 ? 1 : lz);
        axis.Y = 0;
        if (axis.LengthSquared() < 1e-8f) return false;
        normal = Vector3.Normalize(axis);
        depth = MathF.Min(px, pz) + r;
        return true;
    }
}
