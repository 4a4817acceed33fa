using Racer.Platform.Behaviours;

namespace Racer.Game.Menus;

using Racer.Game.State;

/// <summary>A race button: sets the lap count of the default track (in memory; saved with the next save of the player).</summary>
public class raceItemClick : Behaviour
{
    public Game? g;

    protected override void OnFirstFrame() => g = Game.getInstance();

    public void setLapsCount(int count)
    {
        var map = (g ??= Game.getInstance()).player?.DefaultMap;
        if (map != null) map.LapCount = count;
    }
}
