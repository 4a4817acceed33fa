/*
 * Checks scene loading, object look-ups, world poses, model copies and seeded random streams.
 * Tests that need an engine or a random source make their own, so nothing carries over between
 * them. Scene tests register a builder under a name, ask for a load and then step frames, because
 * a plain load takes effect only once a frame has run; a background load builds a little in each
 * frame and becomes current at its end. Pose tests compare within a tolerance, since rotations
 * leave rounding errors.
 */
using System.Numerics;
using Racer.Platform.Scenes;

namespace Racer.Tests.Core;

public class SceneTests
{
    [Fact]
    public void Scene_loads_happen_between_frames_and_keep_alive_objects_survive()
    {
        var t = new TestEngine();
        t.Engine.Scenes.Register("one", s => s.CreateObject("first"));
        t.Engine.Scenes.Register("two", s => s.CreateObject("second"));
        Assert.True(t.Engine.Scenes.LoadNow("one"));
        var music = t.Engine.CreateObject("music");
        t.Engine.KeepAlive(music);
        var r = t.Engine.CreateObject("doomed").AddComponent<Recorder>();

        t.Engine.Scenes.Load("two");
        Assert.NotNull(t.Engine.Find("first")); // still there until the frame ends
        t.Frames(1);
        Assert.Null(t.Engine.Find("first"));
        Assert.NotNull(t.Engine.Find("second"));
        Assert.Same(music, t.Engine.Find("music"));
        Assert.True(r.IsRemoved);
        Assert.Equal("two", t.Engine.CurrentScene.Name);
    }

    [Fact]
    public void An_unknown_scene_is_logged_and_the_current_scene_stays()
    {
        var t = new TestEngine();
        t.Engine.Scenes.Register("one", s => s.CreateObject("first"));
        t.Engine.Scenes.LoadNow("one");
        Assert.False(t.Engine.Scenes.Load("nowhere"));
        t.Frames(1);
        Assert.Equal("one", t.Engine.CurrentScene.Name);
        Assert.Contains(t.Sink.Warnings, w => w.Contains("nowhere"));
    }

    private static IEnumerable<float> SlowBuild(Scene s)
    {
        for (int i = 1; i <= 4; i++)
        {
            s.CreateObject($"part{i}");
            // Each yield ends one step and reports the share built so far: 0.25, 0.5, 0.75, 1.
            yield return i / 4f;
        }
    }

    [Fact]
    public void Background_load_reports_progress_up_to_point_nine_then_one_once_active()
    {
        var t = new TestEngine();
        t.Engine.Scenes.Register("track", SlowBuild);
        var load = t.Engine.Scenes.LoadInBackground("track")!;
        var seen = new List<float>();
        // The cap of 20 keeps a load that never ends from hanging the test.
        while (!load.IsDone && seen.Count < 20)
        {
            t.Frames(1);
            seen.Add(load.Progress);
            if (!load.IsDone) Assert.NotEqual("track", t.Engine.CurrentScene.Name);
        }
        // The builder's share is scaled by 0.9: 0.25 gives 0.225, and the full 1 gives 0.9. One
        // more frame stays at 0.9 before the sixth makes the scene current and reports 1.
        Assert.Equal([0.225f, 0.45f, 0.675f, 0.9f, 0.9f, 1f], seen, (a, b) => MathF.Abs(a - b) < 1e-5f);
        Assert.Equal("track", t.Engine.CurrentScene.Name);
        Assert.NotNull(t.Engine.Find("part4"));
    }

    [Fact]
    public void Look_ups_see_active_objects_only_in_hierarchy_order()
    {
        var t = new TestEngine();
        var a = t.Engine.CreateObject("a");
        var hidden = t.Engine.CreateObject("x", a);
        var shown = t.Engine.CreateObject("x");
        hidden.Tag = shown.Tag = "checkpoint";
        // hidden sits under a, which was created before shown, so depth-first order meets it
        // first.
        Assert.Same(hidden, t.Engine.Find("x"));
        a.SetActive(false);
        Assert.Same(shown, t.Engine.Find("x"));
        Assert.Equal([shown], t.Engine.FindAllWithTag("checkpoint"));
        // Switching off the parent leaves the child's own flag alone; only the flag worked out
        // through its parents changes.
        Assert.False(hidden.ActiveInHierarchy);
        Assert.True(hidden.ActiveSelf);
    }

    [Fact]
    public void Components_in_children_come_object_first_then_active_descendants_depth_first()
    {
        var t = new TestEngine();
        var root = t.Engine.CreateObject("root");
        var c1 = t.Engine.CreateObject("c1", root);
        var c11 = t.Engine.CreateObject("c11", c1);
        var c2 = t.Engine.CreateObject("c2", root);
        var off = t.Engine.CreateObject("off", root);
        off.SetActive(false);
        // Added out of order so that the result must come from the hierarchy; off carries a
        // component too, which has to be missing from the list.
        foreach (var o in new[] { c2, off, c11, root, c1 }) o.AddComponent<Recorder>(r => r.Label = o.Name);
        Assert.Equal(["root", "c1", "c11", "c2"], root.GetComponentsInChildren<Recorder>().Select(r => r.Label));
    }

    [Fact]
    public void World_pose_follows_parents_and_round_trips_points_and_directions()
    {
        var t = new TestEngine();
        var parent = t.Engine.CreateObject("parent");
        parent.Position = new Vector3(10, 0, 0);
        parent.Rotation = Angles.FromEuler(0, 90, 0); // a right turn: +z now points to +x
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = t.Engine.CreateObject("child", parent);
        child.LocalPosition = new Vector3(0, 0, 1);

        // Scale first, then rotation, then position: (0,0,1) becomes (0,0,2), turns to (2,0,0) and
        // is moved to (12,0,0).
        AssertClose(new Vector3(12, 0, 0), child.Position);
        AssertClose(Vector3.UnitX, child.Forward);
        AssertClose(new Vector3(0, 0, 1), parent.InverseTransformPoint(child.Position));
        // The result keeps length 1 under a parent scaled by 2, so scale plays no part in
        // directions.
        AssertClose(Vector3.UnitZ, child.InverseTransformDirection(Vector3.UnitX));

        child.Position = new Vector3(10, 4, 0);
        // The world offset (0,4,0) from the parent is unchanged by a turn about y and halved by
        // the scale of 2.
        AssertClose(new Vector3(0, 2, 0), child.LocalPosition);
        child.SetParent(null);
        AssertClose(new Vector3(10, 4, 0), child.Position);
        AssertClose(Vector3.UnitX, child.Forward);
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(10, 20, 30)]
    [InlineData(350, 90, 0)]
    [InlineData(45, 270, 180)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var q = Angles.FromEuler(x, y, z);
        var back = Angles.FromEuler(Angles.ToEuler(q));
        // Compares rotations, not angles, as different angle triples can mean one rotation; the
        // absolute value is needed because q and -q are the same rotation too.
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.9999f, $"{Angles.ToEuler(q)}");
    }

    [Fact]
    public void Model_copies_are_independent_hierarchies()
    {
        var t = new TestEngine();
        var model = new Model("car", root =>
        {
            t.Engine.CurrentScene.CreateObject("body", root);
            t.Engine.CurrentScene.CreateObject("wheel", root).LocalPosition = new Vector3(1, 0, 0);
        });
        var a = model.BuildCopy(t.Engine.CurrentScene);
        var b = model.BuildCopy(t.Engine.CurrentScene);
        a.Children[1].LocalPosition = Vector3.Zero;
        Assert.Equal(new Vector3(1, 0, 0), b.Children[1].LocalPosition);
        b.Remove();
        Assert.True(b.Children.All(c => c.IsRemoved));
        Assert.Single(t.Engine.CurrentScene.Roots);
    }

    [Fact]
    public void Random_generators_repeat_under_one_seed_and_ranges_keep_their_bounds()
    {
        var x = new RandomSource(42);
        var y = new RandomSource(42);
        var gx = x.Create();
        var gy = y.Create();
        for (int i = 0; i < 1000; i++)
        {
            int v = gx.Range(0, 5);
            Assert.Equal(v, gy.Range(0, 5));
            Assert.InRange(v, 0, 4);
            Assert.InRange(gx.Range(-1f, 1f), -1f, 1f);
            // Drawn only to keep gy level with gx; without it the two would be out of step from
            // the second round on.
            gy.Range(-1f, 1f);
        }
    }

    [Fact]
    public void Small_seeds_spread_their_streams_like_clock_seeds()
    {
        // The gifts draw their spots from the first generators made: with seeds 1 to 40 straight into
        // System.Random, gift 3 went to spot 4 every time.
        var counts = new int[5];
        var named = new HashSet<int>();
        for (int seed = 1; seed <= 40; seed++)
        {
            var source = new RandomSource(seed);
            source.Create();
            source.Create();
            counts[source.Create().Range(0, 5)]++;
            named.Add(source.Create("bots").Range(0, 1000));
        }
        // 40 draws over 5 spots average 8; from 1 to 16 leaves room for chance but fails when one
        // spot takes nearly all or none.
        Assert.All(counts, c => Assert.InRange(c, 1, 16));
        Assert.True(named.Count > 30, $"only {named.Count} different first draws of a named stream over 40 seeds");
    }

    [Fact]
    public void A_named_stream_keeps_its_draws_whatever_was_made_before_it()
    {
        var a = new RandomSource(7);
        var b = new RandomSource(7);
        b.Create();
        b.Create().Range(0, 10);
        // The wide range makes a chance match between unrelated streams very unlikely, so equality
        // means the same stream.
        Assert.Equal(a.Create("bots").Range(0, 1 << 30), b.Create("bots").Range(0, 1 << 30));
        Assert.NotEqual(new RandomSource(7).Create("bots").Range(0, 1 << 30), new RandomSource(7).Create("rivals").Range(0, 1 << 30));
    }

    /// <summary>
    /// The limit applies to the distance between the two points, not to each component on its own.
    /// </summary>
    private static void AssertClose(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
