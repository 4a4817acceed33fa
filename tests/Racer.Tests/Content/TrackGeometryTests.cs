/*
 * Checks the planned shape of both tracks as numbers, with no scene or physics: centre line,
 * waypoints, checkpoints, grid and gift spots. Plan turns a scene name into a TrackPlan, and the
 * tests measure it through its spline. Positions along the loop are distances in metres from the
 * spline's start, so a place just past the closing point has a small distance again. Several
 * checks have to allow for that wrap.
 */
using System.Numerics;

namespace Racer.Tests.Content;

using Racer.Game.Content.Tracks;

public class TrackGeometryTests
{
    public static TheoryData<string> Scenes => new() { "map1", "map2" };

    private static TrackPlan Plan(string scene) => TrackPlan.For(TrackLayout.ForScene(scene)!);

    [Theory]
    [MemberData(nameof(Scenes))]
    public void Centre_line_has_the_catalogue_length_and_closes(string scene)
    {
        var plan = Plan(scene);
        // The catalogue length may be missed by 2%, so 1,000 m accepts 980 to 1,020.
        Assert.InRange(plan.Length, plan.Layout.Length * 0.98f, plan.Layout.Length * 1.02f);
        // Closed: the point one step before the end meets the start as smoothly as any other step.
        float gap = Vector3.Distance(plan.Spline.PointAt(plan.Length - 0.5f), plan.Spline.PointAt(0));
        // The two points are 0.5 m apart along the line, so a gap near 0.5 shows neither a jump
        // nor a doubled end.
        Assert.InRange(gap, 0.3f, 0.7f);
        // Exact equality requires the full length to wrap to the very start of the loop.
        Assert.Equal(plan.Spline.PointAt(0), plan.Spline.PointAt(plan.Length));
        float turn = MathF.Abs(plan.Spline.HeadingAt(plan.Length - 1f) - plan.Spline.HeadingAt(1f));
        // Headings wrap at 360 degrees: 359 against 1 differs by 358 although the turn is only 2,
        // so differences close to a full circle pass too.
        Assert.True(turn < 3f || turn > 357f, $"heading jumps by {turn} degrees where the loop closes");
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void No_bend_is_tighter_than_25_m_and_the_road_never_meets_itself(string scene)
    {
        var plan = Plan(scene);
        float r = TrackMeasures.MinTurnRadius(plan.Spline, out float at);
        Assert.True(r >= 25f, $"a {r:F1} m bend at {at:F0} m");
        Assert.False(TrackMeasures.SelfIntersects(plan.Spline));
        // Parts of the loop far apart along it stay further apart than two roads with their barriers.
        float clearance = TrackMeasures.MinClearance(plan.Spline, 100f, out float a, out float b);
        // Only points at least 100 m apart along the loop are meant here, as neighbours on the
        // same stretch are close by nature. With a barrier offset of 8 m the limit would be 26 m.
        Assert.True(clearance > 2 * plan.Layout.BarrierOffset + 10f, $"only {clearance:F1} m between {a:F0} m and {b:F0} m");
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void Road_stays_below_the_height_a_reset_drops_the_car_from(string scene)
    {
        // Resets and bot recoveries put the car at world height 5 above a waypoint.
        var plan = Plan(scene);
        // A ceiling of 4 leaves at least 1 m of drop below the reset height.
        for (float s = 0; s < plan.Length; s += 5f)
            Assert.InRange(plan.RoadHeightAt(s), -1f, 4f);
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void Waypoints_follow_the_driving_direction_about_every_ten_metres(string scene)
    {
        var plan = Plan(scene);
        var w = plan.Waypoints;
        for (int i = 0; i < w.Count; i++)
        {
            // The modulo pairs the last waypoint with the first, so the closing stretch obeys the
            // same spacing.
            var next = w[(i + 1) % w.Count];
            float gap = Vector3.Distance(w[i].Position, next.Position);
            Assert.InRange(gap, 7f, 12f);
            // The waypoint's rotation points (level) at the next one.
            var forward = Vector3.Transform(Vector3.UnitZ, w[i].Rotation);
            var toNext = Vector3.Normalize(next.Position - w[i].Position);
            // The limit of 0.95 allows about 18 degrees, which leaves room for the slope that the
            // level rotation ignores.
            Assert.True(Vector3.Dot(forward, toNext) > 0.95f, $"waypoint {i} faces away from {i + 1}");
        }
        Assert.True(w[0].Distance > plan.FinishLine.Distance, "the first waypoint lies ahead of the grid");
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void Checkpoints_run_in_driving_order_and_the_last_lies_just_beyond_the_finish(string scene)
    {
        var plan = Plan(scene);
        var cps = plan.Checkpoints;
        Assert.InRange(cps.Count, 8, 14);
        // The last checkpoint is left out, because it lies just past the finish where the distance
        // has started again from a small value. With 10 checkpoints, k runs from 1 to 8.
        for (int k = 1; k + 1 < cps.Count; k++) Assert.True(cps[k].Distance > cps[k - 1].Distance, $"checkpoint {k} is out of order");
        float last = cps[^1].Distance;
        Assert.InRange(last - plan.FinishLine.Distance, 2f, 10f);
        Assert.True(cps[^2].Distance < plan.Length, "the chain ends before the loop closes");
        // The bots' line lies between the finish line and the last checkpoint, ahead of the grid.
        Assert.InRange(plan.BotFinishLine.Distance, plan.FinishLine.Distance + 0.5f, last - 0.5f);
        foreach (var v in cps.Append(plan.FinishLine).Append(plan.BotFinishLine))
        {
            Assert.True(v.Size.X >= 2 * plan.Layout.BarrierOffset, $"{v.Name} does not span the road");
            var across = Vector3.Transform(Vector3.UnitX, v.Rotation);
            // Square to the road means the box's own x axis is at a right angle to the driving
            // direction; 0.05 allows about 3 degrees.
            Assert.True(MathF.Abs(Vector3.Dot(across, plan.Spline.TangentAt(v.Distance))) < 0.05f, $"{v.Name} is not square to the road");
        }
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void Grid_lies_behind_the_line_facing_forward_along_plus_z(string scene)
    {
        var plan = Plan(scene);
        Assert.Equal(4, plan.StartingPoints.Count);
        var forward = plan.Spline.TangentAt(0);
        // The height is dropped before normalising, so a slope at the start does not count as a
        // turn.
        Assert.True(Vector3.Dot(Vector3.Normalize(new Vector3(forward.X, 0, forward.Z)), Vector3.UnitZ) > 0.999f, "bots keep the model's +z heading, so the start runs along +z");
        var line = plan.FinishLine.Center;
        var seen = new List<Vector3>();
        foreach (var spot in plan.StartingPoints)
        {
            float ahead = Vector3.Dot(spot.Position - line, forward);
            // Negative means behind the line: each place lies between 6 and 40 m short of it.
            Assert.InRange(ahead, -40f, -6f);
            Assert.True(Vector3.Dot(Vector3.Transform(Vector3.UnitZ, spot.Rotation), Vector3.UnitZ) > 0.99f);
            plan.Spline.NearestDistanceAlong(spot.Position, out float off);
            // The 1.5 m margin keeps more than the car's centre on the asphalt.
            Assert.True(off < plan.Layout.HalfRoad - 1.5f, "a grid place off the asphalt");
            // Each place is compared with the ones already seen, which covers each pair once; for
            // the first the list is empty and the check passes.
            Assert.All(seen, other => Assert.True(Vector3.Distance(other, spot.Position) > 5f, "two cars on one place"));
            seen.Add(spot.Position);
        }
        // The first two places must lie on opposite sides of x = 0 or more than 5 m apart in x, so
        // a grid away from the origin can pass too.
        Assert.True(plan.StartingPoints[0].Position.X * plan.StartingPoints[1].Position.X < 0 || MathF.Abs(plan.StartingPoints[0].Position.X - plan.StartingPoints[1].Position.X) > 5f, "two columns");
    }

    [Fact]
    public void Gift_spots_are_five_on_the_road_and_only_Colombo_Dash_has_the_second_set()
    {
        foreach (var scene in new[] { "map1", "map2" })
        {
            var plan = Plan(scene);
            Assert.Equal(5, plan.GiftSpots.Count);
            Assert.Equal(scene == "map2" ? 5 : 0, plan.GiftSpots2.Count);
            foreach (var g in plan.GiftSpots.Concat(plan.GiftSpots2))
            {
                plan.Spline.NearestDistanceAlong(g.Position, out float off);
                // The sideways distance from the centre line has to be less than half the road's
                // width.
                Assert.True(off < plan.Layout.HalfRoad, "a gift the car cannot drive into");
            }
        }
    }
}
