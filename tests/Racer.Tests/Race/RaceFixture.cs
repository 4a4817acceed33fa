using System.Numerics;
using Racer.Platform;
using Racer.Platform.Physics;
using Racer.Platform.Rendering;
using Racer.Platform.Scenes;
using Racer.Tests.State;

namespace Racer.Tests.Race;

using Racer.Game.Opponents;
using Racer.Game.Race;
using Racer.Game.State;
using Racer.Tests.Fixtures;

/// <summary>
/// A small race scene on a headless engine with physics: a chain of trigger checkpoints along +z, a
/// finish line between the last two, the race HUD, a floating test car tagged "thePlayer" that is
/// moved through the volumes by code, and bots to send through the finish line. The game is started
/// on a fresh store; with <c>player</c> set the first-run player is loaded.
/// </summary>
internal sealed class RaceFixture : TestScene, IDisposable
{
    public const float Spacing = 40f;

    private readonly GameHarness harness;

    public RaceFixture(int checkpoints = 3, bool marksSet = true, bool player = true, int? lapCount = 2, bool build = true)
    {
        harness = new GameHarness();
        Engine = harness.Engine;
        Sink = harness.Sink;
        Engine.AddSystem(new PhysicsWorld());
        if (player)
        {
            Game.getInstance().init();
            if (lapCount is int laps)
            {
                var map = Game.getInstance().maps[0];
                map.LapCount = laps;
                Game.getInstance().player!.DefaultMap = map;
            }
        }
        if (build) Build(checkpoints, marksSet);
    }

    public GameHarness Harness => harness;
    public RaceHud Hud { get; private set; } = null!;
    public SceneObject Car { get; private set; } = null!;
    public SceneObject Finish { get; private set; } = null!;
    public RankCalculate Rank { get; private set; } = null!;
    public checkpointManager Manager { get; private set; } = null!;
    public List<SceneObject> Points { get; } = [];

    public Player Player => Game.getInstance().player!;

    private void Build(int checkpoints, bool marksSet)
    {
        var root = Engine.CreateObject("checkpoints");
        for (int i = 0; i < checkpoints; i++)
        {
            var point = Engine.CreateObject("checkpoint" + i, root);
            point.Position = new Vector3(0, 1, Spacing * (i + 1));
            point.AddComponent<ParticleEffect>();
            point.AddComponent<BoxCollider>(b => { b.Size = new Vector3(12, 4, 1); b.IsTrigger = true; });
            Points.Add(point);
        }
        RaceRules.MarkCheckpoints(root);
        if (!marksSet)
            foreach (var p in Points) p.GetComponent<checpointCollideDetect>()!.playerHitted = false;

        Hud = RaceHud.Build(Engine.CurrentScene);

        // The finish line lies just before the last checkpoint.
        Finish = Engine.CreateObject("finishLine");
        Finish.Position = new Vector3(0, 1, Spacing * checkpoints - Spacing / 2);
        Finish.AddComponent<BoxCollider>(b => { b.Size = new Vector3(12, 4, 1); b.IsTrigger = true; });
        Rank = Hud.AttachFinishLine(Finish);

        Car = Engine.CreateObject("playerCar");
        Car.Tag = "thePlayer";
        Car.Position = Parking;
        Car.AddComponent<RigidBody>(b => b.AffectedByGravity = false);
        Car.AddComponent<BoxCollider>(b => b.Size = new Vector3(1.8f, 1f, 4f));
        // The counter's own starting lap count (0: the label counts completed laps).
        RaceRules.ArmPlayerCar(Car, startingLapCount: 0);
        Manager = Car.GetComponent<checkpointManager>()!;
        Frames(1);
    }

    private static readonly Vector3 Parking = new(200, 1, -200);
    private int bots;

    /// <summary>Puts <paramref name="body"/> inside <paramref name="volume"/> for a few physics steps, then parks it away.</summary>
    public void Pass(SceneObject body, SceneObject volume)
    {
        var home = body.Position;
        body.Position = volume.Position;
        Frames(3);
        body.Position = home;
        Frames(3);
    }

    public void Pass(int checkpoint) => Pass(Car, Points[checkpoint]);

    /// <summary>Drives the whole chain once, in order.</summary>
    public void Lap()
    {
        for (int i = 0; i < Points.Count; i++) Pass(i);
    }

    /// <summary>Drives the last lap up to the finish line: every checkpoint but the last, then the line.</summary>
    public void DriveToFinish()
    {
        for (int i = 0; i < Points.Count - 1; i++) Pass(i);
        Pass(Car, Finish);
    }

    public SceneObject Bot(string name, int finishCount)
    {
        var bot = Engine.CreateObject(name);
        bot.Tag = "Bot";
        bot.Position = Parking + new Vector3(50 * ++bots, 0, 0);
        bot.AddComponent<RigidBody>(b => b.AffectedByGravity = false);
        bot.AddComponent<BoxCollider>(b => b.Size = new Vector3(1.8f, 1f, 4f));
        bot.AddComponent<BotCheckPointManager>(m => m.count = finishCount);
        return bot;
    }

    public bool Playing(int checkpoint) => Points[checkpoint].GetComponent<ParticleEffect>()!.IsPlaying;

    public int[] PlayingPoints() => [.. Enumerable.Range(0, Points.Count).Where(Playing)];

    public IEnumerable<string> Log => harness.Sink.Messages;

    public void Dispose() => harness.Dispose();
}
