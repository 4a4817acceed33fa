/*
 * Checks tyre marks at two levels: a whole car driven by held keys on a flat road, and a bare mark
 * ring fed points by hand. The car test goes through straight driving, a drift and a wait in that
 * order, each phase relying on the speed or marks left by the one before. The ring test covers
 * capacity, allocation and the break that a lift makes in a strip.
 */
using System.Numerics;
using Racer.Game.Vehicle;
using Racer.Platform.Input;
using Racer.Platform.Rendering;
using Racer.Tests.Core;

namespace Racer.Tests.Vehicle;

[Collection("GameStatics")]
public class TyreMarkTests
{
    [Fact]
    public void Driving_straight_leaves_no_marks_and_a_drift_leaves_dark_strips_that_fade_in_about_20_s()
    {
        using var f = new VehicleFixture();
        var car = new ContentRaceCar(f, "car_1", new Vector3(-300f, 0.6f, -700f), 0f);
        var tyres = car.Root.GetComponent<TyreMarks>()!;
        f.Hold(Key.W);
        f.PastStartDelay();
        f.Seconds(6f);
        // Shows the car really moved, as a parked car would leave no marks either.
        Assert.True(car.ForwardSpeed > 20f);
        Assert.Equal(0, tyres.Marks!.Count);
        Assert.All(tyres.smoke, s => Assert.False(s!.IsPlaying));

        f.Hold(Key.D);
        f.Hold(Key.Space);
        // Gathered over 120 frames, about 2 s, since smoke seen early may have stopped by the last
        // frame.
        bool smoked = false;
        for (int i = 0; i < 120; i++)
        {
            f.Frames(1);
            smoked |= tyres.smoke.Any(s => s!.IsPlaying);
        }
        var marks = tyres.Marks;
        Assert.True(marks.Count > 20, $"{marks.Count} quads");
        Assert.True(smoked, "the rear wheels smoked in the drift");
        // The quads lie on the road, across the wheels' width.
        foreach (var q in marks.Quads)
        {
            Assert.InRange(q.A0.Y, 0f, 0.1f);
            Assert.InRange(Vector3.Distance(q.A0, q.A1), 0.2f, 0.4f);
        }

        f.Hold(Key.D, false);
        f.Hold(Key.Space, false);
        f.Hold(Key.W, false);
        f.Hold(Key.B);
        int laid = marks.Count;
        f.Seconds(10f);
        int halfway = marks.Visible(marks.Now);
        Assert.True(halfway > 0);
        Assert.True(marks.Quads.ToArray().All(q => marks.Alpha(in q, marks.Now) < marks.Color.A * 0.6f));
        // 10 s and 11 s make 21 s, past the fade; faded quads stay in the ring, so Count holds
        // while Visible drops to 0.
        f.Seconds(11f);
        Assert.True(marks.Count >= laid);
        Assert.Equal(0, marks.Visible(marks.Now));
    }

    [Fact]
    public void The_ring_keeps_a_fixed_number_of_quads_and_allocates_nothing_as_it_is_fed()
    {
        var t = new TestEngine();
        var marks = t.Engine.CreateObject("skidMarks").AddComponent<SkidMarks>();
        int track = marks.ReserveTracks(4);
        // The first point only opens the strip, and laying it here keeps one-time allocations out
        // of the measured loop.
        marks.Extend(track, Vector3.Zero, Vector3.UnitY, Vector3.UnitX, 0.3f, 1f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 1; i <= SkidMarks.Capacity + 500; i++)
            marks.Extend(track, new Vector3(0, 0, i * 0.5f), Vector3.UnitY, Vector3.UnitX, 0.3f, 1f);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        Assert.Equal(SkidMarks.Capacity, marks.Count);

        // A lifted strip starts afresh: its first point joins nothing.
        marks.Clear();
        marks.Extend(track, Vector3.Zero, Vector3.UnitY, Vector3.UnitX, 0.3f, 1f);
        marks.Extend(track, new Vector3(0, 0, 1), Vector3.UnitY, Vector3.UnitX, 0.3f, 1f);
        marks.Lift(track);
        marks.Extend(track, new Vector3(0, 0, 5), Vector3.UnitY, Vector3.UnitX, 0.3f, 1f);
        // The points at 0 and 1 make the one quad, ending at Z 1; without the lift, the point at 5
        // would add a second across the gap.
        Assert.Equal(1, marks.Count);
        Assert.Equal(1f, marks.Quads[0].B0.Z, 3);
    }
}
