using System.Numerics;
using Racer.Platform.Behaviours;
using Racer.Platform.Scenes;
using Racer.Platform.Ui;

namespace Racer.Game.Opponents;

/// <summary>
/// Authoring aid on the "Path" object: the closed loop through its child waypoints, for a track
/// editor's view. Nothing of it is drawn in the game. The "Path" object's own position, which the
/// drivers take as waypoint 0, is not part of the drawn loop.
/// </summary>
public class path : Behaviour
{
    public Rgba lineColor = new(0f, 0f, 0f, 0f);

    /// <summary>The waypoints of the last drawing: every node under the "Path" object, itself left out.</summary>
    public List<SceneObject> nodes = [];

    /// <summary>
    /// Rebuilds <see cref="nodes"/> and hands each line of the loop to <paramref name="drawLine"/> in
    /// <see cref="lineColor"/>: node i is joined to node i − 1, node 0 to the last node when there are
    /// two or more, and a lone node to the world origin.
    /// </summary>
    public void DrawPath(Action<Vector3, Vector3, Rgba> drawLine)
    {
        ArgumentNullException.ThrowIfNull(drawLine);
        nodes = [];
        AddAll(Owner, nodes);
        for (int i = 0; i < nodes.Count; i++)
        {
            var current = nodes[i].Position;
            Vector3 previous = i > 0 ? nodes[i - 1].Position : nodes.Count > 1 ? nodes[^1].Position : Vector3.Zero;
            drawLine(previous, current, lineColor);
        }
    }

    private static void AddAll(SceneObject parent, List<SceneObject> into)
    {
        foreach (var child in parent.Children)
        {
            into.Add(child);
            AddAll(child, into);
        }
    }
}
