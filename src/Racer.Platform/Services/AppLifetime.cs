namespace Racer.Platform.Services;

/// <summary>
/// Ending the application. The game only asks; the host reads <see cref="QuitRequested"/> (or hears
/// <see cref="QuitAsked"/>) after the frame and ends the run cleanly, so the store is closed properly.
/// </summary>
public sealed class AppLifetime : EngineSystem
{
    public bool QuitRequested { get; private set; }

    /// <summary>Raised once, on the first request.</summary>
    public event Action? QuitAsked;

    public void Quit()
    {
        if (QuitRequested) return;
        QuitRequested = true;
        QuitAsked?.Invoke();
    }
}
