namespace Racer.Game;

/// <summary>
/// A picture loaded by resource path (a track thumbnail, a tab image). Records hold it only as a
/// reference: it is not part of their stored text.
/// </summary>
public sealed class Picture(string name, int width = 64, int height = 36)
{
    public string Name { get; } = name;

    public int Width { get; } = width;

    public int Height { get; } = height;

    public override string ToString() => Name;
}
