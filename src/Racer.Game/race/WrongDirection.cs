using System.Numerics;
using Racer.Platform.Behaviours;
using Racer.Platform.Scenes;
using Racer.Platform.Ui;

namespace Racer.Game.Race;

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

    /// <summary>The waypoint whose neighbours the stored distances were measured to.</summary>
    private int measuredFor;

    /// <summary>
    /// A car standing on its springs creeps by fractions of a millimetre a frame as it settles; taken
    /// strictly, that showed the warning on the grid. Changes smaller than this (5 mm in a frame,
    /// about 0.3 m/s) count as standing still.
    /// </summary>
    public const float SettleTolerance = 0.005f;

    /// <summary>The waypoint found nearest at the last search.</summary>
    public int CurruntWayPonit => curruntWayPonit;

    protected override void OnFirstFrame()
    {
        waypoints = ReadPath(Engine.Find("Path"));
        wrongWayText = Engine.Find("wrong_direction_txt")?.GetComponent<Label>();
        CallRepeatedly(nameof(findCurruntWayPoint), 1f, 1f);
        if (wrongWayText == null)
        {
            Engine.Log.Info("WrongDirection: no object named wrong_direction_txt with a text label");
            return;
        }
        wrongWayText.Owner.SetActive(false);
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
        // When the nearest waypoint has just moved on, the stored distances belong to other
        // neighbours: a car driving the right way is then farther from the new next waypoint and
        // nearer to the new previous one, and would flash the warning at every waypoint. Measure
        // afresh and keep the warning as it is for this frame.
        if (c == measuredFor)
        {
            bool wrongWay = toNext > distanceforNextWAyPoint + SettleTolerance && toPrev < distancetoPrevWayPoint - SettleTolerance;
            wrongWayText.Owner.SetActive(wrongWay);
        }
        measuredFor = c;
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
