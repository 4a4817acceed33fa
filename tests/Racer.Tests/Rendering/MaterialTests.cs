/*
 * Checks how a Material keeps its named colours and how a renderer gets a material of its own.
 * Emission and the base colour can be reached both as properties and by name, and the tests write
 * one way and read the other to show that they are the same value. Clone and MakeMaterialOwn must
 * cut the tie to the source, or changing one object would recolour the others.
 */
using Racer.Platform;
using Racer.Platform.Diagnostics;
using Racer.Platform.Rendering;

namespace Racer.Tests.Rendering;

public class MaterialTests
{
    [Fact]
    public void A_copy_has_every_colour_of_its_own()
    {
        // A renderer's own copy must not share the named colours, the kept ones included.
        var m = new Material(Color.White) { Emission = Color.Red, Specular = 0.7f };
        m.SetColor("_RimColor", Color.Blue);
        var copy = m.Clone();
        Assert.Equal((Color.White, Color.Red, Color.Blue, 0.7f), (copy.Color, copy.Emission, copy.GetColor("_RimColor"), copy.Specular));

        // One kept name and one that is also a property are changed, because a copy could share
        // either kind of storage with its source.
        copy.SetColor("_RimColor", Color.Black);
        copy.SetColor(Material.BaseColorName, Color.Red);
        Assert.Equal(Color.Blue, m.GetColor("_RimColor"));
        Assert.Equal(Color.White, m.Color);
        Assert.True(copy.HasColor("_RimColor") && !copy.HasColor("_Nothing"));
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
        // The own copy is made once and then handed back, so later colour changes land on the
        // material being drawn and not on a fresh copy.
        Assert.Same(a.MakeMaterialOwn(), a.MakeMaterialOwn());
    }
}
