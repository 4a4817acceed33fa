using Racer.Platform.Behaviours;
using Racer.Platform.Rendering;

namespace Racer.Game.Vehicle.Cameras;

/// <summary>Switches its camera off and on again once, when it starts; nothing more.</summary>
public class CameraFault : Behaviour
{
    public Camera? c;

    protected override void OnFirstFrame()
    {
        c!.Enabled = false;
        c.Enabled = true;
    }
}
