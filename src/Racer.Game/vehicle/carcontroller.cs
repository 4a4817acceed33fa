using System.Globalization;
using Racer.Platform.Behaviours;
using Racer.Platform.Physics;
using Racer.Platform.Scenes;

namespace Racer.Game.Vehicle;

using Racer.Game.Opponents;

/// <summary>
/// A self-driving car that goes round the nodes under <see cref="path"/> for ever: constant motor
/// torque on four wheels, the front two steered in proportion to how far the next node lies to the
/// side, the next node taken once the car is within half a metre of it.
/// </summary>
public class carcontroller : Behaviour
{
    public SceneObject? path;
    public List<SceneObject> nodes = [];
    public int curruntNode;
    public float maxSteerAngle = 45f;
    public float maxtorque = 1f;
    public Wheel?[] wheelcolliders = new Wheel?[4];
    public SceneObject?[] tiremeshes = new SceneObject?[4];
    public SceneObject? centerOfMass;
    public RigidBody? m_rigidBody;

    private bool usable;

    protected override void OnFirstFrame()
    {
        m_rigidBody = Owner.GetComponent<RigidBody>();
        if (m_rigidBody != null && centerOfMass != null) m_rigidBody.CenterOfMass = centerOfMass.LocalPosition;
        nodes = [];
        if (path != null) WaypointPath.AddActiveDescendants(path, nodes);
        usable = nodes.Count > 0 && wheelcolliders.Length >= 4 && wheelcolliders.Take(4).All(w => w != null);
        if (!usable) Engine.Log.Warn($"carcontroller on {Owner.Name}: it needs a path with nodes and four wheels; the car is left alone");
    }

    protected override void OnPhysicsStep()
    {
        if (!usable) return;
        for (int i = 0; i < 4; i++) wheelcolliders[i]!.MotorTorque = maxtorque;
        ApplySteer();
        checkWayPointDistance();
    }

    protected override void OnFrame()
    {
        if (usable) UpdateMeshesPosition();
    }

    private void UpdateMeshesPosition()
    {
        for (int i = 0; i < 4 && i < tiremeshes.Length; i++)
        {
            if (tiremeshes[i] is not { } mesh) continue;
            wheelcolliders[i]!.GetWorldPose(out var position, out var rotation);
            mesh.SetPositionAndRotation(position, rotation);
        }
    }

    private void ApplySteer()
    {
        var p = Owner.InverseTransformPoint(nodes[curruntNode].Position);
        float length = p.Length();
        // A node right at the car gives no direction; drive straight rather than steer by 0/0.
        float steer = length > 1e-6f ? p.X / length * maxSteerAngle : 0f;
        wheelcolliders[0]!.SteerAngle = steer;
        wheelcolliders[1]!.SteerAngle = steer;
        Engine.Log.Info("steerAngle" + steer.ToString(CultureInfo.InvariantCulture));
    }

    private void checkWayPointDistance()
    {
        float distance = System.Numerics.Vector3.Distance(Owner.Position, nodes[curruntNode].Position);
        Engine.Log.Info("currunt node" + curruntNode.ToString(CultureInfo.InvariantCulture));
        Engine.Log.Info("distance" + distance.ToString(CultureInfo.InvariantCulture));
        if (distance < 0.5f) curruntNode = curruntNode == nodes.Count - 1 ? 0 : curruntNode + 1;
    }
}
