using Racer.Platform.Behaviours;
using Racer.Platform.Ui;

namespace Racer.Game.Content.Scenes;

using Racer.Game.State;

/// <summary>Lights the lap button that matches the default track's lap count (0 races as 2).</summary>
public sealed class LapChoiceView : Behaviour
{
    public Button?[] buttons = [];
    public int[] laps = [];
    public Rgba idle = MenuUi.Glass;
    public Rgba chosen = MenuUi.Orange;

    protected override void OnFrame()
    {
        int count = Game.getInstance().player?.DefaultMap?.LapCount ?? 0;
        if (count == 0) count = 2;
        MenuUi.LightChosen(buttons, laps, count, chosen, idle);
    }
}
