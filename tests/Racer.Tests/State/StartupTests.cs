/*
 * Covers the two ends of a run: GameRuntime.TryStart, with what it registers or leaves untouched,
 * and GameRuntime.Shutdown, with what the next run finds on disk. Tests that must act before the
 * start create the harness with start: false and start the game themselves. The last test opens a
 * second harness on the first one's folder to play the next run.
 */
using Racer.Platform.Scenes;
using Racer.Platform.Rendering;
using Racer.Platform.Services;

namespace Racer.Tests.State;

using Racer.Game;
using Racer.Game.Content;
using Racer.Game.State;

[Collection("GameStatics")]
public class StartupTests
{
    [Fact]
    public void A_data_folder_that_cannot_be_made_stops_the_start_with_one_line_naming_it_and_sets_up_nothing()
    {
        string parent = GameHarness.NewFolder();
        Directory.CreateDirectory(parent);
        File.WriteAllText(Path.Combine(parent, "file"), "");
        // A directory cannot be made beneath a regular file, so this path fails without depending
        // on access rights.
        string impossible = Path.Combine(parent, "file", "data");
        using var h = new GameHarness(start: false, dataFolder: parent);

        Assert.False(GameRuntime.TryStart(h.Engine, impossible, h.Log, out var error));

        Assert.Contains(impossible, error);
        Assert.DoesNotContain('\n', error);
        Assert.Null(GameRuntime.Store);
        Assert.Null(h.Engine.GetSystem<LeaderboardClient>());
        Assert.False(h.Engine.Scenes.Exists("Gameplay"));
        Assert.Equal(["file"], Directory.GetFileSystemEntries(parent).Select(Path.GetFileName));
    }

    [Fact]
    public void Start_registers_stand_ins_for_every_path_the_game_loads_and_keeps_real_content()
    {
        using var h = new GameHarness(start: false);
        var real = new Model("real car", _ => { });
        h.Engine.Resources.Register("Cars/car_5", real);
        h.Start();

        foreach (var path in Standins.ModelPaths()) Assert.NotNull(h.Engine.Resources.Load<Model>(path));
        foreach (var path in Standins.PicturePaths()) Assert.NotNull(h.Engine.Resources.Load<Picture>(path));
        Assert.Equal(17, Standins.ModelPaths().Count());
        Assert.Same(real, h.Engine.Resources.Load<Model>("Cars/car_5"));
        Assert.True(h.Engine.Scenes.Exists(GameScenes.MainMenu));
        Assert.Empty(h.Sink.Warnings);
    }

    [Fact]
    public void Shutdown_leaves_everything_in_prefs_db_and_the_next_run_reads_it()
    {
        string folder;
        using (var h = new GameHarness())
        {
            folder = h.DataFolder;
            Game.getInstance().init();
            Game.getInstance().player!.Coins = 900;
            Player.saveLocally(Game.getInstance().player!);
            GameRuntime.Shutdown();
            Assert.False(File.Exists(Path.Combine(folder, "prefs.db-wal")) && new FileInfo(Path.Combine(folder, "prefs.db-wal")).Length > 0);

            // Opened inside the first harness's block, because leaving that block deletes the
            // folder. Both harnesses delete it in the end; the second attempt finds it gone, and
            // Dispose swallows that IOException.
            using var next = new GameHarness(dataFolder: folder);
            Game.getInstance().init();
            Assert.Equal(900, Game.getInstance().player!.Coins);
            // Stored records that are complete are only read, so init has nothing to save.
            Assert.Empty(next.SavedKeys());
        }
    }
}
