namespace Racer.Desktop.Rendering;

/// <summary>What the last frame drew.</summary>
public struct RenderStats
{
    public int DrawCalls;
    public int Triangles;
    public int Culled;
    public int ShadowDrawCalls;
    public int Particles;
    public int SkidQuads;
    /// <summary>Lamps handed to the lit shader.</summary>
    public int Lamps;
    public bool Shadows;
}

/// <summary>Sun shadows: always off, always on, or on while the frame time leaves room for them.</summary>
public enum ShadowMode { Off, On, Auto }
