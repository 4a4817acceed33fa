using Racer.Platform.Scenes;

namespace Racer.Platform.Rendering;

/// <summary>
/// Draws a mesh at its object's pose. Renderers of one model may share a material
/// (<see cref="sharedMaterial"/>); the first read of <see cref="material"/> gives this renderer its
/// own copy, so that changing it (a brake light's emission, say) changes only this object.
/// </summary>
public sealed class MeshRenderer : Component
{
    private Material? shared;
    private Material? own;

    public MeshData? mesh;

    /// <summary>Whether the mesh darkens the ground under the sun (when shadows are on).</summary>
    public bool castShadow = true;

    /// <summary>False hides the mesh without deactivating its object.</summary>
    public bool visible = true;

    /// <summary>The material as set, possibly shared with other renderers.</summary>
    public Material? sharedMaterial
    {
        get => own ?? shared;
        set { shared = value; own = null; }
    }

    /// <summary>This renderer's own material, copied from the shared one on first use.</summary>
    public Material material
    {
        get => own ??= shared?.Clone() ?? new Material();
        set { own = value; shared = value; }
    }

    /// <summary>What the renderer draws with: the own copy if there is one, else the shared one.</summary>
    public Material? DrawingMaterial => own ?? shared;
}
