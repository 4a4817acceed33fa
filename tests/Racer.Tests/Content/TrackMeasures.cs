using System.Numerics;

namespace Racer.Tests.Content;

using Racer.Game.Content.Tracks;

/// <summary>Figures that tell whether a centre line is raceable: its tightest bend and how close it comes to itself.</summary>
internal static class TrackMeasures
{
    /// <summary>The smallest turn radius round the loop (ground plan), probed every metre.</summary>
    public static float MinTurnRadius(TrackSpline spline, out float atDistance)
    {
        float best = float.PositiveInfinity; atDistance = 0;
        for (float s = 0; s < spline.Length; s += 1f)
        {
            float r = MathF.Abs(spline.TurnRadiusAt(s, 6f));
            if (r < best) { best = r; atDistance = s; }
        }
        return best;
    }

    /// <summary>
    /// The least ground-plan distance between two points of the centre line that lie more than
    /// <paramref name="minSeparation"/> metres apart along it. Above twice the barrier offset, the
    /// road and its barriers never touch another part of the track.
    /// </summary>
    public static float MinClearance(TrackSpline spline, float minSeparation, out float atA, out float atB)
    {
        const float step = 2f;
        int n = (int)(spline.Length / step);
        var pts = new Vector2[n];
        for (int i = 0; i < n; i++) pts[i] = TrackSpline.Flat(spline.PointAt(i * step));
        float best = float.PositiveInfinity; atA = atB = 0;
        for (int i = 0; i < n; i++)
            for (int j = i + 1; j < n; j++)
            {
                float along = (j - i) * step;
                along = MathF.Min(along, spline.Length - along);
                if (along <= minSeparation) continue;
                float d = Vector2.DistanceSquared(pts[i], pts[j]);
                if (d < best) { best = d; atA = i * step; atB = j * step; }
            }
        return MathF.Sqrt(best);
    }

    /// <summary>Whether any two non-neighbouring pieces of the centre line (2 m chords) cross.</summary>
    public static bool SelfIntersects(TrackSpline spline)
    {
        const float step = 2f;
        int n = (int)(spline.Length / step);
        var pts = new Vector2[n];
        for (int i = 0; i < n; i++) pts[i] = TrackSpline.Flat(spline.PointAt(i * step));
        for (int i = 0; i < n; i++)
            for (int j = i + 2; j < n; j++)
            {
                if (i == 0 && j == n - 1) continue;
                if (Crosses(pts[i], pts[(i + 1) % n], pts[j], pts[(j + 1) % n])) return true;
            }
        return false;
    }

    private static bool Crosses(Vector2 a, Vector2 b, Vector2 c, Vector2 d)
    {
        static float Orient(Vector2 p, Vector2 q, Vector2 r) => (q.X - p.X) * (r.Y - p.Y) - (q.Y - p.Y) * (r.X - p.X);
        float o1 = Orient(a, b, c), o2 = Orient(a, b, d), o3 = Orient(c, d, a), o4 = Orient(c, d, b);
        return o1 * o2 < 0 && o3 * o4 < 0;
    }
}
