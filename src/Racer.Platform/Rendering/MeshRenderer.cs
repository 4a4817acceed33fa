using Racer.Platform.Scenes;

namespace Racer.Platform.Rendering;

/// <summary>
/// Draws a mesh at its object's pose. Renderers of one model may share a <see cref="Material"/>;
/// <see cref="MakeMaterialOwn"/> gives this renderer its own copy, so that changing it (a brake
/// light's emission, say) changes only this object.
/// </summary>
public sealed class MeshRenderer : Component
{
    private Material? shared;
    private Material? own;

    public MeshData? Mesh;

    /// <summary>Whether the mesh darkens the ground under the sun (when shadows are on).</summary>
    public bool CastShadow = true;

    /// <summary>False hides the mesh without deactivating its object.</summary>
    public bool Visible = true;

    /// <summary>
    /// What the renderer draws with: its own copy once <see cref="MakeMaterialOwn"/> made one, else the
    /// material as set, possibly shared with other renderers. Setting it drops the own copy.
    /// </summary>
    public Material? Material
    {
        get => own ?? shared;
        set { shared = value; own = null; }
    }

    /// <summary>
    /// Gives this renderer a copy of its material of its own (made on the first call, a new blank
    /// material when none was set) and returns it; later calls return the same copy.
    /// </summary>
    public Material MakeMaterialOwn() => own ??= shared?.Clone() ?? new Material();
}
