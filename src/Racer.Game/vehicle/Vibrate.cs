using System.Numerics;
using Racer.Platform.Behaviours;
using Racer.Platform.Scenes;

namespace Racer.Game.Vehicle;

/// <summary>
/// Shakes its object: <see cref="Shake"/> remembers the pose and starts at <see cref="shake_intensity"/>;
/// each frame after that the object jitters about that pose and the intensity falls by
/// <see cref="shake_decay"/>, so a shake lasts about 150 frames. Whoever wants a shake calls it.
/// </summary>
public class Vibrate : Behaviour
{
    public Vector3 originPosition;
    public Quaternion originRotation = Quaternion.Identity;
    public float shake_decay = 0.002f;
    public float shake_intensity = 0.3f;
    public float temp_shake_intensity;

    private GameRandom? random;

    public void Shake()
    {
        originPosition = Owner.Position;
        originRotation = Owner.Rotation;
        temp_shake_intensity = shake_intensity;
    }

    protected override void OnFrame()
    {
        if (!(temp_shake_intensity > 0f)) return;
        random ??= Engine.Random.Create();
        float s = temp_shake_intensity;
        Owner.Position = originPosition + InsideUnitBall(random) * s;
        var q = new Quaternion(
            originRotation.X + random.Range(-s, s) * 0.2f,
            originRotation.Y + random.Range(-s, s) * 0.2f,
            originRotation.Z + random.Range(-s, s) * 0.2f,
            originRotation.W + random.Range(-s, s) * 0.2f);
        // A near-zero quaternion has no direction; keep the last rotation then.
        if (q.LengthSquared() > 1e-6f) Owner.Rotation = q;
        temp_shake_intensity = s - shake_decay;
    }

    private static Vector3 InsideUnitBall(GameRandom random)
    {
        while (true)
        {
            var p = new Vector3(random.Range(-1f, 1f), random.Range(-1f, 1f), random.Range(-1f, 1f));
            if (p.LengthSquared() <= 1f) return p;
        }
    }
}
