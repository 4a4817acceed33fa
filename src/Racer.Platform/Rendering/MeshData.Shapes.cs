using System.Numerics;

namespace Racer.Platform.Rendering;

// The basic shapes, each centred on its own origin with fronts facing out.
public sealed partial class MeshData
{
    /// <summary>A box of the given size, 24 vertices so each face has its own flat normal.</summary>
    public static MeshData Box(Vector3 size, Color? color = null)
    {
        if (!(size.X > 0 && size.Y > 0 && size.Z > 0)) throw new ArgumentOutOfRangeException(nameof(size), size, "a box needs a positive size");
        var c = color ?? Color.White;
        var h = size / 2f;
        var b = new MeshBuilder("box");
        // Each face's picture is upright as seen from outside: u runs to the viewer's right, v down
        // (row 0 of a picture is its top). Top and bottom faces are upright when looked at from the front (−z).
        ReadOnlySpan<Vector3> normals = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var n in normals)
        {
            var up = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitZ * n.Y : Vector3.UnitY;
            // Looking at the face means looking along −n; with x right, y up, z forward, right = up × view.
            var right = Vector3.Cross(up, -n);
            var centre = n * h;
            float hr = MathF.Abs(Vector3.Dot(h, right)), hu = MathF.Abs(Vector3.Dot(h, up));
            int first = b.VertexCount;
            for (int k = 0; k < 4; k++)
            {
                float sr = k is 1 or 2 ? 1 : -1, su = k >= 2 ? 1 : -1;
                b.AddVertex(centre + right * (sr * hr) + up * (su * hu), n, c, new Vector2((sr + 1) / 2, (1 - su) / 2));
            }
            b.AddTriangle(first, first + 1, first + 2, n);
            b.AddTriangle(first, first + 2, first + 3, n);
        }
        var mesh = b.Build();
        mesh.Name = "box";
        return mesh;
    }

    /// <summary>A closed cylinder along +y, from −height/2 to +height/2, with smooth sides and flat caps.</summary>
    public static MeshData Cylinder(float radius, float height, int segments = 24, Color? color = null)
    {
        if (!(radius > 0 && height > 0)) throw new ArgumentOutOfRangeException(nameof(radius), "a cylinder needs a positive radius and height");
        segments = Math.Clamp(segments, 3, 256);
        var c = color ?? Color.White;
        var b = new MeshBuilder("cylinder");
        float hy = height / 2f;
        for (int i = 0; i < segments; i++)
        {
            float a0 = i * MathF.Tau / segments, a1 = (i + 1) * MathF.Tau / segments;
            var n0 = new Vector3(MathF.Sin(a0), 0, MathF.Cos(a0));
            var n1 = new Vector3(MathF.Sin(a1), 0, MathF.Cos(a1));
            int b0 = b.AddVertex(n0 * radius - Vector3.UnitY * hy, n0, c, new Vector2(i / (float)segments, 0));
            int b1 = b.AddVertex(n1 * radius - Vector3.UnitY * hy, n1, c, new Vector2((i + 1) / (float)segments, 0));
            int t1 = b.AddVertex(n1 * radius + Vector3.UnitY * hy, n1, c, new Vector2((i + 1) / (float)segments, 1));
            int t0 = b.AddVertex(n0 * radius + Vector3.UnitY * hy, n0, c, new Vector2(i / (float)segments, 1));
            var outward = (n0 + n1) / 2f;
            b.AddTriangle(b0, b1, t1, outward);
            b.AddTriangle(b0, t1, t0, outward);
        }
        foreach (float sign in (ReadOnlySpan<float>)[1f, -1f])
        {
            var n = Vector3.UnitY * sign;
            int centre = b.AddVertex(n * hy, n, c, new Vector2(0.5f, 0.5f));
            int first = b.VertexCount;
            for (int i = 0; i < segments; i++)
            {
                float a = i * MathF.Tau / segments;
                var p = new Vector3(MathF.Sin(a) * radius, sign * hy, MathF.Cos(a) * radius);
                b.AddVertex(p, n, c, new Vector2(0.5f + MathF.Sin(a) / 2, 0.5f + MathF.Cos(a) / 2));
            }
            for (int i = 0; i < segments; i++)
                b.AddTriangle(centre, first + i, first + (i + 1) % segments, n);
        }
        var mesh = b.Build();
        mesh.Name = "cylinder";
        return mesh;
    }

    /// <summary>A sphere of latitude rings and longitude segments, with smooth normals.</summary>
    public static MeshData Sphere(float radius, int rings = 12, int segments = 24, Color? color = null)
    {
        if (!(radius > 0)) throw new ArgumentOutOfRangeException(nameof(radius), radius, "a sphere needs a positive radius");
        rings = Math.Clamp(rings, 2, 128);
        segments = Math.Clamp(segments, 3, 256);
        var c = color ?? Color.White;
        var b = new MeshBuilder("sphere");
        for (int r = 0; r <= rings; r++)
        {
            float lat = MathF.PI * r / rings;
            for (int s = 0; s <= segments; s++)
            {
                float lon = MathF.Tau * s / segments;
                var n = new Vector3(MathF.Sin(lat) * MathF.Sin(lon), MathF.Cos(lat), MathF.Sin(lat) * MathF.Cos(lon));
                b.AddVertex(n * radius, n, c, new Vector2(s / (float)segments, r / (float)rings));
            }
        }
        int row = segments + 1;
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                int a = r * row + s, bb = a + 1, cc = a + row, d = cc + 1;
                var mid = Vector3.Normalize(new Vector3(
                    MathF.Sin(MathF.PI * (r + 0.5f) / rings) * MathF.Sin(MathF.Tau * (s + 0.5f) / segments),
                    MathF.Cos(MathF.PI * (r + 0.5f) / rings),
                    MathF.Sin(MathF.PI * (r + 0.5f) / rings) * MathF.Cos(MathF.Tau * (s + 0.5f) / segments)));
                if (r > 0) b.AddTriangle(a, bb, d, mid);
                if (r < rings - 1) b.AddTriangle(a, d, cc, mid);
            }
        var mesh = b.Build();
        mesh.Name = "sphere";
        return mesh;
    }

    /// <summary>A flat rectangle in the x–z plane facing +y, cut into a grid of cells.</summary>
    public static MeshData Plane(float width, float depth, int cellsX = 1, int cellsZ = 1, Color? color = null)
    {
        if (!(width > 0 && depth > 0)) throw new ArgumentOutOfRangeException(nameof(width), "a plane needs a positive size");
        cellsX = Math.Clamp(cellsX, 1, 1024);
        cellsZ = Math.Clamp(cellsZ, 1, 1024);
        var c = color ?? Color.White;
        var b = new MeshBuilder("plane");
        for (int z = 0; z <= cellsZ; z++)
            for (int x = 0; x <= cellsX; x++)
                b.AddVertex(new Vector3(-width / 2 + width * x / cellsX, 0, -depth / 2 + depth * z / cellsZ), Vector3.UnitY, c, new Vector2(x / (float)cellsX, z / (float)cellsZ));
        b.AddGridTriangles(0, cellsX, cellsZ, Vector3.UnitY);
        var mesh = b.Build();
        mesh.Name = "plane";
        return mesh;
    }
}
