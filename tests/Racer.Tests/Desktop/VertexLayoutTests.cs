using System.Numerics;
using Racer.Desktop.Rendering;

namespace Racer.Tests.Desktop;

public class VertexLayoutTests
{
    // What the graphics card reads from a signed 2-10-10-10 word: each 10-bit field sign-extended over 511.
    private static Vector3 Unpack(uint word)
    {
        static float Axis(uint w, int shift) => Math.Max(((int)(w << (22 - shift)) >> 22) / 511f, -1f);
        return new Vector3(Axis(word, 0), Axis(word, 10), Axis(word, 20));
    }

    public static TheoryData<Vector3> Normals => new()
    {
        Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ,
        Vector3.Normalize(new Vector3(1, -2, 3)),
        Vector3.Normalize(new Vector3(-0.3f, 0.9f, -0.1f)),
        new Vector3(0, 3, 0), // not unit length: read back as a unit normal
    };

    [Theory]
    [MemberData(nameof(Normals))]
    public void A_packed_normal_reads_back_within_a_step_of_the_unit_normal(Vector3 normal)
    {
        var read = Unpack(GpuCache.PackNormal(normal));
        var unit = Vector3.Normalize(normal);
        Assert.True(Vector3.Distance(read, unit) < 2f / 511f, $"{normal} packed reads back as {read}");
        Assert.Equal(0u, GpuCache.PackNormal(normal) >> 30);
    }
}
