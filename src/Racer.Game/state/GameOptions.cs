using Racer.Platform.Storage;

namespace Racer.Game.State;

/// <summary>How hard the three bots race. It scales their tuning only; the player's car and the rules stay.</summary>
public enum Difficulty
{
    Easy,
    Normal,
    Hard,
}

/// <summary>
/// The game options that are ours rather than the catalogue's or the player's: stored whole under
/// "optionsJSON" in the same table as the five game keys (which it never touches), read at start-up,
/// saved at once when something changes. An unreadable value is kept aside like the others and the
/// defaults are used; values out of range read as their default one by one, so a record written by a
/// later version with a new choice still gives every other option back.
/// <para>
/// Adding an option: a <see cref="StoredAttribute"/> field with its default, a typed accessor if the
/// stored form is a text, and a line in <see cref="Normalise"/> when some values are not allowed.
/// </para>
/// </summary>
[StoredRecord]
public sealed class GameOptions
{
    public const string Key = "optionsJSON";

    /// <summary>Bumped when a field changes meaning; a newer record's unknown fields are ignored.</summary>
    public const int CurrentVersion = 1;

    [Stored] public int Version = CurrentVersion;

    /// <summary>"easy", "normal" or "hard".</summary>
    [Stored] public string DifficultyName = "normal";

    /// <summary>A translucent ghost of the track's best lap drives along in every race.</summary>
    [Stored] public bool RaceGhost;

    /// <summary>The race camera: "chase", "far" or "bumper".</summary>
    [Stored] public string CameraView = "chase";

    /// <summary>0 to 100. The sound switch of the settings screen still mutes everything.</summary>
    [Stored] public int MusicVolume = 100;

    /// <summary>0 to 100.</summary>
    [Stored] public int EffectsVolume = 100;

    /// <summary>"window" or "fullscreen".</summary>
    [Stored] public string DisplayMode = "window";

    /// <summary>The window's size in pixels; 0 leaves the program's default.</summary>
    [Stored] public int WindowWidth;

    [Stored] public int WindowHeight;

    [Stored] public bool VSync = true;

    /// <summary>"low", "high" or "automatic", as the command line's quality option.</summary>
    [Stored] public string Quality = "automatic";

    [Stored] public bool ShowFrameRate;

    /// <summary>Driving actions bound away from their defaults; an action not listed keeps its default.</summary>
    [Stored] public InputBinding[] Bindings = [];

    /// <summary>The leaderboard service's address; empty keeps the leaderboard local.</summary>
    [Stored] public string LeaderboardUrl = "";

    /// <summary>The identifier on the service of the board named "HighScore" in the game.</summary>
    [Stored] public string LeaderboardBoard = "high_score";

    private static GameOptions? current;

    /// <summary>The options of this run: read from the store on first use, the defaults when none are stored.</summary>
    public static GameOptions Current => current ??= Load();

    public Difficulty Difficulty
    {
        get => DifficultyName switch { "easy" => Difficulty.Easy, "hard" => Difficulty.Hard, _ => Difficulty.Normal };
        set => DifficultyName = value switch { Difficulty.Easy => "easy", Difficulty.Hard => "hard", _ => "normal" };
    }

    /// <summary>Reads "optionsJSON" again (kept aside and the defaults used when it cannot be read).</summary>
    public static GameOptions Load()
    {
        string? text = Prefs.Get(Key);
        GameOptions? read = string.IsNullOrWhiteSpace(text) ? null : Prefs.Parse(Key, text, RecordJson.Read<GameOptions>);
        current = (read ?? new GameOptions()).Normalise();
        return current;
    }

    /// <summary>Saves the current options at once; false (and a warning in the log) when the store refused.</summary>
    public static bool Save()
    {
        var options = Current.Normalise();
        return Prefs.Save(Key, () => RecordJson.Write(options, false));
    }

    /// <summary>Changes the current options and saves them.</summary>
    public static bool Change(Action<GameOptions> change)
    {
        ArgumentNullException.ThrowIfNull(change);
        change(Current);
        return Save();
    }

    private GameOptions Normalise()
    {
        var defaults = new GameOptions();
        Version = CurrentVersion;
        if (DifficultyName is not ("easy" or "normal" or "hard")) DifficultyName = defaults.DifficultyName;
        if (CameraView is not ("chase" or "far" or "bumper")) CameraView = defaults.CameraView;
        MusicVolume = Math.Clamp(MusicVolume, 0, 100);
        EffectsVolume = Math.Clamp(EffectsVolume, 0, 100);
        if (DisplayMode is not ("window" or "fullscreen")) DisplayMode = defaults.DisplayMode;
        if (WindowWidth < 0 || WindowWidth > 16384 || WindowHeight < 0 || WindowHeight > 16384) (WindowWidth, WindowHeight) = (0, 0);
        if (Quality is not ("low" or "high" or "automatic")) Quality = defaults.Quality;
        Bindings = (Bindings ?? []).Where(b => b != null && !string.IsNullOrEmpty(b.Action)).ToArray();
        LeaderboardUrl ??= "";
        // The board goes into the service's addresses: only the characters the service allows there.
        if (string.IsNullOrWhiteSpace(LeaderboardBoard) || LeaderboardBoard.Length > 64
            || !LeaderboardBoard.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '.' or '-'))
            LeaderboardBoard = defaults.LeaderboardBoard;
        return this;
    }

    internal static void ResetStatics() => current = null;
}

/// <summary>One driving action bound to a key and/or a pad button (names as the input layer spells them).</summary>
[StoredRecord]
public sealed class InputBinding
{
    [Stored] public string Action = "";

    [Stored] public string Key = "";

    [Stored] public string PadButton = "";
}
