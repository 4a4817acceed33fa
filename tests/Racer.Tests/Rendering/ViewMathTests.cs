using System.Numerics;
using Racer.Platform;
using Racer.Platform.Diagnostics;
using Racer.Platform.Rendering;
using Racer.Platform.Scenes;

namespace Racer.Tests.Rendering;

/// <summary>The camera arithmetic the renderer draws with: where points land, and which face OpenGL must cull.</summary>
public class ViewMathTests
{
    private static Engine NewEngine() => new(new Log(), seed: 1);

    // yaw of the camera (degrees about +y, positive turns +z towards +x), a world point, and the half it must land in.
    [Theory]
    [InlineData(0f, 2f, 0f, 10f, true)]     // looking along +z: +x is on the right
    [InlineData(0f, -2f, 0f, 10f, false)]
    [InlineData(90f, 10f, 0f, -2f, true)]   // looking along +x: the right hand points to −z
    [InlineData(90f, 10f, 0f, 2f, false)]
    [InlineData(180f, -2f, 0f, -10f, true)] // looking back along −z: −x is on the right
    public void A_point_to_the_cameras_right_lands_in_the_right_half(float yaw, float x, float y, float z, bool right)
    {
        var engine = NewEngine();
        var obj = engine.CreateObject("cam");
        obj.Rotation = Angles.FromEuler(0, yaw, 0);
        var cam = obj.AddComponent<Camera>();

        var p = cam.WorldToScreen(new Vector3(x, y, z), 1280, 720);

        Assert.True(p.Z > 0, "the point is in front of the camera");
        Assert.Equal(right, p.X > 640);
        Assert.InRange(p.Y, 359f, 361f);
    }

    [Fact]
    public void Up_is_at_the_top_and_the_centre_of_view_at_the_centre_of_the_screen()
    {
        var vp = ViewMath.View(Vector3.Zero, Quaternion.Identity) * ViewMath.Projection(60, 16f / 9f, 0.1f, 100);
        var centre = ViewMath.WorldToScreen(new Vector3(0, 0, 5), vp, 1280, 720);
        var above = ViewMath.WorldToScreen(new Vector3(0, 1, 5), vp, 1280, 720);
        Assert.Equal(640f, centre.X, 0.01f);
        Assert.Equal(360f, centre.Y, 0.01f);
        Assert.True(above.Y < 360f);
    }

    [Fact]
    public void The_vertical_field_of_view_spans_the_screen_height()
    {
        // At 90° the top edge of the screen is 45° up: a point 5 ahead and 5 up sits on it.
        var vp = ViewMath.View(Vector3.Zero, Quaternion.Identity) * ViewMath.Projection(90, 2f, 0.1f, 100);
        var top = ViewMath.WorldToScreen(new Vector3(0, 5, 5), vp, 800, 400);
        var side = ViewMath.WorldToScreen(new Vector3(10, 0, 5), vp, 800, 400);
        Assert.Equal(0f, top.Y, 0.01f);
        Assert.Equal(800f, side.X, 0.01f);
    }

    [Fact]
    public void Depth_runs_from_minus_one_at_near_to_one_at_far()
    {
        var p = ViewMath.Projection(60, 1, 0.5f, 200);
        var near = Vector4.Transform(new Vector4(0, 0, 0.5f, 1), p);
        var far = Vector4.Transform(new Vector4(0, 0, 200f, 1), p);
        Assert.Equal(-1f, near.Z / near.W, 1e-4f);
        Assert.Equal(1f, far.Z / far.W, 1e-4f);
    }

    [Fact]
    public void A_front_face_looks_clockwise_to_OpenGL_so_the_renderer_culls_OpenGLs_front_face()
    {
        // The face of a box turned towards the camera. OpenGL calls counter-clockwise (in its y-up
        // window space) the front; with x mirrored our fronts come out clockwise.
        var box = MeshData.Box(Vector3.One);
        var vp = ViewMath.View(new Vector3(0, 0, -5), Quaternion.Identity) * ViewMath.Projection(60, 1, 0.1f, 100);
        int facing = 0;
        for (int t = 0; t < box.Indices.Length; t += 3)
        {
            var a = box.Positions[box.Indices[t]];
            var b = box.Positions[box.Indices[t + 1]];
            var c = box.Positions[box.Indices[t + 2]];
            var normal = Vector3.Cross(b - a, c - a);
            if (Vector3.Dot(normal, -Vector3.UnitZ) < 0.5f) continue;
            facing++;
            var (pa, pb, pc) = (Ndc(a, vp), Ndc(b, vp), Ndc(c, vp));
            float signedArea = (pb.X - pa.X) * (pc.Y - pa.Y) - (pc.X - pa.X) * (pb.Y - pa.Y);
            Assert.True(signedArea < 0, "a face turned to the camera is clockwise on screen");
        }
        Assert.Equal(2, facing);
    }

    private static Vector2 Ndc(Vector3 p, Matrix4x4 vp)
    {
        var c = Vector4.Transform(new Vector4(p, 1), vp);
        return new Vector2(c.X / c.W, c.Y / c.W);
    }

    [Theory]
    [InlineData(0f, 0f, 20f, 1f, true)]      // straight ahead
    [InlineData(0f, 0f, -20f, 1f, false)]    // behind
    [InlineData(0f, 0f, -0.5f, 1f, true)]    // behind, but the sphere reaches past the near plane
    [InlineData(60f, 0f, 20f, 1f, false)]    // far off to the right
    [InlineData(13f, 0f, 20f, 2f, true)]     // straddling the right edge
    [InlineData(0f, 0f, 150f, 1f, false)]    // beyond the far plane
    [InlineData(0f, 0f, 150f, 60f, true)]    // big enough to reach back into view
    public void The_frustum_keeps_only_spheres_that_reach_into_view(float x, float y, float z, float radius, bool visible)
    {
        var vp = ViewMath.View(Vector3.Zero, Quaternion.Identity) * ViewMath.Projection(60, 16f / 9f, 0.1f, 100);
        Assert.Equal(visible, new Frustum(vp).Intersects(new Vector3(x, y, z), radius));
    }

    [Fact]
    public void World_bounds_follow_the_objects_pose_and_scale()
    {
        var bounds = new Bounds(new Vector3(-1, -1, -1), new Vector3(1, 1, 1));
        var world = Matrix4x4.CreateScale(3) * Matrix4x4.CreateRotationY(1f) * Matrix4x4.CreateTranslation(10, 0, 0);
        var (centre, radius) = bounds.WorldSphere(world);
        Assert.Equal(10f, centre.X, 1e-4f);
        Assert.Equal(MathF.Sqrt(3) * 3, radius, 1e-3f);
    }
}
