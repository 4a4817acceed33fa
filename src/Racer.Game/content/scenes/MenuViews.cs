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

/// <summary>The leaderboard dialog's figures: the player's score and the best one posted, refreshed when it opens and after a post.</summary>
public sealed class LeaderboardView : Behaviour
{
    public Label? yourScore;
    public Label? bestScore;
    public Label? waiting;

    protected override void OnFirstFrame() => Refresh();

    public void Refresh()
    {
        var leaderboard = Engine.GetSystem<LeaderboardClient>();
        int score = Game.getInstance().player?.Score ?? 0;
        Set(yourScore, score.ToString(CultureInfo.InvariantCulture));
        Set(bestScore, leaderboard?.BestScore()?.ToString(CultureInfo.InvariantCulture) ?? "-");
        Set(waiting, leaderboard == null ? "" : WaitingText(leaderboard.PendingCount()));
    }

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
