using Racer.Platform.Scenes;

namespace Racer.Game;

using Racer.Game.Content;
using Racer.Game.Content.Scenes;

/// <summary>
/// Every scene of the game, by name, and the one place that registers them. The names are the
/// game's own ("Gameplay" is the main menu, "map1" and "map2" the tracks): scenes bind them to
/// buttons and the saved track records hold them, so they never change.
/// </summary>
public static class GameScenes
{
    public const string Splash = "Splash";
    public const string Loading = "Loading";
    public const string MainMenu = "Gameplay";
    public const string TrackSelection = "MapSelection";
    public const string TrackLoading = "LoadingMap";
    public const string Settings = "Settings";
    public const string Garage = "Garage";
    public const string Store = "Store";
    public const string Map1 = "map1";
    public const string Map2 = "map2";
    /// <summary>A test scene of the renderer.</summary>
    public const string Showroom = "showroom";

    /// <summary>The scene a plain start opens.</summary>
    public const string First = Splash;

    /// <summary>The track scenes, in the catalogue's order.</summary>
    public static readonly string[] Tracks = [Map1, Map2];

    /// <summary>Every scene name, in the order they are registered.</summary>
    public static readonly string[] All = [Splash, Loading, MainMenu, TrackSelection, TrackLoading, Settings, Garage, Store, Map1, Map2, Showroom];

    /// <summary>Registers the builder of every scene in <see cref="All"/>.</summary>
    public static void Register(SceneDirector director)
    {
        ArgumentNullException.ThrowIfNull(director);
        director.Register(Splash, SplashScene.Build);
        director.Register(Loading, LoadingScene.Build);
        director.Register(MainMenu, MainMenuScene.Build);
        director.Register(TrackSelection, TrackSelectionScene.Build);
        director.Register(TrackLoading, TrackLoadingScene.Build);
        director.Register(Settings, SettingsScene.Build);
        director.Register(Garage, GarageScenes.BuildGarage);
        director.Register(Store, GarageScenes.BuildStore);
        foreach (var track in Tracks) director.Register(track, scene => RaceScenes.Build(scene, track));
        director.Register(Showroom, Content.Showroom.Build);
    }
}
