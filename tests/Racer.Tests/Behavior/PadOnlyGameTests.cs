using Racer.Platform;
using Racer.Platform.Diagnostics;
using Racer.Platform.Input;
using Racer.Platform.Ui;
using Racer.Tests.State;

namespace Racer.Tests.Behavior;

using Racer.Game;
using Racer.Tests.Fixtures;

/// <summary>
/// A player with only a game pad: from the splash through the main menu and the track screen to a
/// finished race and back, every step a pad script (no key, no pointer). The race itself is driven by the autopilot
/// working the pad, so the driving goes through the pad's bindings onto the car's keys.
/// </summary>
[Collection("GameStatics")]
public class PadOnlyGameTests : IDisposable
{
    private static readonly ScriptAction[] PadActions =
        [ScriptAction.PadDown, ScriptAction.PadUp, ScriptAction.PadAxis, ScriptAction.AutopilotOn, ScriptAction.AutopilotOff];

    private readonly string folder = GameHarness.NewFolder();
    private readonly MemoryLogSink sink = new();
    private readonly Engine engine;
    private readonly InputSystem input;
    private readonly UiSystem ui;

    public PadOnlyGameTests()
    {
        GameRuntime.Reset();
        var log = new Log();
        log.AddSink(sink);
        engine = new Engine(log, 3);
        Assert.Null(Bootstrap.Start(engine, new GameLaunch(folder, Headless: true, TouchControls: false)));
        input = engine.RequireSystem<InputSystem>();
        ui = engine.RequireSystem<UiSystem>();
    }

    public void Dispose()
    {
        GameRuntime.Reset();
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }

    /// <summary>Plays lines whose frames count from the next frame, then a few frames more.</summary>
    private void Play(params string[] lines)
    {
        long now = engine.Clock.FrameCount;
        var text = string.Join("\n", lines.Select(l =>
        {
            int sp = l.IndexOf(' ');
            return (now + 1 + long.Parse(l[..sp])) + l[sp..];
        }));
        var script = InputScript.Parse(text);
        Assert.All(script.Events, e => Assert.Contains(e.Action, PadActions));
        var device = input.PlayScript(script);
        while (!device.IsFinished) engine.RunFrame();
        for (int i = 0; i < 4; i++) engine.RunFrame();
    }

    private void Tap(string button) => Play($"0 pad button down {button}", $"2 pad button up {button}");

    private string? Focus => ui.NavigationFocus?.Owner.Name;

    private void RunUntil(Func<bool> done, int limit, string what)
    {
        for (int i = 0; i < limit; i++)
        {
            if (done()) return;
            engine.RunFrame();
        }
        Assert.Fail($"{what}: not reached in {limit} frames");
    }

    /// <summary>Moves the focus with the d-pad until it is on <paramref name="target"/>, at most a few presses.</summary>
    private void MoveTo(string target, params string[] presses)
    {
        foreach (var p in presses)
        {
            if (Focus == target) break;
            Tap(p);
        }
        Assert.Equal(target, Focus);
    }

    [Fact]
    public void A_pad_alone_plays_from_the_splash_to_a_finished_race_and_back()
    {
        // A press of A skips the splash; the loading screen leads on to the main menu by itself.
        Assert.True(engine.Scenes.LoadNow(GameScenes.Splash));
        for (int i = 0; i < 20; i++) engine.RunFrame();
        Tap("A");
        RunUntil(() => engine.CurrentScene.Name == GameScenes.MainMenu, 400, "the main menu");
        Assert.Contains("splash skipped", sink.Messages);
        for (int i = 0; i < 30; i++) engine.RunFrame();

        Tap("A");
        Assert.Equal("raceBtn", Focus);
        Tap("A");
        RunUntil(() => engine.CurrentScene.Name == GameScenes.TrackSelection, 60, "the track screen");
        for (int i = 0; i < 10; i++) engine.RunFrame();

        Tap("A");
        Assert.Equal("map1Btn", Focus);
        Tap("A");
        Assert.Equal("map1", Racer.Game.State.Game.getInstance().player!.DefaultMap?.Scene_name);
        MoveTo("lap1Btn", "DpadDown", "DpadDown", "DpadLeft");
        Tap("A");
        Assert.Equal(1, Racer.Game.State.Game.getInstance().player!.DefaultMap!.LapCount);
        // Past the lap and difficulty buttons.
        MoveTo("raceBtn", "DpadRight", "DpadRight", "DpadRight", "DpadRight", "DpadRight", "DpadRight", "DpadRight", "DpadRight");
        Tap("A");
        RunUntil(() => engine.CurrentScene.Name == "map1", 600, "the race");

        // A script plays a connected pad from its first pad event on.
        Play("0 pad axis LeftX 0", "0 autopilot on");
        bool accelerated = false;
        RunUntil(() =>
        {
            accelerated |= input.IsKeyHeld(Key.W) && input.IsPadButtonHeld(PadButton.RightTrigger);
            return engine.Clock.TimeScale == 0 && engine.Find("resultsDialog")?.ActiveSelf == true;
        }, 60 * 300, "the results");
        Assert.True(accelerated, "the pad's right trigger held the car's accelerate key");
        Assert.True(input.PadConnected);

        Play("0 pad axis LeftX 0", "0 autopilot off");
        Tap("A");
        Assert.Equal("exitBtn", Focus);
        Tap("A");
        RunUntil(() => engine.CurrentScene.Name == GameScenes.MainMenu, 120, "the main menu again");
        Assert.Equal(1f, engine.Clock.TimeScale);
        Assert.Contains(sink.Messages, m => m.StartsWith("playerJSON{", StringComparison.Ordinal) && m.EndsWith(" saved!", StringComparison.Ordinal));
        Assert.DoesNotContain(input.Pointers, p => p.IsDown || p.Pressed);
    }
}
