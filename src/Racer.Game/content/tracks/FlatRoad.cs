using System.Numerics;
using Racer.Platform;
using Racer.Platform.Physics;
using Racer.Platform.Scenes;

namespace Racer.Game.Content.Tracks;

/// <summary>
/// A flat square road at height 0, facing up and tagged "Terrain" as the tracks' surfaces are: the
/// test road that the handling figures and the physics tests drive on. It is a grid of cells rather
/// than one quad, so wheel rays meet triangles of a track's size.
/// </summary>
public static class FlatRoad
{
    public static SceneObject Build(Engine engine, float size, float cell, string name = "Road")
    {
        ArgumentNullException.ThrowIfNull(engine);
        int n = (int)MathF.Ceiling(size / cell);
        float half = n * cell / 2f;
        var verts = new Vector3[(n + 1) * (n + 1)];
        for (int z = 0; z <= n; z++)
            for (int x = 0; x <= n; x++)
                verts[z * (n + 1) + x] = new Vector3(x * cell - half, 0f, z * cell - half);
        var idx = new int[n * n * 6];
        int k = 0;
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++)
            {
                int a = z * (n + 1) + x, b = a + 1, c = a + n + 1, d = c + 1;
                idx[k++] = a; idx[k++] = c; idx[k++] = b;
                idx[k++] = b; idx[k++] = c; idx[k++] = d;
            }
        var road = engine.CreateObject(name);
        road.Tag = "Terrain";
        road.AddComponent<MeshCollider>(m => { m.Vertices = verts; m.Indices = idx; });
        return road;
    }
}
