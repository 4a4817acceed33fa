/*
 * Assembles the settings screen in one pass: Build creates the backdrop, player bar and title,
 * then two sibling panels under one root, with the private helpers filling each panel with its
 * cards. Behaviour lives in components such as ChangePanels, SaveSettings and ToggleController;
 * the code here hands them their references and subscribes their methods to button clicks. That
 * fixes the order: panels, fields, icons and the handle have to exist before the component that
 * receives them, and the component before the click that calls it.
 */
using Racer.Platform.Scenes;
using Racer.Platform.Ui;
using static Racer.Game.Content.Scenes.MenuUi;

namespace Racer.Game.Content.Scenes;

using Racer.Game.Menus;
using Racer.Game.Menus.Garage;
using Racer.Game.State;

/// <summary>
/// The settings screen: two tabs ("settingsBtn", "aboutBtn"); the settings panel with the name entry
/// and the animated sound switch, the about panel with the maker's page; the player panel and the
/// way back to the main menu.
/// </summary>
public static class SettingsScene
{
    public static void Build(Scene scene)
    {
        Backdrop(scene, 0x121833, 0x24124A);
        var ui = scene.CreateObject("settingsUi");
        var labels = PlayerBar(scene, ui, named: false);
        // Climbs two levels from the first label to the object that carries the component, so this
        // relies on how deep PlayerBar nests its labels. If that nesting changes, the component
        // lands on another object or the null-forgiving access throws.
        labels[0].Owner.Parent!.Parent!.AddComponent<loadSinglePlayDetais>(p => p.texts = labels);
        Title(scene, ui, "SETTINGS", V(0.5f, 0f), V(0f, 104f), 48f).Pivot = V(0.5f, 0f);

        var settingsPanel = scene.CreateObject("upgPanel", ui);
        BuildProfile(scene, settingsPanel);
        BuildSound(scene, settingsPanel);
        var aboutPanel = scene.CreateObject("rbupgPanel", ui);
        BuildAbout(scene, aboutPanel);
        // Both panels occupy the same area, so one has to start hidden; the settings panel is
        // therefore the first one seen.
        aboutPanel.SetActive(false);

        var settingsTab = Tab(scene, ui, "settingsBtn", "Images/settings_1", -125f);
        GarageScenes.TabCaption(scene, settingsTab, "SETTINGS", 28f);
        var aboutTab = Tab(scene, ui, "aboutBtn", "Images/about_0", 125f);
        GarageScenes.TabCaption(scene, aboutTab, "ABOUT", 28f);
        // Sits on the panels' common parent rather than on either panel, so hiding a panel does
        // not take the switching component down with it.
        var panels = ui.AddComponent<ChangePanels>(c =>
        {
            c.upgPanel = settingsPanel;
            c.rbupgPanel = aboutPanel;
        });
        settingsTab.Clicked += panels.UpgOpenPanel;
        aboutTab.Clicked += panels.RbOpenPanel;

        var optionsButton = Button(scene, ui, "optionsBtn", "OPTIONS", MenuArt.Icon.Gear, Blue, V(0.5f, 1f), V(0f, -22f), V(320f, 70f), 28f);
        optionsButton.Pivot = V(0.5f, 1f);
        // The options layer is a separate object outside the settings root. It is built once here,
        // and each click only activates that same panel again.
        var options = OptionsPanel.Build(scene, scene.CreateObject("optionsLayer"));
        optionsButton.Clicked += () => options.SetActive(true);

        TrackSelectionScene.BackButton(scene, ui, GameScenes.MainMenu);
        MenuScenes.Music(scene);
    }

    /// <summary>A tab button that is its picture (the tab images carry their own caption and icon).</summary>
    private static Button Tab(Scene scene, SceneObject parent, string name, string picture, float x)
    {
        var tab = scene.CreateObject(name, parent).AddComponent<Button>(b =>
        {
            b.Color = Rgba.White;
            b.Picture = MenuArt.Picture(scene.Engine, picture, () => MenuArt.Gradient(0x2F7BE0, 0x233247));
            b.CornerRadius = 16f;
            // The two tabs sit at x = -125 and 125 and are 240 wide, so they span -245 to -5 and 5
            // to 245, leaving a gap of 10. A wider tab needs a larger offset.
            b.Place(V(0.5f, 0f), V(x, 170f), V(240f, 90f), V(0.5f, 0f));
        });
        tab.Owner.AddComponent<PlaySound>(p => p.sound = Sounds.Click);
        return tab;
    }

    private static void BuildProfile(Scene scene, SceneObject parent)
    {
        var card = Panel(scene, parent, "profileCard", V(0.5f, 0.5f), V(-250f, 80f), V(460f, 330f), Glass, 26f);
        Text(scene, card.Owner, "profileTitle", "PLAYER NAME", 28f, V(0.5f, 0f), V(0f, 24f), V(400f, 40f), bold: true, colour: Gold).Pivot = V(0.5f, 0f);
        // A missing player or name becomes an empty string, which selects the "Your name" prompt
        // below. The current name is shown only as the placeholder, not as entered text, and is
        // read once while the screen is built.
        string current = Game.getInstance().player?.Name ?? "";
        var field = scene.CreateObject("name_txt", card.Owner).AddComponent<TextField>(f =>
        {
            f.Placeholder = current.Length > 0 ? current : "Your name";
            f.FontSize = 30f;
            f.CornerRadius = 14f;
            f.Place(V(0.5f, 0f), V(0f, 90f), V(400f, 64f), V(0.5f, 0f));
        });
        // The component holds the field itself, which is why the submit handler below can drop its
        // argument: pressing SAVE and submitting the field run the same method.
        var settings = card.Owner.AddComponent<SaveSettings>(s => s.name_txt = field);
        // SAVE and CLEAR mirror each other at -102 and 102 with a width of 190, which leaves 14
        // between them. Their pivots move to the bottom edge so that -34 is the margin to the
        // card's bottom.
        var save = Button(scene, card.Owner, "saveBtn", "SAVE", MenuArt.Icon.Star, Green, V(0.5f, 1f), V(-102f, -34f), V(190f, 72f), 28f);
        save.Pivot = V(0.5f, 1f);
        save.Clicked += settings.saveSettings;
        field.Submitted += _ => settings.saveSettings();
        var clear = Button(scene, card.Owner, "clearBtn", "CLEAR", null, new Rgba(1f, 1f, 1f, 0.14f), V(0.5f, 1f), V(102f, -34f), V(190f, 72f), 28f);
        clear.Pivot = V(0.5f, 1f);
        clear.Clicked += settings.clearTxt;
    }

    private static void BuildSound(Scene scene, SceneObject parent)
    {
        var card = Panel(scene, parent, "soundCard", V(0.5f, 0.5f), V(250f, 80f), V(460f, 330f), Glass, 26f);
        Text(scene, card.Owner, "soundTitle", "SOUND", 28f, V(0.5f, 0f), V(0f, 24f), V(400f, 40f), bold: true, colour: Gold).Pivot = V(0.5f, 0f);
        Text(scene, card.Owner, "soundHint", "Music and sound effects", 22f, V(0.5f, 1f), V(0f, -40f), V(400f, 30f), colour: new Rgba(1f, 1f, 1f, 0.65f)).Pivot = V(0.5f, 1f);

        var iconSlot = Panel(scene, card.Owner, "soundIcon", V(0.5f, 0.5f), V(-120f, 10f), V(84f, 84f), new Rgba(1f, 1f, 1f, 0.08f), 42f, shadow: false);
        var onIcon = Icon(scene, iconSlot.Owner, "onIcon", MenuArt.Icon.SpeakerOn);
        var offIcon = Icon(scene, iconSlot.Owner, "offIcon", MenuArt.Icon.SpeakerOff);

        var switchObject = scene.CreateObject("soundToggle", card.Owner);
        var background = switchObject.AddComponent<Button>(b =>
        {
            b.Color = Green;
            b.CornerRadius = 34f;
            b.Shadow = false;
            b.BorderWidth = 2f;
            b.BorderColor = new Rgba(1f, 1f, 1f, 0.25f);
            b.Place(V(0.5f, 0.5f), V(60f, 10f), V(170f, 68f));
        });
        var handle = scene.CreateObject("handle", switchObject);
        handle.AddComponent<Image>(i =>
        {
            i.Color = Rgba.White;
            i.CornerRadius = 28f;
            i.Shadow = true;
            // The handle lies over the switch's button, so it must not catch the pointer, or
            // clicks on it would miss the button.
            i.RaycastTarget = false;
            i.Place(V(0.5f, 0.5f), System.Numerics.Vector2.Zero, V(56f, 56f));
        });
        var toggle = switchObject.AddComponent<ToggleController>(t =>
        {
            t.onColorBg = Green;
            t.offColorBg = Rgba.FromHex(0x4A5168);
            // One object plays both parts: the button is the background that gets recoloured and
            // also the control that is clicked.
            t.toggleBgImage = background;
            t.toggle = background;
            t.handle = handle;
            // Equals the handle's margin above and below: (68 - 56) / 2 = 6. Resizing the switch
            // or the handle means working this out again, or the gap at the ends will no longer
            // match.
            t.handleOffset = 6f;
            t.onIcon = onIcon;
            t.offIcon = offIcon;
            t.speed = 1.2f;
        });
        background.Clicked += toggle.Switching;
        switchObject.AddComponent<PlaySound>(p => p.sound = Sounds.Click);
    }

    /// <summary>
    /// Called for the on and the off icon with the same slot, so the two overlap exactly at its
    /// centre. Each has its own FadeGroup, and the object is returned, not the image, because
    /// ToggleController takes the whole object.
    /// </summary>
    private static SceneObject Icon(Scene scene, SceneObject parent, string name, MenuArt.Icon icon)
    {
        var obj = scene.CreateObject(name, parent);
        obj.AddComponent<FadeGroup>();
        obj.AddComponent<Image>(i =>
        {
            i.Picture = MenuUi.Icon(scene, icon);
            i.PreserveAspect = true;
            i.RaycastTarget = false;
            i.Place(V(0.5f, 0.5f), System.Numerics.Vector2.Zero, V(60f, 60f));
        });
        return obj;
    }

    private static void BuildAbout(Scene scene, SceneObject parent)
    {
        // At 960 wide and centred, this card covers the same span, -480 to 480, as the two
        // 460-wide cards of the settings panel with the gap between them.
        var card = Panel(scene, parent, "aboutCard", V(0.5f, 0.5f), V(0f, 80f), V(960f, 330f), Glass, 26f);
        Text(scene, card.Owner, "aboutTitle", "QUOLAMBER RACER", 34f, V(0.5f, 0f), V(0f, 24f), V(800f, 46f), bold: true, colour: Gold).Pivot = V(0.5f, 0f);
        var body = Text(scene, card.Owner, "about_txt",
            "Race the bots on Wild Ruins and Colombo Dash. Win coins and gems, buy faster cars in the store and find the three secret gifts hidden on the tracks.",
            24f, V(0.5f, 0f), V(0f, 90f), V(860f, 110f));
        // The text is far longer than one 860-wide line at this size, so it has to wrap within the
        // box's height of 110.
        body.Wrap = true;
        var follow = Button(scene, card.Owner, "followBtn", "FOLLOW US", MenuArt.Icon.Star, Blue, V(0.5f, 1f), V(0f, -34f), V(280f, 72f), 28f);
        follow.Pivot = V(0.5f, 1f);
        follow.Clicked += () => GameSettings.OpenSocialPage(scene.Engine);
    }
}
