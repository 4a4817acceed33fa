using Racer.Platform;
using Racer.Platform.Diagnostics;

namespace Racer.Desktop.Ui;

public sealed class UiPainter : IDisposable
{
    public UiPainter(Log log) { }

    public void Draw(Engine engine, int screenWidth, int screenHeight) { }

    public void Dispose() { }
}
