using System.Numerics;
using Racer.Platform.Physics;
using Racer.Platform.Scenes;

namespace Racer.Game.Opponents;

// What a racing driver adds to following the path: slowing down in time for the bends ahead,
// keeping clear of the other cars (the sensors do not see them) and backing off a wall instead of
// pushing against it until the stuck recovery comes. Each part is off while its tuning value is 0,
// as it is on a driver made with the defaults.
public partial class AIVehicle
{
    /// <summary>
    /// Share of the tyres' grip (as g) the bot uses in a bend; the bend's radius and this give the
    /// speed it takes the bend at. 0: no slowing for bends, the speed cap alone.
    /// </summary>
    public float cornerGrip;

    /// <summary>How hard the bot brakes for a bend, m/s², and counts on braking when it plans.</summary>
    public float cornerBraking = 6f;

    /// <summary>How far ahead along the path the bot looks for bends, metres.</summary>
    public float cornerLookAhead = 140f;

    /// <summary>How far ahead the bot watches the other cars, metres. 0: it ignores them.</summary>
    public float trafficRange;

    /// <summary>How far across the road the bot moves to pass a slower car, metres.</summary>
    public float passOffset = 2.6f;

    /// <summary>The least distance (metres, centre to centre) the bot keeps across the road from a car alongside. 0: none.</summary>
    public float sideGap;

    /// <summary>Seconds at walking pace with the motor on before the bot backs off what holds it. 0: never.</summary>
    public float backOffAfter;

    /// <summary>
    /// Whether a waypoint the bot has already driven past (it lies behind the bot along the waypoint's
    /// own heading) counts as reached. Without it a bot that runs wide in a bend, beyond the
    /// switching distance, turns round to fetch a waypoint the track has left behind.
    /// </summary>
    public bool skipPassedWaypoints;

    /// <summary>Above this speed (m/s) the steering towards the path gets gentler, in proportion. 0: never.</summary>
    public float steadySteerSpeed;

    /// <summary>
    /// The angle (degrees) between where the car points and where it goes beyond which the bot
    /// takes it for a slide and catches it: wheels into the slide at once, motor and brakes off. 0: never.
    /// </summary>
    public float slideAngle;

    /// <summary>Below this speed (m/s) a car going sideways is turning, not sliding.</summary>
    private const float SlideSpeed = 6f;

    private bool sliding;

    /// <summary>Whether the bot is catching a slide just now.</summary>
    public bool Sliding => sliding;

    /// <summary>The speed below which a driving bot counts as held up, m/s.</summary>
    public const float HeldSpeed = 1f;

    private const float ReverseSeconds = 2.5f;
    /// <summary>How far behind (metres) and how soon (seconds to reach the bot) a quicker car is given room.</summary>
    private const float YieldRange = 15f, YieldSeconds = 3f;
    private const float CreepSpeed = 5f;
    /// <summary>A car counts as alongside from this far behind the bot's centre to this far ahead, metres.</summary>
    private const float AlongsideBehind = 6f, AlongsideAhead = 6f;
    /// <summary>How far ahead (seconds) the bot reckons where a car alongside is going across the road.</summary>
    private const float AlongsideLead = 0.5f;
    /// <summary>The farthest from the path (metres) the bot drives to keep clear of a car alongside: on the road.</summary>
    private const float MaxLane = 5f;
    private const float Gravity = 9.81f;

    private float[] bendRadius = [];
    private List<RigidBody> traffic = [];
    private bool trafficFound;
    private float laneOffset;
    private float laneTarget;
    private float laneHold;
    private float trafficCap = float.PositiveInfinity;
    private float paceBrakeTorque;
    private float heldTime;
    private float reverseTime;

    /// <summary>How far across the road the bot drives from the path just now, metres (positive: right).</summary>
    public float LaneOffset => laneOffset;

    /// <summary>The speed the bends ahead and the traffic allow just now, km/h.</summary>
    public float PlannedSpeed { get; private set; } = float.PositiveInfinity;

    /// <summary>Whether the bot is backing off something that holds it.</summary>
    public bool Reversing => reverseTime > 0f;

    /// <summary>
    /// The radius of the bend at each waypoint, from the turn of the path between the legs either
    /// side of it (a wider window averages a short tight bend away). The path does not change during
    /// a race, so this is measured once.
    /// </summary>
    private void MeasureBends()
    {
        int n = waypoints.Count;
        bendRadius = new float[n];
        for (int i = 0; i < n; i++)
        {
            if (n < 3) { bendRadius[i] = float.PositiveInfinity; continue; }
            var a = Flat(waypoints[(i - 1 + n) % n].Position);
            var b = Flat(waypoints[i].Position);
            var c = Flat(waypoints[(i + 1) % n].Position);
            var inbound = b - a;
            var outbound = c - b;
            // The legs' directions are those of the path at their middles, half their lengths apart.
            float arc = (inbound.Length() + outbound.Length()) / 2f;
            float turn = inbound.LengthSquared() < 1e-6f || outbound.LengthSquared() < 1e-6f ? 0f : Angles.Angle(inbound, outbound) * Angles.Deg2Rad;
            bendRadius[i] = turn < 1e-4f ? float.PositiveInfinity : arc / turn;
        }
    }

    /// <summary>
    /// The speed cap (km/h) for this step: the bot's own cap, lowered to what lets it brake down to
    /// every bend in sight and to the pace of a car it cannot pass. Above that speed it brakes.
    /// </summary>
    private float PaceCap(float cap)
    {
        paceBrakeTorque = 0f;
        PlannedSpeed = cap;
        if (r_body == null) return cap;
        float allowed = MathF.Min(cap / 3.6f, BendSpeed());
        allowed = MathF.Min(allowed, trafficCap);
        PlannedSpeed = allowed * 3.6f;
        if (allowed * 3.6f >= cap) return cap;
        float speed = Vector3.Dot(r_body.Velocity, Owner.Forward);
        // A little over is left to the motor being off; well over, the brakes come on.
        if (speed > allowed + 0.5f && frontLeftWheel != null)
        {
            // Brakes and a turn share the tyres' grip: the harder the wheels are turned, the gentler
            // the braking, so that a bot already in a bend does not run wide off it.
            float turning = Math.Clamp((MathF.Abs(frontLeftWheel.SteerAngle) - 3f) / 10f, 0f, 0.6f);
            paceBrakeTorque = cornerBraking * (1f - turning) * r_body.Mass * frontLeftWheel.Radius / 4f;
        }
        return allowed * 3.6f;
    }

    /// <summary>The highest speed (m/s) from which every bend within <see cref="cornerLookAhead"/> can still be braked for.</summary>
    private float BendSpeed()
    {
        if (cornerGrip <= 0f || waypoints.Count < 3) return float.PositiveInfinity;
        var car = Owner;
        var from = Flat(car.Position);
        var forward = car.Forward;
        float allowed = float.PositiveInfinity;
        float distance = 0f;
        int n = waypoints.Count;
        // The bot aims some way ahead of itself: the waypoints just before its target are still to come.
        int start = (currentWaypoint - 3 + n) % n;
        for (int k = 0; k < n && distance < cornerLookAhead; k++)
        {
            int i = (start + k) % n;
            var p = Flat(waypoints[i].Position);
            if (k < 3 && Vector3.Dot(p - from, forward) < 0f) continue;
            distance += Vector3.Distance(from, p);
            from = p;
            float bend = MathF.Sqrt(cornerGrip * Gravity * bendRadius[i]);
            allowed = MathF.Min(allowed, MathF.Sqrt(bend * bend + 2f * cornerBraking * 0.5f * distance));
        }
        return allowed;
    }

    /// <summary>
    /// The other cars: a slower one ahead in the bot's lane makes it pull out to pass on the side
    /// away from it, or keep its pace when it is too close to pass; a quicker one close behind makes
    /// it leave room; and one alongside is given a door's width of air for as long as they overlap.
    /// </summary>
    private void WatchTraffic(float dt)
    {
        trafficCap = float.PositiveInfinity;
        if (trafficRange <= 0f || r_body == null) return;
        if (!trafficFound) FindTraffic();
        var car = Owner;
        var forward = car.Forward;
        float speed = Vector3.Dot(r_body.Velocity, forward);
        float wanted = 0f;
        bool pass = false;
        float mine = Lateral(car.Position);
        // Where across the road cars alongside leave the bot room: right of 'low', left of 'high'.
        float low = float.NegativeInfinity, high = float.PositiveInfinity;
        // Slowing for a bend: no new pass now, two cars side by side in a bend end on its barrier.
        bool inBend = PlannedSpeed < 0.85f * MathF.Abs(maxSpeed);
        foreach (var other in traffic)
        {
            if (other.IsRemoved) continue;
            var rel = car.InverseTransformPoint(other.Owner.Position);
            if (rel.Z < -YieldRange || rel.Z > trafficRange || MathF.Abs(rel.X) > 6f) continue;
            float theirs = Vector3.Dot(other.Velocity, forward);
            if (sideGap > 0f && rel.Z > -AlongsideBehind && rel.Z < AlongsideAhead && MathF.Abs(rel.X) > 1f)
            {
                // Where it will be by the time the bot has answered, not where it is.
                float their = Lateral(other.Owner.Position + other.Velocity * AlongsideLead);
                if (their > mine) high = MathF.Min(high, their - sideGap);
                else low = MathF.Max(low, their + sideGap);
            }
            if (rel.Z > 3f)
            {
                // Ahead: only a car in the bot's lane that it is catching matters.
                if (MathF.Abs(rel.X) > 2.6f) continue;
                float closing = speed - theirs;
                float gap = rel.Z - 4.8f;
                if (closing <= 0.5f && gap > 3f) continue;
                // Near enough to touch on the next lift, whatever the speeds: a car this close is dealt with.
                if (gap > 3f && gap / MathF.Max(closing, 0.1f) > 2.5f) continue;
                if (inBend && laneTarget == 0f)
                {
                    // Follow it through the bend instead.
                    if (gap < 8f) trafficCap = MathF.Min(trafficCap, MathF.Max(CreepSpeed, theirs - 0.3f));
                    continue;
                }
                pass = true;
                // Go by on the side away from it; straight behind, on the side the bot leans to already.
                float side = MathF.Abs(rel.X) > 0.3f ? -MathF.Sign(rel.X) : laneTarget != 0f ? MathF.Sign(laneTarget) : 1f;
                wanted = side * passOffset;
                // Too close to get by: keep its pace, but never stop behind a car that has stopped; creep round it.
                if (gap < 4f) trafficCap = MathF.Min(trafficCap, MathF.Max(CreepSpeed, theirs - 0.5f));
            }
            else if (laneTarget != 0f && rel.Z > -3f && MathF.Abs(rel.X) < 3.6f && MathF.Sign(rel.X) == -MathF.Sign(laneTarget))
            {
                // Alongside the car being passed: stay out until clear of it.
                laneHold = MathF.Max(laneHold, 0.5f);
            }
            else if (!inBend && rel.Z <= -3f && MathF.Abs(rel.X) < 2.6f && theirs - speed > 1f && !pass
                && (-rel.Z - 4.8f) / (theirs - speed) < YieldSeconds)
            {
                // A quicker car right behind: leave it room on the side it is already on, so that
                // two cars on one line do not end up nose to tail.
                pass = true;
                float side = MathF.Abs(rel.X) > 0.3f ? -MathF.Sign(rel.X) : laneTarget != 0f ? MathF.Sign(laneTarget) : -1f;
                wanted = side * passOffset * 0.8f;
            }
        }
        if (pass)
        {
            laneTarget = wanted;
            laneHold = 1.5f;
        }
        else if ((laneHold -= dt) <= 0f) laneTarget = 0f;
        float target = laneTarget;
        bool crowded = low > float.NegativeInfinity || high < float.PositiveInfinity;
        if (crowded)
        {
            // Never closer than the gap to a car alongside, whatever the pass wants; squeezed from
            // both sides, the middle.
            target = low <= high ? Math.Clamp(target, low, high) : (low + high) / 2f;
            target = Math.Clamp(target, -MaxLane, MaxLane);
        }
        // Drift across the road at a steady rate, never a swerve.
        float step = (crowded ? 2.5f : 1.5f) * dt;
        laneOffset += Math.Clamp(target - laneOffset, -step, step);
    }

    /// <summary>
    /// How far right of the path (metres) a point lies, on the nearest leg of those the bot is
    /// driving along: the few before the waypoint it aims at.
    /// </summary>
    private float Lateral(Vector3 position)
    {
        int n = waypoints.Count;
        if (n < 2) return 0f;
        var p = Flat(position);
        float best = float.PositiveInfinity, lateral = 0f;
        for (int k = -5; k <= 1; k++)
        {
            var end = waypoints[((currentWaypoint + k) % n + n) % n];
            var a = Flat(waypoints[((currentWaypoint + k - 1) % n + n) % n].Position);
            var b = Flat(end.Position);
            var leg = b - a;
            float length2 = leg.LengthSquared();
            if (length2 < 1e-6f) continue;
            var q = a + leg * Math.Clamp(Vector3.Dot(p - a, leg) / length2, 0f, 1f);
            float d2 = (p - q).LengthSquared();
            if (d2 >= best) continue;
            best = d2;
            var right = Vector3.Normalize(new Vector3(leg.Z, 0f, -leg.X));
            lateral = Vector3.Dot(p - q, right);
        }
        return lateral;
    }

    private void FindTraffic()
    {
        trafficFound = true;
        var own = r_body;
        traffic = Engine.FindAllWithTag("Bot").Concat(Engine.FindAllWithTag("thePlayer"))
            .Select(o => o.GetComponent<RigidBody>())
            .Where(b => b != null && b != own)
            .Select(b => b!)
            .Distinct()
            .ToList();
    }

    /// <summary>
    /// Motor torque after the back-off: a bot held at walking pace with the motor on for
    /// <see cref="backOffAfter"/> seconds reverses with the wheels turned away from its waypoint,
    /// which swings its nose round towards it, until it points within a right angle of it (or for
    /// <see cref="ReverseSeconds"/> at most), and then drives on.
    /// </summary>
    private float BackOff(float torque, float dt)
    {
        if (backOffAfter <= 0f || r_body == null || waypoints.Count == 0) return torque;
        var aim = Owner.InverseTransformPoint(waypoints[currentWaypoint].Position);
        if (reverseTime > 0f)
        {
            reverseTime -= dt;
            // Pointing at the waypoint again: drive on.
            if (aim.Z > 0f && MathF.Abs(aim.X) < aim.Z) reverseTime = 0f;
            else
            {
                targetStrAngle = aim.X < 0f ? maxStrAngle : -maxStrAngle;
                return -0.6f * maxMotorTorq;
            }
        }
        float speed = r_body.Velocity.Length();
        if (torque > 0f && speed < HeldSpeed) heldTime += dt;
        else heldTime = 0f;
        // Spun round and all but stopped, the waypoint well behind: driving on would only take the
        // car across the road into the barrier. Back round at once.
        bool facingBack = speed < 2f * HeldSpeed && aim.Z < 0f && MathF.Abs(aim.X) < -aim.Z;
        if (heldTime < backOffAfter && !facingBack) return torque;
        heldTime = 0f;
        reverseTime = ReverseSeconds;
        targetStrAngle = aim.X < 0f ? maxStrAngle : -maxStrAngle;
        return -0.6f * maxMotorTorq;
    }

    /// <summary>
    /// How far the wheels turn for a waypoint straight to the side: <see cref="maxStrAngle"/>, less
    /// above <see cref="steadySteerSpeed"/> in proportion, as hands get calmer on a fast road: the
    /// same turn of the wheel asks more of the tyres the faster the car goes.
    /// </summary>
    private float SteerGain()
    {
        if (steadySteerSpeed <= 0f || r_body == null) return maxStrAngle;
        float speed = r_body.Velocity.Length();
        return maxStrAngle * Math.Clamp(steadySteerSpeed / MathF.Max(speed, 1f), 0.5f, 1f);
    }

    private bool PassedWaypoint()
    {
        if (!skipPassedWaypoints) return false;
        var wp = waypoints[currentWaypoint];
        return Vector3.Dot(Flat(Owner.Position - wp.Position), Flat(wp.Forward)) > 0f;
    }

    /// <summary>
    /// A car whose tail steps out (hit from behind, or carried wide in a bend) spins unless it is
    /// caught at once: the wheels turned the way the car is going, off the power and off the brakes
    /// so that the tyres have all their grip for turning. Steering only towards the waypoint turns
    /// the wheels too little and too late, and the car ends on the barrier facing the wrong way.
    /// </summary>
    private void CatchSlide()
    {
        sliding = false;
        if (slideAngle <= 0f || r_body == null || reverseTime > 0f || waitTime >= 0f) return;
        var v = Owner.InverseTransformDirection(r_body.Velocity);
        v.Y = 0f;
        if (v.Z < SlideSpeed) return;
        float slip = MathF.Atan2(v.X, v.Z) / Angles.Deg2Rad;
        if (MathF.Abs(slip) < slideAngle) return;
        sliding = true;
        avoiding = false;
        targetStrAngle = Math.Clamp(slip, -maxStrAngle, maxStrAngle);
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
