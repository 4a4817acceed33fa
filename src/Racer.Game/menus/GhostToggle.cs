using Racer.Platform.Behaviours;
using Racer.Platform.Ui;

namespace Racer.Game.Menus;

using Racer.Game.State;

/// <summary>The track screen's ghost switch: "GHOST ON" races the best lap's ghost in every race, kept in "optionsJSON".</summary>
public class GhostToggle : Behaviour
{
    public Label? label;

    protected override void OnFirstFrame() => Show();

    public void Toggle()
    {
        GameOptions.Change(o => o.RaceGhost = !o.RaceGhost);
        Engine.Log.Info(GameOptions.Current.RaceGhost ? "ghost on" : "ghost off");
        Show();
    }

    private void Show()
    {
        if (label != null) label.Text = GameOptions.Current.RaceGhost ? "GHOST ON" : "GHOST OFF";
    }
}
