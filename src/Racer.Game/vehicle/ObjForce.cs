using Racer.Platform.Behaviours;
using Racer.Platform.Physics;

namespace Racer.Game.Vehicle;

/// <summary>Presses its bodies down along this object's own down direction, every frame, with a mass-dependent force.</summary>
public class ObjForce : Behaviour
{
    public RigidBody?[] rb = [];
    public float force = 250f;

    protected override void OnFrame()
    {
        var push = Owner.Up * -force;
        foreach (var body in rb)
            if (body != null && !body.IsRemoved) body.AddForce(push, ForceMode.Force);
    }
}
