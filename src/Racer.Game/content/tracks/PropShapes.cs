using System.Numerics;
using Racer.Platform.Rendering;

namespace Racer.Game.Content.Tracks;

/// <summary>
/// The scenery's building blocks, each made once at its own origin (standing on y = 0) and placed
/// many times by <see cref="TrackProps"/>: trees, palms, rocks, ruin pieces, temples, buildings.
/// </summary>
public static class PropShapes
{
    private static Vector4 C(uint hex) => ShapeBuilder.Rgb(hex);

    /// <summary>
    /// System.Numerics multiplies row vectors, so in "rotation * T(...)" the part is turned or
    /// scaled about its own centre first and then moved. Swapping the factors would swing it round
    /// the mesh origin instead.
    /// </summary>
    private static Matrix4x4 T(float x, float y, float z) => Matrix4x4.CreateTranslation(x, y, z);

    /// <summary>A broad jungle tree: a leaning trunk under two lumpy crowns.</summary>
    public static MeshData BroadTree { get; } = MakeBroadTree(far: false);

    /// <summary>A tall, narrow tree of stacked cones (cheap, good at a distance).</summary>
    public static MeshData ConeTree { get; } = MakeConeTree(far: false);

    /// <summary>A palm: a curved trunk and drooping fronds.</summary>
    public static MeshData Palm { get; } = MakePalm(far: false);

    /// <summary>A weathered boulder about 1 m across.</summary>
    public static MeshData Rock { get; } = MakeRock(far: false);

    // The same four shapes with fewer faces, to stand in for them far from the camera: the same
    // size, colours and outline, coarser facets.
    public static MeshData FarBroadTree { get; } = MakeBroadTree(far: true);
    public static MeshData FarConeTree { get; } = MakeConeTree(far: true);
    public static MeshData FarPalm { get; } = MakePalm(far: true);
    public static MeshData FarRock { get; } = MakeRock(far: true);

    /// <summary>The stand-in drawn for <paramref name="shape"/> far away (the shape itself when it has none).</summary>
    public static MeshData FarVersion(MeshData shape) =>
        ReferenceEquals(shape, BroadTree) ? FarBroadTree
        : ReferenceEquals(shape, ConeTree) ? FarConeTree
        : ReferenceEquals(shape, Palm) ? FarPalm
        : ReferenceEquals(shape, Rock) ? FarRock
        : shape;

    /// <summary>A broken temple column with its base, about 5 m high.</summary>
    public static MeshData Column { get; } = MakeColumn();

    /// <summary>A ruined wall, 8 m long, with missing blocks.</summary>
    public static MeshData RuinWall { get; } = MakeRuinWall();

    /// <summary>A stone gateway: two pillars and a lintel.</summary>
    public static MeshData Arch { get; } = MakeArch();

    /// <summary>A stepped temple 1 unit across at its foot (scaled up where placed).</summary>
    public static MeshData Temple { get; } = MakeTemple();

    /// <summary>A beach umbrella.</summary>
    public static MeshData Umbrella { get; } = MakeUmbrella();

    /// <summary>The floating gift box that marks a gift spot (1.2 m cube, centred on its origin).</summary>
    public static MeshData GiftBox { get; } = MakeGiftBox();

    private static MeshData MakeBroadTree(bool far)
    {
        var b = new ShapeBuilder(far ? "broadTreeFar" : "broadTree");
        var bark = C(0x5A4330);
        // Far off, the trunk's caps (one in the crown, one in the ground) never show.
        b.Cylinder(Matrix4x4.CreateRotationZ(0.08f) * T(0.2f, 3f, 0), 0.38f, 6f, far ? 4 : 6, bark, flat: true, topRadius: 0.25f, caps: !far);
        b.Ball(Matrix4x4.CreateScale(1.25f, 0.75f, 1.2f) * T(0.5f, 6.6f, 0.2f), 2.8f, far ? 0 : 1, C(0x2E6E2A), u => 0.9f + 0.2f * MathF.Sin(u.X * 5 + u.Z * 3));
        b.Ball(Matrix4x4.CreateScale(1.0f, 0.7f, 1.0f) * T(-0.8f, 7.8f, -0.6f), 2.2f, far ? 0 : 1, C(0x3C8233), u => 0.9f + 0.2f * MathF.Cos(u.Y * 4 + u.X * 2));
        return b.Build();
    }

    private static MeshData MakeConeTree(bool far)
    {
        var b = new ShapeBuilder(far ? "coneTreeFar" : "coneTree");
        int seg = far ? 5 : 7;
        b.Cylinder(T(0, 1.2f, 0), 0.3f, 2.4f, far ? 3 : 5, C(0x5C4431), flat: true, caps: false);
        b.Cone(T(0, 1.8f, 0), 2.6f, 4.2f, seg, C(0x2F6A2C));
        b.Cone(T(0, 3.8f, 0), 2.0f, 3.6f, seg, C(0x357A31));
        b.Cone(T(0, 5.6f, 0), 1.4f, 3.0f, seg, C(0x3E8838));
        return b.Build();
    }

    private static MeshData MakePalm(bool far)
    {
        var b = new ShapeBuilder(far ? "palmFar" : "palm");
        var bark = C(0x8B7355);
        var rings = new List<Vector3[]>();
        int seg = far ? 3 : 5;
        for (int k = 0; k <= 4; k += far ? 2 : 1)
        {
            float t = k / 4f;
            var centre = new Vector3(1.6f * t * t, 8.5f * t, 0);
            float r = 0.32f - 0.1f * t;
            var ring = new Vector3[seg];
            for (int i = 0; i < seg; i++)
            {
                float a = i * MathF.Tau / seg;
                ring[i] = centre + new Vector3(MathF.Cos(a) * r, 0, MathF.Sin(a) * r);
            }
            rings.Add(ring);
        }
        b.Loft(rings, true, (i, j) => ShapeBuilder.Shade(bark, i % 2 == 0 ? 1f : 0.85f));
        var top = new Vector3(1.6f, 8.5f, 0);
        var leaf = C(0x3F8F34);
        for (int f = 0; f < 7; f++)
        {
            float a = f * MathF.Tau / 7 + 0.3f;
            var dir = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            var side = Vector3.Cross(Vector3.UnitY, dir) * 0.55f;
            var mid = top + dir * 2.2f + new Vector3(0, 0.5f, 0);
            var tip = top + dir * 4.2f - new Vector3(0, 1.4f, 0);
            var shade = ShapeBuilder.Shade(leaf, 0.85f + 0.05f * (f % 3));
            b.Face(top, mid + side, mid - side, Vector3.UnitY, shade);
            b.Face(mid - side, mid + side, tip, Vector3.UnitY, shade);
            b.Face(top, mid - side, mid + side, -Vector3.UnitY, ShapeBuilder.Shade(shade, 0.7f));
            b.Face(mid + side, mid - side, tip, -Vector3.UnitY, ShapeBuilder.Shade(shade, 0.7f));
        }
        return b.Build();
    }

    private static MeshData MakeRock(bool far)
    {
        var b = new ShapeBuilder(far ? "rockFar" : "rock");
        b.Ball(Matrix4x4.CreateScale(1.2f, 0.7f, 1f) * T(0, 0.25f, 0), 0.6f, far ? 0 : 1, C(0x80796E),
            u => 0.8f + 0.25f * MathF.Abs(MathF.Sin(u.X * 4.1f + u.Y * 2.3f + u.Z * 3.7f)));
        return b.Build();
    }

    private static MeshData MakeColumn()
    {
        var b = new ShapeBuilder("column");
        var stone = C(0xA39A86);
        b.Box(T(0, 0.3f, 0), new Vector3(1.6f, 0.6f, 1.6f), ShapeBuilder.Shade(stone, 0.85f));
        b.Cylinder(T(0, 2.6f, 0), 0.55f, 4.0f, 8, stone, flat: true);
        // The broken drum continues the shaft, which ends at 4.6, and tilts about its own centre.
        b.Cylinder(Matrix4x4.CreateRotationZ(0.12f) * T(0.05f, 4.85f, 0), 0.55f, 0.5f, 8, ShapeBuilder.Shade(stone, 0.92f), flat: true);
        return b.Build();
    }

    private static MeshData MakeRuinWall()
    {
        var b = new ShapeBuilder("ruinWall");
        var stone = C(0x948B78);
        var moss = C(0x5E7A44);
        // The fixed seed makes the gaps and tones repeat. Each draw shifts those after it, so
        // adding, removing or reordering a call changes the rest of the wall.
        var rnd = new ContentRandom(77);
        for (int row = 0; row < 4; row++)
            for (int col = 0; col < 6; col++)
            {
                // The two lower rows are always whole and draw no number here. In row 2 a block is
                // missing with chance 0.7, in row 3 with 0.95; from column 4 on the sum reaches 1
                // or more, so those blocks are always left out.
                if (row >= 2 && rnd.Chance(0.2f + 0.25f * row + (col > 3 ? 0.3f : 0))) continue;
                float w = 1.3f;
                float off = row % 2 == 0 ? 0 : 0.65f;
                var tone = ShapeBuilder.Shade(stone, rnd.Range(0.82f, 1.05f));
                // Blocks are 0.06 narrower and 0.04 lower than their grid step, which leaves
                // visible joints.
                b.Box(T(-4f + off + col * w + w / 2, row * 0.7f + 0.35f, 0), new Vector3(w - 0.06f, 0.66f, 0.9f), tone, row == 3 || rnd.Chance(0.3f) ? moss : tone);
            }
        return b.Build();
    }

    private static MeshData MakeArch()
    {
        var b = new ShapeBuilder("arch");
        var stone = C(0x9D937F);
        // The pillars' inner faces stand at x = -1.6 and 1.6, so the opening is 3.2 wide and 5
        // high.
        b.Box(T(-2.2f, 2.5f, 0), new Vector3(1.2f, 5f, 1.4f), stone);
        b.Box(T(2.2f, 2.5f, 0), new Vector3(1.2f, 5f, 1.4f), ShapeBuilder.Shade(stone, 0.95f));
        b.Box(Matrix4x4.CreateRotationZ(-0.05f) * T(0, 5.45f, 0), new Vector3(6.2f, 0.9f, 1.6f), ShapeBuilder.Shade(stone, 0.9f), C(0x5E7A44));
        return b.Build();
    }

    private static MeshData MakeTemple()
    {
        var b = new ShapeBuilder("temple");
        var stone = C(0x9A9079);
        for (int k = 0; k < 5; k++)
        {
            // Widths run 1, 0.83, 0.66, 0.49, 0.32. Sizes are fractions of the foot, so a uniform
            // scale of 40 makes the 0.81 high temple 32.4 tall.
            float w = 1f - k * 0.17f;
            b.Box(T(0, k * 0.13f + 0.065f, 0), new Vector3(w, 0.13f, w), ShapeBuilder.Shade(stone, 0.8f + 0.05f * k), k % 2 == 0 ? C(0x667F4A) : null);
        }
        b.Box(T(0, 0.74f, 0), new Vector3(0.2f, 0.14f, 0.2f), ShapeBuilder.Shade(stone, 0.7f));
        // The stair up the front.
        b.Box(T(0, 0.33f, 0.42f), new Vector3(0.16f, 0.66f, 0.18f), ShapeBuilder.Shade(stone, 1.05f));
        return b.Build();
    }

    private static MeshData MakeUmbrella()
    {
        var b = new ShapeBuilder("umbrella");
        b.Cylinder(T(0, 1.2f, 0), 0.05f, 2.4f, 4, C(0xEEEEEE), caps: false);
        // The canopy needs its base cap because it is seen from below; the pole ends at 2.4, under
        // the tip at 2.7.
        b.Cone(T(0, 2.1f, 0), 1.5f, 0.6f, 8, C(0xE94B3C), capBase: true);
        return b.Build();
    }

    private static MeshData MakeGiftBox()
    {
        var b = new ShapeBuilder("giftBox");
        b.Box(Vector3.Zero, new Vector3(1.2f), C(0xD92E6A));
        // The ribbons stand 0.02 proud of the box on each side; at equal size their faces would
        // share a plane with it and flicker.
        b.Box(Vector3.Zero, new Vector3(1.24f, 1.24f, 0.25f), C(0xFFD23F));
        b.Box(Vector3.Zero, new Vector3(0.25f, 1.24f, 1.24f), C(0xFFD23F));
        b.Box(T(0, 0.7f, 0), new Vector3(0.6f, 0.18f, 0.18f), C(0xFFD23F));
        return b.Build();
    }

    /// <summary>
    /// A city block: <paramref name="floors"/> storeys of 3.3 m, each a band of wall and a band of
    /// windows on all four faces, a flat roof and a box on top.
    /// </summary>
    public static void Building(ShapeBuilder b, Matrix4x4 placement, float width, float depth, int floors, Vector4 wall, Vector4 glass)
    {
        const float storey = 3.3f;
        float hw = width / 2, hd = depth / 2;
        Vector3 P(float x, float y, float z) => Vector3.Transform(new Vector3(x, y, z), placement);
        (Vector3 A, Vector3 B)[] faces =
        [
            (new(-hw, 0, hd), new(hw, 0, hd)), (new(hw, 0, hd), new(hw, 0, -hd)),
            (new(hw, 0, -hd), new(-hw, 0, -hd)), (new(-hw, 0, -hd), new(-hw, 0, hd)),
        ];
        for (int f = 0; f < floors; f++)
        {
            float y0 = f * storey, y1 = y0 + 1.4f, y2 = y0 + storey;
            foreach (var (a, c) in faces)
            {
                var mid = (a + c) / 2;
                // Subtracting two placed points cancels the translation and leaves the turned
                // direction, which Face uses only to choose the front side.
                var outward = P(mid.X, y0, mid.Z) - P(0, y0, 0);
                // The ground storey's wall reaches 0.3 below the base, which covers small gaps
                // where the ground falls away.
                b.Face(P(a.X, y0 - 0.3f * (f == 0 ? 1 : 0), a.Z), P(c.X, y0 - 0.3f * (f == 0 ? 1 : 0), c.Z), P(c.X, y1, c.Z), P(a.X, y1, a.Z), outward, wall);
                b.Face(P(a.X, y1, a.Z), P(c.X, y1, c.Z), P(c.X, y2, c.Z), P(a.X, y2, a.Z), outward, f == 0 ? ShapeBuilder.Shade(glass, 1.25f) : glass);
            }
        }
        float top = floors * storey;
        b.Face(P(-hw, top, -hd), P(-hw, top, hd), P(hw, top, hd), P(hw, top, -hd), P(0, top + 1, 0) - P(0, top, 0), ShapeBuilder.Shade(wall, 0.8f));
        // The offset is applied in the building's own frame before the placement. Scaled by width
        // and depth, the box stays within the roof at any size, and its centre 0.8 up puts its 1.6
        // height right on top.
        b.Box(Matrix4x4.CreateTranslation(width * 0.15f, top + 0.8f, -depth * 0.1f) * placement, new Vector3(width * 0.35f, 1.6f, depth * 0.35f), ShapeBuilder.Shade(wall, 0.9f));
    }
}
