/*
 * Adds what sets each body style apart once the common body stands, and makes the buggy from
 * nothing. Extras picks by style and hangs boxes on the profile's heights and length fractions;
 * the three trucks go through Bed, and the monster truck then through MonsterFrame. Buggy takes no
 * profile and fills the body, both lamp meshes and the exhaust list by itself. Throughout, x runs
 * to the right, y up from the ground and z forwards from the car's middle, and a box is given by
 * its centre and full size.
 */
using System.Numerics;

namespace Racer.Game.Content.Cars;

using Racer.Game.Content.Tracks;

// Each body style's own parts: wings, scoops and intakes, the pickups' bed, the monster truck's
// frame, and the buggy, which is built apart.
public static partial class CarBodyBuilder
{
    private static void Extras(CarSpec s, Profile p, ShapeBuilder b, Vector4 paint, Vector4 accent, Vector4 trim)
    {
        float L = s.Length, hw = s.Width / 2;
        switch (s.Style)
        {
            case BodyStyle.MuscleCoupe:
                // Ducktail and a hood scoop.
                b.Box(T(0, p.Deck + 0.06f, -L / 2 + 0.14f), new Vector3(s.Width * 0.86f, 0.07f, 0.2f), s.IsBot ? trim : accent);
                // TopAt gives the coupe's hood height here: 0.86 - 0.06 × 0.485, about 0.831. The
                // box is centred 0.04 above that and is 0.1 tall, so its base lies about 0.01
                // lower than that height and shows no gap.
                b.Box(T(0, TopAt(p, 0.3f) + 0.04f, 0.3f * L), new Vector3(0.5f, 0.1f, 0.7f), ShapeBuilder.Shade(paint, 0.8f), trim);
                break;
            case BodyStyle.Supercar:
                // A rear wing on two struts, and side intakes.
                foreach (float side in (float[])[-1f, 1f])
                {
                    // Each strut reaches from the deck to 0.32 above it, while the wing's
                    // underside is at about 0.315, so they overlap; move one and the other must
                    // follow.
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
                // Centred 0.08 behind the roof's rear edge and 0.3 deep, the spoiler overhangs
                // that edge by 0.23.
                b.Box(T(0, p.Roof + 0.02f, p.RoofRear * L - 0.08f), new Vector3(s.Width * 0.7f, 0.05f, 0.3f), trim);
                break;
            case BodyStyle.Pickup:
            case BodyStyle.HeavyPickup:
            case BodyStyle.MonsterTruck:
                // Only the truck profiles set BedFrom; for another style it is NaN, which would
                // spread into the bed's coordinates.
                Bed(s, p, b, paint, trim);
                // At rest a wheel's centre plus its radius is the top of the tyre, so the flare's
                // underside clears it by 0.02.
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
        // Nothing is cut out of the body: the liner is a flat face 0.005 above the belt, so that
        // it doesn't share a plane with the paint, and the walls around it give the look of depth.
        // The trucks' deck and belt heights are equal, which keeps the surface below level.
        float top = p.Belt + 0.005f;
        // The bed: a dark liner set into the body's top, walls round it.
        b.Face(new Vector3(-hw * 0.86f, top, z0), new Vector3(-hw * 0.86f, top, z1), new Vector3(hw * 0.86f, top, z1), new Vector3(hw * 0.86f, top, z0), Vector3.UnitY, C(0x2A2A2C));
        // A side wall spans 0.86 to 1.0 of the half width, starting where the liner stops.
        foreach (float side in (float[])[-1f, 1f])
            b.Box(T(side * hw * 0.93f, top + 0.06f, (z0 + z1) / 2), new Vector3(hw * 0.14f, 0.12f, z1 - z0), ShapeBuilder.Shade(paint, 0.95f), trim);
        b.Box(T(0, top + 0.06f, z0 + 0.04f), new Vector3(s.Width * 0.92f, 0.12f, 0.08f), ShapeBuilder.Shade(paint, 0.95f), trim);
        b.Box(T(0, top + 0.06f, z1 - 0.04f), new Vector3(s.Width * 0.92f, 0.12f, 0.08f), ShapeBuilder.Shade(paint, 0.95f), trim);
    }

    private static void MonsterFrame(CarSpec s, Profile p, ShapeBuilder b, Vector4 trim)
    {
        // The order is front left, front right, rear left, rear right, so entries 0 and 2 below
        // give the front and rear axle positions.
        var wheels = WheelPlacements(s);
        float axleY = s.WheelRadius;
        var metal = C(0x3A3A3E);
        var spring = C(s.Accent);
        // Axles, a ladder frame up to the body, and a shock absorber at every wheel.
        b.Box(T(0, axleY, wheels[0].Center.Z), new Vector3(s.Track - 0.2f, 0.2f, 0.22f), metal);
        b.Box(T(0, axleY, wheels[2].Center.Z), new Vector3(s.Track - 0.2f, 0.24f, 0.26f), metal);
        b.Box(T(0, axleY + 0.06f, 0), new Vector3(0.3f, 0.25f, s.Wheelbase * 0.9f), metal);
        // The rails run from 0.2 above the axle to 0.2 inside the body. Their height is the
        // floor's less the axle's, so the floor must be the higher of the two.
        foreach (float side in (float[])[-0.55f, 0.55f])
            b.Box(T(side, (axleY + p.Bottom) / 2 + 0.2f, 0), new Vector3(0.16f, p.Bottom - axleY, s.Length * 0.82f), trim);
        foreach (var w in wheels)
        {
            float x = w.Center.X * 0.62f;
            // The cylinder stands along y. Turning it by -0.25 on the left and 0.25 on the right
            // leans both tops towards the centre line, and the z offset moves each shock towards
            // the truck's middle.
            b.Cylinder(Matrix4x4.CreateRotationZ(w.Left ? -0.25f : 0.25f) * T(x, (axleY + p.Bottom) / 2 + 0.1f, w.Center.Z + (w.Front ? -0.35f : 0.35f)), 0.09f, p.Bottom - axleY + 0.1f, 6, spring);
        }
    }

    // The buggy: a tub on a tube frame with a roll cage, a rear engine and exposed wheels.
    private static void Buggy(CarSpec s, ShapeBuilder b, ShapeBuilder heads, ShapeBuilder brakes, List<Vector3> exhausts)
    {
        var paint = C(s.Paint); var tube = C(s.Accent); var metal = C(0x5A5A5E);
        float L = s.Length, hw = s.Width / 2;
        // Height of the tub's floor, from which nearly everything below is measured; the cage's
        // top comes from the car's height instead.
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
        // Strip j joins points j and j + 1 of a ring, so strip 2 is the nose's upper side. Only
        // the front end is capped; the rear one faces the tub.
        b.Loft(noseRings, true, (i, j) => j == 2 ? ShapeBuilder.Shade(paint, 1.1f) : paint, capEnd: true);
        // Seats, engine and its cooling fins.
        b.Box(T(0, floorY + 0.32f, -0.12f * L), new Vector3(0.9f, 0.55f, 0.5f), C(0x202020));
        b.Box(T(0, floorY + 0.35f, -0.36f * L), new Vector3(0.9f, 0.5f, 0.6f), C(0x474747), C(0x2A2A2A));
        for (int k = 0; k < 4; k++) b.Box(T(0, floorY + 0.62f, -0.28f * L - k * 0.12f), new Vector3(0.8f, 0.05f, 0.04f), C(0x8A8A8A));
        // Roll cage.
        float cageTop = s.Height;
        float zf = 0.05f * L, zr = -0.26f * L, w = hw * 0.6f;
        // Lays a cylinder between two points by making its y axis the line from a to c and its
        // origin their midpoint. The points must differ, or the division by the length gives NaN.
        void Tube(Vector3 a, Vector3 c)
        {
            var d = c - a; float len = d.Length();
            var mid = (a + c) / 2;
            var yAxis = d / len;
            // A cross product with a parallel vector is zero and can't be normalized, so a nearly
            // upright tube is crossed with x instead of y.
            var xAxis = Vector3.Normalize(Vector3.Cross(MathF.Abs(yAxis.Y) > 0.9f ? Vector3.UnitX : Vector3.UnitY, yAxis));
            var zAxis = Vector3.Cross(xAxis, yAxis);
            var m = new Matrix4x4(xAxis.X, xAxis.Y, xAxis.Z, 0, yAxis.X, yAxis.Y, yAxis.Z, 0, zAxis.X, zAxis.Y, zAxis.Z, 0, mid.X, mid.Y, mid.Z, 1);
            b.Cylinder(m, 0.045f, len, 6, tube, flat: true, caps: false);
        }
        // The tubes meet only because their end coordinates are repeated: the top rail starts and
        // ends where the two legs do. Change a joint in every call that names it, the cross bars
        // after the loop included.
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
        // This point, not the pipe's centre, goes into the list, and the flame effect is placed
        // there.
        var tip = new Vector3(0.25f, floorY + 0.55f, -0.48f * L);
        b.Cylinder(Matrix4x4.CreateRotationX(MathF.PI / 2 - 0.3f) * T(tip.X, tip.Y - 0.04f, tip.Z + 0.15f), 0.06f, 0.32f, 8, C(0x9C9C9C), C(0x202020));
        exhausts.Add(tip);

        static Vector3[] Rect(float z, float y0, float y1, float w) => [new(-w, y0, z), new(w, y0, z), new(w, y1, z), new(-w, y1, z)];
    }
}
