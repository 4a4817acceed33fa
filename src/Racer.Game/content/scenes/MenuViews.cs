using System.Globalization;
using Racer.Platform.Behaviours;
using Racer.Platform.Services;
using Racer.Platform.Ui;

namespace Racer.Game.Content.Scenes;

using Racer.Game.State;

/// <summary>Shows the default car's name under the menu's showroom, once the start-up has loaded the player.</summary>
public sealed class DefaultCarCaption : Behaviour
{
    public Label? label;

    protected override void OnFirstFrame()
    {
        var car = Game.getInstance().player?.DefaultCar;
        if (label != null) label.Text = car?.Name?.ToUpperInvariant() ?? "";
    }
}

/// <summary>
/// The leaderboard dialog: the player's score and the best one posted, and a list. Online the list is
/// the world's top ten with the player's rank; with a service that cannot be reached it is this
/// machine's best scores under the word "offline"; with no service set it is this machine's best.
/// Refreshed when it opens, after a post, and whenever the service's answer or status changes.
/// </summary>
public sealed class LeaderboardView : Behaviour
{
    public const int RowCount = 10;

    public Label? yourScore;
    public Label? bestScore;
    public Label? waiting;
    public Label? rankCaption;
    public Label? rank;
    public Label? listTitle;
    /// <summary>Three labels a row: rank, name, score.</summary>
    public Label?[] rows = [];
    public Label? status;

    private LeaderboardStanding? shownStanding;
    private LeaderboardStatus shownStatus;

    protected override void OnFirstFrame() => Refresh();

    protected override void OnFrame()
    {
        var leaderboard = Engine.GetSystem<LeaderboardClient>();
        if (leaderboard != null && (leaderboard.Standing != shownStanding || leaderboard.Status != shownStatus)) Show(leaderboard);
    }

    /// <summary>Shows what is known now and asks the service for a fresh board.</summary>
    public void Refresh()
    {
        var leaderboard = Engine.GetSystem<LeaderboardClient>();
        leaderboard?.RequestStanding();
        Show(leaderboard);
    }

    private void Show(LeaderboardClient? leaderboard)
    {
        int score = Game.getInstance().player?.Score ?? 0;
        Set(yourScore, Number(score));
        Set(bestScore, leaderboard?.BestScore() is long best ? Number(best) : "-");
        Set(waiting, leaderboard == null ? "" : WaitingText(leaderboard.PendingCount()));
        shownStanding = leaderboard?.Standing;
        shownStatus = leaderboard?.Status ?? LeaderboardStatus.Local;
        var standing = shownStatus == LeaderboardStatus.Online ? shownStanding : null;
        if (standing != null)
        {
            Set(listTitle, "WORLD TOP " + RowCount.ToString(CultureInfo.InvariantCulture));
            Set(rank, standing.Player is { } me ? "#" + Number(me.Rank) : "-");
            for (int i = 0; i < RowCount; i++)
            {
                var line = i < standing.Top.Count ? standing.Top[i] : null;
                Row(i, line == null ? "" : Number(line.Rank) + ".", line?.Name ?? "", line == null ? "" : Number(line.Score), line?.IsPlayer == true);
            }
        }
        else
        {
            Set(listTitle, "YOUR BEST ON THIS MACHINE");
            Set(rank, "-");
            var local = leaderboard?.LocalBest(RowCount) ?? [];
            string name = Game.getInstance().player?.Name ?? "";
            for (int i = 0; i < RowCount; i++)
                Row(i, i < local.Count ? Number(i + 1) + "." : "", i < local.Count ? name : "", i < local.Count ? Number(local[i]) : "", false);
        }
        Set(status, StatusText(shownStatus, leaderboard?.ServiceAddress));
        if (rankCaption != null) rankCaption.Owner.SetActive(shownStatus != LeaderboardStatus.Local);
        if (rank != null) rank.Owner.SetActive(shownStatus != LeaderboardStatus.Local);
    }

    /// <summary>The line under the list: where the board comes from.</summary>
    public static string StatusText(LeaderboardStatus status, Uri? address) => status switch
    {
        LeaderboardStatus.Online => "online · " + (address?.Authority ?? ""),
        LeaderboardStatus.Connecting => "connecting… the list is this machine's",
        LeaderboardStatus.Offline => "offline · showing this machine's scores",
        _ => "",
    };

    private void Row(int i, string rankText, string name, string score, bool mine)
    {
        if (rows.Length < (i + 1) * 3) return;
        var colour = mine ? MenuUi.Gold : Rgba.White;
        for (int c = 0; c < 3; c++)
            if (rows[i * 3 + c] is { } label && label.Color != colour) label.Color = colour;
        Set(rows[i * 3], rankText);
        Set(rows[i * 3 + 1], name);
        Set(rows[i * 3 + 2], score);
    }

    private static string Number(long n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>The line about scores not posted yet: nothing when none wait, and "1 score" rather than "1 scores".</summary>
    public static string WaitingText(long pending) => pending switch
    {
        <= 0 => "",
        1L => "1 score kept, to post when online",
        _ => pending.ToString(CultureInfo.InvariantCulture) + " scores kept, to post when online",
    };

    private static void Set(Label? label, string text)
    {
        if (label != null && label.Text != text) label.Text = text;
    }
}

/// <summary>The main menu's online button: says whether the leaderboard's service is there, checked every frame.</summary>
public sealed class OnlineStatusView : Behaviour
{
    public Button? button;
    public Label? caption;

    public static string CaptionFor(LeaderboardStatus status) => status switch
    {
        LeaderboardStatus.Online => "ONLINE",
        LeaderboardStatus.Connecting => "CONNECTING…",
        LeaderboardStatus.Offline => "OFFLINE",
        _ => "LOCAL SCORES",
    };

    public static Rgba Colour(LeaderboardStatus status) => status switch
    {
        LeaderboardStatus.Online => new Rgba(0.2f, 0.75f, 0.4f, 0.85f),
        LeaderboardStatus.Offline => new Rgba(0.85f, 0.3f, 0.25f, 0.6f),
        _ => new Rgba(1f, 1f, 1f, 0.12f),
    };

    protected override void OnFrame()
    {
        var status = Engine.GetSystem<LeaderboardClient>()?.Status ?? LeaderboardStatus.Local;
        string text = CaptionFor(status);
        if (caption != null && caption.Text != text) caption.Text = text;
        var colour = Colour(status);
        if (button != null && button.Color != colour) button.Color = colour;
    }
}

/// <summary>Lights the lap button that matches the default track's lap count (0 races as 2).</summary>
public sealed class LapChoiceView : Behaviour
{
    public Button?[] buttons = [];
    public int[] laps = [];
    public Rgba idle = MenuUi.Glass;
    public Rgba chosen = MenuUi.Orange;

    protected override void OnFrame()
    {
        int count = Game.getInstance().player?.DefaultMap?.LapCount ?? 0;
        if (count == 0) count = 2;
        for (int i = 0; i < buttons.Length && i < laps.Length; i++)
            if (buttons[i] is { } b) b.Color = laps[i] == count ? chosen : idle;
    }
}

/// <summary>The track screen's difficulty buttons: the chosen one lit, the others plain.</summary>
public sealed class DifficultyChoiceView : Behaviour
{
    public Button?[] buttons = [];
    public Difficulty[] levels = [];
    public Rgba idle = MenuUi.Glass;
    public Rgba chosen = MenuUi.Orange;

    /// <summary>Makes <paramref name="level"/> the difficulty of the next races and saves it at once.</summary>
    public static void Choose(Difficulty level)
    {
        if (GameOptions.Current.Difficulty == level) return;
        GameOptions.Change(o => o.Difficulty = level);
        GameRuntime.Log.Info("difficulty " + level.ToString().ToLowerInvariant());
    }

    protected override void OnFrame()
    {
        var current = GameOptions.Current.Difficulty;
        for (int i = 0; i < buttons.Length && i < levels.Length; i++)
            if (buttons[i] is { } b) b.Color = levels[i] == current ? chosen : idle;
    }
}

/// <summary>A ring that fills and empties round and round while a screen waits.</summary>
public sealed class LoadingSpinner : Behaviour
{
    public Image? ring;
    public float turnsPerSecond = 0.8f;

    private float phase;

    protected override void OnFrame()
    {
        if (ring == null) return;
        phase = (phase + turnsPerSecond * Engine.Clock.UnscaledDeltaTime) % 2f;
        // First turn fills clockwise, the second empties it from the start, so the ring seems to chase itself.
        ring.FillFromEnd = phase >= 1f;
        ring.FillAmount = phase < 1f ? phase : 2f - phase;
    }
}

/// <summary>
/// Shows the loading bar's backdrop whenever the bar shows, and fades it out over
/// <see cref="FadeSeconds"/> (of unscaled time) once the bar has gone, so the screen underneath
/// appears smoothly instead of the bar flashing across it.
/// </summary>
public sealed class LoadingBackdrop : Behaviour
{
    public const float FadeSeconds = 0.35f;

    public Racer.Platform.Scenes.SceneObject? backdrop;
    public Racer.Platform.Scenes.SceneObject? bar;

    // After the frame's routines, one of which shows the bar, and before the frame is drawn.
    protected override void OnAfterFrame()
    {
        if (backdrop == null || bar == null) return;
        var fade = backdrop.GetComponent<FadeGroup>();
        if (bar.ActiveSelf)
        {
            if (!backdrop.ActiveSelf) backdrop.SetActive(true);
            if (fade != null) fade.Alpha = 1f;
            return;
        }
        if (!backdrop.ActiveSelf) return;
        float alpha = (fade?.Alpha ?? 0f) - Engine.Clock.UnscaledDeltaTime / FadeSeconds;
        if (fade != null) fade.Alpha = alpha;
        if (alpha <= 0f) backdrop.SetActive(false);
    }
}
