using System.Numerics;
using Racer.Platform.Rendering;

namespace Racer.Game.Content.Cars;

using Racer.Game.Content.Tracks;

/// <summary>
/// Generates a car from its <see cref="CarSpec"/>: a lower body lofted through octagonal sections
/// along the car (so the hood slopes, the deck drops and the ends taper), a cabin with inset windows,
/// wheel arches, bumpers, grille, lamps, spoilers and the style's own parts (the buggy's cage, the
/// pickups' beds, the monster truck's frame).
/// </summary>
public static class CarBodyBuilder
{
    private sealed record Profile(
        float Bottom, float Belt, float HoodFront, float Deck, float Roof,
        float RearBase, float RoofRear, float RoofFront, float ScreenBase, float BedFrom = float.NaN);

    private static Vector4 C(uint hex) => ShapeBuilder.Rgb(hex);

    private static Matrix4x4 T(float x, float y, float z) => Matrix4x4.CreateTranslation(x, y, z);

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
        float zFront = s.Wheelbase / 2 + (s.Style == BodyStyle.Supercar ? -0.05f : 0.05f);
        float zRear = -s.Wheelbase / 2 + (s.Style == BodyStyle.Supercar ? -0.05f : 0.05f);
        float x = s.Track / 2;
        float rearRadius = s.Style == BodyStyle.Buggy ? s.WheelRadius * 1.08f : s.WheelRadius;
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
            rings.Add(
            [
                new(-w * 0.9f, bottom, z), new(w * 0.9f, bottom, z), new(w, bottom + 0.3f * h, z), new(w, bottom + 0.72f * h, z),
                new(w * 0.9f, top, z), new(w * 0.35f, top, z), new(w * 0.15f, top, z), new(-w * 0.15f, top, z), new(-w * 0.35f, top, z),
                new(-w * 0.9f, top, z), new(-w, bottom + 0.72f * h, z), new(-w, bottom + 0.3f * h, z),
            ]);
        }
        bool stripes = s.Style is BodyStyle.MuscleCoupe or BodyStyle.Sedan && !s.IsBot || s.Style == BodyStyle.MonsterTruck;
        var sill = ShapeBuilder.Shade(paint, 0.55f);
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
        if (zf < p.RearBase) return p.Deck;
        if (zf < p.ScreenBase) return p.Belt;
        return p.Belt + (p.HoodFront - p.Belt) * Math.Clamp((zf - p.ScreenBase) / (0.47f - p.ScreenBase), 0, 1);
    }

    private static void Cabin(CarSpec s, Profile p, ShapeBuilder b, ShapeBuilder glass, Vector4 paint)
    {
        float L = s.Length, hw = s.Width / 2;
        float wb = hw * 0.9f, wr = hw * (s.Style == BodyStyle.Supercar ? 0.66f : 0.74f);
        float belt = p.Belt - 0.01f;
        var bfL = new Vector3(-wb, belt, p.ScreenBase * L); var bfR = new Vector3(wb, belt, p.ScreenBase * L);
        var tfL = new Vector3(-wr, p.Roof, p.RoofFront * L); var tfR = new Vector3(wr, p.Roof, p.RoofFront * L);
        var trL = new Vector3(-wr, p.Roof, p.RoofRear * L); var trR = new Vector3(wr, p.Roof, p.RoofRear * L);
        var brL = new Vector3(-wb, belt, p.RearBase * L); var brR = new Vector3(wb, belt, p.RearBase * L);
        var centre = (bfL + bfR + tfL + tfR + trL + trR + brL + brR) / 8;
        var tint = C(0x1E2A33);
        void Panel(Vector3 a, Vector3 c, Vector3 d, Vector3 e, float inset, Vector4 frame, bool withGlass)
        {
            var mid = (a + c + d + e) / 4;
            b.Face(a, c, d, e, mid - centre, frame);
            if (!withGlass) return;
            var n = Vector3.Normalize(Vector3.Cross(d - a, e - c));
            if (Vector3.Dot(n, mid - centre) < 0) n = -n;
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
            var outN = new Vector3(side, (wb - wr) / MathF.Max(p.Roof - belt, 0.1f), 0);
            b.Face(bottom - along + outN * 0.02f, bottom + along + outN * 0.02f, top + along + outN * 0.02f, top - along + outN * 0.02f, outN, paint);
        }
        if (s.Style is BodyStyle.MuscleCoupe && !s.IsBot)
        {
            var stripe = C(s.Accent);
            foreach (float x in (float[])[-0.25f, 0.25f])
            {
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
            if (w.Center.Y < p.Bottom - 0.05f) continue;
            float x = (w.Left ? -1 : 1) * (s.Width / 2 + 0.004f);
            var centre = new Vector3(x, w.Center.Y, w.Center.Z);
            const int seg = 8;
            for (int k = 0; k < seg; k++)
            {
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
        b.Box(T(0, bumperY, L / 2 - 0.04f), new Vector3(s.Width * 0.94f, 0.22f, 0.26f), bumper);
        b.Box(T(0, bumperY, -L / 2 + 0.04f), new Vector3(s.Width * 0.94f, 0.22f, 0.26f), bumper);
        // Grille between the lamps.
        float frontTop = p.HoodFront - 0.08f;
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
            var tip = new Vector3(f * hw, p.Bottom + 0.07f, -L / 2 - 0.08f);
            b.Cylinder(Matrix4x4.CreateRotationX(MathF.PI / 2) * T(tip.X, tip.Y, tip.Z + 0.12f), 0.055f, 0.26f, 8, C(0x9C9C9C), C(0x202020));
            exhausts.Add(tip);
        }
    }

    private static void Extras(CarSpec s, Profile p, ShapeBuilder b, Vector4 paint, Vector4 accent, Vector4 trim)
    {
        float L = s.Length, hw = s.Width / 2;
        switch (s.Style)
        {
            case BodyStyle.MuscleCoupe:
                // Ducktail and a hood scoop.
                b.Box(T(0, p.Deck + 0.06f, -L / 2 + 0.14f), new Vector3(s.Width * 0.86f, 0.07f, 0.2f), s.IsBot ? trim : accent);
                b.Box(T(0, TopAt(p, 0.3f) + 0.04f, 0.3f * L), new Vector3(0.5f, 0.1f, 0.7f), ShapeBuilder.Shade(paint, 0.8f), trim);
                break;
            case BodyStyle.Supercar:
                // A rear wing on two struts, and side intakes.
                foreach (float side in (float[])[-1f, 1f])
                {
                    b.Box(T(side * 0.45f, p.Deck + 0.16f, -L / 2 + 0.3f), new Vector3(0.06f, 0.32f, 0.12f), trim);
                    b.Box(Matrix4x4.CreateRotationY(side * 0.05f) * T(side * (hw + 0.003f), p.Bottom + 0.35f, -0.12f * L), new Vector3(0.02f, 0.22f, 0.7f), C(0x0C0C0C));
                }
                b.Box(Matrix4x4.CreateRotationX(-0.08f) * T(0, p.Deck + 0.34f, -L / 2 + 0.28f), new Vector3(s.Width * 0.95f, 0.05f, 0.36f), accent);
                b.Box(T(0, p.Bottom + 0.02f, L / 2 - 0.1f), new Vector3(s.Width * 0.9f, 0.04f, 0.3f), trim);
                break;
            case BodyStyle.Sedan:
                // A rally wing on the boot lid, for the catalogue car; a small lip for the bot.
                if (!s.IsBot)
                {
                    foreach (float side in (float[])[-1f, 1f]) b.Box(T(side * 0.55f, p.Deck + 0.1f, -L / 2 + 0.22f), new Vector3(0.05f, 0.2f, 0.1f), trim);
                    b.Box(T(0, p.Deck + 0.22f, -L / 2 + 0.2f), new Vector3(s.Width * 0.86f, 0.05f, 0.3f), C(s.Accent));
                }
                else b.Box(T(0, p.Deck + 0.03f, -L / 2 + 0.12f), new Vector3(s.Width * 0.8f, 0.04f, 0.12f), trim);
                break;
            case BodyStyle.Hatchback:
                b.Box(T(0, p.Roof + 0.02f, p.RoofRear * L - 0.08f), new Vector3(s.Width * 0.7f, 0.05f, 0.3f), trim);
                break;
            case BodyStyle.Pickup:
            case BodyStyle.HeavyPickup:
            case BodyStyle.MonsterTruck:
                Bed(s, p, b, paint, trim);
                if (s.Style == BodyStyle.Pickup)
                {
                    // Fender flares and a light bar over the cab.
                    foreach (var w in WheelPlacements(s))
                        b.Box(T((w.Left ? -1 : 1) * (hw + 0.03f), w.Center.Y + w.Radius + 0.08f, w.Center.Z), new Vector3(0.1f, 0.12f, w.Radius * 2.3f), trim);
                    b.Box(T(0, p.Roof + 0.06f, p.RoofFront * L - 0.1f), new Vector3(s.Width * 0.6f, 0.1f, 0.12f), trim);
                }
                if (s.Style == BodyStyle.MonsterTruck) MonsterFrame(s, p, b, trim);
                break;
        }
    }

    private static void Bed(CarSpec s, Profile p, ShapeBuilder b, Vector4 paint, Vector4 trim)
    {
        float L = s.Length, hw = s.Width / 2;
        float z0 = -L / 2 + 0.06f, z1 = p.BedFrom * L;
        float top = p.Belt + 0.005f;
        // The bed: a dark liner set into the body's top, walls round it.
        b.Face(new Vector3(-hw * 0.86f, top, z0), new Vector3(-hw * 0.86f, top, z1), new Vector3(hw * 0.86f, top, z1), new Vector3(hw * 0.86f, top, z0), Vector3.UnitY, C(0x2A2A2C));
        foreach (float side in (float[])[-1f, 1f])
            b.Box(T(side * hw * 0.93f, top + 0.06f, (z0 + z1) / 2), new Vector3(hw * 0.14f, 0.12f, z1 - z0), ShapeBuilder.Shade(paint, 0.95f), trim);
        b.Box(T(0, top + 0.06f, z0 + 0.04f), new Vector3(s.Width * 0.92f, 0.12f, 0.08f), ShapeBuilder.Shade(paint, 0.95f), trim);
        b.Box(T(0, top + 0.06f, z1 - 0.04f), new Vector3(s.Width * 0.92f, 0.12f, 0.08f), ShapeBuilder.Shade(paint, 0.95f), trim);
    }

    private static void MonsterFrame(CarSpec s, Profile p, ShapeBuilder b, Vector4 trim)
    {
        var wheels = WheelPlacements(s);
        float axleY = s.WheelRadius;
        var metal = C(0x3A3A3E);
        var spring = C(s.Accent);
        // Axles, a ladder frame up to the body, and a shock absorber at every wheel.
        b.Box(T(0, axleY, wheels[0].Center.Z), new Vector3(s.Track - 0.2f, 0.2f, 0.22f), metal);
        b.Box(T(0, axleY, wheels[2].Center.Z), new Vector3(s.Track - 0.2f, 0.24f, 0.26f), metal);
        b.Box(T(0, axleY + 0.06f, 0), new Vector3(0.3f, 0.25f, s.Wheelbase * 0.9f), metal);
        foreach (float side in (float[])[-0.55f, 0.55f])
            b.Box(T(side, (axleY + p.Bottom) / 2 + 0.2f, 0), new Vector3(0.16f, p.Bottom - axleY, s.Length * 0.82f), trim);
        foreach (var w in wheels)
        {
            float x = w.Center.X * 0.62f;
            b.Cylinder(Matrix4x4.CreateRotationZ(w.Left ? -0.25f : 0.25f) * T(x, (axleY + p.Bottom) / 2 + 0.1f, w.Center.Z + (w.Front ? -0.35f : 0.35f)), 0.09f, p.Bottom - axleY + 0.1f, 6, spring);
        }
    }

    // The buggy: a tub on a tube frame with a roll cage, a rear engine and exposed wheels.
    private static void Buggy(CarSpec s, ShapeBuilder b, ShapeBuilder heads, ShapeBuilder brakes, List<Vector3> exhausts)
    {
        var paint = C(s.Paint); var tube = C(s.Accent); var metal = C(0x5A5A5E);
        float L = s.Length, hw = s.Width / 2;
        float floorY = 0.48f;
        b.Box(T(0, floorY, 0), new Vector3(s.Width * 0.62f, 0.12f, L * 0.78f), metal);
        // Side pods and the nose, painted.
        foreach (float side in (float[])[-1f, 1f])
            b.Box(T(side * hw * 0.5f, floorY + 0.22f, 0.05f), new Vector3(s.Width * 0.22f, 0.34f, L * 0.42f), paint, ShapeBuilder.Shade(paint, 1.1f));
        var noseRings = new List<Vector3[]>
        {
            Rect(0.18f * L, floorY - 0.04f, floorY + 0.42f, hw * 0.62f),
            Rect(0.36f * L, floorY - 0.02f, floorY + 0.3f, hw * 0.55f),
            Rect(0.5f * L, floorY + 0.04f, floorY + 0.16f, hw * 0.4f),
        };
        b.Loft(noseRings, true, (i, j) => j == 2 ? ShapeBuilder.Shade(paint, 1.1f) : paint, capEnd: true);
        // Seats, engine and its cooling fins.
        b.Box(T(0, floorY + 0.32f, -0.12f * L), new Vector3(0.9f, 0.55f, 0.5f), C(0x202020));
        b.Box(T(0, floorY + 0.35f, -0.36f * L), new Vector3(0.9f, 0.5f, 0.6f), C(0x474747), C(0x2A2A2A));
        for (int k = 0; k < 4; k++) b.Box(T(0, floorY + 0.62f, -0.28f * L - k * 0.12f), new Vector3(0.8f, 0.05f, 0.04f), C(0x8A8A8A));
        // Roll cage.
        float cageTop = s.Height;
        float zf = 0.05f * L, zr = -0.26f * L, w = hw * 0.6f;
        void Tube(Vector3 a, Vector3 c)
        {
            var d = c - a; float len = d.Length();
            var mid = (a + c) / 2;
            var yAxis = d / len;
            var xAxis = Vector3.Normalize(Vector3.Cross(MathF.Abs(yAxis.Y) > 0.9f ? Vector3.UnitX : Vector3.UnitY, yAxis));
            var zAxis = Vector3.Cross(xAxis, yAxis);
            var m = new Matrix4x4(xAxis.X, xAxis.Y, xAxis.Z, 0, yAxis.X, yAxis.Y, yAxis.Z, 0, zAxis.X, zAxis.Y, zAxis.Z, 0, mid.X, mid.Y, mid.Z, 1);
            b.Cylinder(m, 0.045f, len, 6, tube, flat: true, caps: false);
        }
        foreach (float side in (float[])[-1f, 1f])
        {
            Tube(new Vector3(side * w, floorY, zf + 0.3f), new Vector3(side * w * 0.85f, cageTop, zf - 0.1f));
            Tube(new Vector3(side * w, floorY, zr), new Vector3(side * w * 0.85f, cageTop, zr + 0.1f));
            Tube(new Vector3(side * w * 0.85f, cageTop, zf - 0.1f), new Vector3(side * w * 0.85f, cageTop, zr + 0.1f));
            Tube(new Vector3(side * w, floorY + 0.3f, zr), new Vector3(side * w * 0.8f, floorY + 0.3f, -0.46f * L));
            Tube(new Vector3(side * w * 0.6f, floorY + 0.2f, 0.2f * L), new Vector3(side * hw * 0.95f, floorY + 0.05f, 0.44f * L));
        }
        Tube(new Vector3(-w * 0.85f, cageTop, zf - 0.1f), new Vector3(w * 0.85f, cageTop, zf - 0.1f));
        Tube(new Vector3(-w * 0.85f, cageTop, zr + 0.1f), new Vector3(w * 0.85f, cageTop, zr + 0.1f));
        Tube(new Vector3(-w * 0.85f, cageTop, zr + 0.1f), new Vector3(w * 0.85f, cageTop, zf - 0.1f));
        // A light bar on the cage, brake lamps on the rear frame.
        for (int k = 0; k < 4; k++) heads.Box(T(-0.45f + k * 0.3f, cageTop + 0.08f, zf - 0.05f), new Vector3(0.2f, 0.12f, 0.1f), C(0xFFF6D8));
        heads.Box(T(-0.25f, floorY + 0.2f, 0.5f * L), new Vector3(0.16f, 0.1f, 0.05f), C(0xFFF6D8));
        heads.Box(T(0.25f, floorY + 0.2f, 0.5f * L), new Vector3(0.16f, 0.1f, 0.05f), C(0xFFF6D8));
        foreach (float side in (float[])[-1f, 1f])
            brakes.Box(T(side * w * 0.8f, floorY + 0.3f, -0.46f * L - 0.03f), new Vector3(0.18f, 0.1f, 0.05f), C(0x9A0E0E));
        var tip = new Vector3(0.25f, floorY + 0.55f, -0.48f * L);
        b.Cylinder(Matrix4x4.CreateRotationX(MathF.PI / 2 - 0.3f) * T(tip.X, tip.Y - 0.04f, tip.Z + 0.15f), 0.06f, 0.32f, 8, C(0x9C9C9C), C(0x202020));
        exhausts.Add(tip);

        static Vector3[] Rect(float z, float y0, float y1, float w) => [new(-w, y0, z), new(w, y0, z), new(w, y1, z), new(-w, y1, z)];
    }

    /// <summary>A wheel centred on its origin, axle along x: a treaded tyre, a rim with spokes on both faces.</summary>
    private static MeshData WheelMesh(CarSpec s)
    {
        var b = new ShapeBuilder($"{s.Key}_wheel");
        float r = s.WheelRadius, w = s.WheelWidth;
        bool chunky = s.Style is BodyStyle.Buggy or BodyStyle.MonsterTruck or BodyStyle.Pickup;
        int seg = chunky ? 18 : 16;
        var rubber = C(0x1C1C1E); var tread = C(0x2B2B2E);
        var rimCol = s.Style switch
        {
            BodyStyle.MonsterTruck => C(0xE5E5E5),
            BodyStyle.Supercar => C(0x2A2A2A),
            BodyStyle.MuscleCoupe => C(0xC7C9CE),
            BodyStyle.Buggy => C(0xC6A229),
            _ => C(0xB9BCC2),
        };
        var toX = Matrix4x4.CreateRotationZ(-MathF.PI / 2);
        // Tyre: flat faces with alternating tread, so a turning wheel is seen to turn.
        for (int i = 0; i < seg; i++)
        {
            float a0 = i * MathF.Tau / seg, a1 = (i + 1) * MathF.Tau / seg;
            float rr = chunky && i % 2 == 0 ? r : r * (chunky ? 0.97f : 1f);
            Vector3 P(float a, float x, float rad) => new(x, MathF.Sin(a) * rad, MathF.Cos(a) * rad);
            var col = i % 2 == 0 ? rubber : tread;
            var mid = P((a0 + a1) / 2, 0, 1);
            b.Face(P(a0, -w / 2, rr), P(a1, -w / 2, rr), P(a1, w / 2, rr), P(a0, w / 2, rr), mid, col);
            foreach (float side in (float[])[-1f, 1f])
            {
                float x = side * w / 2;
                b.Face(P(a0, x, rr), P(a1, x, rr), P(a1, x, r * 0.64f), P(a0, x, r * 0.64f), new Vector3(side, 0, 0), rubber);
            }
        }
        // Rim discs just inside the tyre's faces, with five spokes standing proud.
        foreach (float side in (float[])[-1f, 1f])
        {
            b.Cylinder(toX * T(side * (w / 2 - 0.02f), 0, 0), r * 0.64f, 0.03f, 12, ShapeBuilder.Shade(rimCol, 0.7f), ShapeBuilder.Shade(rimCol, 0.75f), flat: true);
            for (int k = 0; k < 5; k++)
            {
                float a = k * MathF.Tau / 5;
                var m = Matrix4x4.CreateRotationX(a) * T(side * (w / 2 - 0.005f), 0, 0);
                b.Box(Matrix4x4.CreateTranslation(0, r * 0.32f, 0) * m, new Vector3(0.03f, r * 0.6f, r * 0.16f), rimCol);
            }
            b.Cylinder(toX * T(side * (w / 2 + 0.005f), 0, 0), r * 0.16f, 0.04f, 8, C(0x8E9096), flat: true);
        }
        return b.Build();
    }

    /// <summary>
    /// The physics of a car, from its size, mass and catalogue figures: a firm, slightly under-damped
    /// suspension that settles at 30% of its travel; torque for the catalogue's 0–100 km/h time,
    /// capped at what the tyres can put down; a speed cap after the top speed, kept within what the
    /// tracks' corners allow; grip and steering after the handling figure.
    /// </summary>
    /// <summary>
    /// What the brakes alone would take off the speed, m/s²: more than the tyres take, so that the
    /// wheels' anti-lock, not the brake, sets the stop (about 9 m/s², 100 km/h to rest in about 42 m).
    /// </summary>
    public const float BrakeDeceleration = 16f;

    public static CarPhysics PhysicsOf(CarSpec s, IReadOnlyList<WheelPlacement> wheels)
    {
        const float g = 9.81f;
        float travel = s.Style switch { BodyStyle.MonsterTruck => 0.55f, BodyStyle.Buggy => 0.4f, BodyStyle.Pickup or BodyStyle.HeavyPickup => 0.32f, _ => 0.24f };
        float cornerLoad = s.Mass * g / 4;
        float spring = cornerLoad / (0.3f * travel);
        float damper = MathF.Sqrt(spring * s.Mass / 4) * 1.0f;
        float radius = wheels[0].Radius;
        float mount = radius + travel * 0.7f;

        // 0–100 km/h (27.8 m/s) in the catalogue's seconds, through four driven wheels.
        float accel = 27.8f / MathF.Max(2.5f, s.Acceleration);
        float torque = accel * s.Mass * radius / 4;
        torque = Math.Clamp(torque, 300f, 0.9f * cornerLoad * radius);
        // The slower cars of the catalogue still reach 100 km/h (the cap is in wheel-speed units,
        // about 1.05 km/h each), one unit apart in the catalogue's order; the bots keep the caps the
        // race was balanced for.
        float maxSpeed = s.IsBot
            ? MathF.Round(Math.Clamp(72f + s.TopSpeed * 0.12f, 80f, 130f))
            : MathF.Floor(Math.Clamp(MathF.Max(72f + s.TopSpeed * 0.12f, 96f + (s.TopSpeed - 100f) / 40f), 96f, 130f));
        // Brakes that stop the car from 20 m/s in under 3 s (about 7.5 m/s²): weaker ones, at
        // 4 m/s², ran a braking car 45 m on, past the corner it braked for.
        float brake = MathF.Max(560f, BrakeDeceleration * s.Mass * radius / 4);

        float grip = s.TyreGrip ?? Math.Clamp(0.95f + (s.Handling - 1.1f) * 0.12f, 0.9f, 1.25f);
        float steer = Math.Clamp(34f + (s.Handling - 1f) * 4f, 32f, 42f);

        float comHeight = s.Style switch { BodyStyle.MonsterTruck => 1.1f, BodyStyle.Pickup or BodyStyle.HeavyPickup => 0.62f, BodyStyle.Buggy => 0.5f, _ => 0.42f };
        var com = new Vector3(0, comHeight, 0.05f);

        float bottom = s.Style switch { BodyStyle.MonsterTruck => 1.4f, BodyStyle.Buggy => 0.4f, BodyStyle.Pickup or BodyStyle.HeavyPickup => 0.5f, BodyStyle.Supercar => 0.14f, _ => 0.2f };
        float top = s.Style == BodyStyle.Buggy ? s.Height : s.Height * 0.92f;
        var colliderSize = new Vector3(s.Width * 0.96f, top - bottom, s.Length * 0.97f);
        var colliderCenter = new Vector3(0, (top + bottom) / 2, 0);

        return new CarPhysics(s.Mass, com, colliderCenter, colliderSize, mount, travel, spring, damper, 20f + radius * 30f,
            MotorForce: MathF.Round(torque), BreakeForce: MathF.Round(brake), MaxSpeed: maxSpeed,
            MaxSteeringAngle: MathF.Round(steer),
            // Along the road the tyre bites a little harder than across it; across, the grip stays at
            // its peak however far the tyre slides, so that a sliding rear cannot lose more grip
            // than the front and spin the car (the drift key's long, soft rise still lets it slide).
            ForwardFriction: [0.4f, 1.1f * grip, 2f, 0.85f * grip, 1f],
            SidewaysFriction: [5f, 1f * grip, 20f, 1f * grip, 1f]);
    }
}
