using Racer.Platform.Services;
using Racer.Platform.Ui;
using Racer.Tests.Menus;
using Racer.Tests.State;

namespace Racer.Tests.Leaderboard;

using Racer.Game;
using Racer.Game.Content.Scenes;
using Racer.Game.State;

/// <summary>The main menu's leaderboard dialog and online button, with and without a service.</summary>
[Collection("GameStatics")]
public class LeaderboardDialogTests
{
    private static GameHarness Menu(string? url)
    {
        var h = new GameHarness(start: false);
        Assert.True(GameRuntime.TryStart(h.Engine, h.DataFolder, h.Log, new LeaderboardChoice(url, null), out var error), error);
        GameScenes.Register(h.Engine.Scenes);
        Racer.Game.Content.Pictures.PictureContent.Register(h.Engine.Resources);
        Game.getInstance().init();
        h.Engine.Scenes.LoadNow(GameScenes.MainMenu);
        h.Engine.RunFrame();
        return h;
    }

    private static string Text(GameHarness h, string name) => h.Object(name).GetComponent<Label>()!.Text;

    /// <summary>Frames until <paramref name="done"/>, waiting between frames for an exchange under way.</summary>
    private static void RunUntil(GameHarness h, Func<bool> done)
    {
        var client = h.Engine.RequireSystem<LeaderboardClient>();
        for (int i = 0; i < 20_000 && !done(); i++)
        {
            h.Engine.RunFrame();
            if (client.Work is { } work) Assert.True(work.Wait(TimeSpan.FromSeconds(60)), "an exchange never ended");
        }
        Assert.True(done(), "not done after 20,000 frames");
    }

    private static void PostFromTheDialog(GameHarness h, string name, int score)
    {
        var player = Game.getInstance().player!;
        player.Name = name;
        player.Score = score;
        h.Click("leaderboardBtn");
        h.Click("scoreBtn");
        var client = h.Engine.RequireSystem<LeaderboardClient>();
        if (client.ServiceAddress != null) RunUntil(h, () => client.PendingCount() == 0);
    }

    [Fact]
    public async Task Two_games_with_their_own_data_folders_see_each_others_scores()
    {
        await using var server = await LeaderboardHost.StartAsync(Backend.Sqlite);
        string url = server.Address.AbsoluteUri;
        using (var ann = Menu(url)) PostFromTheDialog(ann, "Ann", 1200);

        using var bob = Menu(url);
        PostFromTheDialog(bob, "Bob", 800);
        var client = bob.Engine.RequireSystem<LeaderboardClient>();
        RunUntil(bob, () => client.Work == null && client.Standing is { Top.Count: 2, Player: not null } && Text(bob, "boardName1_txt") == "Bob");

        Assert.Equal("WORLD TOP 10", Text(bob, "boardTitle_txt"));
        Assert.Equal(["1.", "Ann", "1200"], [Text(bob, "boardRank0_txt"), Text(bob, "boardName0_txt"), Text(bob, "boardScore0_txt")]);
        Assert.Equal(["2.", "Bob", "800"], [Text(bob, "boardRank1_txt"), Text(bob, "boardName1_txt"), Text(bob, "boardScore1_txt")]);
        Assert.Equal(MenuUi.Gold, bob.Object("boardName1_txt").GetComponent<Label>()!.Color);
        Assert.Equal("#2", Text(bob, "rank_txt"));
        Assert.StartsWith("online · 127.0.0.1:", Text(bob, "boardStatus_txt"));
        Assert.Equal("ONLINE", Text(bob, "multiBtn_text"));

        // The service goes away: the same dialog shows this machine's scores and says so.
        await server.StopAsync();
        bob.Click("leaderboardBtn");
        RunUntil(bob, () => client.Status == LeaderboardStatus.Offline && client.Work == null);
        bob.Engine.RunFrame();
        Assert.Equal("YOUR BEST ON THIS MACHINE", Text(bob, "boardTitle_txt"));
        Assert.StartsWith("offline", Text(bob, "boardStatus_txt"));
        Assert.Equal("800", Text(bob, "boardScore0_txt"));
        Assert.Equal("OFFLINE", Text(bob, "multiBtn_text"));
    }

    [Fact]
    public void Without_an_address_the_board_stays_on_this_machine()
    {
        using var h = Menu(null);
        PostFromTheDialog(h, "Cid", 300);
        h.Engine.RunFrame();

        var client = h.Engine.RequireSystem<LeaderboardClient>();
        Assert.Equal(LeaderboardStatus.Local, client.Status);
        Assert.Null(client.ServiceAddress);
        Assert.Equal(1, client.PendingCount());
        Assert.Equal("YOUR BEST ON THIS MACHINE", Text(h, "boardTitle_txt"));
        Assert.Equal(["1.", "Cid", "300"], [Text(h, "boardRank0_txt"), Text(h, "boardName0_txt"), Text(h, "boardScore0_txt")]);
        Assert.Equal("", Text(h, "boardStatus_txt"));
        Assert.Equal("1 score kept, to post when online", Text(h, "pending_txt"));
        Assert.Equal("LOCAL SCORES", Text(h, "multiBtn_text"));
        Assert.Null(h.Store.Get(LeaderboardClient.IdentityKey));
    }

    [Fact]
    public void The_board_is_the_options_one_unless_the_command_line_names_another()
    {
        using (var h = Menu(null)) Assert.Equal("high_score", h.Engine.RequireSystem<LeaderboardClient>().HighScoreBoard);
        var g = new GameHarness(start: false);
        using (g)
        {
            Assert.True(GameRuntime.TryStart(g.Engine, g.DataFolder, g.Log, new LeaderboardChoice(null, "weekly.2"), out var error), error);
            Assert.Equal("weekly.2", g.Engine.RequireSystem<LeaderboardClient>().HighScoreBoard);
            Assert.Equal("high_score", GameOptions.Current.LeaderboardBoard); // not saved over the options
        }
    }

    [Theory]
    [InlineData("ftp://scores.example")]
    [InlineData("not an address")]
    public void An_address_that_is_not_http_leaves_the_board_local_and_says_why(string url)
    {
        using var h = Menu(url);
        Assert.Equal(LeaderboardStatus.Local, h.Engine.RequireSystem<LeaderboardClient>().Status);
        Assert.Contains(h.Sink.Warnings, w => w == $"leaderboard: '{url}' is not an http or https address; scores stay local");
    }
}
