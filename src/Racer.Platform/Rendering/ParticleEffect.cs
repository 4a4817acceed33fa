using System.Numerics;
using Racer.Platform.Scenes;

namespace Racer.Platform.Rendering;

/// <summary>
/// A simple emitter: while playing it releases <see cref="Rate"/> particles a second from its object,
/// along the object's forward within a cone of <see cref="Spread"/> degrees. Each lives
/// <see cref="Lifetime"/> seconds, fading from <see cref="Color"/> to <see cref="EndColor"/> and
/// growing from <see cref="Size"/> to <see cref="EndSize"/>. Stopping ends the emission; particles
/// already out fade on. Particles move in world space on scaled time (a paused game freezes them).
/// The renderer draws them as camera-facing squares.
/// </summary>
public sealed class ParticleEffect : Component
{
    public struct Particle
    {
        public Vector3 Position;
        public Vector3 Velocity;
        public float Age;
        public float Life;
    }

    /// <summary>Never more than this many alive at once, whatever the rate.</summary>
    public const int MaxParticles = 2048;

    private Particle[] particles = [];
    private int count;
    private float pending;
    private GameRandom? random;

    public float Rate = 30f;
    public float Lifetime = 1f;
    public float Speed = 2f;
    public float Size = 0.3f;
    public float EndSize = 0.1f;
    public Color Color = new(1f, 0.6f, 0.2f, 1f);
    public Color EndColor = new(1f, 0.2f, 0f, 0f);

    /// <summary>Half-angle of the emission cone in degrees.</summary>
    public float Spread = 15f;

    /// <summary>Acceleration on every particle, in m/s² (negative y falls).</summary>
    public Vector3 Gravity = Vector3.Zero;

    /// <summary>
    /// Metres from the camera inside which particles fade out, gone at a quarter of it. A spark that
    /// drifts past the lens is otherwise drawn as one big soft blob over half the screen (the chase
    /// camera flies through every checkpoint's shower), and a paused race keeps such blobs frozen there.
    /// </summary>
    public float NearFade = 2f;

    /// <summary>Added light: flames and sparks glow; smoke should not.</summary>
    public bool Additive = true;

    /// <summary>Starts playing as soon as it is added.</summary>
    public bool PlayOnStart = true;

    public bool IsPlaying { get; private set; }

    public int ParticleCount => count;

    public ReadOnlySpan<Particle> Particles => particles.AsSpan(0, count);

    public void Play() => IsPlaying = true;

    /// <summary>Ends the emission; live particles finish their lives.</summary>
    public void Stop()
    {
        IsPlaying = false;
        pending = 0;
    }

    /// <summary>Removes every live particle at once.</summary>
    public void Clear() => count = 0;

    protected override void OnAttached()
    {
        if (PlayOnStart) Play();
    }

    /// <summary>Advances the effect by <paramref name="dt"/> seconds; the render world calls it every frame.</summary>
    public void Simulate(float dt)
    {
        if (!(dt > 0) || !float.IsFinite(dt)) return;
        float life = Math.Max(0.01f, Lifetime);
        for (int i = 0; i < count;)
        {
            ref var p = ref particles[i];
            p.Age += dt;
            if (p.Age >= p.Life)
            {
                particles[i] = particles[--count];
                continue;
            }
            p.Velocity += Gravity * dt;
            p.Position += p.Velocity * dt;
            i++;
        }
        if (!IsPlaying || !Owner.ActiveInHierarchy || !(Rate > 0) || !float.IsFinite(Rate)) return;

        int capacity = Math.Min(MaxParticles, (int)MathF.Ceiling(Rate * life) + 4);
        if (particles.Length < capacity) Array.Resize(ref particles, capacity);
        pending += Rate * dt;
        random ??= Engine.Random.Create();
        var origin = Owner.Position;
        var rotation = Owner.Rotation;
        float cone = Math.Clamp(Spread, 0f, 180f) * Angles.Deg2Rad;
        while (pending >= 1f)
        {
            pending -= 1f;
            if (count >= particles.Length) { pending = 0; break; }
            // A direction inside the cone about +z, then into the world.
            float cosA = 1f - random.Value * (1f - MathF.Cos(cone));
            float sinA = MathF.Sqrt(Math.Max(0f, 1f - cosA * cosA));
            float turn = random.Value * MathF.Tau;
            var local = new Vector3(sinA * MathF.Cos(turn), sinA * MathF.Sin(turn), cosA);
            particles[count++] = new Particle
            {
                Position = origin,
                Velocity = Vector3.Transform(local, rotation) * Speed,
                Age = 0,
                Life = life * (0.75f + 0.5f * random.Value),
            };
        }
    }

    /// <summary>The colour and size of a particle at its age.</summary>
    public (Color Color, float Size) Look(in Particle p)
    {
        float t = p.Life > 0 ? Math.Clamp(p.Age / p.Life, 0f, 1f) : 1f;
        return (Color.Lerp(Color, EndColor, t), Size + (EndSize - Size) * t);
    }

    /// <summary>The same, seen from <paramref name="cameraDistance"/> metres: faded out near the camera (see <see cref="NearFade"/>).</summary>
    public (Color Color, float Size) Look(in Particle p, float cameraDistance)
    {
        var (colour, size) = Look(in p);
        return (colour with { A = colour.A * Visibility(cameraDistance) }, size);
    }

    /// <summary>How much of a particle shows at <paramref name="cameraDistance"/> metres from the camera: 0 to 1.</summary>
    public float Visibility(float cameraDistance)
    {
        if (!(NearFade > 0) || !float.IsFinite(NearFade)) return 1f;
        if (!float.IsFinite(cameraDistance)) return cameraDistance > 0 ? 1f : 0f;
        float gone = NearFade * 0.25f;
        float t = Math.Clamp((cameraDistance - gone) / (NearFade - gone), 0f, 1f);
        return t * t * (3f - 2f * t);
    }
}
