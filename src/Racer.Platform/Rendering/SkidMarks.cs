using System.Numerics;
using Racer.Platform.Scenes;

namespace Racer.Platform.Rendering;

/// <summary>
/// Tyre marks on the road: a fixed ring of <see cref="Capacity"/> quads that wheels feed as they slide.
/// Each wheel draws its own strip (<see cref="Extend"/> with its track number joins the new piece to
/// the last one; <see cref="Lift"/> ends the strip). The oldest quad is overwritten when the ring is
/// full; each quad fades out over <see cref="FadeSeconds"/> of scaled time. Nothing is allocated after
/// the component is created. Only the window's renderer draws them.
/// </summary>
public sealed class SkidMarks : Component
{
    public struct Quad
    {
        public Vector3 A0, A1, B0, B1;
        public float Born;
        public float Strength;
    }

    private struct Track
    {
        public bool Down;
        public Vector3 Left, Right;
    }

    public const int Capacity = 4096;
    public const int MaxTracks = 64;

    private readonly Quad[] quads = new Quad[Capacity];
    private readonly Track[] tracks = new Track[MaxTracks];
    private int next;
    private int count;
    private int reserved;

    /// <summary>Seconds for a mark to fade from its full darkness to nothing.</summary>
    public float FadeSeconds = 20f;

    /// <summary>Height of the marks above the surface they lie on, against z-fighting.</summary>
    public float Offset = 0.02f;

    /// <summary>Pieces shorter than this (metres) wait for the wheel to move on, so a slow slide does not waste the ring.</summary>
    public float MinLength = 0.25f;

    /// <summary>The colour at full strength; its alpha is the darkest a fresh mark gets.</summary>
    public Color Color = new(0.05f, 0.05f, 0.05f, 0.7f);

    /// <summary>How many quads are in the ring (at most <see cref="Capacity"/>).</summary>
    public int Count => count;

    /// <summary>The quads, in ring order (not age order).</summary>
    public ReadOnlySpan<Quad> Quads => quads.AsSpan(0, count);

    /// <summary>Scaled time now, the clock the fading runs on.</summary>
    public float Now => (float)Engine.Clock.Time;

    /// <summary>
    /// Continues strip <paramref name="track"/> to <paramref name="point"/> on a surface with normal
    /// <paramref name="normal"/>, <paramref name="width"/> wide across <paramref name="side"/>, at a
    /// darkness of <paramref name="strength"/> (0..1). The first call after <see cref="Lift"/> only sets
    /// where the strip starts.
    /// </summary>
    public void Extend(int track, Vector3 point, Vector3 normal, Vector3 side, float width, float strength)
    {
        if ((uint)track >= MaxTracks || !IsFinite(point) || !IsFinite(normal) || !IsFinite(side)) return;
        var lifted = point + normal * Offset;
        var half = side * (width * 0.5f);
        var left = lifted - half;
        var right = lifted + half;
        ref var t = ref tracks[track];
        if (!t.Down)
        {
            t.Down = true;
            t.Left = left;
            t.Right = right;
            return;
        }
        if (Vector3.DistanceSquared((t.Left + t.Right) * 0.5f, lifted) < MinLength * MinLength) return;
        ref var q = ref quads[next];
        q.A0 = t.Left;
        q.A1 = t.Right;
        q.B0 = left;
        q.B1 = right;
        q.Born = Now;
        q.Strength = Math.Clamp(strength, 0f, 1f);
        next = (next + 1) % Capacity;
        if (count < Capacity) count++;
        t.Left = left;
        t.Right = right;
    }

    /// <summary>Hands out <paramref name="n"/> track numbers of their own to one car's wheels (they wrap round after <see cref="MaxTracks"/>).</summary>
    public int ReserveTracks(int n)
    {
        n = Math.Clamp(n, 1, MaxTracks);
        if (reserved + n > MaxTracks) reserved = 0;
        int first = reserved;
        reserved += n;
        return first;
    }

    /// <summary>Ends strip <paramref name="track"/>: the wheel has stopped sliding or left the ground.</summary>
    public void Lift(int track)
    {
        if ((uint)track < MaxTracks) tracks[track].Down = false;
    }

    /// <summary>How dark <paramref name="q"/> is now, 0 once faded.</summary>
    public float Alpha(in Quad q, float now)
    {
        float age = now - q.Born;
        if (age < 0f || FadeSeconds <= 0f) return Color.A * q.Strength;
        return Color.A * q.Strength * MathF.Max(0f, 1f - age / FadeSeconds);
    }

    /// <summary>Quads still showing at <paramref name="now"/>.</summary>
    public int Visible(float now)
    {
        int n = 0;
        for (int i = 0; i < count; i++)
            if (Alpha(in quads[i], now) > 0f) n++;
        return n;
    }

    public void Clear()
    {
        count = 0;
        next = 0;
        for (int i = 0; i < MaxTracks; i++) tracks[i].Down = false;
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
