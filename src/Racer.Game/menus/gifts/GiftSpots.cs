using System.Numerics;
using Racer.Platform.Behaviours;
using Racer.Platform.Physics;
using Racer.Platform.Rendering;
using Racer.Platform.Scenes;
using Racer.Platform.Ui;

namespace Racer.Game.Menus.Gifts;

using Racer.Game.Content.Scenes;

/// <summary>
/// A track's secret gifts: the candidate spots (hidden trigger volumes, each with a glowing gift box
/// and a light), the three gift dialogs and the <see cref="GiftManager"/> that shows the one spot of
/// each gift that may be found now. Track scenes call <see cref="Build"/> with the spots of their plan.
/// </summary>
public static class GiftSpots
{
    /// <summary>Edge of the trigger cube, metres: wide enough to catch a car that drives through the box.</summary>
    public const float TriggerSize = 3f;

    /// <summary>
    /// Adds the gift spots and dialogs of track <paramref name="trackScene"/> ("map1" or "map2") at the
    /// given positions: <paramref name="spots"/> hold the track's first gift (gift 1 on "map1", gift 2
    /// on "map2"), <paramref name="spots2"/> gift 3 (only "map2" has them). Each spot is a hidden
    /// trigger cube with a glowing gift box. Widgets are drawn in hierarchy order, so call it after the
    /// race HUD is built: the dialogs then lie over the HUD.
    /// </summary>
    public static GiftManager Build(Scene scene, string trackScene, IReadOnlyList<Vector3> spots, IReadOnlyList<Vector3> spots2, SceneObject? parent = null)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(spots);
        ArgumentNullException.ThrowIfNull(spots2);
        var root = scene.CreateObject("Gifts", parent);
        int firstType = FirstGiftOf(trackScene);
        var first = new SceneObject[spots.Count];
        for (int k = 0; k < spots.Count; k++) first[k] = Spot(scene, root, firstType, k, spots[k]);
        var second = new SceneObject[spots2.Count];
        for (int k = 0; k < spots2.Count; k++) second[k] = Spot(scene, root, 3, k, spots2[k]);
        return Manager(scene, root, first, second);
    }

    /// <summary>
    /// The same for spot objects the track content has made already (its trigger cubes with their gift
    /// boxes): each gets its <see cref="GiftCollider"/>, a glow, and a trigger if it has none; all are hidden.
    /// </summary>
    public static GiftManager Attach(Scene scene, string trackScene, IReadOnlyList<SceneObject> spots, IReadOnlyList<SceneObject> spots2)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(spots);
        ArgumentNullException.ThrowIfNull(spots2);
        int firstType = FirstGiftOf(trackScene);
        foreach (var spot in spots) Equip(scene, spot, firstType);
        foreach (var spot in spots2) Equip(scene, spot, 3);
        return Manager(scene, scene.CreateObject("Gifts"), [.. spots], [.. spots2]);
    }

    private static int FirstGiftOf(string trackScene) => trackScene == GameScenes.Map2 ? 2 : 1;

    private static GiftManager Manager(Scene scene, SceneObject root, SceneObject?[] first, SceneObject?[] second)
    {
        var dialogs = new SceneObject?[3];
        var manager = root.AddComponent<GiftManager>(m =>
        {
            m.dialog = dialogs;
            m.gameObjects = first;
            m.gameObjects2 = second;
        });
        var canvas = scene.CreateObject("giftDialogs", root);
        dialogs[0] = Dialog(scene, canvas, "giftFoundDialog", "SECRET GIFT FOUND!", "You found a secret gift. Look for the next one!", MenuUi.CoinGold, manager);
        dialogs[1] = Dialog(scene, canvas, "giftFinalDialog", "THE FINAL GIFT!", "You found the final secret gift. Well driven!", MenuUi.CoinGold, manager);
        dialogs[2] = Dialog(scene, canvas, "giftWrongCarDialog", "WRONG CAR", "This gift opens only for the Lamborghini Aventador. Come back in it!", Rgba.FromHex(0xE0383E), manager);
        return manager;
    }

    private static void Equip(Scene scene, SceneObject spot, int type)
    {
        var collider = spot.GetComponent<Collider>();
        if (collider == null) spot.AddComponent<BoxCollider>(c => { c.IsTrigger = true; c.Size = new Vector3(TriggerSize); });
        else collider.IsTrigger = true;
        if (spot.GetComponent<GiftCollider>() == null) spot.AddComponent<GiftCollider>(g => g.type = type);
        // The content's gift box is painted like a car; its own copy of the paint glows.
        if (spot.GetComponent<MeshRenderer>() is { } box) box.MakeMaterialOwn().Emission = new Color(0.45f, 0.28f, 0.2f);
        Glow(scene, spot);
        spot.SetActive(false);
    }

    private static SceneObject Spot(Scene scene, SceneObject root, int type, int index, Vector3 position)
    {
        var spot = scene.CreateObject($"giftSpot_{type}_{index}", root);
        spot.Position = position;
        var model = scene.CreateObject("giftModel", spot);
        model.AddComponent<GiftFloat>();
        Box(scene, model, "giftBox", new Vector3(1.1f, 1.0f, 1.1f), Vector3.Zero, BoxColor(type), 0.55f);
        Box(scene, model, "giftRibbonX", new Vector3(1.16f, 1.04f, 0.22f), Vector3.Zero, RibbonColor, 0.8f);
        Box(scene, model, "giftRibbonZ", new Vector3(0.22f, 1.04f, 1.16f), Vector3.Zero, RibbonColor, 0.8f);
        Box(scene, model, "giftLid", new Vector3(1.24f, 0.22f, 1.24f), new Vector3(0, 0.5f, 0), BoxColor(type), 0.7f);
        Box(scene, model, "giftBow", new Vector3(0.5f, 0.26f, 0.26f), new Vector3(0, 0.72f, 0), RibbonColor, 1f);
        Equip(scene, spot, type);
        return spot;
    }

    /// <summary>A warm light and a few rising sparks round the gift, so that it shows from afar.</summary>
    private static void Glow(Scene scene, SceneObject spot)
    {
        var glow = scene.CreateObject("giftGlow", spot);
        glow.AddComponent<Light>(l => { l.Kind = LightKind.Point; l.Intensity = 2.5f; l.Range = 8f; l.Color = new Color(1f, 0.85f, 0.45f); });
        glow.AddComponent<ParticleEffect>(p =>
        {
            p.Rate = 14f;
            p.Lifetime = 1.4f;
            p.Speed = 0.8f;
            p.Size = 0.22f;
            p.EndSize = 0.02f;
            p.Spread = 70f;
            p.Gravity = new Vector3(0, 0.6f, 0);
            p.Color = new Color(1f, 0.9f, 0.5f, 0.9f);
            p.EndColor = new Color(1f, 0.6f, 0.2f, 0f);
        });
    }

    private static readonly Color RibbonColor = new(1f, 0.84f, 0.25f);

    private static Color BoxColor(int type) => type switch
    {
        1 => new Color(0.86f, 0.12f, 0.16f),
        2 => new Color(0.12f, 0.62f, 0.3f),
        _ => new Color(0.45f, 0.2f, 0.85f),
    };

    private static void Box(Scene scene, SceneObject parent, string name, Vector3 size, Vector3 at, Color color, float glow)
    {
        var part = scene.CreateObject(name, parent);
        part.LocalPosition = at;
        part.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = MeshData.Box(size);
            r.Material = new Material(color, name) { Emission = color * glow, Specular = 0.6f };
        });
    }

    private static SceneObject Dialog(Scene scene, SceneObject canvas, string name, string title, string text, Rgba accent, GiftManager manager)
    {
        var dialog = scene.CreateObject(name, canvas);
        dialog.AddComponent<Image>(i => { i.Stretch(); i.Color = new Rgba(0f, 0f, 0f, 0.5f); });
        var card = MenuUi.CardPanel(scene, dialog, name + "Card", new Vector2(0.5f), Vector2.Zero, new Vector2(620, 330), Rgba.FromHex(0x151B26, 0.96f), 26f);
        card.Shadow = true;
        card.BorderWidth = 3f;
        card.BorderColor = accent;
        MenuUi.CardText(scene, card.Owner, name + "Title_txt", title, new Vector2(0, 34), new Vector2(620, 56), 46, Align.Center, bold: true, accent);
        var body = MenuUi.CardText(scene, card.Owner, name + "Text_txt", text, new Vector2(50, 110), new Vector2(520, 90), 26, Align.Center);
        body.Wrap = true;
        MenuUi.CardButton(scene, card.Owner, name + "CloseBtn", "CONTINUE", new Vector2(0.5f, 1f), new Vector2(0, -36), new Vector2(260, 70), MenuUi.Blue, manager.DismissDialog, 28);
        dialog.SetActive(false);
        return dialog;
    }
}

/// <summary>Turns a gift box slowly and lets it bob, so a gift on the road catches the eye.</summary>
public sealed class GiftFloat : Behaviour
{
    public float turnSpeed = 70f;
    public float bobHeight = 0.25f;

    private float angle;

    protected override void OnFrame()
    {
        angle = Angles.Wrap360(angle + turnSpeed * Engine.Clock.DeltaTime);
        Owner.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle * Angles.Deg2Rad);
        Owner.LocalPosition = new Vector3(0, bobHeight * MathF.Sin((float)Engine.Clock.Time * 2.2f), 0);
    }
}
