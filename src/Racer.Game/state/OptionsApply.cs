using Racer.Platform;
using Racer.Platform.Audio;
using Racer.Platform.Input;

namespace Racer.Game.State;

/// <summary>
/// Puts the options that the game itself carries out into force on an engine: the two volume levels
/// and the driving bindings. The display options belong to the window, which reads them at its start
/// and from <see cref="DisplayChanged"/>.
/// </summary>
public static class OptionsApply
{
    /// <summary>Raised after an option of the window (display mode, size, vsync, quality, frame rate) changed.</summary>
    public static event Action<GameOptions>? DisplayChanged;

    public static void All(Engine engine, GameOptions options)
    {
        ArgumentNullException.ThrowIfNull(engine);
        Volumes(engine, options);
        if (engine.GetSystem<InputSystem>() is { } input) DriveBindings.Apply(input, options);
    }

    public static void Volumes(Engine engine, GameOptions options)
    {
        if (engine.GetSystem<AudioSystem>() is not { } audio) return;
        audio.MusicVolume = Math.Clamp(options.MusicVolume, 0, 100) / 100f;
        audio.EffectsVolume = Math.Clamp(options.EffectsVolume, 0, 100) / 100f;
    }

    public static void Display(GameOptions options) => DisplayChanged?.Invoke(options);

    internal static void ResetStatics() => DisplayChanged = null;
}
