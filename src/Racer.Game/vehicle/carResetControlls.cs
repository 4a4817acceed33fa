using System.Numerics;
using Racer.Platform.Behaviours;
using Racer.Platform.Physics;
using Racer.Platform.Scenes;

namespace Racer.Game;

/// <summary>
/// Serves the reset request: a car that is not moving forward at 5 m/s or more is put on the nearest
/// waypoint (its x and z, at the fixed height 5), turned to the waypoint's rotation and stopped. A
/// request is served or dropped in the first frame that sees it.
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
        waypoints = VehiclePath.Waypoints(Engine);
        body = Owner.GetComponent<RigidBody>();
        m_rigidBody = body;
        ccv3 = Owner.GetComponent<carControllerv3>();
        if (waypoints.Length == 0) Engine.Log.Warn($"carResetControlls on {Owner.Name}: the scene has no \"Path\"; resets are dropped");
        if (ccv3 == null) Engine.Log.Warn($"carResetControlls on {Owner.Name}: no carControllerv3 on the car; the body's own forward speed is used");
    }

    protected override void OnFrame()
    {
        if (!CarTouchControlls.isReset || ForwardSpeed() >= 5f)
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
        Owner.SetPositionAndRotation(new Vector3(p.X, 5f, p.Z), target.Rotation);
        if (body != null) body.velocity = Vector3.Zero;
    }

    private float ForwardSpeed()
    {
        if (ccv3 != null) return ccv3.localVelocity;
        return body == null ? 0f : Owner.InverseTransformDirection(body.velocity).Z;
    }

    private static void ResetStatics() => m_rigidBody = null;
}
