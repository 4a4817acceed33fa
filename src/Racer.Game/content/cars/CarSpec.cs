using System.Numerics;

namespace Racer.Game.Content.Cars;

/// <summary>The shape family a car's body is generated from.</summary>
public enum BodyStyle
{
    MuscleCoupe,
    Supercar,
    Buggy,
    Sedan,
    Pickup,
    HeavyPickup,
    MonsterTruck,
    Hatchback,
}

/// <summary>
/// What a car is, before any mesh: its resource key, style, size, paint and mass, and the catalogue's
/// figures that hint at its character (top speed in km/h, seconds to 100 km/h, a handling figure).
/// Lengths in metres; the car's own axes are x right, y up, z forward, origin on the ground under its centre.
/// </summary>
public sealed record CarSpec(
    string Key,
    string DisplayName,
    BodyStyle Style,
    uint Paint,
    uint Accent,
    float Length,
    float Width,
    float Height,
    float WheelRadius,
    float WheelWidth,
    float Wheelbase,
    float Track,
    float Mass,
    float TopSpeed,
    float Acceleration,
    float Handling)
{
    /// <summary>Display-model scale per axis that the menus' fix-up undoes (1 where it changes nothing).</summary>
    public Vector3 DisplayFixup { get; init; } = Vector3.One;

    /// <summary>Whether this is one of the computer-driven bot cars.</summary>
    public bool IsBot { get; init; }

    /// <summary>
    /// The tyres' grip (1 = a plain road tyre), when the car is given one of its own; otherwise it
    /// follows the handling figure. A tall car loses more of its tyres' grip to body roll in a turn,
    /// so a card's handling is met by the whole car, not by the tyre alone.
    /// </summary>
    public float? TyreGrip { get; init; }
}

/// <summary>The seven catalogue cars and the three bot cars.</summary>
public static class CarCatalogue
{
    // The menus show "car_1", "car_2" and "car_4" at fixed scales; their display models are built at
    // the reciprocal size, so that a car on show has its true size.
    public static readonly Vector3 Car1Fixup = new(0.7587307f);
    public static readonly Vector3 Car2Fixup = new(0.2628575f, 0.3668911f, 0.3070126f);
    public static readonly Vector3 Car4Fixup = new(1.488425f);

    // The tyre grips are set so that the cars on the road rank by grip as their handling figures do:
    // the tall trucks and the buggy lose more to body roll, so their tyres make up for some of it.
    public static IReadOnlyList<CarSpec> Cars { get; } =
    [
        new("car_1", "Muscle Coupe", BodyStyle.MuscleCoupe, 0xC41E26, 0x121212, 4.7f, 1.92f, 1.34f, 0.36f, 0.30f, 2.78f, 1.62f, 1500f, 225f, 7f, 1.28f) { TyreGrip = 0.98f, DisplayFixup = Car1Fixup },
        new("car_2", "Lamborghini Aventador", BodyStyle.Supercar, 0xF2A300, 0x1A1A1A, 4.78f, 2.03f, 1.14f, 0.36f, 0.34f, 2.70f, 1.72f, 1575f, 500f, 5.9f, 3.11f) { TyreGrip = 1.21f, DisplayFixup = Car2Fixup },
        new("car_3", "Battle Buggy", BodyStyle.Buggy, 0x6E8A2A, 0x1C1C1C, 3.6f, 1.9f, 1.6f, 0.42f, 0.36f, 2.45f, 1.62f, 950f, 300f, 3f, 1.30f) { TyreGrip = 1.05f },
        new("car_4", "Lancer Box", BodyStyle.Sedan, 0x2C5DAA, 0xE8E8E8, 4.5f, 1.76f, 1.45f, 0.33f, 0.24f, 2.63f, 1.52f, 1350f, 100f, 9f, 1.30f) { TyreGrip = 1.01f, DisplayFixup = Car4Fixup },
        new("car_5", "Ford-F Raptor", BodyStyle.Pickup, 0xD9661E, 0x2A2A2A, 5.5f, 2.15f, 1.95f, 0.44f, 0.32f, 3.6f, 1.76f, 2300f, 170f, 8f, 1.10f) { TyreGrip = 0.92f },
        new("car_6", "Dodge Ram", BodyStyle.HeavyPickup, 0x7C1424, 0xC9C9C9, 5.8f, 2.1f, 1.98f, 0.43f, 0.30f, 3.7f, 1.74f, 2600f, 235f, 4f, 1.275f) { TyreGrip = 0.97f },
        new("car_7", "Dodge Monster", BodyStyle.MonsterTruck, 0x6A2C91, 0xF2C12E, 5.2f, 2.5f, 3.1f, 0.85f, 0.62f, 3.3f, 2.2f, 3200f, 180f, 7.5f, 1.10f) { TyreGrip = 0.97f },
    ];

    public static IReadOnlyList<CarSpec> Bots { get; } =
    [
        new("bot_car_1", "Bot Coupe", BodyStyle.MuscleCoupe, 0xE8C22B, 0x1E1E1E, 4.5f, 1.86f, 1.3f, 0.35f, 0.28f, 2.7f, 1.58f, 1400f, 220f, 6.5f, 1.3f) { IsBot = true },
        new("bot_car_2", "Bot Hatch", BodyStyle.Hatchback, 0x2A6FD6, 0xF0F0F0, 4.1f, 1.78f, 1.45f, 0.33f, 0.24f, 2.55f, 1.52f, 1250f, 190f, 7.5f, 1.3f) { IsBot = true },
        new("bot_car_3", "Bot Sedan", BodyStyle.Sedan, 0x2F9E55, 0xF4F4F4, 4.5f, 1.78f, 1.45f, 0.34f, 0.25f, 2.65f, 1.54f, 1350f, 200f, 7f, 1.3f) { IsBot = true },
    ];

    public static CarSpec? Find(string key) => Cars.Concat(Bots).FirstOrDefault(c => c.Key == key);
}
