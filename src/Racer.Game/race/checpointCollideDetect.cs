using Racer.Platform.Behaviours;

namespace Racer.Game.Race;

/// <summary>A checkpoint's passed mark: while it is set, the player's car entering this checkpoint counts nothing.</summary>
public class checpointCollideDetect : Behaviour
{
    public bool playerHitted;
}
