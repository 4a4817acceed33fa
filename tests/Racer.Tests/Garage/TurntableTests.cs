/*
 * Checks the showroom turntable, which turns by itself and against a sideways pointer move. A
 * FakeDevice feeds the input system, the UI system reads pointers from it, and RotateCar turns the
 * table as frames run.
 */
using System.Numerics;
using Racer.Platform;
using Racer.Platform.Diagnostics;
using Racer.Platform.Input;
using Racer.Platform.Scenes;
using Racer.Platform.Ui;
using Racer.Tests.Input;

namespace Racer.Tests.Garage;

using Racer.Game.Menus.Garage;

public class TurntableTests
{
    private static float Yaw(SceneObject o) => Angles.Wrap180(Angles.ToEuler(o.Rotation).Y);

    /// <summary>
    /// In one frame of 1/60 s the table spins 25/60, about 0.417 degrees, and one drag step takes
    /// off 5 * 25/60, about 2.083. That gives -1.667 for one step and -3.75 for two.
    /// </summary>
    [Theory]
    [InlineData(false, false, 25f / 60f - 5f * 25f / 60f)]       // pointer moves 10 px: "Mouse X" 1
    [InlineData(true, false, 25f / 60f - 2 * 5f * 25f / 60f)]    // dragged on the car: the drag step runs twice
    [InlineData(true, true, 25f / 60f - 5f * 25f / 60f)]         // a drag that began on a button is the button's
    public void The_turntable_spins_by_itself_and_turns_against_a_sideways_pointer_move(bool down, bool onButton, float degrees)
    {
        var log = new Log();
        var engine = new Engine(log, 1);
        var input = engine.AddSystem(new InputSystem());
        var device = new FakeDevice();
        input.AddDevice(device);
        engine.AddSystem(new UiSystem(new InputPointerSource(input)));
        engine.CreateObject("button").AddComponent<Button>(b => b.Place(Vector2.Zero, Vector2.Zero, new Vector2(200, 200)));
        var table = engine.CreateObject("turntable");
        table.AddComponent<RotateCar>();
        var start = onButton ? new Vector2(100, 100) : new Vector2(640, 400);

        // The first frame only settles the pointer at its start, so the measured turn comes from
        // the 10 px move alone.
        device.Pointers[0] = (start, down);
        engine.RunFrame();
        float before = Yaw(table);
        device.Pointers[0] = (start + new Vector2(10, 0), down);
        engine.RunFrame();

        Assert.Equal(degrees, Angles.Wrap180(Yaw(table) - before), 3);
    }
}
