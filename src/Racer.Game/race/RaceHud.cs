using System.Numerics;
using Racer.Platform.Audio;
using Racer.Platform.Scenes;
using Racer.Platform.Ui;

namespace Racer.Game.Race;

using Racer.Game.Content;
using Racer.Game.Content.Scenes;

/// <summary>
/// The race scene's user interface, made in code: lap, time, score and speed read-outs, the pause
/// button, the start lights with "GO", the wrong-way warning, the pause dialog and the results dialog,
/// with the behaviours that run them (<see cref="UIManagerS"/>, <see cref="PauseBtnClick"/>,
/// <see cref="Countdown"/>, <see cref="WonDialogExit"/>). Laid out in the 1280×720 reference frame;
/// the lower corners stay free for the touch driving buttons, which are built separately under <see cref="ControlsRoot"/>.
/// </summary>
public sealed partial class RaceHud
{
    /// <summary>The scene the pause dialog's menu button and the results dialog's exit button load.</summary>
    public const string DefaultMenuScene = GameScenes.MainMenu;

    /// <summary>
    /// The alpha is kept apart from the colour: FromHex takes red, green and blue as one hex number
    /// and the opacity as a second argument, so 0.66 lets the track show through the panels.
    /// </summary>
    private static readonly Rgba PanelColor = Rgba.FromHex(0x0B1220, 0.66f);
    private static readonly Rgba PanelBorder = new(1f, 1f, 1f, 0.14f);
    private static readonly Rgba CaptionColor = Rgba.FromHex(0x9FB3C8);
    private static readonly Rgba Accent = Rgba.FromHex(0xFFC533);
    private static readonly Rgba Dim = new(0.02f, 0.03f, 0.06f, 0.62f);

    /// <summary>
    /// Private, so Build is the way to get an instance. The properties below start as null! and
    /// rely on Build's initializer to fill them; a property added here but forgotten there stays
    /// null without a compiler warning.
    /// </summary>
    private RaceHud() { }

    public SceneObject Root { get; private init; } = null!;
    /// <summary>
    /// Where the touch driving buttons go: a plain holder under <see cref="Root"/> that comes before
    /// the dialogs, so the pause and results dialogs lie above the buttons and take their pointers.
    /// </summary>
    public SceneObject ControlsRoot { get; private init; } = null!;
    public Label LapLabel { get; private init; } = null!;
    public Label SpeedLabel { get; private init; } = null!;
    public Label TimeLabel { get; private init; } = null!;
    public Label ScoreLabel { get; private init; } = null!;
    public Button PauseButton { get; private init; } = null!;
    public Countdown Countdown { get; private init; } = null!;
    public Label WrongWayLabel { get; private init; } = null!;
    public SceneObject PauseDialog { get; private init; } = null!;

    /// <summary>The options dialog, opened from the pause dialog's OPTIONS row.</summary>
    public SceneObject OptionsDialog { get; private init; } = null!;
    public Button ResumeButton { get; private init; } = null!;
    public Button RestartButton { get; private init; } = null!;
    public Button MenuButton { get; private init; } = null!;
    public Button QuitButton { get; private init; } = null!;
    public SceneObject ResultsDialog { get; private init; } = null!;
    /// <summary>The five results texts the finish fills: track, player, place, time, coins earned.</summary>
    public Label[] ResultTexts { get; private init; } = [];
    /// <summary>
    /// Gems and leftover score stay out of ResultTexts because RankCalculate takes them through
    /// fields of their own, not by index.
    /// </summary>
    public Label ResultGemsLabel { get; private init; } = null!;
    public Label ResultScoreLabel { get; private init; } = null!;
    public Button ExitButton { get; private init; } = null!;
    public UIManagerS Counters { get; private init; } = null!;
    public PauseBtnClick Pause { get; private init; } = null!;

    /// <summary>Builds the whole HUD at the root of <paramref name="scene"/>; both dialogs start hidden.</summary>
    public static RaceHud Build(Scene scene, string menuScene = DefaultMenuScene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var root = scene.CreateObject("raceHud");

        // Top left: laps, then time and score.
        var lapPanel = Panel(scene, "lapPanel", root);
        lapPanel.Place(Vector2.Zero, new Vector2(24, 20), new Vector2(176, 92));
        Caption(scene, "lapCaption", lapPanel.Owner, "LAP", new Vector2(0, 10));
        var lapLabel = Text(scene, "lapsTxt", lapPanel.Owner, "1 / 2", 44f, bold: true);
        lapLabel.Owner.Tag = "laps";
        lapLabel.Place(new Vector2(0.5f, 1f), new Vector2(0, -8), new Vector2(160, 56));

        var racePanel = Panel(scene, "racePanel", root);
        racePanel.Place(Vector2.Zero, new Vector2(212, 20), new Vector2(236, 92));
        var timeLabel = Text(scene, "timeTxt", racePanel.Owner, "Time : 0", 26f, bold: true, Align.Left);
        timeLabel.Place(new Vector2(0, 0), new Vector2(20, 12), new Vector2(200, 34));
        var scoreLabel = Text(scene, "scoreTxt", racePanel.Owner, "Score : 0", 26f, bold: true, Align.Left);
        scoreLabel.Color = Accent;
        scoreLabel.Place(new Vector2(0, 1), new Vector2(20, -12), new Vector2(200, 34));

        // Top right: pause.
        var pauseButton = scene.CreateObject("pauseBtn", root).AddComponent<Button>();
        pauseButton.Place(new Vector2(1, 0), new Vector2(-24, 20), new Vector2(76, 76));
        pauseButton.Color = PanelColor;
        pauseButton.HoverColor = Rgba.FromHex(0x1B2740, 0.8f);
        pauseButton.CornerRadius = 20f;
        pauseButton.BorderWidth = 2f;
        pauseButton.BorderColor = PanelBorder;
        // The pad pauses with Start; its d-pad and A steer and drift while racing.
        pauseButton.SkipsNavigation = true;
        foreach (var (name, x) in new[] { ("pauseBarL", -10f), ("pauseBarR", 10f) })
        {
            var bar = scene.CreateObject(name, pauseButton.Owner).AddComponent<Image>();
            bar.Place(new Vector2(0.5f, 0.5f), new Vector2(x, 0), new Vector2(10, 32), new Vector2(0.5f, 0.5f));
            bar.CornerRadius = 3f;
            bar.RaycastTarget = false;
        }

        // Bottom centre: speed, between the driving buttons of the two lower corners.
        var speedPanel = Panel(scene, "speedPanel", root);
        speedPanel.Place(new Vector2(0.5f, 1f), new Vector2(0, -20), new Vector2(240, 80));
        var speedLabel = Text(scene, "speedTxt", speedPanel.Owner, "0 MPH", 40f, bold: true);
        speedLabel.Owner.Tag = "speed";
        speedLabel.Stretch(10, 6, 10, 6);
        speedLabel.AutoShrink = true;

        // Upper middle: the wrong-way warning (its behaviour on the car hides it at the start), in the
        // gap between the lap-times bar above and the countdown lights below: lower, it lay over the bar.
        var wrongWay = scene.CreateObject("wrong_direction_txt", root);
        var wrongPanel = wrongWay.AddComponent<Image>();
        wrongPanel.Place(new Vector2(0.5f, 0f), new Vector2(0, 176), new Vector2(440, 56), new Vector2(0.5f, 0f));
        wrongPanel.Color = Rgba.FromHex(0xD7263D, 0.88f);
        wrongPanel.CornerRadius = 18f;
        wrongPanel.Shadow = true;
        wrongPanel.RaycastTarget = false;
        var wrongLabel = wrongWay.AddComponent<Label>();
        wrongLabel.Place(new Vector2(0.5f, 0f), new Vector2(0, 176), new Vector2(440, 56), new Vector2(0.5f, 0f));
        wrongLabel.Text = "WRONG WAY!";
        wrongLabel.FontSize = 36f;
        wrongLabel.Bold = true;
        wrongLabel.Shadow = true;

        var readOuts = BuildStandingsReadOuts(scene, root);
        var countdown = BuildCountdown(scene, root);
        var controls = scene.CreateObject("controls", root);

        var (pauseDialog, resume, restart, menu, optionsButton, quit) = BuildPauseDialog(scene, root);
        var results = BuildResultsDialog(scene, root, menuScene);
        var standingRows = BuildStandingsTable(scene, results.Dialog);
        // Over the pause dialog; closing it goes back there.
        var optionsDialog = Menus.OptionsPanel.Build(scene, root);
        optionsButton.Clicked += () => optionsDialog.SetActive(true);

        var counters = root.AddComponent<UIManagerS>(u =>
        {
            u.scoreTxt = scoreLabel;
            u.timeTxt = timeLabel;
        });
        var standings = root.AddComponent<RaceStandings>(r =>
        {
            r.positionLabel = readOuts.Position;
            r.lapTimeLabel = readOuts.LapTime;
            r.lastLapLabel = readOuts.LastLap;
            r.bestLapLabel = readOuts.BestLap;
            r.newBestBanner = readOuts.Banner;
            r.standingRows = standingRows;
        });
        root.AddComponent<RaceMinimap>(m =>
        {
            m.standings = standings;
            m.map = readOuts.Map;
            m.dots = readOuts.Dots;
        });
        var pause = root.AddComponent<PauseBtnClick>(p => p.dialog = pauseDialog);
        pauseButton.Clicked += pause.ShowDialog;
        resume.Clicked += pause.DismissDialog;
        resume.IsBackButton = true;
        restart.Clicked += pause.RestartGame;
        menu.Clicked += () => pause.changeMenuScene(menuScene);
        quit.Clicked += pause.QuitGame;

        // Hidden from the start as well as by their behaviours, so a scene without a finish line
        // never shows an empty results dialog.
        pauseDialog.SetActive(false);
        results.Dialog.SetActive(false);

        return new RaceHud
        {
            Root = root,
            ControlsRoot = controls,
            LapLabel = lapLabel,
            SpeedLabel = speedLabel,
            TimeLabel = timeLabel,
            ScoreLabel = scoreLabel,
            PauseButton = pauseButton,
            Countdown = countdown,
            WrongWayLabel = wrongLabel,
            PauseDialog = pauseDialog,
            OptionsDialog = optionsDialog,
            ResumeButton = resume,
            RestartButton = restart,
            MenuButton = menu,
            QuitButton = quit,
            ResultsDialog = results.Dialog,
            ResultTexts = results.Texts,
            ResultGemsLabel = results.Gems,
            ResultScoreLabel = results.Score,
            ExitButton = results.Exit,
            Counters = counters,
            Pause = pause,
            PositionLabel = readOuts.Position,
            LapTimeLabel = readOuts.LapTime,
            LastLapLabel = readOuts.LastLap,
            BestLapLabel = readOuts.BestLap,
            NewBestBanner = readOuts.Banner,
            Minimap = readOuts.Map,
            MinimapDots = readOuts.Dots,
            StandingRows = standingRows,
            Standings = standings,
        };
    }

    /// <summary>Puts the finish-line behaviour on <paramref name="finishLine"/>, wired to this HUD's results dialog.</summary>
    public RankCalculate AttachFinishLine(SceneObject finishLine)
    {
        ArgumentNullException.ThrowIfNull(finishLine);
        Standings.finishLine = finishLine;
        return finishLine.AddComponent<RankCalculate>(r =>
        {
            r.dialog = ResultsDialog;
            r.dialog_texts = [.. ResultTexts];
            r.resultGemsTxt = ResultGemsLabel;
            r.resultScoreTxt = ResultScoreLabel;
        });
    }

    /// <summary>
    /// The lamps are children of the panel but "GO" is its sibling under the holder, so the panel
    /// can be hidden with its lamps while "GO" is showing. Both are centred on the same point, 60
    /// above the middle of the screen.
    /// </summary>
    private static Countdown BuildCountdown(Scene scene, SceneObject root)
    {
        var holder = scene.CreateObject("countdown", root);
        var panel = Panel(scene, "countdownPanel", holder);
        panel.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -60), new Vector2(372, 132), new Vector2(0.5f, 0.5f));
        // Half the panel's height of 132, which rounds the ends into semicircles.
        panel.CornerRadius = 66f;
        panel.Shadow = true;

        // Makes a dark socket with a coloured fill inside it and returns only the fill, hidden, so
        // lighting a lamp means activating that object. The socket's name comes from the fill's:
        // "redFill" gives "redLight". A name without "Fill" would leave both objects with the same
        // name.
        SceneObject Lamp(string name, float x, Rgba on)
        {
            var socket = scene.CreateObject(name.Replace("Fill", "Light", StringComparison.Ordinal), panel.Owner).AddComponent<Image>();
            socket.Place(new Vector2(0.5f, 0.5f), new Vector2(x, 0), new Vector2(96, 96), new Vector2(0.5f, 0.5f));
            socket.Color = Rgba.FromHex(0x1E2533);
            socket.CornerRadius = 48f;
            socket.BorderWidth = 3f;
            socket.BorderColor = new Rgba(0f, 0f, 0f, 0.5f);
            var fill = scene.CreateObject(name, socket.Owner).AddComponent<Image>();
            // An inset of 8 on each side turns the 96 socket into an 80 fill, so the radius of 40
            // below makes it a full circle, as 48 does for the socket.
            fill.Stretch(8, 8, 8, 8);
            fill.Color = on;
            fill.CornerRadius = 40f;
            fill.Shadow = true;
            fill.Owner.SetActive(false);
            return fill.Owner;
        }

        // Lamps 96 wide at steps of 118 leave 22 between them. The outer edges reach 166 from the
        // centre, inside the panel's half width of 186.
        var red = Lamp("redFill", -118, Rgba.FromHex(0xFF3B30));
        var orange = Lamp("orangeFill", 0, Rgba.FromHex(0xFF9F0A));
        var green = Lamp("greenFill", 118, Rgba.FromHex(0x30D158));

        var go = Text(scene, "countdownText", holder, "GO", 160f, bold: true);
        go.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -60), new Vector2(520, 200), new Vector2(0.5f, 0.5f));
        go.Color = Rgba.FromHex(0x30D158);
        go.OutlineWidth = 4f;
        go.OutlineColor = Rgba.FromHex(0x06210F);
        go.Owner.SetActive(false);

        // The source must exist before the Countdown is added, since the setup callback below
        // hands it over.
        var audio = holder.AddComponent<AudioSource>(a => a.Clip = Sounds.Countdown);
        return holder.AddComponent<Countdown>(c =>
        {
            c.countdownText = go;
            c.redFill = red;
            c.orangeFill = orange;
            c.greenFill = green;
            c.countdownPanel = panel.Owner;
            c.audio = audio;
        });
    }

    // The HUD's look on the game's one widget factory: dark bordered panels, labels with a drop
    // shadow that do not shrink; each is placed by its caller.
    private static Image Panel(Scene scene, string name, SceneObject parent)
    {
        var panel = MenuUi.Panel(scene, parent, name, Vector2.Zero, Vector2.Zero, Vector2.Zero, PanelColor, 18f, shadow: false);
        panel.BorderWidth = 1.5f;
        panel.BorderColor = PanelBorder;
        return panel;
    }

    private static Label Text(Scene scene, string name, SceneObject parent, string text, float size, bool bold = false, Align align = Align.Center) =>
        MenuUi.Text(scene, parent, name, text, size, Vector2.Zero, Vector2.Zero, Vector2.Zero, align, bold, autoShrink: false, shadow: true);

    private static void Caption(Scene scene, string name, SceneObject parent, string text, Vector2 offset)
    {
        var caption = Text(scene, name, parent, text, 17f, bold: true);
        caption.Color = CaptionColor;
        caption.Shadow = false;
        caption.Place(new Vector2(0.5f, 0f), offset, new Vector2(160, 22));
    }

    private static Button WideButton(Scene scene, string name, SceneObject parent, string text, Vector2 offset, Rgba colour)
    {
        var button = MenuUi.CaptionButton(scene, parent, name, text, 26f, colour, 18f, new Vector2(0.5f, 0f), offset, new Vector2(320, 64),
            captionSuffix: "Label", autoShrink: false, shadow: true);
        button.Owner.Children[0].GetComponent<Label>()!.Stretch();
        return button;
    }
}
