using System.Numerics;

namespace Racer.Platform.Rendering;

/// <summary>
/// Gathers triangles and placed copies of meshes into one <see cref="MeshData"/>. Used for the basic
/// shapes, for models made of parts, and to merge static props so they cost one draw.
/// </summary>
public sealed class MeshBuilder(string name = "mesh")
{
    private readonly List<Vector3> positions = [];
    private readonly List<Vector3> normals = [];
    private readonly List<Color> colors = [];
    private readonly List<Vector2> uvs = [];
    private readonly List<int> indices = [];

    public int VertexCount => positions.Count;

    public int TriangleCount => indices.Count / 3;

    public int AddVertex(Vector3 position, Vector3 normal, Color color, Vector2 uv = default)
    {
        positions.Add(position);
        normals.Add(normal);
        colors.Add(color);
        uvs.Add(uv);
        return positions.Count - 1;
    }

    /// <summary>A triangle of three vertices already added, turned so its front faces <paramref name="outward"/>.</summary>
    public void AddTriangle(int a, int b, int c, Vector3 outward)
    {
        var n = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
        if (Vector3.Dot(n, outward) < 0) (b, c) = (c, b);
        indices.Add(a); indices.Add(b); indices.Add(c);
    }

    /// <summary>A triangle of three vertices already added, in the order given.</summary>
    public void AddTriangle(int a, int b, int c)
    {
        indices.Add(a); indices.Add(b); indices.Add(c);
    }

    /// <summary>
    /// The triangles of a grid of vertices already added from <paramref name="first"/> on, row by row
    /// (<paramref name="cellsX"/> + 1 to a row, <paramref name="cellsZ"/> + 1 rows): two to a cell, fronts towards <paramref name="outward"/>.
    /// </summary>
    public void AddGridTriangles(int first, int cellsX, int cellsZ, Vector3 outward)
    {
        int row = cellsX + 1;
        for (int z = 0; z < cellsZ; z++)
            for (int x = 0; x < cellsX; x++)
            {
                int a = first + z * row + x;
                AddTriangle(a, a + row, a + row + 1, outward);
                AddTriangle(a, a + row + 1, a + 1, outward);
            }
    }

    /// <summary>A flat four-cornered face (corners in order round its edge), its front towards <paramref name="outward"/>.</summary>
    public void AddQuad(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Vector3 outward, Color color)
    {
        var n = Vector3.Normalize(outward);
        int a = AddVertex(p0, n, color, new Vector2(0, 0));
        int b = AddVertex(p1, n, color, new Vector2(1, 0));
        int c = AddVertex(p2, n, color, new Vector2(1, 1));
        int d = AddVertex(p3, n, color, new Vector2(0, 1));
        AddTriangle(a, b, c, n);
        AddTriangle(a, c, d, n);
    }

    /// <summary>
    /// Adds a copy of <paramref name="mesh"/> placed by <paramref name="placement"/>, optionally tinted.
    /// Normals follow the placement (inverse transpose), and a mirroring placement keeps fronts outward.
    /// </summary>
    public MeshBuilder Add(MeshData mesh, Matrix4x4 placement, Color? tint = null)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        int first = positions.Count;
        Matrix4x4.Invert(placement, out var inv);
        var normalMatrix = Matrix4x4.Transpose(inv);
        for (int i = 0; i < mesh.VertexCount; i++)
        {
            positions.Add(Vector3.Transform(mesh.Positions[i], placement));
            var n = Vector3.TransformNormal(mesh.Normals[i], normalMatrix);
            float len = n.Length();
            normals.Add(len > 1e-12f ? n / len : Vector3.UnitY);
            colors.Add(tint is { } t ? mesh.Colors[i] * t : mesh.Colors[i]);
            uvs.Add(mesh.Uvs[i]);
        }
        bool mirrored = placement.GetDeterminant() < 0;
        var src = mesh.Indices;
        for (int i = 0; i < src.Length; i += 3)
        {
            indices.Add(first + src[i]);
            indices.Add(first + (mirrored ? src[i + 2] : src[i + 1]));
            indices.Add(first + (mirrored ? src[i + 1] : src[i + 2]));
        }
        return this;
    }

    public MeshBuilder Add(MeshData mesh, Vector3 position, Quaternion rotation, Vector3 scale, Color? tint = null) =>
        Add(mesh, Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position), tint);

    public MeshBuilder Add(MeshData mesh, Vector3 position, Color? tint = null) => Add(mesh, Matrix4x4.CreateTranslation(position), tint);

    /// <summary>Recomputes normals as the area-weighted average of the faces at each shared vertex.</summary>
    public void SmoothNormals()
    {
        var sum = new Vector3[positions.Count];
        for (int t = 0; t < indices.Count; t += 3)
        {
            int a = indices[t], b = indices[t + 1], c = indices[t + 2];
            var n = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
            sum[a] += n; sum[b] += n; sum[c] += n;
        }
        for (int i = 0; i < sum.Length; i++)
        {
            float len = sum[i].Length();
            normals[i] = len > 1e-12f ? sum[i] / len : Vector3.UnitY;
        }
    }

    public MeshData Build() => new([.. positions], [.. normals], [.. indices], [.. colors], [.. uvs], name);
}
