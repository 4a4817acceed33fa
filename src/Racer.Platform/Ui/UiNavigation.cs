using System.Numerics;
using Racer.Platform.Input;

namespace Racer.Platform.Ui;

/// <summary>What a pad (or another device without a pointer) asks of the menus this frame.</summary>
public readonly record struct NavigationInput(bool Up, bool Down, bool Left, bool Right, bool Accept, bool Back)
{
    public bool Any => Up || Down || Left || Right || Accept || Back;

    public Vector2 Direction => new((Right ? 1 : 0) - (Left ? 1 : 0), (Down ? 1 : 0) - (Up ? 1 : 0));
}

/// <summary>A source of menu navigation: the UI moves a focus ring between buttons with it.</summary>
public interface INavigationSource
{
    NavigationInput Navigation { get; }
}

/// <summary>
/// The pad's d-pad (or a flick of the left stick) moves the focus, A takes the focused button, B takes
/// the screen's way back. Edges only: a held direction moves the focus once.
/// </summary>
public sealed class PadNavigation(InputSystem input) : INavigationSource
{
    private long computedFor = -1;
    private NavigationInput value;
    private Vector2 stickBefore;

    public NavigationInput Navigation
    {
        get
        {
            long frame = input.Engine.Clock.FrameCount;
            if (computedFor == frame) return value;
            computedFor = frame;
            var stick = new Vector2(Flick(input.GetPadAxis(PadAxis.LeftX)), Flick(input.GetPadAxis(PadAxis.LeftY)));
            var was = stickBefore;
            stickBefore = stick;
            value = new NavigationInput(
                input.WasPadButtonPressed(PadButton.DpadUp) || (stick.Y < 0 && was.Y >= 0),
                input.WasPadButtonPressed(PadButton.DpadDown) || (stick.Y > 0 && was.Y <= 0),
                input.WasPadButtonPressed(PadButton.DpadLeft) || (stick.X < 0 && was.X >= 0),
                input.WasPadButtonPressed(PadButton.DpadRight) || (stick.X > 0 && was.X <= 0),
                input.WasPadButtonPressed(PadButton.A),
                input.WasPadButtonPressed(PadButton.B));
            return value;
        }
    }

    private static float Flick(float v) => v > 0.6f ? 1f : v < -0.6f ? -1f : 0f;
}
