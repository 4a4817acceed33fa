using Racer.Platform;

namespace Racer.Desktop.Input;

public sealed class RaylibInputDevice
{
    public RaylibInputDevice(Engine engine) { }

    public void Sample(int screenWidth, int screenHeight) { }
}
