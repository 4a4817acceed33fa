using System.Numerics;
using Racer.Desktop.Window;
using Racer.Platform;
using Racer.Platform.Diagnostics;
using Racer.Platform.Rendering;
using Raylib = Raylib_cs.Raylib;
using PColor = Racer.Platform.Rendering.Color;

namespace Racer.Tests.Desktop;

using Racer.Tests.Fixtures;

/// <summary>Meshes as the graphics card gets them: what a drawn frame shows of their colours and pictures.</summary>
[Collection(WindowCollection.Name)]
public sealed class MeshUploadTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "racer-upload-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }

    [DisplayFact]
    public void A_mesh_shows_its_vertex_colours_and_a_picture_by_its_texture_coordinates()
    {
        Assert.True(WindowHost.HasDisplay(), "CI runs the tests under xvfb-run, so a display must be there");
        Directory.CreateDirectory(folder);
        var log = new Log();
        log.AddSink(new MemoryLogSink());
        var engine = new Engine(log, seed: 1);
        var camera = engine.CreateObject("camera");
        camera.Position = new Vector3(0, 0, -6);
        camera.AddComponent<Camera>();

        // Left: a white box wearing a picture, blue on its left half and green on its right. Right: a box
        // of sky-blue vertices (every channel different) and no picture. Both unlit, so what shows is colour times picture, nothing else.
        var picture = new Picture(8, 8, PColor.Blue).FillRect(4, 0, 4, 8, PColor.Green);
        var pictured = engine.CreateObject("pictured");
        pictured.Position = new Vector3(-1.6f, 0, 0);
        pictured.AddComponent<MeshRenderer>(r => { r.Mesh = MeshData.Box(new Vector3(3, 3, 1)); r.Material = new Material(PColor.White, "pictured") { Texture = picture, Unlit = true }; });
        var coloured = engine.CreateObject("coloured");
        coloured.Position = new Vector3(1.6f, 0, 0);
        coloured.AddComponent<MeshRenderer>(r => { r.Mesh = MeshData.Box(new Vector3(3, 3, 1), PColor.FromBytes(40, 150, 250)); r.Material = new Material(PColor.White, "coloured") { Unlit = true }; });

        string shot = Path.Combine(folder, "shot.png");
        var error = new StringWriter();
        Assert.Equal(0, WindowHost.Run(new WindowOptions { Width = 640, Height = 360, Frames = 3, ScreenshotPath = shot, VSync = false }, engine, log, error));

        var (pixels, w, h) = ReadPng(shot);
        Raylib_cs.Color At(float x, float y) => pixels[(int)(y * h) * w + (int)(x * w)];
        // The camera looks along +z, so +x is on the right of the picture.
        AssertNear(new Raylib_cs.Color(40, 150, 250, 255), At(0.62f, 0.5f), "the vertex-coloured box");
        AssertNear(new Raylib_cs.Color(0, 0, 255, 255), At(0.3f, 0.5f), "the picture's left half");
        AssertNear(new Raylib_cs.Color(0, 255, 0, 255), At(0.4f, 0.5f), "the picture's right half");
    }

    private static void AssertNear(Raylib_cs.Color want, Raylib_cs.Color got, string what) =>
        Assert.True(Math.Abs(want.R - got.R) <= 24 && Math.Abs(want.G - got.G) <= 24 && Math.Abs(want.B - got.B) <= 24,
            $"{what}: want {want.R},{want.G},{want.B}, got {got.R},{got.G},{got.B}");

    private static unsafe (Raylib_cs.Color[], int, int) ReadPng(string path)
    {
        var image = Raylib.LoadImage(path);
        try
        {
            var colours = Raylib.LoadImageColors(image);
            try { return (new ReadOnlySpan<Raylib_cs.Color>(colours, image.Width * image.Height).ToArray(), image.Width, image.Height); }
            finally { Raylib.UnloadImageColors(colours); }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
