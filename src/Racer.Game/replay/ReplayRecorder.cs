using System.Globalization;
using System.Numerics;
using System.Text;
using Racer.Platform;
using Racer.Platform.Diagnostics;
using Racer.Platform.Input;
using Racer.Platform.Scenes;
using Racer.Platform.Services;

namespace Racer.Game.Replay;

using Racer.Game.Race;
using Racer.Game.State;

/// <summary>
/// Records every race to the data folder's replays/ and plays one back. Recording starts when a
/// track scene becomes current: the header takes the state the race starts from (random source,
/// clock, input, the class-wide values that cross races, every stored record); then each frame's
/// ticks and the input the devices reported (heard at the input system's sampling, the engine's
/// frame boundary) go in; when the scene is left or the program ends the file is written with the
/// results, the cars' final poses and a digest of the race's log. The last
/// <see cref="KeptReplays"/> files are kept, and every file that holds a track's best lap.
/// <para>
/// Playing back (<see cref="BeginReplay"/>) puts that state back at the moment the track scene
/// becomes current, feeds the recorded input in place of every device and the recorded ticks in
/// place of the host's, and at the end compares what the race came to with the file.
/// </para>
/// </summary>
public sealed class ReplayRecorder : EngineSystem, IInputTap
{
    public const string FolderName = "replays";

    /// <summary>
    /// The stored records a race reads or writes, which a replay carries so that the race starts from
    /// the same state and logs the same saves. Only these: a replay is a file a player may share, and
    /// the leaderboard's registration (its token) must not travel with it.
    /// </summary>
    public static readonly IReadOnlySet<string> StoredForReplay = new HashSet<string>(StringComparer.Ordinal)
    {
        "carJSON", "mapsJSON", "levelJSON", "giftJSON", "playerJSON", GameOptions.Key, BestLaps.Key,
    };
    public const int KeptReplays = 20;
    private const int MaxCars = 8;

    private readonly string? folder;
    private InputSystem? input;
    private ReplayFile? recording;
    private readonly StringBuilder frames = new();
    private readonly List<ReplayEvent> events = [];
    private readonly bool[] lastKeys = new bool[Keys.Count];
    private readonly List<RawPointer> lastPointers = [];
    private readonly List<RawPointer> currentPointers = [];
    private bool lastAutopilot;
    private readonly bool[] lastPad = new bool[Pads.ButtonCount];
    private readonly float[] lastPadAxes = new float[Pads.AxisCount];
    private bool lastPadConnected;
    private string lastPadName = "";
    private int frameCount;
    private int repeats;
    private int lastTicks = -1;

    private ReplayFile? replay;
    private ReplayInput? replayInput;
    private int replayFrame;
    private bool replayStarted, replayOver, quitAsked;

    // The race's state at the end of the last frame, kept without allocating.
    private RaceStandings? standings;
    private RankCalculate? rank;
    private readonly string[] poseNames = new string[MaxCars];
    private readonly Vector3[] posePositions = new Vector3[MaxCars];
    private readonly Quaternion[] poseRotations = new Quaternion[MaxCars];
    private int poseCount;
    private bool settled;
    private int place, cars, hudTime, hudScore;
    private double playerSeconds;
    private readonly DigestSink digest;
    private readonly StringBuilder ghost = new();
    private double lastGhostSample = double.NegativeInfinity;

    /// <summary>The player's car is noted this often, race seconds, for a ghost of the race's laps.</summary>
    public const double GhostInterval = 0.1;

    /// <summary>Records into <paramref name="dataFolder"/>/replays; null records nothing (a replay's own run).</summary>
    public ReplayRecorder(string? dataFolder)
    {
        folder = dataFolder == null ? null : Path.Combine(dataFolder, FolderName);
        digest = new DigestSink(this);
    }

    /// <summary>The file of the race being recorded (or played), as named in replays/; null between races.</summary>
    public string? CurrentFileName => (recording ?? (replayStarted && !replayOver ? replay : null)) is { } f ? f.Name + ReplayFile.Extension : null;

    public bool IsRecording => recording != null;

    public bool IsReplaying => replay != null;

    /// <summary>The last file written, if any.</summary>
    public string? LastWritten { get; private set; }

    /// <summary>Every frame of the replay has run.</summary>
    public bool ReplayFinished => replay != null && replayFrame >= replay.FrameCount && replayStarted;

    // ------------------------------------------------------------------ recording

    protected override void OnSceneActivated(Scene scene)
    {
        input ??= Engine.GetSystem<InputSystem>();
        if (replay != null)
        {
            if (!replayStarted && scene.Name == replay.Track) StartReplay();
            else if (replayStarted) { replayOver = true; digest.On = false; }
            return;
        }
        Finish();
        if (folder != null && GameScenes.Tracks.Contains(scene.Name)) Begin(scene);
    }

    private void Begin(Scene scene)
    {
        var player = Game.getInstance().player;
        int laps = player?.DefaultMap?.LapCount ?? 0;
        var file = new ReplayFile
        {
            Name = NewName(scene.Name),
            Track = scene.Name,
            Laps = laps >= 1 ? laps : checkpointManager.FallbackLaps,
            Difficulty = GameOptions.Current.DifficultyName,
            Car = player?.DefaultCar?.PrefabPath ?? "",
            Touch = input?.TouchControls ?? false,
            Random = Engine.Random.Capture(),
            Clock = Engine.Clock.Capture(),
            Statics = RaceStatics.Capture(),
            Input = input?.CaptureState(),
            Store = GameRuntime.Store?.All().Where(kv => StoredForReplay.Contains(kv.Key)).ToList() ?? [],
        };
        recording = file;
        frames.Clear();
        frameCount = 0;
        repeats = 0;
        lastTicks = -1;
        Array.Clear(lastKeys);
        Array.Clear(lastPad);
        Array.Clear(lastPadAxes);
        lastPadConnected = false;
        lastPadName = "";
        lastPointers.Clear();
        lastAutopilot = file.Input?.Autopilot ?? false;
        ResetRaceView();
        ghost.Clear();
        lastGhostSample = double.NegativeInfinity;
        if (input != null) input.Tap = this;
        digest.Start();
    }

    private string NewName(string track)
    {
        string stem = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture) + "-" + track;
        string name = stem;
        for (int i = 2; folder != null && File.Exists(Path.Combine(folder, name + ReplayFile.Extension)); i++) name = stem + "-" + i.ToString(CultureInfo.InvariantCulture);
        return name;
    }

    void IInputTap.Sampled(InputSnapshot raw, long frame)
    {
        if (recording == null) return;
        int ticks = Engine.Clock.FrameTicks;
        events.Clear();
        for (int k = 1; k < Keys.Count; k++)
        {
            bool down = raw.IsKeyDown((Key)k);
            if (down == lastKeys[k]) continue;
            lastKeys[k] = down;
            events.Add(new ReplayEvent(down ? ReplayEventKind.KeyDown : ReplayEventKind.KeyUp, (Key)k, 0, default, false, null));
        }
        currentPointers.Clear();
        var reported = raw.Pointers;
        for (int i = 0; i < reported.Count; i++)
        {
            var p = reported[i];
            currentPointers.Add(p);
            int was = IndexOf(lastPointers, p.Id);
            if (was >= 0 && lastPointers[was] == p) continue;
            events.Add(new ReplayEvent(ReplayEventKind.Pointer, Key.None, p.Id, p.Position, p.Down, null));
        }
        for (int i = 0; i < lastPointers.Count; i++)
            if (IndexOf(currentPointers, lastPointers[i].Id) < 0)
                events.Add(new ReplayEvent(ReplayEventKind.PointerGone, Key.None, lastPointers[i].Id, default, false, null));
        lastPointers.Clear();
        lastPointers.AddRange(currentPointers);
        if (raw.Typed.Length > 0) events.Add(new ReplayEvent(ReplayEventKind.Typed, Key.None, 0, default, false, raw.Typed.ToString()));
        if (raw.PadConnected != lastPadConnected || (raw.PadConnected && raw.PadName != lastPadName))
        {
            lastPadConnected = raw.PadConnected;
            lastPadName = raw.PadName ?? "";
            events.Add(new ReplayEvent(raw.PadConnected ? ReplayEventKind.PadConnected : ReplayEventKind.PadDisconnected, Key.None, 0, default, false, lastPadName));
        }
        for (int b = 1; b < Pads.ButtonCount; b++)
        {
            bool down = raw.IsPadButtonDown((PadButton)b);
            if (down == lastPad[b]) continue;
            lastPad[b] = down;
            events.Add(new ReplayEvent(down ? ReplayEventKind.PadDown : ReplayEventKind.PadUp, Key.None, 0, default, false, null) { Button = (PadButton)b });
        }
        for (int a = 0; a < Pads.AxisCount; a++)
        {
            float v = raw.GetPadAxis((PadAxis)a);
            if (BitConverter.SingleToInt32Bits(v) == BitConverter.SingleToInt32Bits(lastPadAxes[a])) continue;
            lastPadAxes[a] = v;
            events.Add(new ReplayEvent(ReplayEventKind.PadAxisMoved, Key.None, 0, default, false, null) { Axis = (PadAxis)a, Value = v });
        }
        bool autopilot = input?.Autopilot ?? false;
        if (autopilot != lastAutopilot)
        {
            lastAutopilot = autopilot;
            events.Add(new ReplayEvent(autopilot ? ReplayEventKind.AutopilotOn : ReplayEventKind.AutopilotOff, Key.None, 0, default, false, null));
        }

        if (events.Count == 0 && ticks == lastTicks && frameCount > 0) repeats++;
        else
        {
            FlushRepeats();
            frames.Append("f ").Append(ticks);
            foreach (var e in events) ReplayFile.AppendEvent(frames, e);
            frames.Append('\n');
            lastTicks = ticks;
        }
        frameCount++;
    }

    private static int IndexOf(List<RawPointer> list, int id)
    {
        for (int i = 0; i < list.Count; i++) if (list[i].Id == id) return i;
        return -1;
    }

    private void FlushRepeats()
    {
        if (repeats == 0) return;
        frames.Append("r ").Append(repeats).Append('\n');
        repeats = 0;
    }

    /// <summary>Writes the race being recorded, if any (the scene is being left, or the program ends).</summary>
    public void Finish()
    {
        var file = recording;
        if (file == null) return;
        recording = null;
        if (input != null && input.Tap == this) input.Tap = null;
        digest.On = false;
        if (frameCount == 0 || folder == null) return;
        FlushRepeats();
        var outcome = Outcome();
        var text = new StringBuilder(file.HeaderText().Length + frames.Length + 1024);
        text.Append(file.HeaderText()).Append(frames).Append("end ").Append(frameCount).Append('\n').Append(outcome.Text()).Append(ghost);
        try
        {
            Directory.CreateDirectory(folder);
            string path = Path.Combine(folder, file.Name + ReplayFile.Extension);
            string temp = path + ".part";
            File.WriteAllText(temp, text.ToString());
            File.Move(temp, path, overwrite: true);
            LastWritten = path;
            Engine.Log.Info("replay saved to " + path);
            Prune();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Engine.Log.Warn($"the replay could not be saved in {folder}: {e.Message}");
        }
    }

    /// <summary>Keeps the newest <see cref="KeptReplays"/> files and those holding a track's best lap; the rest go, oldest first.</summary>
    private void Prune()
    {
        var keep = new HashSet<string>(StringComparer.Ordinal);
        foreach (var lap in BestLaps.Load().Tracks) if (!string.IsNullOrEmpty(lap.Replay)) keep.Add(lap.Replay);
        var files = new DirectoryInfo(folder!).GetFiles("*" + ReplayFile.Extension)
            .OrderByDescending(f => f.Name, StringComparer.Ordinal).ToList();
        int kept = 0;
        foreach (var f in files)
        {
            if (keep.Contains(f.Name)) continue;
            if (kept++ < KeptReplays) continue;
            try { f.Delete(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Engine.Log.Warn($"an old replay could not be removed: {e.Message}"); }
        }
    }

    /// <summary>A lap of the race being recorded became its track's best: its file is kept for good.</summary>
    public void KeepAsBest(string track) => Engine.Log.Info("replay " + (CurrentFileName ?? "") + " holds the best lap of " + track);

    // ------------------------------------------------------------------ the race's state at each frame's end

    private void ResetRaceView()
    {
        standings = null;
        rank = null;
        poseCount = 0;
        settled = false;
        place = cars = hudTime = hudScore = 0;
        playerSeconds = 0;
    }

    protected override void OnEndOfUpdate()
    {
        bool live = recording != null || (replayStarted && !replayOver);
        if (!live) return;
        if (standings == null || standings.IsRemoved)
        {
            standings = Engine.FindBehaviours<RaceStandings>().FirstOrDefault();
            rank = Engine.FindBehaviours<RankCalculate>().FirstOrDefault();
        }
        if (standings != null)
        {
            var entries = standings.Entries;
            poseCount = Math.Min(entries.Count, MaxCars);
            for (int i = 0; i < poseCount; i++)
            {
                var car = entries[i].Car;
                if (car.IsRemoved) continue;
                poseNames[i] = entries[i].Name;
                posePositions[i] = car.Position;
                poseRotations[i] = car.Rotation;
            }
            place = standings.PlayerPlace;
            cars = standings.CarCount;
            var player = standings.Player;
            double now = standings.RaceSeconds;
            if (recording != null && player != null && !player.Finished && now > 0 && now - lastGhostSample >= GhostInterval - 1e-9)
            {
                lastGhostSample = now;
                var p = player.Car.Position;
                var q = player.Car.Rotation;
                ghost.Append("g ").Append(BitConverter.DoubleToInt64Bits(now)).Append(' ')
                    .Append(BitConverter.SingleToInt32Bits(p.X)).Append(' ').Append(BitConverter.SingleToInt32Bits(p.Y)).Append(' ').Append(BitConverter.SingleToInt32Bits(p.Z)).Append(' ')
                    .Append(BitConverter.SingleToInt32Bits(q.X)).Append(' ').Append(BitConverter.SingleToInt32Bits(q.Y)).Append(' ').Append(BitConverter.SingleToInt32Bits(q.Z)).Append(' ')
                    .Append(BitConverter.SingleToInt32Bits(q.W)).Append('\n');
            }
            playerSeconds = player is { Finished: true } ? player.FinishSeconds : standings.RaceSeconds;
        }
        settled = rank?.Settled ?? false;
        hudTime = UIManagerS.time;
        hudScore = UIManagerS.score;

        if (replay != null && replayFrame >= replay.FrameCount && !quitAsked)
        {
            quitAsked = true;
            Engine.GetSystem<AppLifetime>()?.Quit();
        }
    }

    private ReplayOutcome Outcome()
    {
        var o = new ReplayOutcome
        {
            Settled = settled,
            Place = place,
            Cars = cars,
            Time = hudTime,
            Score = hudScore,
            PlayerSeconds = playerSeconds,
            LogDigest = digest.Value,
            LogLines = digest.Lines,
        };
        if (rank != null)
        {
            var texts = rank.dialog_texts.Select(l => l?.Text ?? "").Append(rank.resultGemsTxt?.Text ?? "").Append(rank.resultScoreTxt?.Text ?? "");
            o.Texts = string.Join("|", texts);
        }
        for (int i = 0; i < poseCount; i++) o.Poses.Add((poseNames[i].Replace(' ', '_'), posePositions[i], poseRotations[i]));
        return o;
    }

    // ------------------------------------------------------------------ playing back

    /// <summary>Plays <paramref name="file"/> when its track scene next becomes current; nothing is recorded meanwhile.</summary>
    public void BeginReplay(ReplayFile file)
    {
        ArgumentNullException.ThrowIfNull(file);
        Finish();
        replay = file;
        replayFrame = 0;
        replayStarted = replayOver = quitAsked = false;
    }

    private void StartReplay()
    {
        var file = replay!;
        Engine.Clock.Restore(file.Clock);
        Engine.Random.Restore(file.Random);
        file.Statics.Apply();
        if (input != null)
        {
            if (file.Input != null) input.RestoreState(file.Input);
            input.TouchControls = file.Touch;
            replayInput = new ReplayInput(this, input);
            input.Exclusive = replayInput;
        }
        Engine.FrameTicksSource = NextTicks;
        ResetRaceView();
        replayStarted = true;
        digest.Start();
    }

    private int NextTicks(int offered)
    {
        if (replay == null || !replayStarted || replayOver || replayFrame >= replay.FrameCount) return offered;
        return replay.FrameTicks[replayFrame++];
    }

    /// <summary>The events of the frame being run, once <see cref="NextTicks"/> has moved on to it.</summary>
    internal ReplayEvent[] CurrentEvents =>
        replay != null && replayStarted && !replayOver && replayFrame >= 1 && replayFrame <= replay.FrameCount ? replay.FrameEvents[replayFrame - 1] : [];

    /// <summary>What the replayed race came to, and whether it is the race the file holds.</summary>
    public (ReplayOutcome Outcome, bool Match, string Difference) ReplayResult()
    {
        if (replay == null) throw new InvalidOperationException("no replay is playing");
        digest.On = false;
        var outcome = Outcome();
        if (!replayStarted) return (outcome, false, "the race never started");
        if (replayFrame < replay.FrameCount) return (outcome, false, $"only {replayFrame} of {replay.FrameCount} frames ran");
        bool match = replay.Outcome!.SameAs(outcome, out var difference);
        return (outcome, match, difference);
    }

    /// <summary>Feeds the recorded input of each frame, in place of every device.</summary>
    private sealed class ReplayInput(ReplayRecorder owner, InputSystem input) : IInputDevice
    {
        private readonly bool[] keys = new bool[Keys.Count];
        private readonly List<RawPointer> pointers = [];
        private readonly bool[] pad = new bool[Pads.ButtonCount];
        private readonly float[] padAxes = new float[Pads.AxisCount];
        private bool padConnected;
        private string padName = "";

        public void Fill(InputSnapshot snapshot, long frame)
        {
            string typed = "";
            foreach (var e in owner.CurrentEvents)
            {
                switch (e.Kind)
                {
                    case ReplayEventKind.KeyDown: keys[(int)e.Key] = true; break;
                    case ReplayEventKind.KeyUp: keys[(int)e.Key] = false; break;
                    case ReplayEventKind.Pointer:
                        int i = IndexOf(pointers, e.Pointer);
                        var p = new RawPointer(e.Pointer, e.Position, e.Down);
                        if (i >= 0) pointers[i] = p; else pointers.Add(p);
                        break;
                    case ReplayEventKind.PointerGone:
                        int j = IndexOf(pointers, e.Pointer);
                        if (j >= 0) pointers.RemoveAt(j);
                        break;
                    case ReplayEventKind.Typed: typed += e.Text; break;
                    case ReplayEventKind.AutopilotOn: input.Autopilot = true; break;
                    case ReplayEventKind.AutopilotOff: input.Autopilot = false; break;
                    case ReplayEventKind.PadDown: pad[(int)e.Button] = true; break;
                    case ReplayEventKind.PadUp: pad[(int)e.Button] = false; break;
                    case ReplayEventKind.PadAxisMoved: padAxes[(int)e.Axis] = e.Value; break;
                    case ReplayEventKind.PadConnected: padConnected = true; padName = e.Text ?? ""; break;
                    case ReplayEventKind.PadDisconnected: padConnected = false; padName = ""; break;
                }
            }
            for (int k = 1; k < keys.Length; k++) if (keys[k]) snapshot.SetKey((Key)k, true);
            // The pointers in the order the devices reported them.
            foreach (var p in pointers) snapshot.SetPointer(p.Id, p.Position, p.Down);
            if (typed.Length > 0) snapshot.Typed.Append(typed);
            for (int b = 1; b < pad.Length; b++) if (pad[b]) snapshot.SetPadButton((PadButton)b, true);
            for (int a = 0; a < padAxes.Length; a++) if (padAxes[a] != 0f) snapshot.SetPadAxis((PadAxis)a, padAxes[a]);
            snapshot.PadConnected = padConnected;
            snapshot.PadName = padName;
        }
    }

    /// <summary>
    /// A digest of the messages the race's own frames write (not those of the host's drawing, which a
    /// window writes and headless does not), from the race's first frame on.
    /// </summary>
    private sealed class DigestSink(ReplayRecorder owner) : ILogSink
    {
        private bool attached;
        public bool On;
        public ulong Value;
        public int Lines;

        public void Start()
        {
            if (!attached) { owner.Engine.Log.AddSink(this); attached = true; }
            Value = 14695981039346656037UL;
            Lines = 0;
            On = true;
        }

        public void Write(LogLevel level, string message)
        {
            if (!On) return;
            var engine = owner.Engine;
            bool counts = engine.Phase switch
            {
                FramePhase.Input or FramePhase.FirstFrame or FramePhase.Physics or FramePhase.Update => true,
                FramePhase.Render => engine.Scheduler.InEndOfFrame,
                _ => false,
            };
            // The leaderboard's exchanges come from the network when they come, not from the race.
            if (!counts || message.StartsWith("leaderboard", StringComparison.Ordinal)) return;
            Mix(level == LogLevel.Warning ? 'w' : 'i');
            foreach (char c in message) Mix(c);
            Mix('\n');
            Lines++;
        }

        private void Mix(char c)
        {
            Value ^= c;
            Value *= 1099511628211UL;
        }
    }
}
