/*
 * Checks the geometry that MeshData makes, merges, splits and refuses, and the dropping and
 * remaking of its arrays. The shape tests recompute facing from corner order and compare it with
 * the stored normals, so winding and normals are held together. Remakeable content keeps its
 * recipe: DropArrays lets the arrays go, and the next read of one runs the recipe again for the
 * whole content. That is allowed only while the recipe still gives the same data, which is why
 * editing a mesh makes it keep its arrays.
 */
using System.Numerics;
using Racer.Platform.Rendering;

namespace Racer.Tests.Rendering;

public class MeshDataTests
{
    public static TheoryData<string, MeshData> Shapes => new()
    {
        { "box", MeshData.Box(new Vector3(2, 1, 4)) },
        { "cylinder", MeshData.Cylinder(0.5f, 2f, 12) },
        { "sphere", MeshData.Sphere(1.5f, 8, 12) },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Every_triangle_of_a_shape_faces_out_and_agrees_with_its_normals(string name, MeshData mesh)
    {
        var centre = mesh.Bounds.Center;
        for (int t = 0; t < mesh.Indices.Length; t += 3)
        {
            int ia = mesh.Indices[t], ib = mesh.Indices[t + 1], ic = mesh.Indices[t + 2];
            var a = mesh.Positions[ia];
            var face = Vector3.Cross(mesh.Positions[ib] - a, mesh.Positions[ic] - a);
            // A triangle without area has no facing, so it is reported by itself before the two
            // direction checks, which it would also fail.
            Assert.True(face.LengthSquared() > 0, $"{name}: triangle {t / 3} is degenerate");
            var mid = (a + mesh.Positions[ib] + mesh.Positions[ic]) / 3f;
            // Measuring outward from the centre works because these shapes are convex; a hollow or
            // bent shape added to Shapes could fail here with correct triangles.
            Assert.True(Vector3.Dot(face, mid - centre) > 0, $"{name}: triangle {t / 3} faces in");
            Assert.True(Vector3.Dot(face, mesh.Normals[ia]) > 0, $"{name}: triangle {t / 3} disagrees with its normals");
        }
    }

    [Fact]
    public void A_box_has_its_size_and_a_flat_normal_per_face()
    {
        var box = MeshData.Box(new Vector3(2, 1, 4), Color.Red);
        // Six faces with four corners each give 24 vertices, since a corner shared by three faces
        // needs three different normals; two triangles a face give 12.
        Assert.Equal((24, 12), (box.VertexCount, box.TriangleCount));
        Assert.Equal(new Vector3(2, 1, 4), box.Bounds.Size);
        Assert.Equal(6, box.Normals.Distinct().Count());
        Assert.All(box.Colors, c => Assert.Equal(Color.Red, c));
    }

    [Fact]
    public void A_cylinder_stands_along_y()
    {
        var c = MeshData.Cylinder(0.5f, 3f, 16);
        // Radius 0.5 gives a width of 1. Sixteen sides put corners on both the x and the z axis; a
        // count not divisible by four would measure less than the full width on at least one. The
        // tolerance takes up the rounding of the circle points.
        Assert.Equal(new Vector3(1, 3, 1), c.Bounds.Size, new ToleranceComparer(1e-4f));
        Assert.Equal(Vector3.Zero, c.Bounds.Center, new ToleranceComparer(1e-4f));
    }

    [Fact]
    public void Merging_places_each_part_and_keeps_every_triangle()
    {
        var box = MeshData.Box(Vector3.One);
        var merged = MeshData.Merge(
        [
            (box, Matrix4x4.CreateTranslation(10, 0, 0)),
            (box, Matrix4x4.CreateScale(2) * Matrix4x4.CreateTranslation(-10, 0, 0)),
        ]);
        Assert.Equal((48, 24), (merged.VertexCount, merged.TriangleCount));
        Assert.Equal(new Vector3(-11, -1, -1), merged.Bounds.Min);
        Assert.Equal(new Vector3(10.5f, 1, 1), merged.Bounds.Max);
    }

    [Fact]
    public void A_mirroring_placement_keeps_fronts_outward_and_normals_unit_length()
    {
        // Mirroring one axis reverses the order of each triangle's corners, so the builder has to
        // turn the order back. The stretch by 2 along y would also change the length of normals
        // that are transformed and not normalized again.
        var merged = new MeshBuilder().Add(MeshData.Box(Vector3.One), Matrix4x4.CreateScale(-1, 2, 1)).Build();
        for (int t = 0; t < merged.Indices.Length; t += 3)
        {
            var a = merged.Positions[merged.Indices[t]];
            var face = Vector3.Cross(merged.Positions[merged.Indices[t + 1]] - a, merged.Positions[merged.Indices[t + 2]] - a);
            Assert.True(Vector3.Dot(face, merged.Normals[merged.Indices[t]]) > 0);
        }
        Assert.All(merged.Normals, n => Assert.Equal(1f, n.Length(), 1e-4f));
    }

    [Fact]
    public void A_tint_multiplies_the_parts_colours()
    {
        var part = MeshData.Box(Vector3.One, new Color(0.5f, 1f, 1f));
        // Channel by channel: 0.5 × 1 = 0.5, 1 × 0.5 = 0.5 and 1 × 0 = 0.
        var merged = new MeshBuilder().Add(part, Vector3.Zero, new Color(1f, 0.5f, 0f)).Build();
        Assert.All(merged.Colors, c => Assert.Equal(new Color(0.5f, 0.5f, 0f), c));
    }

    [Theory]
    [InlineData(300, 300, MeshData.MaxChunkVertices)]  // 90,601 vertices: more than one graphics chunk
    [InlineData(20, 20, 7)]                            // tiny chunks: every triangle still whole
    [InlineData(4, 4, 1000)]                           // fits: comes back as itself
    public void Splitting_keeps_every_triangle_in_order_within_the_chunk_limit(int cellsX, int cellsZ, int max)
    {
        var mesh = MeshData.Plane(100, 100, cellsX, cellsZ);
        var chunks = mesh.SplitForUpload(max);

        // A mesh that fits must come back as the same object, not as an equal copy.
        if (mesh.VertexCount <= max) Assert.Same(mesh, Assert.Single(chunks));
        else Assert.True(chunks.Count > 1);
        Assert.All(chunks, c => Assert.InRange(c.VertexCount, 3, max));
        var original = Triangles(mesh).ToList();
        var rejoined = chunks.SelectMany(Triangles).ToList();
        // Positions are compared and not indices, because each chunk numbers its vertices from its
        // own start. Order counts here, so a chunk may not rearrange triangles either.
        Assert.Equal(original, rejoined);
    }

    private static IEnumerable<(Vector3, Vector3, Vector3)> Triangles(MeshData m)
    {
        for (int t = 0; t < m.Indices.Length; t += 3)
            yield return (m.Positions[m.Indices[t]], m.Positions[m.Indices[t + 1]], m.Positions[m.Indices[t + 2]]);
    }

    [Fact]
    public void Changing_the_data_moves_the_version_and_the_bounds()
    {
        var mesh = MeshData.Box(Vector3.One);
        int v = mesh.Version;
        mesh.Positions[0] = new Vector3(5, 0, 0);
        // Writing an element of the array gives the mesh no sign of its own, so the call is needed
        // after direct edits for the version and the bounds to follow.
        mesh.MarkChanged();
        Assert.True(mesh.Version > v);
        Assert.Equal(5f, mesh.Bounds.Max.X);
    }

    /// <summary>
    /// Each case is an Action so that the exception is thrown inside the test and not while the
    /// data is being listed. In the first, three vertices allow indices 0 to 2, and 3 is one too
    /// many.
    /// </summary>
    public static TheoryData<string, Action> BadData => new()
    {
        { "index out of range", () => new MeshData([Vector3.Zero, Vector3.One, Vector3.UnitX], [Vector3.UnitY, Vector3.UnitY, Vector3.UnitY], [0, 1, 3]) },
        { "not whole triangles", () => new MeshData([Vector3.Zero, Vector3.One, Vector3.UnitX], [Vector3.UnitY, Vector3.UnitY, Vector3.UnitY], [0, 1]) },
        { "normals missing", () => new MeshData([Vector3.Zero, Vector3.One, Vector3.UnitX], [Vector3.UnitY], [0, 1, 2]) },
        { "not finite", () => new MeshData([new Vector3(float.NaN, 0, 0), Vector3.One, Vector3.UnitX], [Vector3.UnitY, Vector3.UnitY, Vector3.UnitY], [0, 1, 2]) },
        { "empty box", () => MeshData.Box(new Vector3(1, 0, 1)) },
    };

    [Theory]
    [MemberData(nameof(BadData))]
    public void Mesh_data_that_does_not_fit_together_is_refused(string what, Action make)
    {
        Assert.True(what.Length > 0);
        // ThrowsAny also accepts types derived from ArgumentException, so a case may use a more
        // specific one.
        Assert.ThrowsAny<ArgumentException>(make);
    }

    private static (Vector3[], Vector3[], Color[], Vector2[], int[]) ArraysOf(MeshData m) => (m.Positions, m.Normals, m.Colors, m.Uvs, m.Indices);

    [Fact]
    public void Dropped_arrays_of_remakeable_content_come_back_the_same_and_all_at_once()
    {
        int makes = 0;
        MeshData[] Make()
        {
            makes++;
            return [MeshData.Sphere(1f, 6, 8), MeshData.Box(new Vector3(1, 2, 3), Color.Red)];
        }
        // The second argument picks the meshes out of whatever the recipe returns. The recipe runs
        // once here, which is the one make counted below.
        var meshes = MeshData.Remakeable(Make, m => m);
        var before = meshes.Select(ArraysOf).ToArray();
        // The version is among the kept values because a change in it would mean uploading the
        // mesh again.
        var kept = meshes.Select(m => (m.VertexCount, m.TriangleCount, m.Bounds, m.Version)).ToArray();
        foreach (var m in meshes)
        {
            Assert.True(m.CanDrop);
            m.DropArrays();
            Assert.False(m.HoldsArrays);
        }
        // What the renderer and the culling read is kept: no re-upload, no remake.
        Assert.Equal(kept, meshes.Select(m => (m.VertexCount, m.TriangleCount, m.Bounds, m.Version)));
        Assert.Equal(1, makes);

        // Reading any one array of a dropped mesh is enough to start the remake.
        _ = meshes[0].Indices;
        Assert.Equal(2, makes);
        Assert.True(meshes[1].HoldsArrays, "one remake refills every dropped mesh of the content");
        for (int i = 0; i < meshes.Length; i++)
        {
            var now = ArraysOf(meshes[i]);
            // Different array objects show that the old ones were really let go; the checks after
            // it compare the contents element by element.
            Assert.NotSame(before[i].Item1, now.Item1);
            Assert.Equal(before[i].Item1, now.Item1);
            Assert.Equal(before[i].Item2, now.Item2);
            Assert.Equal(before[i].Item3, now.Item3);
            Assert.Equal(before[i].Item4, now.Item4);
            Assert.Equal(before[i].Item5, now.Item5);
        }
        Assert.Equal(kept, meshes.Select(m => (m.VertexCount, m.TriangleCount, m.Bounds, m.Version)));
        Assert.Equal(2, makes);
    }

    /// <summary>
    /// The first mesh has no recipe, and the other three no longer match theirs. Dropping the
    /// arrays of any of them would lose data that a remake could not bring back.
    /// </summary>
    public static TheoryData<string, Func<MeshData>> KeptMeshes => new()
    {
        { "made by hand", () => MeshData.Box(Vector3.One) },
        { "painted", () => MeshData.Remakeable(() => MeshData.Box(Vector3.One), m => [m]).Paint(Color.Red) },
        { "written and marked", () =>
            {
                var m = MeshData.Remakeable(() => MeshData.Box(Vector3.One), m => [m]);
                m.Positions[0] = new Vector3(5, 5, 5);
                m.MarkChanged();
                return m;
            } },
        { "replaced", () =>
            {
                var m = MeshData.Remakeable(() => MeshData.Box(Vector3.One), m => [m]);
                var box = MeshData.Box(new Vector3(2, 2, 2));
                m.SetData(box.Positions, box.Normals, box.Indices, box.Colors, box.Uvs);
                return m;
            } },
    };

    [Theory]
    [MemberData(nameof(KeptMeshes))]
    public void A_mesh_that_cannot_be_made_the_same_again_keeps_its_arrays(string what, Func<MeshData> make)
    {
        var mesh = make();
        // Read before DropArrays, so that the same array objects can be looked for afterwards.
        var before = ArraysOf(mesh);
        Assert.False(mesh.CanDrop, what);
        mesh.DropArrays();
        Assert.True(mesh.HoldsArrays, what);
        Assert.Same(before.Item1, mesh.Positions);
        Assert.Same(before.Item3, mesh.Colors);
    }

    [Fact]
    public void Content_that_comes_out_different_when_made_again_is_an_error()
    {
        float size = 1f;
        var mesh = MeshData.Remakeable(() => MeshData.Box(new Vector3(size)), m => [m]);
        // The recipe captures the variable and not its value, so the remake gives a box of size 2.
        // Its 24 vertices and 12 triangles are unchanged, so comparing counts would not reveal the
        // difference. The error comes on the next read, not from DropArrays.
        size = 2f;
        mesh.DropArrays();
        Assert.Throws<InvalidOperationException>(() => mesh.Positions);
    }

    private sealed class ToleranceComparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        /// <summary>
        /// Vectors within the tolerance count as equal and must then have equal hashes; a constant
        /// is the simple way to keep that rule.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}

public class BoxPictureTests
{
    [Fact]
    public void A_boxs_side_shows_its_picture_upright_and_unmirrored_from_outside()
    {
        // The face towards −z, seen from in front: the picture's top-left (u 0, v 0) is up and to the left.
        var box = MeshData.Box(new Vector3(4, 2, 1));
        var front = Enumerable.Range(0, box.VertexCount).Where(i => box.Normals[i] == -Vector3.UnitZ).ToList();
        Assert.Equal(4, front.Count);
        // Single also fails if two corners share a picture position. A mirrored picture would put
        // u 0 at x 2, and one upside down would put v 0 at y -1.
        var topLeft = front.Single(i => box.Uvs[i] == new Vector2(0, 0));
        var bottomRight = front.Single(i => box.Uvs[i] == new Vector2(1, 1));
        Assert.Equal(new Vector3(-2, 1, -0.5f), box.Positions[topLeft]);
        Assert.Equal(new Vector3(2, -1, -0.5f), box.Positions[bottomRight]);
    }
}
