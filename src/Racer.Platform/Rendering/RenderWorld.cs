using Racer.Platform.Scenes;

namespace Racer.Platform.Rendering;

/// <summary>
/// Keeps the lists a renderer walks each frame (mesh renderers, lights, cameras, particle effects,
/// tyre marks, sky settings) as components come and go, and moves the particles. Headless it does the same,
/// so tests can ask which camera is active or how many particles are out.
/// </summary>
public sealed class RenderWorld : EngineSystem
{
    private readonly List<MeshRenderer> renderers = [];
    private readonly List<Light> lights = [];
    private readonly List<Camera> cameras = [];
    private readonly List<ParticleEffect> effects = [];
    private readonly List<SkySettings> skies = [];
    private readonly List<SkidMarks> skidMarks = [];
    private SkySettings? defaultSky;

    public IReadOnlyList<MeshRenderer> Renderers => renderers;

    public IReadOnlyList<Light> Lights => lights;

    public IReadOnlyList<Camera> Cameras => cameras;

    public IReadOnlyList<ParticleEffect> Effects => effects;

    public IReadOnlyList<SkidMarks> SkidMarks => skidMarks;

    /// <summary>The camera on screen: the usable one with the highest depth, the first added on a tie.</summary>
    public Camera? ActiveCamera
    {
        get
        {
            Camera? best = null;
            foreach (var c in cameras)
                if (c.IsUsable && (best == null || c.Depth > best.Depth)) best = c;
            return best;
        }
    }

    /// <summary>The sky of the first active object that has one, else a clear day.</summary>
    public SkySettings Sky
    {
        get
        {
            foreach (var s in skies)
                if (!s.IsRemoved && s.Owner.ActiveInHierarchy) return s;
            return defaultSky ??= new SkySettings();
        }
    }

    /// <summary>The brightest shining directional light, or null.</summary>
    public Light? Sun
    {
        get
        {
            Light? best = null;
            foreach (var l in lights)
                if (l.Kind == LightKind.Directional && l.IsShining && (best == null || l.Intensity > best.Intensity)) best = l;
            return best;
        }
    }

    protected override void OnComponentAdded(Component component)
    {
        switch (component)
        {
            case MeshRenderer r: renderers.Add(r); break;
            case Light l: lights.Add(l); break;
            case Camera c: cameras.Add(c); break;
            case ParticleEffect p: effects.Add(p); break;
            case SkySettings s: skies.Add(s); break;
            case SkidMarks m: skidMarks.Add(m); break;
        }
    }

    protected override void OnComponentRemoved(Component component)
    {
        switch (component)
        {
            case MeshRenderer r: renderers.Remove(r); break;
            case Light l: lights.Remove(l); break;
            case Camera c: cameras.Remove(c); break;
            case ParticleEffect p: effects.Remove(p); break;
            case SkySettings s: skies.Remove(s); break;
            case SkidMarks m: skidMarks.Remove(m); break;
        }
    }

    protected override void OnEndOfUpdate()
    {
        float dt = Engine.Clock.DeltaTime;
        for (int i = 0; i < effects.Count; i++) effects[i].Simulate(dt);
    }
}
