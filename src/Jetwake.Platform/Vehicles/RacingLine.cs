using System.Numerics;

namespace Jetwake.Platform.Vehicles;

/// <summary>
/// A closed racing line on the water: a smooth loop through control points, sampled every couple of
/// metres, with distances along it. Computer racers and the autopilot follow it; courses are laid out
/// from it.
/// </summary>
public sealed class RacingLine
{
    private readonly Vector3[] _points;
    private readonly Vector3[] _tangents;
    private readonly float[] _distance;
    private readonly float[] _curvature;

    /// <summary>A closed Catmull-Rom loop through the control points (on the water, y ignored), sampled every <paramref name="spacing"/> metres.</summary>
    public RacingLine(IReadOnlyList<Vector2> controlPoints, float spacing = 2f)
    {
        if (controlPoints.Count < 3) throw new ArgumentException("a racing line needs at least three control points");
        if (!(spacing > 0.1f)) throw new ArgumentOutOfRangeException(nameof(spacing));
        // Dense first pass, then resampled evenly by distance.
        var dense = new List<Vector3>();
        int n = controlPoints.Count;
        const int perSegment = 48;
        for (int i = 0; i < n; i++)
        {
            var p0 = controlPoints[(i - 1 + n) % n];
            var p1 = controlPoints[i];
            var p2 = controlPoints[(i + 1) % n];
            var p3 = controlPoints[(i + 2) % n];
            for (int k = 0; k < perSegment; k++)
            {
                float t = k / (float)perSegment;
                var p = CatmullRom(p0, p1, p2, p3, t);
                dense.Add(new Vector3(p.X, 0, p.Y));
            }
        }
        float total = 0;
        var cum = new float[dense.Count + 1];
        for (int i = 0; i < dense.Count; i++)
        {
            total += Vector3.Distance(dense[i], dense[(i + 1) % dense.Count]);
            cum[i + 1] = total;
        }
        Length = total;
        int count = Math.Max(8, (int)MathF.Round(total / spacing));
        Spacing = total / count;
        _points = new Vector3[count];
        _tangents = new Vector3[count];
        _distance = new float[count];
        _curvature = new float[count];
        int j = 0;
        for (int i = 0; i < count; i++)
        {
            float s = i * Spacing;
            while (j < dense.Count - 1 && cum[j + 1] < s) j++;
            float seg = cum[j + 1] - cum[j];
            float u = seg > 1e-6f ? (s - cum[j]) / seg : 0;
            _points[i] = Vector3.Lerp(dense[j], dense[(j + 1) % dense.Count], u);
            _distance[i] = s;
        }
        for (int i = 0; i < count; i++)
        {
            var d = _points[(i + 1) % count] - _points[(i - 1 + count) % count];
            _tangents[i] = d.LengthSquared() > 1e-8f ? Vector3.Normalize(d) : MathUtil.Forward;
        }
        for (int i = 0; i < count; i++)
        {
            // Turn per metre: the angle between neighbouring tangents over their spacing.
            var a = _tangents[(i - 1 + count) % count];
            var b = _tangents[(i + 1) % count];
            float cross = a.X * b.Z - a.Z * b.X;
            float dot = a.X * b.X + a.Z * b.Z;
            _curvature[i] = MathF.Atan2(cross, dot) / (2 * Spacing);
        }
    }

    /// <summary>Length of one lap, metres.</summary>
    public float Length { get; }

    /// <summary>Distance between samples, metres.</summary>
    public float Spacing { get; }

    public int Count => _points.Length;

    public Vector3 Point(int index) => _points[Wrap(index)];

    public Vector3 Tangent(int index) => _tangents[Wrap(index)];

    /// <summary>Signed turn per metre at a sample (positive turns right, seen from above with -Z ahead).</summary>
    public float Curvature(int index) => _curvature[Wrap(index)];

    public int Wrap(int index)
    {
        int n = _points.Length;
        index %= n;
        return index < 0 ? index + n : index;
    }

    /// <summary>Distance along the lap wrapped to [0, Length).</summary>
    public float WrapDistance(float s)
    {
        s %= Length;
        return s < 0 ? s + Length : s;
    }

    public int IndexAt(float s) => Wrap((int)MathF.Floor(WrapDistance(s) / Spacing));

    /// <summary>The point and direction of the line at a distance along it, shifted sideways (positive to the right).</summary>
    public Vector3 PointAt(float s, float lateral, out Vector3 tangent)
    {
        s = WrapDistance(s);
        float f = s / Spacing;
        int i = (int)MathF.Floor(f);
        float u = f - i;
        var a = _points[Wrap(i)];
        var b = _points[Wrap(i + 1)];
        var ta = _tangents[Wrap(i)];
        var tb = _tangents[Wrap(i + 1)];
        var t = Vector3.Lerp(ta, tb, u);
        tangent = t.LengthSquared() > 1e-8f ? Vector3.Normalize(t) : ta;
        return Vector3.Lerp(a, b, u) + RightOf(tangent) * lateral;
    }

    public Vector3 PointAt(float s, float lateral = 0) => PointAt(s, lateral, out _);

    /// <summary>The horizontal right-hand direction of a tangent.</summary>
    public static Vector3 RightOf(Vector3 tangent) => new(-tangent.Z, 0, tangent.X);

    /// <summary>
    /// The nearest place on the line to a point: its distance along the lap and the point's sideways offset.
    /// With a hint (the index found last time) only the samples near it are searched.
    /// </summary>
    public int Project(Vector3 p, int hint, out float s, out float lateral)
    {
        int n = _points.Length;
        int best = 0;
        float bestD = float.MaxValue;
        if (hint < 0)
        {
            for (int i = 0; i < n; i++)
            {
                float d = DistSqXZ(p, _points[i]);
                if (d < bestD) { bestD = d; best = i; }
            }
        }
        else
        {
            int window = Math.Min(n / 2, 40);
            for (int k = -window; k <= window; k++)
            {
                int i = Wrap(hint + k);
                float d = DistSqXZ(p, _points[i]);
                if (d < bestD) { bestD = d; best = i; }
            }
        }
        var t = _tangents[best];
        var rel = p - _points[best];
        float along = rel.X * t.X + rel.Z * t.Z;
        s = WrapDistance(_distance[best] + along);
        var r = RightOf(t);
        lateral = rel.X * r.X + rel.Z * r.Z;
        return best;
    }

    private static float DistSqXZ(Vector3 a, Vector3 b)
    {
        float dx = a.X - b.X, dz = a.Z - b.Z;
        return dx * dx + dz * dz;
    }

    private static Vector2 CatmullRom(Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, float t)
    {
        float t2 = t * t, t3 = t2 * t;
        return 0.5f * (2 * p1 + (-p0 + p2) * t + (2 * p0 - 5 * p1 + 4 * p2 - p3) * t2 + (-p0 + 3 * p1 - 3 * p2 + p3) * t3);
    }
}
