/*
 * Checks that the player's options live under a key of their own, apart from the five game
 * records, and that defaults stand in for what cannot be used. Each test starts the game through
 * GameHarness, writes with GameOptions.Change or puts raw text straight into the store, then reads
 * back with GameOptions.Load. The shared collection keeps the tests from running beside others
 * that use the same static state.
 */
namespace Racer.Tests.State;

using Racer.Game.State;

[Collection("GameStatics")]
public class GameOptionsTests
{
    [Fact]
    public void Options_are_saved_at_once_and_read_back_without_touching_the_five_keys()
    {
        using var h = new GameHarness();
        Racer.Game.State.Game.getInstance().init();
        // Taken after init, so that what init itself stores does not count as a change made by the
        // options.
        var before = GameHarness.Keys.ToDictionary(k => k, k => h.Store.Get(k));

        Assert.Equal(Difficulty.Normal, GameOptions.Current.Difficulty);
        Assert.True(GameOptions.Change(o => { o.Difficulty = Difficulty.Hard; o.CameraView = "bumper"; o.MusicVolume = 40; }));
        Assert.Contains("\"DifficultyName\":\"hard\"", h.Store.Get(GameOptions.Key));

        var read = GameOptions.Load();
        Assert.Equal(Difficulty.Hard, read.Difficulty);
        Assert.Equal("bumper", read.CameraView);
        Assert.Equal(40, read.MusicVolume);
        foreach (var key in GameHarness.Keys) Assert.Equal(before[key], h.Store.Get(key));
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("{\"MusicVolume\":\"loud\"}")]
    [InlineData("[1,2]")]
    public void An_unreadable_record_is_kept_aside_and_the_defaults_are_used(string stored)
    {
        using var h = new GameHarness();
        Assert.True(h.Store.Set(GameOptions.Key, stored));

        var read = GameOptions.Load();

        Assert.Equal(Difficulty.Normal, read.Difficulty);
        Assert.Equal(100, read.MusicVolume);
        Assert.Contains(h.Sink.Warnings, w => w.StartsWith(GameOptions.Key, StringComparison.Ordinal) && w.Contains("a copy was kept", StringComparison.Ordinal));
    }

    [Fact]
    public void Values_out_of_range_fall_back_one_by_one()
    {
        using var h = new GameHarness();
        // Three unusable values surround one good one: "far" must survive, while 900 reads as 100
        // and "ultra" as "automatic".
        Assert.True(h.Store.Set(GameOptions.Key, "{\"DifficultyName\":\"insane\",\"CameraView\":\"far\",\"EffectsVolume\":900,\"Quality\":\"ultra\"}"));

        var read = GameOptions.Load();

        Assert.Equal(Difficulty.Normal, read.Difficulty);
        Assert.Equal("far", read.CameraView);
        Assert.Equal(100, read.EffectsVolume);
        Assert.Equal("automatic", read.Quality);
    }
}
