using Racer.Platform;
using Racer.Platform.Diagnostics;
using Racer.Platform.Physics;
using Racer.Platform.Scenes;

namespace Racer.Tests.Opponents;

using Racer.Game.Content.Cars;
using Racer.Game.Content.Tracks;
using Racer.Game.Opponents;
using Racer.Tests.Fixtures;

/// <summary>The content's bot cars, driven as the game sets them up, on the real tracks.</summary>
public class TrackLapTests
{
    [Theory]
    [InlineData("map1", 110f)]
    [InlineData("map2", 170f)]
    public void Four_bots_from_the_grid_each_complete_a_lap_of_the_track(string map, float bound)
    {
        var log = new Log();
        var sink = new MemoryLogSink();
        log.AddSink(sink);
        var engine = new Engine(log, seed: 11);
        engine.AddSystem(new PhysicsWorld());
        CarContent.Register(engine.Resources, decorateBot: BotSetup.Decorate);
        TrackObjects? track = null;
        engine.Scenes.Register(map, scene => { track = TrackContent.Build(scene, map); });
        Assert.True(engine.Scenes.LoadNow(map));
        var counters = new List<BotCheckPointManager>();
        for (int i = 0; i < 4; i++)
        {
            var bot = engine.Resources.Load<Model>("Bots/bot_car_" + (i % 3 + 1))!.BuildCopy(engine.CurrentScene);
            bot.Position = track!.StartingPoints[i].Position;
            counters.Add(bot.GetComponent<BotCheckPointManager>()!);
        }
        // Starting behind the bots' finish line, a bot enters it on leaving the grid and again a lap later.
        int frames = 0;
        while (counters.Any(c => c.count < 2) && frames < bound * 60)
        {
            engine.RunFrame();
            frames++;
        }
        Assert.True(frames < bound * 60, $"after {bound} s the counts were {string.Join(", ", counters.Select(c => c.count))}");
        Assert.Empty(sink.Warnings);
    }
}
