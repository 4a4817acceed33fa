using Racer.Platform.Scenes;
using RenderPicture = Racer.Platform.Rendering.Picture;

namespace Racer.Game.Content.Pictures;

/// <summary>
/// Registers the game's pictures in the resources under their "Images/..." paths. Each is drawn the
/// first time its pixels or size are asked for and kept for the run; registering replaces a
/// stand-in at the same path.
/// </summary>
public static class PictureContent
{
    public static void Register(Resources resources)
    {
        ArgumentNullException.ThrowIfNull(resources);
        foreach (var (path, make) in PictureArt.All)
        {
            string name = path[(path.IndexOf('/') + 1)..];
            // Drawn when first shown, not when first loaded: the catalogue loads the track pictures at start-up.
            resources.Register(path, () => new RenderPicture(() => ToPicture(make(), name)) { Name = name });
        }
    }

    /// <summary>The pixels as the engine's picture (the same RGBA layout, top row first).</summary>
    public static RenderPicture ToPicture(PixelImage image, string name = "")
    {
        var picture = new RenderPicture(image.Width, image.Height) { Name = name };
        Buffer.BlockCopy(image.Pixels, 0, picture.Pixels, 0, image.Pixels.Length);
        picture.MarkChanged();
        return picture;
    }
}
