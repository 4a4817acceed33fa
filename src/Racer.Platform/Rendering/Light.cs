using Racer.Platform.Scenes;

namespace Racer.Platform.Rendering;

public enum LightKind
{
    /// <summary>Parallel light along the object's forward (+z), like the sun.</summary>
    Directional,

    /// <summary>Light from the object's position, fading to nothing at <see cref="Light.Range"/>.</summary>
    Point,
}

/// <summary>A light source on a scene object. A disabled light, or one on an inactive object, gives no light.</summary>
public sealed class Light : Component
{
    public LightKind Kind = LightKind.Point;
    public bool Enabled = true;
    public float Intensity = 1f;
    public Color Color = Color.White;

    /// <summary>Reach of a point light in metres.</summary>
    public float Range = 10f;

    /// <summary>Gives light now: enabled, on an active object, with a positive, finite intensity.</summary>
    public bool IsShining => Enabled && !IsRemoved && Owner.ActiveInHierarchy && Intensity > 0 && float.IsFinite(Intensity);
}
