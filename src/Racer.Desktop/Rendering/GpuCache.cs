using System.Numerics;
using System.Runtime.InteropServices;
using Racer.Platform.Diagnostics;
using Racer.Platform.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Racer.Desktop.Rendering;

/// <summary>
/// The meshes and pictures of the scene on the graphics card: a mesh is uploaded once per version (in
/// chunks of at most 65,535 vertices), a picture once per version. What no renderer of the scene
/// refers to any more and no frame drew for a while (the last scene's content) is freed; a mesh that is
/// only hidden for a while (a far terrain tile, say) stays, so showing it again costs nothing.
/// </summary>
internal sealed unsafe class GpuCache(Log log) : IDisposable
{
    internal struct Chunk
    {
        /// <summary>What raylib's DrawMesh needs: the vertex array, the counts and the index mark.</summary>
        public Mesh Mesh;
        public uint VertexBuffer, IndexBuffer;
        public Bounds Bounds;
        public int Triangles;
    }

    internal sealed class GpuMesh
    {
        public int Version = -1;
        /// <summary>Whether the chunks carry texture coordinates (only a mesh some renderer draws with a picture does).</summary>
        public bool TexCoords;
        /// <summary>Whether the mesh had texture coordinates to give at its upload.</summary>
        public bool HadTexCoords;
        public Chunk[] Chunks = [];
        public long LastUsed;
    }

    private sealed class GpuTexture
    {
        public int Version = -1;
        public Texture2D Texture;
        public long LastUsed;
    }

    private const int FramesKeptUnused = 300;

    private readonly Dictionary<MeshData, GpuMesh> meshes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Picture, GpuTexture> textures = new(ReferenceEqualityComparer.Instance);
    private readonly List<MeshData> staleMeshes = [];
    private readonly List<Picture> staleTextures = [];
    private readonly HashSet<MeshData> referencedMeshes = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<Picture> referencedPictures = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<MeshData> pictured = new(ReferenceEqualityComparer.Instance);
    private RenderWorld? world;
    private long frame, picturedFrame = -1;

    public int MeshCount => meshes.Count;

    public void BeginFrame(RenderWorld? world)
    {
        this.world = world;
        frame++;
        if (frame % 120 == 0) Sweep(world);
    }

    /// <summary>Makes room for a scene of that many renderers, so that the sweeps allocate nothing later.</summary>
    public void Reserve(int renderers)
    {
        referencedMeshes.EnsureCapacity(renderers);
        referencedPictures.EnsureCapacity(renderers);
        pictured.EnsureCapacity(renderers);
        meshes.EnsureCapacity(renderers);
        staleMeshes.EnsureCapacity(renderers);
    }

    public GpuMesh Get(MeshData data)
    {
        if (!meshes.TryGetValue(data, out var gpu))
        {
            gpu = new GpuMesh();
            meshes.Add(data, gpu);
        }
        gpu.LastUsed = frame;
        if (gpu.Version != data.Version)
        {
            Free(gpu);
            Upload(data, gpu);
        }
        return gpu;
    }

    public Texture2D Get(Picture picture)
    {
        if (!textures.TryGetValue(picture, out var gpu))
        {
            gpu = new GpuTexture();
            textures.Add(picture, gpu);
        }
        gpu.LastUsed = frame;
        if (gpu.Version != picture.Version)
        {
            fixed (byte* pixels = picture.Pixels)
            {
                if (gpu.Texture.Id != 0 && gpu.Texture.Width == picture.Width && gpu.Texture.Height == picture.Height)
                {
                    RL.UpdateTexture(gpu.Texture, pixels);
                }
                else
                {
                    if (gpu.Texture.Id != 0) RL.UnloadTexture(gpu.Texture);
                    var image = new Image { Data = pixels, Width = picture.Width, Height = picture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                    gpu.Texture = RL.LoadTextureFromImage(image);
                    RL.SetTextureFilter(gpu.Texture, TextureFilter.Bilinear);
                }
            }
            gpu.Version = picture.Version;
        }
        return gpu.Texture;
    }

    // OpenGL's names for the attribute types used below.
    private const int GlUnsignedByte = 0x1401, GlFloat = 0x1406, GlInt2101010Rev = 0x8D9F;

    // Where raylib binds the shaders' inputs vertexPosition, vertexTexCoord, vertexNormal and vertexColor.
    private const uint PositionAt = 0, TexCoordAt = 1, NormalAt = 2, ColorAt = 3;

    private void Upload(MeshData data, GpuMesh gpu)
    {
        var parts = data.SplitForUpload();
        var chunks = new Chunk[parts.Count];
        bool hadTexCoords = HasTexCoords(data.Uvs);
        bool texCoords = hadTexCoords && IsPictured(data);
        for (int c = 0; c < parts.Count; c++) chunks[c] = UploadChunk(parts[c], texCoords);
        gpu.Chunks = chunks;
        gpu.TexCoords = texCoords;
        gpu.HadTexCoords = hadTexCoords;
        gpu.Version = data.Version;
        // The graphics card has the mesh now; content that can make it again need not keep its arrays.
        data.DropArrays();
        if (parts.Count > 1) log.Info($"mesh {data.Name}: {data.VertexCount} vertices uploaded in {parts.Count} chunks");
    }

    /// <summary>
    /// Whether a renderer of the scene draws the mesh with a picture. Nearly every mesh has texture
    /// coordinates (the shapes come with them) but few are drawn with a picture, none in a race: the
    /// others' would be 8 bytes a vertex on the graphics side for nothing.
    /// </summary>
    private bool IsPictured(MeshData data)
    {
        if (world == null) return true;
        if (picturedFrame != frame)
        {
            picturedFrame = frame;
            pictured.Clear();
            var renderers = world.Renderers;
            for (int i = 0; i < renderers.Count; i++)
            {
                if (renderers[i].Material?.Texture == null) continue;
                if (renderers[i].Mesh is { } m) pictured.Add(m);
                if (renderers[i].FarMesh is { } far) pictured.Add(far);
            }
        }
        return pictured.Contains(data);
    }

    /// <summary>
    /// One vertex buffer of our own layout instead of raylib's UploadMesh, which sends 36 bytes a vertex
    /// (texture coordinates even for a mesh without any): position as three floats, the normal packed into
    /// four bytes (10 bits an axis; the shaders normalise it again), the colour as four bytes, and texture
    /// coordinates only for a mesh drawn with a picture. 20 bytes a vertex for all of a track.
    /// </summary>
    private static Chunk UploadChunk(MeshData part, bool textured)
    {
        int n = part.VertexCount;
        var positions = part.Positions;
        var normals = part.Normals;
        var colors = part.Colors;
        var uvs = part.Uvs;
        var indexList = part.Indices;
        int stride = textured ? 28 : 20;
        var vertices = (byte*)NativeMemory.Alloc((nuint)n, (nuint)stride);
        var indices = (ushort*)NativeMemory.Alloc((nuint)indexList.Length, sizeof(ushort));
        try
        {
            for (int i = 0; i < n; i++)
            {
                byte* v = vertices + (nint)i * stride;
                *(Vector3*)v = positions[i];
                *(uint*)(v + 12) = PackNormal(normals[i]);
                var k = colors[i];
                v[16] = Racer.Platform.Rendering.Color.ToByte(k.R);
                v[17] = Racer.Platform.Rendering.Color.ToByte(k.G);
                v[18] = Racer.Platform.Rendering.Color.ToByte(k.B);
                v[19] = Racer.Platform.Rendering.Color.ToByte(k.A);
                if (textured) *(Vector2*)(v + 20) = uvs[i];
            }
            for (int i = 0; i < indexList.Length; i++) indices[i] = (ushort)indexList[i];

            uint vao = Rlgl.LoadVertexArray();
            if (vao == 0) throw new InvalidOperationException("the graphics driver has no vertex arrays");
            Rlgl.EnableVertexArray(vao);
            uint vbo = Rlgl.LoadVertexBuffer(vertices, n * stride, false);
            Rlgl.SetVertexAttribute(PositionAt, 3, GlFloat, false, stride, 0);
            Rlgl.EnableVertexAttribute(PositionAt);
            Rlgl.SetVertexAttribute(NormalAt, 4, GlInt2101010Rev, true, stride, 12);
            Rlgl.EnableVertexAttribute(NormalAt);
            Rlgl.SetVertexAttribute(ColorAt, 4, GlUnsignedByte, true, stride, 16);
            Rlgl.EnableVertexAttribute(ColorAt);
            if (textured)
            {
                Rlgl.SetVertexAttribute(TexCoordAt, 2, GlFloat, false, stride, 20);
                Rlgl.EnableVertexAttribute(TexCoordAt);
            }
            else
            {
                // An attribute without a buffer reads one value for every vertex, here (0, 0): where a mesh
                // without a picture is drawn, the white texture's one texel, as raylib does for a mesh
                // without colours.
                var zero = stackalloc float[2];
                zero[0] = zero[1] = 0f;
                Rlgl.SetVertexAttributeDefault((int)TexCoordAt, zero, (int)ShaderAttributeDataType.Vec2, 2);
                Rlgl.DisableVertexAttribute(TexCoordAt);
            }
            uint ebo = Rlgl.LoadVertexBufferElement(indices, indexList.Length * sizeof(ushort), false);
            Rlgl.DisableVertexArray();
            Rlgl.DisableVertexBuffer();
            Rlgl.DisableVertexBufferElement();
            var mesh = new Mesh { VertexCount = n, TriangleCount = part.TriangleCount, VaoId = vao, Indices = IndexedMark };
            return new Chunk { Mesh = mesh, VertexBuffer = vbo, IndexBuffer = ebo, Bounds = part.Bounds, Triangles = part.TriangleCount };
        }
        finally
        {
            NativeMemory.Free(vertices);
            NativeMemory.Free(indices);
        }
    }

    private static bool HasTexCoords(Vector2[] uvs)
    {
        foreach (var uv in uvs)
            if (uv != Vector2.Zero) return true;
        return false;
    }

    /// <summary>A unit normal as OpenGL's signed 2-10-10-10 word: x in the low 10 bits, then y, then z.</summary>
    internal static uint PackNormal(Vector3 n)
    {
        float length = n.Length();
        if (length > 1e-12f) n /= length;
        static uint Axis(float a) => (uint)(int)MathF.Round(Math.Clamp(a, -1f, 1f) * 511f) & 0x3FF;
        return Axis(n.X) | Axis(n.Y) << 10 | Axis(n.Z) << 20;
    }

    // Raylib draws a mesh whose index pointer is set as an indexed one (the indices themselves are read
    // from the graphics card's buffer, never from here), and one without as an unindexed one, which
    // makes garbage of the picture. Every uploaded mesh points here.
    private static readonly ushort* IndexedMark = (ushort*)NativeMemory.AllocZeroed(1, sizeof(ushort));

    private static void Free(GpuMesh gpu)
    {
        foreach (var c in gpu.Chunks)
        {
            Rlgl.UnloadVertexArray(c.Mesh.VaoId);
            Rlgl.UnloadVertexBuffer(c.VertexBuffer);
            Rlgl.UnloadVertexBuffer(c.IndexBuffer);
        }
        gpu.Chunks = [];
    }

    private void Sweep(RenderWorld? world)
    {
        referencedMeshes.Clear();
        referencedPictures.Clear();
        if (world != null)
        {
            var renderers = world.Renderers;
            for (int i = 0; i < renderers.Count; i++)
            {
                if (renderers[i].Mesh is { } m) referencedMeshes.Add(m);
                if (renderers[i].FarMesh is { } far) referencedMeshes.Add(far);
                if (renderers[i].Material?.Texture is { } p)
                {
                    referencedPictures.Add(p);
                    // Given a picture after its upload: uploaded again, with its texture coordinates, on its next draw.
                    if (renderers[i].Mesh is { } pm && meshes.TryGetValue(pm, out var g) && g.HadTexCoords && !g.TexCoords) g.Version = -1;
                }
            }
        }
        staleMeshes.Clear();
        foreach (var (data, gpu) in meshes)
            if (frame - gpu.LastUsed > FramesKeptUnused && !referencedMeshes.Contains(data)) staleMeshes.Add(data);
        foreach (var data in staleMeshes)
        {
            Free(meshes[data]);
            meshes.Remove(data);
        }
        staleTextures.Clear();
        foreach (var (picture, gpu) in textures)
            if (frame - gpu.LastUsed > FramesKeptUnused && !referencedPictures.Contains(picture)) staleTextures.Add(picture);
        foreach (var picture in staleTextures)
        {
            RL.UnloadTexture(textures[picture].Texture);
            textures.Remove(picture);
        }
    }

    public void Dispose()
    {
        foreach (var gpu in meshes.Values) Free(gpu);
        meshes.Clear();
        foreach (var gpu in textures.Values) if (gpu.Texture.Id != 0) RL.UnloadTexture(gpu.Texture);
        textures.Clear();
    }
}
