using Racer.Platform.Behaviours;
using Racer.Platform.Ui;

namespace Racer.Game.Content.Scenes;

using Racer.Game.State;

/// <summary>The track screen's difficulty buttons: the chosen one lit, the others plain.</summary>
public sealed class DifficultyChoiceView : Behaviour
{
    public Button?[] buttons = [];
    public Difficulty[] levels = [];
    public Rgba idle = MenuUi.Glass;
    public Rgba chosen = MenuUi.Orange;

    /// <summary>Makes <paramref name="level"/> the difficulty of the next races and saves it at once.</summary>
    public static void Choose(Difficulty level)
    {
        if (GameOptions.Current.Difficulty == level) return;
        GameOptions.Change(o => o.Difficulty = level);
        GameRuntime.Log.Info("difficulty " + level.ToString().ToLowerInvariant());
    }

    protected override void OnFrame()
    {
        MenuUi.LightChosen(buttons, levels, GameOptions.Current.Difficulty, chosen, idle);
    }
}
