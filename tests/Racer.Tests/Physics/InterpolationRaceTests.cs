using System.Numerics;
using Racer.Platform.Diagnostics;
using Racer.Platform.Input;
using Racer.Platform.Physics;

namespace Racer.Tests.Physics;

using Racer.Game;
using Racer.Game.Vehicle.Cameras;

/// <summary>The judder a window showed in a race: the player's car and the race camera, frame by frame.</summary>
[Collection("GameStatics")]
public class InterpolationRaceTests
{
    /// <summary>How far the car and the camera move in each frame of a map1 race driven by the autopilot, once it is under way.</summary>
    private static List<(float Car, float Camera)> FrameMoves(bool interpolate)
    {
        GameRuntime.Reset();
        var folder = Directory.CreateTempSubdirectory("racer-smooth-");
        try
        {
            var engine = new Racer.Platform.Engine(new Log(), seed: 3);
            Assert.Null(Bootstrap.Start(engine, new GameLaunch(folder.FullName, Headless: true, TouchControls: false)));
            Assert.Null(RaceLaunch.Prepare("map1", 2));
            engine.Scenes.LoadNow("map1");
            engine.RequireSystem<InputSystem>().Autopilot = true;
            engine.RequireSystem<PhysicsWorld>().InterpolatePoses = interpolate;
            var moves = new List<(float, float)>();
            Vector3 car = default, cam = default;
            Vector3 carNow = default, camNow = default;
            // What the window draws: the poses as they stand while the frame is rendered.
            void Look()
            {
                if (cameraManagerV2.carGO is not { } c) return;
                carNow = c.Position;
                camNow = engine.FindBehaviours<cameraManagerV2>().Single().Owner.Position;
            }
            for (int frame = 0; frame < 600; frame++)
            {
                engine.RunFrame(render: Look);
                // After the countdown, with the car rolling.
                if (frame < 360) continue;
                if (frame > 360) moves.Add((Vector3.Distance(car, carNow), Vector3.Distance(cam, camNow)));
                car = carNow;
                cam = camNow;
            }
            return moves;
        }
        finally
        {
            Bootstrap.Stop();
            GameRuntime.Reset();
            folder.Delete(recursive: true);
        }
    }

    /// <summary>The mean gap between a frame's move and the average of its neighbours' moves: 0 for smooth motion.</summary>
    private static double Jerk(List<float> moves) =>
        Enumerable.Range(1, moves.Count - 2).Average(i => Math.Abs(moves[i] - (moves[i - 1] + moves[i + 1]) / 2));

    [Fact]
    public void With_interpolation_the_car_and_the_race_camera_move_smoothly_every_frame()
    {
        var plain = FrameMoves(interpolate: false);
        var smooth = FrameMoves(interpolate: true);

        // Without it the car stands still one frame in six and the camera jolts with it.
        Assert.Contains(plain, m => m.Car < 1e-4f);
        double plainCar = Jerk(plain.Select(m => m.Car).ToList());
        Assert.True(plainCar > 0.05, $"the car moved smoothly without interpolation ({plainCar:F4} m); this race does not show the judder");

        Assert.DoesNotContain(smooth, m => m.Car < 1e-4f);
        double meanMove = smooth.Average(m => m.Car);
        Assert.InRange(meanMove, 0.1, 1.0);
        double car = Jerk(smooth.Select(m => m.Car).ToList());
        double camera = Jerk(smooth.Select(m => m.Camera).ToList());
        Assert.True(car < 0.02 * meanMove, $"car jerk {car:F4} m against a mean move of {meanMove:F4} m");
        Assert.True(camera < 0.02 * meanMove, $"camera jerk {camera:F4} m against a mean move of {meanMove:F4} m");
    }
}
