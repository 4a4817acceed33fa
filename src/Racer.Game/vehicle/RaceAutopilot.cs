using System.Numerics;
using Racer.Platform.Behaviours;
using Racer.Platform.Input;
using Racer.Platform.Scenes;
using Racer.Game.State;

namespace Racer.Game.Vehicle;

using Racer.Game.Opponents;

/// <summary>
/// Drives the player's car round the waypoint path while <see cref="InputSystem.Autopilot"/> is on, by
/// pressing the keys a player would (W, B, A, D, S and R through <see cref="InputSystem.HoldKey"/>), or,
/// on the touch path, the touch buttons' flags. It steers toward a waypoint some way ahead, brakes
/// before sharp bends, backs off when stuck and asks for a reset when that does not help. It does
/// nothing while the autopilot is off, and lets go of its keys when it is switched off. With a game
/// pad connected it works the pad instead (the left stick and the buttons bound to accelerate, reverse
/// and brake), as a player with a pad would, so that pad-only runs drive through the pad's bindings.
/// </summary>
public class RaceAutopilot : Behaviour
{
    /// <summary>A waypoint this near counts as reached.</summary>
    public float reachDistance = 7f;

    /// <summary>Speed for the straights, m/s; the bends lower it.</summary>
    public float cruiseSpeed = 34f;

    /// <summary>Speed for a hairpin, m/s.</summary>
    public float hairpinSpeed = 9f;

    /// <summary>Share of the road's grip the autopilot counts on in a bend.</summary>
    public float cornerGrip = 0.4f;

    /// <summary>How hard it expects to brake, m/s².</summary>
    public float brakeDeceleration = 4f;

    private const float LookAheadForBends = 160f;
    private const float BendWindow = 20f;
    private static readonly Key[] OwnKeys = [Key.W, Key.S, Key.A, Key.D, Key.B, Key.R];

    private InputSystem? input;
    private carControllerv3? controller;
    private SceneObject[] waypoints = [];
    private int target = -1;
    private bool driving;
    private bool usingPad;
    private Vector3 lastPosition;
    private float stuckTime;
    private float reverseTime;
    private int recoveries;
    private float turnCredit;
    private readonly Vector3[] points = new Vector3[256];
    private readonly float[] distances = new float[256];

    /// <summary>The waypoint being driven to, -1 before the first frame of driving.</summary>
    public int TargetWaypoint => target;

    protected override void OnFirstFrame()
    {
        input = Engine.GetSystem<InputSystem>();
        controller = Owner.GetComponent<carControllerv3>();
        waypoints = [.. WaypointPath.FromScene(Engine)];
        lastPosition = Owner.Position;
    }

    protected override void OnFrame()
    {
        if (input == null || controller == null) return;
        if (!input.Autopilot)
        {
            if (driving) LetGo();
            return;
        }
        if (waypoints.Length < 2)
        {
            if (!driving) Engine.Log.Warn($"RaceAutopilot on {Owner.Name}: the scene has no \"Path\" to follow");
            driving = true;
            return;
        }
        driving = true;
        float dt = Engine.Clock.DeltaTime;
        var position = Owner.Position;
        // A reset or a respawn moves the car far in one frame: pick up the path again from there.
        if (target < 0 || Vector3.Distance(position, lastPosition) > 15f) target = NearestAhead();
        lastPosition = position;
        AdvanceTarget(position);

        float speed = controller.localVelocity;
        float lookAhead = 6f + MathF.Max(0f, speed) * 0.45f;
        var aim = PointAlongPath(position, lookAhead);
        var local = Owner.InverseTransformPoint(aim);
        float aimAngle = MathF.Atan2(local.X, local.Z) * Angles.Rad2Deg;

        float wanted = SafeSpeed(position);
        // Pointing well away from the path means the tyres are at their limit already: slow down until it points back.
        float off = MathF.Abs(aimAngle);
        if (off > 15f) wanted = MathF.Min(wanted, MathF.Max(hairpinSpeed, cruiseSpeed * (1f - (off - 15f) / 45f)));

        bool started = controller.waitTime < 0f;
        if (started && speed < 1.5f && reverseTime <= 0f) stuckTime += dt;
        else if (speed >= 3f) { stuckTime = 0f; recoveries = 0; }
        if (stuckTime > 2.5f)
        {
            stuckTime = 0f;
            recoveries++;
            if (recoveries >= 3)
            {
                recoveries = 0;
                CarTouchControlls.isReset = true;
            }
            else reverseTime = 1.4f;
        }

        float steer, throttle;
        bool brake;
        if (reverseTime > 0f)
        {
            reverseTime -= dt;
            // Backing up with the wheels turned away from the aim swings the nose toward it.
            steer = -MathF.Sign(aimAngle);
            throttle = -1f;
            brake = false;
        }
        else
        {
            steer = Math.Clamp(aimAngle / MathF.Max(10f, controller.maxSteeringAngle), -1f, 1f);
            brake = speed > wanted + 0.5f;
            throttle = brake ? 0f : speed < wanted ? 1f : 0f;
        }
        if (controller.isMobilePlayer) PressButtons(reverseTime > 0f ? steer : aimAngle / 15f, brake || throttle < 0f);
        else if (input.PadConnected || usingPad) PressPad(steer, throttle, brake);
        else PressKeys(steer, throttle, brake);
    }

    /// <summary>A car removed with its scene lets go of the keys, so the next scene does not start with W held.</summary>
    protected override void OnDetached()
    {
        base.OnDetached();
        if (driving && input != null) LetGo();
    }

    private void PressKeys(float steer, float throttle, bool brake)
    {
        var axis = input!.GetAxis(InputSystem.Horizontal);
        // The axis glides toward the held key; hold a key while the axis is short of the wanted value.
        input.HoldKey(Key.D, axis < steer - 0.06f);
        input.HoldKey(Key.A, axis > steer + 0.06f);
        input.HoldKey(Key.W, throttle > 0f);
        input.HoldKey(Key.S, throttle < 0f);
        input.HoldKey(Key.B, brake);
    }

    private void PressPad(float steer, float throttle, bool brake)
    {
        usingPad = true;
        // The stick's dead zone swallows small deflections and stretches the rest: push it so that
        // what comes out is the steer wanted.
        float s = Math.Clamp(steer, -1f, 1f);
        float raw = MathF.Abs(s) < 0.01f ? 0f : MathF.Sign(s) * (Pads.StickDeadZone + MathF.Abs(s) * (1f - Pads.StickDeadZone));
        input!.SetPadAxisByCode(PadAxis.LeftX, raw);
        var options = GameOptions.Current;
        input.HoldPadButton(PadFor(options, "accelerate"), throttle > 0f);
        input.HoldPadButton(PadFor(options, "reverse"), throttle < 0f);
        input.HoldPadButton(PadFor(options, "brake"), brake);
    }

    private static PadButton PadFor(GameOptions options, string action) => DriveBindings.PadOf(options, DriveBindings.Find(action)!);

    private void PressButtons(float steer, bool brake)
    {
        var buttons = controller!.carTouchControllers;
        if (buttons == null) return;
        // The touch buttons steer at full lock and turn the body at a fixed rate; pressing them for a
        // share of the frames that grows with the heading error gives a gentler turn.
        float duty = Math.Clamp(MathF.Abs(steer), 0f, 1f);
        turnCredit += duty;
        bool turn = turnCredit >= 1f;
        if (turn) turnCredit -= 1f;
        buttons.isTurnLeft = turn && steer < 0f;
        buttons.isTurnRight = turn && steer > 0f;
        buttons.isBreake = brake;
    }

    private void LetGo()
    {
        driving = false;
        target = -1;
        foreach (var key in OwnKeys) input!.HoldKey(key, false);
        if (usingPad) input!.ReleasePadHeldByCode();
        usingPad = false;
        if (controller?.carTouchControllers is { } buttons)
        {
            buttons.isTurnLeft = false;
            buttons.isTurnRight = false;
            buttons.isBreake = false;
        }
    }

    private int NearestAhead()
    {
        int best = 0;
        float bestScore = float.MaxValue;
        for (int i = 0; i < waypoints.Length; i++)
        {
            var local = Owner.InverseTransformPoint(waypoints[i].Position);
            float d = Flat(local).Length();
            // Points behind the car cost extra, so it never sets off against the track.
            float score = d + (local.Z < 0f ? 40f : 0f);
            if (score < bestScore) { bestScore = score; best = i; }
        }
        return best;
    }

    /// <summary>
    /// Moves the target on while the car has reached it or got past it, measured along the leg that
    /// leaves it, so a car that runs wide in a bend does not chase a waypoint it has left behind.
    /// </summary>
    private void AdvanceTarget(Vector3 position)
    {
        for (int guard = 0; guard < waypoints.Length; guard++)
        {
            var wp = Flat(waypoints[target].Position);
            var leg = Flat(waypoints[Next(target)].Position) - wp;
            var car = Flat(position);
            bool reached = Vector3.Distance(car, wp) < reachDistance;
            bool passed = leg.LengthSquared() > 1e-4f && Vector3.Dot(car - wp, leg) > 0f;
            if (reached || passed) target = Next(target);
            else return;
        }
    }

    /// <summary>The point <paramref name="distance"/> metres along the path from the car, through the target waypoint.</summary>
    private Vector3 PointAlongPath(Vector3 from, float distance)
    {
        var a = from;
        int i = target;
        for (int guard = 0; guard < waypoints.Length; guard++)
        {
            var b = waypoints[i].Position;
            float len = Flat(b - a).Length();
            if (len >= distance) return a + (b - a) * (distance / MathF.Max(len, 1e-4f));
            distance -= len;
            a = b;
            i = Next(i);
        }
        return a;
    }

    /// <summary>
    /// The fastest the car may go now and still take every bend within the next stretch of path: each
    /// bend allows the speed its radius holds with the grip of <see cref="cornerGrip"/>, and the car
    /// must be able to brake down to it at <see cref="brakeDeceleration"/> before it gets there.
    /// </summary>
    private float SafeSpeed(Vector3 from)
    {
        int n = Math.Min(waypoints.Length + 1, points.Length);
        points[0] = Flat(from);
        distances[0] = 0f;
        int count = 1, i = target;
        while (count < n && distances[count - 1] < LookAheadForBends)
        {
            points[count] = Flat(waypoints[i].Position);
            distances[count] = distances[count - 1] + Vector3.Distance(points[count], points[count - 1]);
            count++;
            i = Next(i);
        }
        float allowed = cruiseSpeed;
        // Turns start at the target waypoint: the leg from the car to it says where the car points, not the track.
        for (int k = 1; k + 1 < count; k++)
        {
            float turned = 0f;
            int j = k;
            while (j + 1 < count && distances[j] - distances[k] < BendWindow)
            {
                turned += TurnAt(j, count);
                j++;
            }
            float span = MathF.Max(distances[j] - distances[k], 1f);
            if (turned < 1e-3f) continue;
            float radius = span / turned;
            float corner = MathF.Max(hairpinSpeed, MathF.Sqrt(cornerGrip * 9.81f * radius));
            allowed = MathF.Min(allowed, MathF.Sqrt(corner * corner + 2f * brakeDeceleration * distances[k]));
        }
        return allowed;
    }

    private float TurnAt(int j, int count)
    {
        if (j < 2 || j + 1 >= count) return 0f;
        var inbound = points[j] - points[j - 1];
        var outbound = points[j + 1] - points[j];
        if (inbound.LengthSquared() < 1e-4f || outbound.LengthSquared() < 1e-4f) return 0f;
        return Angles.Angle(inbound, outbound) * Angles.Deg2Rad;
    }

    private int Next(int i) => i + 1 >= waypoints.Length ? 0 : i + 1;

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
