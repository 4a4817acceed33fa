using Racer.Platform.Behaviours;
using Racer.Platform.Rendering;
using Racer.Platform.Scenes;

namespace Racer.Game.Race;

/// <summary>A flickering light: a new random intensity from 4 to 5 every frame, paused or not.</summary>
public class LightControl : Behaviour
{
    public float nRand;

    private GameRandom? random;

    protected override void OnFrame()
    {
        random ??= Engine.Random.Create();
        nRand = random.Range(4f, 5f);
        var light = Owner.GetComponent<Light>();
        if (light != null) light.Intensity = nRand;
    }
}
