/*
 * Builds the main menu's whole object tree in one call and wires its controls through closures;
 * what happens later is in the components it attaches. Build lays out the showroom, the labels and
 * the buttons, then has a helper make each dialog under a shared parent created after the rest of
 * the interface. The helpers return a dialog's root, or for gifts the action that shows it, and
 * Build connects that to the matching button. Buttons that leave the menu call their component's
 * click method first and then its changeMenuScene with a name from GameScenes.
 */
using System.Numerics;
using Racer.Platform.Scenes;
using Racer.Platform.Services;
using Racer.Platform.Ui;
using static Racer.Game.Content.Scenes.MenuUi;

namespace Racer.Game.Content;

using Racer.Game.Content.Scenes;
using Racer.Game.Menus;
using Racer.Game.Menus.Garage;
using Racer.Game.Menus.Gifts;
using Racer.Game.State;

/// <summary>
/// The main menu ("Gameplay"): the 3D showroom with the player's default car on a turntable (the
/// display model replaces the hidden template car), the player panel with the labels the start-up
/// fills ("name_txt", "level_txt", "coins_txt", "gems_txt"), the buttons to race, garage, store,
/// settings ("settingsBtn"), about ("aboutBtn"), free gems, leaderboard, gifts and quit, their
/// dialogs, the advertisements and the menu music. The start-up comes first in the hierarchy, so
/// the game state is loaded before anything else reads it.
/// </summary>
public static class MainMenuScene
{
    /// <summary>
    /// GameScenes.Register hands this method to the scene director as the builder of "Gameplay".
    /// The order of creation matters in places: the start-up object comes first, the dialogs come
    /// after the interface they cover, and handlers are attached once the dialog they open exists.
    /// </summary>
    public static void Build(Scene scene)
    {
        // Only the empty object is made here, to hold the first place in the hierarchy; its
        // component is added at the end of the method, where the template car can be passed to it.
        var setup = scene.CreateObject("SetupGame");

        var turntable = MenuShowroom.Build(scene, Vector3.Zero);
        var showcase = scene.CreateObject("carShowcase", turntable);
        var template = scene.CreateObject("templateCar", showcase);
        // The pose still counts although the template is switched off below: it is relative to
        // carShowcase, itself a child of the turntable, and gives the spot 0.12 above its origin,
        // turned 150 degrees about the vertical axis.
        template.LocalPosition = new Vector3(0f, 0.12f, 0f);
        template.LocalEulerAngles = new Vector3(0f, 150f, 0f);
        // The template only marks the place; the display model stands there instead of it.
        template.SetActive(false);

        var ui = scene.CreateObject("menuUi");
        // Dark bands at the top and bottom keep the labels readable over the showroom.
        scene.CreateObject("topShade", ui).AddComponent<Image>(i =>
        {
            i.Picture = MenuArt.Gradient(0x05070F, 0x05070F, 0.85f, 0f);
            i.AnchorMin = V(0f, 0f);
            // The anchors run from x 0 to x 1 along the top edge, so the width comes from the
            // parent and the 0 in Size adds nothing to it; only the height of 150 is fixed. The
            // bottom band does the same at y 1, with its gradient's two opacities swapped.
            i.AnchorMax = V(1f, 0f);
            i.Pivot = V(0.5f, 0f);
            i.Size = V(0f, 150f);
            // The band spans the full width, buttons included, so it is kept out of pointer hits.
            i.RaycastTarget = false;
        });
        scene.CreateObject("bottomShade", ui).AddComponent<Image>(i =>
        {
            i.Picture = MenuArt.Gradient(0x05070F, 0x05070F, 0f, 0.85f);
            i.AnchorMin = V(0f, 1f);
            i.AnchorMax = V(1f, 1f);
            i.Pivot = V(0.5f, 1f);
            i.Size = V(0f, 200f);
            i.RaycastTarget = false;
        });

        var labels = PlayerBar(scene, ui, named: true);
        // Climbs two levels from the first label to reach the object that gets the component. This
        // relies on how deeply PlayerBar nests its labels: with fewer levels the null-forgiving
        // operators would let a null through and the build would throw.
        labels[0].Owner.Parent!.Parent!.AddComponent<loadSinglePlayDetais>(p => p.texts = labels);

        Title(scene, ui, "QUOLAMBER RACER", V(0.5f, 0f), V(-40f, 30f), 38f).Pivot = V(0.5f, 0f);
        var caption = Text(scene, ui, "carName_txt", "", 30f, V(0.5f, 1f), V(0f, -96f), V(600f, 40f), bold: true, colour: Gold);
        caption.Pivot = V(0.5f, 1f);
        caption.Owner.AddComponent<DefaultCarCaption>(c => c.label = caption);

        // Left column: where to go.
        var play = Button(scene, ui, "raceBtn", "RACE", MenuArt.Icon.Flag, Orange, V(0f, 0.5f), V(28f, -70f), V(320f, 96f), 42f);
        // The pivot repeats the button's anchor, so the offset runs from the screen's left edge to
        // the button's left edge and from middle to middle. Offsets grow downwards: RACE spans
        // -118 to -22, GARAGE 8 to 84, STORE 98 to 174 and the status button 188 to 244. A changed
        // height therefore moves both edges and eats into the gaps on either side.
        play.Pivot = V(0f, 0.5f);
        var playClick = play.Owner.AddComponent<PlayClick>();
        play.Clicked += () =>
        {
            playClick.PlayOnclick();
            playClick.changeMenuScene(GameScenes.TrackSelection);
        };
        var garage = Button(scene, ui, "garageBtn", "GARAGE", MenuArt.Icon.Garage, Blue, V(0f, 0.5f), V(28f, 46f), V(320f, 76f));
        garage.Pivot = V(0f, 0.5f);
        var garageClick = garage.Owner.AddComponent<GarageClick>();
        garage.Clicked += () =>
        {
            garageClick.GarageOnclick();
            garageClick.changeMenuScene(GameScenes.Garage);
        };
        var store = Button(scene, ui, "storeBtn", "STORE", MenuArt.Icon.Bag, Green, V(0f, 0.5f), V(28f, 136f), V(320f, 76f));
        store.Pivot = V(0f, 0.5f);
        BindStore(store);
        // The caption starts as the one for the local status, so the button has a text before
        // OnlineStatusView takes over.
        var multi = Button(scene, ui, "multiBtn", OnlineStatusView.CaptionFor(LeaderboardStatus.Local), MenuArt.Icon.Star, new Rgba(1f, 1f, 1f, 0.12f), V(0f, 0.5f), V(28f, 216f), V(320f, 56f), 22f);
        multi.Pivot = V(0f, 0.5f);
        var multiClick = multi.Owner.AddComponent<MultiClick>();
        multi.Owner.AddComponent<OnlineStatusView>(v =>
        {
            v.button = multi;
            // Finds the text object by name, so it depends on Button naming it after the button
            // plus "_text". If "multiBtn" is renamed, this string must follow; otherwise the
            // caption is left null.
            v.caption = scene.Find("multiBtn_text")?.GetComponent<Label>();
        });

        // Right column: extras.
        var ad = Button(scene, ui, "adBtn", "FREE GEMS", MenuArt.Icon.Video, Purple, V(1f, 0.5f), V(-28f, -70f), V(300f, 84f), 32f);
        ad.Pivot = V(1f, 0.5f);
        // The amount is read once, while the menu is built; a value of 5 would show as "+5".
        Badge(scene, ad.Owner, "+" + GameSystem.getInstance().defaultAdWonGems);
        ad.Clicked += () =>
        {
            // The manager is looked up at the click rather than captured, because its object is
            // created further down in this method. With no manager, or one marked as removed, the
            // click only leaves a line in the log.
            if (AdManager.instance is { IsRemoved: false } manager) manager.ShowFullAd();
            else scene.Engine.Log.Info("full ad not loaded");
        };
        var board = Button(scene, ui, "leaderboardBtn", "LEADERBOARD", MenuArt.Icon.Trophy, Blue, V(1f, 0.5f), V(-28f, 28f), V(300f, 76f), 28f);
        board.Pivot = V(1f, 0.5f);
        var gifts = Button(scene, ui, "giftsBtn", "SECRET GIFTS", MenuArt.Icon.Gift, Red, V(1f, 0.5f), V(-28f, 116f), V(300f, 76f), 28f);
        gifts.Pivot = V(1f, 0.5f);

        // Round buttons of the top bar, left of the counters.
        var settings = Button(scene, ui, "settingsBtn", "", MenuArt.Icon.Gear, Glass, V(1f, 0f), V(-24f, 96f), V(56f, 56f));
        settings.Pivot = V(1f, 0f);
        var settingsClick = settings.Owner.AddComponent<SettingsClick>();
        settings.Clicked += () =>
        {
            settingsClick.SettingsOnclick();
            settingsClick.changeMenuScene(GameScenes.Settings);
        };
        // Settings reaches from 24 to 80 in from the right edge, so an offset of 90 leaves a gap
        // of 10 between the two round buttons.
        var about = Button(scene, ui, "aboutBtn", "", MenuArt.Icon.Info, Glass, V(1f, 0f), V(-90f, 96f), V(56f, 56f));
        about.Pivot = V(1f, 0f);
        var quit = Button(scene, ui, "quitBtn", "", MenuArt.Icon.Power, Red, V(1f, 1f), V(-28f, -28f), V(64f, 64f));
        quit.Pivot = V(1f, 1f);

        // Dialogs lie over everything else.
        var dialogs = scene.CreateObject("menuDialogs");
        var leaderboard = BuildLeaderboard(scene, dialogs);
        // Shared by the leaderboard button and the online status button. Refreshing at each
        // opening brings the figures up to date, since the dialog is built once and then only
        // shown and hidden.
        void OpenLeaderboard()
        {
            leaderboard.SetActive(true);
            leaderboard.GetComponent<LeaderboardView>()?.Refresh();
        }
        board.Clicked += OpenLeaderboard;
        // The online status button opens the board it reports on.
        multi.Clicked += () =>
        {
            multiClick.MultiOnclick();
            OpenLeaderboard();
        };
        var openGifts = BuildGifts(scene, dialogs);
        gifts.Clicked += openGifts;
        var aboutDialog = BuildAbout(scene, dialogs);
        about.Clicked += () => aboutDialog.SetActive(true);
        // The button's component and its dialog need each other, so the component is made first,
        // passed in for the dialog's two buttons to call, and then given the finished dialog.
        // ShowDialog is attached only after that.
        var quitBtn = quit.Owner.AddComponent<QuitBtn>();
        quitBtn.dialog = BuildQuitDialog(scene, dialogs, quitBtn);
        quit.Clicked += quitBtn.ShowDialog;

        scene.CreateObject("AdManager").AddComponent<AdManager>();
        MenuScenes.Music(scene);

        // Attached last, when the template and the rest of the menu exist, though its object was
        // created first.
        setup.AddComponent<SetupGame>(s => s.templateCar = template);
    }

    /// <summary>
    /// Adds the click component to the button's own object. Call it once per button: a second call
    /// would add another handler, and one click would then ask for the scene change twice.
    /// </summary>
    private static void BindStore(Button store)
    {
        var storeClick = store.Owner.AddComponent<StoreClick>();
        store.Clicked += () =>
        {
            storeClick.StoreOnclick();
            storeClick.changeMenuScene(GameScenes.Store);
        };
    }

    /// <summary>The secret-gift dialog of the menu; answers what the gift button does.</summary>
    private static Action BuildGifts(Scene scene, SceneObject parent) => GiftDialog.Build(scene, parent).showDialog;

    /// <summary>
    /// Hangs a small label over the parent's top right corner, 10 to the right and 12 above it.
    /// Both object names come from the parent's, as in "adBtn_badge" and "adBtn_badgeText", so
    /// parents with different names get different badges.
    /// </summary>
    private static void Badge(Scene scene, SceneObject parent, string text)
    {
        var badge = Panel(scene, parent, parent.Name + "_badge", V(1f, 0f), V(10f, -12f), V(64f, 34f), Gold, 17f);
        badge.Pivot = V(1f, 0f);
        Text(scene, badge.Owner, parent.Name + "_badgeText", text, 22f, V(0.5f, 0.5f), Vector2.Zero, V(60f, 30f), bold: true, colour: Ink);
    }

    /// <summary>
    /// Returns the dialog's root, switched off. The view sits on that same root, which is how
    /// OpenLeaderboard finds it, while the visible contents go on the card.
    /// </summary>
    private static SceneObject BuildLeaderboard(Scene scene, SceneObject parent)
    {
        var dim = new Rgba(1f, 1f, 1f, 0.7f);
        var dialog = Dialog(scene, parent, "leaderboardDialog", "LEADERBOARD", V(900f, 580f), out var card);
        // Left: the player's own figures.
        Text(scene, card, "yourScoreCaption", "YOUR SCORE", 22f, V(0f, 0f), V(40f, 100f), V(260f, 30f), colour: dim).Pivot = V(0f, 0f);
        var yours = Text(scene, card, "yourScore_txt", "0", 50f, V(0f, 0f), V(40f, 130f), V(260f, 64f), bold: true, colour: Gold);
        yours.Pivot = V(0f, 0f);
        Text(scene, card, "bestCaption", "BEST POSTED", 22f, V(0f, 0f), V(40f, 206f), V(260f, 30f), colour: dim).Pivot = V(0f, 0f);
        var best = Text(scene, card, "bestScore_txt", "-", 50f, V(0f, 0f), V(40f, 236f), V(260f, 64f), bold: true);
        best.Pivot = V(0f, 0f);
        var rankCaption = Text(scene, card, "rankCaption", "WORLD RANK", 22f, V(0f, 0f), V(40f, 312f), V(260f, 30f), colour: dim);
        rankCaption.Pivot = V(0f, 0f);
        var rank = Text(scene, card, "rank_txt", "-", 50f, V(0f, 0f), V(40f, 342f), V(260f, 64f), bold: true, colour: Gold);
        rank.Pivot = V(0f, 0f);

        // Right: the world's top ten online, this machine's best otherwise.
        var list = Panel(scene, card, "boardList", V(1f, 0f), V(-36f, 96f), V(540f, 372f), new Rgba(0f, 0f, 0f, 0.22f), 16f, shadow: false);
        list.Pivot = V(1f, 0f);
        var listTitle = Text(scene, list.Owner, "boardTitle_txt", "", 20f, V(0.5f, 0f), V(0f, 8f), V(500f, 28f), bold: true, colour: dim);
        listTitle.Pivot = V(0.5f, 0f);
        // One flat array with three labels per row: rank at i * 3, name at i * 3 + 1 and score at
        // i * 3 + 2, so row 4 holds 12, 13 and 14. LeaderboardView receives it as it is and has to
        // index it the same way.
        var rows = new Label[LeaderboardView.RowCount * 3];
        for (int i = 0; i < LeaderboardView.RowCount; i++)
        {
            // Rows are 32 apart, starting below the list's title. A tenth row starts at 332 and
            // ends at 362, inside the panel's 372; an eleventh would end at 394, so more rows need
            // a taller panel or tighter spacing.
            float y = 44f + i * 32f;
            rows[i * 3] = Text(scene, list.Owner, $"boardRank{i}_txt", "", 22f, V(0f, 0f), V(16f, y), V(56f, 30f), Align.Right);
            rows[i * 3 + 1] = Text(scene, list.Owner, $"boardName{i}_txt", "", 22f, V(0f, 0f), V(88f, y), V(300f, 30f), Align.Left);
            rows[i * 3 + 2] = Text(scene, list.Owner, $"boardScore{i}_txt", "", 22f, V(1f, 0f), V(-16f, y), V(140f, 30f), Align.Right);
            // Scores are anchored to the panel's right edge and need a right-hand pivot, or they
            // would stick out of the panel; the rank and name keep the left one. The choice goes
            // by the label's name, so renaming "boardScore" above means changing the prefix here.
            foreach (var row in rows.AsSpan(i * 3, 3)) row.Pivot = V(row.Owner.Name.StartsWith("boardScore", StringComparison.Ordinal) ? 1f : 0f, 0f);
        }
        // The line's lower edge is 112 above the card's bottom. The buttons below reach up to 96
        // (24 plus their height of 72), which leaves 16 between them.
        var status = Text(scene, card, "boardStatus_txt", "", 20f, V(1f, 1f), V(-36f, -112f), V(540f, 26f), colour: new Rgba(1f, 1f, 1f, 0.55f));
        status.Pivot = V(1f, 1f);
        var waiting = Text(scene, card, "pending_txt", "", 20f, V(0f, 1f), V(40f, -112f), V(300f, 26f), Align.Left, colour: new Rgba(1f, 1f, 1f, 0.55f));
        waiting.Pivot = V(0f, 1f);
        var view = dialog.AddComponent<LeaderboardView>(v =>
        {
            v.yourScore = yours;
            v.bestScore = best;
            v.waiting = waiting;
            v.rankCaption = rankCaption;
            v.rank = rank;
            v.listTitle = listTitle;
            v.rows = rows;
            v.status = status;
        });
        // The score service starts the first time the board is opened.
        var scores = dialog.AddComponent<ScoreManager>();
        var submit = Button(scene, card, "scoreBtn", "POST SCORE", MenuArt.Icon.Trophy, Orange, V(0.5f, 1f), V(-130f, -24f), V(270f, 72f), 26f);
        submit.Pivot = V(0.5f, 1f);
        // The score is posted before the view is refreshed, so the redraw can take in what the
        // posting changed.
        submit.Clicked += () =>
        {
            scores.ClickScore();
            view.Refresh();
        };
        var close = Button(scene, card, "leaderboardCloseBtn", "CLOSE", null, new Rgba(1f, 1f, 1f, 0.14f), V(0.5f, 1f), V(150f, -24f), V(200f, 72f), 26f);
        close.Pivot = V(0.5f, 1f);
        close.Clicked += () => dialog.SetActive(false);
        close.IsBackButton = true;
        // Switched off only after the labels, components and handlers are in place;
        // OpenLeaderboard switches it on.
        dialog.SetActive(false);
        return dialog;
    }

    private static SceneObject BuildAbout(Scene scene, SceneObject parent)
    {
        var dialog = Dialog(scene, parent, "aboutDialog", "ABOUT", V(640f, 420f), out var card);
        var body = Text(scene, card, "about_txt",
            "Quolamber Racer\nRace the bots on two tracks, collect coins and gems,\nbuy new cars and find the three secret gifts.",
            24f, V(0.5f, 0f), V(0f, 110f), V(560f, 150f));
        // The text has its own line breaks; wrapping also breaks a line that would be wider than
        // the 560 of the box.
        body.Wrap = true;
        var follow = Button(scene, card, "followBtn", "FOLLOW US", MenuArt.Icon.Star, Blue, V(0.5f, 1f), V(-130f, -30f), V(270f, 72f), 26f);
        follow.Pivot = V(0.5f, 1f);
        follow.Clicked += () => GameSettings.OpenSocialPage(scene.Engine);
        var close = Button(scene, card, "aboutCloseBtn", "CLOSE", null, new Rgba(1f, 1f, 1f, 0.14f), V(0.5f, 1f), V(150f, -30f), V(200f, 72f), 26f);
        close.Pivot = V(0.5f, 1f);
        close.Clicked += () => dialog.SetActive(false);
        close.IsBackButton = true;
        dialog.SetActive(false);
        return dialog;
    }

    /// <summary>
    /// Needs the QuitBtn component to exist already, because both buttons are bound to its methods;
    /// the caller stores the returned root in that component.
    /// </summary>
    private static SceneObject BuildQuitDialog(Scene scene, SceneObject parent, QuitBtn quit)
    {
        var dialog = Dialog(scene, parent, "quitDialog", "LEAVING SO SOON?", V(600f, 320f), out var card);
        Text(scene, card, "quit_txt", "Do you want to quit the game?", 28f, V(0.5f, 0f), V(0f, 120f), V(520f, 40f));
        var yes = Button(scene, card, "quitYesBtn", "QUIT", MenuArt.Icon.Power, Red, V(0.5f, 1f), V(-120f, -30f), V(220f, 72f), 28f);
        yes.Pivot = V(0.5f, 1f);
        yes.Clicked += quit.QuitGame;
        var no = Button(scene, card, "quitNoBtn", "STAY", null, Green, V(0.5f, 1f), V(120f, -30f), V(220f, 72f), 28f);
        no.Pivot = V(0.5f, 1f);
        no.Clicked += quit.DismissDialog;
        // STAY carries the back mark, not QUIT, so going back dismisses the question instead of
        // ending the game.
        no.IsBackButton = true;
        return dialog;
    }
}
