using System.Numerics;

namespace Jetwake.Platform.Vehicles;

/// <summary>A ramp on a racing line: where along the lap it stands and how far off the line.</summary>
public readonly record struct RampMark(float Distance, float Lateral);

/// <summary>
/// Drives a craft along a racing line: looks ahead along the line, slows for the bends it cannot take flat
/// out, steers round slower craft, lines up with the ramps, and when it has made no progress for a few
/// seconds puts itself back on the line.
/// </summary>
public abstract class LineDriver : Component, ICraftDriver
{
    public RacingLine? Line;

    /// <summary>Preferred sideways offset from the line, metres (positive to the right).</summary>
    public float LaneOffset;

    /// <summary>Share of the craft's top speed held on the straights.</summary>
    public float Pace = 1f;

    /// <summary>Share of the fastest speed a bend allows that the driver dares (below 1 is careful).</summary>
    public float CornerNerve = 0.95f;

    /// <summary>Water either side of the line, metres.</summary>
    public float HalfWidth = 14f;

    /// <summary>How readily the driver moves across to block a faster craft behind, 0 .. 1.</summary>
    public float Aggression;

    /// <summary>How much the driver wanders about its lane, metres.</summary>
    public float Wander = 1.5f;

    /// <summary>Seconds without progress before the craft is put back on its line.</summary>
    public float StuckSeconds = 3f;

    /// <summary>The ramps on the line, which the driver lines up with.</summary>
    public RampMark[] Ramps = Array.Empty<RampMark>();

    private int _index = -1;
    private bool _started;
    private float _lastS;
    private float _best;
    private float _sinceProgress;
    private float _shift;
    private float _clock;
    private float _phase;
    private bool _seeded;

    /// <summary>Distance driven along the line since the driver first looked, metres (a lap is <see cref="RacingLine.Length"/>).</summary>
    public float Progress { get; private set; }

    /// <summary>Where along the lap the craft is now, metres.</summary>
    public float LapDistance => _lastS;

    /// <summary>How many times the craft was put back on its line.</summary>
    public int Resets { get; private set; }

    /// <summary>Starts counting progress afresh from where the craft is (a new race, a new start point).</summary>
    public void ResetProgress()
    {
        _index = -1;
        _started = false;
        Progress = 0;
        _best = 0;
        _sinceProgress = 0;
        _shift = 0;
    }

    public void Drive(CraftController craft, float dt)
    {
        var line = Line;
        if (line is null)
        {
            craft.Steer = 0;
            craft.Throttle = 1;
            craft.Brake = false;
            return;
        }
        if (!_seeded)
        {
            _seeded = true;
            _phase = GameRandom.Sim.Range(0f, MathF.PI * 2f);
        }
        _clock += dt;
        var pos = craft.Transform.Position;
        _index = line.Project(pos, _index, out float s, out float lateral);
        if (!_started)
        {
            _started = true;
            // Behind the start line counts as just short of it, not as most of a lap done.
            Progress = s > line.Length * 0.5f ? s - line.Length : s;
            _best = Progress;
        }
        else
        {
            float ds = s - _lastS;
            if (ds > line.Length * 0.5f) ds -= line.Length;
            else if (ds < -line.Length * 0.5f) ds += line.Length;
            Progress += ds;
        }
        _lastS = s;

        if (Progress > _best + 1.5f)
        {
            _best = Progress;
            _sinceProgress = 0;
        }
        else
        {
            _sinceProgress += dt;
            if (_sinceProgress >= StuckSeconds)
            {
                PutBack(craft, line, s);
                return;
            }
        }

        var tuning = craft.Tuning;
        float top = tuning.TopSpeed;
        float speed = MathF.Max(0, craft.ForwardSpeed);
        float room = MathF.Max(0, HalfWidth - 3f);
        float lane = LaneOffset + Wander * MathF.Sin(_clock * 0.23f + _phase);
        float rampLane = RampLane(line, s, out bool forRamp);
        if (forRamp) lane = rampLane;
        float desiredShift = Traffic(craft, pos, lateral, lane, room);
        _shift = MathUtil.MoveTowards(_shift, desiredShift, 3.5f * dt);
        float offset = Math.Clamp(lane + _shift, -room, room);
        if (forRamp) offset = rampLane;

        float look = 6f + speed * 0.5f;
        var target = line.PointAt(s + look, offset);
        var heading = craft.Heading;
        var to = target - pos;
        float cross = heading.X * to.Z - heading.Z * to.X;
        float dot = heading.X * to.X + heading.Z * to.Z;
        float angle = MathF.Atan2(cross, dot);
        craft.Steer = Math.Clamp(angle / 0.3f, -1f, 1f);

        float wanted = MathF.Min(Pace * top, CornerSpeed(line, s, speed, tuning) * CornerNerve);
        if (speed > wanted + 2.5f)
        {
            craft.Brake = true;
            craft.Throttle = 0;
        }
        else
        {
            craft.Brake = false;
            // Thrust balances water resistance at throttle = speed / top.
            craft.Throttle = Math.Clamp(wanted / top + (wanted - speed) * 0.25f, 0f, 1f);
        }
    }

    /// <summary>The fastest speed at which the craft can follow the sharpest bend in its braking distance.</summary>
    private static float CornerSpeed(RacingLine line, float s, float speed, CraftTuning tuning)
    {
        float range = 15f + speed * 1.6f;
        float worst = 0;
        for (float d = 4f; d <= range; d += 4f)
        {
            float k = MathF.Abs(line.Curvature(line.IndexAt(s + d)));
            // Far bends matter less: there is time to brake for them.
            float slack = 1f + d / MathF.Max(20f, range) * 0.6f;
            k /= slack;
            if (k > worst) worst = k;
        }
        if (worst < 1e-4f) return float.MaxValue;
        // The yaw rate falls with speed: find v with v * k = rate(v), by a few steps.
        float v = tuning.TopSpeed;
        for (int i = 0; i < 4; i++)
        {
            float rate = MathUtil.Lerp(tuning.TurnRateLow, tuning.TurnRateHigh, MathUtil.Clamp01(v / tuning.TopSpeed)) * MathUtil.Deg2Rad;
            v = rate / worst * 0.92f; // some yaw is spent on the drift
            if (v >= tuning.TopSpeed) return float.MaxValue; // a bend this gentle is taken flat out
        }
        return MathF.Max(6f, v);
    }

    private float RampLane(RacingLine line, float s, out bool forRamp)
    {
        forRamp = false;
        for (int i = 0; i < Ramps.Length; i++)
        {
            float ahead = line.WrapDistance(Ramps[i].Distance - s);
            if (ahead < 45f || ahead > line.Length - 3f)
            {
                forRamp = true;
                return Ramps[i].Lateral;
            }
        }
        return 0;
    }

    /// <summary>The sideways shift that takes the driver round a slower craft ahead, or across a faster one behind.</summary>
    private float Traffic(CraftController craft, Vector3 pos, float lateral, float lane, float room)
    {
        var heading = craft.Heading;
        var right = new Vector3(-heading.Z, 0, heading.X);
        var bodies = Engine.Current.Physics.Bodies;
        float shift = 0;
        float nearestAhead = float.MaxValue;
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            if (b.Controller is not CraftController other || other == craft || !other.IsActiveAndEnabled || !b.Owner.ActiveInHierarchy) continue;
            var rel = other.Transform.Position - pos;
            float along = rel.X * heading.X + rel.Z * heading.Z;
            float side = rel.X * right.X + rel.Z * right.Z;
            if (along > 0 && along < 20f && MathF.Abs(side) < 3.2f && other.ForwardSpeed < craft.ForwardSpeed + 0.5f && along < nearestAhead)
            {
                nearestAhead = along;
                // Go round on the side with more water.
                float otherLat = lateral + side;
                float passLeft = otherLat - 4.2f, passRight = otherLat + 4.2f;
                float target = MathF.Abs(passLeft) <= room && (MathF.Abs(passRight) > room || side >= 0) ? passLeft : passRight;
                shift = Math.Clamp(target, -room, room) - lane;
            }
            else if (Aggression > 0 && nearestAhead == float.MaxValue && along < -2f && along > -14f
                     && other.ForwardSpeed > craft.ForwardSpeed + 0.5f && MathF.Abs(side) < 8f)
            {
                // Close the door on a faster craft behind, a little.
                float otherLat = lateral + side;
                shift = (Math.Clamp(otherLat, -room, room) - lane) * Aggression;
            }
        }
        return shift;
    }

    private void PutBack(CraftController craft, RacingLine line, float s)
    {
        float room = MathF.Max(0, HalfWidth - 3f);
        var p = line.PointAt(s + 4f, Math.Clamp(LaneOffset, -room, room), out var tangent);
        var t = craft.Transform;
        p.Y = craft.Tuning.WaterLevel;
        t.Position = p;
        t.Rotation = MathUtil.LookRotation(tangent, MathUtil.Up);
        if (craft.Body is { } body) body.Velocity = tangent * 4f;
        _index = -1;
        _sinceProgress = 0;
        _shift = 0;
        Resets++;
        Log.Write($"{Owner.Name} put back on its line");
    }
}

/// <summary>A computer racer: keeps its own lane and pace, passes, blocks a little and takes the ramps.</summary>
public sealed class AiDriver : LineDriver
{
}

/// <summary>A driving bot for the player's craft (demos, soak tests, benchmarks): full pace along the line.</summary>
public sealed class Autopilot : LineDriver
{
    public Autopilot()
    {
        Pace = 1f;
        Wander = 0f;
        CornerNerve = 1f;
    }
}
