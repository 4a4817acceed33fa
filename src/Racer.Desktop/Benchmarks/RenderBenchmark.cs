/*
 * Measures what drawing costs in a window, using a track scene generated in code. Run registers
 * BenchmarkTrack.Build as a scene, loads it and hands the engine to WindowHost.Run, which reports
 * frames to Probe.AfterFrame; once the window is done, Figures reduces the probe's arrays to
 * percentiles. Build computes one array of centre-line points, lays road, props and lamps along
 * it, and passes the same array to BenchmarkDirector. The director then places cars and camera and
 * picks each terrain tile's mesh from the frame count, not from elapsed time. With that and a
 * fixed random seed, the figures of two runs can be compared.
 */
using System.Diagnostics;
using System.Numerics;
using Racer.Desktop.Rendering;
using Racer.Desktop.Window;
using Racer.Platform;
using Racer.Platform.Behaviours;
using Racer.Platform.Diagnostics;
using Racer.Platform.Rendering;
using Racer.Platform.Scenes;

namespace Racer.Desktop.Benchmarks;

using Racer.Game.Content;

/// <summary>
/// Draws a synthetic scene the size of a track along a scripted chase-camera path and measures the
/// frames: a closed road of about 24,000 triangles in 32 chunks, 320 trees and pillars merged into 8
/// meshes, four cars of nine meshes each, and terrain tiles that switch to a coarse mesh far away.
/// </summary>
public static class RenderBenchmark
{
    public const string SceneName = "render-benchmark";
    /// <summary>
    /// Frames drawn before measuring starts. With 60, frames 0 to 59 are left out and frame 60
    /// fills the first slot of the probe's arrays.
    /// </summary>
    private const int WarmUpFrames = 60;

    /// <summary>
    /// Throws if the window run returns a nonzero status, so figures come back only from a run that
    /// ended normally. With no stderr given, the window's error text is discarded.
    /// </summary>
    public static IReadOnlyList<(string Name, double Value, string Unit)> Run(WindowOptions o, int frames, Log log, TextWriter? stderr = null)
    {
        ArgumentNullException.ThrowIfNull(o);
        ArgumentNullException.ThrowIfNull(log);
        if (frames < 1) throw new ArgumentOutOfRangeException(nameof(frames), frames, "the benchmark needs at least one frame");
        var engine = new Engine(log, seed: 1);
        // Added before the scene is loaded, so the render system is already there when Build adds
        // meshes, lights and the camera.
        engine.AddSystem(new RenderWorld());
        engine.Scenes.Register(SceneName, BenchmarkTrack.Build);
        engine.Scenes.Load(SceneName);
        // Runs before the probe exists, so the cost of this first frame is in none of the figures.
        engine.RunFrame();

        var probe = new Probe(WarmUpFrames, frames);
        // The warm-up is added on top of the requested count: asking for 300 frames draws 360 and
        // measures the last 300.
        int status = WindowHost.Run(o with { Frames = WarmUpFrames + frames, ScreenshotPath = o.ScreenshotPath }, engine, log, stderr ?? TextWriter.Null, probe);
        if (status != 0) throw new InvalidOperationException("the render benchmark could not open its window");
        return probe.Figures();
    }

    /// <summary>Collects each measured frame into arrays made up front, so measuring adds no garbage.</summary>
    private sealed class Probe(int warmUp, int frames) : WindowHost.IFrameProbe
    {
        private readonly double[] frameMs = new double[frames];
        private readonly long[] allocated = new long[frames];
        private readonly int[] draws = new int[frames];
        private readonly int[] triangles = new int[frames];
        private int shadowFrames;
        private int measured;
        private long lastStamp;
        /// <summary>
        /// This thread's allocation counter as the previous AfterFrame left it; the next frame's
        /// bytes are counted from here.
        /// </summary>
        private long lastAllocated;
        private int gen2AtStart;

        /// <summary>
        /// A frame's time runs from the start of the previous call to the start of this one, so it
        /// covers the whole loop between them, not only the drawing. That needs a stamp from the
        /// frame before, which the last warm-up frame supplies.
        /// </summary>
        public void AfterFrame(int frame, SceneRenderer renderer)
        {
            long now = Stopwatch.GetTimestamp();
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            // The baseline is taken on the last warm-up frame, so full collections caused by
            // loading and warming up are not counted.
            if (frame == warmUp - 1) gen2AtStart = GC.CollectionCount(2);
            if (frame >= warmUp && measured < frames)
            {
                frameMs[measured] = Stopwatch.GetElapsedTime(lastStamp, now).TotalMilliseconds;
                allocated[measured] = bytes - lastAllocated;
                var stats = renderer.LastFrame;
                // Holds DrawCalls alone, whereas RaceBenchmark adds ShadowDrawCalls to it, so the
                // two benchmarks' draw-call figures are not directly comparable.
                draws[measured] = stats.DrawCalls;
                triangles[measured] = stats.Triangles;
                if (stats.Shadows) shadowFrames++;
                measured++;
            }
            lastStamp = now;
            // Read again rather than reusing the value from the top, so that anything allocated
            // inside this method is not charged to the next frame.
            lastAllocated = GC.GetAllocatedBytesForCurrentThread();
        }

        public IReadOnlyList<(string, double, string)> Figures()
        {
            // If no frame was measured, n is still 1 and the figures come from the arrays' initial
            // zeros; d[n / 2] and alloc[n - 1] would otherwise index an empty array. The copies
            // cut off unfilled slots and leave the recorded order alone.
            int n = Math.Max(1, measured);
            var ms = frameMs.AsSpan(0, n).ToArray();
            Array.Sort(ms);
            var alloc = allocated.AsSpan(0, n).ToArray();
            Array.Sort(alloc);
            var d = draws.AsSpan(0, n).ToArray();
            Array.Sort(d);
            var t = triangles.AsSpan(0, n).ToArray();
            Array.Sort(t);
            using var self = Process.GetCurrentProcess();
            return
            [
                ("frame_ms_p50", Math.Round(Percentile(ms, 0.50), 2), "ms"),
                ("frame_ms_p95", Math.Round(Percentile(ms, 0.95), 2), "ms"),
                ("frame_ms_p99", Math.Round(Percentile(ms, 0.99), 2), "ms"),
                ("draw_calls", d[n / 2], "calls"),
                ("triangles", t[n / 2], "triangles"),
                ("alloc_bytes_per_frame_p50", alloc[n / 2], "bytes"),
                ("alloc_bytes_per_frame_max", alloc[n - 1], "bytes"),
                ("gc_gen2", GC.CollectionCount(2) - gen2AtStart, "collections"),
                ("peak_rss_mb", Math.Round(self.PeakWorkingSet64 / (1024.0 * 1024.0), 1), "MB"),
                ("shadow_frames", shadowFrames, "frames"),
            ];
        }

        /// <summary>
        /// Nearest-rank percentile, so the result is a value that was really measured, not a blend
        /// of two. For q 0.95 over 50 values, 47.5 rounds up to rank 48, which is index 47. The
        /// input must be sorted ascending and not empty.
        /// </summary>
        private static double Percentile(double[] sorted, double q) => sorted[Math.Clamp((int)Math.Ceiling(q * sorted.Length) - 1, 0, sorted.Length - 1)];
    }
}

/// <summary>The benchmark's scene: a closed road round hilly ground, with props, lamps and four cars.</summary>
internal static class BenchmarkTrack
{
    public const int Segments = 1600;
    /// <summary>
    /// Must divide Segments evenly, or the road would be left open at the end: 1600 / 50 gives 32
    /// chunks.
    /// </summary>
    private const int SegmentsPerChunk = 50;

    /// <summary>The road's centre line: a wobbly loop of about 3.3 km.</summary>
    public static Vector3 Centre(float angle)
    {
        // The two sines add at most 90 to the 520 base, so the radius stays between 430 and 610
        // and the loop never crosses itself.
        float r = 520f + 60f * MathF.Sin(3 * angle) + 30f * MathF.Sin(5 * angle + 1f);
        return new Vector3(r * MathF.Cos(angle), 0, r * MathF.Sin(angle));
    }

    /// <summary>
    /// The same formula as in Centre. Change both together, or the flat strip in Height no longer
    /// follows the road.
    /// </summary>
    private static float TrackRadius(float angle) => 520f + 60f * MathF.Sin(3 * angle) + 30f * MathF.Sin(5 * angle + 1f);

    /// <summary>Ground height: hills away from the road, flat and just under it near the road.</summary>
    public static float Height(float x, float z)
    {
        float angle = MathF.Atan2(z, x);
        float off = MathF.Abs(MathF.Sqrt(x * x + z * z) - TrackRadius(angle));
        // Zero up to 14 m from the centre line and 1 from 104 m on. At 59 m it is 0.5, which is
        // squared below, so a quarter of the hill height shows and the slope starts gently.
        float blend = Math.Clamp((off - 14f) / 90f, 0f, 1f);
        float hills = 14f * MathF.Sin(x / 95f) * MathF.Cos(z / 120f) + 7f * MathF.Sin((x + z) / 55f) + 9f;
        // Negative hills are cut to zero, so the ground never drops below -0.25; beside the road
        // it stays under the shoulder's lowest edge at -0.05.
        return -0.25f + blend * blend * Math.Max(0f, hills);
    }

    public static void Build(Scene scene)
    {
        var env = scene.CreateObject("Environment");
        // Fog ends at 450, well inside the camera's far clip of 600, so distant ground fades out
        // before it is cut off.
        env.AddComponent<SkySettings>(s => { s.FogStart = 140f; s.FogEnd = 450f; });
        var sun = scene.CreateObject("Sun");
        sun.Rotation = Angles.LookRotation(new Vector3(0.4f, -0.8f, 0.45f), Vector3.UnitY);
        sun.AddComponent<Light>(l => { l.Kind = LightKind.Directional; l.Intensity = 0.9f; l.Color = Color.FromHex(0xFFF3E0); });

        // One point more than there are segments: the last repeats the first, up to rounding, so
        // path[s + 1] is valid for the last segment and the loop closes.
        var path = new Vector3[Segments + 1];
        for (int i = 0; i <= Segments; i++) path[i] = Centre(i * MathF.Tau / Segments);
        BuildRoad(scene, path);
        BuildProps(scene, path);
        var terrain = new List<TerrainTile>();
        BuildTerrain(scene, terrain);
        for (int i = 0; i < 24; i++)
        {
            var lamp = scene.CreateObject("Lamp " + i);
            int at = i * Segments / 24;
            // 9.5 m to the side is just past the shoulder's edge at 9 m.
            lamp.Position = path[at] + Side(path, at) * 9.5f + new Vector3(0, 5, 0);
            lamp.AddComponent<Light>(l => { l.Kind = LightKind.Point; l.Intensity = 3f; l.Range = 14f; l.Color = Color.FromHex(0xFFD9A0); });
        }

        var cars = new SceneObject[4];
        Color[] paints = [Color.FromHex(0xD8262E), Color.FromHex(0x2456C8), Color.FromHex(0xE8B82A), Color.FromHex(0x1F9D55)];
        for (int i = 0; i < cars.Length; i++) cars[i] = Showroom.BuildCar(scene, null, paints[i]);
        var camera = scene.CreateObject("Chase Camera");
        camera.AddComponent<Camera>(c => { c.FieldOfView = 60f; c.FarClip = 600f; });
        camera.AddComponent<BenchmarkDirector>(d => { d.Path = path; d.Cars = cars; d.Terrain = [.. terrain]; });
    }

    /// <summary>
    /// Unit vector across the road, level with the ground. The points run with growing angle, so
    /// positive offsets lie outside the loop and negative ones inside. The modulo lets the last
    /// segment look ahead to point 0.
    /// </summary>
    private static Vector3 Side(Vector3[] path, int i)
    {
        var next = path[(i + 1) % Segments];
        var tangent = Vector3.Normalize(next - path[i]);
        return Vector3.Normalize(Vector3.Cross(Vector3.UnitY, tangent));
    }

    private static void BuildRoad(Scene scene, Vector3[] path)
    {
        // Across the road: shoulder, kerb, three lanes of tarmac, kerb, shoulder.
        float[] edges = [-9f, -7.5f, -6f, -2f, 2f, 6f, 7.5f, 9f];
        // Heights matching edges index by index. Each kerb slopes from 0.04 at its outer edge down
        // to the tarmac, and the shoulder falls away to -0.05.
        float[] lifts = [-0.05f, 0.04f, 0f, 0f, 0f, 0f, 0.04f, -0.05f];
        var tarmac = Color.FromHex(0x4A4D52);
        var shoulder = Color.FromHex(0xA58F6A);
        for (int chunk = 0; chunk < Segments / SegmentsPerChunk; chunk++)
        {
            var b = new MeshBuilder($"road {chunk}");
            // Each segment gives 7 strips of two triangles, 22,400 in all, and the centre dashes
            // on every second segment add 1,600, which makes 24,000.
            for (int s = chunk * SegmentsPerChunk; s < (chunk + 1) * SegmentsPerChunk; s++)
            {
                var a0 = path[s];
                var a1 = path[s + 1];
                var side0 = Side(path, s);
                // The far edge uses the next segment's side vector, the same one that segment uses
                // for its near edge, so neighbouring quads share corners and bends show no gaps.
                var side1 = Side(path, (s + 1) % Segments);
                for (int k = 0; k < edges.Length - 1; k++)
                {
                    // Kerb colours change every two segments: 0 and 1 are red, 2 and 3 white. As s
                    // counts along the whole road, the pattern runs on across chunk borders.
                    var colour = k is 0 or 6 ? shoulder : k is 1 or 5 ? ((s / 2) % 2 == 0 ? Color.FromHex(0xD8262E) : Color.White) : tarmac;
                    var p0 = a0 + side0 * edges[k] + Vector3.UnitY * lifts[k];
                    var p1 = a0 + side0 * edges[k + 1] + Vector3.UnitY * lifts[k + 1];
                    var p2 = a1 + side1 * edges[k + 1] + Vector3.UnitY * lifts[k + 1];
                    var p3 = a1 + side1 * edges[k] + Vector3.UnitY * lifts[k];
                    b.AddQuad(p0, p1, p2, p3, Vector3.UnitY, colour);
                }
                if (s % 2 == 0)
                {
                    // Raises the dash 1 cm so that it does not lie in the same plane as the tarmac
                    // and flicker.
                    var lift = Vector3.UnitY * 0.01f;
                    b.AddQuad(a0 - side0 * 0.12f + lift, a0 + side0 * 0.12f + lift, a1 + side1 * 0.12f + lift, a1 - side1 * 0.12f + lift, Vector3.UnitY, Color.White);
                }
            }
            var road = scene.CreateObject($"Road {chunk}");
            road.AddComponent<MeshRenderer>(r => { r.Mesh = b.Build(); r.Material = new Material(Color.White, "road") { Specular = 0.1f }; r.CastShadow = false; });
        }
    }

    private static void BuildProps(Scene scene, Vector3[] path)
    {
        var trunk = MeshData.Cylinder(0.25f, 2f, 6, Color.FromHex(0x6B4A2F));
        var crown = MeshData.Sphere(1.6f, 4, 7, Color.FromHex(0x2F7A3A));
        var pillar = MeshData.Box(new Vector3(0.8f, 7f, 0.8f), Color.FromHex(0x9EA3AB));
        // The fixed seed gives the same props on every run. The draws share one sequence, so
        // adding or removing a call to random changes all props after it.
        var random = new Random(5);
        const int sectors = 8;
        var builders = new MeshBuilder[sectors];
        for (int i = 0; i < sectors; i++) builders[i] = new MeshBuilder($"props {i}");
        for (int i = 0; i < 320; i++)
        {
            int at = random.Next(Segments);
            // Groups props by stretch of road, 200 segments to a mesh: segment 199 goes to builder
            // 0, segment 200 to builder 1.
            var builder = builders[at * sectors / Segments];
            float side = random.Next(2) == 0 ? -1f : 1f;
            var basePoint = path[at] + Side(path, at) * side * (12f + (float)random.NextDouble() * 30f);
            basePoint.Y = BenchmarkTrack.Height(basePoint.X, basePoint.Z);
            if (i % 5 == 0)
            {
                builder.Add(pillar, basePoint + new Vector3(0, 3.5f, 0));
            }
            else
            {
                float scale = 0.8f + (float)random.NextDouble() * 0.6f;
                // Scaling comes first in the product, so the translation is not scaled; the offset
                // carries the factor itself to keep the trunk's foot on the ground at any size.
                builder.Add(trunk, Matrix4x4.CreateScale(scale) * Matrix4x4.CreateTranslation(basePoint + new Vector3(0, scale, 0)));
                builder.Add(crown, Matrix4x4.CreateScale(scale, scale * 1.5f, scale) * Matrix4x4.CreateTranslation(basePoint + new Vector3(0, 3.4f * scale, 0)), Color.FromBytes((byte)random.Next(200, 256), 255, (byte)random.Next(200, 256)));
            }
        }
        for (int i = 0; i < sectors; i++)
        {
            var mesh = builders[i].Build();
            scene.CreateObject($"Props {i}").AddComponent<MeshRenderer>(r => { r.Mesh = mesh; r.Material = new Material(Color.White, "props"); });
        }
    }

    private static void BuildTerrain(Scene scene, List<TerrainTile> terrain)
    {
        // The ground spans -700 to 700 on both axes, enough for the loop's largest radius of 610
        // plus props up to 42 m beyond it.
        const float size = 1400f;
        const int tiles = 16;
        float tile = size / tiles;
        var material = new Material(Color.White, "grass") { Specular = 0.05f };
        for (int tz = 0; tz < tiles; tz++)
            for (int tx = 0; tx < tiles; tx++)
            {
                var origin = new Vector3(-size / 2 + tx * tile, 0, -size / 2 + tz * tile);
                var obj = scene.CreateObject($"Terrain {tx},{tz}");
                obj.Tag = "Terrain";
                var fine = TileMesh(origin, tile, 12);
                var coarse = TileMesh(origin, tile, 3);
                var near = obj.AddComponent<MeshRenderer>(r => { r.Mesh = fine; r.Material = material; r.CastShadow = false; });
                // Starts hidden so that the two meshes of a tile are not drawn on top of each
                // other before the director has chosen one.
                var far = obj.AddComponent<MeshRenderer>(r => { r.Mesh = coarse; r.Material = material; r.CastShadow = false; r.Visible = false; });
                terrain.Add(new TerrainTile(near, far, origin + new Vector3(tile / 2, 0, tile / 2)));
            }
    }

    /// <summary>
    /// Builds a tile as (cells + 1) by (cells + 1) vertices, x running fastest. With 12 cells that
    /// is 288 triangles, with 3 only 18.
    /// </summary>
    private static MeshData TileMesh(Vector3 origin, float tile, int cells)
    {
        var b = new MeshBuilder("terrain");
        float step = tile / cells;
        for (int z = 0; z <= cells; z++)
            for (int x = 0; x <= cells; x++)
            {
                float wx = origin.X + x * step, wz = origin.Z + z * step;
                float h = Height(wx, wz);
                // The slope comes from Height one metre to either side, not from the mesh's own
                // triangles, so adjoining tiles get matching normals along their shared border.
                var normal = Vector3.Normalize(new Vector3(Height(wx - 1, wz) - Height(wx + 1, wz), 2f, Height(wx, wz - 1) - Height(wx, wz + 1)));
                var colour = Color.Lerp(Color.FromHex(0x5E9E3E), Color.FromHex(0x86B04F), Math.Clamp(h / 25f, 0f, 1f));
                b.AddVertex(new Vector3(wx, h, wz), normal, colour);
            }
        b.AddGridTriangles(0, cells, cells, Vector3.UnitY);
        return b.Build();
    }
}

/// <summary>A terrain tile's detailed and coarse meshes; the director shows one of them.</summary>
internal sealed record TerrainTile(MeshRenderer Near, MeshRenderer Far, Vector3 Centre);

/// <summary>Drives the cars round the loop and the camera behind them, by frame number, so every run draws the same frames.</summary>
internal sealed class BenchmarkDirector : Behaviour
{
    public Vector3[] Path = [];
    public SceneObject[] Cars = [];
    public TerrainTile[] Terrain = [];
    public const float DetailDistance = 220f;
    /// <summary>
    /// Road length from the first point to each path point, ascending from 0. At searches it, so it
    /// must be filled before Place runs.
    /// </summary>
    private float[] distance = [];
    private float length;

    protected override void OnFirstFrame()
    {
        distance = new float[Path.Length];
        for (int i = 1; i < Path.Length; i++) distance[i] = distance[i - 1] + Vector3.Distance(Path[i - 1], Path[i]);
        length = distance[^1];
        Place();
    }

    protected override void OnFrame() => Place();

    /// <summary>
    /// Depends on the frame count alone, at 40/60 m a frame: frame 90 is 60 m along the road.
    /// Calling it twice in one frame therefore changes nothing.
    /// </summary>
    private void Place()
    {
        // 40 m/s along the road, whatever the frame rate.
        float travelled = Engine.Clock.FrameCount * (40f / 60f);
        for (int i = 0; i < Cars.Length; i++)
        {
            // The cars keep 14, 24, 34 and 44 m ahead of the camera's road point, alternating
            // between the two sides of the centre line.
            float d = travelled + 14f + i * 10f;
            var (p, forward, side) = At(d);
            Cars[i].SetPositionAndRotation(p + side * (i % 2 == 0 ? -2.5f : 2.5f), Angles.LookRotation(forward, Vector3.UnitY));
        }
        var (cam, ahead, _) = At(travelled);
        var (target, _, _) = At(travelled + 16f);
        Owner.Position = cam + new Vector3(0, 3.4f, 0) - ahead * 2f;
        // The position has to be set first, since the direction to the target depends on it; the
        // tile distances below use the new position too.
        Owner.LookAt(target + new Vector3(0, 1f, 0));
        var eye = Owner.Position;
        foreach (var tile in Terrain)
        {
            bool near = Vector3.DistanceSquared(tile.Centre, eye) < DetailDistance * DetailDistance;
            tile.Near.Visible = near;
            tile.Far.Visible = !near;
        }
    }

    /// <summary>
    /// Turns a distance along the loop into a point, heading and side vector. The heading is that
    /// of the whole segment, so it changes in small steps at the path points.
    /// </summary>
    private (Vector3 Point, Vector3 Forward, Vector3 Side) At(float d)
    {
        d %= length;
        // The remainder keeps the sign of d, so a negative distance is moved up into the loop's
        // range.
        if (d < 0) d += length;
        int lo = 0, hi = distance.Length - 1;
        // Halves the range while keeping distance[lo] at or below d and distance[hi] above it.
        // With distances 0, 2, 4, 6 and d = 5, lo goes 0, 1, 2 and stops beside hi = 3; t is then
        // 0.5.
        while (hi - lo > 1)
        {
            int mid = (lo + hi) / 2;
            if (distance[mid] <= d) lo = mid; else hi = mid;
        }
        // The lower bound avoids dividing by zero if two path points coincide.
        float t = (d - distance[lo]) / Math.Max(1e-5f, distance[hi] - distance[lo]);
        var p = Vector3.Lerp(Path[lo], Path[hi], t);
        var forward = Vector3.Normalize(Path[hi] - Path[lo]);
        return (p, forward, Vector3.Normalize(Vector3.Cross(Vector3.UnitY, forward)));
    }
}
