using Racer.Platform;
using Racer.Platform.Diagnostics;

namespace Racer.Desktop.Audio;

public sealed class RaylibAudioDevice : IDisposable
{
    public static RaylibAudioDevice? TryOpen(Engine engine, Log log) => null;

    public void Update() { }

    public void Dispose() { }
}
