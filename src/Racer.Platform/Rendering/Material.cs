namespace Racer.Platform.Rendering;

/// <summary>
/// How a surface looks: a base colour (times the mesh's vertex colours and an optional picture), an
/// emission colour that glows without light, and a little specular shine. Colours can also be read and
/// written by name: "_Color" is the base colour, "_EmissionColor" the emission; other names are kept
/// for whoever reads them.
/// </summary>
public sealed class Material
{
    public const string BaseColorName = "_Color";
    public const string EmissionColorName = "_EmissionColor";

    private Dictionary<string, Color>? otherColors;
    private Color color = Color.White;
    private Color emission = Color.Black;
    private float specular = 0.25f;

    public Material(Color? color = null, string name = "material")
    {
        Name = name;
        if (color is { } c) Color = c;
    }

    public string Name { get; set; }

    public Color Color
    {
        get => color;
        set { Guard(value); color = value; }
    }

    /// <summary>Light the surface gives off by itself (brake lights, lamps); black for none.</summary>
    public Color Emission
    {
        get => emission;
        set { Guard(value); emission = value; }
    }

    /// <summary>Shine from 0 (matt) to 1 (glossy paint).</summary>
    public float Specular
    {
        get => specular;
        set => specular = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : throw new ArgumentOutOfRangeException(nameof(value), value, "specular must be finite");
    }

    /// <summary>A picture multiplied over the surface by the mesh's texture coordinates; null for none.</summary>
    public Picture? Texture { get; set; }

    /// <summary>Drawn without sun, lamps or shade: for glowing signs and markers.</summary>
    public bool Unlit { get; set; }

    public void SetColor(string name, Color value)
    {
        ArgumentNullException.ThrowIfNull(name);
        switch (name)
        {
            case BaseColorName: Color = value; break;
            case EmissionColorName: Emission = value; break;
            default:
                Guard(value);
                (otherColors ??= new(StringComparer.Ordinal))[name] = value;
                break;
        }
    }

    /// <summary>The colour of that name; opaque black for a name never set.</summary>
    public Color GetColor(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return name switch
        {
            BaseColorName => Color,
            EmissionColorName => Emission,
            _ => otherColors != null && otherColors.TryGetValue(name, out var c) ? c : Color.Black,
        };
    }

    public bool HasColor(string name) => name is BaseColorName or EmissionColorName || (otherColors?.ContainsKey(name) ?? false);

    /// <summary>An independent copy (the picture is shared: pictures are content).</summary>
    public Material Clone()
    {
        var m = new Material(color, Name) { emission = emission, specular = specular, Texture = Texture, Unlit = Unlit };
        if (otherColors != null) m.otherColors = new(otherColors, StringComparer.Ordinal);
        return m;
    }

    private static void Guard(Color c)
    {
        if (!c.IsFinite) throw new ArgumentException($"a colour must be finite, got {c}");
    }
}
