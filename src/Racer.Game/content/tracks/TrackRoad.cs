/*
 * Sweeps a cross-section along the closed centre line of a TrackPlan and joins neighbouring
 * sections ("rings") into coloured faces. The road surface, the barrier meshes and the physics
 * strip take their distances from the same RingCount and RingS, so their edges coincide; the
 * barrier boxes use a coarser step of their own. The gantry is placed rigidly from the plan's
 * position and rotation at distance 0, the grid marks from its starting points and the lamps from
 * its lamp list. No state is kept besides the plan, so the public methods can be called in any
 * order, and each call builds its result anew.
 */
using System.Numerics;
using Racer.Platform.Rendering;

namespace Racer.Game.Content.Tracks;

/// <summary>A barrier's collision box: centre, rotation (+z along the barrier) and full size.</summary>
public readonly record struct BarrierBox(Vector3 Center, Quaternion Rotation, Vector3 Size);

/// <summary>
/// The road and what lines it: asphalt with painted lines, red and white kerbs, shoulders, barriers on
/// both sides, the start and finish gantry with its chequered line, the starting grid's marks and the
/// lamp posts. Meshes come in pieces of about 100 m of track each; the physics gets a plain road strip
/// and one box per barrier piece.
/// </summary>
public sealed class TrackRoad(TrackPlan plan)
{
    /// <summary>Spacing of the road's cross-sections, metres.</summary>
    public const float RingStep = 2f;

    /// <summary>Cross-sections per mesh piece (100 m of road).</summary>
    public const int RingsPerChunk = 50;

    /// <summary>Length of one barrier collision box, metres.</summary>
    public const float BarrierPiece = 8f;

    /// <summary>
    /// Measured up from the road surface. The meshes and the collision boxes both reach another 0.3
    /// m below it, so a change here moves both tops together.
    /// </summary>
    public const float BarrierHeight = 1.1f;
    /// <summary>
    /// Grows outward from BarrierOffset, so the face towards the road stays put when this changes.
    /// It must stay under the 0.6 m ledge that the surface and the physics strip add beyond
    /// BarrierOffset, or the barrier overhangs the skirt.
    /// </summary>
    public const float BarrierThickness = 0.5f;

    private TrackLayout L => plan.Layout;

    /// <summary>
    /// Rounded to a whole number so that the rings divide the loop evenly. A loop of 2000.6 m gets
    /// 1000 rings, 2.0006 m apart, and no short piece is left at the finish line.
    /// </summary>
    private int RingCount => (int)MathF.Round(plan.Length / RingStep);

    /// <summary>
    /// Valid from 0 to RingCount inclusive: RingS(RingCount) is the full length, which is the
    /// finish line again and closes the loop.
    /// </summary>
    private float RingS(int i) => i * plan.Length / RingCount;

    private static Vector3 Up(float h) => new(0, h, 0);

    /// <summary>The road surface with its markings, kerbs, shoulders and side skirts, in pieces.</summary>
    public List<MeshData> SurfaceChunks()
    {
        var asphalt = ShapeBuilder.Rgb(0x46494E);
        var paint = ShapeBuilder.Rgb(0xEDEDE6);
        var kerbRed = ShapeBuilder.Rgb(0xD42A22);
        var kerbWhite = ShapeBuilder.Rgb(0xF2F2EE);
        var shoulder = L.Theme == TrackTheme.Jungle ? ShapeBuilder.Rgb(0x9E8763) : ShapeBuilder.Rgb(0xB9B4A6);
        var skirt = L.Theme == TrackTheme.Jungle ? ShapeBuilder.Rgb(0x6D5C40) : ShapeBuilder.Rgb(0x8C8A82);
        var grain = new ValueNoise(L.Seed + 11);
        // The ten edges below bound nine strips, numbered from the left: 0 and 8 shoulder, 1 and 7
        // kerb, 2 and 6 edge line, 3 and 5 asphalt, 4 centre line. They must stay in ascending
        // order, so HalfRoad plus KerbWidth has to be less than BarrierOffset.
        float hr = L.HalfRoad, k = L.KerbWidth, bo = L.BarrierOffset;
        // Lateral edges of the strips, right positive.
        float[] edges = [-bo, -hr - k, -hr, -hr + 0.3f, -0.12f, 0.12f, hr - 0.3f, hr, hr + k, bo];

        var chunks = new List<MeshData>();
        int rings = RingCount;
        // The last piece takes whatever is left: 1020 rings give 20 full pieces and one of 20
        // rings. Ring numbers run on across pieces, so kerb bands and dashes do not restart at a
        // joint.
        for (int first = 0; first < rings; first += RingsPerChunk)
        {
            var b = new ShapeBuilder($"road_{first / RingsPerChunk}");
            int last = Math.Min(rings, first + RingsPerChunk);
            for (int i = first; i < last; i++)
            {
                // The far ring of one step is the near ring of the next, also from one piece to
                // the next, so no gap opens between pieces.
                float s0 = RingS(i), s1 = RingS(i + 1);
                float sm = (s0 + s1) / 2;
                for (int e = 0; e + 1 < edges.Length; e++)
                {
                    Vector4 col;
                    // The cases are strip numbers, tied to the order of the edges array: an edge
                    // inserted there shifts every case after it.
                    switch (e)
                    {
                        case 0: case 8: col = ShapeBuilder.Shade(shoulder, 0.94f + 0.08f * grain.At(sm / 5f, e)); break;
                        // Integer division holds a colour for two rings: rings 0 and 1 are red, 2
                        // and 3 white, which makes bands of about 4 m.
                        case 1: case 7: col = (i / 2) % 2 == 0 ? kerbRed : kerbWhite; break;
                        case 2: case 6: col = paint; break;
                        // One ring in three is painted, so dashes of about 2 m have gaps of about
                        // 4 m. The shift by 30 before and after Wrap turns distances just short of
                        // the finish into small negative ones: 10 m before it gives -10, 10 m past
                        // it gives 10. Dashes are thus left out within 30 m either way, a stretch
                        // that holds the whole grid, whose last row is at 9 + 3 × 6 = 27 m.
                        case 4: col = i % 3 == 0 && MathF.Abs(plan.Spline.Wrap(sm + 30f) - 30f) > 30f ? paint : Asphalt(sm, 0); break;
                        default: col = Asphalt(sm, e); break;
                    }
                    var a = plan.Offset(s0, edges[e]); var bb = plan.Offset(s1, edges[e]);
                    var c = plan.Offset(s1, edges[e + 1]); var d = plan.Offset(s0, edges[e + 1]);
                    b.Face(a, bb, c, d, Vector3.UnitY, col);
                }
                // Side skirts down to the ground, outside the barriers.
                var l0 = plan.Offset(s0, -bo - 0.6f); var l1 = plan.Offset(s1, -bo - 0.6f);
                var r0 = plan.Offset(s0, bo + 0.6f); var r1 = plan.Offset(s1, bo + 0.6f);
                // This ledge carries the barrier: it runs 0.6 m out from BarrierOffset, and the
                // barrier takes up 0.5 m of that.
                b.Face(plan.Offset(s0, -bo), plan.Offset(s1, -bo), l1, l0, Vector3.UnitY, ShapeBuilder.Shade(shoulder, 0.9f));
                b.Face(plan.Offset(s0, bo), plan.Offset(s1, bo), r1, r0, Vector3.UnitY, ShapeBuilder.Shade(shoulder, 0.9f));
                b.Face(l0, l1, l1 - Up(2.5f), l0 - Up(2.5f), -plan.Spline.RightAt(sm), skirt);
                b.Face(r0, r1, r1 - Up(2.5f), r0 - Up(2.5f), plan.Spline.RightAt(sm), skirt);
            }
            chunks.Add(b.Build());
        }
        return chunks;

        // The strip number picks a separate row of the noise, so the two lanes do not show the
        // same pattern side by side.
        Vector4 Asphalt(float s, int strip) => ShapeBuilder.Shade(asphalt, 0.95f + 0.07f * grain.At(s / 7f, strip * 3.3f));
    }

    /// <summary>The road strip for the physics (shoulder to shoulder), fronts up.</summary>
    public (Vector3[] Vertices, int[] Indices) CollisionMesh()
    {
        int rings = RingCount;
        // Matches the outer edge of the visible ledge, so the physics strip also reaches under the
        // barriers.
        float bo = L.BarrierOffset + 0.6f;
        var verts = new Vector3[rings * 2];
        for (int i = 0; i < rings; i++)
        {
            verts[2 * i] = plan.Offset(RingS(i), -bo);
            verts[2 * i + 1] = plan.Offset(RingS(i), bo);
        }
        var idx = new int[rings * 6];
        for (int i = 0; i < rings; i++)
        {
            // The remainder joins the last ring to the first instead of repeating its vertices.
            // With 1000 rings, i = 999 gives l0 = 1998, r0 = 1999, l1 = 0 and r1 = 1.
            int l0 = 2 * i, r0 = 2 * i + 1, l1 = 2 * ((i + 1) % rings), r1 = l1 + 1;
            // A (left, here) → B (left, ahead) with C (right, ahead) to its right: front up.
            idx[6 * i] = l0; idx[6 * i + 1] = l1; idx[6 * i + 2] = r1;
            // The second triangle turns the same way round as the first; swapping two of its
            // indices would make its front face down.
            idx[6 * i + 3] = l0; idx[6 * i + 4] = r1; idx[6 * i + 5] = r0;
        }
        return (verts, idx);
    }

    /// <summary>The barriers on both sides, in pieces matching the road's.</summary>
    public List<MeshData> BarrierChunks()
    {
        bool jungle = L.Theme == TrackTheme.Jungle;
        var stone = ShapeBuilder.Rgb(0x8F8677); var moss = ShapeBuilder.Rgb(0x5F7A45);
        var red = ShapeBuilder.Rgb(0xC8312A); var white = ShapeBuilder.Rgb(0xEDEDED); var concrete = ShapeBuilder.Rgb(0xB5B2AA);
        var grain = new ValueNoise(L.Seed + 23);
        var chunks = new List<MeshData>();
        int rings = RingCount;
        for (int first = 0; first < rings; first += RingsPerChunk)
        {
            var b = new ShapeBuilder($"barriers_{first / RingsPerChunk}");
            int last = Math.Min(rings, first + RingsPerChunk);
            for (int i = first; i < last; i++)
            {
                float s0 = RingS(i), s1 = RingS(i + 1);
                foreach (float side in (float[])[-1f, 1f])
                {
                    float inner = side * L.BarrierOffset, outer = side * (L.BarrierOffset + BarrierThickness);
                    // Jungle walls vary in height. The noise is read at the ring's own distance,
                    // so h1 of one step equals h0 of the next and the top runs on without a jump.
                    float h0 = BarrierHeight + (jungle ? 0.25f * grain.At(s0 / 6f, side) : 0);
                    float h1 = BarrierHeight + (jungle ? 0.25f * grain.At(s1 / 6f, side) : 0);
                    // Starting 0.3 m below the road surface keeps the foot of the wall from
                    // showing a gap.
                    var i0 = plan.Offset(s0, inner, -0.3f); var i1 = plan.Offset(s1, inner, -0.3f);
                    var o0 = plan.Offset(s0, outer, -0.3f); var o1 = plan.Offset(s1, outer, -0.3f);
                    var it0 = plan.Offset(s0, inner, h0); var it1 = plan.Offset(s1, inner, h1);
                    var ot0 = plan.Offset(s0, outer, h0); var ot1 = plan.Offset(s1, outer, h1);
                    // RightAt points to the right of the driving direction, so the right barrier
                    // (side 1) faces left and the left one faces right.
                    var toRoad = -side * plan.Spline.RightAt((s0 + s1) / 2);
                    // On the coast the colours change with the same ring arithmetic as the kerbs,
                    // so red stands beside red.
                    Vector4 face = jungle ? ShapeBuilder.Shade(stone, 0.9f + 0.12f * grain.At(s0 / 3f, side * 5))
                                          : ((i / 2) % 2 == 0 ? red : white);
                    b.Face(i0, i1, it1, it0, toRoad, face);
                    b.Face(it0, it1, ot1, ot0, Vector3.UnitY, jungle ? moss : concrete);
                    b.Face(o0, o1, ot1, ot0, -toRoad, jungle ? ShapeBuilder.Shade(stone, 0.8f) : concrete);
                }
            }
            chunks.Add(b.Build());
        }
        return chunks;
    }

    /// <summary>One box per <see cref="BarrierPiece"/> metres per side, overlapping a little so that no gap opens on a bend.</summary>
    public List<BarrierBox> BarrierBoxes()
    {
        // Rounded for the same reason as the rings: the boxes share the loop's length evenly, each
        // close to 8 m long.
        int count = (int)MathF.Round(plan.Length / BarrierPiece);
        float piece = plan.Length / count;
        var boxes = new List<BarrierBox>(count * 2);
        for (int k = 0; k < count; k++)
        {
            float s0 = k * piece, s1 = (k + 1) * piece;
            foreach (float side in (float[])[-1f, 1f])
            {
                // The middle of the wall's thickness, since a box is placed by its centre.
                float lateral = side * (L.BarrierOffset + BarrierThickness / 2);
                var a = plan.Offset(s0, lateral); var c = plan.Offset(s1, lateral);
                var dir = c - a;
                // Measured for each side separately, because on a bend the outer barrier is longer
                // than the inner one.
                float len = dir.Length();
                // Turns +z to the chord's heading: a chord along +x gives a quarter turn. Slope is
                // left out, so the box stays level at the mean height of its two ends.
                float yaw = MathF.Atan2(dir.X, dir.Z);
                // A centre 0.4 m up with a height of 1.4 m spans -0.3 to 1.1 m, as the coast's
                // wall does. The jungle's uneven top is not followed.
                var centre = (a + c) / 2 + new Vector3(0, (BarrierHeight - 0.3f) / 2, 0);
                // The extra 0.8 m sticks out 0.4 m at each end.
                boxes.Add(new BarrierBox(centre, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw),
                    new Vector3(BarrierThickness, BarrierHeight + 0.3f, len + 0.8f)));
            }
        }
        return boxes;
    }

    /// <summary>The gantry over the finish line, the chequered line on the road and the grid's marks.</summary>
    public MeshData Gantry()
    {
        var b = new ShapeBuilder("gantry");
        bool jungle = L.Theme == TrackTheme.Jungle;
        var pillar = jungle ? ShapeBuilder.Rgb(0x8C8270) : ShapeBuilder.Rgb(0xD8D8D8);
        var beam = jungle ? ShapeBuilder.Rgb(0x6B4F33) : ShapeBuilder.Rgb(0x2B4C8C);
        var black = ShapeBuilder.Rgb(0x151515); var white = ShapeBuilder.Rgb(0xF4F4F4);
        var rot = plan.Spline.RotationAt(0);
        var basePoint = plan.Offset(0, 0);
        // Coordinates are relative to the finish line: the offset is turned by the track's
        // rotation there and then added to the point on the road.
        Matrix4x4 At(float lateral, float up, float along = 0) =>
            Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(basePoint + Vector3.Transform(new Vector3(lateral, up, along), rot));

        // The pillars are 1 m wide, so their inner faces stand at BarrierOffset + 0.9 m, clear of
        // the barrier's outer face at + 0.5 m.
        float span = L.BarrierOffset + 1.4f;
        const float height = 7.5f;
        foreach (float side in (float[])[-1f, 1f])
        {
            b.Box(At(side * span, height / 2 - 0.3f), new Vector3(1.0f, height, 1.0f), pillar);
            b.Box(At(side * span, 0.2f), new Vector3(1.6f, 0.8f, 1.6f), ShapeBuilder.Shade(pillar, 0.8f));
        }
        b.Box(At(0, height - 0.3f), new Vector3(2 * span + 1.0f, 1.6f, 0.7f), beam);
        // A chequered banner on both faces of the beam.
        const int cols = 24;
        float w = 2 * span / cols;
        for (int c = 0; c < cols; c++)
            for (int r = 0; r < 2; r++)
            {
                var col = (c + r) % 2 == 0 ? black : white;
                // At 0.76 m deep against the beam's 0.7 m, the squares stand 0.03 m proud of both
                // faces and hide the beam there. The two rows cover 6.5 to 7.7 m, within the
                // beam's 6.4 to 8.0 m.
                b.Box(At(-span + (c + 0.5f) * w, height - 0.7f + r * 0.6f, 0), new Vector3(w, 0.6f, 0.76f), col);
            }
        // The chequered line across the road, raised a hair above it.
        int squares = (int)MathF.Round(L.RoadWidth);
        // Stretches the squares to fill the width exactly: a road of 13.4 m gets 13 squares of
        // about 1.03 m.
        float sq = L.RoadWidth / squares;
        for (int c = 0; c < squares; c++)
            for (int r = 0; r < 2; r++)
            {
                var col = (c + r) % 2 == 0 ? black : white;
                // Row 0 ends at the finish line and row 1 begins there, so the line straddles
                // distance 0.
                float x0 = -L.HalfRoad + c * sq, z0 = -sq + r * sq;
                var p0 = basePoint + Vector3.Transform(new Vector3(x0, 0.02f, z0), rot);
                var p1 = basePoint + Vector3.Transform(new Vector3(x0, 0.02f, z0 + sq), rot);
                var p2 = basePoint + Vector3.Transform(new Vector3(x0 + sq, 0.02f, z0 + sq), rot);
                var p3 = basePoint + Vector3.Transform(new Vector3(x0 + sq, 0.02f, z0), rot);
                b.Face(p0, p1, p2, p3, Vector3.UnitY, col);
            }
        // Grid boxes: a white bar in front of and beside each starting place.
        foreach (var spot in plan.StartingPoints)
        {
            var q = spot.Rotation;
            // Starting points are raised by GridClearance, which is taken off again here, all but
            // 0.02 m that lifts the paint off the asphalt.
            var ground = spot.Position - new Vector3(0, TrackPlan.GridClearance - 0.02f, 0);
            // Lays a flat rectangle given in the starting place's own frame, +z ahead; the height
            // in size is not used.
            void Bar(Vector3 centre, Vector3 size)
            {
                var h = size / 2;
                var p0 = ground + Vector3.Transform(centre + new Vector3(-h.X, 0, -h.Z), q);
                var p1 = ground + Vector3.Transform(centre + new Vector3(-h.X, 0, h.Z), q);
                var p2 = ground + Vector3.Transform(centre + new Vector3(h.X, 0, h.Z), q);
                var p3 = ground + Vector3.Transform(centre + new Vector3(h.X, 0, -h.Z), q);
                b.Face(p0, p1, p2, p3, Vector3.UnitY, white);
            }
            Bar(new Vector3(0, 0, 2.9f), new Vector3(2.6f, 0, 0.25f));
            Bar(new Vector3(-1.3f, 0, 2.2f), new Vector3(0.25f, 0, 1.4f));
            Bar(new Vector3(1.3f, 0, 2.2f), new Vector3(0.25f, 0, 1.4f));
        }
        return b.Build();
    }

    /// <summary>Lamp posts (stone braziers in the jungle, street lamps on the coast) and, apart, their glowing heads.</summary>
    public (MeshData Posts, MeshData Heads) Lamps()
    {
        var posts = new ShapeBuilder("lampPosts");
        var heads = new ShapeBuilder("lampHeads");
        bool jungle = L.Theme == TrackTheme.Jungle;
        foreach (var (light, foot) in plan.Lamps)
        {
            // Only the horizontal part counts. It must not be zero, or Normalize yields NaN; the
            // plan sets light and foot 1.8 m apart across the track.
            var arm = light - foot; arm.Y = 0;
            var towardRoad = Vector3.Normalize(arm);
            float top = light.Y - foot.Y;
            if (jungle)
            {
                posts.Box(Matrix4x4.CreateTranslation(foot + new Vector3(0, 1.0f, 0)), new Vector3(1.4f, 2.3f, 1.4f), ShapeBuilder.Rgb(0x7F7566));
                // Runs from 2 m up to the lamp's height. The base box ends at 2.15 m, so the two
                // overlap and no gap shows.
                posts.Cylinder(Matrix4x4.CreateTranslation(foot + new Vector3(0, (top + 2f) / 2, 0)), 0.35f, top - 2f, 6, ShapeBuilder.Rgb(0x8A806F), flat: true);
                posts.Cylinder(Matrix4x4.CreateTranslation(foot + new Vector3(0, top + 0.1f, 0)), 0.55f, 0.5f, 8, ShapeBuilder.Rgb(0x3A3028), flat: true, topRadius: 0.8f);
                // The brazier burns above the foot of the post; from the light's position the
                // jungle lamp takes just the height.
                heads.Cone(Matrix4x4.CreateTranslation(foot + new Vector3(0, top + 0.35f, 0)), 0.55f, 1.1f, 6, ShapeBuilder.Rgb(0xFF9A2E));
            }
            else
            {
                var grey = ShapeBuilder.Rgb(0x5B6168);
                posts.Cylinder(Matrix4x4.CreateTranslation(foot + new Vector3(0, top / 2, 0)), 0.14f, top, 6, grey);
                var armEnd = light + new Vector3(0, 0.25f, 0);
                var armStart = new Vector3(foot.X, light.Y + 0.25f, foot.Z);
                var yaw = MathF.Atan2(towardRoad.X, towardRoad.Z);
                var len = Vector3.Distance(armStart, armEnd);
                posts.Box(Matrix4x4.CreateFromYawPitchRoll(yaw, 0, 0) * Matrix4x4.CreateTranslation((armStart + armEnd) / 2), new Vector3(0.12f, 0.12f, len), grey);
                // The head reaches 0.19 m above the light, where the arm's underside lies (0.25 -
                // 0.06), and its own underside is 0.01 m above the light point.
                heads.Box(Matrix4x4.CreateFromYawPitchRoll(yaw, 0, 0) * Matrix4x4.CreateTranslation(light + new Vector3(0, 0.1f, 0)), new Vector3(0.5f, 0.18f, 0.9f), ShapeBuilder.Rgb(0xFFF1C4));
            }
        }
        return (posts.Build(), heads.Build());
    }
}
