namespace Racer.Game;

using Racer.Game.State;

/// <summary>
/// Starting a race straight from the command line: what the track screen and the race button would
/// have done first. The saved state is loaded, the track becomes the player's default (saved) and
/// gets its laps.
/// </summary>
public static class RaceLaunch
{
    /// <summary>
    /// Loads the saved game (or builds the first-run one) and applies the saved sound setting, as the
    /// main menu's start-up does; a screen started directly would otherwise play with the switch off.
    /// </summary>
    public static void LoadSavedGame()
    {
        Game.getInstance().init();
        ApplySound();
    }

    private static void ApplySound()
    {
        var player = Game.getInstance().player;
        if (player != null && GameRuntime.Engine?.GetSystem<Racer.Platform.Audio.AudioSystem>() is { } audio) audio.Paused = !player.IsSoundOn;
    }

    /// <summary>Answers null when the race is set up, else why it cannot be.</summary>
    public static string? Prepare(string sceneName, int laps)
    {
        if (laps < 1) return $"a race needs at least one lap, not {laps}";
        var g = Game.getInstance();
        g.init();
        var player = g.player;
        if (player == null) return "there is no player record";
        var map = player.Maps?.FirstOrDefault(m => m?.Scene_name == sceneName)
                  ?? g.maps.FirstOrDefault(m => m?.Scene_name == sceneName);
        if (map == null) return $"no track has the scene {sceneName}";
        player.DefaultMap = map;
        map.LapCount = laps;
        Player.saveLocally(player);
        ApplySound();
        return null;
    }
}
