using System.Numerics;
using Racer.Platform.Behaviours;
using Racer.Platform.Physics;
using Racer.Platform.Rendering;
using Racer.Platform.Scenes;

namespace Racer.Game.Vehicle.Cameras;

/// <summary>
/// The race scenes' camera: <see cref="cameraManagerV2"/> with the values the tracks use,
/// <see cref="RaceCameraFit"/>, which raises it and stands it further back for a tall car, and the
/// track scenes' <see cref="CameraFault"/> on the same camera.
/// </summary>
public static class RaceCamera
{
    /// <summary>Behind the car, metres (a positive distance is behind).</summary>
    public const float Distance = 6.5f;
    public const float Height = 2.3f;
    public const float RotationDamping = 3.5f;
    public const float HeightDamping = 4f;
    public const float ZoomRatio = 1f;
    /// <summary>Standing still; every metre per second adds half a degree.</summary>
    public const float DefaultFov = 56f;

    /// <summary>Makes the camera on <paramref name="cameraObject"/> the race camera.</summary>
    public static cameraManagerV2 Attach(SceneObject cameraObject)
    {
        ArgumentNullException.ThrowIfNull(cameraObject);
        var camera = cameraObject.GetComponent<Camera>() ?? cameraObject.AddComponent<Camera>();
        var follow = cameraObject.AddComponent<cameraManagerV2>(c =>
        {
            c.camera = camera;
            c.distance = Distance;
            c.height = Height;
            c.rotationDamping = RotationDamping;
            c.heightDamping = HeightDamping;
            c.zoomRatio = ZoomRatio;
            c.defaultFOV = DefaultFov;
        });
        cameraObject.AddComponent<RaceCameraFit>(f => f.follow = follow);
        cameraObject.AddComponent<RaceCameraView>(v => v.follow = follow);
        cameraObject.AddComponent<CameraFault>(f => f.c = camera);
        return follow;
    }
}

/// <summary>
/// Once the race camera has its car, fits its height and distance to the car's size: a car whose
/// body stands taller than an ordinary one (a pickup, the monster truck) would otherwise fill the
/// view and hide the road ahead.
/// </summary>
public class RaceCameraFit : Behaviour
{
    /// <summary>Body tops up to this height (metres above the car's origin) keep the scene's view.</summary>
    public const float OrdinaryTop = 1.5f;

    public cameraManagerV2? follow;

    private SceneObject? fitted;
    private float baseDistance;
    private float baseHeight;

    protected override void OnFirstFrame()
    {
        if (follow == null) return;
        baseDistance = follow.distance;
        baseHeight = follow.height;
    }

    protected override void OnPhysicsStep()
    {
        var car = follow?.car;
        if (follow == null || car == null || car == fitted) return;
        fitted = car;
        float extra = MathF.Max(0f, BodyTop(car) - OrdinaryTop);
        follow.height = baseHeight + extra * 0.9f;
        follow.distance = baseDistance + MathF.Sign(baseDistance) * extra * 1.6f;
    }

    /// <summary>The top of the car's body colliders above its origin, or 0 when it has none.</summary>
    public static float BodyTop(SceneObject car) => BodyReach(car, Vector3.UnitY);

    /// <summary>How far the car's body colliders reach along its own <paramref name="axis"/> (a unit axis), or 0 when it has none.</summary>
    public static float BodyReach(SceneObject car, Vector3 axis)
    {
        float reach = 0f;
        foreach (var box in car.GetComponentsInChildren<BoxCollider>())
        {
            if (box.IsTrigger) continue;
            var local = car.InverseTransformPoint(box.Owner.TransformPoint(box.Center));
            var half = box.Size * box.Owner.LossyScale / 2f;
            reach = MathF.Max(reach, Vector3.Dot(local, axis) + MathF.Abs(Vector3.Dot(half, axis)));
        }
        return reach;
    }
}
