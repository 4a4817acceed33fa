using Racer.Platform;
using Racer.Platform.Scenes;

namespace Racer.Game.Opponents;

/// <summary>
/// The track's waypoint path, the one reader of it for the bots, the player's car (its reset and the
/// autopilot), the wrong-way warning and the standings: the object named "Path" itself, then every
/// active descendant of it, depth first, siblings in their order.
/// Index 0 is therefore the "Path" object's own position. The list is a snapshot: waypoints added or
/// switched off later are not seen by a reader that already took it.
/// </summary>
public static class WaypointPath
{
    public const string ObjectName = "Path";

    /// <summary>The waypoints under <paramref name="pathObject"/>, itself first; empty when there is no path object.</summary>
    public static List<SceneObject> Read(SceneObject? pathObject)
    {
        var list = new List<SceneObject>();
        if (pathObject == null) return list;
        list.Add(pathObject);
        AddActiveDescendants(pathObject, list);
        return list;
    }

    /// <summary>The waypoints of the active object named "Path" in the current scene (or kept alive).</summary>
    public static List<SceneObject> FromScene(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return Read(engine.Find(ObjectName));
    }

    /// <summary>
    /// Adds the active descendants of <paramref name="parent"/>, depth first, siblings in order, without
    /// the parent itself. An inactive waypoint takes its whole subtree out of the path, as it does out of
    /// every other look-up.
    /// </summary>
    public static void AddActiveDescendants(SceneObject parent, List<SceneObject> into)
    {
        foreach (var child in parent.Children)
        {
            if (!child.ActiveSelf || child.IsRemoved) continue;
            into.Add(child);
            AddActiveDescendants(child, into);
        }
    }
}
