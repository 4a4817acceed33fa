using Racer.Platform.Scenes;
using Racer.Platform.Ui;
using static Racer.Game.Content.Scenes.MenuUi;

namespace Racer.Game.Content.Scenes;

using Racer.Game.Menus;
using Racer.Game.State;

/// <summary>
/// The track screen: the chosen track large in the middle with its name and distance, the two tracks
/// as cards to pick from, the lap choice (1, 2 or 3) and the race button into the track loading screen.
/// </summary>
public static class TrackSelectionScene
{
    public static readonly int[] LapChoices = [1, 2, 3];

    public static readonly Difficulty[] DifficultyChoices = [Difficulty.Easy, Difficulty.Normal, Difficulty.Hard];

    public static void Build(Scene scene)
    {
        var engine = scene.Engine;
        // The cards to pick from carry the captioned thumbnails; the big picture and the backdrop show
        // the plain map, as the screen prints the chosen track's name and length beside them itself.
        var s1 = MenuArt.TrackThumbnail(engine, 0);
        var s2 = MenuArt.TrackThumbnail(engine, 1);
        var plain1 = MenuArt.Picture(engine, "Images/map1_plain", () => s1);
        var plain2 = MenuArt.Picture(engine, "Images/map2_plain", () => s2);

        var background = Backdrop(scene, 0x10162B, 0x0B3A4A);
        // The chosen track, faint behind everything.
        var image = scene.CreateObject("trackBackdrop", background).AddComponent<Image>(i =>
        {
            i.Stretch();
            i.Color = new Rgba(1f, 1f, 1f, 0.1f);
            i.RaycastTarget = false;
        });

        var ui = scene.CreateObject("trackUi");
        var labels = PlayerBar(scene, ui, named: false);
        labels[0].Owner.Parent!.Parent!.AddComponent<loadSinglePlayDetais>(p => p.texts = labels);
        Title(scene, ui, "CHOOSE YOUR TRACK", V(0.5f, 0f), V(0f, 104f), 44f).Pivot = V(0.5f, 0f);

        // The picture keeps the map's 16:9 shape; the name and the length sit under it.
        var centreCard = Panel(scene, ui, "trackCard", V(0.5f, 0.5f), V(0f, 10f), V(560f, 400f), Glass, 28f);
        centreCard.BorderWidth = 3f;
        centreCard.BorderColor = Orange.WithAlpha(0.8f);
        var centreImage = scene.CreateObject("centerImage", centreCard.Owner).AddComponent<Image>(i =>
        {
            i.CornerRadius = 20f;
            i.Place(V(0.5f, 0f), V(0f, 14f), V(532f, 300f), V(0.5f, 0f));
        });
        var name = Text(scene, centreCard.Owner, "trackName_txt", "", 36f, V(0f, 1f), V(24f, -14f), V(340f, 50f), Align.Left, bold: true);
        name.Pivot = V(0f, 1f);
        var distance = Text(scene, centreCard.Owner, "trackDistance_txt", "", 30f, V(1f, 1f), V(-24f, -14f), V(180f, 50f), Align.Right, bold: true, colour: Gold);
        distance.Pivot = V(1f, 1f);

        // The best lap driven on the chosen track, top right above the second track's card: over the
        // picture it hid the track line by the start arrow.
        var best = Panel(scene, ui, "bestLapBadge", V(1f, 0f), V(-40f, 172f), V(250f, 40f), new Rgba(0f, 0f, 0f, 0.62f), 20f, shadow: false);
        best.Pivot = V(1f, 0f);
        var bestText = Text(scene, best.Owner, "bestLap_txt", "BEST LAP -:--.--", 22f, V(0.5f, 0.5f), V(0f, 0f), V(234f, 36f), bold: true, colour: Gold);
        bestText.AutoShrink = true;
        centreCard.Owner.AddComponent<BestLapCaption>(c => c.label = bestText);

        // A small caption over the race button says what it starts, clear of the card.
        var strip = Panel(scene, ui, "trackStrip", V(1f, 1f), V(-40f, -132f), V(300f, 38f), new Rgba(0f, 0f, 0f, 0.35f), 19f, shadow: false);
        strip.Pivot = V(1f, 1f);
        var stripName = Text(scene, strip.Owner, "stripName_txt", "", 20f, V(0f, 0.5f), V(18f, 0f), V(190f, 32f), Align.Left);
        stripName.Pivot = V(0f, 0.5f);
        var stripDistance = Text(scene, strip.Owner, "stripDistance_txt", "", 20f, V(1f, 0.5f), V(-18f, 0f), V(80f, 32f), Align.Right, colour: Gold);
        stripDistance.Pivot = V(1f, 0.5f);

        var chooser = ui.AddComponent<ChangeMap>(c =>
        {
            c.image = image;
            c.centerImage = centreImage;
            c.texts = [name, distance, stripName, stripDistance];
            c.s1 = plain1;
            c.s2 = plain2;
        });
        var card1 = TrackButton(scene, ui, "map1Btn", s1, "TRACK 1", V(0f, 0.5f), V(40f, 10f));
        card1.Clicked += chooser.setMap_1;
        var card2 = TrackButton(scene, ui, "map2Btn", s2, "TRACK 2", V(1f, 0.5f), V(-40f, 10f));
        card2.Clicked += chooser.setMap_2;
        ui.AddComponent<ChosenTrackMark>(m => m.cards = [card1, card2]);

        // Race the best lap's ghost: on or off for every race from here, kept with the options. It
        // sits under the best lap, but comes after the track cards for the pad's focus.
        var ghost = Button(scene, ui, "ghostBtn", "GHOST OFF", null, new Rgba(0f, 0f, 0f, 0.62f), V(1f, 0f), V(-40f, 220f), V(250f, 40f), 22f);
        ghost.Pivot = V(1f, 0f);
        var toggle = ghost.Owner.AddComponent<GhostToggle>(t => t.label = ghost.Owner.GetComponentInChildren<Label>());
        ghost.Clicked += toggle.Toggle;

        // Lap choice, bottom left.
        Text(scene, ui, "lapsCaption", "LAPS", 24f, V(0f, 1f), V(40f, -104f), V(200f, 30f), Align.Left, bold: true).Pivot = V(0f, 1f);
        var laps = ui.AddComponent<raceItemClick>();
        var lapButtons = new Button?[LapChoices.Length];
        for (int k = 0; k < LapChoices.Length; k++)
        {
            int count = LapChoices[k];
            var b = Button(scene, ui, $"lap{count}Btn", count.ToString(System.Globalization.CultureInfo.InvariantCulture), null, Glass,
                V(0f, 1f), V(40f + k * 92f, -28f), V(80f, 70f), 34f);
            b.Pivot = V(0f, 1f);
            b.Clicked += () => laps.setLapsCount(count);
            lapButtons[k] = b;
        }
        ui.AddComponent<LapChoiceView>(v =>
        {
            v.buttons = lapButtons;
            v.laps = LapChoices;
        });

        // Difficulty, beside the laps: how hard the bots race. Saved at once, like the lap choice.
        const float difficultyLeft = 40f + 3 * 92f + 36f;
        Text(scene, ui, "difficultyCaption", "DIFFICULTY", 24f, V(0f, 1f), V(difficultyLeft, -104f), V(300f, 30f), Align.Left, bold: true).Pivot = V(0f, 1f);
        var difficultyButtons = new Button?[DifficultyChoices.Length];
        for (int k = 0; k < DifficultyChoices.Length; k++)
        {
            var level = DifficultyChoices[k];
            var b = Button(scene, ui, $"difficulty{level}Btn", level.ToString().ToUpperInvariant(), null, Glass,
                V(0f, 1f), V(difficultyLeft + k * 146f, -28f), V(138f, 70f), 26f);
            b.Pivot = V(0f, 1f);
            b.Clicked += () => DifficultyChoiceView.Choose(level);
            difficultyButtons[k] = b;
        }
        ui.AddComponent<DifficultyChoiceView>(v =>
        {
            v.buttons = difficultyButtons;
            v.levels = DifficultyChoices;
        });

        var race = Button(scene, ui, "raceBtn", "RACE!", MenuArt.Icon.Flag, Orange, V(1f, 1f), V(-40f, -28f), V(300f, 90f), 42f);
        race.Pivot = V(1f, 1f);
        var raceClick = race.Owner.AddComponent<RaceClick>();
        race.Clicked += () =>
        {
            raceClick.RaceOnclick();
            raceClick.changeMenuScene(GameScenes.TrackLoading);
        };

        BackButton(scene, ui, GameScenes.MainMenu);
        MenuScenes.Music(scene);
    }

    private static Button TrackButton(Scene scene, SceneObject parent, string name, IPicture picture, string caption, System.Numerics.Vector2 anchor, System.Numerics.Vector2 offset)
    {
        var b = Button(scene, parent, name, "", null, Glass, anchor, offset, V(250f, 190f));
        b.Pivot = anchor;
        scene.CreateObject(name + "_thumb", b.Owner).AddComponent<Image>(i =>
        {
            i.Picture = picture;
            i.CornerRadius = 14f;
            i.RaycastTarget = false;
            i.Place(V(0.5f, 0f), V(0f, 10f), V(230f, 130f), V(0.5f, 0f));
        });
        Text(scene, b.Owner, name + "_caption", caption, 26f, V(0.5f, 1f), V(0f, -8f), V(230f, 36f), bold: true).Pivot = V(0.5f, 1f);
        return b;
    }

    /// <summary>The round back arrow at the top left, under the player card.</summary>
    public static Button BackButton(Scene scene, SceneObject parent, string target)
    {
        var back = Button(scene, parent, "backBtn", "", MenuArt.Icon.Back, Glass, V(0f, 0f), V(20f, 110f), V(64f, 64f));
        back.Pivot = V(0f, 0f);
        back.IsBackButton = true;
        var nav = back.Owner.AddComponent<BackBtn>();
        back.Clicked += () => nav.changeMenuScene(target);
        return back;
    }
}

/// <summary>Marks the card of the player's chosen track with a bright frame, so the screen shows which one the race button starts.</summary>
public sealed class ChosenTrackMark : Racer.Platform.Behaviours.Behaviour
{
    public static readonly Rgba Mark = Rgba.FromHex(0xFFC83D);

    /// <summary>The cards of "map1" and "map2", in that order.</summary>
    public Button[] cards = [];

    private Rgba? plainBorder;
    private float plainWidth;

    protected override void OnAfterFrame()
    {
        string? chosen = Game.getInstance().player?.DefaultMap?.Scene_name;
        for (int i = 0; i < cards.Length; i++)
        {
            var card = cards[i];
            if (card == null) continue;
            plainBorder ??= card.BorderColor;
            if (plainWidth == 0f) plainWidth = card.BorderWidth;
            bool on = chosen == "map" + (i + 1);
            card.BorderColor = on ? Mark : plainBorder.Value;
            card.BorderWidth = on ? 5f : plainWidth;
        }
    }
}
