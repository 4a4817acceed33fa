using Racer.Platform.Behaviours;
using Racer.Platform.Input;

namespace Racer.Game.Menus;

/// <summary>
/// A click, a key or a pad button during the splash goes straight on to <see cref="loadLevel"/>, as
/// players expect; left alone, the splash keeps its own timing.
/// </summary>
public class SplashSkip : Behaviour
{
    public string loadLevel = "";

    private InputSystem? input;
    private bool skipped;

    protected override void OnFirstFrame() => input = Engine.GetSystem<InputSystem>();

    protected override void OnFrame()
    {
        if (skipped || input == null || string.IsNullOrEmpty(loadLevel) || !input.WasAnythingPressed) return;
        skipped = true;
        Engine.Log.Info("splash skipped");
        Engine.Scenes.Load(loadLevel);
    }
}
