using System.Numerics;
using Racer.Platform.Behaviours;
using Racer.Platform.Physics;
using Racer.Platform.Scenes;

namespace Racer.Game.Vehicle;

using Racer.Game.Opponents;

/// <summary>
/// Serves the reset request: a car that is not moving forward at 5 m/s or more is put on the nearest
/// waypoint (just above it), turned to the waypoint's rotation and stopped,
/// spin included. A request is served or dropped in the first frame that sees it. A car that has
/// fallen far below the track is put back without being asked.
/// </summary>
public class carResetControlls : Behaviour
{
    public SceneObject[] waypoints = [];
    public int currentWaypoint;

    /// <summary>The car's rigid body, stored at start.</summary>
    public static RigidBody? m_rigidBody;

    public carControllerv3? ccv3;

    // The car's own body, so that a reset never moves another car's.
    private RigidBody? body;

    protected override void OnFirstFrame()
    {
        waypoints = [.. WaypointPath.FromScene(Engine)];
        body = Owner.GetComponent<RigidBody>();
        m_rigidBody = body;
        ccv3 = Owner.GetComponent<carControllerv3>();
        foreach (var w in waypoints)
            if (w != null) lowestWaypoint = MathF.Min(lowestWaypoint, w.Position.Y);
        if (waypoints.Length == 0) Engine.Log.Warn($"carResetControlls on {Owner.Name}: the scene has no \"Path\"; resets are dropped");
        if (ccv3 == null) Engine.Log.Warn($"carResetControlls on {Owner.Name}: no carControllerv3 on the car; the body's own forward speed is used");
    }

    /// <summary>The fixed world height a reset car is dropped from (the tracks keep their roads below it).</summary>
    public const float ResetHeight = 5f;

    /// <summary>A car this far below the lowest waypoint has left the track's ground and is falling for good.</summary>
    public const float FallenDepth = 15f;

    private float lowestWaypoint = float.PositiveInfinity;

    protected override void OnFrame()
    {
        // A car that has dropped through the world never slows down, so the speed test would refuse
        // every request and leave the race unfinishable: it is put back at once, asked for or not.
        bool fallen = Owner.Position.Y < lowestWaypoint - FallenDepth;
        if (fallen)
        {
            if (!CarTouchControlls.isReset) Engine.Log.Info($"carResetControlls on {Owner.Name}: the car fell off the track; putting it back");
            CarTouchControlls.isReset = true;
        }
        if (!CarTouchControlls.isReset || (ForwardSpeed() >= 5f && !fallen))
        {
            CarTouchControlls.isReset = false;
            return;
        }
        CarTouchControlls.isReset = false;
        if (waypoints.Length == 0) return;

        float best = 1000f;
        var here = Owner.Position;
        for (int i = 0; i < waypoints.Length; i++)
        {
            if (waypoints[i] == null || waypoints[i].IsRemoved) continue;
            float d = Vector3.Distance(here, waypoints[i].Position);
            if (d < best)
            {
                best = d;
                currentWaypoint = i;
            }
        }
        if (currentWaypoint < 0 || currentWaypoint >= waypoints.Length) return;
        var target = waypoints[currentWaypoint];
        var p = target.Position;
        Owner.SetPositionAndRotation(new Vector3(p.X, ResetHeight, p.Z), target.Rotation);
        if (body != null)
        {
            body.Velocity = Vector3.Zero;
            // A car reset out of a spin kept turning through its fall and landed off the waypoint's
            // heading; stopped, it lands facing along the track.
            body.AngularVelocity = Vector3.Zero;
        }
    }

    private float ForwardSpeed()
    {
        if (ccv3 != null) return ccv3.localVelocity;
        return body == null ? 0f : Owner.InverseTransformDirection(body.Velocity).Z;
    }

    internal static void ResetStatics() => m_rigidBody = null;
}
