using Racer.Platform.Scenes;
using Racer.Platform.Ui;

namespace Racer.Game.Content;

/// <summary>
/// Registers the game's pictures in the resources under their "Images/..." paths. Each is drawn the
/// first time it is loaded and kept for the run; a path that already holds a picture is replaced, so
/// this may run after the stand-ins.
/// </summary>
public static class PictureContent
{
    public static void Register(Resources resources)
    {
        ArgumentNullException.ThrowIfNull(resources);
        foreach (var (path, make) in PictureArt.All)
            resources.Register(path, () => ToPicture(make()));
    }

    /// <summary>The pixels as the UI's picture type (the same RGBA layout, top row first).</summary>
    public static PixelPicture ToPicture(PixelImage image) => new(image.Width, image.Height, image.Pixels);
}
