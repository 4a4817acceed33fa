namespace Racer.Tests.Content;

using Racer.Game.Content.Cars;
using Racer.Game.State;
using Racer.Tests.State;

public class CarModelTests
{
    public static TheoryData<string> Keys()
    {
        var d = new TheoryData<string>();
        foreach (var c in CarCatalogue.Cars.Concat(CarCatalogue.Bots)) d.Add(c.Key);
        return d;
    }

    [Theory]
    [MemberData(nameof(Keys))]
    public void Car_meshes_are_valid_and_wheels_sit_inside_the_footprint(string key)
    {
        var design = CarDesign.For(CarCatalogue.Find(key)!);
        foreach (var m in design.Meshes()) ContentMeshTests.AssertValid(m, 0.02f);
        Assert.True(design.BrakeLights.TriangleCount > 0 && design.HeadLights.TriangleCount > 0);
        Assert.NotEmpty(design.ExhaustTips);
        var (min, max) = design.Body.Bounds;
        Assert.Equal(4, design.Wheels.Count);
        Assert.Equal(CarDesign.CornerOrder, design.Wheels.Select(w => w.Corner));
        foreach (var w in design.Wheels)
        {
            // The wheel's centre lies under the body; on closed bodies the whole tyre does (give a few
            // cm), while the buggy and the monster truck show their wheels outside.
            bool exposed = design.Spec.Style is BodyStyle.Buggy or BodyStyle.MonsterTruck;
            float inset = exposed ? 0 : w.Width / 2 - 0.08f;
            Assert.InRange(w.Center.X, min.X + inset, max.X - inset);
            Assert.InRange(w.Center.Z, min.Z + w.Radius * 0.5f, max.Z - w.Radius * 0.5f);
            Assert.Equal(w.Radius, w.Center.Y, 3);
        }
        var phys = design.Physics;
        Assert.True(phys.MountHeight > design.Wheels[0].Radius, "the suspension top must sit above the wheel's centre");
        Assert.InRange(phys.CenterOfMass.Y, 0.2f, max.Y);
        Assert.InRange(phys.MotorForce, 300f, 3000f);
        Assert.InRange(phys.MaxSpeed, 60f, 150f);
    }

    [Fact]
    public void Display_scale_fixups_show_every_car_at_its_true_size()
    {
        // The menus give car_1, car_2 and car_4 fixed scales (car_2 a different one per axis); the
        // display model times that scale must come out at the car's real size.
        foreach (var spec in CarCatalogue.Cars)
        {
            var design = CarDesign.For(spec);
            var (min, max) = design.ForDisplay(design.Body).Bounds;
            var shown = (max - min) * spec.DisplayFixup;
            Assert.InRange(shown.Z, spec.Length * 0.97f, spec.Length * 1.1f);
            Assert.InRange(shown.X, spec.Width * 0.9f, spec.Width * 1.1f);
            Assert.InRange(shown.Y, spec.Height * 0.7f, spec.Height * 1.05f);
        }
    }
}

[Collection("GameStatics")]
public class CarCatalogueTests
{
    [Fact]
    public void Every_car_of_the_first_run_records_has_its_model_under_the_same_key_and_name()
    {
        // The saved records and the content are written apart; a car renamed or moved in one of
        // them would show a stand-in model in the garage and the race.
        using var h = new GameHarness();
        var game = Game.getInstance();
        game.init();
        Assert.Equal(game.cars.Select(c => (c.PrefabPath, c.Name)), CarCatalogue.Cars.Select(c => ((string?)c.Key, (string?)c.DisplayName)));
    }
}
