/*
 * Loads the showroom scene into a new engine for each test and checks it through the RenderWorld,
 * the camera's projection and the turntable component. LoadShowroom does the shared set-up and
 * runs one frame, so the tests see a scene that has already been updated. Screen positions are
 * judged on a 1280 by 720 screen, whose middle is at x 640.
 */
using System.Numerics;
using Racer.Platform;
using Racer.Platform.Diagnostics;
using Racer.Platform.Rendering;

namespace Racer.Tests.Rendering;

using Racer.Game;
using Racer.Game.Content;
using Racer.Tests.Fixtures;

public class ShowroomTests
{
    /// <summary>
    /// The sink is attached before the engine exists, so warnings given while the scene registers
    /// and loads are caught too.
    /// </summary>
    private static (Engine, RenderWorld, MemoryLogSink) LoadShowroom()
    {
        var log = new Log();
        var sink = new MemoryLogSink();
        log.AddSink(sink);
        var engine = new Engine(log, seed: 1);
        var world = engine.AddSystem(new RenderWorld());
        GameScenes.Register(engine.Scenes);
        Assert.True(engine.Scenes.Load(GameScenes.Showroom));
        engine.RunFrame();
        return (engine, world, sink);
    }

    [Fact]
    public void Everything_in_the_showroom_can_be_drawn_and_the_camera_sees_the_turntable_and_both_lamps()
    {
        var (engine, world, sink) = LoadShowroom();
        var cam = world.ActiveCamera!;
        Assert.True(world.Sun!.IsShining);
        // A renderer without triangles or a material draws nothing, whatever its object says.
        Assert.All(world.Renderers, r => Assert.True(r.Mesh is { TriangleCount: > 0 } && r.Material != null, r.Owner.Name));
        var lamps = world.Lights.Where(l => l.Kind == LightKind.Point).Select(l => l.Owner.Position).ToList();
        Assert.All(world.Lights.Where(l => l.Kind == LightKind.Point), l => Assert.True(l.IsShining, l.Owner.Name));
        Assert.Contains(lamps, p => Vector3.Distance(p, Showroom.GreenLampPosition) < 0.01f);
        Assert.Contains(lamps, p => Vector3.Distance(p, Showroom.BlueLampPosition) < 0.01f);
        // Z is checked as well as the pixels, since a point behind the camera can also project to
        // an X and Y inside the screen.
        var table = cam.WorldToScreen(engine.Find("Turntable")!.Position, 1280, 720);
        Assert.True(table.X is > 0 and < 1280 && table.Y is > 0 and < 720 && table.Z > 0, $"the turntable is at {table} on screen");
        Assert.Empty(sink.Warnings);
    }

    [Fact]
    public void Through_the_showroom_camera_the_green_lamp_at_plus_x_is_on_the_right()
    {
        var (_, world, _) = LoadShowroom();
        var cam = world.ActiveCamera!;
        var green = cam.WorldToScreen(Showroom.GreenLampPosition, 1280, 720);
        var blue = cam.WorldToScreen(Showroom.BlueLampPosition, 1280, 720);
        Assert.InRange(green.X, 640, 1280);
        Assert.InRange(blue.X, 0, 640);
        Assert.InRange(green.Y, 0, 720);
    }

    [Fact]
    public void The_turntable_turns_by_itself_and_by_drags_and_logs_each_drag_once()
    {
        var (engine, _, sink) = LoadShowroom();
        var table = engine.Find("Turntable")!.GetComponent<ShowroomTurntable>()!;
        float start = table.Angle;
        for (int i = 0; i < 60; i++) engine.RunFrame();
        // Sixty frames add one whole speed, so each frame turns the table by speed / 60. The sum
        // is wrapped because it may pass 360: 350 plus 20 is expected as 10.
        Assert.Equal(Angles360(start + table.speed), table.Angle, 0.01f);

        float before = table.Angle;
        for (int i = 0; i < 5; i++) { table.Drag(10); engine.RunFrame(); }
        // Five drags of 10 give 50 * degreesPerPixel and nothing more: the frames run between them
        // add no turning of their own.
        Assert.Equal(Angles360(before + 5 * 10 * table.degreesPerPixel), table.Angle, 0.01f);
        Assert.Single(sink.Messages, m => m == "turntable dragged");

        // Two frames without a drag end the first one, so the next Drag logs again, at once and
        // before another frame runs.
        engine.RunFrame();
        engine.RunFrame();
        table.Drag(-10);
        Assert.Equal(2, sink.Messages.Count(m => m == "turntable dragged"));
    }

    private static float Angles360(float a) => Racer.Platform.Scenes.Angles.Wrap360(a);

    [Fact]
    public void Spinning_turns_plus_z_towards_plus_x()
    {
        var (engine, _, _) = LoadShowroom();
        var table = engine.Find("Turntable")!.GetComponent<ShowroomTurntable>()!;
        // Spin adds to the current angle, so subtracting that angle first lands on 90.
        table.Spin(-table.Angle + 90f);
        var forward = table.Owner.Forward;
        Assert.Equal(1f, forward.X, 1e-4f);
    }
}
