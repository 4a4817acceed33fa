using System.Numerics;
using Racer.Platform.Physics;
using Racer.Tests.State;

namespace Racer.Tests.Garage;

using Racer.Game;
using Racer.Game.Menus.Gifts;
using Racer.Game.State;
using Racer.Tests.Fixtures;

/// <summary>The game started on a fresh store, its state loaded as the main menu would, and the garage and store scenes registered.</summary>
internal sealed class GarageFixture : TestScene, IDisposable
{
    public readonly GameHarness H = new();

    public GarageFixture()
    {
        Engine = H.Engine;
        Sink = H.Sink;
        GameScenes.Register(H.Engine.Scenes);
        Game.init();
    }

    public Game Game => Game.getInstance();

    public Player Player => Game.player!;

    /// <summary>Loads <paramref name="scene"/> and runs its first frame.</summary>
    public void Open(string scene)
    {
        Assert.True(H.Engine.Scenes.LoadNow(scene));
        H.Engine.RunFrame();
    }

    public T The<T>() where T : class => Assert.Single(H.Engine.FindBehaviours<T>());

    /// <summary>Makes every write of <paramref name="key"/> fail, as a full disk would.</summary>
    public void FailWritesOf(string key)
    {
        using var cmd = H.Store.Connection.CreateCommand();
        cmd.CommandText =
            $"CREATE TEMP TRIGGER fail_update_{key} BEFORE UPDATE ON prefs WHEN NEW.key = '{key}' BEGIN SELECT RAISE(ABORT, 'database or disk is full'); END;" +
            $"CREATE TEMP TRIGGER fail_insert_{key} BEFORE INSERT ON prefs WHEN NEW.key = '{key}' BEGIN SELECT RAISE(ABORT, 'database or disk is full'); END;";
        cmd.ExecuteNonQuery();
    }

    /// <summary>A track scene with five candidate spots for its first gift (and five for gift 3 on "map2").</summary>
    public void RegisterTrack(string name)
    {
        H.Engine.Scenes.Register(name, scene =>
        {
            var spots = Enumerable.Range(0, 5).Select(k => new Vector3(10 * k, 1, 0)).ToList();
            var spots2 = name == "map2" ? Enumerable.Range(0, 5).Select(k => new Vector3(10 * k, 1, 50)).ToList() : [];
            GiftSpots.Build(scene, name, spots, spots2);
        });
    }

    /// <summary>A collider on an object with <paramref name="tag"/>, as the part of a car that drives into a gift.</summary>
    public Collider Driver(string tag)
    {
        var car = H.Engine.CreateObject("car");
        car.Tag = tag;
        var body = H.Engine.CreateObject("body", car);
        return body.AddComponent<BoxCollider>();
    }

    public void Dispose() => H.Dispose();
}
