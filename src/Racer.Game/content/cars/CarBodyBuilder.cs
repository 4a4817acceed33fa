/*
 * Turns a car's figures into the meshes, wheel positions and exhaust points of a CarDesign. Build
 * opens one ShapeBuilder each for body, glass, head lights and brake lights, and the steps it
 * calls add shapes to them. For all styles but the buggy, ProfileOf first supplies the heights and
 * length fractions that LowerBody, Cabin, Arches, Ends and Extras share, which is how separately
 * made parts meet. Meshes are built only after the last step has added its shapes. The origin is
 * on the ground at the middle of the car's length, with z forwards.
 */
using System.Numerics;

namespace Racer.Game.Content.Cars;

using Racer.Game.Content.Tracks;

/// <summary>
/// Generates a car from its <see cref="CarSpec"/>: a lower body lofted through octagonal sections
/// along the car (so the hood slopes, the deck drops and the ends taper), a cabin with inset windows,
/// wheel arches, bumpers, grille, lamps, spoilers and the style's own parts (the buggy's cage, the
/// pickups' beds, the monster truck's frame).
/// </summary>
public static partial class CarBodyBuilder
{
    /// <summary>
    /// The first five values are heights above the ground; the rest are fractions of the car's
    /// length, from -0.5 at the tail to 0.5 at the nose. On a car 4 long, a RearBase of -0.33 is z
    /// = -1.32. BedFrom stays NaN for a style without a bed.
    /// </summary>
    private sealed record Profile(
        float Bottom, float Belt, float HoodFront, float Deck, float Roof,
        float RearBase, float RoofRear, float RoofFront, float ScreenBase, float BedFrom = float.NaN);

    private static Vector4 C(uint hex) => ShapeBuilder.Rgb(hex);

    /// <summary>
    /// Multiplied on the right of a rotation, this moves a part after it has turned about its own
    /// centre; the other way round, the part would swing about the car's origin.
    /// </summary>
    private static Matrix4x4 T(float x, float y, float z) => Matrix4x4.CreateTranslation(x, y, z);

    /// <summary>
    /// Lamps and glass have builders of their own so that each becomes a mesh that can carry its
    /// own material. The one list of wheel placements serves the arches, the finished design and
    /// the physics, which keeps them in agreement.
    /// </summary>
    public static CarDesign Build(CarSpec spec)
    {
        var body = new ShapeBuilder($"{spec.Key}_body");
        var glass = new ShapeBuilder($"{spec.Key}_glass");
        var heads = new ShapeBuilder($"{spec.Key}_headLights");
        var brakes = new ShapeBuilder($"{spec.Key}_brakeLights");
        var paint = C(spec.Paint);
        var accent = C(spec.Accent);
        var trim = C(0x1B1B1D);
        var wheels = WheelPlacements(spec);
        var exhausts = new List<Vector3>();

        // The buggy must branch off before ProfileOf, which has no row for it and throws. It adds
        // no glass, so that builder stays empty.
        if (spec.Style == BodyStyle.Buggy) Buggy(spec, body, heads, brakes, exhausts);
        else
        {
            var p = ProfileOf(spec);
            LowerBody(spec, p, body, paint, accent);
            Cabin(spec, p, body, glass, paint);
            Arches(spec, p, body, wheels);
            Ends(spec, p, body, heads, brakes, exhausts);
            Extras(spec, p, body, paint, accent, trim);
        }

        var wheelMesh = WheelMesh(spec);
        return new CarDesign(spec, body.Build(), glass.Build(), heads.Build(), brakes.Build(), wheelMesh, wheels, exhausts, PhysicsOf(spec, wheels));
    }

    /// <summary>
    /// In each row RearBase &lt; RoofRear &lt; RoofFront &lt; ScreenBase &lt; 0.47. TopAt divides
    /// by 0.47 - ScreenBase, so the last step matters. A truck's BedFrom lies 0.01 behind its
    /// RearBase, which starts the bed just behind the cab.
    /// </summary>
    private static Profile ProfileOf(CarSpec s) => s.Style switch
    {
        BodyStyle.MuscleCoupe => new(0.22f, 0.86f, 0.80f, 0.88f, s.Height, -0.33f, -0.13f, 0.02f, 0.14f),
        BodyStyle.Supercar => new(0.14f, 0.70f, 0.50f, 0.80f, s.Height, -0.30f, -0.10f, 0.06f, 0.27f),
        BodyStyle.Sedan => new(0.20f, 0.90f, 0.80f, 0.92f, s.Height, -0.30f, -0.17f, 0.06f, 0.18f),
        BodyStyle.Hatchback => new(0.20f, 0.90f, 0.80f, 0.95f, s.Height, -0.47f, -0.40f, 0.06f, 0.20f),
        BodyStyle.Pickup => new(0.52f, 1.30f, 1.22f, 1.30f, s.Height, -0.12f, -0.10f, 0.10f, 0.20f, BedFrom: -0.13f),
        BodyStyle.HeavyPickup => new(0.50f, 1.34f, 1.28f, 1.34f, s.Height, -0.12f, -0.10f, 0.09f, 0.19f, BedFrom: -0.13f),
        BodyStyle.MonsterTruck => new(1.45f, 2.30f, 2.22f, 2.30f, s.Height, -0.10f, -0.08f, 0.10f, 0.19f, BedFrom: -0.11f),
        _ => throw new ArgumentOutOfRangeException(nameof(s)),
    };

    /// <summary>Wheel centres at rest: on the ground (y = radius), at the track's width and the wheelbase's length.</summary>
    public static List<WheelPlacement> WheelPlacements(CarSpec s)
    {
        // Both axles shift by the same 0.05, backwards on the supercar and forwards on the others,
        // so their distance stays the wheelbase: 2.6 gives 1.35 and -1.25, or 1.25 and -1.35 on
        // the supercar.
        float zFront = s.Wheelbase / 2 + (s.Style == BodyStyle.Supercar ? -0.05f : 0.05f);
        float zRear = -s.Wheelbase / 2 + (s.Style == BodyStyle.Supercar ? -0.05f : 0.05f);
        float x = s.Track / 2;
        // The rear centre's height uses this radius too, so the buggy's larger wheels still touch
        // the ground: 0.4 becomes 0.432 for both.
        float rearRadius = s.Style == BodyStyle.Buggy ? s.WheelRadius * 1.08f : s.WheelRadius;
        // The order is relied on elsewhere: MonsterFrame reads entries 0 and 2 as the axles, and
        // CarParts fixes the same order for its wheel arrays. The two flags are front, then left.
        return
        [
            new("FL", new Vector3(-x, s.WheelRadius, zFront), s.WheelRadius, s.WheelWidth, true, true),
            new("FR", new Vector3(x, s.WheelRadius, zFront), s.WheelRadius, s.WheelWidth, true, false),
            new("RL", new Vector3(-x, rearRadius, zRear), rearRadius, s.WheelWidth * (s.Style == BodyStyle.Buggy ? 1.2f : 1f), false, true),
            new("RR", new Vector3(x, rearRadius, zRear), rearRadius, s.WheelWidth * (s.Style == BodyStyle.Buggy ? 1.2f : 1f), false, false),
        ];
    }

    // The lower body: octagonal sections at stations along the car. The top of each section is split
    // in five so that racing stripes can be painted along the middle.
    private static void LowerBody(CarSpec s, Profile p, ShapeBuilder b, Vector4 paint, Vector4 accent)
    {
        float L = s.Length, hw = s.Width / 2;
        // Each station below holds a length fraction, top, bottom and width factor. At the ends
        // the width shrinks, the top falls and the bottom rises, which gives the taper.
        float zRB = p.RearBase, zW = p.ScreenBase;
        (float Z, float Top, float Bottom, float W)[] st =
        [
            (-0.5f, p.Deck - 0.07f, p.Bottom + 0.09f, 0.92f),
            (-0.47f, p.Deck, p.Bottom + 0.02f, 0.98f),
            (zRB - 0.02f, p.Deck + (p.Belt - p.Deck) * 0.8f, p.Bottom, 1f),
            ((zRB + zW) / 2, p.Belt, p.Bottom, 1f),
            (zW, p.Belt, p.Bottom, 1f),
            (zW + (0.47f - zW) * 0.5f, p.Belt + (p.HoodFront - p.Belt) * 0.6f, p.Bottom, 0.99f),
            (0.47f, p.HoodFront, p.Bottom + 0.02f, 0.95f),
            (0.5f, p.HoodFront - 0.08f, p.Bottom + 0.1f, 0.88f),
        ];
        var rings = new List<Vector3[]>();
        foreach (var (zf, top, bottom, wf) in st)
        {
            float w = hw * wf, h = top - bottom, z = zf * L;
            // The twelve points go along the bottom to the right, up that side, back across the
            // top and down the left. Strip j joins point j to the next, and strip 11 closes the
            // ring, so the colours chosen below depend on this order.
            rings.Add(
            [
                new(-w * 0.9f, bottom, z), new(w * 0.9f, bottom, z), new(w, bottom + 0.3f * h, z), new(w, bottom + 0.72f * h, z),
                new(w * 0.9f, top, z), new(w * 0.35f, top, z), new(w * 0.15f, top, z), new(-w * 0.15f, top, z), new(-w * 0.35f, top, z),
                new(-w * 0.9f, top, z), new(-w, bottom + 0.72f * h, z), new(-w, bottom + 0.3f * h, z),
            ]);
        }
        // The bot test applies to the coupe and the sedan; the monster truck is striped either
        // way.
        bool stripes = s.Style is BodyStyle.MuscleCoupe or BodyStyle.Sedan && !s.IsBot || s.Style == BodyStyle.MonsterTruck;
        var sill = ShapeBuilder.Shade(paint, 0.55f);
        // Strip 0 is the underside, 1 and 11 the lower flanks, 3 and 9 the upper edges. Strips 5
        // and 7 lie between 0.15 and 0.35 of the half width, leaving strip 6 as paint between two
        // stripes.
        b.Loft(rings, true, (i, j) => j switch
        {
            0 => C(0x141414),
            1 or 11 => sill,
            5 or 7 => stripes ? accent : paint,
            3 or 9 => ShapeBuilder.Shade(paint, 1.06f),
            _ => paint,
        }, capStart: true, capEnd: true, capColor: ShapeBuilder.Shade(paint, 0.9f));
    }

    /// <summary>The body's half width and top at a fraction of its length (for parts that sit on it).</summary>
    private static float TopAt(Profile p, float zf)
    {
        // Only the height is returned. Ahead of the screen's base it falls in a straight line to
        // HoodFront at 0.47 and then holds: for the supercar, 0.37 is halfway, so 0.70 - 0.10 =
        // 0.60. The lofted hood has dropped 60% by its halfway station, so it lies slightly lower
        // there.
        if (zf < p.RearBase) return p.Deck;
        if (zf < p.ScreenBase) return p.Belt;
        return p.Belt + (p.HoodFront - p.Belt) * Math.Clamp((zf - p.ScreenBase) / (0.47f - p.ScreenBase), 0, 1);
    }

    private static void Cabin(CarSpec s, Profile p, ShapeBuilder b, ShapeBuilder glass, Vector4 paint)
    {
        float L = s.Length, hw = s.Width / 2;
        float wb = hw * 0.9f, wr = hw * (s.Style == BodyStyle.Supercar ? 0.66f : 0.74f);
        // The cabin starts 0.01 below the belt, so no gap opens where it meets the body.
        float belt = p.Belt - 0.01f;
        var bfL = new Vector3(-wb, belt, p.ScreenBase * L); var bfR = new Vector3(wb, belt, p.ScreenBase * L);
        var tfL = new Vector3(-wr, p.Roof, p.RoofFront * L); var tfR = new Vector3(wr, p.Roof, p.RoofFront * L);
        var trL = new Vector3(-wr, p.Roof, p.RoofRear * L); var trR = new Vector3(wr, p.Roof, p.RoofRear * L);
        var brL = new Vector3(-wb, belt, p.RearBase * L); var brR = new Vector3(wb, belt, p.RearBase * L);
        // A point inside the cabin: the direction from here to a panel's middle tells which way is
        // outwards.
        var centre = (bfL + bfR + tfL + tfR + trL + trR + brL + brR) / 8;
        var tint = C(0x1E2A33);
        // The corners must follow one another round the outline, in either direction, as the
        // normal is turned outwards below.
        void Panel(Vector3 a, Vector3 c, Vector3 d, Vector3 e, float inset, Vector4 frame, bool withGlass)
        {
            var mid = (a + c + d + e) / 4;
            b.Face(a, c, d, e, mid - centre, frame);
            if (!withGlass) return;
            // The cross product of the diagonals is square to the panel, but its sign depends on
            // the corner order.
            var n = Vector3.Normalize(Vector3.Cross(d - a, e - c));
            if (Vector3.Dot(n, mid - centre) < 0) n = -n;
            // Pulls a corner towards the middle, leaving a painted frame, and lifts it 0.012 so
            // that the glass lies in front of the panel.
            Vector3 In(Vector3 v) => Vector3.Lerp(v, mid, inset) + n * 0.012f;
            glass.Face(In(a), In(c), In(d), In(e), n, tint);
        }
        Panel(bfL, bfR, tfR, tfL, 0.1f, paint, true);                // windscreen
        Panel(tfL, tfR, trR, trL, 0, ShapeBuilder.Shade(paint, 1.04f), false); // roof
        Panel(trL, trR, brR, brL, 0.14f, paint, true);               // rear window
        Panel(bfL, tfL, trL, brL, 0.13f, paint, true);               // left side windows
        Panel(bfR, tfR, trR, brR, 0.13f, paint, true);               // right side windows
        // A pillar band between the front and rear side windows.
        foreach (float side in (float[])[-1f, 1f])
        {
            float zc = (p.RoofFront + p.RoofRear) / 2 * L - 0.05f;
            var bottom = new Vector3(side * wb, belt, zc); var top = new Vector3(side * wr, p.Roof, zc);
            var along = new Vector3(0, 0, 0.07f);
            // The outward slope of the side: with a half width of 0.9 below, 0.74 above and a
            // height of 0.5, y is 0.32. The minimum of 0.1 keeps a very low cabin from dividing by
            // almost zero. The band is lifted by 0.02 times this, more than the glass's 0.012, so
            // it covers the glass.
            var outN = new Vector3(side, (wb - wr) / MathF.Max(p.Roof - belt, 0.1f), 0);
            b.Face(bottom - along + outN * 0.02f, bottom + along + outN * 0.02f, top + along + outN * 0.02f, top - along + outN * 0.02f, outN, paint);
        }
        if (s.Style is BodyStyle.MuscleCoupe && !s.IsBot)
        {
            var stripe = C(s.Accent);
            foreach (float x in (float[])[-0.25f, 0.25f])
            {
                // With centres at 0.25 of the half width, each stripe covers 0.15 to 0.35 of it,
                // in line with the stripes on the lower body.
                float half = 0.1f * hw;
                var a = new Vector3(x * hw - half, p.Roof + 0.004f, p.RoofRear * L); var c = new Vector3(x * hw + half, p.Roof + 0.004f, p.RoofRear * L);
                var d = new Vector3(x * hw + half, p.Roof + 0.004f, p.RoofFront * L); var e = new Vector3(x * hw - half, p.Roof + 0.004f, p.RoofFront * L);
                b.Face(a, c, d, e, Vector3.UnitY, stripe);
            }
        }
    }

    // Dark half-discs on the body's sides behind each wheel, read as wheel arches.
    private static void Arches(CarSpec s, Profile p, ShapeBuilder b, List<WheelPlacement> wheels)
    {
        var dark = C(0x0E0E0E);
        foreach (var w in wheels)
        {
            float r = w.Radius + 0.07f;
            // A wheel centred more than 0.05 below the body's floor gets no arch, as there is no
            // side panel behind it.
            if (w.Center.Y < p.Bottom - 0.05f) continue;
            float x = (w.Left ? -1 : 1) * (s.Width / 2 + 0.004f);
            var centre = new Vector3(x, w.Center.Y, w.Center.Z);
            const int seg = 8;
            for (int k = 0; k < seg; k++)
            {
                // Eight triangles sweep from the front of the wheel over its top to the rear, 22.5
                // degrees each.
                float a0 = MathF.PI * k / seg, a1 = MathF.PI * (k + 1) / seg;
                var p0 = centre + new Vector3(0, MathF.Sin(a0) * r, MathF.Cos(a0) * r);
                var p1 = centre + new Vector3(0, MathF.Sin(a1) * r, MathF.Cos(a1) * r);
                b.Face(centre, p0, p1, new Vector3(w.Left ? -1 : 1, 0, 0), dark);
            }
        }
    }

    private static void Ends(CarSpec s, Profile p, ShapeBuilder b, ShapeBuilder heads, ShapeBuilder brakes, List<Vector3> exhausts)
    {
        float L = s.Length, hw = s.Width / 2;
        var bumper = s.Style is BodyStyle.HeavyPickup or BodyStyle.Pickup or BodyStyle.MonsterTruck ? C(0xB8B8BC) : C(0x222224);
        float bumperY = p.Bottom + 0.13f;
        // Both bumpers stand out 0.09 beyond the car's length.
        b.Box(T(0, bumperY, L / 2 - 0.04f), new Vector3(s.Width * 0.94f, 0.22f, 0.26f), bumper);
        b.Box(T(0, bumperY, -L / 2 + 0.04f), new Vector3(s.Width * 0.94f, 0.22f, 0.26f), bumper);
        // Grille between the lamps.
        float frontTop = p.HoodFront - 0.08f;
        // The coupe gets (0.72 - 0.35) × 0.55, about 0.20; the low supercar would get 0.08 and is
        // held at 0.12.
        float grilleH = MathF.Max(0.12f, (frontTop - bumperY) * 0.55f);
        var grille = s.Style == BodyStyle.HeavyPickup ? C(0xC9C9CE) : C(0x101012);
        b.Box(T(0, bumperY + 0.11f + grilleH / 2, L / 2 + 0.005f), new Vector3(s.Width * (s.Style == BodyStyle.HeavyPickup ? 0.62f : 0.42f), grilleH, 0.04f), grille);
        // Lamps: head lights at the front corners, brake lights at the rear.
        float lampY = frontTop - 0.12f;
        float rearY = p.Deck - 0.16f;
        foreach (float side in (float[])[-1f, 1f])
        {
            heads.Box(T(side * hw * 0.66f, lampY, L / 2 - 0.005f), new Vector3(s.Width * 0.2f, 0.13f, 0.06f), C(0xFFF6D8));
            brakes.Box(T(side * hw * 0.7f, rearY, -L / 2 + 0.005f), new Vector3(s.Width * 0.22f, 0.12f, 0.06f), C(0x9A0E0E));
        }
        // The strip reaches 0.25 of the width to each side and the lamps begin at 0.24, so the
        // three read as one band.
        if (s.Style == BodyStyle.Supercar)
            brakes.Box(T(0, rearY + 0.02f, -L / 2 + 0.005f), new Vector3(s.Width * 0.5f, 0.04f, 0.05f), C(0x9A0E0E));
        // Exhaust pipes under the rear bumper; the flames come out of their tips.
        float[] pipes = s.Style switch
        {
            BodyStyle.Supercar => [-0.12f, 0.12f],
            BodyStyle.MuscleCoupe => [-0.7f, 0.7f],
            _ => [0.6f],
        };
        foreach (float f in pipes)
        {
            // Pipe positions are fractions of the half width. The quarter turn lays the cylinder
            // along z, and its rear end comes 0.01 behind this point, where the flame starts.
            var tip = new Vector3(f * hw, p.Bottom + 0.07f, -L / 2 - 0.08f);
            b.Cylinder(Matrix4x4.CreateRotationX(MathF.PI / 2) * T(tip.X, tip.Y, tip.Z + 0.12f), 0.055f, 0.26f, 8, C(0x9C9C9C), C(0x202020));
            exhausts.Add(tip);
        }
    }
}
