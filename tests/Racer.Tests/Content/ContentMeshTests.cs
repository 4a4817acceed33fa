/*
 * Checks the generated geometry of the tracks: meshes, collision triangles, ground height and
 * distant scenery. AssertValid is the shared gate for a single mesh, also used by the car tests
 * with a looser limit, and the theories run on both track scenes through TrackModel.For. Other
 * tests drop a mesh's arrays and compare what is rebuilt, split a large mesh, and build the
 * scenery a second time to show it comes out the same. Triangles are read as index triples, whose
 * winding decides which way a face looks.
 */
using System.Numerics;
using Racer.Platform.Rendering;

namespace Racer.Tests.Content;

using Racer.Game.Content.Tracks;

public class ContentMeshTests
{
    /// <summary>
    /// The share is the fraction of triangles allowed to have almost no area: at 0.01 a mesh of
    /// 1,000 may hold 10, at 0 none. A mesh without vertices and indices passes.
    /// </summary>
    internal static void AssertValid(MeshData m, float degenerateShare = 0.01f)
    {
        Assert.True(m.VertexCount <= MeshData.MaxChunkVertices, $"{m.Name}: {m.VertexCount} vertices do not fit 16-bit indices");
        Assert.All(m.Indices, i => Assert.InRange(i, 0, m.VertexCount - 1));
        for (int i = 0; i < m.VertexCount; i++)
        {
            Assert.InRange(m.Normals[i].Length(), 0.99f, 1.01f);
            var p = m.Positions[i];
            Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z), $"{m.Name}: vertex {i} is not finite");
        }
        int degenerate = 0;
        for (int t = 0; t < m.Indices.Length; t += 3)
        {
            var a = m.Positions[m.Indices[t]]; var b = m.Positions[m.Indices[t + 1]]; var c = m.Positions[m.Indices[t + 2]];
            // The cross product's length is twice the triangle's area, so this counts areas below
            // 5e-8.
            if (Vector3.Cross(b - a, c - a).Length() < 1e-7f) degenerate++;
        }
        Assert.True(degenerate <= m.TriangleCount * degenerateShare, $"{m.Name}: {degenerate} of {m.TriangleCount} triangles are degenerate");
    }

    public static TheoryData<string> Scenes => new() { "map1", "map2" };

    [Theory]
    [MemberData(nameof(Scenes))]
    public void Every_track_mesh_is_valid_and_fits_a_chunk(string scene)
    {
        var model = TrackModel.For(TrackLayout.ForScene(scene)!);
        foreach (var m in model.AllMeshes()) AssertValid(m);
        Assert.InRange(model.AllMeshes().Sum(m => m.TriangleCount), 20_000, 200_000);
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void A_track_mesh_dropped_after_upload_is_made_again_the_same(string scene)
    {
        var model = TrackModel.For(TrackLayout.ForScene(scene)!);
        var meshes = model.AllMeshes().ToList();
        Assert.All(meshes, m => Assert.True(m.CanDrop, $"{m.Name} would stay in memory after upload"));
        // The snapshot keeps references to the old arrays, so they are still there to compare
        // after DropArrays.
        var before = meshes.Select(m => (m.Version, m.Bounds, m.Positions, m.Normals, m.Colors, m.Uvs, m.Indices)).ToList();
        foreach (var m in meshes) m.DropArrays();
        for (int i = 0; i < meshes.Count; i++)
        {
            var m = meshes[i];
            var now = (m.Version, m.Bounds, m.Positions, m.Normals, m.Colors, m.Uvs, m.Indices);
            // A different array instance proves that the data was really made again. Empty meshes
            // are skipped, because an empty array may be one shared instance.
            if (m.VertexCount > 0) Assert.NotSame(before[i].Positions, now.Positions);
            Assert.True(Same(before[i], now), $"{m.Name} came back different");
        }

        // Tuple equality would compare the arrays by reference and fail on rebuilt ones, so the
        // elements are compared instead, with no tolerance.
        static bool Same((int, Bounds, Vector3[], Vector3[], Color[], Vector2[], int[]) a, (int, Bounds, Vector3[], Vector3[], Color[], Vector2[], int[]) b) =>
            a.Item1 == b.Item1 && a.Item2 == b.Item2 && a.Item3.AsSpan().SequenceEqual(b.Item3) && a.Item4.AsSpan().SequenceEqual(b.Item4)
            && a.Item5.AsSpan().SequenceEqual(b.Item5) && a.Item6.AsSpan().SequenceEqual(b.Item6) && a.Item7.AsSpan().SequenceEqual(b.Item7);
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void Road_and_ground_face_up_and_the_ground_stays_below_the_road(string scene)
    {
        var model = TrackModel.For(TrackLayout.ForScene(scene)!);
        foreach (var (verts, idx) in new[] { model.RoadCollision, model.TerrainCollision })
            for (int t = 0; t < idx.Length; t += 3)
            {
                // The winding gives the direction: (0,0,0), (0,0,1), (1,0,0) yields (0,1,0), which
                // faces up, and swapping the last two turns it down. A triangle without area
                // yields 0 and fails as well.
                var n = Vector3.Cross(verts[idx[t + 1]] - verts[idx[t]], verts[idx[t + 2]] - verts[idx[t]]);
                Assert.True(n.Y > 0, "a collision triangle faces down, so wheels would fall through it");
            }
        var plan = model.Plan;
        // Samples the centre line and both barrier lines at 7 m steps; the ground has to lie more
        // than 5 cm lower at each.
        for (float s = 0; s < plan.Length; s += 7f)
            foreach (float lateral in new[] { -plan.Layout.BarrierOffset, 0f, plan.Layout.BarrierOffset })
            {
                var p = plan.Offset(s, lateral);
                Assert.True(model.Ground.HeightAt(p.X, p.Z) < p.Y - 0.05f, $"ground pokes through the road at {s} m");
            }
    }

    [Fact]
    public void Flat_faces_turn_their_front_outward_and_split_keeps_every_triangle()
    {
        var b = new ShapeBuilder("box");
        b.Box(Vector3.Zero, new Vector3(2, 1, 3), Vector4.One);
        var box = b.Build();
        AssertValid(box, 0);
        for (int t = 0; t < box.Indices.Length; t += 3)
        {
            var a = box.Positions[box.Indices[t]]; var c1 = box.Positions[box.Indices[t + 1]]; var c2 = box.Positions[box.Indices[t + 2]];
            var front = Vector3.Cross(c1 - a, c2 - a);
            // The box surrounds the origin, so the vector from the origin to a face's centroid
            // points outward, and a front turned the same way gives a positive dot product. This
            // would not hold for a box placed elsewhere.
            Assert.True(Vector3.Dot(front, (a + c1 + c2) / 3) > 0, "a box face looks inward");
        }
        var big = new ShapeBuilder("big");
        // Even at only 8 corners a box this makes 24,000 vertices, well over the 10,000 allowed in
        // a piece, so a split is forced.
        for (int i = 0; i < 3000; i++) big.Box(new Vector3(i, 0, 0), Vector3.One, Vector4.One);
        var whole = big.Build();
        var pieces = whole.SplitForUpload(10_000);
        Assert.True(pieces.Count > 1);
        Assert.All(pieces, p => Assert.True(p.VertexCount <= 10_000));
        // Triangles are counted rather than vertices, because a vertex used by triangles in two
        // pieces has to exist in both.
        Assert.Equal(whole.TriangleCount, pieces.Sum(p => p.TriangleCount));
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void Far_stand_ins_of_the_scenery_cover_the_same_ground_with_fewer_triangles(string scene)
    {
        var model = TrackModel.For(TrackLayout.ForScene(scene)!);
        int standIns = 0;
        foreach (var chunk in model.Scenery)
            foreach (var (near, far) in new[] { (chunk.Trees, chunk.FarTrees), (chunk.Props, chunk.FarProps) })
            {
                if (far == null) continue;
                standIns++;
                // Integer arithmetic rounds the limit down: 10 near triangles allow 7 far ones.
                Assert.True(far.TriangleCount <= near.TriangleCount * 3 / 4, $"{far.Name}: {far.TriangleCount} triangles for {near.TriangleCount}");
                // Coarser facets, the same trees in the same places: the bounds agree to within what a
                // cone of fewer sides gives up at its rim (a big tree's lowest cone is 8 m across).
                Assert.True(Vector3.Distance(near.Bounds.Min, far.Bounds.Min) < 3f && Vector3.Distance(near.Bounds.Max, far.Bounds.Max) < 3f,
                    $"{far.Name}: bounds {far.Bounds} against {near.Bounds}");
            }
        Assert.True(standIns > 0, "no scenery square has a far stand-in");
    }

    [Fact]
    public void Content_is_the_same_on_every_build()
    {
        // Builds the props directly instead of through TrackModel.For, so that randomness without
        // a fixed seed would show as a difference from the model's scenery.
        var a = new TrackProps(TrackPlan.For(TrackLayout.WildRuins), new TrackGround(TrackPlan.For(TrackLayout.WildRuins))).Build();
        var model = TrackModel.For(TrackLayout.WildRuins);
        Assert.Equal(model.Scenery.Select(c => c.Trees.VertexCount + c.Props.VertexCount), a.Select(c => c.Trees.VertexCount + c.Props.VertexCount));
        // Equal counts could hide moved trees, so one position is compared too. If the first
        // square has no trees, both sides give the zero vector.
        Assert.Equal(model.Scenery[0].Trees.Positions.FirstOrDefault(), a[0].Trees.Positions.FirstOrDefault());
    }
}
