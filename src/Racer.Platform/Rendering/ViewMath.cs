using System.Numerics;

namespace Racer.Platform.Rendering;

/// <summary>
/// The camera arithmetic shared by the renderer and the tests, in System.Numerics order (row vectors,
/// v * M). View space keeps the game's axes: x right, y up, z forward. The projection maps view +z to
/// OpenGL's depth range and view +x to the right of the screen. OpenGL's own habit is to look down −z,
/// so compared with it this picture is mirrored in x, and what OpenGL calls the front face (counter-
/// clockwise on screen) is the back of our triangles: the renderer culls the other face.
/// </summary>
public static class ViewMath
{
    public static Matrix4x4 View(Vector3 position, Quaternion rotation) =>
        Matrix4x4.CreateTranslation(-position) * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(Quaternion.Normalize(rotation)));

    /// <summary>A perspective projection to OpenGL clip space (depth −1 at near, +1 at far).</summary>
    public static Matrix4x4 Projection(float fieldOfViewDegrees, float aspect, float near, float far)
    {
        float fov = float.IsFinite(fieldOfViewDegrees) ? Math.Clamp(fieldOfViewDegrees, 1f, 179f) : 60f;
        if (!(aspect > 0) || !float.IsFinite(aspect)) aspect = 1f;
        if (!(near > 0) || !float.IsFinite(near)) near = 0.1f;
        if (!(far > near) || !float.IsFinite(far)) far = near * 10_000f;
        float f = 1f / MathF.Tan(fov * Scenes.Angles.Deg2Rad / 2f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (far - near), 1,
            0, 0, -2f * far * near / (far - near), 0);
    }

    /// <summary>An orthographic projection of a box of view space (for the sun's shadow map).</summary>
    public static Matrix4x4 Orthographic(float halfWidth, float halfHeight, float near, float far) =>
        new(
            1f / halfWidth, 0, 0, 0,
            0, 1f / halfHeight, 0, 0,
            0, 0, 2f / (far - near), 0,
            0, 0, -(far + near) / (far - near), 1);

    /// <summary>Pixels from the top-left (x right, y down) and the clip-space w (the distance ahead).</summary>
    public static Vector3 WorldToScreen(Vector3 world, in Matrix4x4 viewProjection, float width, float height)
    {
        var clip = Vector4.Transform(new Vector4(world, 1f), viewProjection);
        if (MathF.Abs(clip.W) < 1e-9f) return new Vector3(float.NaN, float.NaN, 0);
        float x = clip.X / clip.W, y = clip.Y / clip.W;
        return new Vector3((x + 1f) / 2f * width, (1f - y) / 2f * height, clip.W);
    }
}

/// <summary>The six planes of a view, for culling spheres (planes face inwards).</summary>
public struct Frustum
{
    private Vector4 left, right, bottom, top, near, far;

    public Frustum(in Matrix4x4 viewProjection)
    {
        var m = viewProjection;
        // Columns of the row-vector matrix: clip.x = v·c1, ... (Gribb and Hartmann's plane extraction).
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        left = Normalize(c4 + c1);
        right = Normalize(c4 - c1);
        bottom = Normalize(c4 + c2);
        top = Normalize(c4 - c2);
        near = Normalize(c4 + c3);
        far = Normalize(c4 - c3);
    }

    /// <summary>True when some of the sphere may be in view.</summary>
    public readonly bool Intersects(Vector3 center, float radius) =>
        Dist(left, center) >= -radius && Dist(right, center) >= -radius &&
        Dist(bottom, center) >= -radius && Dist(top, center) >= -radius &&
        Dist(near, center) >= -radius && Dist(far, center) >= -radius;

    private static float Dist(Vector4 p, Vector3 c) => p.X * c.X + p.Y * c.Y + p.Z * c.Z + p.W;

    private static Vector4 Normalize(Vector4 p)
    {
        float len = new Vector3(p.X, p.Y, p.Z).Length();
        return len > 1e-12f ? p / len : p;
    }
}
