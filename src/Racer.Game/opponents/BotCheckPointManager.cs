using Racer.Platform.Behaviours;
using Racer.Platform.Physics;

namespace Racer.Game.Opponents;

/// <summary>
/// A bot's finish-line counter, on the bot's object whose collider is tagged "Bot": an entry into a
/// volume tagged "botFinishline" adds one. The finish line compares it with the race's lap total.
/// </summary>
/// <remarks>
/// The first entry (leaving the grid) always counts. After that an entry counts only once the bot's
/// driver has come round: it has reached more than half of the path's waypoints since the last
/// counted entry. A bot bumped back and forth across the line would otherwise count a lap for each
/// bump, and finish a lap early or never at all.
/// </remarks>
public class BotCheckPointManager : Behaviour
{
    public const string FinishTag = "botFinishline";

    /// <summary>Entries into the bots' finish line so far; a scene may start it elsewhere than 0.</summary>
    public int count;

    /// <summary>The driver's waypoint tally at the last counted entry; below 0 before the first.</summary>
    private int reachedAtCount = -1;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Owner.Tag != FinishTag) return;
        var driver = Owner.GetComponent<AIVehicle>();
        if (driver != null && driver.waypoints.Count > 0)
        {
            if (reachedAtCount >= 0 && driver.WaypointsReached - reachedAtCount <= driver.waypoints.Count / 2) return;
            reachedAtCount = driver.WaypointsReached;
        }
        count += 1;
        Engine.Log.Info("************************    " + count);
    }
}
