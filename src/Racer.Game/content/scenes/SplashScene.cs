/*
 * Lays out the backdrop, logo and caption, then passes the logo and caption to a SplashScreen
 * component on an object of its own. SplashSkip joins it on that object.
 */
using Racer.Platform.Scenes;
using Racer.Platform.Ui;
using static Racer.Game.Content.Scenes.MenuUi;

namespace Racer.Game.Content.Scenes;

using Racer.Game.Menus;

/// <summary>The maker's logo fading in and out on a dark backdrop, then the loading screen.</summary>
public static class SplashScene
{
    public static void Build(Scene scene)
    {
        Backdrop(scene, 0x07090F, 0x141B33);
        var logo = scene.CreateObject("quolamberLogo").AddComponent<Image>(i =>
        {
            i.Picture = MenuArt.Logo(scene.Engine);
            i.PreserveAspect = true;
            i.Place(V(0.5f, 0.5f), V(0f, -70f), V(620f, 280f));
        });
        var text = Text(scene, null, "splashText", "QUOLAMBER GAMES", 44f, V(0.5f, 0.5f), V(0f, 120f), V(800f, 60f), bold: true);
        text.OutlineWidth = 2f;
        var splash = scene.CreateObject("SplashScreen");
        splash.AddComponent<SplashScreen>(s =>
        {
            s.quolamberLogo = logo;
            s.splashText = text;
            s.loadLevel = GameScenes.Loading;
        });
        // Each component keeps its own target scene, so change both together; otherwise skipping
        // would lead somewhere other than the splash's normal end.
        splash.AddComponent<SplashSkip>(s => s.loadLevel = GameScenes.Loading);
    }
}
