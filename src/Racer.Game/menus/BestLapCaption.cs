using Racer.Platform.Behaviours;
using Racer.Platform.Ui;

namespace Racer.Game.Menus;

using Racer.Game.State;

/// <summary>
/// On the track screen: "BEST LAP 1:02.34" for the track chosen now (read from "bestLapsJSON" once),
/// "BEST LAP -:--.--" for a track not driven yet. Follows the choice as the player switches tracks.
/// </summary>
public class BestLapCaption : Behaviour
{
    public Label? label;

    private BestLaps? laps;
    private string? shownFor;

    protected override void OnFirstFrame() => laps = BestLaps.Load();

    protected override void OnFrame()
    {
        if (label == null || laps == null) return;
        string track = Game.getInstance().player?.DefaultMap?.Scene_name ?? "";
        if (track == shownFor) return;
        shownFor = track;
        var best = laps.For(track);
        label.Text = "BEST LAP " + (best == null ? "-:--.--" : BestLaps.Format(best.Seconds));
    }
}
