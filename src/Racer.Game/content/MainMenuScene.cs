using System.Numerics;
using Racer.Platform.Scenes;
using Racer.Platform.Ui;

namespace Racer.Game;

/// <summary>
/// The main menu ("Gameplay"): the four player labels inside the player panel, the showcase with the
/// template car that the default car's display model replaces, and the start-up. The start-up comes
/// first in the hierarchy, so the game state is loaded before the panel fills its labels.
/// </summary>
public static class MainMenuScene
{
    public const string Name = "Gameplay";

    public static void Register(SceneDirector scenes)
    {
        ArgumentNullException.ThrowIfNull(scenes);
        scenes.Register(Name, Build);
    }

    public static void Build(Scene scene)
    {
        var setup = scene.CreateObject("SetupGame");

        var showcase = scene.CreateObject("carShowcase");
        showcase.Position = new Vector3(0f, 0f, 6f);
        var template = scene.CreateObject("templateCar", showcase);
        template.LocalEulerAngles = new Vector3(0f, 150f, 0f);
        // The template only marks the place; the display model stands there instead of it.
        template.SetActive(false);

        var panel = scene.CreateObject("playerPanel");
        var labels = new Label[4];
        string[] names = ["name_txt", "level_txt", "coins_txt", "gems_txt"];
        for (int i = 0; i < names.Length; i++)
            labels[i] = scene.CreateObject(names[i], panel).AddComponent<Label>();
        panel.AddComponent<loadSinglePlayDetais>(p => p.texts = labels);

        setup.AddComponent<SetupGame>(s => s.templateCar = template);
    }
}
