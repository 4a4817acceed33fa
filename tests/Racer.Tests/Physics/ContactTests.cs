/*
 * Checks what physics reports when things touch and that fast cars don't pass through what they
 * hit. ContactProbe records trigger and collision events; Gate, MeshBarrier and the fixture's Wall
 * put obstacles in the way. Tests let a car settle and then bring it to speed, often by writing
 * Body.Velocity, and judge by the recorded events, by which side of the obstacle it ends on, or by
 * the body's EnableCcd flag. At 120 m/s a step of 1/50 s covers 2.4 m, much more than a wall of
 * 0.5 m, so testing positions alone could miss it; other tests make sure continuous collision
 * stays off where nothing can be met.
 */
using System.Numerics;
using Racer.Platform.Behaviours;
using Racer.Platform.Physics;
using Racer.Platform.Scenes;
using Racer.Tests.Fixtures;

namespace Racer.Tests.Physics;

/// <summary>Records what the engine tells a behaviour about triggers and contacts.</summary>
internal sealed class ContactProbe : Behaviour
{
    /// <summary>
    /// Every call adds an entry, so a repeated enter event shows up as a second element and fails
    /// Assert.Single.
    /// </summary>
    public readonly List<Collider> Triggers = [];
    public readonly List<Collision> Collisions = [];

    protected override void OnTriggerEnter(Collider other) => Triggers.Add(other);

    protected override void OnCollisionEnter(Collision collision) => Collisions.Add(collision);
}

public class ContactTests
{
    private static SceneObject Gate(PhysicsFixture f, Vector3 at, string name = "checkpoint1")
    {
        var gate = f.Engine.CreateObject(name);
        gate.Tag = "checkpoint";
        gate.Position = at;
        gate.AddComponent<BoxCollider>(b => { b.Size = new Vector3(12f, 4f, 1f); b.IsTrigger = true; });
        return gate;
    }

    [Fact]
    public void Driving_through_a_trigger_reports_one_enter_to_both_sides_and_no_push()
    {
        var f = new PhysicsFixture();
        f.FlatRoad();
        var car = f.Car(new Vector3(0.37f, 0.3f, -600f));
        // The probe sits on the car's root while the collider is on its Chassis child, so this
        // also checks that events reach the object that carries the body.
        var carProbe = car.Root.AddComponent<ContactProbe>();
        // Centred at 1.5 and 4 high, the gate reaches below the road surface, so the car can't
        // pass under it.
        var gate = Gate(f, new Vector3(0, 1.5f, -560f));
        var gateProbe = gate.AddComponent<ContactProbe>();
        f.Run(1f);
        car.Drive(500f);
        f.RunUntil(() => car.ForwardSpeed > 10f, 10f);
        // The motor is off before the speed is noted, so a later change of speed can't come from
        // driving.
        car.Drive(0f);
        float speed = car.ForwardSpeed;
        // Runs until the car is 20 units past the gate, so that entering and leaving are both
        // over.
        f.RunUntil(() => car.Root.Position.Z > -540f, 10f);

        var entered = Assert.Single(gateProbe.Triggers);
        // The event carries the collider that touched, which belongs to the child; the car itself
        // is reached through its Body.
        Assert.Equal("Chassis", entered.Owner.Name);
        Assert.Equal("thePlayer", entered.Owner.Tag);
        Assert.Same(car.Body, entered.Body);
        var hit = Assert.Single(carProbe.Triggers);
        Assert.Same(gate, hit.Owner);
        // Passing through a trigger must not count as a collision.
        Assert.Empty(carProbe.Collisions);
        // Only rolling resistance slowed it; the volume did not push back.
        Assert.InRange(car.ForwardSpeed, speed - 1f, speed + 0.1f);
    }

    [Fact]
    public void Leaving_a_trigger_and_entering_again_reports_again()
    {
        var f = new PhysicsFixture();
        var gate = Gate(f, Vector3.Zero);
        var probe = gate.AddComponent<ContactProbe>();
        var ball = f.Engine.CreateObject("Ball");
        ball.Position = new Vector3(0, 0, -5);
        var body = ball.AddComponent<RigidBody>(b => { b.AffectedByGravity = false; b.Mass = 10f; });
        ball.AddComponent<SphereCollider>(s => s.Radius = 0.3f);
        body.Velocity = new Vector3(0, 0, 5);
        // At 5 m/s the ball goes from -5 to about 5, clear of the gate on the far side, so the way
        // back is a new entry.
        f.Run(2f);                        // through once
        Assert.Single(probe.Triggers);
        body.Velocity = new Vector3(0, 0, -5);
        f.Run(2f);                        // and back through
        Assert.Equal(2, probe.Triggers.Count);
        // Switched off for a few frames so that the world no longer counts it as present;
        // appearing inside the gate is then a new enter, with no crossing of its border.
        ball.SetActive(false);
        f.Run(0.1f);
        ball.Position = Vector3.Zero;     // appears inside it
        ball.SetActive(true);
        f.Run(0.1f);
        Assert.Equal(3, probe.Triggers.Count);
    }

    [Fact]
    public void A_head_on_hit_on_a_wall_at_15_ms_reports_a_meeting_speed_of_15_once_to_both_sides()
    {
        var f = new PhysicsFixture();
        f.FlatRoad();
        var car = f.Car(new Vector3(0.37f, 0.3f, -600f));
        var carProbe = car.Root.AddComponent<ContactProbe>();
        var wall = f.Wall(new Vector3(0, 1f, -555f), new Vector3(10f, 2f, 0.5f));
        var wallProbe = wall.AddComponent<ContactProbe>();
        f.Run(1f);
        car.Drive(500f);
        f.RunUntil(() => car.ForwardSpeed >= 15f, 10f);
        car.Drive(0f);
        // Sets the speed to exactly 15, as the drive up to it may overshoot, so the meeting speed
        // has a known value.
        car.Body.Velocity = car.Root.Forward * 15f;
        f.Run(2f);

        // The run goes on for 2 seconds after the launch, yet touching or rubbing along the wall
        // must not report again.
        var hit = Assert.Single(carProbe.Collisions);
        Assert.Same(wall, hit.Collider.Owner);
        Assert.Equal("barries", hit.Collider.Owner.Tag);
        Assert.InRange(hit.RelativeVelocity.Length(), 14f, 16f);
        var back = Assert.Single(wallProbe.Collisions);
        Assert.Equal("Chassis", back.Collider.Owner.Name);
        // The length is compared because the two sides may see the relative velocity in opposite
        // directions.
        Assert.InRange(back.RelativeVelocity.Length(), 14f, 16f);
        Assert.True(car.Root.Position.Z < -555f, "the car went through the wall");
    }

    [Theory]
    [InlineData(0.0f)]
    [InlineData(0.13f)]
    [InlineData(0.29f)]
    [InlineData(0.41f)]
    public void A_car_at_120_ms_does_not_pass_through_a_half_metre_barrier(float offset)
    {
        // The offsets shift where the 2.4 m steps fall relative to the wall, so the test doesn't
        // pass by luck with a step that happens to end inside it.
        var f = new PhysicsFixture();
        f.FlatRoad();
        var car = f.Car(new Vector3(0.37f, 0.3f, -600f + offset));
        f.Wall(new Vector3(0, 1f, -500f), new Vector3(10f, 2f, 0.5f));
        f.Run(1f);
        car.Body.Velocity = car.Root.Forward * 120f;
        // The wall is 100 units ahead, about 0.83 s at this speed, so the run covers the impact
        // and the time after it.
        f.Run(1.5f);
        Assert.True(car.Root.Position.Z < -500f, $"the car tunnelled to z = {car.Root.Position.Z}");
        // The impact must not push the car down through the road either.
        Assert.True(car.Root.Position.Y > -0.5f, $"the car fell through the road to y = {car.Root.Position.Y}");
    }

    /// <summary>A barrier built into the track's mesh, as the tracks have them: a quad across the road facing the car.</summary>
    private static void MeshBarrier(PhysicsFixture f, float z, float height)
    {
        var wall = f.Engine.CreateObject("MeshBarrier");
        wall.Tag = "barries";
        wall.AddComponent<MeshCollider>(m =>
        {
            // The lower edge is 0.2 below the road, which leaves no gap to slip under. The quad
            // has no thickness, so a car can't be caught inside it as it could in a box.
            m.Vertices = [new(-10f, -0.2f, z), new(10f, -0.2f, z), new(10f, height, z), new(-10f, height, z)];
            // Both triangles are wound so that their normals point towards -z, the side the cars
            // come from; the reverse order would turn the barrier's face away from them.
            m.Indices = [0, 2, 1, 0, 3, 2];
        });
    }

    [Theory]
    [InlineData(0.0f, 120f)]
    [InlineData(0.29f, 120f)]
    [InlineData(0.41f, 60f)]
    public void A_car_does_not_pass_through_a_barrier_that_is_part_of_the_track_mesh(float offset, float speed)
    {
        var f = new PhysicsFixture();
        f.FlatRoad();
        MeshBarrier(f, -500f, 1f);
        var car = f.Car(new Vector3(0.37f, 0.3f, -600f + offset));
        f.Run(1f);
        car.Body.Velocity = car.Root.Forward * speed;
        // Long enough for the slower row as well: 100 units at 60 m/s take about 1.7 s.
        f.Run(2f);
        Assert.True(car.Root.Position.Z < -500f, $"the car tunnelled to z = {car.Root.Position.Z}");
    }

    [Fact]
    public void Continuous_collision_is_off_on_an_open_road_and_on_where_a_barrier_is_in_reach()
    {
        // Under a car at speed the road's triangles are always within a box's reach; it is the
        // triangles' planes that tell whether the car can meet them in the step.
        var f = new PhysicsFixture();
        f.FlatRoad();
        MeshBarrier(f, -500f, 1f);
        var car = f.Car(new Vector3(0.37f, 0.3f, -560f));
        f.Run(1f);
        car.Body.Velocity = car.Root.Forward * 100f;
        var onAt = new List<float>();
        // Samples the flag in every frame of the approach, and ends when the car reaches the
        // barrier or has been stopped by it.
        f.RunUntil(() => car.Root.Position.Z > -500.5f || car.Body.Velocity.Z < 1f, 3f, () =>
        {
            if (car.Body.Body!.EnableCcd) onAt.Add(car.Root.Position.Z);
        });
        // Continuous collision has to have come on at least once, or the check after this would
        // have nothing to measure. Its limit of -510 leaves 10 m, five steps at this speed.
        Assert.NotEmpty(onAt);
        // Only in the last steps before the barrier: a step at 100 m/s is 2 m.
        Assert.True(onAt.Min() > -510f, $"continuous collision was on at z = {onAt.Min()}, far from the barrier");
    }

    [Theory]
    [InlineData(80f, 0.0f, 0f)]
    [InlineData(80f, 0.41f, 0f)]
    [InlineData(45f, 0.13f, 0f)]
    [InlineData(80f, 0.29f, 45f)]
    public void Two_cars_meeting_head_on_do_not_pass_through_each_other(float speed, float sideways, float heading)
    {
        var f = new PhysicsFixture();
        f.FlatRoad();
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, heading * Angles.Deg2Rad);
        // The cars start 80 units apart along the turned road. The height is added after the turn,
        // and B gets another 180 degrees so that it faces A. At 80 m/s each they close by 3.2 m in
        // a step.
        var a = f.Car(Vector3.Transform(new Vector3(0.37f, 0f, -40f), turn) + new Vector3(0, 0.3f, 0), heading, "A");
        var b = f.Car(Vector3.Transform(new Vector3(0.37f + sideways, 0f, 40f), turn) + new Vector3(0, 0.3f, 0), heading + 180f, "B");
        f.Run(0.5f);
        a.Body.Velocity = a.Root.Forward * speed;
        b.Body.Velocity = b.Root.Forward * speed;
        f.Run(1.5f);
        var ahead = Vector3.Transform(Vector3.UnitZ, turn);
        // Measures along the road's direction, because with a heading of 45 degrees z alone
        // wouldn't tell which car is ahead. A started behind, so it must still have the smaller
        // value.
        float za = Vector3.Dot(a.Root.Position, ahead), zb = Vector3.Dot(b.Root.Position, ahead);
        Assert.True(za < zb, $"the cars passed through each other: A at {za} along the road, B at {zb}");
    }

    [Theory]
    [InlineData(0f, 0f, 1.5f)]
    [InlineData(45f, 0f, 1.5f)]
    [InlineData(45f, 3f, 0f)]
    public void Cars_close_together_at_one_speed_leave_continuous_collision_off(float heading, float across, float gap)
    {
        // Their one-step reaches overlap, but they close on each other only by what their velocities
        // differ; and running diagonally, their boxes in the world's axes overlap, their bodies do not.
        var f = new PhysicsFixture();
        f.FlatRoad();
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, heading * Angles.Deg2Rad);
        var start = new Vector3(0.37f, 0f, -300f);
        var a = f.Car(start + new Vector3(0, 0.3f, 0), heading, "A");
        // With across at 0 the second car stands ahead, 4.2 + 1.5 = 5.7 units from centre to
        // centre; otherwise it stands 3 units to the side, level with the first.
        var b = f.Car(start + Vector3.Transform(new Vector3(across, 0f, across == 0f ? 4.2f + gap : 0f), turn) + new Vector3(0, 0.3f, 0), heading, "B");
        f.Run(0.5f);
        int on = 0, steps = 0;
        f.Run(0.5f, () =>
        {
            // Written again in every frame so that rolling losses can't make the two speeds drift
            // apart and the cars really close on each other.
            a.Body.Velocity = a.Root.Forward * 60f;
            b.Body.Velocity = b.Root.Forward * 60f;
            steps++;
            if (a.Body.Body!.EnableCcd || b.Body.Body!.EnableCcd) on++;
        });
        Assert.True(on == 0, $"continuous collision was on in {on} of {steps} frames");
    }

    [Fact]
    public void A_low_car_riding_a_hand_s_breadth_over_the_road_leaves_continuous_collision_off()
    {
        // The body's underside a few centimetres over the road, as a low sports car's is.
        var f = new PhysicsFixture();
        f.FlatRoad();
        var car = f.Car(new Vector3(0.37f, 0.3f, -500f));
        var chassis = car.Root.GetComponentInChildren<BoxCollider>()!;
        f.Run(1f);
        // Height of the body's underside over the road, which lies at y = 0: the centre of the box
        // less half its height.
        float clearance = chassis.Owner.Position.Y - TestCarParts.BodySize.Y / 2f;
        // Lowers the collider until 0.06 is left below it; a clearance of 0.20, say, moves it down
        // by 0.14. The wheels stay where they are.
        chassis.Owner.LocalPosition -= new Vector3(0, clearance - 0.06f, 0);
        f.Run(0.5f);
        car.Body.Velocity = car.Root.Forward * 50f;
        // The wheels spin up to the road's speed in the first steps, and the car rocks a little.
        f.Run(1f);
        int on = 0, steps = 0;
        float lowest = float.MaxValue;
        f.Run(0.5f, () =>
        {
            lowest = MathF.Min(lowest, chassis.Owner.Position.Y - TestCarParts.BodySize.Y / 2f);
            steps++;
            if (car.Body.Body!.EnableCcd) on++;
        });
        // Proves that the body really rode this low without touching the road. If it had risen,
        // the flag could be off for that reason and the next check would say nothing.
        Assert.InRange(lowest, 0.035f, 0.09f);
        Assert.True(on == 0, $"continuous collision was on in {on} of {steps} frames");
    }

    [Fact]
    public void A_car_dropped_fast_onto_the_road_stays_above_it()
    {
        var f = new PhysicsFixture();
        f.FlatRoad();
        var car = f.Car(new Vector3(0.37f, 3f, 0f));
        // Falling at 120 m/s the car covers 2.4 m in a step, nearly its whole height of 3 over the
        // road, so a step could carry it past the surface.
        car.Body.Velocity = new Vector3(0, -120f, 0);
        f.Run(1f);
        Assert.True(car.Root.Position.Y > -0.2f, $"the car fell through the road to y = {car.Root.Position.Y}");
    }

    [Fact]
    public void A_body_that_stops_using_continuous_collision_still_lands_on_the_road_wherever_it_goes()
    {
        // Its reach this step must come from this step: boxes measured while it was still continuous
        // belong to where it was then.
        var f = new PhysicsFixture();
        f.FlatRoad();
        var crate = f.Engine.CreateObject("Crate");
        crate.Position = new Vector3(3.3f, 0.5f, 0.7f);
        var body = crate.AddComponent<RigidBody>(r => r.Mass = 80f);
        crate.AddComponent<BoxCollider>(c => c.Size = Vector3.One);
        // Lets the crate run with continuous collision and rest on the road before the setting is
        // turned off, so there are earlier measurements that could wrongly be used again.
        f.Run(1f);
        body.ContinuousCollision = false;
        // Moves the crate some 250 units away, so that bounds kept from the old place can't cover
        // the road below the new one.
        crate.Position = new Vector3(203.3f, 1.5f, -150.7f);
        f.Run(2f);
        // Resting on the road puts the centre of the one metre box at 0.5.
        Assert.InRange(crate.Position.Y, 0.4f, 0.6f);
    }
}
