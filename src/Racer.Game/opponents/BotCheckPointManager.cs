using Racer.Platform.Behaviours;
using Racer.Platform.Physics;

namespace Racer.Game.Opponents;

/// <summary>
/// A bot's finish-line counter, on the bot's object whose collider is tagged "Bot": every entry into a
/// volume tagged "botFinishline" adds one. The finish line compares it with the race's lap total.
/// </summary>
public class BotCheckPointManager : Behaviour
{
    public const string FinishTag = "botFinishline";

    /// <summary>Entries into the bots' finish line so far; a scene may start it elsewhere than 0.</summary>
    public int count;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Owner.Tag != FinishTag) return;
        count += 1;
        Engine.Log.Info("************************    " + count);
    }
}
