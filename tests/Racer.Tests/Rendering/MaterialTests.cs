using Racer.Platform;
using Racer.Platform.Diagnostics;
using Racer.Platform.Rendering;

namespace Racer.Tests.Rendering;

public class MaterialTests
{
    [Theory]
    [InlineData(Material.EmissionColorName)]
    [InlineData(Material.BaseColorName)]
    [InlineData("_RimColor")]
    public void A_colour_set_by_name_reads_back(string name)
    {
        var m = new Material();
        m.SetColor(name, new Color(1, 0, 0, 1));
        Assert.Equal(new Color(1, 0, 0, 1), m.GetColor(name));
        Assert.True(m.HasColor(name));
    }

    [Fact]
    public void The_emission_name_drives_the_glow_the_renderer_draws()
    {
        var m = new Material(Color.White);
        m.SetColor("_EmissionColor", Color.Red);
        Assert.Equal(Color.Red, m.Emission);
        m.SetColor("_EmissionColor", Color.Black);
        Assert.Equal(Color.Black, m.Emission);
        Assert.Equal(Color.White, m.Color);
    }

    [Fact]
    public void A_name_never_set_reads_as_black_and_a_colour_that_is_not_finite_is_refused()
    {
        var m = new Material();
        Assert.Equal(Color.Black, m.GetColor("_Nothing"));
        Assert.Throws<ArgumentException>(() => m.SetColor("_EmissionColor", new Color(float.NaN, 0, 0)));
    }

    [Fact]
    public void A_renderers_own_material_changes_only_that_object()
    {
        // Two cars share the brake-light material; braking lights up only the car that brakes.
        var engine = new Engine(new Log(), 1);
        var shared = new Material(Color.White);
        var a = engine.CreateObject("a").AddComponent<MeshRenderer>(r => r.Material = shared);
        var b = engine.CreateObject("b").AddComponent<MeshRenderer>(r => r.Material = shared);

        a.MakeMaterialOwn().SetColor("_EmissionColor", Color.Red);

        Assert.Equal(Color.Red, a.Material!.Emission);
        Assert.Equal(Color.Black, b.Material!.Emission);
        Assert.Equal(Color.Black, shared.Emission);
        Assert.Same(a.MakeMaterialOwn(), a.MakeMaterialOwn());
    }
}
