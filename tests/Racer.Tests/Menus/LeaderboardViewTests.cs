/*
 * Pins the waiting line's three forms: empty for 0, singular "score" for 1, plural "scores" for 3.
 */
namespace Racer.Tests.Menus;

using Racer.Game.Content.Scenes;

public class LeaderboardViewTests
{
    [Theory]
    [InlineData(0, "")]
    [InlineData(1, "1 score kept, to post when online")]
    [InlineData(3, "3 scores kept, to post when online")]
    public void The_waiting_line_counts_the_scores_in_plain_words(long pending, string line) =>
        Assert.Equal(line, LeaderboardView.WaitingText(pending));
}
