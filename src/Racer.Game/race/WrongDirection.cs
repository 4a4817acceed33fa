using System.Numerics;
using Racer.Platform.Behaviours;
using Racer.Platform.Scenes;
using Racer.Platform.Ui;

namespace Racer.Game.Race;

using Racer.Game.Opponents;

/// <summary>
/// Shows the wrong-way warning while the player's car moves back along the waypoint path: nearer to
/// the waypoint before the one it is at and farther from the one after it than a frame ago. The
/// nearest waypoint is looked up once a second and followed along the path in every frame between.
/// </summary>
public class WrongDirection : Behaviour
{
    public List<SceneObject> waypoints = [];
    private int curruntWayPonit;
    public Label? wrongWayText;
    private float distanceforNextWAyPoint = 100f;
    private float distancetoPrevWayPoint = 100f;

    /// <summary>Where the car was last frame, once there was a last frame.</summary>
    private Vector3? lastPosition;

    /// <summary>The last once-a-second search found the path near; until the next one the nearest waypoint is followed every frame.</summary>
    private bool searched;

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
        waypoints = WaypointPath.FromScene(Engine);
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
        // A path 1000 m away or more is not followed either.
        searched = best < 1000f;
    }

    protected override void OnFrame()
    {
        // An empty path or a missing warning: nothing to check this frame; the warning keeps its state.
        int n = waypoints.Count;
        if (n == 0 || wrongWayText == null || wrongWayText.IsRemoved) return;
        var here = Owner.Position;
        // The search runs once a second, but at racing speed a car passes several waypoints in a
        // second and then stands beyond both neighbours of a stale one, where the test below can
        // no longer tell its direction (the warning showed in a fifth of the frames at 30-50 m/s).
        // Between searches the nearest waypoint is followed along the path, one step at a time.
        if (searched) curruntWayPonit = FollowNearest(Math.Clamp(curruntWayPonit, 0, n - 1), here);
        int c = Math.Clamp(curruntWayPonit, 0, n - 1);
        var prev = waypoints[c == 0 ? 0 : c - 1];
        var next = waypoints[c == n - 1 ? n - 1 : c + 1];
        float toNext = Vector3.Distance(here, next.Position);
        float toPrev = Vector3.Distance(here, prev.Position);
        // Last frame's distances to these same two neighbours: when the nearest waypoint has just
        // moved on, the stored ones belong to other neighbours (a car driving the right way is then
        // farther from the new next one and nearer to the new previous one).
        float nextBefore = distanceforNextWAyPoint, prevBefore = distancetoPrevWayPoint;
        if (lastPosition is { } last)
        {
            nextBefore = Vector3.Distance(last, next.Position);
            prevBefore = Vector3.Distance(last, prev.Position);
        }
        bool wrongWay = toNext > nextBefore + SettleTolerance && toPrev < prevBefore - SettleTolerance;
        wrongWayText.Owner.SetActive(wrongWay);
        lastPosition = here;
        distanceforNextWAyPoint = toNext;
        distancetoPrevWayPoint = toPrev;
    }

    /// <summary>From waypoint <paramref name="c"/>, steps to a neighbour while that one is nearer to <paramref name="here"/>.</summary>
    private int FollowNearest(int c, Vector3 here)
    {
        int n = waypoints.Count;
        float d = Vector3.DistanceSquared(here, waypoints[c].Position);
        for (int guard = 0; guard < n; guard++)
        {
            float up = c + 1 < n ? Vector3.DistanceSquared(here, waypoints[c + 1].Position) : float.MaxValue;
            float down = c > 0 ? Vector3.DistanceSquared(here, waypoints[c - 1].Position) : float.MaxValue;
            if (up < d && up <= down) { c++; d = up; }
            else if (down < d) { c--; d = down; }
            else break;
        }
        return c;
    }
}
