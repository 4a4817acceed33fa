using System.Numerics;
using Racer.Platform.Behaviours;
using Racer.Platform.Scenes;

namespace Racer.Game.Race;

/// <summary>
/// Swings its object (the sun) about the world x axis through the origin at 10 degrees per second of
/// scaled time, always facing the origin: a day-and-night cycle every 36 seconds that stands still
/// while the game is paused.
/// </summary>
public class dayNightSystem : Behaviour
{
    protected override void OnFrame()
    {
        float degrees = Engine.Clock.DeltaTime * 10f;
        if (degrees == 0f) return;
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees * Angles.Deg2Rad);
        Owner.SetPositionAndRotation(Vector3.Transform(Owner.Position, turn), Quaternion.Normalize(turn * Owner.Rotation));
        Owner.LookAt(Vector3.Zero);
    }
}
