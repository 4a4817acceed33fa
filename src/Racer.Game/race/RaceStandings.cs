using System.Globalization;
using System.Numerics;
using Racer.Platform.Behaviours;
using Racer.Platform.Scenes;
using Racer.Platform.Ui;

namespace Racer.Game.Race;

using Racer.Game.Opponents;
using Racer.Game.Replay;
using Racer.Game.State;
using Racer.Game.Vehicle.Cameras;

/// <summary>
/// Where every car of the race stands, every frame: the cars that the finish line has counted, in the
/// order it counted them, then the others by how far they have come along the waypoint path (laps
/// and distance, measured from the finish line). The player's place read at the moment the race is
/// settled is therefore the place the finish line gives. Also times the player's laps (from "GO",
/// four seconds after the scene starts, on the physics clock, so a pause does not count) at each
/// crossing of the finish line with the lap's checkpoints passed, keeps the best lap of the track,
/// and feeds the HUD's position, lap-time and standings read-outs.
/// </summary>
public class RaceStandings : Behaviour
{
    /// <summary>The start lights: nobody moves for this long after the scene starts.</summary>
    public const float StartDelay = 4f;

    /// <summary>How long "NEW BEST LAP" shows.</summary>
    public const float BannerSeconds = 3f;

    public SceneObject? finishLine;
    public Label? positionLabel;
    public Label? lapTimeLabel;
    public Label? lastLapLabel;
    public Label? bestLapLabel;
    public SceneObject? newBestBanner;
    /// <summary>The results dialog's table: per row its place, name and time labels.</summary>
    public Label?[] standingRows = [];

    /// <summary>One car of the race.</summary>
    public sealed class Entry
    {
        internal Entry(SceneObject car, bool isPlayer, string name)
        {
            Car = car;
            IsPlayer = isPlayer;
            Name = name;
        }

        public SceneObject Car { get; }
        public bool IsPlayer { get; }
        public string Name { get; }
        /// <summary>Metres along the path from the finish line, laps included (negative on the grid behind it).</summary>
        public double Progress { get; internal set; }
        public int Place { get; internal set; }
        public bool Finished { get; internal set; }
        /// <summary>Race seconds at the finish; NaN while racing.</summary>
        public double FinishSeconds { get; internal set; } = double.NaN;
        internal int Segment = -1;
        internal double LastAlong = -1;
        internal Vector3 LastPosition;
    }

    private readonly List<Entry> entries = [];
    private readonly List<Entry> finishOrder = [];
    private Vector3[] points = [];
    private double[] along = [];
    private double length;
    private double finishAlong;
    private long steps;
    private bool botsFound;
    private double lapStart;
    private int lapsTimed;
    private double lastLap = double.NaN;
    private double bestLap = double.NaN;
    private double bannerUntil = double.NegativeInfinity;
    private int shownPlace = -1, shownCount = -1;
    private long shownLapTenths = -1;
    private int shownStandings = -1;
    private int standingsVersion;
    private string track = "";

    /// <summary>The cars, the player first once found.</summary>
    public IReadOnlyList<Entry> Entries => entries;

    public Entry? Player => entries.Count > 0 && entries[0].IsPlayer ? entries[0] : null;

    /// <summary>Seconds since "GO" on the physics clock; 0 before it.</summary>
    public double RaceSeconds => Math.Max(0.0, steps * (double)Clock.FixedDeltaTime - StartDelay);

    /// <summary>Seconds into the lap the player is driving (0 before "GO" and once finished).</summary>
    public double CurrentLapSeconds => Player is { Finished: true } ? 0 : RaceSeconds - lapStart;

    /// <summary>The player's laps timed so far, in order.</summary>
    public List<double> LapTimes { get; } = [];

    /// <summary>The best lap of this track before this race, or NaN.</summary>
    public double BestBefore { get; private set; } = double.NaN;

    /// <summary>True from a lap that beat the track's best until the race ends.</summary>
    public bool BeatBest { get; private set; }

    /// <summary>The player's live place, 1 to the number of cars (0 before the player's car is there).</summary>
    public int PlayerPlace => Player?.Place ?? 0;

    public int CarCount => entries.Count;

    /// <summary>The path the progress is measured along, waypoint positions in driving order (the minimap draws it).</summary>
    public IReadOnlyList<Vector3> PathPoints => points;

    protected override void OnFirstFrame()
    {
        track = Game.getInstance().player?.DefaultMap?.Scene_name ?? Owner.Scene.Name;
        var path = WaypointPath.FromScene(Engine);
        points = path.Select(p => p.Position).ToArray();
        along = new double[points.Length + 1];
        for (int i = 0; i < points.Length; i++)
            along[i + 1] = along[i] + Flat(points[(i + 1) % points.Length] - points[i]).Length();
        length = points.Length > 1 ? along[^1] : 0;
        if (finishLine != null && points.Length > 1)
        {
            int seg = NearestSegment(finishLine.Position, -1);
            finishAlong = Along(finishLine.Position, seg);
        }
        try { BestBefore = BestLaps.Load().For(track)?.Seconds ?? double.NaN; }
        catch (Exception e) { Engine.Log.Warn($"the best laps could not be read: {e.Message}"); }
        bestLap = BestBefore;
        newBestBanner?.SetActive(false);
        WriteLapLabels(force: true);
    }

    protected override void OnPhysicsStep() => steps++;

    protected override void OnFrame()
    {
        FindCars();
        if (length > 0)
            foreach (var e in entries) Track(e);
        Rank();
        WriteLabels();
    }

    /// <summary>The player's car (tagged "thePlayer") first, then the bots (tagged "Bot") once the spawner has placed them.</summary>
    private void FindCars()
    {
        if (Player == null && cameraManagerV2.carGO is { IsRemoved: false } car && car.Scene == Owner.Scene)
            entries.Insert(0, new Entry(car, true, PlayerName()));
        if (botsFound || entries.Count == 0) return;
        var bots = Engine.FindAllWithTag("Bot");
        if (bots.Count == 0) return;
        botsFound = true;
        for (int i = 0; i < bots.Count; i++)
            entries.Add(new Entry(bots[i], false, "BOT " + (i + 1).ToString(CultureInfo.InvariantCulture)));
        standingsVersion++;
    }

    private static string PlayerName()
    {
        string? name = Game.getInstance().player?.Name;
        return string.IsNullOrWhiteSpace(name) ? "YOU" : name;
    }

    private void Track(Entry e)
    {
        if (e.Car.IsRemoved) return;
        var position = e.Car.Position;
        // A reset or a fall moves a car far in one frame: look along the whole path again.
        bool jumped = e.Segment >= 0 && Vector3.DistanceSquared(position, e.LastPosition) > 30f * 30f;
        e.Segment = NearestSegment(position, jumped ? -1 : e.Segment);
        e.LastPosition = position;
        double from = Mod(Along(position, e.Segment) - finishAlong, length);
        if (e.LastAlong < 0)
        {
            e.Progress = from > length / 2 ? from - length : from;
        }
        else
        {
            double d = from - e.LastAlong;
            if (d > length / 2) d -= length;
            else if (d < -length / 2) d += length;
            e.Progress += d;
        }
        e.LastAlong = from;
    }

    private void Rank()
    {
        int finished = finishOrder.Count;
        for (int i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            int place;
            if (e.Finished) place = finishOrder.IndexOf(e) + 1;
            else
            {
                place = finished + 1;
                for (int j = 0; j < entries.Count; j++)
                {
                    var o = entries[j];
                    if (o == e || o.Finished) continue;
                    if (o.Progress > e.Progress || (o.Progress == e.Progress && j < i)) place++;
                }
            }
            if (place != e.Place) standingsVersion++;
            e.Place = place;
        }
    }

    /// <summary>The finish line counted <paramref name="car"/> (a bot that completed the race, or the player at the settlement).</summary>
    public void NoteFinish(SceneObject car)
    {
        FindCars();
        var e = entries.FirstOrDefault(x => x.Car == car);
        if (e == null || e.Finished) return;
        e.Finished = true;
        e.FinishSeconds = RaceSeconds;
        finishOrder.Add(e);
        standingsVersion++;
        Rank();
    }

    /// <summary>
    /// The player's car entered the finish line with every checkpoint of the lap but the last passed:
    /// a lap ends here (the last checkpoint lies just beyond the line). A second entry in the same lap
    /// counts nothing.
    /// </summary>
    public void NoteLapLine()
    {
        int lap = checkpointManager.realLapCount;
        if (lap <= lapsTimed) return;
        lapsTimed = lap;
        double now = RaceSeconds;
        double time = now - lapStart;
        lapStart = now;
        LapTimes.Add(time);
        lastLap = time;
        double previous = bestLap;
        if (double.IsNaN(previous) || time < previous)
        {
            bestLap = time;
            var recorder = Engine.GetSystem<ReplayRecorder>();
            var lapRecord = new BestLap
            {
                Track = track,
                Seconds = Math.Round(time, 3),
                Car = Game.getInstance().player?.DefaultCar?.PrefabPath ?? "",
                Replay = recorder?.CurrentFileName ?? "",
                Lap = lap,
                Start = Math.Round(now - time, 3),
            };
            if (BestLaps.Offer(lapRecord))
            {
                recorder?.KeepAsBest(track);
                // The first lap ever driven on a track has nothing to beat.
                if (!double.IsNaN(previous))
                {
                    BeatBest = true;
                    bannerUntil = Engine.Clock.TimeSinceSceneLoad + BannerSeconds;
                    newBestBanner?.SetActive(true);
                    Engine.Log.Info("NEW BEST LAP " + BestLaps.Format(time));
                }
            }
        }
        WriteLapLabels(force: true);
    }

    private void WriteLabels()
    {
        var player = Player;
        if (player != null && positionLabel != null && (player.Place != shownPlace || entries.Count != shownCount))
        {
            shownPlace = player.Place;
            shownCount = entries.Count;
            // Written piece by piece: an interpolated string boxes each number it formats.
            Span<char> buffer = stackalloc char[32];
            "POS ".CopyTo(buffer);
            player.Place.TryFormat(buffer[4..], out int n, default, CultureInfo.InvariantCulture);
            n += 4;
            buffer[n++] = '/';
            entries.Count.TryFormat(buffer[n..], out int m, default, CultureInfo.InvariantCulture);
            positionLabel.SetText(buffer[..(n + m)]);
        }
        WriteLapLabels(force: false);
        if (newBestBanner != null && newBestBanner.ActiveSelf && Engine.Clock.TimeSinceSceneLoad >= bannerUntil) newBestBanner.SetActive(false);
        WriteStandings();
    }

    private void WriteLapLabels(bool force)
    {
        // A finished player's clock stops at the finish.
        double current = Player is { Finished: true } ? 0 : RaceSeconds - lapStart;
        long tenths = (long)(current * 10);
        if (!force && tenths == shownLapTenths) return;
        shownLapTenths = tenths;
        if (lapTimeLabel != null) WriteLapText(lapTimeLabel, tenths);
        if (force)
        {
            if (lastLapLabel != null) lastLapLabel.Text = "LAST " + (double.IsNaN(lastLap) ? "-:--.--" : BestLaps.Format(lastLap));
            if (bestLapLabel != null) bestLapLabel.Text = "BEST " + (double.IsNaN(bestLap) ? "-:--.--" : BestLaps.Format(bestLap));
        }
    }

    /// <summary>
    /// "LAP 1:02.3" for a lap <paramref name="tenths"/> tenths of a second old, written into the label's
    /// own buffer: the clock changes ten times a second, and a new string each time would be garbage.
    /// </summary>
    private static void WriteLapText(Label label, long tenths)
    {
        tenths = Math.Max(0, tenths);
        long minutes = tenths / 600, seconds = tenths / 10 % 60, tenth = tenths % 10;
        // Written piece by piece: an interpolated string boxes each number it formats.
        Span<char> buffer = stackalloc char[32];
        "LAP ".CopyTo(buffer);
        minutes.TryFormat(buffer[4..], out int n, default, CultureInfo.InvariantCulture);
        n += 4;
        buffer[n++] = ':';
        buffer[n++] = (char)('0' + seconds / 10);
        buffer[n++] = (char)('0' + seconds % 10);
        buffer[n++] = '.';
        buffer[n++] = (char)('0' + tenth);
        label.SetText(buffer[..n]);
    }

    /// <summary>The results table: every car by place, the finished with their time, the others with "racing".</summary>
    private void WriteStandings()
    {
        if (standingRows.Length == 0 || shownStandings == standingsVersion) return;
        if (standingRows[0] is { } first && !first.Owner.ActiveInHierarchy) return;
        shownStandings = standingsVersion;
        for (int row = 0; row * 3 + 2 < standingRows.Length; row++)
        {
            Entry? e = null;
            foreach (var x in entries) if (x.Place == row + 1) e = x;
            SetCell(row * 3, e == null ? "" : e.Place.ToString(CultureInfo.InvariantCulture));
            SetCell(row * 3 + 1, e?.Name ?? "");
            SetCell(row * 3 + 2, e == null ? "" : e.Finished ? BestLaps.Format(e.FinishSeconds) : "racing");
            if (standingRows[row * 3 + 1] is { } name) name.Color = e is { IsPlayer: true } ? RaceHud.DotColors[0] : Rgba.White;
        }
    }

    private void SetCell(int index, string text)
    {
        if (standingRows[index] is { } label) label.Text = text;
    }

    /// <summary>"1   NAME   1:23.45", or "3   BOT 2   racing" for a car still on its way.</summary>
    public static string StandingLine(Entry e) =>
        e.Place.ToString(CultureInfo.InvariantCulture) + "   " + e.Name + "   " + (e.Finished ? BestLaps.Format(e.FinishSeconds) : "racing");

    private int NearestSegment(Vector3 p, int around)
    {
        int n = points.Length;
        int best = 0;
        float bestD = float.MaxValue;
        int from = around < 0 ? 0 : around - 3, to = around < 0 ? n - 1 : around + 8;
        for (int k = from; k <= to; k++)
        {
            int i = (int)Mod(k, n);
            float d = SegmentDistanceSquared(p, points[i], points[(i + 1) % n]);
            if (d < bestD) { bestD = d; best = i; }
        }
        return best;
    }

    private double Along(Vector3 p, int seg)
    {
        var a = Flat(points[seg]);
        var b = Flat(points[(seg + 1) % points.Length]);
        var ab = b - a;
        float len2 = ab.LengthSquared();
        float t = len2 > 0 ? Math.Clamp(Vector2.Dot(Flat(p) - a, ab) / len2, 0f, 1f) : 0f;
        return along[seg] + t * (along[seg + 1] - along[seg]);
    }

    private static float SegmentDistanceSquared(Vector3 p, Vector3 a3, Vector3 b3)
    {
        var a = Flat(a3);
        var ab = Flat(b3) - a;
        float len2 = ab.LengthSquared();
        float t = len2 > 0 ? Math.Clamp(Vector2.Dot(Flat(p) - a, ab) / len2, 0f, 1f) : 0f;
        return Vector2.DistanceSquared(Flat(p), a + ab * t);
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    private static double Mod(double x, double m) => m <= 0 ? 0 : ((x % m) + m) % m;
}
