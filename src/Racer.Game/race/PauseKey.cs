using Racer.Platform.Behaviours;
using Racer.Platform.Input;

namespace Racer.Game.Race;

/// <summary>
/// Esc or P (or Start on a game pad) opens the race's pause dialog and closes it again, as its on-screen button and its
/// resume button do. While the race is frozen by something else (the results, a found gift) the
/// keys do nothing, so they cannot lift that freeze.
/// </summary>
public class PauseKey : Behaviour
{
    public PauseBtnClick? pause;

    private InputSystem? input;

    protected override void OnFirstFrame() => input = Engine.GetSystem<InputSystem>();

    protected override void OnFrame()
    {
        if (input == null || pause?.dialog == null) return;
        if (!input.WasKeyPressed(Key.Escape) && !input.WasKeyPressed(Key.P) && !input.WasPadButtonPressed(PadButton.Start)) return;
        if (pause.dialog.ActiveSelf) pause.DismissDialog();
        else if (Engine.Clock.TimeScale > 0) pause.ShowDialog();
    }
}
