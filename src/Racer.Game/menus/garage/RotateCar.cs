using System.Numerics;
using Racer.Platform.Behaviours;
using Racer.Platform.Input;
using Racer.Platform.Scenes;
using Racer.Platform.Ui;

namespace Racer.Game.Menus.Garage;

/// <summary>
/// The turntable: turns its object about its own up axis at <see cref="speed"/> degrees a second, and
/// by the sideways pointer movement ("Mouse X"). A press that began on the turntable (on the 3D view,
/// not on a button) and is still held turns it by the movement once more in that frame.
/// </summary>
public class RotateCar : Behaviour
{
    /// <summary>Degrees per second.</summary>
    public float speed = 25f;

    private InputSystem? input;
    private int dragPointer = -1;

    protected override void OnFrame()
    {
        float dt = Engine.Clock.DeltaTime;
        Owner.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, speed * dt * Angles.Deg2Rad);
        DragStep();
        if (IsDraggedOnTurntable()) DragStep();
    }

    /// <summary>Turns about the world's up axis through the object's position by −5 × "Mouse X" × speed × dt degrees.</summary>
    public void DragStep()
    {
        input ??= Engine.GetSystem<InputSystem>();
        float axis = input?.GetAxis(InputSystem.MouseX) ?? 0f;
        float radians = -(Engine.Clock.DeltaTime * (axis * speed * 0.017453292f) * 5f);
        if (radians == 0f || !float.IsFinite(radians)) return;
        Owner.Rotation = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(Vector3.UnitY, radians) * Owner.Rotation);
    }

    private bool IsDraggedOnTurntable()
    {
        input ??= Engine.GetSystem<InputSystem>();
        var pointer = input?.PrimaryPointer;
        if (pointer == null) { dragPointer = -1; return false; }
        if (pointer.Pressed)
        {
            // Buttons and panels take their own presses; a press on the open 3D view lands on the car.
            var ui = Engine.GetSystem<UiSystem>();
            dragPointer = ui?.HitTest(pointer.PressPosition) == null ? pointer.Id : -1;
        }
        if (!pointer.IsDown)
        {
            dragPointer = -1;
            return false;
        }
        return dragPointer == pointer.Id;
    }
}
