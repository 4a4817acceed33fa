/*
 * Holds a box as its two opposite corners, built by folding points into a running minimum and
 * maximum, and turns it into a world-space sphere for culling.
 */
using System.Numerics;

namespace Racer.Platform.Rendering;

/// <summary>An axis-aligned box, used for culling and for placing meshes.</summary>
public readonly record struct Bounds(Vector3 Min, Vector3 Max)
{
    public Vector3 Center => (Min + Max) * 0.5f;

    public Vector3 Size => Max - Min;

    public Vector3 Extents => (Max - Min) * 0.5f;

    /// <summary>
    /// Faces count as inside, so a box made from one point still contains that point.
    /// </summary>
    public bool Contains(Vector3 p) =>
        p.X >= Min.X && p.Y >= Min.Y && p.Z >= Min.Z && p.X <= Max.X && p.Y <= Max.Y && p.Z <= Max.Z;

    public static Bounds FromPoints(ReadOnlySpan<Vector3> points)
    {
        // No points give a zero-size box at the origin, which still contains the origin.
        if (points.Length == 0) return default;
        var min = points[0];
        var max = points[0];
        for (int i = 1; i < points.Length; i++)
        {
            min = Vector3.Min(min, points[i]);
            max = Vector3.Max(max, points[i]);
        }
        return new Bounds(min, max);
    }

    /// <summary>A sphere around the box after <paramref name="world"/> places it; loose but cheap for culling.</summary>
    public (Vector3 Center, float Radius) WorldSphere(in Matrix4x4 world)
    {
        var c = Vector3.Transform(Center, world);
        // With row vectors, each row's length is that local axis's scale, whatever the rotation.
        float sx = new Vector3(world.M11, world.M12, world.M13).Length();
        float sy = new Vector3(world.M21, world.M22, world.M23).Length();
        float sz = new Vector3(world.M31, world.M32, world.M33).Length();
        var e = Extents;
        // Half the scaled diagonal: extents (1, 2, 2) at scale 1 give radius 3.
        float r = new Vector3(e.X * sx, e.Y * sy, e.Z * sz).Length();
        return (c, r);
    }
}
