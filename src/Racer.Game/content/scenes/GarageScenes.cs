/*
 * Builds two showroom scenes in code: a garage for looking through owned cars and a store for
 * spending coins and gems. Each builder stages the car first, lays a canvas over it, then creates
 * the component that changes cars, handing it the same label and bar arrays that the info card was
 * given. The store adds maps, cars and gems panels, matched by index to three tabs. Private
 * helpers build a buy button, a tab or a whole panel and return it for the builder to wire up.
 */
using System.Numerics;
using Racer.Platform.Scenes;
using Racer.Platform.Ui;

namespace Racer.Game.Content.Scenes;

using Racer.Game.Menus.Garage;
using Racer.Game.State;

/// <summary>
/// The garage ("Garage") and the store ("Store") scenes: one showroom with the car on a turntable, and
/// around it the garage's owned-cars browser or the store's tabs with the catalogue, the prices and
/// the buy buttons. Both lead back to the main menu.
/// </summary>
public static class GarageScenes
{
    /// <summary>
    /// Horizontal middle of the tab row, measured from the canvas's top centre. Tabs are 136 wide
    /// and 146 apart, so they stand at -198, -52 and 94 with gaps of 10, and the row runs from -266
    /// to 162.
    /// </summary>
    private const float TabsCentre = -52f;

    /// <summary>
    /// Fills an empty scene with the owned-cars browser. The back button leads to the main menu and
    /// the race button to the track selection.
    /// </summary>
    public static void BuildGarage(Scene scene)
    {
        var stage = GarageStage.Build(scene);
        var canvas = scene.CreateObject("Canvas");
        ShowcaseUi.TopBar(scene, canvas, "GARAGE", () => scene.Engine.Scenes.Load(GameScenes.MainMenu));

        // These arrays are shared: the info card gets them first, and the showcase below gets the
        // same two, so both must agree on what each index means.
        var texts = new Label?[4];
        var bars = new Image?[3];
        var card = ShowcaseUi.InfoCard(scene, canvas, 400, texts, bars);
        // With its pivot at zero the badge hangs from its top left corner, at (24, 322) in the
        // card, and its text fills it.
        var badge = MenuUi.CardPanel(scene, card.Owner, "raceCarBadge", Vector2.Zero, new Vector2(24, 322), new Vector2(382, 56), new Rgba(0.2f, 0.75f, 0.4f, 0.22f), 14f);
        badge.Pivot = Vector2.Zero;
        badge.BorderWidth = 2f;
        badge.BorderColor = new Rgba(0.35f, 0.9f, 0.5f, 0.8f);
        var badgeText = MenuUi.FillText(scene, badge.Owner, "raceCarBadge_txt", "YOUR RACE CAR", 24, Rgba.FromHex(0x9CF0B4));

        var showcase = scene.CreateObject("garageShowcase").AddComponent<GarageChangeCarClick>(g =>
        {
            g.OldObjects = stage.Template;
            g.texts = texts;
            g.progressImages = bars;
        });
        ShowcaseUi.Arrows(scene, canvas, showcase);
        // The badge component holds a reference to the showcase, so it can only be added once the
        // showcase exists.
        badge.Owner.AddComponent<GarageBadge>(b => { b.showcase = showcase; b.label = badgeText; });
        // Anchored to the canvas's bottom right corner; the negative offsets move it inward by 24
        // each way.
        MenuUi.CardButton(scene, canvas, "doneBtn", "RACE WITH IT", Vector2.One, new Vector2(-24, -24), new Vector2(250, 70), MenuUi.Blue,
            () => scene.Engine.Scenes.Load(GameScenes.TrackSelection), 26);
    }

    /// <summary>
    /// Fills an empty scene with the store. The click handler comes first because the back button
    /// and both buy buttons call it; leaving goes through its changeMenuScene instead of loading
    /// the menu directly.
    /// </summary>
    public static void BuildStore(Scene scene)
    {
        var stage = GarageStage.Build(scene);
        var canvas = scene.CreateObject("Canvas");
        var clicks = scene.CreateObject("storeClick").AddComponent<StoreClick>();
        ShowcaseUi.TopBar(scene, canvas, "STORE", () => clicks.changeMenuScene(GameScenes.MainMenu));

        // Index 0 is maps, 1 is cars and 2 is gems. The tabs array below must keep this order,
        // since both go to the same component. No panel is hidden here.
        var panels = new SceneObject?[3];
        panels[0] = MapsPanel(scene, canvas);
        var carsPanel = scene.CreateObject("carsPanel", canvas);
        panels[1] = carsPanel;
        panels[2] = GemsPanel(scene, canvas);

        // Six labels where the garage has four: the extra slots, 4 and 5, are the coin and gem
        // prices, filled by the BuyButton calls before the showcase receives the array.
        var texts = new Label?[6];
        var bars = new Image?[3];
        var card = ShowcaseUi.InfoCard(scene, carsPanel, 470, texts, bars);
        var buyCaption = MenuUi.CardText(scene, card.Owner, "buyCaption_txt", "BUY WITH COINS OR GEMS", new Vector2(24, 320), new Vector2(382, 26), 17, color: MenuUi.Muted);
        // The owned badge takes exactly the row of the two buy buttons: it spans 24 to 406, and
        // they span 24 to 209 and 221 to 406. Move or resize all three together.
        var owned = MenuUi.CardPanel(scene, card.Owner, "ownedBadge", Vector2.Zero, new Vector2(24, 352), new Vector2(382, 70), new Rgba(0.2f, 0.75f, 0.4f, 0.22f), 14f);
        owned.Pivot = Vector2.Zero;
        owned.BorderWidth = 2f;
        owned.BorderColor = new Rgba(0.35f, 0.9f, 0.5f, 0.8f);
        var ownedText = MenuUi.FillText(scene, owned.Owner, "ownedBadge_txt", "OWNED", 28, Rgba.FromHex(0x9CF0B4));
        var b1 = BuyButton(scene, card.Owner, "buyCoinsBtn", new Vector2(24, 352), MenuUi.CoinGold, "coinIcon", "Images/coin", out texts[4]);
        var b2 = BuyButton(scene, card.Owner, "buyGemsBtn", new Vector2(221, 352), MenuUi.Teal, "gemIcon", "Images/gem", out texts[5]);
        b1.Clicked += clicks.buyCarWithCoins;
        b2.Clicked += clicks.buyCarWithGems;
        card.Owner.AddComponent<StoreOwnedBadge>(s => { s.badge = owned.Owner; s.badgeText = ownedText; s.buyCaption = buyCaption; s.buyButton = b1; });

        // Receives both buy buttons besides the labels and bars, so it has to be created after the
        // card is complete.
        var showcase = scene.CreateObject("storeShowcase").AddComponent<StoreCarChange>(s =>
        {
            s.OldObjects = stage.Template;
            s.texts = texts;
            s.progressImages = bars;
            s.b1 = b1;
            s.b2 = b2;
        });
        ShowcaseUi.Arrows(scene, carsPanel, showcase);

        var tabs = new Button?[3];
        // The tabs array is still empty when it is handed over, because each tab needs a handler
        // of this very component. The three lines below fill it, which relies on the component
        // holding this array and not a copy.
        var tabPanels = scene.CreateObject("storeTabs").AddComponent<ChangeStorePanels>(p =>
        {
            p.panels = panels;
            p.car = stage.Turntable;
            p.buttons = tabs;
        });
        // The tabs sit between the title and the player panel.
        tabs[0] = Tab(scene, canvas, "mapsTab", "MAPS", TabsCentre - 146, "Images/Maps_0", tabPanels.setMapsPanel);
        tabs[1] = Tab(scene, canvas, "carsTab", "CARS", TabsCentre, "Images/Cars_0", tabPanels.setCarsPanel);
        tabs[2] = Tab(scene, canvas, "gemsTab", "GEMS", TabsCentre + 146, "Images/Gems_0", tabPanels.setGemsPanel);
    }

    /// <summary>
    /// Makes a buy button whose only text is its price. The price label starts empty and goes out
    /// through the last parameter, so the caller can put it where the showcase will find it.
    /// </summary>
    private static Button BuyButton(Scene scene, SceneObject card, string name, Vector2 at, Rgba color, string iconName, string iconPath, out Label? price)
    {
        var button = MenuUi.CardButton(scene, card, name, "", Vector2.Zero, at, new Vector2(185, 70), color, fontSize: 26);
        button.Pivot = Vector2.Zero;
        button.CornerRadius = 14f;
        // The icon covers 14 to 46 across, and the price starts at 52 and ends at 174, inside the
        // button's 185.
        MenuUi.Token(scene, button.Owner, iconName, new Vector2(14, 19), 32, color.Darker(0.45f), iconPath);
        price = MenuUi.CardText(scene, button.Owner, name + "Price_txt", "", new Vector2(52, 10), new Vector2(122, 50), 28, Align.Center, bold: true, Rgba.FromHex(0x111820));
        return button;
    }

    /// <summary>
    /// Makes one store tab hanging from the canvas's top centre, with x giving its middle. Whether
    /// the picture exists is settled once, when the scene is built.
    /// </summary>
    private static Button Tab(Scene scene, SceneObject canvas, string name, string caption, float x, string picturePath, Action open)
    {
        // The tab pictures carry their own caption; a tab without its picture shows the caption instead.
        bool pictured = scene.Engine.Resources.Contains(picturePath);
        // A pictured tab gets an empty button caption because TabCaption adds its own label below;
        // passing the text here too would write it twice.
        var tab = MenuUi.CardButton(scene, canvas, name, pictured ? "" : caption, new Vector2(0.5f, 0f), new Vector2(x, 20), new Vector2(136, 60), new Rgba(0.12f, 0.15f, 0.22f, 0.92f), open, 24);
        tab.Pivot = new Vector2(0.5f, 0f);
        tab.CornerRadius = 12f;
        if (pictured)
        {
            tab.Color = Rgba.White;
            TabCaption(scene, tab, caption, 20f);
        }
        return tab;
    }

    /// <summary>The caption of a tab picture (which carries only its icon, at the left third), in the interface font.</summary>
    public static Label TabCaption(Scene scene, Button tab, string caption, float fontSize)
    {
        // The anchors are fractions of the tab, so the label follows its size: on a tab of 136 by
        // 60 it runs from about 42 to 132 across and 7 to 50 down. AutoShrink is for captions too
        // long for that space.
        var label = scene.CreateObject(tab.Owner.Name + "_caption", tab.Owner).AddComponent<Label>(l =>
        {
            l.Text = caption;
            l.FontSize = fontSize;
            l.Bold = true;
            l.AutoShrink = true;
            l.Shadow = true;
            l.ShadowOffset = new Vector2(1.5f, 1.5f);
            l.AnchorMin = new Vector2(0.31f, 0.12f);
            l.AnchorMax = new Vector2(0.97f, 0.84f);
        });
        return label;
    }

    /// <summary>
    /// Builds two map cards from the game's map list as it stands at this moment; later changes to
    /// the list don't reach the labels.
    /// </summary>
    private static SceneObject MapsPanel(Scene scene, SceneObject canvas)
    {
        var panel = scene.CreateObject("mapsPanel", canvas);
        var maps = Game.getInstance().maps;
        string[] fallbackNames = ["Wild Ruins", "Colombo Dash"];
        string[] fallbackDistances = ["1.5KM", "2.5KM"];
        for (int i = 0; i < 2; i++)
        {
            // A list with fewer than two maps gives null here, and the card falls back to the
            // fixed name and distance. Maps after the second are not shown.
            var map = i < maps.Length ? maps[i] : null;
            // Cards 560 wide centred at -300 and 300 leave a gap of 40 in the middle.
            var card = MenuUi.CardPanel(scene, panel, $"mapCard_{i + 1}", new Vector2(0.5f, 0f), new Vector2(i == 0 ? -300 : 300, 110), new Vector2(560, 440));
            card.Pivot = new Vector2(0.5f, 0f);
            string path = $"Images/map{i + 1}_img";
            // The map's own picture wins, then the content's numbered one, such as Images/map1_img
            // for the first card. Contains is asked first so that a missing picture ends as null.
            var picture = map?.Img ?? (scene.Engine.Resources.Contains(path) ? scene.Engine.Resources.Load<IPicture>(path) : null);
            var shot = scene.CreateObject($"mapPicture_{i + 1}", card.Owner).AddComponent<Image>(img =>
            {
                img.Place(Vector2.Zero, new Vector2(20, 20), new Vector2(520, 290));
                img.Picture = picture;
                img.PreserveAspect = true;
                // Without a picture the image stays as a faint white plate, so the card keeps its
                // layout.
                img.Color = picture != null ? Rgba.White : new Rgba(1f, 1f, 1f, 0.08f);
                img.CornerRadius = 12f;
            });
            MenuUi.CardText(scene, card.Owner, $"mapName_{i + 1}", map?.Name ?? fallbackNames[i], new Vector2(24, 322), new Vector2(360, 50), 32, bold: true);
            MenuUi.CardText(scene, card.Owner, $"mapDistance_{i + 1}", map?.Distance ?? fallbackDistances[i], new Vector2(380, 322), new Vector2(156, 50), 28, Align.Right, color: MenuUi.Muted);
            // The note depends on the card's position alone, not on the map shown in it.
            MenuUi.CardText(scene, card.Owner, $"mapNote_{i + 1}", i == 0 ? "Open to every driver" : "Open to every driver; two gifts hide here", new Vector2(24, 376), new Vector2(512, 40), 20, color: MenuUi.Muted);
        }
        return panel;
    }

    /// <summary>
    /// Builds the gems card, 760 wide. The icon is centred by hand, 330 plus half of 100 making
    /// 380, so a new card width means new offsets.
    /// </summary>
    private static SceneObject GemsPanel(Scene scene, SceneObject canvas)
    {
        var panel = scene.CreateObject("gemsPanel", canvas);
        var card = MenuUi.CardPanel(scene, panel, "gemsCard", new Vector2(0.5f, 0f), new Vector2(0, 110), new Vector2(760, 440));
        card.Pivot = new Vector2(0.5f, 0f);
        MenuUi.Token(scene, card.Owner, "gemsBigIcon", new Vector2(330, 34), 100, MenuUi.Teal, "Images/gem");
        MenuUi.CardText(scene, card.Owner, "gemsTitle_txt", "GEMS", new Vector2(0, 150), new Vector2(760, 60), 48, Align.Center, bold: true, MenuUi.Teal);
        var text = MenuUi.CardText(scene, card.Owner, "gemsText_txt", "Win a race to earn gems. Spend them on the fastest cars in the store.", new Vector2(80, 220), new Vector2(600, 80), 24, Align.Center);
        text.Wrap = true;
        // Offers (a video that pays gems, say) are added here by the scene that has them.
        scene.CreateObject("gemOffers", card.Owner);
        return panel;
    }
}
