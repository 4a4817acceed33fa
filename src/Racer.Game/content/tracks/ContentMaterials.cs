using Racer.Platform.Rendering;

namespace Racer.Game.Content.Tracks;

/// <summary>The few materials the content uses; the vertex colours carry the paint, so most are white.</summary>
public static class ContentMaterials
{
    /// <summary>Matt ground, stone, foliage, asphalt.</summary>
    public static Material Matt { get; } = new(Color.White, "matt") { Specular = 0.05f };

    /// <summary>Painted metal, car bodies and buildings.</summary>
    public static Material Paint { get; } = new(Color.White, "paint") { Specular = 0.55f };

    /// <summary>Tinted glass and the sea.</summary>
    public static Material Glass { get; } = new(Color.White, "glass") { Specular = 0.9f };

    /// <summary>Rubber and dark trim.</summary>
    public static Material Rubber { get; } = new(Color.White, "rubber") { Specular = 0.15f };

    /// <summary>Head lights and lamp heads: they glow by themselves.</summary>
    public static Material Lamp { get; } = new(Color.White, "lamp") { Emission = new Color(1f, 0.92f, 0.75f), Specular = 0.3f };

    /// <summary>The template of a brake light; every car copies it (its emission is switched per car).</summary>
    public static Material BrakeLight { get; } = new(new Color(0.75f, 0.12f, 0.12f), "brakeLight") { Emission = Color.Black, Specular = 0.5f };

    /// <summary>Fire bowls on the jungle track.</summary>
    public static Material Flame { get; } = new(Color.White, "flame") { Emission = new Color(1f, 0.55f, 0.15f), Unlit = true };
}
