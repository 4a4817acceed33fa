using System.Numerics;

namespace Racer.Game.Content.Tracks;

/// <summary>
/// A closed centripetal Catmull-Rom spline through a track's control points, measured by arc length.
/// Centripetal knots (alpha = 0.5) never overshoot into loops or cusps between close points, which
/// keeps tight corners round. The curve is sampled every <see cref="Step"/> metres once; every query
/// after that is a look-up by distance along the track, wrapping round the loop.
/// </summary>
public sealed class TrackSpline
{
    /// <summary>Spacing of the stored samples along the curve, metres.</summary>
    public const float Step = 0.5f;

    private readonly Vector3[] samples;

    private TrackSpline(Vector3[] samples, float length)
    {
        this.samples = samples;
        Length = length;
    }

    /// <summary>Distance once round the loop, metres.</summary>
    public float Length { get; }

    public int SampleCount => samples.Length;

    /// <summary>
    /// The spline through <paramref name="controlPoints"/>, closed from the last point back to the
    /// first, and evenly resampled by arc length starting at the first control point.
    /// </summary>
    public static TrackSpline Through(IReadOnlyList<Vector3> controlPoints)
    {
        if (controlPoints.Count < 4) throw new ArgumentException("a closed track needs at least four control points");
        int n = controlPoints.Count;
        var dense = new List<Vector3>();
        const int perSegment = 200;
        for (int i = 0; i < n; i++)
        {
            var p0 = controlPoints[(i - 1 + n) % n];
            var p1 = controlPoints[i];
            var p2 = controlPoints[(i + 1) % n];
            var p3 = controlPoints[(i + 2) % n];
            for (int k = 0; k < perSegment; k++) dense.Add(Centripetal(p0, p1, p2, p3, k / (float)perSegment));
        }
        dense.Add(dense[0]);

        var cumulative = new double[dense.Count];
        for (int i = 1; i < dense.Count; i++) cumulative[i] = cumulative[i - 1] + Vector3.Distance(dense[i - 1], dense[i]);
        double total = cumulative[^1];
        int count = (int)Math.Round(total / Step);
        float step = (float)(total / count);
        var even = new Vector3[count];
        int j = 0;
        for (int k = 0; k < count; k++)
        {
            double s = k * (double)step;
            while (j + 1 < cumulative.Length - 1 && cumulative[j + 1] < s) j++;
            double span = cumulative[j + 1] - cumulative[j];
            float t = span > 1e-9 ? (float)((s - cumulative[j]) / span) : 0f;
            even[k] = Vector3.Lerp(dense[j], dense[j + 1], t);
        }
        return new TrackSpline(even, (float)total);
    }

    /// <summary>
    /// The spline through <paramref name="controlPoints"/> with its ground plan (x and z) scaled about
    /// the origin until the loop is <paramref name="length"/> metres long; heights are kept.
    /// </summary>
    public static TrackSpline WithLength(IReadOnlyList<Vector3> controlPoints, float length)
    {
        var points = controlPoints.ToArray();
        var spline = Through(points);
        for (int round = 0; round < 6 && MathF.Abs(spline.Length - length) > 0.01f; round++)
        {
            float k = length / spline.Length;
            for (int i = 0; i < points.Length; i++) points[i] = new Vector3(points[i].X * k, points[i].Y, points[i].Z * k);
            spline = Through(points);
        }
        return spline;
    }

    /// <summary>The same loop turned and moved: yaw <paramref name="yawDegrees"/> about +y, then shifted, starting <paramref name="startAt"/> metres on.</summary>
    public TrackSpline Rebased(float startAt, float yawDegrees, Vector3 shift)
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * MathF.PI / 180f);
        int offset = (int)MathF.Round(Wrap(startAt) / SpacingOf());
        var moved = new Vector3[samples.Length];
        for (int i = 0; i < samples.Length; i++) moved[i] = Vector3.Transform(samples[(i + offset) % samples.Length], q) + shift;
        return new TrackSpline(moved, Length);
    }

    private float SpacingOf() => Length / samples.Length;

    /// <summary><paramref name="s"/> folded into 0 ≤ s &lt; Length.</summary>
    public float Wrap(float s)
    {
        s %= Length;
        return s < 0 ? s + Length : s;
    }

    /// <summary>The centre line at distance <paramref name="s"/> along the loop.</summary>
    public Vector3 PointAt(float s)
    {
        float u = Wrap(s) / SpacingOf();
        int i = (int)u;
        float t = u - i;
        return Vector3.Lerp(samples[i % samples.Length], samples[(i + 1) % samples.Length], t);
    }

    /// <summary>The driving direction at <paramref name="s"/> (unit length, may climb or fall).</summary>
    public Vector3 TangentAt(float s)
    {
        var d = PointAt(s + 1f) - PointAt(s - 1f);
        return Vector3.Normalize(d);
    }

    /// <summary>The level unit vector to the driver's right at <paramref name="s"/> (up × forward).</summary>
    public Vector3 RightAt(float s)
    {
        var t = TangentAt(s);
        var r = Vector3.Cross(Vector3.UnitY, t);
        r.Y = 0;
        return Vector3.Normalize(r);
    }

    /// <summary>The heading at <paramref name="s"/> in degrees: 0 along +z, positive towards +x.</summary>
    public float HeadingAt(float s)
    {
        var t = TangentAt(s);
        return MathF.Atan2(t.X, t.Z) * 180f / MathF.PI;
    }

    /// <summary>A rotation that turns +z into the level driving direction at <paramref name="s"/>.</summary>
    public Quaternion RotationAt(float s) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, HeadingAt(s) * MathF.PI / 180f);

    /// <summary>
    /// The radius of the circle through the ground-plan points <paramref name="span"/> metres before
    /// and after <paramref name="s"/>; +∞ on a straight. Signed: positive for a right-hand bend.
    /// </summary>
    public float TurnRadiusAt(float s, float span = 4f)
    {
        var a = Flat(PointAt(s - span)); var b = Flat(PointAt(s)); var c = Flat(PointAt(s + span));
        float cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        float ab = Vector2.Distance(a, b), bc = Vector2.Distance(b, c), ca = Vector2.Distance(c, a);
        if (MathF.Abs(cross) < 1e-6f) return float.PositiveInfinity;
        // Circumradius = abc / (4 · area); cross is twice the signed area. In x-right, z-forward plan
        // view a right turn has a negative cross product.
        return -(ab * bc * ca) / (2f * cross);
    }

    /// <summary>The nearest distance along the loop to <paramref name="p"/> (ground plan), by a scan of every fourth sample.</summary>
    public float NearestDistanceAlong(Vector3 p, out float flatDistance)
    {
        float best = float.MaxValue; int bi = 0;
        for (int i = 0; i < samples.Length; i += 4)
        {
            float d = Vector2.DistanceSquared(Flat(samples[i]), Flat(p));
            if (d < best) { best = d; bi = i; }
        }
        for (int i = bi - 4; i <= bi + 4; i++)
        {
            int k = (i + samples.Length) % samples.Length;
            float d = Vector2.DistanceSquared(Flat(samples[k]), Flat(p));
            if (d < best) { best = d; bi = k; }
        }
        flatDistance = MathF.Sqrt(best);
        return bi * SpacingOf();
    }

    public static Vector2 Flat(Vector3 p) => new(p.X, p.Z);

    /// <summary>Barry and Goldman's pyramid for a Catmull-Rom segment from p1 to p2 with centripetal knots.</summary>
    private static Vector3 Centripetal(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float u)
    {
        float t0 = 0f;
        float t1 = t0 + Knot(p0, p1);
        float t2 = t1 + Knot(p1, p2);
        float t3 = t2 + Knot(p2, p3);
        float t = t1 + (t2 - t1) * u;
        var a1 = Mix(p0, p1, t0, t1, t);
        var a2 = Mix(p1, p2, t1, t2, t);
        var a3 = Mix(p2, p3, t2, t3, t);
        var b1 = Mix(a1, a2, t0, t2, t);
        var b2 = Mix(a2, a3, t1, t3, t);
        return Mix(b1, b2, t1, t2, t);
    }

    private static float Knot(Vector3 a, Vector3 b) => MathF.Max(MathF.Sqrt(Vector3.Distance(a, b)), 1e-4f);

    private static Vector3 Mix(Vector3 a, Vector3 b, float ta, float tb, float t) =>
        (tb - t) / (tb - ta) * a + (t - ta) / (tb - ta) * b;
}
