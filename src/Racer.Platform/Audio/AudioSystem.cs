namespace Racer.Platform.Audio;

/// <summary>Every audio source in the game, and the global pause that silences them all.</summary>
public sealed class AudioSystem : EngineSystem
{
    /// <summary>The global pause: while true no source is heard, and nothing starts.</summary>
    public bool Paused { get; set; }
}
