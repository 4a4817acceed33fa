/*
 * Takes the typed name into the current player, stores that player locally and then refreshes the
 * displayed details.
 */
using Racer.Platform.Behaviours;
using Racer.Platform.Ui;

namespace Racer.Game.Menus;

using Racer.Game.State;

/// <summary>The name entry of the settings screen: a non-empty name is saved at once and shown.</summary>
public class SaveSettings : Behaviour
{
    public TextField? name_txt;

    public void saveSettings() => saveUserName();

    public void saveUserName()
    {
        string? text = name_txt?.Text;
        // Only null and empty text are refused; a name made of spaces is accepted.
        if (string.IsNullOrEmpty(text))
        {
            Engine.Log.Info("enter name");
            return;
        }
        var player = Game.getInstance().player;
        if (player == null)
        {
            Engine.Log.Info("SaveSettings: there is no player to rename");
            return;
        }
        // The name must be set before the save, which writes this same player object.
        player.Name = text;
        Player.saveLocally(player);
        loadSinglePlayDetais.setPlayerDetails();
    }

    public void clearTxt()
    {
        if (name_txt != null) name_txt.Text = "";
    }
}
