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
    /// A cheaper stand-in for <see cref="Mesh"/> (the same things in the same places, with fewer
    /// triangles), drawn instead of it once all of the mesh lies farther than <see cref="FarFrom"/>
    /// metres from the camera. Shadows are always cast by <see cref="Mesh"/>.
    /// </summary>
    public MeshData? FarMesh;

    /// <summary>The distance beyond which <see cref="FarMesh"/> is drawn, metres.</summary>
    public float FarFrom = float.PositiveInfinity;

    /// <summary>The mesh to draw with the camera at <paramref name="eye"/>: <see cref="FarMesh"/> when all of <see cref="Mesh"/> is beyond <see cref="FarFrom"/>.</summary>
    public MeshData? MeshSeenFrom(System.Numerics.Vector3 eye)
    {
        if (FarMesh is not { } far || Mesh is not { } near) return Mesh;
        var (centre, radius) = near.Bounds.WorldSphere(Owner.WorldMatrix);
        return System.Numerics.Vector3.Distance(centre, eye) - radius > FarFrom ? far : near;
    }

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
