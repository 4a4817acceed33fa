using System.Numerics;
using Racer.Platform.Rendering;

namespace Racer.Game.Content.Cars;

using Racer.Game.Content.Tracks;

// The wheel model every car shares.
public static partial class CarBodyBuilder
{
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
}
