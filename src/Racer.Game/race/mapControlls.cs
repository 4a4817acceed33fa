using Racer.Platform.Behaviours;
using Racer.Platform.Scenes;

namespace Racer.Game.Race;

using Racer.Game.Opponents;
using Racer.Game.State;
using Racer.Game.Vehicle.Cameras;

/// <summary>
/// The race-scene spawner. On its first frame it places the driveable model of the player's default
/// car on starting point 0, hands it to the race camera (<see cref="cameraManagerV2.carGO"/>), and puts
/// <see cref="botsCount"/> − 1 bot cars, drawn at random, on the following starting points. The models
/// are placed as they are, without the menu showcases' scale fix-ups.
/// </summary>
public class mapControlls : Behaviour
{
    public const string RaceModelFolder = "CarsModel/";
    public const string BotModelPrefix = "Bots/bot_car_";

    /// <summary>The child of a bot model's root that is renamed "botx" + its grid number.</summary>
    public const int BotMarkerChild = 10;

    /// <summary>The grid: [0] is the player's place, [1] onward the bots'.</summary>
    public SceneObject?[] startingpoints = [];
    /// <summary>Racers including the player.</summary>
    public int botsCount;
    public SceneObject? player;

    protected override void OnFirstFrame()
    {
        var log = Engine.Log;
        log.Info("mpc");
        var playerRecord = Game.getInstance().player;
        PlacePlayer(playerRecord);

        bool map2 = playerRecord?.DefaultMap?.Scene_name == GameScenes.Map2;
        SpawnBots(Owner.Scene, startingpoints, botsCount, map2, GameOptions.Current.Difficulty);
    }

    /// <summary>
    /// Puts <paramref name="botsCount"/> − 1 bots on <paramref name="startingpoints"/> 1 onwards (none
    /// at all when there are fewer places than racers), each a model drawn at random (never model 1 on
    /// "map2"), and tunes each for <paramref name="difficulty"/> with a few per cent of its own for
    /// this race. Answers the bots placed. The race benchmarks use it to put bots where a race does.
    /// </summary>
    public static List<SceneObject> SpawnBots(Scene scene, IReadOnlyList<SceneObject?> startingpoints, int botsCount, bool map2, Difficulty difficulty)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(startingpoints);
        var engine = scene.Engine;
        // Streams of their own: the grid a seed gives does not hang on what else drew numbers before
        // the race (the loading screen's tip, say), and the tuning's draws leave the models' alone.
        var random = engine.Random.Create("race grid");
        var variety = engine.Random.Create("race bot tuning");
        var bots = new List<SceneObject>();
        if (startingpoints.Count < botsCount) return bots;
        for (int i = 1; i <= botsCount - 1; i++)
        {
            int n = random.Range(1, 4);
            if (map2 && n == 1) n = 2;
            var bot = PlaceBot(scene, startingpoints, i, n);
            if (bot == null) continue;
            BotTuning.Apply(bot, difficulty, variety);
            bots.Add(bot);
        }
        return bots;
    }

    private void PlacePlayer(Player? playerRecord)
    {
        var log = Engine.Log;
        string? prefabPath = playerRecord?.DefaultCar?.PrefabPath;
        if (string.IsNullOrEmpty(prefabPath))
        {
            log.Warn("mapControlls: the player has no default car; the race runs without it");
            return;
        }
        // The loader logs a missing path itself; the race then goes on with the bots alone.
        var model = Engine.Resources.Load<Model>(RaceModelFolder + prefabPath);
        if (model == null)
        {
            log.Warn($"mapControlls: no race model at {RaceModelFolder}{prefabPath}; the race runs without the player's car");
            return;
        }
        player = model.BuildCopy(Owner.Scene);
        var start = startingpoints.Length > 0 ? startingpoints[0] : null;
        if (start != null) player.SetPositionAndRotation(start.Position, start.Rotation);
        else log.Warn("mapControlls: no starting point 0; the player's car stays where its model puts it");
        cameraManagerV2.carGO = player;
    }

    private static SceneObject? PlaceBot(Scene scene, IReadOnlyList<SceneObject?> startingpoints, int i, int n)
    {
        var log = scene.Engine.Log;
        string path = BotModelPrefix + n;
        var model = scene.Engine.Resources.Load<Model>(path);
        if (model == null)
        {
            log.Warn($"mapControlls: no bot model at {path}; grid place {i} stays empty");
            return null;
        }
        var bot = model.BuildCopy(scene);
        if (bot.Children.Count > BotMarkerChild)
        {
            var marker = bot.Children[BotMarkerChild];
            marker.Name = "botx" + i;
            log.Info(marker.Name);
        }
        else log.Warn($"mapControlls: {path} has {bot.Children.Count} children, no child {BotMarkerChild} to name botx{i}");
        var start = startingpoints[i];
        if (start != null) bot.Position = start.Position;
        else log.Warn($"mapControlls: starting point {i} is missing; bot {i} stays where its model puts it");
        return bot;
    }
}
