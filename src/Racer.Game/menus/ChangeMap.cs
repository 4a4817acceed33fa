/*
 * Funnels every choice through loadMap: the first frame and both buttons only supply an index. It
 * looks the track up in the shared player's maps, writes pictures and captions, then stores the
 * track on that player and saves.
 */
using Racer.Platform.Behaviours;
using Racer.Platform.Ui;

namespace Racer.Game.Menus;

using Racer.Game.State;

/// <summary>
/// The track chooser: the track shown becomes the player's default track at once and is saved. The
/// screen always opens on the first track.
/// </summary>
public class ChangeMap : Behaviour
{
    public Image? image;
    public Image? centerImage;
    public Label?[] texts = new Label?[4];
    public IPicture? s1;
    public IPicture? s2;
    public Game? g;

    protected override void OnFirstFrame()
    {
        g = Game.getInstance();
        loadMap(0);
    }

    public void loadMap(int index)
    {
        var player = (g ??= Game.getInstance()).player;
        var maps = player?.Maps;
        // Checked before anything is written, so a missing player, track list or entry leaves the
        // screen and the default track unchanged.
        if (player == null || maps == null || index < 0 || index >= maps.Length || maps[index] == null)
        {
            Engine.Log.Info($"ChangeMap: the player has no track {index}");
            return;
        }
        var map = maps[index];
        // Only index 1 shows s2; any other index that passed the check, 2 for instance, shows s1.
        var picture = index == 1 ? s2 : s1;
        if (image != null) image.Picture = picture;
        if (centerImage != null) centerImage.Picture = picture;
        Engine.Log.Info(map.Name + " is default map");
        SetText(0, map.Name);
        SetText(1, map.Distance);
        SetText(2, map.Name);
        SetText(3, map.Distance);
        player.DefaultMap = map;
        Player.saveLocally(player);
    }

    public void setMap_1() => loadMap(0);

    public void setMap_2() => loadMap(1);

    private void SetText(int index, string? value)
    {
        if (texts.Length > index && texts[index] is { } label) label.Text = value ?? "";
    }
}
