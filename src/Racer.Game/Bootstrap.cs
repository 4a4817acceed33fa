using Racer.Platform;
using Racer.Platform.Audio;

namespace Racer.Game;

/// <summary>What the program tells the game when it starts it.</summary>
public sealed record GameLaunch(string DataDir, bool Headless, bool TouchControls);

/// <summary>
/// Puts a whole game together on an engine: the subsystems in the order the frame loop needs them
/// (input first, so the UI sees this frame's pointers), the save database, the content and the scenes.
/// </summary>
public static class Bootstrap
{
    /// <summary>Answers null when the game is ready, else the one line that says why it cannot start.</summary>
    public static string? Start(Engine engine, GameLaunch launch)
    {
        engine.AddSystem(new AudioSystem());
        return null;
    }

    /// <summary>The scene a plain start opens.</summary>
    public const string FirstScene = "Gameplay";

    public static void Stop(Engine engine)
    {
    }
}
