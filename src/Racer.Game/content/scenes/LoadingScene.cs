using Racer.Platform.Scenes;
using Racer.Platform.Ui;
using static Racer.Game.Content.Scenes.MenuUi;

namespace Racer.Game.Content.Scenes;

using Racer.Game.Menus;

/// <summary>
/// The first loading screen: the game's title and a tip, the menu music starting, and the persistent
/// loading bar, which leads to the main menu after its wait and finishes its run over it.
/// </summary>
public static class LoadingScene
{
    private static readonly string[] tips =
    [
        "Tip: hold nitro on the straights, not in the corners.",
        "Tip: three secret gifts hide on the tracks. Find them in order!",
        "Tip: watch a short video in the menu for free gems.",
    ];

    public static void Build(Scene scene)
    {
        Backdrop(scene);
        Title(scene, null, "QUOLAMBER RACER", V(0.5f, 0.5f), V(0f, -80f), 72f);
        Text(scene, null, "subtitle", "STREET  ·  DIRT  ·  GLORY", 26f, V(0.5f, 0.5f), V(0f, 0f), V(800f, 40f), colour: Gold);
        int pick = scene.Engine.Random.Create().Range(0, tips.Length);
        Text(scene, null, "tip", tips[pick], 24f, V(0.5f, 1f), V(0f, -60f), V(1000f, 36f), colour: new Rgba(1f, 1f, 1f, 0.75f));
        var ring = scene.CreateObject("spinner").AddComponent<Image>(i =>
        {
            i.Color = Orange;
            i.Fill = FillMethod.Radial;
            i.RingThickness = 8f;
            i.RaycastTarget = false;
            i.Place(V(0.5f, 0.5f), V(0f, 110f), V(72f, 72f));
        });
        ring.Owner.AddComponent<LoadingSpinner>(s => s.ring = ring);
        MenuScenes.Music(scene);
        BuildBar(scene);
    }

    /// <summary>The persistent bar: a rounded track at the bottom with a fill that grows from the left.</summary>
    public static SceneObject BuildBar(Scene scene)
    {
        var root = scene.CreateObject("LoadingScreen");
        // Behind the bar, a backdrop hides the next screen while the bar runs over its first frames,
        // then fades; the bar itself keeps its timing.
        var backdrop = scene.CreateObject("loadingBackdrop", root);
        backdrop.AddComponent<FadeGroup>();
        backdrop.AddComponent<Image>(i =>
        {
            i.Picture = MenuArt.Gradient(0x141B33, 0x3A1464);
            i.Stretch();
            i.RaycastTarget = false;
        });
        backdrop.SetActive(false);
        var holder = scene.CreateObject("loadingBarHolder", root);
        holder.AddComponent<Image>(i =>
        {
            i.Color = Glass;
            i.CornerRadius = 14f;
            i.RaycastTarget = false;
            i.Place(V(0.5f, 1f), V(0f, -110f), V(760f, 28f), V(0.5f, 1f));
        });
        var fill = scene.CreateObject("loadingBarFill", holder).AddComponent<Image>(i =>
        {
            i.Color = Orange;
            i.CornerRadius = 10f;
            i.Fill = FillMethod.Horizontal;
            i.FillAmount = 0f;
            i.RaycastTarget = false;
            i.Stretch(4f, 4f, 4f, 4f);
        });
        Text(scene, holder, "loadingText", "LOADING", 20f, V(0.5f, 0f), V(0f, -22f), V(300f, 26f), bold: true);
        holder.SetActive(false);
        // Added last: the first bar of the run is kept alive, a later one removes its object at once.
        root.AddComponent<LoadingScreen>(l =>
        {
            l.loadingBarHolder = holder;
            l.loadingBarFill = fill;
        });
        root.AddComponent<LoadingBackdrop>(b =>
        {
            b.backdrop = backdrop;
            b.bar = holder;
        });
        return root;
    }
}
