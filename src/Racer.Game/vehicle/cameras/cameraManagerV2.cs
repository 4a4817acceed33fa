using System.Numerics;
using Racer.Platform.Behaviours;
using Racer.Platform.Physics;
using Racer.Platform.Rendering;
using Racer.Platform.Scenes;

namespace Racer.Game.Vehicle.Cameras;

/// <summary>
/// The race camera: it stands <see cref="distance"/> from the player's car along a heading that follows
/// the car's yaw (swung 160 degrees round while the car rolls backwards), <see cref="height"/> above
/// it, and looks at it; the field of view widens with speed. The car comes from the class-wide
/// <see cref="carGO"/>, which the race spawner fills. Every step swallows its own failures: with no
/// car, no body or no camera the view just stays where it is.
/// </summary>
public class cameraManagerV2 : Behaviour
{
    /// <summary>The player's car of the race being run (or last run); written by the race spawner only.</summary>
    public static SceneObject? carGO;

    public SceneObject? car;
    public Camera? camera;
    /// <summary>Along the heading, world units; negative stands the camera ahead of the car, positive behind it.</summary>
    public float distance = -5f;
    public float height = 2f;
    public float rotationDamping;
    public float heightDamping;
    public float zoomRatio;
    public float defaultFOV;

    private float rotation_Vector;
    private PhysicsWorld? physics;

    /// <summary>Degrees the view widens while a nitro boost pushes the car, eased in and out, on top of the speed's widening.</summary>
    public float nitroKick = 9f;

    private float kick;

    /// <summary>The yaw the camera is heading for, degrees.</summary>
    public float TargetYaw => rotation_Vector;

    protected override void OnFirstFrame()
    {
        physics = Engine.GetSystem<PhysicsWorld>();
        try
        {
            camera!.Enabled = false;
            camera.Enabled = true;
        }
        catch (Exception) { }
    }

    protected override void OnPhysicsStep()
    {
        try
        {
            if (car == null || car.IsRemoved)
            {
                car = carGO != null && !carGO.IsRemoved ? carGO : null;
                return;
            }
            var v = car.GetComponent<RigidBody>()!.Velocity;
            float vz = car.InverseTransformDirection(v).Z;
            float yaw = car.EulerAngles.Y;
            rotation_Vector = vz < -0.5f ? yaw + 160f : yaw;
            // A boost opens the view quickly and lets it close slowly; the speed's widening stays as it is.
            bool boosting = car == carGO && CarTouchControlls.isNosActives && (double)NitroBar.remainingNitro >= 0.2;
            float rate = boosting ? 6f : 1.5f;
            kick += ((boosting ? nitroKick : 0f) - kick) * Math.Clamp(rate * Clock.FixedDeltaTime, 0f, 1f);
            camera!.FieldOfView = v.Length() * 0.5f + defaultFOV + zoomRatio * Clock.FixedDeltaTime + kick;
        }
        catch (Exception) { }
    }

    protected override void OnAfterFrame()
    {
        if (car == null || car.IsRemoved) return;
        try
        {
            float dt = Engine.Clock.DeltaTime;
            var self = Owner;
            // The car as it will be drawn: between its last two physics steps in a window, so the view
            // moves as evenly as the car does on screen.
            var target = physics != null ? physics.ViewPose(car).Position : car.Position;
            float wantedYaw = rotation_Vector;
            float wantedHeight = target.Y + height;
            float yaw = LerpAngle(self.EulerAngles.Y, wantedYaw, rotationDamping * dt);
            float camHeight = LerpAngle(self.Position.Y, wantedHeight, heightDamping * dt);
            var heading = Vector3.Transform(Vector3.UnitZ, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * Angles.Deg2Rad));
            var position = target - heading * distance;
            position.Y = camHeight;
            self.Position = position;
            self.LookAt(target, Vector3.UnitY);
        }
        catch (Exception) { }
    }

    /// <summary>From <paramref name="a"/> towards <paramref name="b"/> the short way round, <paramref name="t"/> clamped to 0..1.</summary>
    public static float LerpAngle(float a, float b, float t)
    {
        float d = (b - a) % 360f;
        if (d < 0f) d += 360f;
        if (d > 180f) d -= 360f;
        return a + d * Math.Clamp(t, 0f, 1f);
    }

    internal static void ResetStatics() => carGO = null;
}
