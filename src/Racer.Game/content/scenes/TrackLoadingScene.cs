/*
 * Lays out the loading screen's title, framed picture, track name and progress bar, then adds
 * LoadingScreenAsync, which comes last because it needs the picture and the bar's fill. The texts
 * are fixed while building, whereas the picture is left unset and the fill empty for that
 * component.
 */
using Racer.Platform.Scenes;
using Racer.Platform.Ui;
using static Racer.Game.Content.Scenes.MenuUi;

namespace Racer.Game.Content.Scenes;

using Racer.Game.Menus;
using Racer.Game.State;

/// <summary>The track loading screen: the default track's picture, a title and the bar that follows the background load.</summary>
public static class TrackLoadingScene
{
    public static void Build(Scene scene)
    {
        var engine = scene.Engine;
        Backdrop(scene, 0x0B0F1E, 0x2A1050);
        Title(scene, null, "GET READY", V(0.5f, 0f), V(0f, 40f), 56f).Pivot = V(0.5f, 0f);
        var frame = Panel(scene, null, "trackFrame", V(0.5f, 0.5f), V(0f, -10f), V(680f, 390f), Glass, 28f);
        frame.BorderWidth = 3f;
        frame.BorderColor = Orange.WithAlpha(0.8f);
        var img = scene.CreateObject("img", frame.Owner).AddComponent<Image>(i =>
        {
            i.CornerRadius = 20f;
            i.Stretch(14f, 14f, 14f, 14f);
        });
        // Without a player or a default map this is null and the track name is printed as an empty
        // text instead of failing.
        var map = Game.getInstance().player?.DefaultMap;
        Text(scene, null, "trackName_txt", (map?.Name ?? "").ToUpperInvariant(), 34f, V(0.5f, 1f), V(0f, -120f), V(700f, 46f), bold: true, colour: Gold).Pivot = V(0.5f, 1f);

        var bar = Panel(scene, null, "progressBar", V(0.5f, 1f), V(0f, -64f), V(760f, 28f), new Rgba(0f, 0f, 0f, 0.45f), 14f, shadow: false);
        bar.Pivot = V(0.5f, 1f);
        var fill = scene.CreateObject("progressBarFill", bar.Owner).AddComponent<Image>(i =>
        {
            i.Color = Orange;
            i.CornerRadius = 10f;
            i.Fill = FillMethod.Horizontal;
            i.FillAmount = 0f;
            // An inset of 4 on each side leaves 752 by 20 inside the 760 by 28 bar, so the radius
            // of 10 gives the fill fully rounded ends.
            i.Stretch(4f, 4f, 4f, 4f);
        });
        Text(scene, null, "loading_txt", "LOADING TRACK…", 20f, V(0.5f, 1f), V(0f, -30f), V(400f, 28f), bold: true).Pivot = V(0.5f, 1f);

        scene.CreateObject("LoadingScreenAsync").AddComponent<LoadingScreenAsync>(l =>
        {
            l.progressBarFill = fill;
            l.img = img;
            // Both tracks' thumbnails are handed over, as no choice between them is made here.
            l.s1 = MenuArt.TrackThumbnail(engine, 0);
            l.s2 = MenuArt.TrackThumbnail(engine, 1);
        });
    }
}
