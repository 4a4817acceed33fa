using System.Numerics;

namespace Racer.Tests.Physics;

public class RayCastTests
{
    [Theory]
    [InlineData(10f, -490f)]   // inside a triangle
    [InlineData(30f, -480f)]   // on a cell's diagonal
    [InlineData(0f, -480f)]    // on a grid line
    [InlineData(0.3f, -500f)]  // on a grid line
    [InlineData(100f, 100f)]   // on a vertex
    public void Ray_straight_down_through_a_shared_road_edge_still_meets_the_road(float x, float z)
    {
        var f = new PhysicsFixture();
        f.FlatRoad();
        f.Run(0.05f);
        Assert.True(f.World.RayCast(new Vector3(x, 20.5f, z), -Vector3.UnitY, 60f, out var hit), $"the ray at ({x}, {z}) missed the road");
        Assert.Equal(0f, hit.Point.Y, 3);
        Assert.Equal(20.5f, hit.Distance, 3);
        Assert.True(hit.Normal.Y > 0.99f);
    }
}
