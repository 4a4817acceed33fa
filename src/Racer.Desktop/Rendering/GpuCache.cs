using System.Numerics;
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
            mesh.AllocVertices();
            mesh.AllocNormals();
            mesh.AllocColors();
            mesh.AllocTexCoords();
            mesh.AllocIndices();
            part.Positions.AsSpan().CopyTo(mesh.VerticesAs<Vector3>());
            part.Normals.AsSpan().CopyTo(mesh.NormalsAs<Vector3>());
            part.Uvs.AsSpan().CopyTo(mesh.TexCoordsAs<Vector2>());
            var colors = mesh.ColorsAs<Raylib_cs.Color>();
            for (int i = 0; i < part.VertexCount; i++)
            {
                var k = part.Colors[i];
                colors[i] = new Raylib_cs.Color(Racer.Platform.Rendering.Color.ToByte(k.R), Racer.Platform.Rendering.Color.ToByte(k.G), Racer.Platform.Rendering.Color.ToByte(k.B), Racer.Platform.Rendering.Color.ToByte(k.A));
            }
            var indices = mesh.IndicesAs<ushort>();
            for (int i = 0; i < part.Indices.Length; i++) indices[i] = (ushort)part.Indices[i];
            RL.UploadMesh(ref mesh, false);
            FreeCpuCopy(ref mesh);
            chunks[c] = new Chunk { Mesh = mesh, Bounds = part.Bounds, Triangles = part.TriangleCount };
        }
        gpu.Chunks = chunks;
        gpu.Version = data.Version;
        if (parts.Count > 1) log.Info($"mesh {data.Name}: {data.VertexCount} vertices uploaded in {parts.Count} chunks");
    }

    /// <summary>
    /// Drops raylib's own copy of an uploaded mesh: drawing uses only the GPU buffers, and the copy
    /// was a third one of every mesh (beside ours and the GPU's), several MB for a track. Raylib's
    /// unload frees null pointers harmlessly. The indices stay: raylib draws a mesh without them as
    /// an unindexed one (the picture falls apart).
    /// </summary>
    private static void FreeCpuCopy(ref Mesh mesh)
    {
        RL.MemFree(mesh.Vertices);
        mesh.Vertices = null;
        RL.MemFree(mesh.Normals);
        mesh.Normals = null;
        RL.MemFree(mesh.Colors);
        mesh.Colors = null;
        RL.MemFree(mesh.TexCoords);
        mesh.TexCoords = null;
    }

    private static void Free(GpuMesh gpu)
    {
        foreach (var c in gpu.Chunks) RL.UnloadMesh(c.Mesh);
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
