using Racer.Platform.Scenes;

namespace Racer.Platform.Rendering;

/// <summary>
/// A scene's sky, ambient light and fog. Put one on any object of the scene; without one the renderer
/// uses these defaults (a clear day). Fog fades distant things into the horizon colour, and the
/// renderer skips whatever lies wholly beyond <see cref="FogEnd"/>.
/// </summary>
public sealed class SkySettings : Component
{
    public Color SkyTop = Color.FromHex(0x3E7BD6);
    public Color Horizon = Color.FromHex(0xB8D4EE);
    public Color Ground = Color.FromHex(0x6E7F63);

    /// <summary>Ambient light from above and from below (hemisphere lighting).</summary>
    public Color AmbientSky = Color.FromHex(0x8FA8C8);
    public Color AmbientGround = Color.FromHex(0x5A5246);
    public float AmbientIntensity = 0.55f;

    public Color FogColor = Color.FromHex(0xB8D4EE);
    public float FogStart = 120f;
    public float FogEnd = 450f;

    /// <summary>False draws no fog and culls by the camera's far plane only.</summary>
    public bool Fog = true;
}
