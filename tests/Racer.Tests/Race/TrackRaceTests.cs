/*
 * Drives a car round the real map1 by setting its position, and checks the checkpoints, the lap
 * count and the results dialog. The scene is registered as a callback that builds the track,
 * attaches the race rules and arms the car when it is loaded. The player's map and lap count are
 * set before that, as the HUD shows them from the first frame.
 */
using Racer.Platform.Physics;
using Racer.Platform.Rendering;
using Racer.Tests.State;

namespace Racer.Tests.Race;

using Racer.Game.Content.Tracks;
using Racer.Game.Race;
using Racer.Game.State;

[Collection("GameStatics")]
public class TrackRaceTests
{
    [Fact]
    public void On_the_real_track_two_laps_through_the_checkpoints_end_at_the_finish_line()
    {
        using var h = new GameHarness();
        h.Engine.AddSystem(new PhysicsWorld());
        Game.getInstance().init();
        var player = Game.getInstance().player!;
        player.DefaultMap = Game.getInstance().maps[0];
        player.DefaultMap.LapCount = 2;
        RaceHud? hud = null;
        TrackObjects? track = null;
        h.Engine.Scenes.Register("map1", scene =>
        {
            track = TrackContent.Build(scene, "map1")!;
            hud = RaceRules.Attach(scene, track);
            var car = scene.CreateObject("playerCar");
            car.Tag = "thePlayer";
            car.SetPositionAndRotation(track.StartingPoints[0].Position + new System.Numerics.Vector3(0, 1, 0), track.StartingPoints[0].Rotation);
            car.AddComponent<RigidBody>(b => b.AffectedByGravity = false);
            car.AddComponent<BoxCollider>(b => b.Size = new System.Numerics.Vector3(1.8f, 1f, 4f));
            RaceRules.ArmPlayerCar(car);
        });
        Assert.True(h.Engine.Scenes.LoadNow("map1"));
        h.Engine.RunFrame();
        var carObj = h.Engine.FindWithTag("thePlayer")!;
        var points = track!.CheckpointList;
        Assert.Equal("1 / 2", hud!.LapLabel.Text);
        Assert.True(points[0].GetComponent<ParticleEffect>()!.IsPlaying);
        Assert.All(points.Skip(1), p => Assert.False(p.GetComponent<ParticleEffect>()!.IsPlaying));

        void Visit(Racer.Platform.Scenes.SceneObject o)
        {
            carObj.Position = o.Position;
            // Three frames give the physics time to notice the car inside the trigger volume
            // before it moves on.
            for (int i = 0; i < 3; i++) h.Engine.RunFrame();
        }

        // Off the grid over the line, round once, and round again to the line.
        Visit(track.FinishLine);
        foreach (var p in points) Visit(p);
        Assert.Equal(2, checkpointManager.realLapCount);
        Assert.Equal("2 / 2", hud.LapLabel.Text);
        // The last checkpoint is left out because the race ends at the line; the dialog must stay
        // shut until the car gets there.
        foreach (var p in points.Take(points.Count - 1)) Visit(p);
        Assert.False(hud.ResultsDialog.ActiveSelf);
        Visit(track.FinishLine);

        Assert.True(hud.ResultsDialog.ActiveSelf);
        // No bots are created in this scene, so the player is first of one.
        Assert.Equal("1/1", hud.ResultTexts[2].Text);
        Assert.Equal("Wild Ruins", hud.ResultTexts[0].Text);
        Assert.Contains("Player win", h.Sink.Messages);
    }
}
