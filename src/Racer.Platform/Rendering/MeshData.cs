using System.Numerics;

namespace Racer.Platform.Rendering;

/// <summary>
/// Triangles with positions, normals, vertex colours and texture coordinates, in the object's own
/// axes. A triangle's front is the side its (B−A)×(C−A) points to, the same rule the physics uses
/// for road meshes. Meshes of any size are allowed; the renderer splits them into chunks the graphics
/// layer can index (<see cref="SplitForUpload"/>). Change the arrays only through <see cref="SetData"/>
/// or call <see cref="MarkChanged"/>: the renderer re-uploads a mesh when its <see cref="Version"/> moves.
/// Shapes (box, cylinder, sphere, plane) are in MeshData.Shapes.cs.
/// </summary>
public sealed partial class MeshData
{
    /// <summary>What one chunk may hold: the graphics layer indexes vertices with 16-bit numbers.</summary>
    public const int MaxChunkVertices = 65_535;

    public MeshData(Vector3[] positions, Vector3[] normals, int[] indices, Color[]? colors = null, Vector2[]? uvs = null, string name = "mesh")
    {
        Name = name;
        SetData(positions, normals, indices, colors, uvs);
    }

    public string Name { get; set; }

    public Vector3[] Positions { get; private set; } = [];

    public Vector3[] Normals { get; private set; } = [];

    /// <summary>One colour per vertex; white when the mesh was made without colours.</summary>
    public Color[] Colors { get; private set; } = [];

    public Vector2[] Uvs { get; private set; } = [];

    /// <summary>Three per triangle.</summary>
    public int[] Indices { get; private set; } = [];

    public int VertexCount => Positions.Length;

    public int TriangleCount => Indices.Length / 3;

    public Bounds Bounds { get; private set; }

    /// <summary>Bumped on every change of the data.</summary>
    public int Version { get; private set; }

    /// <summary>Replaces the whole mesh, after checking that the arrays fit together.</summary>
    public void SetData(Vector3[] positions, Vector3[] normals, int[] indices, Color[]? colors = null, Vector2[]? uvs = null)
    {
        ArgumentNullException.ThrowIfNull(positions);
        ArgumentNullException.ThrowIfNull(normals);
        ArgumentNullException.ThrowIfNull(indices);
        int n = positions.Length;
        if (normals.Length != n) throw new ArgumentException($"{Name}: {normals.Length} normals for {n} vertices", nameof(normals));
        if (colors != null && colors.Length != n) throw new ArgumentException($"{Name}: {colors.Length} colours for {n} vertices", nameof(colors));
        if (uvs != null && uvs.Length != n) throw new ArgumentException($"{Name}: {uvs.Length} texture coordinates for {n} vertices", nameof(uvs));
        if (indices.Length % 3 != 0) throw new ArgumentException($"{Name}: {indices.Length} indices is not a whole number of triangles", nameof(indices));
        foreach (int i in indices)
            if ((uint)i >= (uint)n) throw new ArgumentException($"{Name}: index {i} is outside the {n} vertices", nameof(indices));
        foreach (var p in positions)
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z)) throw new ArgumentException($"{Name}: a vertex is not finite ({p})", nameof(positions));
        Positions = positions;
        Normals = normals;
        Indices = indices;
        Colors = colors ?? Filled(n, Color.White);
        Uvs = uvs ?? new Vector2[n];
        MarkChanged();
    }

    /// <summary>Call after writing into the arrays directly.</summary>
    public void MarkChanged()
    {
        Bounds = Bounds.FromPoints(Positions);
        Version++;
    }

    /// <summary>Paints every vertex one colour.</summary>
    public MeshData Paint(Color c)
    {
        Array.Fill(Colors, c);
        Version++;
        return this;
    }

    /// <summary>
    /// The mesh cut into pieces of at most <paramref name="maxVertices"/> vertices, each triangle whole in
    /// one piece, in the original order. A mesh that already fits comes back as itself.
    /// </summary>
    public IReadOnlyList<MeshData> SplitForUpload(int maxVertices = MaxChunkVertices)
    {
        if (maxVertices < 3) throw new ArgumentOutOfRangeException(nameof(maxVertices), maxVertices, "a chunk needs room for a triangle");
        if (VertexCount <= maxVertices) return [this];

        var chunks = new List<MeshData>();
        var remap = new Dictionary<int, int>();
        var pos = new List<Vector3>(); var nor = new List<Vector3>(); var col = new List<Color>(); var uv = new List<Vector2>();
        var idx = new List<int>();

        void Flush()
        {
            if (idx.Count == 0) return;
            chunks.Add(new MeshData([.. pos], [.. nor], [.. idx], [.. col], [.. uv], $"{Name}#{chunks.Count}"));
            remap.Clear(); pos.Clear(); nor.Clear(); col.Clear(); uv.Clear(); idx.Clear();
        }

        for (int t = 0; t < Indices.Length; t += 3)
        {
            int fresh = 0;
            for (int k = 0; k < 3; k++) if (!remap.ContainsKey(Indices[t + k])) fresh++;
            if (pos.Count + fresh > maxVertices) Flush();
            for (int k = 0; k < 3; k++)
            {
                int src = Indices[t + k];
                if (!remap.TryGetValue(src, out int dst))
                {
                    dst = pos.Count;
                    remap[src] = dst;
                    pos.Add(Positions[src]); nor.Add(Normals[src]); col.Add(Colors[src]); uv.Add(Uvs[src]);
                }
                idx.Add(dst);
            }
        }
        Flush();
        return chunks;
    }

    /// <summary>A copy moved by <paramref name="placement"/>; normals follow, and mirroring keeps fronts outward.</summary>
    public MeshData Transformed(Matrix4x4 placement, string? name = null) => new MeshBuilder(name ?? Name).Add(this, placement).Build();

    /// <summary>Joins placed copies of meshes into one, so that many static props cost one draw.</summary>
    public static MeshData Merge(IEnumerable<(MeshData Mesh, Matrix4x4 Placement)> parts, string name = "merged")
    {
        var b = new MeshBuilder(name);
        foreach (var (mesh, placement) in parts) b.Add(mesh, placement);
        return b.Build();
    }

    private static Color[] Filled(int n, Color c)
    {
        var a = new Color[n];
        Array.Fill(a, c);
        return a;
    }

    public override string ToString() => $"{Name} ({VertexCount} vertices, {TriangleCount} triangles)";
}
