using System.Numerics;
using Racer.Platform.Behaviours;
using Racer.Platform.Input;
using Racer.Platform.Physics;
using Racer.Platform.Scenes;

namespace Racer.Game.Vehicle.Cameras;

using Racer.Game.State;

/// <summary>The race camera's views, cycled with C: the usual chase, a far chase, and the bumper.</summary>
public enum CameraView { Chase, Far, Bumper }

/// <summary>
/// Beside <see cref="cameraManagerV2"/> on the race camera: key C cycles the view (kept in the game
/// options), and whatever the view, the camera never ends up inside a barrier, a prop or the ground.
/// The chase views only scale the follow camera's distance and height, so its own arithmetic stays as
/// it is; when something stands between the car and the camera, the camera is pulled in along that
/// line for the picture, and put back where the follow camera left it before it moves again, so the
/// pull never feeds into its easing.
/// </summary>
public class RaceCameraView : Behaviour
{
    public const float FarDistanceScale = 1.7f;
    public const float FarHeightScale = 1.55f;
    /// <summary>Where the bumper view sits: above the car's origin, and this far ahead of the body's front, metres.</summary>
    public const float BumperHeight = 0.9f;
    public const float BumperAhead = 0.15f;
    /// <summary>What the line of sight starts from: this far above the car's origin, inside its body.</summary>
    public const float FocusHeight = 1.1f;
    /// <summary>How far in front of whatever it hit a pulled-in camera stops.</summary>
    public const float Clearance = 0.4f;

    public cameraManagerV2? follow;

    private InputSystem? input;
    private PhysicsWorld? physics;
    private CameraView view;
    private float chaseDistance, chaseHeight;
    private float writtenDistance = float.NaN, writtenHeight = float.NaN;
    private bool pulled;
    private Vector3 freePosition;
    private Quaternion freeRotation;
    private SceneObject? measuredCar;
    private float bodyFront;

    public CameraView View => view;

    /// <summary>True when the last frame's camera was pulled in front of something.</summary>
    public bool PulledIn => pulled;

    public static string NameOf(CameraView v) => v switch { CameraView.Far => "far", CameraView.Bumper => "bumper", _ => "chase" };

    public static CameraView Parse(string? name) => name switch { "far" => CameraView.Far, "bumper" => CameraView.Bumper, _ => CameraView.Chase };

    protected override void OnFirstFrame()
    {
        input = Engine.GetSystem<InputSystem>();
        physics = Engine.GetSystem<PhysicsWorld>();
        view = Parse(GameOptions.Current.CameraView);
    }

    /// <summary>Switches to <paramref name="next"/> and keeps the choice.</summary>
    public void SetView(CameraView next)
    {
        view = next;
        Engine.Log.Info("camera view " + NameOf(next));
        GameOptions.Change(o => o.CameraView = NameOf(next));
    }

    protected override void OnFrame()
    {
        if (follow == null) return;
        if (input != null && input.WasKeyPressed(Key.C)) SetView(view == CameraView.Bumper ? CameraView.Chase : view + 1);
        // Another behaviour (the fit to a tall car) changed the chase values: they are the new base.
        if (follow.distance != writtenDistance || follow.height != writtenHeight)
        {
            chaseDistance = follow.distance;
            chaseHeight = follow.height;
        }
        bool far = view == CameraView.Far;
        follow.distance = far ? chaseDistance * FarDistanceScale : chaseDistance;
        follow.height = far ? chaseHeight * FarHeightScale : chaseHeight;
        writtenDistance = follow.distance;
        writtenHeight = follow.height;
        if (pulled)
        {
            Owner.SetPositionAndRotation(freePosition, freeRotation);
            pulled = false;
        }
    }

    protected override void OnAfterFrame()
    {
        var car = follow?.car;
        if (car == null || car.IsRemoved) return;
        var (carPosition, carRotation) = physics != null ? physics.ViewPose(car) : (car.Position, car.Rotation);
        if (view == CameraView.Bumper)
        {
            // Just ahead of the body, so the view looks down the road and not out through the bonnet.
            if (car != measuredCar)
            {
                measuredCar = car;
                bodyFront = RaceCameraFit.BodyReach(car, Vector3.UnitZ);
            }
            var ahead = Vector3.Transform(new Vector3(0f, BumperHeight, bodyFront + BumperAhead), carRotation);
            Owner.SetPositionAndRotation(carPosition + ahead, carRotation);
        }
        if (physics == null) return;
        var focus = carPosition + Vector3.Transform(new Vector3(0f, FocusHeight, 0f), carRotation);
        var toCamera = Owner.Position - focus;
        float distance = toCamera.Length();
        if (distance < 1e-3f) return;
        var direction = toCamera / distance;
        var body = car.GetComponent<RigidBody>();
        if (!physics.RayCast(focus, direction, distance + Clearance, out var hit, ignore: body, hitTriggers: false)) return;
        // Other cars pass by; the view is pulled in front of the world only.
        if (hit.Collider.Body is { IsKinematic: false } other && other != body) return;
        freePosition = Owner.Position;
        freeRotation = Owner.Rotation;
        pulled = true;
        float keep = MathF.Max(0.2f, hit.Distance - Clearance);
        if (keep >= distance) { pulled = false; return; }
        Owner.Position = focus + direction * keep;
        if (view != CameraView.Bumper) Owner.LookAt(carPosition, Vector3.UnitY);
    }
}
