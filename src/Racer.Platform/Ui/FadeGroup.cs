using Racer.Platform.Scenes;

namespace Racer.Platform.Ui;

/// <summary>
/// The opacity of an object's widgets and all its children's; nested groups multiply.
/// At opacity 0 the group's widgets also stop taking pointers, unless <see cref="TakesInputWhenTransparent"/>.
/// </summary>
public sealed class FadeGroup : Component
{
    private float alpha = 1f;

    /// <summary>0..1; values outside are clamped, NaN counts as 0.</summary>
    public float Alpha
    {
        get => alpha;
        set => alpha = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    public bool TakesInputWhenTransparent { get; set; }
}
