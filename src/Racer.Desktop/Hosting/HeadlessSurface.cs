using Racer.Platform;
using Racer.Platform.Behaviours;

namespace Racer.Desktop.Hosting;

/// <summary>No window and no sound: every frame is the nominal 1/60 s, run as fast as it goes.</summary>
public sealed class HeadlessSurface : IFrameSurface
{
    public string? Open() => null;

    public bool CloseRequested => false;

    public bool CanScreenshot => false;

    public void Attach(Engine engine) { }

    public int BeginFrame() => Clock.HeadlessFrameTicks;

    public Action? Draw => null;

    public void RequestScreenshot(string? path) { }

    public bool? ScreenshotSaved => null;

    public void DrawAgain() { }

    public void EndFrame(int frame) { }

    public void ShowMessage(string line) { }

    public void Dispose() { }
}
