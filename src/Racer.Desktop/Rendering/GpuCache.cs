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
        public Mesh Mesh;
        public Bounds Bounds;
        public int Triangles;
    }

    internal sealed class GpuMesh
    {
        public int Version = -1;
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
    private long frame;

    public int MeshCount => meshes.Count;

    public void BeginFrame(RenderWorld? world)
    {
        frame++;
        if (frame % 120 == 0) Sweep(world);
    }

    /// <summary>Makes room for a scene of that many renderers, so that the sweeps allocate nothing later.</summary>
    public void Reserve(int renderers)
    {
        referencedMeshes.EnsureCapacity(renderers);
        referencedPictures.EnsureCapacity(renderers);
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

    private void Upload(MeshData data, GpuMesh gpu)
    {
        var parts = data.SplitForUpload();
        var chunks = new Chunk[parts.Count];
        for (int c = 0; c < parts.Count; c++)
        {
            var part = parts[c];
            var mesh = new Mesh(part.VertexCount, part.TriangleCount);
            // Positions, normals and texture coordinates go to the driver straight from our arrays (their
            // layout is raylib's); only the colours and indices need other types, in short-lived buffers.
            var colors = (Raylib_cs.Color*)NativeMemory.Alloc((nuint)part.VertexCount, (nuint)sizeof(Raylib_cs.Color));
            var indices = (ushort*)NativeMemory.Alloc((nuint)part.Indices.Length, sizeof(ushort));
            try
            {
                for (int i = 0; i < part.VertexCount; i++)
                {
                    var k = part.Colors[i];
                    colors[i] = new Raylib_cs.Color(Racer.Platform.Rendering.Color.ToByte(k.R), Racer.Platform.Rendering.Color.ToByte(k.G), Racer.Platform.Rendering.Color.ToByte(k.B), Racer.Platform.Rendering.Color.ToByte(k.A));
                }
                for (int i = 0; i < part.Indices.Length; i++) indices[i] = (ushort)part.Indices[i];
                fixed (Vector3* positions = part.Positions)
                fixed (Vector3* normals = part.Normals)
                fixed (Vector2* uvs = part.Uvs)
                {
                    mesh.Vertices = (float*)positions;
                    mesh.Normals = (float*)normals;
                    mesh.TexCoords = (float*)uvs;
                    mesh.Colors = (byte*)colors;
                    mesh.Indices = indices;
                    RL.UploadMesh(ref mesh, false);
                }
            }
            finally
            {
                NativeMemory.Free(colors);
                NativeMemory.Free(indices);
            }
            DropCpuCopy(ref mesh);
            chunks[c] = new Chunk { Mesh = mesh, Bounds = part.Bounds, Triangles = part.TriangleCount };
        }
        gpu.Chunks = chunks;
        gpu.Version = data.Version;
        if (parts.Count > 1) log.Info($"mesh {data.Name}: {data.VertexCount} vertices uploaded in {parts.Count} chunks");
    }

    // Raylib draws a mesh whose index pointer is set as an indexed one (the indices themselves are read
    // from the graphics card's buffer, never from here), and one without as an unindexed one, which
    // makes garbage of the picture. Every uploaded mesh points here.
    private static readonly ushort* IndexedMark = (ushort*)NativeMemory.AllocZeroed(1, sizeof(ushort));

    /// <summary>
    /// Leaves an uploaded mesh with no copy of its own on our side: drawing uses only the graphics
    /// card's buffers, and a copy would be a third one of every mesh (beside ours and the driver's),
    /// several MB for a track.
    /// </summary>
    private static void DropCpuCopy(ref Mesh mesh)
    {
        mesh.Vertices = null;
        mesh.Normals = null;
        mesh.Colors = null;
        mesh.TexCoords = null;
        mesh.Indices = IndexedMark;
    }

    private static void Free(GpuMesh gpu)
    {
        foreach (var c in gpu.Chunks)
        {
            // Raylib's unload frees what the mesh points to: only the buffers are ours to free.
            var mesh = c.Mesh;
            mesh.Indices = null;
            RL.UnloadMesh(mesh);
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
                if (renderers[i].Material?.Texture is { } p) referencedPictures.Add(p);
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
