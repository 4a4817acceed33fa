using Racer.Platform;
using Racer.Platform.Scenes;

namespace Racer.Game.Vehicle;

/// <summary>The track's waypoint list as the player's car reads it: "Path" itself, then its active descendants in hierarchy order.</summary>
public static class VehiclePath
{
    public const string PathName = "Path";

    /// <summary>The waypoints of the scene's "Path", or an empty array when the scene has none.</summary>
    public static SceneObject[] Waypoints(Engine engine)
    {
        var path = engine.Find(PathName);
        if (path == null) return [];
        var nodes = new List<SceneObject> { path };
        AddActiveDescendants(path, nodes);
        return [.. nodes];
    }

    /// <summary>The active descendants of <paramref name="root"/>, depth first, siblings in order, without the root.</summary>
    public static void AddActiveDescendants(SceneObject root, List<SceneObject> into)
    {
        foreach (var child in root.Children)
        {
            if (!child.ActiveInHierarchy) continue;
            into.Add(child);
            AddActiveDescendants(child, into);
        }
    }
}
