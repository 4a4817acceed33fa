using Racer.Platform.Behaviours;
using Racer.Platform.Rendering;
using Racer.Platform.Scenes;

namespace Racer.Game.Vehicle;

/// <summary>
/// Brake lights: the two lamps and the brake-light mesh's glow follow the class-wide brake flag
/// <see cref="carControllerV2.isHoldS"/>. The mesh's material is the renderer's own copy, so only this
/// car's lights change.
/// </summary>
public class carLightSystem : Behaviour
{
    public Light?[] lights = new Light?[4];
    public SceneObject?[] GOLights = new SceneObject?[4];

    private static readonly Color BrakeRed = new(1f, 0f, 0f, 1f);
    private static readonly Color Dark = new(0f, 0f, 0f, 1f);
    private bool warned;
    private carControllerv3? controller;
    private bool looked;

    protected override void OnFrame()
    {
        if (!looked)
        {
            looked = true;
            controller = Owner.GetComponent<carControllerv3>();
        }
        // The touch brake sets the class-wide flag; braking on the keyboard lights them as well.
        bool on = carControllerV2.isHoldS || (controller != null && controller.isBrakingByKey);
        for (int i = 0; i < 2 && i < lights.Length; i++)
            if (lights[i] is { } lamp) lamp.Enabled = on;
        var renderer = GOLights.Length > 0 ? GOLights[0]?.GetComponent<MeshRenderer>() : null;
        if (renderer != null) renderer.MakeMaterialOwn().SetColor(Material.EmissionColorName, on ? BrakeRed : Dark);
        if (!warned && (renderer == null || lights.Length < 2 || lights[0] == null || lights[1] == null))
        {
            warned = true;
            Engine.Log.Warn($"carLightSystem on {Owner.Name}: brake lamps or the brake-light mesh are missing; those parts stay dark");
        }
    }
}
