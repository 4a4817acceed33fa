using System.Numerics;

namespace Racer.Game.content;

/// <summary>
/// A finished piece of geometry: positions, unit normals, vertex colours (RGBA 0..1), texture
/// coordinates and three indices per triangle. A triangle's front is the side (B − A) × (C − A) points
/// to; seen from there its corners run counter-clockwise. Content is built as these plain arrays so
/// that it depends on nothing but System.Numerics; the scene builders turn them into engine meshes.
/// </summary>
public sealed class ShapeMesh
{
    /// <summary>What one drawable chunk may hold: the graphics layer indexes vertices with 16 bits.</summary>
    public const int MaxChunkVertices = 65_535;

    public ShapeMesh(string name, Vector3[] positions, Vector3[] normals, Vector4[] colors, Vector2[] uvs, int[] indices)
    {
        int n = positions.Length;
        if (normals.Length != n || colors.Length != n || uvs.Length != n)
            throw new ArgumentException($"{name}: vertex arrays differ in length");
        if (indices.Length % 3 != 0) throw new ArgumentException($"{name}: {indices.Length} indices is not a whole number of triangles");
        foreach (int i in indices)
            if ((uint)i >= (uint)n) throw new ArgumentException($"{name}: index {i} is outside the {n} vertices");
        Name = name;
        Positions = positions;
        Normals = normals;
        Colors = colors;
        Uvs = uvs;
        Indices = indices;
    }

    public string Name { get; }
    public Vector3[] Positions { get; }
    public Vector3[] Normals { get; }
    public Vector4[] Colors { get; }
    public Vector2[] Uvs { get; }
    public int[] Indices { get; }

    public int VertexCount => Positions.Length;
    public int TriangleCount => Indices.Length / 3;

    public static ShapeMesh Empty(string name) => new(name, [], [], [], [], []);

    /// <summary>The smallest box holding every vertex (zero box for an empty mesh).</summary>
    public (Vector3 Min, Vector3 Max) Bounds()
    {
        if (Positions.Length == 0) return (Vector3.Zero, Vector3.Zero);
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in Positions) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        return (min, max);
    }

    /// <summary>A copy moved by <paramref name="placement"/>; normals follow (inverse transpose), mirroring keeps fronts outward.</summary>
    public ShapeMesh Transformed(Matrix4x4 placement, string? name = null)
    {
        var b = new ShapeBuilder(name ?? Name);
        b.Add(this, placement);
        return b.Build();
    }

    /// <summary>
    /// The mesh cut into pieces of at most <paramref name="maxVertices"/> vertices, each triangle whole
    /// in one piece, in the original order. A mesh that fits comes back as itself.
    /// </summary>
    public IReadOnlyList<ShapeMesh> Split(int maxVertices = MaxChunkVertices)
    {
        if (maxVertices < 3) throw new ArgumentOutOfRangeException(nameof(maxVertices));
        if (VertexCount <= maxVertices) return [this];
        var chunks = new List<ShapeMesh>();
        var remap = new Dictionary<int, int>();
        var b = new ShapeBuilder(Name + "#0");
        var tri = new int[3];
        for (int t = 0; t < Indices.Length; t += 3)
        {
            int fresh = 0;
            for (int k = 0; k < 3; k++) if (!remap.ContainsKey(Indices[t + k])) fresh++;
            if (b.VertexCount + fresh > maxVertices)
            {
                chunks.Add(b.Build());
                b = new ShapeBuilder($"{Name}#{chunks.Count}");
                remap.Clear();
            }
            for (int k = 0; k < 3; k++)
            {
                int src = Indices[t + k];
                if (!remap.TryGetValue(src, out int dst))
                {
                    dst = b.Vertex(Positions[src], Normals[src], Colors[src], Uvs[src]);
                    remap[src] = dst;
                }
                tri[k] = dst;
            }
            b.Triangle(tri[0], tri[1], tri[2]);
        }
        if (b.TriangleCount > 0) chunks.Add(b.Build());
        return chunks;
    }

    /// <summary>The triangle list with 16-bit indices; only for meshes that fit one chunk.</summary>
    public ushort[] IndicesAsUShort()
    {
        if (VertexCount > MaxChunkVertices) throw new InvalidOperationException($"{Name}: {VertexCount} vertices do not fit 16-bit indices; split it first");
        var r = new ushort[Indices.Length];
        for (int i = 0; i < r.Length; i++) r[i] = (ushort)Indices[i];
        return r;
    }

    public override string ToString() => $"{Name} ({VertexCount} vertices, {TriangleCount} triangles)";
}
