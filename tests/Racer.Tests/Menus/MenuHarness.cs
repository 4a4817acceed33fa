using Racer.Platform.Scenes;
using Racer.Platform.Ui;
using Racer.Tests.State;

namespace Racer.Tests.Menus;

using Racer.Game;
using Racer.Game.State;

/// <summary>The game harness with the menu scenes registered and a few helpers to drive them.</summary>
internal static class MenuHarness
{
    public static GameHarness Start(bool initGame = true)
    {
        var h = new GameHarness();
        GameScenes.Register(h.Engine.Scenes);
        Racer.Game.Content.Pictures.PictureContent.Register(h.Engine.Resources);
        if (initGame) Game.getInstance().init();
        h.Sink.Clear();
        return h;
    }

    /// <summary>A scene of a few build steps, so a background load of it takes several frames.</summary>
    public static void RegisterSlowScene(GameHarness h, string name, int steps = 5)
    {
        h.Engine.Scenes.Register(name, scene => Steps(scene, steps));
        static IEnumerable<float> Steps(Scene scene, int steps)
        {
            for (int i = 1; i <= steps; i++)
            {
                scene.CreateObject("part" + i);
                yield return i / (float)steps;
            }
        }
    }

    /// <summary>Runs frames until <paramref name="done"/> holds; fails after <paramref name="limit"/>. Answers the frames run.</summary>
    public static int RunUntil(this GameHarness h, Func<bool> done, int limit = 2000)
    {
        for (int i = 1; i <= limit; i++)
        {
            h.Engine.RunFrame();
            if (done()) return i;
        }
        Assert.Fail($"not done after {limit} frames");
        return limit;
    }

    public static SceneObject Object(this GameHarness h, string name) =>
        h.Engine.CurrentScene.AllObjects().Concat(h.Engine.KeepAliveScene.AllObjects()).First(o => o.Name == name && !o.IsRemoved);

    public static void Click(this GameHarness h, string buttonName) => h.Object(buttonName).GetComponent<Button>()!.SimulateClick();

    public static T Behaviour<T>(this GameHarness h) where T : class =>
        h.Engine.CurrentScene.AllObjects().Concat(h.Engine.KeepAliveScene.AllObjects())
            .Select(o => o.GetComponent<T>()).First(b => b != null)!;
}
