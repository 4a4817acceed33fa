using System.Numerics;
using Racer.Platform.Behaviours;
using Racer.Platform.Input;
using Racer.Platform.Scenes;

namespace Racer.Game.Vehicle.Cameras;

/// <summary>
/// A plain follow camera for an object chosen in the scene: it eases towards an offset in the focus's
/// own axes and looks at it. The key "c" switches between the far view (offsets doubled, the start)
/// and the near one; the key is read in the physics step, so a press in a frame without a step is missed.
/// </summary>
public class cameraManager : Behaviour
{
    public SceneObject? focus;
    /// <summary>Along the focus's own z axis; negative is behind.</summary>
    public float distance = -5f;
    public float height = 2f;
    public float dampening = 1f;

    private int carMode = 1;

    /// <summary>1 = far view, 2 = near view.</summary>
    public int CarMode => carMode;

    protected override void OnPhysicsStep()
    {
        var input = Engine.GetSystem<InputSystem>();
        if (input != null && input.WasKeyPressed(Key.C)) carMode = carMode + 1 >= 3 ? 1 : carMode + 1;
        var offset = carMode == 1 ? new Vector3(0f, 2f * height, 2f * distance) : new Vector3(0f, height, distance);
        var target = focus!.Position + focus.TransformDirection(offset);
        var self = Owner;
        float t = Math.Clamp(dampening * Clock.FixedDeltaTime, 0f, 1f);
        self.Position += (target - self.Position) * t;
        self.LookAt(focus.Position);
    }
}
