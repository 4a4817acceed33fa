using System.Globalization;
using Racer.Platform.Behaviours;
using Racer.Platform.Ui;

namespace Racer.Game.State;

/// <summary>
/// A panel of the four player labels (name, level, coins, gems). The panel that started last owns
/// the class-wide labels that <see cref="setPlayerDetails"/> refreshes after the player changes.
/// </summary>
public class loadSinglePlayDetais : Behaviour
{
    public Label?[] texts = new Label?[4];

    public static Label?[]? textsNew;
    public static Game? g;

    protected override void OnFirstFrame()
    {
        textsNew = texts;
        setPlayerDetails();
    }

    public static void setPlayerDetails()
    {
        g = Game.getInstance();
        var player = g.player;
        // Before the menu's start-up has loaded a player there is nothing to show.
        if (player == null || textsNew == null) return;
        Write(0, player.Name ?? "");
        Write(1, "Level " + player.Level.ToString(CultureInfo.InvariantCulture));
        Write(2, player.Coins.ToString(CultureInfo.InvariantCulture));
        Write(3, player.Gems.ToString(CultureInfo.InvariantCulture));
    }

    private static void Write(int index, string text)
    {
        // Labels of a panel whose scene has closed are left alone.
        if (textsNew!.Length > index && textsNew[index] is { IsRemoved: false } label) label.Text = text;
    }

    internal static void ResetStatics()
    {
        textsNew = null;
        g = null;
    }
}
