using System.Numerics;
using Racer.Platform.Behaviours;
using Racer.Platform.Scenes;
using Racer.Platform.Ui;

namespace Racer.Game;

/// <summary>
/// Shows the wrong-way warning while the player's car moves back along the waypoint path: nearer to
/// the waypoint before the one it is at and farther from the one after it than a frame ago. The
/// nearest waypoint is looked up once a second.
/// </summary>
public class WrongDirection : Behaviour
{
    public List<SceneObject> waypoints = [];
    private int curruntWayPonit;
    public Label? wrongWayText;
    private float distanceforNextWAyPoint = 100f;
    private float distancetoPrevWayPoint = 100f;

    /// <summary>The waypoint found nearest at the last search.</summary>
    public int CurruntWayPonit => curruntWayPonit;

    protected override void OnFirstFrame()
    {
        waypoints = ReadPath(Engine.Find("Path"));
        wrongWayText = Engine.Find("wrong_direction_txt")?.GetComponent<Label>();
        InvokeRepeating(nameof(findCurruntWayPoint), 1f, 1f);
        wrongWayText!.Owner.SetActive(false);
    }

    private void findCurruntWayPoint()
    {
        float best = 1000f;
        var here = Owner.Position;
        for (int i = 0; i < waypoints.Count; i++)
        {
            float d = Vector3.Distance(here, waypoints[i].Position);
            if (d < best)
            {
                best = d;
                curruntWayPonit = i;
            }
        }
    }

    protected override void OnFrame()
    {
        // An empty path or a missing warning: nothing to check this frame; the warning keeps its state.
        int n = waypoints.Count;
        if (n == 0 || wrongWayText == null || wrongWayText.IsRemoved) return;
        int c = Math.Clamp(curruntWayPonit, 0, n - 1);
        var prev = waypoints[c == 0 ? 0 : c - 1];
        var next = waypoints[c == n - 1 ? n - 1 : c + 1];
        var here = Owner.Position;
        float toNext = Vector3.Distance(here, next.Position);
        float toPrev = Vector3.Distance(here, prev.Position);
        bool wrongWay = toNext > distanceforNextWAyPoint && toPrev < distancetoPrevWayPoint;
        wrongWayText.Owner.SetActive(wrongWay);
        distanceforNextWAyPoint = toNext;
        distancetoPrevWayPoint = toPrev;
    }

    /// <summary>The "Path" object's own node, then its active descendants, depth first, siblings in order.</summary>
    private static List<SceneObject> ReadPath(SceneObject? path)
    {
        var nodes = new List<SceneObject>();
        if (path == null) return nodes;
        nodes.Add(path);
        AddActiveDescendants(path, nodes);
        return nodes;
    }

    private static void AddActiveDescendants(SceneObject node, List<SceneObject> into)
    {
        foreach (var child in node.Children)
        {
            if (!child.ActiveSelf || child.IsRemoved) continue;
            into.Add(child);
            AddActiveDescendants(child, into);
        }
    }
}
