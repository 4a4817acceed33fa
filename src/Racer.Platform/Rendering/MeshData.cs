using System.Numerics;

namespace Racer.Platform.Rendering;

/// <summary>
/// Triangles with positions, normals, vertex colours and texture coordinates, in the object's own
/// axes. A triangle's front is the side its (B−A)×(C−A) points to, the same rule the physics uses
/// for road meshes. Meshes of any size are allowed; the renderer splits them into chunks the graphics
/// layer can index (<see cref="SplitForUpload"/>). Change the arrays only through <see cref="SetData"/>
/// or call <see cref="MarkChanged"/>: the renderer re-uploads a mesh when its <see cref="Version"/> moves.
/// A mesh that can be made again (<see cref="Remakeable{T}"/>) may drop its arrays once uploaded.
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

    // The five arrays travel together in one object, so that dropping them and making them again swap
    // all of them at once, and a reader on another thread never sees half of each. Null while dropped.
    private sealed record Arrays(Vector3[] Positions, Vector3[] Normals, Color[] Colors, Vector2[] Uvs, int[] Indices);

    private volatile Arrays? data;
    private Remaker? remaker;
    private int vertexCount, indexCount;

    private Arrays Held => data ?? Remade();

    public Vector3[] Positions => Held.Positions;

    public Vector3[] Normals => Held.Normals;

    /// <summary>One colour per vertex; white when the mesh was made without colours.</summary>
    public Color[] Colors => Held.Colors;

    public Vector2[] Uvs => Held.Uvs;

    /// <summary>Three per triangle.</summary>
    public int[] Indices => Held.Indices;

    public int VertexCount => vertexCount;

    public int TriangleCount => indexCount / 3;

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
        data = new Arrays(positions, normals, colors ?? Filled(n, Color.White), uvs ?? new Vector2[n], indices);
        vertexCount = n;
        indexCount = indices.Length;
        MarkChanged();
    }

    /// <summary>Call after writing into the arrays directly.</summary>
    public void MarkChanged()
    {
        Bounds = Bounds.FromPoints(Positions);
        Edited();
    }

    /// <summary>Paints every vertex one colour.</summary>
    public MeshData Paint(Color c)
    {
        Array.Fill(Colors, c);
        Edited();
        return this;
    }

    // A mesh changed by hand is no longer what its maker makes: it must keep its arrays from now on.
    private void Edited()
    {
        remaker = null;
        Version++;
    }

    /// <summary>
    /// Whether the arrays can be let go of (<see cref="DropArrays"/>): true for a mesh of
    /// <see cref="Remakeable{T}"/> content that nobody has changed since.
    /// </summary>
    public bool CanDrop => remaker != null;

    /// <summary>Whether the arrays are in memory now (false only between <see cref="DropArrays"/> and the next read).</summary>
    public bool HoldsArrays => data != null;

    /// <summary>
    /// Lets go of the arrays of a mesh that can be made again (a track's, say, once the graphics card has
    /// its copy), and does nothing for any other. Counts, bounds and <see cref="Version"/> stay; the next
    /// read of an array makes the same arrays again, so the renderer does not upload it again.
    /// </summary>
    public void DropArrays()
    {
        if (remaker is not { } by) return;
        lock (by) data = null;
    }

    private Arrays Remade()
    {
        var by = remaker ?? throw new InvalidOperationException($"{Name}: the arrays were dropped and nothing can make them again");
        return by.Remake(this);
    }

    /// <summary>Takes the arrays of the same mesh made again; a mesh holding its own keeps them.</summary>
    private void Refill(MeshData made)
    {
        if (data != null) return;
        if (made.vertexCount != vertexCount || made.indexCount != indexCount || made.Bounds != Bounds)
            throw new InvalidOperationException($"{Name}: made again, it came out different ({made.VertexCount} vertices, {made.TriangleCount} triangles; it had {VertexCount}, {TriangleCount})");
        data = made.data;
    }

    /// <summary>
    /// Makes content holding meshes with <paramref name="make"/>, and lets every mesh in it drop its arrays
    /// after upload: a read of a dropped mesh runs <paramref name="make"/> again and takes the arrays from
    /// the new content (every dropped mesh of the same content at once). <paramref name="make"/> must make
    /// the same meshes each time, in the same order as <paramref name="meshesOf"/> lists them; a remake
    /// that differs in its counts or bounds is an error, never a silently different mesh.
    /// </summary>
    public static T Remakeable<T>(Func<T> make, Func<T, IEnumerable<MeshData>> meshesOf)
    {
        ArgumentNullException.ThrowIfNull(make);
        ArgumentNullException.ThrowIfNull(meshesOf);
        var made = make();
        var meshes = meshesOf(made).ToArray();
        var remaker = new Remaker(() => meshesOf(make()).ToArray(), meshes);
        foreach (var m in meshes)
        {
            if (m.remaker != null) throw new ArgumentException($"{m.Name} is listed twice or already belongs to other content", nameof(meshesOf));
            m.remaker = remaker;
        }
        return made;
    }

    // Also the lock for dropping and refilling its meshes' arrays.
    private sealed class Remaker(Func<MeshData[]> make, MeshData[] meshes)
    {
        /// <summary>The arrays of <paramref name="asking"/>, made again with every other dropped mesh of the content if it has none.</summary>
        public Arrays Remake(MeshData asking)
        {
            lock (this)
            {
                // Read under the lock that dropping takes, so that nothing drops them again before they are handed over.
                if (asking.data is { } held) return held;
                var again = make();
                if (again.Length != meshes.Length) throw new InvalidOperationException($"made again, the content has {again.Length} meshes instead of {meshes.Length}");
                for (int i = 0; i < meshes.Length; i++) meshes[i].Refill(again[i]);
                return asking.data ?? throw new InvalidOperationException($"{asking.Name} is not part of the content that made it again");
            }
        }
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
