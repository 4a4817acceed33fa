using Racer.Platform.Behaviours;
using Racer.Platform.Physics;
using Racer.Platform.Rendering;

namespace Racer.Game.Vehicle;

/// <summary>
/// On the player's car: while nitro is on and the gauge's last drained fill is at least a fifth, the
/// car gets a forward acceleration and its exhaust flames burn. A gauge drained below a fifth puts
/// the flames out and switches nitro off.
/// </summary>
public class nitrosystem : Behaviour
{
    public ParticleEffect[] nitros = [];
    public float nitroForce;

    private bool warnedNoBody;

    protected override void OnFirstFrame()
    {
        nitroForce = 200f;
        foreach (var flame in nitros) flame?.Stop();
    }

    protected override void OnFrame()
    {
        if (!CarTouchControlls.isNosActives)
        {
            foreach (var flame in nitros)
                if (flame != null && flame.IsPlaying) flame.Stop();
            return;
        }
        if ((double)NitroBar.remainingNitro >= 0.2)
        {
            var body = carControllerv3.m_rigidBody;
            if (body != null && !body.IsRemoved)
                body.AddForce(Owner.Forward * (nitroForce / 4f) * Engine.Clock.DeltaTime, ForceMode.Acceleration);
            else if (!warnedNoBody)
            {
                warnedNoBody = true;
                Engine.Log.Warn($"nitrosystem on {Owner.Name}: no player car body to push");
            }
            foreach (var flame in nitros)
                if (flame != null && !flame.IsPlaying) flame.Play();
        }
        else
        {
            foreach (var flame in nitros)
            {
                if (flame == null || !flame.IsPlaying) continue;
                flame.Stop();
                CarTouchControlls.isNosActives = false;
            }
        }
    }
}
