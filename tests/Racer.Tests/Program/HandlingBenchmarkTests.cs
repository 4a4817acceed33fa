using Racer.Desktop.Benchmarks;
using Racer.Game.Content.Cars;
using Racer.Platform.Diagnostics;

namespace Racer.Tests.Program;

/// <summary>
/// The handling benchmark's figures are the game's physics, so they are checked as such: every car
/// drives alike on every heading, keeps its reverse, brakes and barriers civil, and the seven cars
/// rank on the road as their catalogue cards rank them.
/// </summary>
[Collection("GameStatics")]
public class HandlingBenchmarkTests
{
    private static readonly Lazy<Dictionary<string, double>> Figures = new(() =>
        HandlingBenchmark.Run(new Log()).ToDictionary(f => f.Name, f => f.Value));

    private static double F(string car, string name) => Figures.Value[$"handling_{car}_{name}"];

    public static TheoryData<string> Cars => [.. CarCatalogue.Cars.Select(c => c.Key)];

    [Theory]
    [MemberData(nameof(Cars))]
    public void Each_car_drives_alike_both_ways_and_within_bounds(string car)
    {
        Assert.InRange(F(car, "turn_heading_neg_z_deg"), F(car, "turn_heading_pos_z_deg") - 1, F(car, "turn_heading_pos_z_deg") + 1);
        Assert.InRange(F(car, "reverse_top_kmh"), 20, 30);
        Assert.Equal(0, F(car, "spin_at_full_lock"));
        Assert.True(F(car, "drift_body_slip_deg") > 20, "the drift key still slides the car");
        Assert.True(F(car, "nitro_gain_kmh") >= 15, $"nitro gain {F(car, "nitro_gain_kmh")} km/h");
        Assert.InRange(F(car, "brake_100_0_m"), 20, 45);
        Assert.True(F(car, "zero_100_s") > 0, "reaches 100 km/h");
        Assert.True(F(car, "wall_ride_kmh") <= 0.7 * F(car, "top_kmh"), $"wall ride {F(car, "wall_ride_kmh")} of {F(car, "top_kmh")} km/h");
        Assert.True(F(car, "glance_spin_deg") <= 20, $"glance {F(car, "glance_spin_deg")} deg");
        Assert.True(F(car, "nose_in_reversed_m") > 3, "S frees a car nose-in to a barrier");
    }

    [Theory]
    [InlineData("top_kmh", true)]
    [InlineData("zero_100_s", false)]
    [InlineData("lateral_g", true)]
    public void The_cars_rank_on_the_road_as_their_cards_rank_them(string figure, bool higherIsBetter)
    {
        double Card(CarSpec c) => figure switch
        {
            "top_kmh" => c.TopSpeed,
            "zero_100_s" => c.Acceleration,
            _ => c.Handling,
        };
        var cars = CarCatalogue.Cars;
        foreach (var a in cars)
            foreach (var b in cars)
            {
                if (Card(a) == Card(b)) continue;   // a tie on the cards may go either way
                bool cardSaysABetter = higherIsBetter ? Card(a) > Card(b) : Card(a) < Card(b);
                if (!cardSaysABetter) continue;
                double fa = F(a.Key, figure), fb = F(b.Key, figure);
                Assert.True(higherIsBetter ? fa > fb : fa < fb, $"{figure}: {a.Key} {fa} against {b.Key} {fb}");
            }
    }
}
