using Racer.Platform.Scenes;
using Racer.Platform.Rendering;

namespace Racer.Game.Content;

/// <summary>
/// Placeholder content under every resource path the game loads, so that no load fails before the
/// real models and pictures exist. Paths that already hold content are left alone, and registering
/// real content later replaces a stand-in.
/// </summary>
public static class Standins
{
    public const int CarCount = 7;
    public const int BotCount = 3;

    public static IEnumerable<string> ModelPaths()
    {
        for (int i = 1; i <= CarCount; i++) yield return $"Cars/car_{i}";
        for (int i = 1; i <= CarCount; i++) yield return $"CarsModel/car_{i}";
        for (int i = 1; i <= BotCount; i++) yield return $"Bots/bot_car_{i}";
    }

    public static IEnumerable<string> PicturePaths() => ["Images/map1_img", "Images/map2_img"];

    public static void Register(Resources resources)
    {
        ArgumentNullException.ThrowIfNull(resources);
        foreach (var path in ModelPaths())
        {
            if (resources.Contains(path)) continue;
            string name = path[(path.IndexOf('/') + 1)..];
            resources.Register(path, new Model(name, root =>
            {
                root.Scene.CreateObject("body", root);
                root.Scene.CreateObject("wheels", root);
            }));
        }
        foreach (var path in PicturePaths())
        {
            if (resources.Contains(path)) continue;
            resources.Register(path, new Picture(64, 36, new Color(0.3f, 0.5f, 0.35f)) { Name = path[(path.IndexOf('/') + 1)..] });
        }
    }
}
