using System.Numerics;
using Racer.Platform.Rendering;

namespace Racer.Game.Content.Cars;

/// <summary>One wheel: which corner, where its centre sits at rest (car axes), and its size.</summary>
public readonly record struct WheelPlacement(string Corner, Vector3 Center, float Radius, float Width, bool Front, bool Left);

/// <summary>
/// How a driveable (or bot) car behaves, in the units the wheel physics and the controllers use:
/// mass in kg, centre of mass in car axes, suspension (the wheel object marks the suspension top,
/// <see cref="MountHeight"/> above the ground), spring N/m, damper N·s/m, torques N·m per wheel,
/// the speed cap in the controller's wheel-speed unit (about km/h), friction curves as
/// (extremum slip, extremum value, asymptote slip, asymptote value, stiffness).
/// </summary>
public sealed record CarPhysics(
    float Mass,
    Vector3 CenterOfMass,
    Vector3 ColliderCenter,
    Vector3 ColliderSize,
    float MountHeight,
    float SuspensionDistance,
    float Spring,
    float Damper,
    float WheelMass,
    float MotorForce,
    float BreakeForce,
    float MaxSpeed,
    float MaxSteeringAngle,
    float[] ForwardFriction,
    float[] SidewaysFriction);

/// <summary>
/// A car's finished geometry and data: the body (painted, trimmed), its glass, head lights and brake
/// lights as separate meshes (the game changes the brake lights' emission), one wheel mesh (centred,
/// axle along x) used at all four corners, the exhaust tips and the physics.
/// </summary>
public sealed record CarDesign(
    CarSpec Spec,
    MeshData Body,
    MeshData Glass,
    MeshData HeadLights,
    MeshData BrakeLights,
    MeshData Wheel,
    IReadOnlyList<WheelPlacement> Wheels,
    IReadOnlyList<Vector3> ExhaustTips,
    CarPhysics Physics)
{
    /// <summary>The corners in the order the controllers' wheel arrays use: front left, front right, rear left, rear right.</summary>
    public static readonly string[] CornerOrder = ["FL", "FR", "RL", "RR"];

    public IEnumerable<MeshData> Meshes() => [Body, Glass, HeadLights, BrakeLights, Wheel];

    /// <summary>
    /// How much the display model is stretched against the true car: the reciprocal of the menus'
    /// scale fix-up, so that the fixed-up model on show has the true size.
    /// </summary>
    public Vector3 DisplayStretch => Vector3.One / Spec.DisplayFixup;

    /// <summary>A mesh of this car as the display model carries it (stretched by <see cref="DisplayStretch"/>).</summary>
    public MeshData ForDisplay(MeshData mesh)
    {
        if (Spec.DisplayFixup == Vector3.One) return mesh;
        lock (displayMeshes)
        {
            if (!displayMeshes.TryGetValue(mesh, out var stretched))
            {
                stretched = mesh.Transformed(Matrix4x4.CreateScale(DisplayStretch), mesh.Name + "_display");
                displayMeshes[mesh] = stretched;
            }
            return stretched;
        }
    }

    private readonly Dictionary<MeshData, MeshData> displayMeshes = new(ReferenceEqualityComparer.Instance);

    /// <summary>Triangles of the whole car with its four wheels.</summary>
    public int TriangleCount => Body.TriangleCount + Glass.TriangleCount + HeadLights.TriangleCount + BrakeLights.TriangleCount + 4 * Wheel.TriangleCount;

    private static readonly Dictionary<string, CarDesign> Cache = new(StringComparer.Ordinal);
    private static readonly Lock CacheLock = new();

    /// <summary>The design of a catalogue or bot car, made once per run.</summary>
    public static CarDesign For(CarSpec spec)
    {
        lock (CacheLock)
        {
            if (!Cache.TryGetValue(spec.Key, out var d))
            {
                d = CarBodyBuilder.Build(spec);
                Cache[spec.Key] = d;
            }
            return d;
        }
    }
}
