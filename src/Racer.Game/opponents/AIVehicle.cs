using System.Numerics;
using Racer.Platform.Behaviours;
using Racer.Platform.Physics;
using Racer.Platform.Scenes;

namespace Racer.Game.Opponents;

/// <summary>
/// Drives one bot car round the track's waypoint path. Every physics step, in this order: short
/// sensor rays ahead (obstacle avoidance), waypoint following with the stuck recovery, the other
/// cars around it, steering towards the waypoint, catching a slide, an on/off motor under the speed cap, the brakes,
/// the wheel models' poses and the smoothing of the front wheels' steer angle. It knows nothing of
/// laps or places. Nothing happens per frame.
/// </summary>
/// <remarks>
/// The racecraft (slowing for the bends ahead, keeping clear of the other cars, backing off a wall)
/// lives in AIVehicle.Racecraft.cs and is off until a bot's tuning switches it on: a driver made with
/// the defaults drives on the cap alone.
/// </remarks>
public partial class AIVehicle : Behaviour
{
    /// <summary>Physics steps spent aiming at one waypoint after which the bot is put back on the path.</summary>
    public const int StuckSteps = 700;

    /// <summary>The world height a recovering bot is dropped from, whatever the waypoint's own height.</summary>
    public const float RecoveryHeight = 5f;

    /// <summary>Objects with these tags are never obstacles to the sensors (other bots, the track's own surfaces, checkpoints).</summary>
    private static readonly string[] IgnoredTags = ["Bot", "trackRank", "checkpoint", "Terrain"];

    public float maxStrAngle = 45f;
    public float turnSpeed = 5f;
    public float maxMotorTorq = 500f;
    public float maxBreakeTorq = 300f;
    /// <summary>Speed cap in km/h; its size is used.</summary>
    public float maxSpeed = 100f;
    public bool isBraking;

    public float sensorLength = 1f;
    /// <summary>z: how far ahead of the car's origin the sensors start; y: how high; x is not used.</summary>
    public Vector3 frontSensorPosition = new(0f, 0.2f, 0.5f);
    public float sideSensorPosition = 0.2f;
    public float frontSensorAngle = 30f;
    public float wayPointDistance = 20f;

    public Wheel? frontLeftWheel;
    public Wheel? frontRightWheel;
    public Wheel? rearLeftWheel;
    public Wheel? rearRightWheel;

    public SceneObject? frontRightT;
    public SceneObject? frontLesftT;
    public SceneObject? rearRightrT;
    public SceneObject? rearLesftT;

    public SceneObject? WP;
    public List<SceneObject> waypoints = [];
    public RigidBody? r_body;
    /// <summary>The last measured speed in km/h, a whole number.</summary>
    public float currentSpeed;

    private float waitTime = 4f;
    private int currentWaypoint;
    private Vector3 relativeWaypointPosition;
    private int pointCount;
    private int thisWayPoint;
    private bool avoiding;
    private float targetStrAngle;
    private PhysicsWorld? world;

    /// <summary>Index of the waypoint being driven to.</summary>
    public int CurrentWaypoint => currentWaypoint;

    /// <summary>Waypoints reached since the bot was placed, all laps together (a recovery's jump is not counted).</summary>
    public int WaypointsReached { get; private set; }

    /// <summary>Physics steps spent on the present target waypoint.</summary>
    public int PointCount => pointCount;

    /// <summary>The steer angle the front wheels move towards, degrees (positive turns right).</summary>
    public float TargetSteerAngle => targetStrAngle;

    /// <summary>Whether a sensor saw an obstacle in the last step.</summary>
    public bool Avoiding => avoiding;

    /// <summary>Start delay still to run, seconds.</summary>
    public float WaitTime => waitTime;

    /// <summary>How often this bot has been put back on the path since it was placed.</summary>
    public int Recoveries { get; private set; }

    /// <summary>First contacts with another bot (each bump is counted by both bots).</summary>
    public int BotContacts { get; private set; }

    /// <summary>First contacts with the player's car.</summary>
    public int PlayerContacts { get; private set; }

    /// <summary>First contacts with a barrier.</summary>
    public int BarrierContacts { get; private set; }

    protected override void OnFirstFrame()
    {
        WP = Engine.Find(WaypointPath.ObjectName);
        r_body = Owner.GetComponent<RigidBody>();
        waypoints = WaypointPath.Read(WP);
        MeasureBends();
        if (WP == null) Engine.Log.Warn($"{Owner.Name}: no \"Path\" in the scene; the bot has nowhere to drive");
    }

    protected override void OnPhysicsStep()
    {
        float dt = Clock.FixedDeltaTime;
        Sensors();
        FollowWaypoints();
        WatchTraffic(dt);
        SteerTowardsWaypoint();
        CatchSlide();
        Drive(dt);
        Brakes();
        UpdateWheelPoses();
        SmoothSteering(dt);
    }

    private void Sensors()
    {
        avoiding = false;
        float m = 0f;
        var car = Owner;
        var forward = car.Forward;
        var up = car.Up;
        var right = car.Right;
        var centre = car.Position + forward * frontSensorPosition.Z + up * frontSensorPosition.Y;
        var rightOrigin = centre + right * sideSensorPosition;
        var leftOrigin = rightOrigin - right * (2f * sideSensorPosition);

        if (Cast(rightOrigin, forward, out var hit))
        {
            if (IsObstacle(hit)) { avoiding = true; m = -1f; }
        }
        else if (Cast(rightOrigin, Turned(forward, up, frontSensorAngle), out hit) && IsObstacle(hit))
        {
            avoiding = true;
            m = -0.5f;
        }

        bool leftSees = Cast(leftOrigin, forward, out var leftHit);
        if (leftSees)
        {
            if (IsObstacle(leftHit)) { avoiding = true; m += 1f; }
        }
        else if (Cast(leftOrigin, Turned(forward, up, -frontSensorAngle), out hit) && IsObstacle(hit))
        {
            avoiding = true;
            m += 0.5f;
        }

        // The sides cancel out (or nothing was seen): the centre ray picks a side by the slant of
        // what it meets. It is the left forward ray again, so its answer is the one already had.
        if (m == 0f && leftSees && IsObstacle(leftHit))
        {
            avoiding = true;
            m = leftHit.Normal.X < 0f ? -1f : 1f;
        }

        if (avoiding) targetStrAngle = m * maxStrAngle;
    }

    private void FollowWaypoints()
    {
        var car = Owner;
        if (waypoints.Count > 0)
        {
            var p = waypoints[currentWaypoint].Position;
            relativeWaypointPosition = car.InverseTransformPoint(new Vector3(p.X, car.Position.Y, p.Z));
        }

        pointCount += 1;
        if (thisWayPoint != currentWaypoint)
        {
            pointCount = 0;
            thisWayPoint = currentWaypoint;
        }
        else if (pointCount >= StuckSteps && !isBraking)
        {
            Recover();
        }

        if (waypoints.Count > 0 && (relativeWaypointPosition.Length() < wayPointDistance || PassedWaypoint()))
        {
            currentWaypoint += 1;
            WaypointsReached++;
            if (currentWaypoint >= waypoints.Count) currentWaypoint = 0;
        }
    }

    /// <summary>Puts the bot on the nearest waypoint (within 1000 units), facing the waypoint's way, at rest.</summary>
    private void Recover()
    {
        pointCount = 0;
        Recoveries++;
        var car = Owner;
        float best = 1000f;
        for (int i = 0; i < waypoints.Count; i++)
        {
            float d = Vector3.Distance(car.Position, waypoints[i].Position);
            if (d < best)
            {
                best = d;
                currentWaypoint = i;
            }
        }
        if (waypoints.Count == 0) return;
        var wp = waypoints[currentWaypoint];
        var at = wp.Position;
        car.Position = new Vector3(at.X, RecoveryHeight, at.Z);
        car.Rotation = wp.Rotation;
        if (r_body != null) r_body.Velocity = Vector3.Zero;
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        switch (collision.Collider.Owner.Tag)
        {
            case "Bot": BotContacts++; break;
            case "barries": BarrierContacts++; break;
            case "thePlayer": PlayerContacts++; break;
        }
    }

    private void SteerTowardsWaypoint()
    {
        if (avoiding || waypoints.Count == 0) return;
        var waypoint = waypoints[currentWaypoint];
        // Passing another car: the same waypoint, moved across the road to the side the pass takes.
        var p = Owner.InverseTransformPoint(waypoint.Position + waypoint.Right * laneOffset);
        float length = p.Length();
        // Sitting exactly on the waypoint gives no direction; keep the last one.
        if (length < 1e-6f) return;
        // A waypoint behind the car (after a spin) is fetched at full lock: the share of the way it lies
        // to the side would be small, and the car would drive on away from it.
        targetStrAngle = p.Z < 0f && skipPassedWaypoints ? (p.X < 0f ? -maxStrAngle : maxStrAngle) : p.X / length * SteerGain();
    }

    private void Drive(float dt)
    {
        if (waitTime >= 0f)
        {
            waitTime -= dt;
            return;
        }
        r_body = Owner.GetComponent<RigidBody>();
        if (frontLeftWheel == null) return;
        float speed = frontLeftWheel.Radius * 6.2831855f * frontLeftWheel.Rpm * 60f / 1000f;
        currentSpeed = MathF.Round(speed, MidpointRounding.ToEven);
        float torque = currentSpeed < PaceCap(MathF.Abs(maxSpeed)) ? maxMotorTorq : 0f;
        torque = BackOff(torque, dt);
        if (sliding)
        {
            torque = 0f;
            paceBrakeTorque = 0f;
        }
        SetMotor(frontRightWheel, torque);
        SetMotor(frontLeftWheel, torque);
        SetMotor(rearRightWheel, torque);
        SetMotor(rearLeftWheel, torque);
    }

    private void Brakes()
    {
        float torque = isBraking ? maxBreakeTorq : paceBrakeTorque;
        if (rearLeftWheel != null) rearLeftWheel.BrakeTorque = torque;
        if (rearRightWheel != null) rearRightWheel.BrakeTorque = torque;
        // Slowing for a bend brakes all four wheels, so the rear never locks alone and swings round.
        if (frontLeftWheel != null) frontLeftWheel.BrakeTorque = paceBrakeTorque;
        if (frontRightWheel != null) frontRightWheel.BrakeTorque = paceBrakeTorque;
    }

    private void UpdateWheelPoses()
    {
        Pose(frontRightWheel, frontRightT);
        Pose(frontLeftWheel, frontLesftT);
        Pose(rearRightWheel, rearRightrT);
        Pose(rearLeftWheel, rearLesftT);
    }

    private void SmoothSteering(float dt)
    {
        // A slide is caught with quick hands.
        float t = Math.Clamp(dt * (sliding ? 4f * turnSpeed : turnSpeed), 0f, 1f);
        if (frontLeftWheel != null) frontLeftWheel.SteerAngle += (targetStrAngle - frontLeftWheel.SteerAngle) * t;
        if (frontRightWheel != null) frontRightWheel.SteerAngle += (targetStrAngle - frontRightWheel.SteerAngle) * t;
    }

    private bool Cast(Vector3 origin, Vector3 direction, out RayHit hit)
    {
        hit = default;
        world ??= Engine.GetSystem<PhysicsWorld>();
        // The bot's own body is never in its way: a ray that starts inside the car passes out of it.
        return world != null && world.RayCast(origin, direction, sensorLength, out hit, ignore: r_body, hitTriggers: true);
    }

    // A trigger volume is never in the way: a car drives through it. Without this the bots would
    // swerve at every volume laid across the road that carries none of the ignored tags (the finish
    // line, their own finish line) and run into the barrier beside it. A trigger still counts as a
    // hit, so it hides the slanted ray of its side as the ignored objects do.
    private static bool IsObstacle(RayHit hit) =>
        !hit.Collider.IsTrigger && Array.IndexOf(IgnoredTags, hit.Collider.Owner.Tag) < 0;

    private static Vector3 Turned(Vector3 forward, Vector3 up, float degrees) =>
        Vector3.Transform(forward, Quaternion.CreateFromAxisAngle(up, degrees * Angles.Deg2Rad));

    private static void SetMotor(Wheel? wheel, float torque)
    {
        if (wheel != null) wheel.MotorTorque = torque;
    }

    private static void Pose(Wheel? wheel, SceneObject? model)
    {
        if (wheel == null || model == null) return;
        wheel.GetWorldPose(out var position, out var rotation);
        model.SetPositionAndRotation(position, rotation);
    }
}
