using System.Numerics;

namespace Racer.Game.Content.Tracks;

/// <summary>A point on a track with the driving direction as its rotation (+z turned to the heading).</summary>
public readonly record struct TrackSpot(Vector3 Position, Quaternion Rotation, float Distance);

/// <summary>A box volume across the track: centre, rotation (its +z along the driving direction), full size.</summary>
public readonly record struct TrackVolume(string Name, Vector3 Center, Quaternion Rotation, Vector3 Size, float Distance);

/// <summary>
/// Everything a race needs to know about a track besides its looks, derived from its layout: the
/// centre line, the waypoints, the checkpoint chain, the finish lines, the starting grid, the gift
/// spots, the lamps and the sun. Distances are along the centre line from the finish line (0),
/// increasing in the driving direction. The finish line lies on a straight that runs along world +z,
/// because the race spawner leaves the bots facing the way their model faces (+z).
/// </summary>
public sealed class TrackPlan
{
    /// <summary>Metres between waypoints, about.</summary>
    public const float WaypointSpacing = 10f;

    /// <summary>The last checkpoint sits this far beyond the finish line.</summary>
    public const float LastCheckpointBeyondFinish = 6f;

    /// <summary>The bots' finish line sits this far beyond the finish line (see the remark on <see cref="BotFinishLine"/>).</summary>
    public const float BotFinishBeyondFinish = 3f;

    /// <summary>Height of the starting points above the road, so that a car placed there settles onto its wheels.</summary>
    public const float GridClearance = 0.3f;

    private static readonly Dictionary<string, TrackPlan> Cache = new(StringComparer.Ordinal);
    private static readonly Lock CacheLock = new();

    private TrackPlan(TrackLayout layout)
    {
        Layout = layout;
        var raw = TrackSpline.WithLength(layout.ControlPoints, layout.Length);
        // Turn the loop so it leaves the finish (the first control point) along +z, and centre its
        // ground plan on the world origin, round which the sun turns.
        float yaw = -raw.HeadingAt(0);
        var turned = raw.Rebased(0, yaw, Vector3.Zero);
        var min = new Vector2(float.MaxValue); var max = new Vector2(float.MinValue);
        for (float s = 0; s < turned.Length; s += 2)
        {
            var p = TrackSpline.Flat(turned.PointAt(s));
            min = Vector2.Min(min, p); max = Vector2.Max(max, p);
        }
        var mid = (min + max) / 2;
        Spline = turned.Rebased(0, 0, new Vector3(-MathF.Round(mid.X), 0, -MathF.Round(mid.Y)));
        PlanMin = min - mid; PlanMax = max - mid;

        Waypoints = MakeWaypoints();
        Checkpoints = MakeCheckpoints();
        FinishLine = Across("finishLine", 0f, depth: 1.0f);
        BotFinishLine = Across("botFinishline", BotFinishBeyondFinish, depth: 1.0f);
        StartingPoints = MakeGrid();
        RespawnPoint = StartingPoints[0] with { Position = StartingPoints[0].Position + new Vector3(0, 1f, 0) };
        GiftSpots = MakeGiftSpots(0.13f, 1);
        GiftSpots2 = layout.SceneName == GameScenes.Map2 ? MakeGiftSpots(0.21f, 2) : [];
        Lamps = MakeLamps();
    }

    /// <summary>The plan of a layout, made once per run.</summary>
    public static TrackPlan For(TrackLayout layout)
    {
        lock (CacheLock)
        {
            if (!Cache.TryGetValue(layout.SceneName, out var plan))
            {
                plan = new TrackPlan(layout);
                Cache[layout.SceneName] = plan;
            }
            return plan;
        }
    }

    public TrackLayout Layout { get; }

    /// <summary>The centre line; distance 0 is the finish line.</summary>
    public TrackSpline Spline { get; }

    public float Length => Spline.Length;

    /// <summary>The ground plan's extent (x, z) round the origin.</summary>
    public Vector2 PlanMin { get; }
    public Vector2 PlanMax { get; }

    /// <summary>
    /// The waypoint path in driving order, about every 10 m, starting just beyond the grid: index 0 is
    /// where the "Path" object itself stands, the rest become its children.
    /// </summary>
    public IReadOnlyList<TrackSpot> Waypoints { get; }

    /// <summary>Checkpoint volumes in driving order; the last lies just beyond the finish line.</summary>
    public IReadOnlyList<TrackVolume> Checkpoints { get; }

    public TrackVolume FinishLine { get; }

    /// <summary>
    /// The volume the bots count (tag "botFinishline"). It lies just beyond the finish line: a bot
    /// starting behind both enters it once on leaving the grid, so after n laps its count is n when it
    /// next reaches the finish line — the finish line's test then meets the bot's final lap.
    /// </summary>
    public TrackVolume BotFinishLine { get; }

    /// <summary>Four places behind the finish line, two columns, staggered; [0] is the player's, at the back.</summary>
    public IReadOnlyList<TrackSpot> StartingPoints { get; }

    /// <summary>Where the key "r" puts the car (tag "respawnposition"): above the player's grid place.</summary>
    public TrackSpot RespawnPoint { get; }

    /// <summary>Five candidate spots for the track's first gift (`gameObjects`), on the road's edge.</summary>
    public IReadOnlyList<TrackSpot> GiftSpots { get; }

    /// <summary>Five candidate spots for gift 3 (`gameObjects2`); only Colombo Dash has them.</summary>
    public IReadOnlyList<TrackSpot> GiftSpots2 { get; }

    /// <summary>Lamp posts by the barriers, alternating sides: the light's position and the post's foot.</summary>
    public IReadOnlyList<(Vector3 Light, Vector3 Foot)> Lamps { get; }

    /// <summary>Where the sun starts: high, ahead and to the side of the track's centre, shining at the origin.</summary>
    public Vector3 SunPosition => Layout.Theme == TrackTheme.Jungle ? new Vector3(0, 320, -190) : new Vector3(0, 300, 230);

    /// <summary>The road surface's height at distance <paramref name="s"/>.</summary>
    public float RoadHeightAt(float s) => Spline.PointAt(s).Y;

    /// <summary>A point <paramref name="lateral"/> metres to the right of the centre line at <paramref name="s"/>, <paramref name="up"/> above the road.</summary>
    public Vector3 Offset(float s, float lateral, float up = 0f) =>
        Spline.PointAt(s) + Spline.RightAt(s) * lateral + new Vector3(0, up, 0);

    private TrackSpot Spot(float s, float lateral, float up) => new(Offset(s, lateral, up), Spline.RotationAt(s), Spline.Wrap(s));

    private TrackVolume Across(string name, float s, float depth)
    {
        float width = 2 * Layout.BarrierOffset;
        const float height = 6f;
        return new TrackVolume(name, Offset(s, 0, height / 2 - 0.5f), Spline.RotationAt(s), new Vector3(width, height, depth), Spline.Wrap(s));
    }

    private List<TrackSpot> MakeWaypoints()
    {
        int count = (int)MathF.Round(Length / WaypointSpacing);
        float spacing = Length / count;
        const float first = 12f;
        var list = new List<TrackSpot>(count);
        for (int k = 0; k < count; k++) list.Add(Spot(first + k * spacing, 0, 0.5f));
        return list;
    }

    private List<TrackVolume> MakeCheckpoints()
    {
        int n = Layout.Length > 2000 ? 12 : 10;
        var list = new List<TrackVolume>(n);
        for (int k = 0; k < n - 1; k++)
            list.Add(Across($"checkpoint_{k}", LastCheckpointBeyondFinish + (k + 1) * Length / n, depth: 2f));
        list.Add(Across($"checkpoint_{n - 1}", LastCheckpointBeyondFinish, depth: 2f));
        return list;
    }

    /// <summary>Metres from the finish line to the front row, and from one grid place to the next.</summary>
    public const float GridFront = 9f, GridSpacing = 6f;

    /// <summary>Metres from the centre line to either column of the grid.</summary>
    public const float GridColumn = 3.2f;

    // The player starts last, as a newcomer does: the three bots fill the places ahead (rows one to
    // three, left and right in turn) and the player's place [0] is the fourth row, on the right.
    // Every place lies behind the finish line and the bots' finish line, so the first crossing of
    // both still comes on leaving the grid.
    private List<TrackSpot> MakeGrid()
    {
        var list = new List<TrackSpot>(4);
        for (int i = 0; i < 4; i++)
        {
            int row = i == 0 ? 3 : i - 1;
            float s = -GridFront - GridSpacing * row;
            float lateral = row % 2 == 0 ? -GridColumn : GridColumn;
            list.Add(Spot(s, lateral, GridClearance));
        }
        return list;
    }

    private List<TrackSpot> MakeGiftSpots(float startFraction, int salt)
    {
        var list = new List<TrackSpot>(5);
        for (int k = 0; k < 5; k++)
        {
            float s = Length * (startFraction + 0.16f * k);
            float lateral = ((k + salt) % 2 == 0 ? 1 : -1) * (Layout.HalfRoad - 2.2f);
            list.Add(Spot(s, lateral, 1.0f));
        }
        return list;
    }

    private List<(Vector3, Vector3)> MakeLamps()
    {
        int n = Layout.Theme == TrackTheme.Coast ? 16 : 12;
        var list = new List<(Vector3, Vector3)>(n);
        for (int k = 0; k < n; k++)
        {
            float s = Length * (k + 0.5f) / n;
            float side = k % 2 == 0 ? 1 : -1;
            var foot = Offset(s, side * (Layout.BarrierOffset + 1.2f));
            var light = Offset(s, side * (Layout.BarrierOffset - 0.6f), 6.2f);
            list.Add((light, foot));
        }
        return list;
    }
}
