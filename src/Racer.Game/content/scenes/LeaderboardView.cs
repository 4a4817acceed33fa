using System.Globalization;
using Racer.Platform.Behaviours;
using Racer.Platform.Services;
using Racer.Platform.Ui;

namespace Racer.Game.Content.Scenes;

using Racer.Game.State;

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
