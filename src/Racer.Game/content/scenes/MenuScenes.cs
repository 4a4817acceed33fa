using Racer.Platform.Audio;
using Racer.Platform.Scenes;

namespace Racer.Game.Content.Scenes;

using Racer.Game.Menus;

/// <summary>
/// The menu scenes by name. The program starts in <see cref="Splash"/>, which leads to
/// <see cref="Loading"/> and on to the main menu "Gameplay"; the track screen leads through
/// <see cref="TrackLoading"/> into "map1" or "map2".
/// </summary>
public static class MenuScenes
{
    public const string Splash = "Splash";
    public const string Loading = "Loading";
    public const string MainMenu = MainMenuScene.Name;
    public const string TrackSelection = "MapSelection";
    public const string TrackLoading = "LoadingMap";
    public const string Settings = "Settings";

    /// <summary>Built by the garage and store code; the menus only lead there.</summary>
    public const string Garage = "Garage";
    public const string Store = "Store";

    public static void Register(SceneDirector scenes)
    {
        ArgumentNullException.ThrowIfNull(scenes);
        scenes.Register(Splash, SplashScene.Build);
        scenes.Register(Loading, LoadingScene.Build);
        MainMenuScene.Register(scenes);
        scenes.Register(TrackSelection, TrackSelectionScene.Build);
        scenes.Register(TrackLoading, TrackLoadingScene.Build);
        scenes.Register(Settings, SettingsScene.Build);
    }

    /// <summary>The menu music object: the first one of the run plays on; later ones only switch it back on.</summary>
    public static SceneObject Music(Scene scene)
    {
        var root = scene.CreateObject("BGSound");
        var music = scene.CreateObject("music", root);
        music.AddComponent<AudioSource>(s =>
        {
            s.Clip = Sounds.MenuMusic;
            s.Channel = AudioChannel.Music;
            s.Loop = true;
            s.Volume = 0.55f;
            s.PlayOnAwake = true;
        });
        // Added last: it may keep this object alive or remove it at once.
        root.AddComponent<BGSound>(b => b.go = music);
        return root;
    }
}
